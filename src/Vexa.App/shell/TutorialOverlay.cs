using System.Numerics;
using Vexa.Platform;
using Vexa.Platform.UI;

namespace Vexa.App.Shell;

/// <summary>
/// Keeps the tutorial's overlay on the area its page talks about: the shade's hole and the ring
/// follow that element (found by its tutorial-area tag, so it can live in any file and move), the
/// card stands clear of it, and the counter, progress and Next's wording follow the page. A page
/// whose area is not on screen is shaded whole, and says so in the log once.
/// </summary>
public sealed class TutorialOverlay : Component
{
    public CompanyTemplates? templates;

    /// <summary>Per page: the veil, and the halo round the ring (the ring is the page's top part).</summary>
    public Image[] veils = [];
    public Image[] halos = [];
    public UIElement? card;
    public Text? counterLabel;
    public Text? nextLabel;
    public UIElement? skipButton;

    /// <summary>Per page: the cover over its progress segment, lifted when the page is shown.</summary>
    public UIElement[] progressCovers = [];

    public float shadeReach = 2600;
    public float holePadding = 14;
    public float screenInset = 10;
    public float holeRadius = 44;
    public float haloWidth = 22;
    public float cardMargin = 36;
    public float cardGap = 36;

    /// <summary>The narrowest the card gets beside an area: its progress and its buttons still side by side.</summary>
    public float cardMinWidth = 940;
    public float slideSeconds = 0.22f;
    public Color shade = Color.FromRgb(16, 12, 40, 168);
    public float topLimit = 150;

    private int _page = -1;
    private UIElement? _area;
    private readonly HashSet<int> _missingLogged = [];
    private float _cardY = float.NaN;
    private float _cardWidth = float.NaN;

    /// <summary>The element page <paramref name="page"/> highlights: the first one on screen with its tag.</summary>
    public UIElement? FindArea(int page)
    {
        UIElement? fallback = null;
        foreach (var n in Scene.FindWithTag(SceneTags.TutorialArea(page)))
        {
            if (n is not UIElement e) continue;
            if (e.ActiveInHierarchy) return e;
            fallback ??= e;
        }
        // An area inside the closed menu (the language and account entries) is reached through the
        // menu button, so that is what the page points at.
        if (fallback is not null && page != SceneTags.MenuButtonPage && FindArea(SceneTags.MenuButtonPage) is { ActiveInHierarchy: true } menu)
            return menu;
        return fallback;
    }

    protected override void Update()
    {
        int page = templates?.CurrentPage ?? -1;
        if (page < 0)
        {
            _page = -1;
            return;
        }
        if (page != _page) EnterPage(page);
        Place(page);
        HoldSpeakingPose();
    }

    /// <summary>
    /// A page left before its clip ended leaves that clip's pose routine running, and its end would
    /// drop the pose under the next page's voice: while a page speaks, the pose stays.
    /// </summary>
    private void HoldSpeakingPose()
    {
        if (templates?.speechtotextSource is not { isPlaying: true }) return;
        if (templates.tutorial?.m_AnimationControl is { chatGptAnimator: { } animator } control && !animator.GetBool("speaking"))
            control.CHatGptAnimatorTransationControl(true);
    }

    private void EnterPage(int page)
    {
        bool first = _page < 0;
        _page = page;
        _area = FindArea(page);
        if (_area is null && _missingLogged.Add(page))
            Host.Log.Info($"Tutorial page {page}: nothing carries the tag \"{SceneTags.TutorialArea(page)}\"; the page is shaded without a highlight");
        if (counterLabel is not null) counterLabel.Content = Texts.TutorialPageCounter.Format(Host, page + 1, CompanyTemplates.Pages);
        bool last = page == CompanyTemplates.Pages - 1;
        if (nextLabel is not null) nextLabel.Content = (last ? Texts.TutorialFinish : Texts.TutorialNext).In(Host);
        skipButton?.SetActive(!last);
        for (int i = 0; i <= page && i < progressCovers.Length; i++) progressCovers[i].SetActive(false);
        if (first) _cardY = float.NaN;
        // Areas move with the layout; the shared place is found again on each page.
        _shared = null;
        if (first && templates?.Tutorial is { } root) root.Alpha = 0;
    }

    private void Place(int page)
    {
        if (templates?.Tutorial is { } root && root.Alpha < 1) root.Alpha = Math.Min(1, root.Alpha + Time.DeltaTime / Math.Max(0.01f, slideSeconds));

        Rect? hole = HoleOf(_area);

        var ring = page < (templates?.TutorialTopPart.Length ?? 0) ? templates!.TutorialTopPart[page] as Image : null;
        var halo = page < halos.Length ? halos[page] : null;
        if (page < veils.Length) ShapeVeil(veils[page], hole);
        if (hole is { } h)
        {
            if (ring is not null)
            {
                ring.SetActive(true);
                At(ring, h);
                ring.CornerRadius = holeRadius;
            }
            if (halo is not null)
            {
                halo.SetActive(true);
                At(halo, new Rect(h.X - haloWidth, h.Y - haloWidth, h.Width + 2 * haloWidth, h.Height + 2 * haloWidth));
                halo.CornerRadius = holeRadius + haloWidth;
                // A slow breath in the glow, so the eye finds it.
                float breath = 0.65f + 0.35f * MathF.Sin((float)Time.SinceStart * 3.2f);
                halo.Alpha = breath;
            }
        }
        else
        {
            ring?.SetActive(false);
            halo?.SetActive(false);
        }
        PlaceCard(hole);
    }

