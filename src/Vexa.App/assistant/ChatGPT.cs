using System.Collections;
using System.Globalization;
using Vexa.App.Account;
using Vexa.App.Character;
using Vexa.App.Chat;
using Vexa.App.Service;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.App.Assistant;

/// <summary>
/// The assistant controller of the main scene: signs in again for its own token, gates every
/// question on the allowance, and turns replies into bubbles, speech and the character's pose.
/// </summary>
public partial class ChatGPT : Component
{
    public const string LanguageKey = Texts.LanguageKey;
    public const string SceneLanguage = Texts.EnglishTag;
    public const int SceneFrameRate = 60;
    public const string DrawPrefix = "/draw";

    /// <summary>While the refill is due, the allowance is asked again at most this often, one request at a time.</summary>
    public const double RefillAskInterval = 1.0;

    // Supplied by the scene.
    public InputField? inputField;
    public Button? SendButton;
    public Button? TrashButton;
    public Chat.Chat? chat;
    public Text? microphoneTimerText;
    public UIElement? microphoneTimerGO;
    public Text? totalQuestionNumber;
    public Text? totalQuestionNumber2;
    public Visualizer? visualizer;
    public UIElement? audioeffects;
    public UIElement? audiovis;
    public AudioSpeakControl? audioControl;
    public UI_Assistant? displaytext;
    public AnimationControl? m_AnimationControl;
    public AudioSource? myAudioSource;
    public AudioSource? speechtotextSource;

    public bool isFirstEnter = true;
    public string? m_Email;
    public string? m_Password;
    public string? m_Access_Token;
    public string? continurConversationId;
    public string? userInput;
    public bool dateTimer;
    public bool dateTimerPremium = true;
    public DateTime endDate;
    public DateTime currentDate;
    public TimeSpan timeDifference;
    public string? time;
    public string deviceName = "";
    public AudioClip? userVoiceClip;
    public float microphoneTimer;
    public float sendtimer;
    public bool microphoneRecording;
    public string TranscribeLanguage = "en-US";

    private bool _refillAskInFlight;
    private double _lastRefillAsk = double.NegativeInfinity;

    // The pending question lost its indicator when the allowance was 0; if it is sent later, it gets one back.
    private bool _pendingWithoutIndicator;

    // Counts resets: a request begun before the last one belongs to a cleared chat, and its reply is dropped.
    private int _chatEpoch;

    /// <summary>True, logged, when a reset came between the start of a request and its reply.</summary>
    private bool ClearedSince(int epoch, string what)
    {
        if (epoch == _chatEpoch) return false;
        Host.Log.Info($"The chat was reset while the {what} was on its way; the reply is dropped.");
        return true;
    }

    protected override void Start()
    {
        // A first start gets English; a language the user chose in the menu is kept, one the app does not have is not.
        if (!Host.Preferences.TryGetString(LanguageKey, out var lang) || (lang != Texts.EnglishTag && lang != Texts.TurkishTag))
            Host.Preferences.SetString(LanguageKey, SceneLanguage);
        Time.TargetFrameRate = SceneFrameRate;
        GetAccessTokenFirstEnter(Login.static_email, Login.static_password);
        PermissionCheck();
    }

    protected override void Update()
    {
        if (microphoneRecording) RecordingFrame();

        var now = Host.Clock.Now;
        currentDate = now;
        if (dateTimer)
        {
            if (now < endDate)
            {
                timeDifference = endDate - now;
                time = CountdownText(timeDifference);
                if (totalQuestionNumber is not null) totalQuestionNumber.Content = time;
                if (totalQuestionNumber2 is not null) totalQuestionNumber2.Content = time;
            }
            else
            {
                dateTimer = false;
                dateTimerPremium = false;
            }
        }
        else if (!dateTimerPremium && !_refillAskInFlight && Time.SinceStart - _lastRefillAsk >= RefillAskInterval - 1e-9)
        {
            _lastRefillAsk = Time.SinceStart;
            StartRoutine(AskRefill());
        }
    }

    /// <summary>
    /// Hours, minutes and seconds left, two digits each, the fraction dropped. A wait of a day or
    /// more keeps counting its hours past 23 (31:05:09), so the text never claims less than is left.
    /// </summary>
    public static string CountdownText(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        long hours = (long)Math.Floor(left.TotalHours);
        return string.Create(CultureInfo.InvariantCulture, $"{hours:00}:{left.Minutes:00}:{left.Seconds:00}");
    }

