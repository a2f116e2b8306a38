using System.Text.Json;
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
    public void The_request_carries_language_rate_and_the_whole_wav(string? chosen, string language)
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
        Assert.Equal(882_044, Convert.FromBase64String(content).Length);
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

    [Fact]
    public void An_empty_transcript_posts_nothing_and_asks_nothing()
    {
        using var v = new VoiceScene(script: b => b.OnPost("openAi/transcribe", VoiceScene.TranscriptReply("")));
        int gates = v.Backend.CountOf("openAi/quotas");
        v.Record(2);
        v.SendRecording();
        v.Host.RunFrames(3);

        Assert.Equal([MainSceneFixture.Greeting], v.Transcript);
        Assert.Equal(gates, v.Backend.CountOf("openAi/quotas"));
        Assert.Empty(v.Backend.RequestsTo("openAi/conversations/continue/conv-1"));
    }

    public static TheoryData<string, ScriptedReply, bool> Failures => new()
    {
        // The typed question's indicator is not the recording's: it stays whatever goes wrong.
        // A failure says so in the recording panel; a reply that arrived with no result ends quietly.
        { "server error", ScriptedReply.WithStatus(500, "{}"), true },
        { "unreachable", ScriptedReply.Unreachable(), true },
        { "not JSON", ScriptedReply.Json("<html>"), true },
        { "no results", ScriptedReply.Json("""{"status":"success","data":{"transcription":{"results":[]}}}"""), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transcription_leaves_other_questions_alone_and_posts_nothing(string what, ScriptedReply reply, bool told)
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
        Assert.Equal(1, v.Thinking);

        v.Record(2);
        v.SendRecording();
        v.Host.RunFrames(2);

        Assert.Equal(1, v.Thinking);
        Assert.Equal([MainSceneFixture.Greeting, "a typed question", "…"], v.Transcript);
        Assert.Equal("a typed question", v.Controller.userInput);
        Assert.True(told == v.Panel.ActiveInHierarchy, what);
        if (told) Assert.Contains(v.Host.LogLines, l => l == Vexa.App.Assistant.ChatGPT.TranscriptionFailedMessage);
    }
}
