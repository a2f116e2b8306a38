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
        if (Node is UIElement row) copypastecontrol.PlaceNear(row);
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

    /// <summary>The outline the pressed bubble wears while the panel is open for it.</summary>
    public Color highlight = Color.FromRgb(255, 196, 0);
    public float highlightWidth = 5;

    /// <summary>Space kept between the panel and the bubble, and to the canvas's edges.</summary>
    public float gap = 20;

    private Image? _highlighted;
    private Color _oldOutline;
    private float _oldOutlineWidth;

    public void CopyPanelOpenClose()
    {
        CopyPanelStatus = !CopyPanelStatus;
        CopyCancelPanel?.SetActive(CopyPanelStatus);
        if (!CopyPanelStatus)
        {
            messages = "";
            Unhighlight();
        }
    }

    /// <summary>Copies, then closes: the user is done with the panel once the text is on the clipboard.</summary>
    public void CopyTextToClipboard()
    {
        if (messages.Length == 0) return;
        Host.Clipboard.SetText(messages);
        if (CopyPanelStatus) CopyPanelOpenClose();
        if (copiedToast is null) return;
        StopRoutine(_toast);
        _toast = StartRoutine(FadeToast(copiedToast));
    }

    /// <summary>Opens the panel beside the pressed bubble (above it, or below when there is no room) and outlines the bubble.</summary>
    public void PlaceNear(UIElement row)
    {
        Unhighlight();
        if (!CopyPanelStatus || CopyCancelPanel is null) return;
        var bubble = row.FindDeep("Bubble") as Image ?? row as Image;
        var target = (bubble ?? row).Rect.World;
        var size = CopyCancelPanel.Rect.SizeDelta;
        float y = target.Y - gap - size.Y;
        var screen = Scene.Canvas.Size;
        if (y < screen.Y * 0.1f) y = Math.Min(target.Bottom + gap, screen.Y - size.Y - gap);
        float x = Math.Clamp(target.Center.X - size.X / 2, gap, screen.X - size.X - gap);
        CopyCancelPanel.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(x, y), size);
        if (bubble is null) return;
        _highlighted = bubble;
        _oldOutline = bubble.OutlineColor;
        _oldOutlineWidth = bubble.OutlineWidth;
        bubble.OutlineColor = highlight;
        bubble.OutlineWidth = highlightWidth;
    }

    private void Unhighlight()
    {
        if (_highlighted is null) return;
        _highlighted.OutlineColor = _oldOutline;
        _highlighted.OutlineWidth = _oldOutlineWidth;
        _highlighted = null;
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
