using System.Text;
using Vexa.App.Service;

namespace Vexa.App.Tests.Service;

public class ServiceJsonWriterTests
{
    private static readonly Dictionary<string, (Func<string> Write, string Expected)> Cases = new()
    {
        ["login without e-mail, field writer"] = (
            () => ServiceJson.WriteFields(new JsonConvertLogin { password = "x" }),
            """{"email":"","password":"x"}"""),
        ["login without e-mail, general writer"] = (
            () => ServiceJson.WriteGeneral(new JsonConvertLogin { password = "x" }),
            """{"email":null,"password":"x"}"""),
        ["login by constructor"] = (
            () => ServiceJson.WriteFields(new JsonConvertLogin("ada@vexa.app", "s3cret!")),
            """{"email":"ada@vexa.app","password":"s3cret!"}"""),
        ["conversation without question, general writer"] = (
            () => ServiceJson.WriteGeneral(new ConversationJsonToString()),
            """{"question":null,"languageCode":null}"""),
        ["conversation without question, field writer"] = (
            () => ServiceJson.WriteFields(new ConversationJsonToString()),
            """{"question":"","languageCode":""}"""),
        ["conversation keeps Turkish letters, quotes and plus unescaped"] = (
            () => ServiceJson.WriteGeneral(new ConversationJsonToString { question = "Nasılsın? \"iyi\" + <b>\n", languageCode = "tr-TR" }),
            """{"question":"Nasılsın? \"iyi\" + <b>\n","languageCode":"tr-TR"}"""),
        ["drawing prompt"] = (
            () => ServiceJson.WriteGeneral(new DrawRequestJsonToString { prompt = " a red fox" }),
            """{"prompt":" a red fox"}"""),
        ["transcription, all members in order"] = (
            () => ServiceJson.WriteFields(new TranscribesAudio { languageCode = "tr-TR", sampleRateHertz = 44100, audioContent = "UklGRiQAAABXQVZF" }),
            """{"languageCode":"tr-TR","sampleRateHertz":44100,"audioContent":"UklGRiQAAABXQVZF"}"""),
        ["transcription left empty"] = (
            () => ServiceJson.WriteFields(new TranscribesAudio()),
            """{"languageCode":"","sampleRateHertz":0,"audioContent":""}"""),
        ["register, five values: referral sent as empty text"] = (
            () => ServiceJson.WriteFields(new JsonConvertRegister("Ada", "ada@vexa.app", "password1", "password2", "eng-US")),
            """{"name":"Ada","email":"ada@vexa.app","password":"password1","passwordConfirm":"password2","lang":"eng-US","refererId":""}"""),
        ["register, six values"] = (
            () => ServiceJson.WriteFields(new JsonConvertRegister("Ada", "ada@vexa.app", "password1", "password2", "eng-US", "64f1c0ffee")),
            """{"name":"Ada","email":"ada@vexa.app","password":"password1","passwordConfirm":"password2","lang":"eng-US","refererId":"64f1c0ffee"}"""),
        ["forgot, e-mail alone"] = (
            () => ServiceJson.WriteFields(new JsonConvertForgot("ada@vexa.app")),
            """{"email":"ada@vexa.app","passwordUpdateCode":"","password":"","passwordConfirm":""}"""),
        ["forgot, all four"] = (
            () => ServiceJson.WriteFields(new JsonConvertForgot("ada@vexa.app", "482913", "newpass12", "newpass13")),
            """{"email":"ada@vexa.app","passwordUpdateCode":"482913","password":"newpass12","passwordConfirm":"newpass13"}"""),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Writes_every_member_in_order_with_the_writers_null_form(string name)
    {
        var (write, expected) = Cases[name];
        Assert.Equal(expected, write());
    }

    [Theory]
    [InlineData("", new byte[0])]
    [InlineData("{\"a\":1}", new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x31, 0x7D })]
    [InlineData("ış", new byte[] { 0xC4, 0xB1, 0xC5, 0x9F })]
    public void Utf8_has_no_byte_order_mark(string text, byte[] expected)
    {
        Assert.Equal(expected, ServiceJson.Utf8(text));
    }

    [Fact]
    public void Body_bytes_decode_back_to_the_written_text()
    {
        string json = ServiceJson.WriteFields(new JsonConvertLogin("şule@örnek.com.tr", "ğüşıöç"));

        Assert.Equal(json, Encoding.UTF8.GetString(ServiceJson.Utf8(json)));
        Assert.Contains("şule@örnek.com.tr", json);
    }

    [Fact]
    public void A_type_outside_the_service_records_is_refused_by_name()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ServiceJson.WriteGeneral(new NotARecord()));
        Assert.Contains(nameof(NotARecord), e.Message);
    }

    private sealed class NotARecord
    {
        public string? value { get; set; }
    }
}
