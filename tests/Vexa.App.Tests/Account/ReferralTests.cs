using System.Text.Json.Nodes;
using Vexa.App.Account;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;
using static Vexa.App.Tests.Account.SignInHost;

namespace Vexa.App.Tests.Account;

/// <summary>The referral page: its per-frame rules, the hand-over, and the way back after a refusal.</summary>
[Collection("Session")]
public class ReferralTests
{
    public ReferralTests() => Login.ResetSessionRecord();

    private static (HeadlessHost Host, ReferenceCode Page) Open(ScriptedBackend? backend = null)
    {
        var host = Create(backend ?? Backend().OnPost("auth/register", AccountPages.RegisterOk, 201));
        host.StartSignIn();
        return (host, host.OpenReferral());
    }

    private static Button Row(ReferenceCode page, string name) => (Button)page.ReferencePart.FindDeep(name)!;

    [Fact]
    public void With_no_choice_next_is_disabled_and_the_field_locked_and_empty()
    {
        var (host, page) = Open();
        using var _ = host;

        Assert.False(page.ido.IsOn || page.idont.IsOn);
        Assert.False(page.NextButton.Interactable);
        Assert.False(page.Referencecodeinput.Interactable);
        Assert.Equal("", page.Referencecodeinput.Text);
        Assert.True(page.Placeholder!.Active);
    }

    [Fact]
    public void I_have_a_code_opens_the_field_and_next_waits_for_a_code()
    {
        var (host, page) = Open();
        using var _ = host;

        host.Tap(Row(page, "HaveCodeRow"));
        Assert.True(page.Referencecodeinput.Interactable);
        Assert.True(page.Referencecodeinput.IsFocused);
        Assert.False(page.NextButton.Interactable);
        // the hint is for an empty field that is not being typed in
        Assert.False(page.Placeholder!.Active);

        host.Type("u-42");
        Assert.True(page.NextButton.Interactable);
        Assert.False(page.Placeholder.Active);

        // a tap on Next with the field emptied again does nothing
        page.Referencecodeinput.Text = "";
        host.RunFrames(1);
        Assert.False(page.NextButton.Interactable);
        page.SubmitCode();
        Assert.True(page.ReferencePart.ActiveInHierarchy);
        Assert.Equal("", host.Register().refererId);
    }

    [Fact]
    public void The_choices_exclude_each_other_and_switching_to_none_wipes_the_code_at_once()
    {
        var (host, page) = Open();
        using var _ = host;
        host.Tap(Row(page, "HaveCodeRow"));
        host.Type("u-42");

        host.Tap(Row(page, "NoCodeRow"));
        Assert.True(page.idont.IsOn);
        Assert.False(page.ido.IsOn);
        Assert.Equal("", page.Referencecodeinput.Text);
        Assert.Equal("", page.code);
        Assert.False(page.Referencecodeinput.Interactable);
        Assert.True(page.NextButton.Interactable);
        Assert.True(page.Placeholder!.Active);

        host.Tap(Row(page, "HaveCodeRow"));
        Assert.False(page.idont.IsOn);
        Assert.Equal("", page.Referencecodeinput.Text);
    }

    [Fact]
    public void A_code_of_blanks_is_handed_over_as_typed()
    {
        var (host, page) = Open();
        using var _ = host;
        host.Tap(Row(page, "HaveCodeRow"));
        host.Type("   ");
        host.Tap(page.NextButton);

        Assert.Equal("   ", host.Register().refererId);
        Assert.True(page.RegisterPart.ActiveInHierarchy);
        Assert.False(page.ReferencePart.ActiveInHierarchy);
    }

    [Fact]
    public void After_a_refused_code_i_dont_have_one_registers_without_it()
    {
        var backend = Backend().On(HttpMethod.Post, "auth/register", r =>
            JsonNode.Parse(r.BodyText)!["refererId"]!.GetValue<string>() == ""
                ? ScriptedReply.Json(AccountPages.RegisterOk, 201)
                : ScriptedReply.Json(AccountPages.ReferralRefused, 400));
        var (host, page) = Open(backend);
        using var _ = host;
        host.Tap(Row(page, "HaveCodeRow"));
        host.Type("nobody");
        host.Tap(page.NextButton);
        var register = host.Register();
        host.Fill("Ada", "ada@example.com", "secret123", "secret123");
        host.Tap(register.RegisterButton);
        host.RunFor(3.1);
        Assert.True(page.ReferencePart.ActiveInHierarchy);

        host.Tap(Row(page, "NoCodeRow"));
        host.Tap(page.NextButton);
        // the form kept what was typed; the code handed over before is gone
        Assert.Equal("secret123", host.Field("PasswordField").Text);
        Assert.Equal("", register.refererId);
        host.Tap(register.RegisterButton);
        host.RunFrames(2);

        Assert.True(register.AfterRegister.ActiveInHierarchy);
        var bodies = backend.RequestsTo("auth/register").Select(r => JsonNode.Parse(r.BodyText)!["refererId"]!.GetValue<string>()).ToArray();
        Assert.Equal(["nobody", ""], bodies);
    }

    [Fact]
    public void Return_in_the_code_field_goes_on_to_the_form_with_the_first_empty_field_focused()
    {
        var (host, page) = Open();
        using var _ = host;
        host.Tap(Row(page, "HaveCodeRow"));
        host.Type("u-42");
        host.PressKey(Vexa.Platform.Input.Key.Enter);

        Assert.True(page.RegisterPart.ActiveInHierarchy);
        Assert.True(host.Field("UsernameField").IsFocused);
    }
}
