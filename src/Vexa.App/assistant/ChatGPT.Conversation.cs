using System.Collections;
using Vexa.App.Account;
using Vexa.App.Service;
using Vexa.App.Shell;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Assistant;

public partial class ChatGPT
{
    /// <summary>After this many questions the service's conversation is replaced by a fresh one.</summary>
    public const int ConversationLimit = 6;

    public IEnumerator OpenAiStartConversation(string? botid) => StartConversation(botid, noteOnFailure: true);

    /// <summary>
    /// A start that should greet (after the re-login or a reset) says so in the chat when it fails,
    /// with a retry; the quiet start after a conversation's last question only logs.
    /// </summary>
    private IEnumerator StartConversation(string? botid, bool noteOnFailure)
    {
        var epoch = _chatEpoch;
        using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedRead, "openAi/conversations/start/", botid, m_Access_Token);
        yield return request.Send();
        if (ClearedSince(epoch, "conversation start")) yield break;
        bool greets = noteOnFailure && isFirstEnter;
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            if (greets) StartFailed(FailureOf(request, Texts.ChatFailedStart), botid);
            yield break;
        }
        Host.Log.Info("Basarili");
        var data = ReadData(request.Text, "conversation start");
        if (data is null)
        {
            if (greets) StartFailed(Texts.ChatFailedStart, botid);
            yield break;
        }
        continurConversationId = data.conversationId;
        if (!isFirstEnter) yield break;

        var greeting = FirstChoiceText(data);
        if (greeting is null)
        {
            Host.Log.Info("The conversation start reply carries no greeting.");
            yield break;
        }
        RemoveStartNote();
        chat?.VexaSendMessage(greeting);
        isFirstEnter = false;
        StartRoutine(GetQuota(true));
    }

    public IEnumerator OpenAiContinueConversation(string? sendquestion, string? conversationid) =>
        OpenAiContinueConversation(sendquestion, conversationid, null);

    /// <param name="bubble">The question's bubble, under which a failure is told.</param>
    /// <remarks>
    /// The answer is asked for as a stream when the service offers one (the words and the spoken
    /// sentences come as they are made); a service that replies with JSON is read as before.
    /// </remarks>
    public IEnumerator OpenAiContinueConversation(string? sendquestion, string? conversationid, UIElement? bubble)
    {
        var body = ServiceJson.Utf8(ServiceJson.WriteGeneral(new ConversationJsonToString { question = sendquestion, languageCode = TranscribeLanguage }));
        var epoch = _chatEpoch;
        using var request = EventStreamRequest.Post(Host, "openAi/conversations/continue/", conversationid, m_Access_Token, body);
        int generation = _answerGeneration;
        yield return request.Send();
        if (generation != _answerGeneration || ClearedSince(epoch, "answer")) yield break;
        if (request.IsStream)
        {
            yield return ReadAnswerStream(request, sendquestion, bubble, generation);
            yield break;
        }
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            QuestionFailed(FailureOf(request.StatusCode, Texts.ChatFailedServer), sendquestion, bubble);
            yield break;
        }
        AnswerArrived(request.Text, sendquestion, bubble, null, false);
    }

    /// <summary>
    /// The ordinary reply, whole or as the stream's last event. <paramref name="written"/> is the
    /// bubble the stream has been writing into, <paramref name="spoken"/> whether its sentences
    /// were already played (the reply's whole audio is then not played again).
    /// </summary>
    private void AnswerArrived(string text, string? sendquestion, UIElement? bubble, UIElement? written, bool spoken)
    {
        // A reply that cannot be read ends the question as a failure would, so its indicator goes.
        var data = ReadData(text, "answer");
        if (data is null)
        {
            AnswerFailed(Texts.ChatFailedUnreadable, sendquestion, bubble, written);
            return;
        }
        continurConversationId = data.conversationId;
        if (data.conversationQuestionNumber == ConversationLimit) StartRoutine(StartConversation(Login.static_botID, noteOnFailure: false));
        StartRoutine(GetQuota(true));

        var answer = FirstChoiceText(data);
        if (answer is null)
        {
            if (!spoken) SpeakWholeAnswer(data.audioContent?.audioContent);
            Host.Log.Info("The answer reply carries no answer text.");
            AnswerFailed(Texts.ChatFailedUnreadable, sendquestion, bubble, written);
            return;
        }
        if (string.IsNullOrWhiteSpace(answer))
        {
            // nothing to post would leave the indicator for good
            Host.Log.Info("The answer reply carries an empty answer.");
            AnswerFailed(Texts.ChatEmptyAnswer, sendquestion, bubble, written);
            return;
        }
        if (!spoken) SpeakWholeAnswer(data.audioContent?.audioContent);
        if (written is not null && chat is not null) chat.FinishAnswer(written, answer);
        else chat?.VexaSendMessage(answer);
    }

    // A whole answer's voice replaces what is left of an earlier streamed one.
    private void SpeakWholeAnswer(string? audio)
    {
        if (!string.IsNullOrEmpty(audio)) StopSentences();
        StartTalking(audio);
    }

    public IEnumerator OpenAiConversationDraw(string? sendrequest) => OpenAiConversationDraw(sendrequest, null, null);

    /// <param name="question">The question as asked ("/draw …"), which a retry asks again.</param>
    public IEnumerator OpenAiConversationDraw(string? sendrequest, string? question, UIElement? bubble)
    {
        var body = ServiceJson.Utf8(ServiceJson.WriteGeneral(new DrawRequestJsonToString { prompt = sendrequest }));
        var epoch = _chatEpoch;
        using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedJsonPost, "openAi/conversations/draw/", continurConversationId, m_Access_Token, body);
        yield return request.Send();
        if (ClearedSince(epoch, "drawing")) yield break;
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            QuestionFailed(FailureOf(request, Texts.ChatFailedServer), question, bubble);
            yield break;
        }
        var data = ReadData(request.Text, "drawing");
        if (data is null)
        {
            QuestionFailed(Texts.ChatFailedUnreadable, question, bubble);
            yield break;
        }
        Host.Log.Info("Inside Conversation Draw");
        StartRoutine(GetQuota(true));

        var caption = FirstChoiceText(data);
        bool hasPicture = !string.IsNullOrEmpty(data.drawing?.download_id);
        // A picture with no caption is still worth showing; only a reply with neither is a failure.
        if (string.IsNullOrEmpty(caption) && !hasPicture)
        {
            Host.Log.Info("The drawing reply carries no caption.");
            QuestionFailed(Texts.ChatFailedUnreadable, question, bubble);
            yield break;
        }
        if (!hasPicture)
        {
            // the caption (and its speech) would present a picture that is not there
            Host.Log.Info("Send Image Error = " + (data.drawing is null ? "the reply carries no drawing" : "the drawing has no download id"));
            QuestionFailed(Texts.ChatNoPicture, question, bubble);
            yield break;
        }
        StartTalking(data.audioContent?.audioContent);
        chat?.VexaSendImage(caption, data.drawing!.download_id, data.drawing.time);
    }

    private UIElement? _startNote;

    private void StartFailed(Phrase reason, string? botid)
    {
        RemoveStartNote();
        _startNote = chat?.ShowFailure(reason.In(Host), () =>
        {
            _startNote = null;
            // Without a token the start cannot succeed: sign in again first.
            StartRoutine(m_Access_Token is null ? GirisYap_Post() : OpenAiStartConversation(botid));
        });
    }

    private void RemoveStartNote()
    {
        chat?.RemoveNote(_startNote);
        _startNote = null;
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
