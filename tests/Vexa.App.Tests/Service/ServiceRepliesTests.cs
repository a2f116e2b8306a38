using System.Text.Json;
using Vexa.App.Service;

namespace Vexa.App.Tests.Service;

/// <summary>Whole replies as the backend sends them, read into their records.</summary>
public class ServiceRepliesTests
{
    [Fact]
    public void Conversation_continue_reply_with_choices_and_audio()
    {
        const string reply = """
            {
              "status": "success",
              "data": {
                "conversationId": "66a1f3c2e4b0a9d1c8f00a17",
                "conversationQuestionNumber": 3,
                "aiResponse": {
                  "id": "cmpl-9xQ2s7LrT0",
                  "object": "text_completion",
                  "created": 1718012345,
                  "model": "gpt-3.5-turbo-instruct",
                  "choices": [
                    { "text": "\n\nThe capital of Türkiye is Ankara.", "index": 0, "logprobs": null, "finish_reason": "stop" },
                    { "text": "Ankara.", "index": 1, "logprobs": { "tokens": ["Ank", "ara"] }, "finish_reason": "length" }
                  ],
                  "usage": { "prompt_tokens": 42, "completion_tokens": 9, "total_tokens": 51 }
                },
                "audioContent": { "audioContent": "UklGRiQAAABXQVZFZm10IBAAAAABAAEARKwAAIhYAQACABAAZGF0YQAAAAA=" },
                "userOpenAiLimit": 17,
                "moderation": { "flagged": false }
              }
            }
            """;

        var data = ServiceJson.Read<Root>(reply).data!;

        Assert.Equal("66a1f3c2e4b0a9d1c8f00a17", data.conversationId);
        Assert.Equal(3, data.conversationQuestionNumber);
        Assert.Equal(17, data.userOpenAiLimit);
        var ai = data.aiResponse!;
        Assert.Equal(("cmpl-9xQ2s7LrT0", "text_completion", 1718012345, "gpt-3.5-turbo-instruct"), (ai.id, ai.@object, ai.created, ai.model));
        Assert.Collection(
            ai.choices!,
            first =>
            {
                Assert.Equal("\n\nThe capital of Türkiye is Ankara.", first!.text);
                Assert.Null(first.logprobs);
                Assert.Equal("stop", first.finish_reason);
            },
            second =>
            {
                Assert.Equal(1, second!.index);
                Assert.Equal("ara", second.logprobs!.Value.GetProperty("tokens")[1].GetString());
            });
        Assert.Equal((42, 9, 51), (ai.usage!.prompt_tokens, ai.usage.completion_tokens, ai.usage.total_tokens));
        byte[] wav = Convert.FromBase64String(data.audioContent!.audioContent!);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Null(data.drawing);
        Assert.Null(data.transcription);
    }

    [Fact]
    public void Drawing_reply_with_caption_picture_and_speech()
    {
        const string reply = """
            {"status":"success","data":{"conversationId":"c-1","aiResponse":{"choices":[{"text":"Here is your fox.","index":0}]},
             "drawing":{"time":7.42,"download_id":"f0c4a1e2-fox.png"},"audioContent":{"audioContent":"UklGRg=="}}}
            """;

        var data = ServiceJson.Read<Root>(reply).data!;

        Assert.Equal("Here is your fox.", data.aiResponse!.choices![0]!.text);
        Assert.Equal(7.42f, data.drawing!.time);
        Assert.Equal("f0c4a1e2-fox.png", data.drawing.download_id);
        Assert.Equal("UklGRg==", data.audioContent!.audioContent);
    }

    [Fact]
    public void Transcription_reply()
    {
        const string reply = """
            {"status":"success","data":{"transcription":{
              "results":[{"alternatives":[{"transcript":"bugün hava nasıl","confidence":0.93184},{"transcript":"bugün hava nasıl mı","confidence":0.4}],
                          "resultEndTime":"2.340s","languageCode":"tr-tr"}],
              "totalBilledTime":"15s","requestId":"8120455738951284331"}}}
            """;

        var transcription = ServiceJson.Read<Root>(reply).data!.transcription!;

        var result = Assert.Single(transcription.results!)!;
        Assert.Equal("bugün hava nasıl", result.alternatives![0]!.transcript);
        Assert.Equal(0.93184, result.alternatives[0]!.confidence);
        Assert.Equal(("2.340s", "tr-tr"), (result.resultEndTime, result.languageCode));
        Assert.Equal(("15s", "8120455738951284331"), (transcription.totalBilledTime, transcription.requestId));
    }

