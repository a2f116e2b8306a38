using Vexa.App.Assistant;
using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.App.Tests.Account;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Menu;

[Collection("Session")]
public sealed class AccountActionsTests
{
    [Theory]
    [InlineData("premium", "Premium")]
    [InlineData("basic", "Basic")]
    [InlineData("x", "X")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_account_panel_shows_name_membership_and_email(string? membership, string shown)
    {
        using var m = new MenuScene(membership);
        m.OpenMenu();
        m.Host.Tap(m.Entry("AccountEntry"));
        Assert.False(m.Menu.MenuListBool);
        Assert.True(m.AccountPanel.ActiveInHierarchy);
        Assert.Equal([MenuScene.Name, shown, Vexa.App.Tests.Assistant.MainSceneFixture.Email], m.Menu.AccInfo.Select(t => t!.Content));
        Assert.Equal("A", m.Menu.AccountInitial!.Content);
    }

    [Fact]
    public void Without_a_name_or_email_the_panel_stays_empty_rather_than_failing()
    {
        using var m = new MenuScene(membership: null, name: null, beforeStart: _ => Vexa.App.Account.Login.static_email = null);
        Assert.Equal(["", "", ""], m.Menu.AccInfo.Select(t => t!.Content));
        Assert.Equal("V", m.Menu.ProfileInitial!.Content);
        Assert.DoesNotContain(m.Host.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Copy_puts_the_bare_id_on_the_clipboard_and_says_Copied()
    {
        using var m = new MenuScene();
        m.OpenMenu();
        m.Host.Tap(m.Entry("CopyIdEntry"));
        Assert.Equal(MenuScene.UserId, m.Host.MemoryClipboard.Text);
        Assert.Equal(MenuScene.UserId, m.Menu.referID);
        Assert.True(m.Note.ActiveInHierarchy);
        Assert.Equal("Copied", m.NoteText);
        m.Host.RunFor(MenuControl.NoteSeconds + 0.1);
        Assert.False(m.Note.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_unknown_id_reaches_neither_clipboard_nor_mail_and_the_user_is_told(string? id)
    {
        using var m = new MenuScene(id: id);
        m.Menu.CopyLink();
        Assert.Equal(Texts.MenuUnknownId.English, m.NoteText);
        m.Menu.ShareLink();
        Assert.Empty(m.Host.MemoryClipboard.History);
        Assert.Empty(m.Host.Opener.Opened);
        Assert.Equal(2, m.Host.LogLines.Count(l => l == MenuControl.UnknownIdLog));
    }

    private static (string Subject, string Body) Decode(string mailto)
    {
        Assert.StartsWith("mailto:?", mailto);
        var parts = mailto["mailto:?".Length..].Split('&');
        Assert.Equal(2, parts.Length);
        Assert.StartsWith("subject=", parts[0]);
        Assert.StartsWith("body=", parts[1]);
        Assert.DoesNotContain('#', mailto);
        return (Uri.UnescapeDataString(parts[0]["subject=".Length..]), Uri.UnescapeDataString(parts[1]["body=".Length..]));
    }

    /// <summary>The invitation as it has always been written: spaces and line feeds escaped by hand, the listings pre-encoded.</summary>
    private static string TemplateMailto(string name, string id, string ios, string android)
    {
        static string Listing(string a) => a.Replace(":", "%3A").Replace("/", "%2F").Replace("?", "%3F").Replace("=", "%3D");
        var subject = "YOUR NEW DIGITAL FRIEND VEXA THE AI IS HERE%21".Replace(" ", "%20");
        var body = "You have been invited to download VEXA by " + name + ",\nRegister with this Reference ID to earn extra 10 Questions = " + id
            + "\n\nIOS\n" + Listing(ios) + "\n\nAndroid\n" + Listing(android) + "\n\nPowered by Corvanta Tech";
        body = body.Replace(" ", "%20").Replace("\n", "%0D%0A");
        return "mailto:?subject=" + subject + "&body=" + body;
    }

    [Fact]
    public void The_invitation_for_an_ordinary_name_reads_as_it_always_has()
    {
        using var m = new MenuScene();
        m.OpenMenu();
        m.Host.Tap(m.Entry("ShareEntry"));
        var sent = Decode(Assert.Single(m.Host.Opener.Opened));
        var template = Decode(TemplateMailto(MenuScene.Name, MenuScene.UserId, AppLinks.DefaultIosStoreListing, AppLinks.DefaultStoreListing));
        Assert.Equal(template, sent);
        Assert.Equal("YOUR NEW DIGITAL FRIEND VEXA THE AI IS HERE!", sent.Subject);
    }

    [Fact]
    public void A_hostile_name_stays_in_the_body_with_the_id_after_it()
    {
        const string hostile = "Tom & Jerry #1 100%";
        using var m = new MenuScene(name: hostile);
        m.Menu.ShareLink();
        var (subject, body) = Decode(Assert.Single(m.Host.Opener.Opened));
        Assert.Equal(MenuControl.InviteSubject, subject);
        Assert.StartsWith("You have been invited to download VEXA by " + hostile + ",\r\n", body);
        Assert.Contains("= " + MenuScene.UserId + "\r\n", body);
        Assert.EndsWith("Powered by Corvanta Tech", body);
        Assert.True(Uri.TryCreate(m.Host.Opener.Opened[0], UriKind.Absolute, out var uri));
        Assert.Equal("", uri!.Fragment);
    }

    [Fact]
    public void Listings_and_social_pages_are_settings_with_defaults()
    {
        using var host = HeadlessHost.Create(configure: o =>
        {
            o.AppSettings[AppLinks.IosStoreListingKey] = "https://apps.example/vexa?x=1";
            o.AppSettings[AppLinks.YoutubeKey] = " https://video.example/vexa ";
            o.AppSettings[AppLinks.TwitterKey] = "  ";
        });
        Assert.Equal("https://apps.example/vexa?x=1", AppLinks.IosStoreListing(host));
        Assert.Equal("https://video.example/vexa", AppLinks.SocialPage(host, "Youtube"));
        Assert.Equal(AppLinks.DefaultTwitter, AppLinks.SocialPage(host, "Twitter"));
        Assert.Equal(AppLinks.DefaultStoreListing, AppLinks.StoreListing(host));
    }

    [Theory]
    [InlineData("Twitter", AppLinks.DefaultTwitter)]
    [InlineData("Instagram", AppLinks.DefaultInstagram)]
    [InlineData("Linkedin", AppLinks.DefaultLinkedin)]
    [InlineData("Youtube", AppLinks.DefaultYoutube)]
    public void Each_social_button_opens_its_page(string name, string address)
    {
        using var m = new MenuScene();
        m.OpenMenu();
        m.Host.Tap(m.Find<Button>(name));
        Assert.Equal([address], m.Host.Opener.Opened);
    }

    [Theory]
    [InlineData("twitter")]
    [InlineData("TikTok")]
    [InlineData("")]
    public void Another_social_name_does_nothing(string name)
    {
        using var m = new MenuScene();
        m.Menu.Socials(name);
        Assert.Empty(m.Host.Opener.Opened);
        Assert.False(m.Note.ActiveInHierarchy);
    }
}
