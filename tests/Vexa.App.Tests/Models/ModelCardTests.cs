using System.Text.Json;
using Vexa.App.Scenes;
using Vexa.App.Shell;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Models;

/// <summary>The model card against a scripted service: each state it shows, and what it asks of the service.</summary>
[Collection("Session")]
public sealed class ModelCardTests
{
    private const long GB = 1_000_000_000, MB = 1_000_000;

    /// <summary>A service that manages models; the test sets what GET api/models says next.</summary>
    private sealed class Models : IDisposable
    {
        public string State = "idle";
        public bool AnswersPresent, EarsPresent, VoicePresent;
        public string VoiceProblem = "";
        public object? Progress, Error, Server;
        public long Free = 45 * GB;
        public readonly MainSceneFixture F;

        public Models(Action<Models>? before = null, Action<Vexa.Platform.Hosting.HeadlessHost>? prefs = null, bool managed = true)
        {
            before?.Invoke(this);
            F = new MainSceneFixture(b =>
            {
                if (!managed) return;
                b.On(HttpMethod.Get, "models", _ => ScriptedReply.Json(Json()));
                b.On(HttpMethod.Post, "models/download", _ => { State = "downloading"; Progress ??= Bytes(0, (long)(1.3 * GB), 0, 0); return ScriptedReply.Json(Json(), 202); });
                b.On(HttpMethod.Post, "models/cancel", _ => { State = "cancelled"; return ScriptedReply.Json(Json()); });
                b.On(HttpMethod.Post, "models/use-server", _ => { AnswersPresent = true; State = "idle"; return ScriptedReply.Json(Json()); });
            }, prefs);
            F.Host.RunFrames(4);
            F.Host.RunFor(ModelCard.OfferDelay);
        }

        public static object Bytes(long received, long total, double speed, double left) =>
            new { receivedBytes = received, totalBytes = total, bytesPerSecond = speed, secondsLeft = left };

        public string Json() => JsonSerializer.Serialize(new
        {
            parts = new object[]
            {
                new { part = "answers", id = "qwen2.5-1.5b", name = "Qwen2.5 1.5B Instruct", sizeBytes = 1_120 * MB, licence = "Apache-2.0", languages = "en, tr", present = AnswersPresent, active = AnswersPresent },
                new { part = "transcription", id = "whisper-base", name = "Whisper base", sizeBytes = 148 * MB, licence = "MIT", languages = "many", present = EarsPresent, active = EarsPresent },
                // a voice per language: one row says both
                new { part = "speech", id = "piper-en", name = "Amy (English)", sizeBytes = 63 * MB, licence = "MIT", languages = "en", present = VoicePresent, active = VoicePresent },
                new { part = "speech", id = "piper-tr", name = "DFKI (Turkish)", sizeBytes = 63 * MB, licence = "CC BY-NC-SA 4.0", languages = "tr", present = VoicePresent, active = VoicePresent, problem = VoiceProblem },
            },
            state = State, progress = Progress, error = Error, freeBytes = Free, localServer = Server,
        });

        public ModelCard Card => F.Scene.FindComponent<ModelCard>()!;
        public UIElement Dialog => (UIElement)F.Scene.Canvas.FindDeep(MainScene.ModelCardName)!;
        public Button Primary => Find<Button>(MainScene.ModelsPrimaryName);
        public Button Secondary => Find<Button>(MainScene.ModelsSecondaryName);
        public T Find<T>(string name) where T : UIElement => (T)Dialog.FindDeep(name)!;
        public string Label(Button b) => ((Text)b.Find("Label")!).Content;
        public string TextOf(string path) => ((Text)Dialog.FindDeep(path)!).Content;
        public int Posts(string path) => F.Backend.RequestsTo(path, HttpMethod.Post).Count();

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void With_a_part_missing_the_card_is_offered_once_with_each_parts_size_and_licence_and_the_free_space()
    {
        using var m = new Models(x => x.EarsPresent = true);

        Assert.True(m.Dialog.ActiveInHierarchy);
        Assert.Equal(ModelCard.View.Offer, m.Card.Showing);
        Assert.Equal("Qwen2.5 1.5B Instruct · 1.1 GB\nApache-2.0", m.Card.rows[0].Detail.Content);
        Assert.Equal("Whisper base · 148 MB\nMIT", m.Card.rows[1].Detail.Content);
        Assert.Equal("Amy (English), DFKI (Turkish) · 126 MB\nMIT; CC BY-NC-SA 4.0", m.Card.rows[2].Detail.Content);
        Assert.Equal([false, true, false], m.Card.rows.Select(r => r.Ready.Active));
        // What is missing, not what is already here.
        Assert.Equal("Download 1.2 GB · 45.0 GB free on this disk", m.Card.space!.Content);
        Assert.Equal("Download", m.Label(m.Primary));
        Assert.Equal("Not now", m.Label(m.Secondary));
        Assert.False(m.Find<UIElement>("LocalServer").Active);
        // The request carries the signed-in token.
        Assert.Equal("bearer " + MainSceneFixture.Token, m.F.Backend.RequestsTo("models").First().Header("Authorization"));

        m.F.Host.Tap(m.Secondary);
        Assert.False(m.Dialog.ActiveInHierarchy);
        Assert.Equal(0, m.Posts("models/download"));
        Assert.Equal(1, m.F.Host.Preferences.GetInt(ModelCard.OfferedKey));
    }

