using System.Collections;
using Vexa.App.Account;
using Vexa.App.Service;
using Vexa.Platform.Web;

namespace Vexa.App.Assistant;

public partial class ChatGPT
{
    /// <summary>After this many questions the service's conversation is replaced by a fresh one.</summary>
    public const int ConversationLimit = 6;

    public IEnumerator OpenAiStartConversation(string? botid)
    {
        using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedRead, "openAi/conversations/start/", botid, m_Access_Token);
        yield return request.Send();
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            yield break;
        }
        Host.Log.Info("Basarili");
        var data = ReadData(request.Text, "conversation start");
        if (data is null) yield break;
        continurConversationId = data.conversationId;
        if (!isFirstEnter) yield break;

        var greeting = FirstChoiceText(data);
        if (greeting is null)
        {
            Host.Log.Info("The conversation start reply carries no greeting.");
            yield break;
        }
        chat?.VexaSendMessage(greeting);
        isFirstEnter = false;
        StartRoutine(GetQuota(true));
    }

    public IEnumerator OpenAiContinueConversation(string? sendquestion, string? conversationid)
    {
        var body = ServiceJson.Utf8(ServiceJson.WriteGeneral(new ConversationJsonToString { question = sendquestion }));
        using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedJsonPost, "openAi/conversations/continue/", conversationid, m_Access_Token, body);
        yield return request.Send();
        if (!request.Succeeded)
        {
            chat?.RemoveOldestThinking();
            Host.Log.Info(request.Error ?? "");
            yield break;
        }
        // A reply that cannot be read ends the question as a failure would, so its indicator goes.
        var data = ReadData(request.Text, "answer");
        if (data is null)
        {
            chat?.RemoveOldestThinking();
            yield break;
        }
        continurConversationId = data.conversationId;
        if (data.conversationQuestionNumber == ConversationLimit) StartRoutine(OpenAiStartConversation(Login.static_botID));
        StartRoutine(GetQuota(true));

        StartTalking(data.audioContent?.audioContent);
        var answer = FirstChoiceText(data);
        if (answer is null)
        {
            Host.Log.Info("The answer reply carries no answer text.");
            chat?.RemoveOldestThinking();
            yield break;
        }
        chat?.VexaSendMessage(answer);
    }

    public IEnumerator OpenAiConversationDraw(string? sendrequest)
    {
        var body = ServiceJson.Utf8(ServiceJson.WriteGeneral(new DrawRequestJsonToString { prompt = sendrequest }));
        using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedJsonPost, "openAi/conversations/draw/", continurConversationId, m_Access_Token, body);
        yield return request.Send();
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            chat?.RemoveOldestThinking();
            yield break;
        }
        var data = ReadData(request.Text, "drawing");
        if (data is null)
        {
            chat?.RemoveOldestThinking();
            yield break;
        }
        Host.Log.Info("Inside Conservation Draw");
        StartRoutine(GetQuota(true));

        StartTalking(data.audioContent?.audioContent);
        var caption = FirstChoiceText(data);
        if (caption is null)
        {
            Host.Log.Info("The drawing reply carries no caption.");
            chat?.RemoveOldestThinking();
            yield break;
        }
        if (string.IsNullOrEmpty(data.drawing?.download_id))
        {
            chat?.VexaSendMessage(caption);
            Host.Log.Info("Send Image Error = " + (data.drawing is null ? "the reply carries no drawing" : "the drawing has no download id"));
            yield break;
        }
        chat?.VexaSendImage(caption, data.drawing.download_id, data.drawing.time);
    }

    /// <summary>The reply's data, or null (logged) when the reply does not read as one.</summary>
    private Data? ReadData(string text, string what)
    {
        try
        {
            var data = ServiceJson.Read<Root>(text).data;
            if (data is null) Host.Log.Info($"The {what} reply carries no data.");
            return data;
        }
        catch (ServiceReplyException e)
        {
            Host.Log.Info(e.Message);
            return null;
        }
    }

    private static string? FirstChoiceText(Data data) => data.aiResponse?.choices is { Count: > 0 } choices ? choices[0]?.text : null;
}
