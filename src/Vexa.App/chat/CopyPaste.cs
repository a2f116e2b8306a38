using System.Collections;
using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;

namespace Vexa.App.Chat;

/// <summary>On every bubble's root: a press held 0.7 seconds opens the copy panel with the bubble's text.</summary>
public class CopyPasteTrigger : Component
{
    public const string ControlTag = "CopyPaste";
    public const double HoldSeconds = 0.7;

    public CopyPasteControl? copypastecontrol;
    public RoutineHandle? copypastepanel;
    public string messagesInGO = "";

    protected override void Start()
    {
        copypastecontrol = Scene.FindWithTagFirst(ControlTag)?.GetComponent<CopyPasteControl>();
    }

    public void TouchDown()
    {
        StopRoutine(copypastepanel);
        copypastepanel = StartRoutine(CopyPanelOpen());
    }

    public void TouchUp() => StopRoutine(copypastepanel);

    private IEnumerator CopyPanelOpen()
    {
        Host.Log.Info("Basladim");
        yield return Wait.Seconds(HoldSeconds);
        if (copypastecontrol is null) yield break;
        copypastecontrol.CopyPanelOpenClose();
        copypastecontrol.SetMessages(messagesInGO);
    }
}

/// <summary>On the element of a bubble that takes touches: hands press and release to the bubble's trigger.</summary>
public class PointDownUpControl : Component, IPointerDownHandler, IPointerUpHandler
{
    public CopyPasteTrigger? copyPasteTrigger;

    public void OnPointerDown(PointerEventData e) => copyPasteTrigger?.TouchDown();

    public void OnPointerUp(PointerEventData e) => copyPasteTrigger?.TouchUp();
}

/// <summary>The scene's copy panel: opened by a long press on a bubble, copies that bubble's text.</summary>
public class CopyPasteControl : Component
{
    public const double ToastSeconds = 1.6;

    public bool CopyPanelStatus;
    public UIElement? CopyCancelPanel;
    public string messages = "";

    /// <summary>A short "Copied" note that fades away after a copy.</summary>
    public UIElement? copiedToast;

    private RoutineHandle? _toast;

    public void CopyPanelOpenClose()
    {
        CopyPanelStatus = !CopyPanelStatus;
        CopyCancelPanel?.SetActive(CopyPanelStatus);
        if (!CopyPanelStatus) messages = "";
    }

    public void CopyTextToClipboard()
    {
        if (messages.Length == 0) return;
        Host.Clipboard.SetText(messages);
        if (copiedToast is null) return;
        StopRoutine(_toast);
        _toast = StartRoutine(FadeToast(copiedToast));
    }

    public void SetMessages(string messages) => this.messages = messages ?? "";

    private IEnumerator FadeToast(UIElement toast)
    {
        toast.Alpha = 1;
        toast.SetActive(true);
        double start = Time.SinceStart;
        // Fully visible for the first half, then fading out.
        while (Time.SinceStart - start < ToastSeconds)
        {
            double t = (Time.SinceStart - start) / ToastSeconds;
            toast.Alpha = t < 0.5 ? 1f : (float)(1 - (t - 0.5) * 2);
            yield return null;
        }
        toast.Alpha = 0;
        toast.SetActive(false);
    }
}
