using Vexa.App.Shell;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Voice;

/// <summary>The recording takes the chat's place in the panel, and a sent recording says it is being transcribed.</summary>
[Collection("Session")]
public sealed class ActiveChatTests
{
    private static bool Shown(UIElement? e) => e is { ActiveInHierarchy: true };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_recording_swaps_the_chat_for_the_recording_area_until_it_is_sent_or_discarded(bool send)
    {
        using var v = new VoiceScene();
        Assert.True(v.Chat.activechat);
        v.RecordFor(1);
        Assert.False(v.Chat.activechat);
        v.Host.RunFrames(2);
        Assert.False(Shown(v.Chat.chat));
        Assert.True(Shown(v.Chat.Audioeffects));

        v.Host.Tap(v.Stop);
        // Stopped but not yet sent: the preview still has the panel.
        Assert.False(v.Chat.activechat);
        if (send) v.SendRecording();
        else v.Host.Tap(v.Trash);
        v.Host.RunFrames(2);

        Assert.True(v.Chat.activechat);
        Assert.True(Shown(v.Chat.chat));
        Assert.False(Shown(v.Chat.Audioeffects));
    }

    [Fact]
    public void A_sent_recording_shows_that_it_is_being_transcribed_until_the_transcript_arrives()
    {
        using var v = new VoiceScene(script: b => b.On(HttpMethod.Post, "openAi/transcribe",
            ScriptedReply.Json(VoiceScene.TranscriptReply(VoiceScene.Question)).Hold()));
        v.Record(2);
        v.SendRecording();
        v.Host.RunFrames(2);
        Assert.Equal([MainSceneFixture.Greeting, Texts.ChatTranscribing.English], v.Transcript);

        v.Backend.ReleaseAll();
        v.Host.RunFrames(3);
        Assert.DoesNotContain(Texts.ChatTranscribing.English, v.Transcript);
        Assert.Equal([MainSceneFixture.Greeting, VoiceScene.Question, "It is noon."], v.Transcript);
    }

    [Fact]
    public void A_failed_transcription_takes_the_transcribing_row_away()
    {
        using var v = new VoiceScene(script: b => b.On(HttpMethod.Post, "openAi/transcribe", ScriptedReply.WithStatus(500).Hold()));
        v.Record(2);
        v.SendRecording();
        v.Host.RunFrames(2);
        Assert.Contains(Texts.ChatTranscribing.English, v.Transcript);
        v.Backend.ReleaseAll();
        v.Host.RunFrames(3);
        Assert.Equal([MainSceneFixture.Greeting, Texts.VoiceTranscriptionFailed.English], v.Transcript);
    }
}