    private Rect? HoleOf(UIElement? area)
    {
        if (area is not { ActiveInHierarchy: true }) return null;
        var r = area.VisibleRect();
        // Padded, but kept inside the screen so the ring is seen whole round a full-width area.
        var padded = new Rect(r.X - holePadding, r.Y - holePadding, r.Width + 2 * holePadding, r.Height + 2 * holePadding);
        var screen = Scene.Canvas.Size;
        var inside = padded.Intersect(new Rect(screenInset, screenInset, screen.X - 2 * screenInset, screen.Y - 2 * screenInset));
        return inside.Width > 1 && inside.Height > 1 ? inside : null;
    }

    /// <summary>The veil is the outline of a rectangle reaching far past the screen, so its inside is the hole.</summary>
    private void ShapeVeil(Image veil, Rect? hole)
    {
        if (hole is { } h)
        {
            veil.Color = Color.Clear;
            veil.OutlineColor = shade;
            veil.OutlineWidth = shadeReach;
            veil.CornerRadius = shadeReach + holeRadius;
            At(veil, new Rect(h.X - shadeReach, h.Y - shadeReach, h.Width + 2 * shadeReach, h.Height + 2 * shadeReach));
        }
        else
        {
            veil.Color = shade;
            veil.OutlineWidth = 0;
            veil.CornerRadius = 0;
            veil.Rect.StretchToParent();
        }
    }

    private static void At(UIElement e, Rect r) =>
        e.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height));

    /// <summary>Where the card stands for one page: across, from the middle of the screen; its top; its width.</summary>
    private readonly record struct Spot(float X, float Y, float Width);

    /// <summary>
    /// At the bottom, unless the area is low on the screen: then just above it. On a wide window the
    /// card stands at the bottom of the side the area leaves free, narrowed down to
    /// <see cref="cardMinWidth"/> when that side is a little short of its width.
    /// </summary>
    private Spot SpotFor(Rect? hole)
    {
        var screen = Scene.Canvas.Size;
        if (float.IsNaN(_cardWidth)) _cardWidth = card!.Rect.SizeDelta.X;
        float height = card!.Rect.SizeDelta.Y, width = _cardWidth;
        float bottom = screen.Y - cardMargin - height;
        if (hole is { } side && Scene.Canvas.Landscape)
        {
            // The chat column is about as wide as the card, and so is the stage of a squarish window:
            // the card gives up some margin, then some width, rather than climb over the area.
            float leftRoom = side.X, rightRoom = screen.X - side.Right, room = Math.Max(leftRoom, rightRoom);
            float fits = Math.Min(width, room - 2 * screenInset);
            if (fits >= Math.Min(width, cardMinWidth))
            {
                float centre = leftRoom >= rightRoom ? leftRoom / 2 : side.Right + rightRoom / 2;
                float edge = Math.Min(cardMargin, (room - fits) / 2);
                centre = Math.Clamp(centre, edge + fits / 2, screen.X - edge - fits / 2);
                return new Spot(centre - screen.X / 2, bottom, fits);
            }
        }
        if (hole is { } h && h.Bottom > bottom - cardGap)
            return new Spot(0, Math.Max(topLimit, h.Y - cardGap - height), width);
        return new Spot(0, bottom, width);
    }

    private bool Covers(Rect? hole, Spot spot)
    {
        if (hole is not { } h) return false;
        var screen = Scene.Canvas.Size;
        float left = screen.X / 2 + spot.X - spot.Width / 2, height = card!.Rect.SizeDelta.Y;
        return h.Bottom > spot.Y - cardGap && h.Y < spot.Y + height + cardGap
            && h.Right > left - cardGap && h.X < left + spot.Width + cardGap;
    }

    /// <summary>
    /// One place for the card on as many pages as can have it, so Next does not move under the
    /// finger: of the pages' own places, the one that covers the fewest pages' areas (the lower of
    /// two as good). A page whose area it covers keeps its own place.
    /// </summary>
    private Spot SharedSpot()
    {
        var holes = new Rect?[CompanyTemplates.Pages];
        for (int p = 0; p < holes.Length; p++) holes[p] = HoleOf(FindArea(p));
        return holes.Select(SpotFor).Distinct()
            .OrderBy(spot => holes.Count(h => Covers(h, spot)))
            .ThenByDescending(spot => spot.Y)
            .First();
    }

    private Spot? _shared;

    private void PlaceCard(Rect? hole)
    {
        if (card is null) return;
        _shared ??= SharedSpot();
        var spot = Covers(hole, _shared.Value) ? SpotFor(hole) : _shared.Value;
        if (float.IsNaN(_cardY)) _cardY = spot.Y;
        else
        {
            float k = 1 - MathF.Exp(-Time.DeltaTime / Math.Max(0.01f, slideSeconds / 3));
            _cardY += (spot.Y - _cardY) * k;
            if (Math.Abs(spot.Y - _cardY) < 0.5f) _cardY = spot.Y;
        }
        card.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(spot.X, _cardY), new Vector2(spot.Width, card.Rect.SizeDelta.Y));
    }
}
