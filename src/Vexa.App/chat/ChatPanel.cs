using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.Input;
using Vexa.Platform.UI;
using Vexa.Platform.World;

namespace Vexa.App.Chat;

/// <summary>
/// On the panel's header: dragging it moves the outer scroll with the finger, the wheel steps it,
/// and a tap while the panel is down brings it up. Each drag end or wheel step restarts the snap's wait.
/// </summary>
public class PanelHandle : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerClickHandler
{
    /// <summary>How far one wheel notch moves the panel, as a share of its travel.</summary>
    public const float WheelStep = 0.12f;

    public Chat? chat;

    /// <summary>Canvas units between the panel's two ends.</summary>
    public float travel = 700;

    public void OnBeginDrag(PointerEventData e) => chat?.DragStarted();

    public void OnDrag(PointerEventData e)
    {
        if (chat?.scroll is not { } s || travel <= 0) return;
        s.Value -= e.Delta.Y / travel;
    }

    public void OnEndDrag(PointerEventData e) => chat?.DragPosition();

    public void OnScroll(PointerEventData e)
    {
        if (chat?.scroll is not { } s) return;
        chat.DragStarted();
        s.Value += e.ScrollDelta.Y * WheelStep;
        chat.DragPosition();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (chat?.scroll is { Value: < Chat.UpEnd }) chat.ChatScroll();
    }
}

/// <summary>
/// Places the panel for the outer scroll every frame, eased so the 0.1 snap steps read as one
/// glide, and gives Vexa's stage and her 3D view all the room above it.
/// </summary>
public class ChatPanelSlider : Component
{
    /// <summary>How quickly the drawn panel catches up with the scroll, per second.</summary>
    public const float Follow = 22f;

    public Chat? chat;
    public UIElement? panel;
    public UIElement? stage;
    public Camera3D? camera;

    /// <summary>The panel's top edge when fully up and fully down, and the top of the stage.</summary>
    public float upTop;
    public float downTop;
    public float stageTop;
    public float width = Canvas.ReferenceWidth;
    public float left;

    /// <summary>Where the panel's bottom edge stays.</summary>
    public float bottom = Canvas.ReferenceHeight;

    /// <summary>The stage's left edge and width; the panel covers it only when it stands over it.</summary>
    public float stageLeft;
    public float stageWidth = Canvas.ReferenceWidth;

    /// <summary>With the stage beside the panel, the stage keeps its height whatever the panel does.</summary>
    public float stageBottom = -1;

    /// <summary>Beside the panel, the stage's width with the panel down (it takes the room the panel gives up); -1 keeps it.</summary>
    public float stageWidthDown = -1;

    private float _shown = -1;

    /// <summary>The scroll value the panel is drawn at.</summary>
    public float Shown => _shown;

    protected override void Start() => Place(chat?.scroll?.Value ?? 1);

    protected override void Update()
    {
        float target = chat?.scroll?.Value ?? 1;
        float k = 1 - MathF.Exp(-Follow * Time.DeltaTime);
        float next = _shown + (target - _shown) * k;
        if (MathF.Abs(target - next) < 0.002f) next = target;
        Place(next);
    }

    /// <summary>Places the panel again after its ends or the stage changed (a window resize).</summary>
    public void Relayout()
    {
        float v = _shown;
        _shown = float.NaN;
        Place(v < 0 ? chat?.scroll?.Value ?? 1 : v);
    }

    private void Place(float v)
    {
        if (v == _shown) return;
        _shown = v;
        float top = downTop + (upTop - downTop) * v;
        panel?.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(left, top), new Vector2(width, bottom - top));
        float stageHeight = Math.Max(0, (stageBottom >= 0 ? stageBottom : top) - stageTop);
        float stageW = stageWidthDown < 0 ? stageWidth : stageWidthDown + (stageWidth - stageWidthDown) * v;
        stage?.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(stageLeft, stageTop), new Vector2(stageW, stageHeight));
        if (camera is not null) camera.Viewport = new Rect(stageLeft, stageTop, stageW, stageHeight);
    }
}