    [Fact]
    public void Wheel_turn_and_start_replies()
    {
        var turn = ServiceJson.Read<Root>(
            """{"status":"success","data":{"price":{"price":5,"probability":20,"position":3},"userOpenAiLimit":8,"lastWheelTurn":"2024-06-10T09:15:00.000Z"}}""").data!;
        var start = ServiceJson.Read<Root>(
            """{"status":"success","data":{"conversationId":"c-9","bots":[{"id":"b1","name":"Vexa","story":"A helper.","created_at":"2024-01-02T03:04:05Z","updated_at":"2024-02-02T03:04:05Z"}],"aiResponse":{"choices":[{"text":"Hello! How can I help?"}]}}}""").data!;

        Assert.Equal((5, 20, 3), (turn.price!.price, turn.price.probability, turn.price.position));
        Assert.Equal("2024-06-10T09:15:00.000Z", turn.lastWheelTurn);
        var bot = Assert.Single(start.bots!)!;
        Assert.Equal(("b1", "Vexa", "A helper.", "2024-01-02T03:04:05Z"), (bot.id, bot.name, bot.story, bot.created_at));
        Assert.Equal("Hello! How can I help?", start.aiResponse!.choices![0]!.text);
    }

    [Fact]
    public void Companies_me_reply_with_profile_and_two_bots()
    {
        const string reply = """
            {
              "status": "success",
              "data": {
                "company": {
                  "_id": "65f0aa11bb22cc33dd44ee55",
                  "name": "Acme Robotics",
                  "domain": "acme.io",
                  "profile": {
                    "logo": "uploads/acme/logo.png",
                    "icon": "uploads/acme/icon.png",
                    "primaryColor": "#1E88E5",
                    "secondaryColor": "#FFC107",
                    "thirdColor": "#263238",
                    "backgroundImage": "uploads/acme/bg.jpg"
                  },
                  "aibots": [
                    { "id": "bot-acme-01", "name": "Acme Helper", "created_at": "2024-03-01T10:00:00.000Z", "updated_at": "2024-05-20T08:30:00.000Z" },
                    { "id": "bot-acme-02", "name": "Acme Sales", "created_at": "2024-04-11T12:00:00.000Z", "updated_at": "2024-04-11T12:00:00.000Z" }
                  ],
                  "employees": 120
                }
              }
            }
            """;

        var data = ServiceJson.Read<UserInfo>(reply).data!;

        Assert.Null(data.user);
        Assert.Null(data.membership);
        var company = data.company!;
        Assert.Equal(("Acme Robotics", "acme.io"), (company.name, company.domain));
        var p = company.profile!;
        Assert.Equal(
            ("uploads/acme/logo.png", "uploads/acme/icon.png", "#1E88E5", "#FFC107", "#263238", "uploads/acme/bg.jpg"),
            (p.logo, p.icon, p.primaryColor, p.secondaryColor, p.thirdColor, p.backgroundImage));
        Assert.Equal(["bot-acme-01", "bot-acme-02"], company.aibots!.Select(b => b!.id));
        Assert.Equal("Acme Helper", company.aibots![0]!.name);
        Assert.Equal("2024-05-20T08:30:00.000Z", company.aibots[0]!.updated_at);
    }

    [Theory]
    [InlineData("""{"status":"success","data":{"user":{"id":"64f1c0ffee","name":"Ada Lovelace","email":"ada@acme.io"}}}""", "64f1c0ffee", "Ada Lovelace", null, null)]
    [InlineData("""{"status":"success","data":{"membership":"premium","domain":"acme.io"}}""", null, null, "premium", "acme.io")]
    [InlineData("""{"status":"success","data":{"membership":"Enterprise"}}""", null, null, "Enterprise", null)]
    public void User_and_membership_replies_fill_their_own_members(string reply, string? id, string? name, string? membership, string? domain)
    {
        var data = ServiceJson.Read<UserInfo>(reply).data!;

        Assert.Equal((id, name), (data.user?.id, data.user?.name));
        Assert.Equal((membership, domain), (data.membership, data.domain));
        Assert.Null(data.company);
    }

    [Fact]
    public void Version_reply()
    {
        const string reply = """
            {"status":"success","data":{"app":{"id":"6601ab","created_at":"2023-11-05T10:00:00.000Z","updated_at":"2024-06-01T16:45:12.000Z",
             "appBundleId":"app.vexa.assistant","name":"Vexa","platform":"android","minimumVersion":"1.0.9","targetVersion":"1.2.10","__v":0}}}
            """;

        var version = ServiceJson.Read<Vexa.App.Service.Version>(reply);

        Assert.Equal("success", version.status);
        var app = version.data!.app!;
        Assert.Equal(("6601ab", "2023-11-05T10:00:00.000Z", "2024-06-01T16:45:12.000Z"), (app.id, app.created_at, app.updated_at));
        Assert.Equal(("app.vexa.assistant", "Vexa", "android"), (app.appBundleId, app.name, app.platform));
        Assert.Equal(("1.0.9", "1.2.10"), (app.minimumVersion, app.targetVersion));
    }

    [Fact]
    public void Version_reply_without_an_app_leaves_it_empty()
    {
        Assert.Null(ServiceJson.Read<Vexa.App.Service.Version>("""{"status":"success","data":{}}""").data!.app);
    }
}
