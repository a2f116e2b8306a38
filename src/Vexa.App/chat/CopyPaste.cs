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

    /// <summary>The small turned square on the panel's edge that points at its bubble.</summary>
    public UIElement? pointer;
    public float pointerSize = 44;

    /// <summary>Covers the panel's edge where the pointer leaves it, so their edges run into each other.</summary>
    public UIElement? pointerJoin;
    public float edgeWidth;

    // The turned square's tip stands this far out of the panel's edge.
    private float PointerReach => pointerSize * 0.71f;

    private Image? _highlighted;
    // The bubble's square corner: the outline goes round the rounded bubble only, so it steps aside.
    private UIElement? _hiddenTail;
    private Color _oldOutline;
    private float _oldOutlineWidth;

    // The room the panel takes in the list, right under the pressed row, so no message is covered.
    private UIElement? _room;
    private UIElement? _target;
    private bool _revealed;

    public void CopyPanelOpenClose()
    {
        CopyPanelStatus = !CopyPanelStatus;
        CopyCancelPanel?.SetActive(CopyPanelStatus);
        pointer?.SetActive(CopyPanelStatus && _target is not null);
        pointerJoin?.SetActive(CopyPanelStatus && _target is not null);
        if (!CopyPanelStatus)
        {
            messages = "";
            Unhighlight();
            CloseRoom();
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

    /// <summary>
    /// Opens the panel under the pressed bubble, pointing at it, and outlines the bubble. The list
    /// makes room for the panel right under the bubble's row, so the panel covers no other message;
    /// a bubble outside a list gets the panel above it (or below when there is no room).
    /// </summary>
    public void PlaceNear(UIElement row)
    {
        Unhighlight();
        CloseRoom();
        if (!CopyPanelStatus || CopyCancelPanel is null) return;
        var bubble = row.FindDeep("Bubble") as Image ?? row as Image;
        _target = bubble ?? row;
        if (row.ParentElement is VerticalLayout list)
        {
            _room = new UIElement("CopyRoom") { RaycastTarget = false };
            list.Add(_room);
            _room.SetSiblingIndex(row.SiblingIndex + 1);
            _room.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero,
                new System.Numerics.Vector2(0, CopyCancelPanel.Rect.SizeDelta.Y + PointerReach));
            _revealed = false;
        }
        Place();
        if (bubble is null) return;
        _highlighted = bubble;
        _oldOutline = bubble.OutlineColor;
        _oldOutlineWidth = bubble.OutlineWidth;
        bubble.OutlineColor = highlight;
        bubble.OutlineWidth = highlightWidth;
        if (row.Find<UIElement>("Tail") is { Active: true } tail)
        {
            _hiddenTail = tail;
            tail.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (!CopyPanelStatus || _target is null) return;
        if (_target.Destroyed || !_target.ActiveInHierarchy)
        {
            CopyPanelOpenClose();
            return;
        }
        Reveal();
        Place();
    }

    /// <summary>Follows the bubble (the list scrolls, the panel slides); the pointer stays on the bubble's middle.</summary>
    private void Place()
    {
        if (CopyCancelPanel is null || _target is null) return;
        var target = _target.Rect.World;
        var size = CopyCancelPanel.Rect.SizeDelta;
        var screen = Scene.Canvas.Size;
        float y;
        bool under = true;
        // In the list the row's spacing lies between bubble and room: the tip ends just under the bubble.
        if (_room is not null) y = target.Bottom + PointerReach + 8;
        else
        {
            y = target.Y - gap - size.Y;
            under = y < screen.Y * 0.1f;
            if (under) y = Math.Min(target.Bottom + gap, screen.Y - size.Y - gap);
        }
        var bounds = _target.ParentElement?.ParentElement is { } holder ? holder.VisibleRect() : new Rect(0, 0, screen.X, screen.Y);
        float x = Math.Clamp(target.Center.X - size.X / 2, Math.Max(gap, bounds.X + gap), Math.Min(screen.X, bounds.Right - gap) - size.X);
        CopyCancelPanel.Rect.Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(x, y), size);
        if (pointer is null) return;
        float px = Math.Clamp(target.Center.X - x, pointerSize, size.X - pointerSize);
        pointer.SetActive(true);
        float edgeY = y + (under ? 0 : size.Y);
        pointer.Rect.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0.5f, 0.5f),
            new System.Numerics.Vector2(x + px, edgeY), new System.Numerics.Vector2(pointerSize, pointerSize));
        if (pointerJoin is null || edgeWidth <= 0) return;
        // As wide as the pointer's base inside its own edge, and as deep as the panel's edge.
        float joinWidth = pointerSize * 1.41f - 4 * edgeWidth;
        pointerJoin.SetActive(true);
        pointerJoin.Rect.Place(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0.5f, under ? 0 : 1),
            new System.Numerics.Vector2(x + px, edgeY), new System.Numerics.Vector2(joinWidth, edgeWidth + 1));
    }

    /// <summary>Once the list has laid out its room, scrolls just enough to show the panel whole.</summary>
    private void Reveal()
    {
        if (_revealed || _room is null || _room.Rect.World.Height <= 0) return;
        _revealed = true;
        if (_room.ParentElement?.ParentElement is not ScrollView view || view.ScrollRange <= 0) return;
        float below = _room.Rect.World.Bottom - view.Rect.World.Bottom;
        if (below <= 0) return;
        float offset = (1 - view.VerticalNormalizedPosition) * view.ScrollRange + below;
        view.VerticalNormalizedPosition = 1 - Math.Min(offset, view.ScrollRange) / view.ScrollRange;
    }

    private void CloseRoom()
    {
        _target = null;
        pointer?.SetActive(false);
        pointerJoin?.SetActive(false);
        if (_room is null) return;
        if (!_room.Destroyed) Host.Destroy(_room);
        _room = null;
    }

    private void Unhighlight()
    {
        if (_hiddenTail is { Destroyed: false }) _hiddenTail.SetActive(true);
        _hiddenTail = null;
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
