using System.Text.Json;
using Vexa.App.Service;

namespace Vexa.App.Tests.Service;

public class ServiceJsonReaderTests
{
    private static readonly Dictionary<string, Func<string, object>> Readers = new()
    {
        [nameof(Root)] = text => ServiceJson.Read<Root>(text),
        [nameof(UserInfo)] = text => ServiceJson.Read<UserInfo>(text),
        [nameof(RegisterRoot)] = text => ServiceJson.Read<RegisterRoot>(text),
        [nameof(ForgotPassRoot)] = text => ServiceJson.Read<ForgotPassRoot>(text),
        [nameof(Vexa.App.Service.Version)] = text => ServiceJson.Read<Vexa.App.Service.Version>(text),
        [nameof(LoginJsontoString)] = text => ServiceJson.ReadFields<LoginJsontoString>(text),
    };

    [Fact]
    public void Unknown_members_are_ignored_and_absent_ones_stay_empty()
    {
        var root = ServiceJson.Read<Root>(
            """{"status":"success","traceId":"a1","extra":{"deep":[1,{"x":null}]},"data":{"userOpenAiLimit":3,"plan":"free"}}""");

        Assert.Equal("success", root.status);
        var data = Assert.IsType<Data>(root.data);
        Assert.Equal(3, data.userOpenAiLimit);
        Assert.Null(data.conversationId);
        Assert.Equal(0, data.conversationQuestionNumber);
        Assert.Null(data.questionComeBack);
        Assert.Null(data.aiResponse);
        Assert.Null(data.bots);
        Assert.Null(data.price);
    }

    [Fact]
    public void Names_match_exactly_so_other_casings_are_unknown_members()
    {
        var root = ServiceJson.Read<Root>("""{"Status":"success","data":{"userOpenAiLimit":1,"UserOpenAiLimit":4}}""");

        Assert.Null(root.status);
        Assert.Equal(1, root.data!.userOpenAiLimit);
    }

    [Fact]
    public void Null_objects_lists_and_list_elements_are_accepted()
    {
        var root = ServiceJson.Read<Root>(
            """{"status":null,"data":{"bots":null,"aiResponse":{"choices":[null],"usage":null},"drawing":null,"audioContent":null,"transcription":{"results":null},"price":null}}""");

        var data = root.data!;
        Assert.Null(data.bots);
        Assert.Null(Assert.Single(data.aiResponse!.choices!));
        Assert.Null(data.aiResponse.usage);
        Assert.Null(data.transcription!.results);
        Assert.Null(ServiceJson.Read<Root>("""{"data":null}""").data);
        Assert.Null(ServiceJson.Read<UserInfo>("""{"data":{"user":null,"company":{"profile":null,"aibots":null}}}""").data!.company!.aibots);
    }

    [Theory]
    [InlineData("null", null)]
    [InlineData("-0.25", JsonValueKind.Number)]
    [InlineData("""{"tokens":["Hi"],"token_logprobs":[-0.1]}""", JsonValueKind.Object)]
    [InlineData("[0.5,{\"a\":1},null]", JsonValueKind.Array)]
    public void Logprobs_takes_any_json_value(string logprobs, JsonValueKind? expected)
    {
        var root = ServiceJson.Read<Root>(
            $$$$"""{"data":{"aiResponse":{"choices":[{"text":"Hi","index":0,"logprobs":{{{{logprobs}}}},"finish_reason":"stop"}]}}}""");

        var choice = root.data!.aiResponse!.choices![0]!;
        Assert.Equal(expected, choice.logprobs?.ValueKind);
        Assert.Equal("Hi", choice.text);
        Assert.Equal("stop", choice.finish_reason);
    }

    [Fact]
    public void Absent_logprobs_is_left_empty()
    {
        var root = ServiceJson.Read<Root>("""{"data":{"aiResponse":{"choices":[{"text":"Hi"}]}}}""");

        Assert.Null(root.data!.aiResponse!.choices![0]!.logprobs);
    }

    [Theory]
    [InlineData("12", 12f)]
    [InlineData("3.25", 3.25f)]
    [InlineData("0", 0f)]
    public void Drawing_time_reads_whole_and_fractional_numbers(string time, float expected)
    {
        var root = ServiceJson.Read<Root>($$$$"""{"data":{"drawing":{"time":{{{{time}}}},"download_id":"d-1"}}}""");

        Assert.Equal(expected, root.data!.drawing!.time);
    }

