using System.Text.Json;
using Vexa.App.Shell;
using Vexa.App.Tests.Assistant;
using Vexa.Platform.Hosting;
using Vexa.Platform.UI;

namespace Vexa.App.Tests.Voice;

[Collection("Session")]
public sealed class TranscriptionTests
{
    [Theory]
    [InlineData(null, "en-US")] // the scene's own language
    [InlineData("tr-TR", "tr-TR")]
    public void The_request_carries_language_rate_and_the_recorded_wav(string? chosen, string language)
    {
        using var v = new VoiceScene();
        if (chosen is not null) v.Controller.TranscribeLanguage = chosen;
        v.Speak(1);
        v.Record(1);
        v.SendRecording();

        var request = Assert.Single(v.Transcriptions);
        Assert.Equal(HttpMethod.Post, request.Method);
        Assert.Null(request.Header("Authorization"));
        using var body = JsonDocument.Parse(request.BodyText);
        var members = body.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        Assert.Equal(["audioContent", "languageCode", "sampleRateHertz"], members.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(language, members["languageCode"].GetString());
        Assert.Equal(44100, members["sampleRateHertz"].GetInt32());
        var content = members["audioContent"].GetString()!;
        // One second at 44.1 kHz, 16-bit mono, after the 44-byte header: only what was recorded.
        Assert.Equal(44 + 2 * 44_100, Convert.FromBase64String(content).Length);
        Assert.DoesNotContain('\n', content);

        Assert.Contains("Sending Voice with " + language + " language", v.Host.LogLines);
        Assert.Contains("Mic Device = Test mic", v.Host.LogLines);
        // The audio is a request body: not a piece of it reaches the log.
        var piece = content.Substring(content.Length / 2, 64);
        Assert.DoesNotContain(v.Host.LogLines, line => line.Contains(piece, StringComparison.Ordinal));
    }

    [Fact]
    public void A_transcript_is_posted_as_the_users_question_and_passes_the_gate()
    {
        using var v = new VoiceScene();
        int gates = v.Backend.CountOf("openAi/quotas");
        v.Record(2);
        v.SendRecording();

        Assert.Equal([MainSceneFixture.Greeting, VoiceScene.Question, "…"], v.Transcript);
        Assert.Equal(VoiceScene.Question, v.Controller.userInput);
        v.Host.RunFrames(2);

        Assert.Equal([MainSceneFixture.Greeting, VoiceScene.Question, "It is noon."], v.Transcript);
        Assert.True(v.Backend.CountOf("openAi/quotas") > gates);
        var turn = Assert.Single(v.Backend.RequestsTo("openAi/conversations/continue/conv-1"));
        Assert.Contains(VoiceScene.Question, turn.BodyText, StringComparison.Ordinal);
    }

    public static TheoryData<string, ScriptedReply, string, bool> Endings => new()
    {
        // Nothing heard: Try again records again.
        { "empty transcript", ScriptedReply.Json(VoiceScene.TranscriptReply("")), Texts.VoiceHeardNothing.English, false },
        { "blank transcript", ScriptedReply.Json(VoiceScene.TranscriptReply("  ")), Texts.VoiceHeardNothing.English, false },
        { "no results", ScriptedReply.Json("""{"status":"success","data":{"transcription":{"results":[]}}}"""), Texts.VoiceHeardNothing.English, false },
        // The service's reason when it gives one, else what went wrong in general: Try again sends the recording again.
        { "too long", ScriptedReply.Json("""{"status":"error","message":"The recording is 62 seconds long.","errorCode":"recording_too_long"}""", 413),
            "The recording is 62 seconds long.", true },
        { "busy", ScriptedReply.Json("""{"status":"error","message":"Speech recognition is busy right now.","errorCode":"transcription_busy"}""", 503),
            "Speech recognition is busy right now.", true },
        { "server error", ScriptedReply.WithStatus(500, "{}"), Texts.VoiceTranscriptionFailed.English, true },
        { "unreachable", ScriptedReply.Unreachable(), Texts.ChatFailedOffline.English, true },
        { "not JSON", ScriptedReply.Json("<html>"), Texts.VoiceTranscriptionFailed.English, true },
    };

    /// <summary>
    /// "Transcribing…" always ends: a transcript becomes the question; anything else says why in
    /// the chat with Try again, and the typed question waiting for its answer keeps its indicator.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_ending_of_transcribing_says_why_with_try_again(string what, ScriptedReply reply, string told, bool resends)
    {
        using var v = new VoiceScene(script: b =>
        {
            b.On(HttpMethod.Post, "openAi/conversations/continue/*", ScriptedReply.Json(MainSceneFixture.AnswerReply("conv-1", 1, "Later.", null)).Hold());
            b.On(HttpMethod.Post, "openAi/transcribe", reply);
        });
        var field = v.Chat.chatbox!;
        v.Host.Tap(field);
        v.Host.Type("a typed question");
        v.Host.Tap(v.Find<Button>("SendButton"));
        v.Host.RunFrames(2);
        int gates = v.Backend.CountOf("openAi/quotas");

        v.Record(2);
        v.SendRecording();
        v.Host.RunFrames(2);

        Assert.Equal(1, v.Thinking);
        Assert.Equal([MainSceneFixture.Greeting, "a typed question", "…", told], v.Transcript);
        Assert.Equal("a typed question", v.Controller.userInput);
        Assert.Equal(gates, v.Backend.CountOf("openAi/quotas"));
        Assert.Single(v.Backend.RequestsTo("openAi/conversations/continue/conv-1"));

        v.Host.Tap(v.Retry);
        v.Host.RunFrames(2);
        if (resends)
        {
            // The same answer again: one note, not two.
            Assert.Single(v.Transcript, t => t == told);
            Assert.Equal(2, v.Transcriptions.Count);
            Assert.Equal(v.Transcriptions[0].BodyText, v.Transcriptions[1].BodyText);
            Assert.False(v.Controller.microphoneRecording, what);
        }
        else
        {
            Assert.DoesNotContain(told, v.Transcript);
            Assert.Single(v.Transcriptions);
            Assert.True(v.Controller.microphoneRecording, what);
            // Started by the note, so it is ended as a tap-started recording: a tap on the microphone sends.
            v.Host.RunFor(1);
            v.Host.Tap(v.Mic);
            Assert.Equal(2, v.Transcriptions.Count);
        }
    }

    [Fact]
    public void A_transcript_ends_transcribing_with_the_question()
    {
        using var v = new VoiceScene(script: b => b.On(HttpMethod.Post, "openAi/transcribe",
            ScriptedReply.Json(VoiceScene.TranscriptReply(VoiceScene.Question)).Hold()));
        v.RecordFor(1);
        v.Host.Tap(v.Mic);
        v.Host.RunFrames(2);
        Assert.Equal([MainSceneFixture.Greeting, Texts.ChatTranscribing.English], v.Transcript);

        v.Backend.ReleaseAll();
        v.Host.RunFrames(3);
        Assert.Equal([MainSceneFixture.Greeting, VoiceScene.Question, "It is noon."], v.Transcript);
    }
}
