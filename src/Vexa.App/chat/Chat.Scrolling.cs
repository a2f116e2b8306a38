using System.Collections;
using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.Devices;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>
/// The chat panel's outer scroll and input bar: the panel slides over Vexa (1 up, reading the chat;
/// 0 down, Vexa close), snaps to its nearer end after a drag or the wheel, and the input bar swaps
/// its controls with the field's focus and text.
/// </summary>
public partial class Chat
{
    public const float UpEnd = 0.98f;
    public const float DownEnd = 0.01f;
    public const float SnapStep = 0.1f;
    public const double SnapDelaySeconds = 0.3;
    public const double KeyboardDelaySeconds = 0.25;

    // Supplied by the scene.
    public Scrollbar? scroll;
    public UIElement? chat;
    public UIElement? Audioeffects;
    public UIElement? allchatbox;
    public UIElement? FakeUpSlider;
    public UIElement? SendButton;
    public UIElement? MicrophoneSendButton;
    public UIElement? DownButton;
    public UIElement? ResetButton;

    /// <summary>Told after the input bar's controls were swapped, for the scene to place them.</summary>
    public event Action? controlsChanged;

    /// <summary>The on-screen keyboard to stand above; the host's unless a test supplies one.</summary>
    public IScreenKeyboard? keyboard;

    public float allchatboxoldpos;
    public float oldFakeUpSliderpos;
    public float allchatboxnewpos;
    public float timer;
    public float delayAmount = 0.025f;
    public bool dragging;
    public bool activechat = true;

    private RoutineHandle? _dragEnded;
    private RoutineHandle? _keyboardQuery;

    protected override void Start()
    {
        keyboard ??= Host.ScreenKeyboard;
        if (allchatbox is not null) allchatboxoldpos = allchatbox.Rect.AnchoredPosition.Y;
        if (FakeUpSlider is not null) oldFakeUpSliderpos = FakeUpSlider.Rect.AnchoredPosition.Y;
        // The controls follow the field at once, not only at the next fixed step: a tap on send
        // right after typing must find the send control there.
        chatbox?.OnValueChanged.AddListener(_ => SwapControls());
        chatbox?.OnFocusChanged.AddListener(_ => SwapControls());
    }

    protected override void FixedUpdate()
    {
        // Return is the field's own submit event, wired to the send control's path by the scene:
        // one press sends once, bubble and question together.
        ShowPanelsForScroll();
        InputBarStep();
        SnapStepOnce();
    }

    /// <summary>
    /// Exactly one of the chat and the recording panel shows, wherever the panel is: while it slides
    /// its messages stay drawn, clipped to the panel, rather than vanishing until it settles.
    /// </summary>
    private void ShowPanelsForScroll()
    {
        if (scroll is null) return;
        if (chat is not null && chat.Active != activechat) chat.SetActive(activechat);
        if (Audioeffects is not null && Audioeffects.Active == activechat) Audioeffects.SetActive(!activechat);
        // Reset stays reachable wherever the panel is; it asks before it clears a long chat.
        if (ResetButton is not null && !ResetButton.Active) ResetButton.SetActive(true);
    }

    private void InputBarStep()
    {
        if (chatbox is null) return;
        SwapControls();
        if (chatbox.IsFocused)
        {
            // One query at a time: on a desktop it answers 0 at once, on a phone it follows the keyboard.
            if (_keyboardQuery is null || _keyboardQuery.Finished) _keyboardQuery = StartRoutine(GetKeyboardHeight());
            dragging = false;
            if (scroll is not null) scroll.Value = 1;
            MoveY(FakeUpSlider, oldFakeUpSliderpos - allchatboxnewpos);
            MoveY(allchatbox, allchatboxoldpos - allchatboxnewpos);
        }
        else
        {
            MoveY(FakeUpSlider, oldFakeUpSliderpos);
            MoveY(allchatbox, allchatboxoldpos);
        }
    }

    /// <summary>
    /// Typing shows the handle's glow and the down control instead of the microphone; any text,
    /// spaces included, shows send. A mouse has no on-screen Return, so send stays while typing.
    /// </summary>
    private void SwapControls()
    {
        if (chatbox is null) return;
        bool hasText = !string.IsNullOrEmpty(chatbox.Text);
        bool focused = chatbox.IsFocused;
        bool sendWas = SendButton?.Active ?? false, downWas = DownButton?.Active ?? false;
        FakeUpSlider?.SetActive(focused);
        DownButton?.SetActive(focused);
        MicrophoneSendButton?.SetActive(!focused && !hasText);
        SendButton?.SetActive(hasText);
        if (_placed && sendWas == hasText && downWas == focused) return;
        _placed = true;
        controlsChanged?.Invoke();
    }

    private bool _placed;

    // The canvas's y grows downwards, so a keyboard height lifts an element by lowering its y.
    private static void MoveY(UIElement? e, float y)
    {
        if (e is null) return;
        var p = e.Rect.AnchoredPosition;
        if (p.Y != y) e.Rect.AnchoredPosition = new Vector2(p.X, y);
    }

    private void SnapStepOnce()
    {
        timer += Time.FixedDeltaTime;
        if (timer < delayAmount || !dragging || scroll is null) return;
        timer = 0;
        float v = scroll.Value;
        if (v >= 0.5f)
        {
            v += SnapStep;
            if (v >= 1) { v = 1; dragging = false; }
        }
        else
        {
            v -= SnapStep;
            if (v <= 0) { v = 0; dragging = false; }
        }
        scroll.Value = v;
    }

    /// <summary>The end of a drag or a wheel step: the snap starts 0.3 s after the last of them.</summary>
    public void DragPosition()
    {
        StopRoutine(_dragEnded);
        _dragEnded = StartRoutine(DragEnded());
    }

    /// <summary>A new drag takes the panel from a snap under way.</summary>
    public void DragStarted()
    {
        StopRoutine(_dragEnded);
        dragging = false;
    }

    public void ChatScroll() => StartRoutine(ChatClicked());

    public void ChatInsideScroll() => StartRoutine(NewMessagePosted());

    /// <summary>Keeps the field focused after a submit, so the next question can follow at once.</summary>
    public void OninputfieldSubmit()
    {
        chatbox?.Select();
        chatbox?.ActivateInputField();
    }

    /// <summary>Sends the panel to the other end (the panel's up/down control).</summary>
    public void TogglePanel()
    {
        if (scroll is null) return;
        chatbox?.DeactivateInputField();
        StopRoutine(_dragEnded);
        // The snap runs from just past the middle on the far side, so it travels as a drag release does.
        scroll.Value = scroll.Value >= 0.5f ? 0.49f : 0.5f;
        dragging = true;
        timer = delayAmount;
    }

    public IEnumerator DragEnded()
    {
        yield return Wait.Seconds(SnapDelaySeconds);
        dragging = true;
    }

    public IEnumerator ChatClicked()
    {
        yield return null;
        if (scroll is not null) scroll.Value = 1;
    }

    public IEnumerator GetKeyboardHeight()
    {
        yield return Wait.Seconds(KeyboardDelaySeconds);
        var k = keyboard ?? Host.ScreenKeyboard;
        int covered = k.CoveredHeight();
        int screen = k.ScreenHeight;
        allchatboxnewpos = covered <= 0 || screen <= 0 ? 0 : covered * Scene.Canvas.Height / screen;
    }
}
