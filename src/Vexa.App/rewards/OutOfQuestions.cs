using Vexa.App.Assistant;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Rewards;

/// <summary>
/// When a question meets an allowance of 0, a card under it in the chat says so, counts down to
/// the refill and offers an advertisement and the wheel. When questions arrive, the waiting
/// question is sent.
/// </summary>
public class OutOfQuestions : Component
{
    public ChatGPT? chatgpt;
    public Chat.Chat? chat;
    public SpinWheel? wheel;
    public GoogleAdsProcess? ads;
    public UIElement? template;
    public float ResolvedHeight = 160;
    public float ResolvedFooterY = 92;

    /// <summary>Opens the wheel panel (the scene decides how).</summary>
    public Action? openWheel;

    public UIElement? Card { get; private set; }
    public string? Waiting { get; private set; }

    private Text? _refill, _watchLabel, _spinLabel, _footer;
    private Phrase? _footerPhrase;
    private Button? _watch, _spin;

    protected override void Awake()
    {
        if (chatgpt is null) return;
        chatgpt.OutOfQuestions += OnOutOfQuestions;
        chatgpt.QuestionsArrived += OnQuestionsArrived;
    }

    protected override void OnDestroy()
    {
        if (chatgpt is null) return;
        chatgpt.OutOfQuestions -= OnOutOfQuestions;
        chatgpt.QuestionsArrived -= OnQuestionsArrived;
    }

    private void OnOutOfQuestions(DateTime refill)
    {
        if (chat?.container is null || template is null) return;
        RemoveCard();
        Waiting = chatgpt?.userInput;
        var card = Host.Instantiate(template, chat.container);
        Card = card;
        _refill = card.FindDeep("Refill") as Text;
        _footer = card.FindDeep("Footer") as Text;
        _watch = card.FindDeep("WatchAd") as Button;
        _spin = card.FindDeep("SpinWheel") as Button;
        _watchLabel = _watch?.Find("Label") as Text;
        _spinLabel = _spin?.Find("Label") as Text;
        _watch?.OnClick.AddListener(() => ads?.ShowRewardedIntersitialAd());
        _spin?.OnClick.AddListener(() => openWheel?.Invoke());
        _footerPhrase = Texts.OutWaiting;
        // It stands in the chat like a message: a reset of the chat removes it with the rest.
        chat.totalMessageGO.Add(card);
        chat.StartRoutine(chat.NewMessagePosted());
        Refresh();
    }

    private void OnQuestionsArrived(int allowance, bool fromRefresh)
    {
        if (Card is null || Card.Destroyed) return;
        var waiting = Waiting;
        Waiting = null;
        _watch?.SetActive(false);
        _spin?.SetActive(false);
        _refill?.SetActive(false);
        bool resend = fromRefresh && !string.IsNullOrEmpty(waiting) && !waiting.StartsWith(ChatGPT.DrawPrefix, StringComparison.Ordinal);
        // A pending drawing is sent by the gate itself; a newer question has already gone out.
        bool drawing = fromRefresh && waiting?.StartsWith(ChatGPT.DrawPrefix, StringComparison.Ordinal) == true;
        if (_footer is not null)
        {
            var phrase = resend || drawing ? Texts.OutBack : Texts.OutBackNoQuestion;
            _footer.Content = phrase.In(Host);
            // No code writes this card again: its last line follows the language by itself.
            _footer.AddComponent(new Translater { Eng = phrase.English, Tr = phrase.Turkish });
            // The card folds to its title and this line: nothing is left to choose.
            _footer.Rect.AnchoredPosition = new System.Numerics.Vector2(_footer.Rect.AnchoredPosition.X, ResolvedFooterY);
        }
        Card.Rect.SizeDelta = new System.Numerics.Vector2(Card.Rect.SizeDelta.X, ResolvedHeight);
        Card = null;
        if (resend) chatgpt!.SendWaitingQuestion(waiting!);
    }

    private void RemoveCard()
    {
        if (Card is null) return;
        if (!Card.Destroyed)
        {
            chat?.totalMessageGO.Remove(Card);
            Host.Destroy(Card);
        }
        Card = null;
    }

    protected override void Update()
    {
        if (Card is null) return;
        if (Card.Destroyed)
        {
            Card = null;
            Waiting = null;
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        // Every line is written from its phrase each frame, so a language switch reaches the card.
        if (_footer is not null && _footerPhrase is not null)
        {
            var footer = _footerPhrase.In(Host);
            if (_footer.Content != footer) _footer.Content = footer;
        }
        if (_refill is not null && chatgpt is not null)
        {
            var left = chatgpt.endDate - Host.Clock.Now;
            _refill.Content = Texts.OutRefill.Format(Host, ChatGPT.CountdownText(left));
        }
        var state = ads?.State ?? GoogleAdsProcess.WatchState.Hidden;
        _watch?.SetActive(state != GoogleAdsProcess.WatchState.Hidden);
        if (_watchLabel is not null)
            _watchLabel.Content = state == GoogleAdsProcess.WatchState.Loading
                ? Texts.AdLoading.In(Host)
                : Texts.AdWatch.Format(Host, ads?.rewardQuestions ?? 0);
        if (_watch is not null) _watch.Interactable = state == GoogleAdsProcess.WatchState.Ready;
        if (_spinLabel is not null && wheel is not null)
            _spinLabel.Content = wheel.CanSpinNow
                ? Texts.OutSpin.In(Host)
                : Texts.OutSpinLater.Format(Host, ChatGPT.CountdownText(wheel.canspinDate - wheel.currentDate));
    }
}
