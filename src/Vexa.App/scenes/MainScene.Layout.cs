using Vexa.App.Chat;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Scenes;

public static partial class MainScene
{
    /// <summary>
    /// Fits the stage and the chat panel to the window. Portrait: the stage keeps its height under the
    /// header and the panel takes the rest, so a taller window gives the chat more lines. Landscape:
    /// the stage on the left, the panel as a column on the right, both under the header across.
    /// </summary>
    public sealed class WindowLayout : Component
    {
        public ChatPanelSlider? slider;
        public PanelHandle? handle;

        private System.Numerics.Vector2 _size = new(-1, -1);

        protected override void Start()
        {
            Apply();
            FitLens();
        }

        protected override void Update()
        {
            Apply();
            FitLens();
        }

        private void Apply()
        {
            if (slider is null || Scene?.Canvas is not { } canvas || canvas.Size == _size) return;
            _size = canvas.Size;
            var (w, h) = (canvas.Width, canvas.Height);
            float inset = Theme.ChatCardInset;
            slider.bottom = h - inset;
            slider.downTop = slider.bottom - Theme.InputBarHeight - Theme.ChatPanelHeaderHeight - 2;
            slider.stageTop = Theme.HeaderHeight;
            if (canvas.Landscape)
            {
                float column = ChatColumnWidth(w);
                slider.left = w - inset - column;
                slider.width = column;
                slider.upTop = Theme.HeaderHeight;
                slider.stageLeft = 0;
                slider.stageWidth = slider.left - inset;
                slider.stageBottom = h;
                slider.stageWidthDown = w;
            }
            else
            {
                // A squarish window keeps the chat to a readable line length, centred.
                slider.width = Math.Min(w - 2 * inset, Theme.ChatPanelMaxWidth);
                slider.left = (w - slider.width) / 2;
                slider.upTop = Theme.ChatCardTop;
                slider.stageLeft = 0;
                slider.stageWidth = w;
                slider.stageBottom = -1;
                slider.stageWidthDown = -1;
            }
            if (handle is not null) handle.travel = slider.downTop - slider.upTop;
            slider.Relayout();
            FitLens();
            PlaceSpeechBubble(canvas);
        }

        /// <summary>
        /// The lens is set for the height of the view. A stage beside the chat in a nearly square
        /// window is tall and narrow, which would crop her to her middle: below
        /// <see cref="Theme.StageNarrowestAspect"/> the lens widens so she keeps that much room across,
        /// and narrows back as the stage widens with the panel down. A portrait stage keeps the lens:
        /// its close-up with the panel down is meant to fill the width.
        /// </summary>
        private void FitLens()
        {
            if (slider?.camera is not { } camera || Scene?.Canvas is not { } canvas) return;
            var view = camera.Viewport ?? new Rect(0, 0, canvas.Width, canvas.Height);
            float aspect = view.Height > 0 ? view.Width / view.Height : 1;
            float fov = Theme.StageFieldOfView;
            if (canvas.Landscape && aspect < Theme.StageNarrowestAspect)
            {
                float half = MathF.Tan(fov * MathF.PI / 360f) * Theme.StageNarrowestAspect / aspect;
                fov = MathF.Atan(half) * 360f / MathF.PI;
            }
            camera.FieldOfView = fov;
        }

        /// <summary>
        /// Portrait: the bubble keeps its place left of her head. Landscape: her head is drawn larger
        /// in the taller stage, so the bubble grows with it and stands left of the stage's middle.
        /// </summary>
        private void PlaceSpeechBubble(Canvas canvas)
        {
            if (slider is null || canvas.Find(SpeechBubbleName) is not UIElement bubble) return;
            float width = Theme.SpeechBubbleWidth, right = Theme.SpeechBubbleLeft + Theme.SpeechBubbleWidth, top = Theme.SpeechBubbleTop;
            float text = Theme.SpeechTextSize;
            if (canvas.Landscape)
            {
                // A narrow stage (a 4:3 window) leaves less room left of her head: the bubble narrows
                // towards its portrait size, its text with it, rather than cover her hair.
                float stageHeight = canvas.Height - slider.stageTop;
                // A widened lens draws her smaller.
                float lens = slider.camera is { } camera
                    ? MathF.Tan(Theme.StageFieldOfView * MathF.PI / 360f) / MathF.Tan(camera.FieldOfView * MathF.PI / 360f) : 1;
                float head = slider.stageLeft + slider.stageWidth / 2 - stageHeight * Theme.SpeechBubbleHeadShare * lens;
                width = Math.Clamp(head - Theme.Margin, Theme.SpeechBubbleWidth, Theme.SpeechBubbleWideWidth);
                float grown = (width - Theme.SpeechBubbleWidth) / (Theme.SpeechBubbleWideWidth - Theme.SpeechBubbleWidth);
                text = Theme.SpeechTextSize + (Theme.SpeechTextWideSize - Theme.SpeechTextSize) * grown;
                right = Math.Max(width + (width > Theme.SpeechBubbleWidth ? Theme.Margin : Theme.SpeechBubbleLeft), head);
                top = slider.stageTop + stageHeight * Theme.SpeechBubbleTopShare;
            }
            bubble.Rect.AnchoredPosition = new System.Numerics.Vector2(right, top);
            bubble.Rect.SizeDelta = bubble.Rect.SizeDelta with { X = width };
            foreach (var label in bubble.SelfAndDescendants().OfType<Text>()) label.FontSize = text;
        }
    }

    /// <summary>The chat column beside the stage: about two fifths of a wide window, within readable bounds.</summary>
    public static float ChatColumnWidth(float canvasWidth) => Math.Clamp(canvasWidth * 0.38f, 1000f, 1500f);
}