    [Fact]
    public void A_part_whose_file_here_is_unusable_says_why_and_is_not_ready()
    {
        using var m = new Models(x =>
        {
            x.AnswersPresent = x.EarsPresent = true;
            // the service counts a broken file as missing
            x.VoicePresent = false;
            x.VoiceProblem = "The file is cut short.";
        });
        Assert.Equal(ModelCard.View.Offer, m.Card.Showing);
        Assert.False(m.Card.rows[2].Ready.Active);
        Assert.Equal("Amy (English), DFKI (Turkish) · 126 MB\nThe file is cut short.", m.Card.rows[2].Detail.Content);
        Assert.Equal(Theme.Danger, m.Card.rows[2].Detail.Color);
        Assert.Equal(Theme.TextSecondary, m.Card.rows[0].Detail.Color);
    }

    [Fact]
    public void The_offer_waits_for_the_first_run_tutorial_to_end()
    {
        using var m = new Models(prefs: h => h.Preferences.SetInt(CompanyTemplates.FirstTimeKey, 1));
        m.F.Host.RunFor(5);
        Assert.False(m.Dialog.ActiveInHierarchy);

        var tutorial = m.F.Scene.FindComponent<CompanyTemplates>()!;
        for (int page = 0; page <= CompanyTemplates.Pages; page++) tutorial.TutorialNext();
        m.F.Host.RunFor(ModelCard.OfferDelay + 0.1);
        Assert.True(m.Dialog.ActiveInHierarchy);
        Assert.Equal(ModelCard.View.Offer, m.Card.Showing);
    }

    [Fact]
    public void Offered_before_it_waits_for_the_menu()
    {
        using var m = new Models(prefs: h => h.Preferences.SetInt(ModelCard.OfferedKey, 1));
        Assert.False(m.Dialog.ActiveInHierarchy);

        var row = (Button)m.F.Scene.Canvas.FindDeep(MainScene.ModelsEntryName)!;
        m.F.Scene.FindComponent<MenuControl>()!.MenuListOpenClose();
        m.F.Host.RunFrames(2);
        Assert.True(row.ActiveInHierarchy);
        m.F.Host.Tap(row);
        m.F.Host.RunFrames(2);

        Assert.True(m.Dialog.ActiveInHierarchy);
        Assert.Equal(ModelCard.View.Offer, m.Card.Showing);
    }

    [Fact]
    public void With_an_external_service_there_is_no_card_and_no_menu_row()
    {
        using var m = new Models(managed: false);
        Assert.False(m.Card.Managed);
        Assert.False(m.Dialog.ActiveInHierarchy);
        Assert.Contains(m.F.Host.LogLines, l => l.Contains("does not manage local models", StringComparison.Ordinal));

        m.F.Scene.FindComponent<MenuControl>()!.MenuListOpenClose();
        m.F.Host.RunFrames(3);
        Assert.False(((UIElement)m.F.Scene.Canvas.FindDeep(MainScene.ModelsEntryName)!).ActiveInHierarchy);
        // Asked once, not over and over.
        m.F.Host.RunFor(20);
        Assert.Single(m.F.Backend.RequestsTo("models"));
    }

    [Fact]
    public void Nothing_missing_offers_nothing()
    {
        using var m = new Models(x => x.AnswersPresent = x.EarsPresent = x.VoicePresent = true);
        Assert.True(m.Card.Managed);
        Assert.False(m.Dialog.ActiveInHierarchy);
    }

