using System.Collections;
using Vexa.App.Account;
using Vexa.App.Assistant;
using Vexa.App.Service;
using Vexa.Platform;
using Vexa.Platform.Web;

namespace Vexa.App.Scenes;

public static partial class MainScene
{
    private static bool _developmentSession;

    /// <summary>
    /// Lets the main scene open without the sign-in scene: the scene signs in with these credentials
    /// and fills the session record (token, company, bot) before the assistant starts. For development only.
    /// </summary>
    public static void UseDevelopmentSession(string email, string password)
    {
        Login.static_email = email;
        Login.static_password = password;
        _developmentSession = true;
    }

    /// <summary>Forgets a development session; tests use it to leave the record as they found it.</summary>
    internal static void ClearDevelopmentSession() => _developmentSession = false;

    private static void AddDevelopmentSignIn(Scene scene, ChatGPT controller)
    {
        // A record the sign-in chain already filled needs nothing more.
        if (!_developmentSession || Login.static_botID is not null) return;
        controller.Enabled = false;
        scene.CreateController("DevelopmentSession").AddComponent<DevelopmentSignIn>().assistant = controller;
    }

    /// <summary>The parts of the sign-in chain the main scene needs, then the assistant starts.</summary>
    public sealed class DevelopmentSignIn : Component
    {
        public ChatGPT? assistant;

        protected override void Start() => StartRoutine(SignIn());

        private IEnumerator SignIn()
        {
            try
            {
                yield return FillRecord();
            }
            finally
            {
                // The assistant starts either way; without a record it reports its own failures.
                if (assistant is not null && !assistant.IsDestroyed) assistant.Enabled = true;
            }
        }

        private IEnumerator FillRecord()
        {
            var body = ServiceJson.Utf8(ServiceJson.WriteFields(new JsonConvertLogin(Login.static_email, Login.static_password)));
            using (var login = ServiceRequest.Create(Host, RequestKind.AnonymousJsonPost, "auth/login", null, null, body))
            {
                yield return login.Send();
                if (!login.Succeeded)
                {
                    Host.Log.Info("Development session: sign-in failed: " + login.Error);
                    yield break;
                }
                try { Login.static_access_token = ServiceJson.ReadFields<LoginJsontoString>(login.Text).access_token; }
                catch (ServiceReplyException e)
                {
                    Host.Log.Info("Development session: " + e.Message);
                    yield break;
                }
            }

            using var company = ServiceRequest.Create(Host, RequestKind.AuthorisedReadTyped, "companies/me", null, Login.static_access_token);
            yield return company.Send();
            if (!company.Succeeded)
            {
                Host.Log.Info("Development session: company query failed: " + company.Error);
                yield break;
            }
            CompanyInfoUser? info;
            try { info = ServiceJson.Read<UserInfo>(company.Text).data?.company; }
            catch (ServiceReplyException e)
            {
                Host.Log.Info("Development session: " + e.Message);
                yield break;
            }
            var bot = info?.aibots is { Count: > 0 } bots ? bots[0] : null;
            if (info is null || bot is null)
            {
                Host.Log.Info("Development session: the company has no assistant bot.");
                yield break;
            }
            Login.static_companyName = info.name;
            Login.static_domain = info.domain;
            Login.static_botID = bot.id;
            Login.static_botName = bot.name;
        }
    }
}