    [Theory]
    [InlineData(nameof(Root), "")]
    [InlineData(nameof(Root), "   ")]
    [InlineData(nameof(Root), "<html><body>502 Bad Gateway</body></html>")]
    [InlineData(nameof(Root), "Internal Server Error")]
    [InlineData(nameof(Root), """{"status":"success","data":{""")]
    [InlineData(nameof(Root), "null")]
    [InlineData(nameof(Root), "[{\"status\":\"success\"}]")]
    [InlineData(nameof(Root), "\"success\"")]
    [InlineData(nameof(Root), "42")]
    [InlineData(nameof(Root), """{"data":"none"}""")]
    [InlineData(nameof(Root), """{"data":[]}""")]
    [InlineData(nameof(Root), """{"data":{"aiResponse":{"choices":{"text":"Hi"}}}}""")]
    [InlineData(nameof(UserInfo), """{"data":{"company":{"aibots":"bot-1"}}}""")]
    [InlineData(nameof(RegisterRoot), """{"status":false,"message":"x"}""")]
    [InlineData(nameof(ForgotPassRoot), "[]")]
    [InlineData("Version", """{"data":{"app":{"minimumVersion":109}}}""")]
    [InlineData(nameof(LoginJsontoString), "")]
    [InlineData(nameof(LoginJsontoString), "<html></html>")]
    [InlineData(nameof(LoginJsontoString), """{"access_token":true}""")]
    public void A_reply_that_does_not_read_as_the_record_raises_an_error_naming_it(string record, string text)
    {
        var e = Assert.Throws<ServiceReplyException>(() => Readers[record](text));

        Assert.Equal(record, e.RecordName);
        Assert.Contains(record, e.Message);
    }

    [Theory]
    [InlineData("\"5\"")]
    [InlineData("2.5")]
    [InlineData("1e2")]
    [InlineData("true")]
    [InlineData("4294967296")]
    public void An_int_member_refuses_anything_but_a_whole_32_bit_number(string value)
    {
        var e = Assert.Throws<ServiceReplyException>(() => ServiceJson.Read<Root>($$$"""{"data":{"userOpenAiLimit":{{{value}}}}}"""));

        Assert.Contains("data.userOpenAiLimit", e.Message);
    }

    [Fact]
    public void A_number_where_text_belongs_is_refused_not_turned_into_text()
    {
        Assert.Throws<ServiceReplyException>(() => ServiceJson.Read<Root>("""{"data":{"questionComeBack":1718000000}}"""));
        Assert.Equal(
            "2024-06-10T14:30:00+03:00",
            ServiceJson.Read<Root>("""{"data":{"userOpenAiLimit":0,"questionComeBack":"2024-06-10T14:30:00+03:00"}}""").data!.questionComeBack);
    }

    [Theory]
    [InlineData("""{"status":"success","access_token":12345678901234}""")]
    [InlineData("""{"access_token":"eyJhbGciOiJIUzI1NiJ9.secret.sig""")]
    public void The_error_message_names_the_place_but_never_repeats_the_reply(string text)
    {
        var e = Assert.Throws<ServiceReplyException>(() => ServiceJson.ReadFields<LoginJsontoString>(text));

        Assert.DoesNotContain("12345678901234", e.Message);
        Assert.DoesNotContain("secret", e.Message);
        Assert.Contains("$", e.Message);
    }

    [Fact]
    public void Field_reader_reads_the_login_reply_leniently()
    {
        var login = ServiceJson.ReadFields<LoginJsontoString>(
            """{"status":"success","access_token":"eyJhbGciOiJIUzI1NiJ9.e30.sig","user":{"id":"u1"},"expires_in":3600}""");

        Assert.Equal("success", login.status);
        Assert.Equal("eyJhbGciOiJIUzI1NiJ9.e30.sig", login.access_token);
        Assert.Null(login.refresh_token);
        Assert.Null(ServiceJson.ReadFields<LoginJsontoString>("""{"access_token":null}""").access_token);
    }

    [Theory]
    [InlineData("""{"status":"error","message":"Email already exists","errorCode":"E_USER_EXISTS"}""", "error", "Email already exists", "E_USER_EXISTS")]
    [InlineData("""{"message":"Invalid reference code"}""", null, "Invalid reference code", null)]
    [InlineData("{}", null, null, null)]
    public void Account_envelopes_leave_missing_keys_unset(string text, string? status, string? message, string? errorCode)
    {
        var register = ServiceJson.Read<RegisterRoot>(text);
        var forgot = ServiceJson.Read<ForgotPassRoot>(text);

        Assert.Equal((status, message, errorCode), (register.status, register.message, register.errorCode));
        Assert.Equal((status, message, errorCode), (forgot.status, forgot.message, forgot.errorCode));
    }
}