    [Fact]
    public void Download_shows_a_real_progress_bar_then_says_vexa_uses_the_models()
    {
        using var m = new Models();
        Assert.True(m.Dialog.ActiveInHierarchy);
        m.F.Host.Tap(m.Primary);
        m.F.Host.RunFrames(2);
        Assert.Equal(1, m.Posts("models/download"));
        Assert.Equal(ModelCard.View.Downloading, m.Card.Showing);
        Assert.Equal(1, m.F.Host.Preferences.GetInt(ModelCard.WantedKey));

        m.Progress = Models.Bytes(420 * MB, 1_394 * MB, 12.4 * MB, 78);
        m.F.Host.RunFor(ModelCard.PollSeconds + 0.05);
        Assert.Equal("30%", m.TextOf("Percent"));
        Assert.Equal("12 MB/s", m.TextOf("Speed"));
        Assert.Equal("420 MB of 1.4 GB · 78 s left", m.Card.progressDetail!.Content);
        var track = m.Find<UIElement>("Track");
        Assert.Equal(track.Rect.SizeDelta.X * 420 / 1394f, m.Find<UIElement>("Fill").Rect.SizeDelta.X, 1);
        Assert.Equal("Cancel download", m.Label(m.Primary));
        Assert.False(m.Secondary.ActiveInHierarchy);

        m.Progress = Models.Bytes(1_000 * MB, 1_394 * MB, 10 * MB, 240);
        m.F.Host.RunFor(ModelCard.PollSeconds + 0.05);
        Assert.Equal("71%", m.TextOf("Percent"));
        Assert.Equal("1.0 GB of 1.4 GB · about 4 min left", m.Card.progressDetail!.Content);

        m.State = "done";
        m.AnswersPresent = m.EarsPresent = m.VoicePresent = true;
        m.F.Host.RunFor(ModelCard.PollSeconds + 0.05);
        Assert.Equal(ModelCard.View.Done, m.Card.Showing);
        Assert.Equal(Texts.ModelsDone.English, m.Card.message!.Content);
        Assert.All(m.Card.rows, r => Assert.True(r.Ready.Active));
        Assert.Equal(0, m.F.Host.Preferences.GetInt(ModelCard.WantedKey));
        int asks = m.F.Backend.CountOf("models");
        m.F.Host.RunFor(2);
        Assert.Equal(asks, m.F.Backend.CountOf("models"));
        m.F.Host.Tap(m.Primary);
        Assert.False(m.Dialog.ActiveInHierarchy);
    }

    [Fact]
    public void A_download_put_aside_still_says_when_it_is_done()
    {
        using var m = new Models();
        m.F.Host.Tap(m.Primary);
        m.F.Host.RunFrames(2);
        m.F.Host.Tap(m.Find<Button>(MainScene.ModelsHideName));
        Assert.False(m.Dialog.ActiveInHierarchy);

        m.State = "done";
        m.AnswersPresent = m.EarsPresent = m.VoicePresent = true;
        m.F.Host.RunFor(ModelCard.PollSeconds + 0.05);
        Assert.True(m.Dialog.ActiveInHierarchy);
        Assert.Equal(ModelCard.View.Done, m.Card.Showing);
    }

    [Fact]
    public void Cancel_keeps_the_card_with_continue_and_is_not_resumed_at_the_next_start()
    {
        using var m = new Models();
        m.F.Host.Tap(m.Primary);
        m.F.Host.RunFrames(2);
        m.F.Host.Tap(m.Primary);
        m.F.Host.RunFrames(2);

        Assert.Equal(1, m.Posts("models/cancel"));
        Assert.Equal(ModelCard.View.Cancelled, m.Card.Showing);
        Assert.Equal(Texts.ModelsCancelled.English, m.Card.message!.Content);
        Assert.Equal("Continue download", m.Label(m.Primary));
        Assert.Equal(0, m.F.Host.Preferences.GetInt(ModelCard.WantedKey));

        m.F.Host.Tap(m.Primary);
        m.F.Host.RunFrames(2);
        Assert.Equal(2, m.Posts("models/download"));
        Assert.Equal(ModelCard.View.Downloading, m.Card.Showing);
    }

    [Fact]
    public void A_download_wanted_last_time_resumes_at_the_start()
    {
        using var m = new Models(x => x.State = "cancelled", h => { h.Preferences.SetInt(ModelCard.WantedKey, 1); h.Preferences.SetInt(ModelCard.OfferedKey, 1); });

        Assert.Equal(1, m.Posts("models/download"));
        Assert.True(m.Dialog.ActiveInHierarchy);
        Assert.Equal(ModelCard.View.Downloading, m.Card.Showing);
    }

