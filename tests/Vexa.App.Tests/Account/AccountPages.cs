using Vexa.App.Account;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Account;

/// <summary>The sign-in scene's account pages, reached as a user reaches them.</summary>
internal static class AccountPages
{
    public const string RegisterOk = """{"status":"success","message":"Your account is ready. You can sign in now."}""";
    public const string ReferralRefused =
        """{"status":"error","message":"The referance code is not valid: no user has this referans code. Check it, or register without one.","errorCode":"referrer_unknown"}""";

    public static Register Register(this HeadlessHost host) => host.ActiveScene!.FindComponent<Register>()!;
    public static ReferenceCode Referral(this HeadlessHost host) => host.ActiveScene!.FindComponent<ReferenceCode>()!;
    public static ResetPassword Recovery(this HeadlessHost host) => host.ActiveScene!.FindComponent<ResetPassword>()!;

    public static InputField Field(this HeadlessHost host, string name) => (InputField)host.ActiveScene!.Canvas.FindDeep(name)!;
    public static Button ButtonNamed(UIElement page, string name) => (Button)page.FindDeep(name)!;

    /// <summary>"Get started" from the sign-in card: the referral page.</summary>
    public static ReferenceCode OpenReferral(this HeadlessHost host)
    {
        host.Tap(host.Login().GetStartedButton);
        return host.Referral();
    }

    /// <summary>Through the referral page without a code, to the form.</summary>
    public static Register OpenForm(this HeadlessHost host, string? code = null)
    {
        var referral = host.OpenReferral();
        if (code is null)
        {
            host.Tap(referral.ReferencePart.FindDeep("NoCodeRow")!.As<UIElement>());
        }
        else
        {
            host.Tap(referral.ReferencePart.FindDeep("HaveCodeRow")!.As<UIElement>());
            host.Type(code);
        }
        host.Tap(referral.NextButton);
        return host.Register();
    }

    /// <summary>Fills the form's four fields as typed text, the way the readers receive it.</summary>
    public static void Fill(this HeadlessHost host, string name, string email, string password, string repeat)
    {
        host.Field("UsernameField").Text = name;
        host.Field("EmailField").Text = email;
        host.Field("PasswordField").Text = password;
        host.Field("PasswordRepeatField").Text = repeat;
    }

    private static T As<T>(this Vexa.Platform.Node node) where T : UIElement => (T)node;
}
