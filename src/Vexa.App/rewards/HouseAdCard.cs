using System.Numerics;
using Vexa.App.Shell;
using Vexa.Platform;
using Vexa.Platform.Ads;
using Vexa.Platform.UI;

namespace Vexa.App.Rewards;

/// <summary>
/// Shows a house advertisement full screen, clearly labelled as one, with a visible countdown
/// after which its reward is earned; closing it early earns nothing. Also the banner strip.
/// </summary>
public class HouseAdCard : Component, IHouseAdPresenter
{
    public UIElement? overlay;
    public RawImage? picture;
    public Text? title;
    public Text? body;
    public Text? countdown;
    public UIElement? countdownPill;
    public Image? progress;
    public float progressWidth;
    public Text? note;
    public Button? close;
    public Button? learnMore;
    public UIElement? banner;
    public Text? bannerTitle;

    private IAdShowSink? _sink;
    private HouseShowing? _showing;
    private float _remaining;
    private bool _earned;
    // What the card says once the countdown is over: null while the credit is on its way.
    private string? _creditText;
    private string _target = "";

    public bool IsShowing => overlay?.Active == true;

    public float Remaining => _remaining;

    protected override void Awake()
    {
        close?.OnClick.AddListener(Close);
        learnMore?.OnClick.AddListener(OpenTarget);
    }

    public void Present(HouseAd ad, HouseShowing showing, IAdShowSink sink)
    {
        if (IsShowing) Close();
        _sink = sink;
        _showing = showing;
        _remaining = showing.Reward is null ? 0 : showing.CountdownSeconds;
        _earned = false;
        _creditText = null;
        _target = ad.Target;
        if (title is not null) title.Content = ad.Title;
        if (body is not null) body.Content = ad.Text;
        if (picture is not null)
        {
            // The advertisement owns its picture and frees it when it is destroyed; the card only shows it.
            picture.OwnsTexture = false;
            picture.Texture = ad.Picture;
        }
        learnMore?.SetActive(ad.Target.Length > 0);
        countdownPill?.SetActive(showing.Reward is not null);
        note?.SetActive(showing.Reward is not null);
        if (note is not null) note.Content = Texts.AdEarlyNote.In(Host);
        UpdateCountdown();
        overlay?.SetActive(true);
        sink.Opened();
    }

    protected override void Update()
    {
        if (!IsShowing || _showing?.Reward is not { } reward || _earned) return;
        _remaining = Math.Max(0, _remaining - Time.DeltaTime);
        if (_remaining <= 0)
        {
            _earned = true;
            _sink?.RewardEarned(reward);
            note?.SetActive(false);
        }
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (_showing?.Reward is not { } reward) return;
        if (countdown is not null)
            countdown.Content = _earned
                ? _creditText ?? Texts.AdCrediting.In(Host)
                : Texts.AdCountdown.Format(Host, (int)MathF.Ceiling(_remaining));
        if (progress is not null && _showing.CountdownSeconds > 0)
        {
            float done = 1 - _remaining / _showing.CountdownSeconds;
            progress.Rect.SizeDelta = new Vector2(progressWidth * Math.Clamp(done, 0, 1), progress.Rect.SizeDelta.Y);
        }
    }

    /// <summary>Nothing more to wait for: the reward is earned, or the card pays none.</summary>
    public bool Finished => IsShowing && (_showing?.Reward is null || _earned);

    /// <summary>The service answered the credit: questions earned, or why none were.</summary>
    public void CreditAnswered(int credited, string? reason) =>
        CreditEnded(credited > 0 ? Texts.AdEarned.Format(Host, credited) : Texts.AdNotCredited.Format(Host, reason ?? ""));

    /// <summary>The credit could not be made; the card never says the questions were earned.</summary>
    public void CreditFailed() => CreditEnded(Texts.AdCreditFailed.In(Host));

    private void CreditEnded(string text)
    {
        if (!IsShowing || !_earned) return;
        _creditText = text;
        UpdateCountdown();
    }

    public void Close()
    {
        if (!IsShowing) return;
        overlay?.SetActive(false);
        if (picture is not null) picture.Texture = null;
        var sink = _sink;
        _sink = null;
        _showing = null;
        sink?.Closed();
    }

    private void OpenTarget()
    {
        if (_target.Length > 0) Host.UrlOpener.Open(_target);
    }

    public void ShowBanner(HouseAd ad, AdSize size, AdPosition position)
    {
        if (bannerTitle is not null) bannerTitle.Content = ad.Title;
        banner?.SetActive(true);
    }

    public void HideBanner() => banner?.SetActive(false);
}
