using System.Collections;
using Vexa.App.Service;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Web;

namespace Vexa.App.Account;

/// <summary>
/// The sign-in request and the chain behind it: user, company branding, bot, membership. Each step
/// starts only when the one before succeeded and writes its part of the session record.
/// </summary>
public partial class Login
{
    public const string MembershipPremium = "premium";
    public const string MembershipEnterprise = "Enterprise";
    public const int MainSceneIndex = 1;

    private IEnumerator GirisYap_Post(string email, string password, string which)
    {
        var body = ServiceJson.Utf8(ServiceJson.WriteFields(new JsonConvertLogin(email, password)));
        using var r = ServiceRequest.Create(Host, RequestKind.AnonymousJsonPost, "auth/login", null, null, body);
        yield return r.Send();

        if (!r.Succeeded)
        {
            SignInFailed(r, which);
            yield break;
        }

        LoginJsontoString reply;
        try
        {
            reply = ServiceJson.ReadFields<LoginJsontoString>(r.Text);
        }
        catch (ServiceReplyException e)
        {
            StopChain(e.Message, Texts.UnreadableReply);
            yield break;
        }
        if (string.IsNullOrEmpty(reply.access_token))
        {
            StopChain("The sign-in reply carries no access token", Texts.UnreadableReply);
            yield break;
        }

        static_access_token = reply.access_token;
        static_email = email;
        static_password = password;
        Host.Log.Info("Giriþ baþarýlý");

        if (!Host.Preferences.HasKey(CompanyTemplates.FirstTimeKey)) Host.Preferences.SetInt(CompanyTemplates.FirstTimeKey, 1);
        Host.Preferences.SetString(LastEmailKey, email);

        // Off means "do not touch": an earlier remembered sign-in stays as it was.
        if (RememberMe.IsOn)
        {
            Host.Credentials.SetString(CredentialKeys.Email, email);
            Host.Credentials.SetString(CredentialKeys.Password, password);
            Host.Credentials.SetInt(CredentialKeys.RememberMe, 1);
        }

        StartRoutine(UserInfo_Get());
    }

    private void SignInFailed(ServiceRequest r, string which)
    {
        var message = ReadEnvelopeMessage(r.Text);
        Host.Log.Info("Login Error = " + (message ?? r.Error));

        // Only an answer about the credentials themselves is a refusal; a dead line or a failing
        // service says nothing about them, so remembered credentials survive it.
        bool refused = r.StatusCode is >= 400 and < 500 and not 408 and not 429;
        string shown = message ?? (r.StatusCode == 0 ? Texts.Unreachable : refused ? Texts.SignInRefused : Texts.ServiceDown).In(Host);

        if (which == ModeAutomatic && refused)
        {
            Host.Credentials.DeleteKey(CredentialKeys.RememberMe);
            Host.Credentials.DeleteKey(CredentialKeys.Email);
            Host.Credentials.DeleteKey(CredentialKeys.Password);
            EmailBox.Text = "";
            Passwordbox.Text = "";
            OfferLastEmail();
        }

        EnterManualState();
        StartRoutine(ShowLogText(shown));
    }

    /// <summary>The "message" of the account reply envelope, or null when the body holds none.</summary>
    internal static string? ReadEnvelopeMessage(string? text)
    {
        try
        {
            var message = ServiceJson.Read<RegisterRoot>(text).message;
            return string.IsNullOrWhiteSpace(message) ? null : message;
        }
        catch (ServiceReplyException)
        {
            return null;
        }
    }

    private IEnumerator UserInfo_Get()
    {
        using var r = Authorised(RequestKind.AuthorisedRead, "users/me");
        yield return r.Send();
        if (!TryRead(r, out var info)) yield break;

        var user = info.data?.user;
        if (string.IsNullOrEmpty(user?.id))
        {
            StopChain("The reply of users/me lacks data.user.id", Texts.AccountNotLoaded);
            yield break;
        }

        Host.Log.Info("ID = " + user.id);
        static_name = user.name;
        static_ID = user.id;
        StartRoutine(CompanyTemplate_Get(user.id));
    }