    [Fact]
    public void A_download_under_way_when_the_app_starts_is_shown_with_its_progress()
    {
        using var m = new Models(x => { x.State = "downloading"; x.Progress = Models.Bytes(700 * MB, 1_394 * MB, 5 * MB, 139); },
            h => h.Preferences.SetInt(ModelCard.OfferedKey, 1));
        Assert.Equal(ModelCard.View.Downloading, m.Card.Showing);
        Assert.Equal("50%", m.TextOf("Percent"));
        Assert.Equal(0, m.Posts("models/download"));
    }

    public static TheoryData<string, string, string> Failures => new()
    {
        { "no_connection", "", Texts.ModelsNoConnection.English },
        { "disk_full", "", Texts.ModelsDiskFull.English },
        { "checksum", "", Texts.ModelsChecksum.English },
        { "hub_refused", "401 for Qwen/Qwen2.5-1.5B-Instruct-GGUF", Texts.ModelsHubRefused.English + " 401 for Qwen/Qwen2.5-1.5B-Instruct-GGUF" },
        { "offline", "", Texts.ModelsOffline.English },
        { "something_new", "The hub changed its mind.", "The hub changed its mind." },
        { "something_new", "", Texts.ModelsFailed.English },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_says_why_in_words_with_try_again(string code, string message, string told)
    {
        using var m = new Models();
        m.F.Host.Tap(m.Primary);
        m.F.Host.RunFrames(2);

        m.State = "failed";
        m.Error = new { code, message };
        m.F.Host.RunFor(ModelCard.PollSeconds + 0.05);

        Assert.Equal(ModelCard.View.Failed, m.Card.Showing);
        Assert.Equal(told, m.Card.message!.Content);
        Assert.Equal("Try again", m.Label(m.Primary));
        Assert.Equal("alert", m.Card.messageIcon!.Icon);

        m.Error = null;
        m.F.Host.Tap(m.Primary);
        m.F.Host.RunFrames(2);
        Assert.Equal(2, m.Posts("models/download"));
        Assert.Equal(ModelCard.View.Downloading, m.Card.Showing);
    }

    [Fact]
    public void The_card_speaks_turkish()
    {
        using var m = new Models(prefs: h => h.Preferences.SetString(Texts.LanguageKey, Texts.TurkishTag));
        Assert.Equal("İndir", m.Label(m.Primary));
        Assert.Equal("İndirilecek: 1,4 GB · Bu diskte 45,0 GB boş", m.Card.space!.Content);
    }

    [Fact]
    public void Not_enough_space_is_said_before_the_download()
    {
        using var m = new Models(x => x.Free = 800 * MB);
        Assert.Equal("Not enough free space: 1.4 GB is needed, 800 MB is free.", m.Card.space!.Content);
    }

    [Fact]
    public void A_local_server_is_the_other_choice_and_choosing_it_sets_the_service_to_it()
    {
        using var m = new Models(x => x.Server = new { name = "Ollama", url = "http://127.0.0.1:11434/v1" });
        var box = m.Find<UIElement>("LocalServer");
        Assert.True(box.ActiveInHierarchy);
        Assert.Equal("Ollama is running on this computer", ((Text)box.Find("Title")!).Content);

        m.F.Host.Tap(m.Find<Button>(MainScene.ModelsUseServerName));
        m.F.Host.RunFrames(2);

        var post = Assert.Single(m.F.Backend.RequestsTo("models/use-server", HttpMethod.Post));
        Assert.Equal("""{"url":"http://127.0.0.1:11434/v1"}""", post.BodyText);
        Assert.Equal(ModelCard.View.Done, m.Card.Showing);
        Assert.Equal("Done. Vexa now answers with Ollama.", m.Card.message!.Content);
        Assert.Equal(0, m.Posts("models/download"));
    }

    [Theory]
    [InlineData("<html>")]
    [InlineData("[1,2]")]
    public void A_reply_that_does_not_read_is_asked_again_later_and_shows_nothing(string reply)
    {
        var m = new MainSceneFixture(b => b.OnGet("models", reply));
        try
        {
            m.Host.RunFrames(4);
            var card = m.Scene.FindComponent<ModelCard>()!;
            Assert.Null(card.Managed);
            Assert.False(((UIElement)m.Scene.Canvas.FindDeep(MainScene.ModelCardName)!).ActiveInHierarchy);
            m.Host.RunFor(ModelCard.RetryCheckSeconds + 0.1);
            Assert.Equal(2, m.Backend.CountOf("models"));
        }
        finally
        {
            m.Dispose();
        }
    }
}