    public void GetAccessTokenFirstEnter(string? email, string? password)
    {
        m_Email = email;
        m_Password = password;
        StartRoutine(GirisYap_Post());
    }

    public IEnumerator GirisYap_Post()
    {
        yield return SignInAgain();
        if (m_Access_Token is null)
        {
            chat?.ShowFailure(Texts.ChatFailedSignIn.In(Host), () => StartRoutine(GirisYap_Post()));
            yield break;
        }
        StartRoutine(OpenAiStartConversation(Login.static_botID));
    }

    /// <summary>The re-login itself: on success the token is set, on failure the error is logged and the token is left as it was.</summary>
    private IEnumerator SignInAgain()
    {
        var body = ServiceJson.Utf8(ServiceJson.WriteFields(new JsonConvertLogin(m_Email, m_Password)));
        using var request = ServiceRequest.Create(Host, RequestKind.AnonymousJsonPost, "auth/login", null, null, body);
        yield return request.Send();
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            yield break;
        }
        LoginJsontoString reply;
        try { reply = ServiceJson.ReadFields<LoginJsontoString>(request.Text); }
        catch (ServiceReplyException e)
        {
            Host.Log.Info(e.Message);
            yield break;
        }
        m_Access_Token = reply.access_token;
    }

    /// <summary>Takes the typed question; the chat has already posted it from the same field.</summary>
    public void SendReply()
    {
        if (inputField is null || inputField.Text == "") return;
        userInput = inputField.Text;
        _pendingWithoutIndicator = false;
        Host.Log.Info(userInput);
        inputField.Text = "";
        StartRoutine(GetQuota(false, userInput, chat?.LastUserBubble));
    }

    /// <summary>With false, the gate of the pending question; with true, a refresh of the two labels.</summary>
    public IEnumerator GetQuota(bool _isFirstEnter) => GetQuota(_isFirstEnter, _isFirstEnter ? null : userInput, null);

    /// <summary>
    /// The gate of one question, which keeps its own text from the moment it was asked: a later
    /// question cannot take its place while its allowance reply is on the way.
    /// </summary>
    public IEnumerator GetQuota(bool _isFirstEnter, string? question, UIElement? bubble)
    {
        var epoch = _chatEpoch;
        using var request = ServiceRequest.Create(Host, RequestKind.AuthorisedRead, "openAi/quotas", null, m_Access_Token);
        yield return request.Send();
        // a question asked in a chat cleared since is neither sent nor told as failed
        if (!_isFirstEnter && ClearedSince(epoch, "allowance check")) yield break;
        if (!request.Succeeded)
        {
            Host.Log.Info(request.Error ?? "");
            // Only a question's own gate ends that question; a failed refresh leaves waiting answers alone.
            if (!_isFirstEnter) QuestionFailed(FailureOf(request, Texts.ChatFailedAllowance), question, bubble);
            yield break;
        }
        Data? data;
        try { data = ServiceJson.Read<Root>(request.Text).data; }
        catch (ServiceReplyException e)
        {
            Host.Log.Info(e.Message);
            if (!_isFirstEnter) QuestionFailed(Texts.ChatFailedUnreadable, question, bubble);
            yield break;
        }
        if (data is null)
        {
            Host.Log.Info("The allowance reply carries no data.");
            if (!_isFirstEnter) QuestionFailed(Texts.ChatFailedUnreadable, question, bubble);
            yield break;
        }

        int allowance = data.userOpenAiLimit;
        if (allowance != 0)
        {
            dateTimer = false;
            dateTimerPremium = true;
            string shown = allowance.ToString(CultureInfo.InvariantCulture);
            Host.Log.Info(shown);
            if (totalQuestionNumber is not null) totalQuestionNumber.Content = shown;
            if (totalQuestionNumber2 is not null) totalQuestionNumber2.Content = shown;
            RaiseQuestionsArrived(allowance, _isFirstEnter);

            if (!_isFirstEnter && question is not null)
            {
                if (question.StartsWith(DrawPrefix, StringComparison.Ordinal))
                {
                    // The pending text keeps only the prompt, so no refresh sends the drawing again.
                    if (userInput == question) userInput = question.Length <= DrawPrefix.Length + 1 ? "" : question[(DrawPrefix.Length + 1)..];
                    SendDrawing(question, hadNoIndicator: false, bubble);
                    yield break;
                }
                StartRoutine(OpenAiContinueConversation(question, continurConversationId, bubble));
                yield break;
            }
            if (!string.IsNullOrEmpty(userInput) && userInput.StartsWith(DrawPrefix, StringComparison.Ordinal)) SendPendingDrawing();
            yield break;
        }

        if (!TryReadRefillTime(data.questionComeBack, out var refill))
        {
            Host.Log.Info("The allowance refill time could not be read: \"" + data.questionComeBack + "\"");
            if (!_isFirstEnter) QuestionFailed(Texts.ChatFailedUnreadable, question, bubble);
            yield break;
        }
        endDate = refill;
        dateTimer = true;
        dateTimerPremium = false;
        // The question is not sent; its indicator goes, and the labels' countdown says why.
        if (!_isFirstEnter)
        {
            chat?.RemoveOldestThinking();
            _pendingWithoutIndicator = true;
            RaiseOutOfQuestions(refill);
        }
    }

    /// <summary>A drawing that waited for the allowance to come back.</summary>
    private void SendPendingDrawing()
    {
        var pending = userInput!;
        bool hadNoIndicator = _pendingWithoutIndicator;
        _pendingWithoutIndicator = false;
        userInput = pending.Length <= DrawPrefix.Length + 1 ? "" : pending[(DrawPrefix.Length + 1)..];
        SendDrawing(pending, hadNoIndicator, null);
    }

    private void SendDrawing(string question, bool hadNoIndicator, UIElement? bubble)
    {
        if (question.Length <= DrawPrefix.Length + 1)
        {
            // Nothing to draw: drop the question rather than send an empty prompt.
            Host.Log.Info("A drawing needs a prompt after \"/draw\"; the question was dropped.");
            if (!hadNoIndicator) chat?.RemoveOldestThinking();
            return;
        }
        var prompt = question[(DrawPrefix.Length + 1)..];
        Host.Log.Info("Requesting Image = " + prompt);
        if (hadNoIndicator) chat?.AddThinking();
        StartRoutine(OpenAiConversationDraw(prompt, question, bubble));
    }

    /// <summary>A zone designator in the text is honoured; the result is local time.</summary>
    public static bool TryReadRefillTime(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var parsed)) return false;
        local = parsed.Kind == DateTimeKind.Utc ? parsed.ToLocalTime() : parsed;
        return true;
    }

    private IEnumerator AskRefill()
    {
        _refillAskInFlight = true;
        try
        {
            yield return GetQuota(true);
        }
        finally
        {
            _refillAskInFlight = false;
        }
    }

    /// <summary>
    /// Ends a question without its answer: its indicator goes and a note under it says why, with a
    /// retry that asks the same text again (signing in and opening a conversation first when those failed).
    /// </summary>
    internal void QuestionFailed(Phrase reason, string? question, UIElement? bubble)
    {
        chat?.RemoveOldestThinking();
        if (chat is null) return;
        Action? retry = question is null ? null : () => StartRoutine(AskAgain(question, bubble));
        chat.ShowFailure(reason.In(Host), retry, bubble);
    }

    private IEnumerator AskAgain(string question, UIElement? bubble)
    {
        chat?.AddThinking(bubble);
        if (m_Access_Token is null) yield return SignInAgain();
        if (m_Access_Token is null)
        {
            QuestionFailed(Texts.ChatFailedSignIn, question, bubble);
            yield break;
        }
        if (continurConversationId is null) yield return StartConversation(Login.static_botID, noteOnFailure: false);
        if (continurConversationId is null)
        {
            QuestionFailed(Texts.ChatFailedStart, question, bubble);
            yield break;
        }
        userInput = question;
        yield return GetQuota(false, question, bubble);
    }

    internal static Phrase FailureOf(ServiceRequest request, Phrase otherwise) => FailureOf(request.StatusCode, otherwise);

    public void ResetChatBox()
    {
        StopAnswerStreams();
        _chatEpoch++;
        chat?.DestroyMessages();
        isFirstEnter = true;
        StartRoutine(OpenAiStartConversation(Login.static_botID));
    }
}