    private IEnumerator CompanyTemplate_Get(string userid)
    {
        using var r = Authorised(RequestKind.AuthorisedRead, "companies/me");
        yield return r.Send();
        if (!TryRead(r, out var info)) yield break;

        var company = info.data?.company;
        var profile = company?.profile;
        if (company is null || profile is null)
        {
            StopChain("The reply of companies/me lacks data.company.profile", Texts.AccountNotLoaded);
            yield break;
        }

        static_domain = company.domain;
        static_companyName = company.name;
        static_logo = profile.logo;
        static_icon = profile.icon;
        static_primaryColor = profile.primaryColor;
        static_secondaryColor = profile.secondaryColor;
        static_thirdColor = profile.thirdColor;
        static_backgroundImage = profile.backgroundImage;
        Host.Log.Info("Company Name = " + static_companyName);
        StartRoutine(OpenAiGetBot(userid));
    }

    private IEnumerator OpenAiGetBot(string userid)
    {
        using var r = Authorised(RequestKind.AuthorisedReadTyped, "companies/me");
        yield return r.Send();
        if (!TryRead(r, out var info)) yield break;

        var bots = info.data?.company?.aibots;
        if (bots is not { Count: > 0 } || bots[0] is not { } bot)
        {
            StopChain("The reply of companies/me names no bot", Texts.AccountNotLoaded);
            yield break;
        }

        static_botID = bot.id;
        static_botName = bot.name;
        Host.Log.Info("Bot Name = " + bot.name);
        Host.Log.Info("Bot ID = " + bot.id);
        StartRoutine(Membership_Get(userid));
    }

    private IEnumerator Membership_Get(string userid)
    {
        using var r = Authorised(RequestKind.AuthorisedRead, "users/membership/", userid);
        yield return r.Send();
        if (!TryRead(r, out var info)) yield break;

        var membership = info.data?.membership;
        if (membership is null)
        {
            StopChain("The reply of users/membership lacks data.membership", Texts.AccountNotLoaded);
            yield break;
        }

        Host.Log.Info(membership);
        if (membership == MembershipPremium)
        {
            Host.Log.Info(membership);
            StartRoutine(CompanyMembership_Get(info.data!.domain, membership));
            yield break;
        }

        static_membership = membership;
        StartRoutine(LoadSceneAsync(MainSceneIndex));

        IEnumerator CompanyMembership_Get(string? domain, string oldmembership)
        {
            using var c = Authorised(RequestKind.AuthorisedRead, "companies/membership/", domain);
            yield return c.Send();

            if (!c.Succeeded && c.StatusCode == 404)
            {
                // No company plan: the user's own membership stands.
                Host.Log.Info(oldmembership);
                static_membership = oldmembership;
                StartRoutine(LoadSceneAsync(MainSceneIndex));
                yield break;
            }
            if (!TryRead(c, out var company)) yield break;

            Host.Log.Info(company.data?.membership ?? "");
            static_membership = MembershipEnterprise;
            StartRoutine(LoadSceneAsync(MainSceneIndex));
        }
    }

    private IEnumerator LoadSceneAsync(int sceneID)
    {
        ShowLoading(Texts.SigningYouIn.In(Host));
        var operation = Host.Scenes.LoadSceneAsync(sceneID);
        while (!operation.IsDone) yield return null;
    }

    private ServiceRequest Authorised(RequestKind kind, string path, string? parameter = null) =>
        ServiceRequest.Create(Host, kind, path, parameter, static_access_token);

    /// <summary>Reads a chain step's reply; on a failure or an unreadable reply it stops the chain.</summary>
    private bool TryRead(ServiceRequest r, out UserInfo info)
    {
        info = null!;
        if (!r.Succeeded)
        {
            StopChain(r.Error ?? "Request failed", r.StatusCode == 0 ? Texts.Unreachable : Texts.AccountNotLoaded);
            return false;
        }
        try
        {
            info = ServiceJson.Read<UserInfo>(r.Text);
            return true;
        }
        catch (ServiceReplyException e)
        {
            StopChain(e.Message, Texts.AccountNotLoaded);
            return false;
        }
    }

    /// <summary>A step could not go on: say why in the log, tell the user, and give the form back.</summary>
    private void StopChain(string logLine, Phrase userMessage)
    {
        Host.Log.Info(logLine);
        EnterManualState();
        StartRoutine(ShowLogText(userMessage.In(Host)));
    }
}
