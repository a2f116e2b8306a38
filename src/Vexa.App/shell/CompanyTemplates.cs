using System.Collections;
using Vexa.App.Account;
using Vexa.App.Assistant;
using Vexa.App.Chat;
using Vexa.Platform;
using Vexa.Platform.Audio;
using Vexa.Platform.UI;
using Vexa.Platform.Web;
using TextWriter = Vexa.App.Chat.TextWriter;

namespace Vexa.App.Shell;

/// <summary>
/// Paints the main scene in the company's colours, lays its logo over the header's mark and its
/// picture behind Vexa, and on the first main-scene start after the first sign-in runs the spoken
/// tutorial. The elements it paints carry the tags of <see cref="SceneTags"/> and are collected
/// when it starts, whichever file built them; the tutorial's own pieces come from the scene.
/// </summary>
public class CompanyTemplates : Component
{
    public const string FirstTimeKey = "FirstTime";
    public const int Pages = SceneTags.TutorialPages;
    public const string LogoWhere = "logo";
    public const string BackgroundWhere = "background";
    public const string CompanyLogoName = "CompanyLogo";

    /// <summary>The two companies that keep the scene's own images.</summary>
    public static readonly string[] DefaultCompanies = ["Default Company", "Corvanta Tech"];

    public string? primaryColor;
    public string? secondaryColor;
    public string? thirdColor;
    public string? logo;
    public string? backgroundImage;
    public string BeforeImage = "";
    public Color color = Color.Clear;
    public int counter;
    public string[] text = [.. Enumerable.Repeat("", Pages)];

    // Painted by tag: the lists fill at start with what the scene's tags name; the scene may add more.
    public List<Gradient> Upslider = [];
    public Gradient? UpsliderFake;
    public Gradient? TutorialUpSlider;
    public List<UIElement> MenuButtons = [];
    public List<UIElement> ChatObjects = [];
    public List<UIElement> ChatBackground = [];
    public List<UIElement> TutorialObjects = [];

    // The tutorial's pieces, from the scene.
    public UIElement[] TutorialTopPart = [];
    public UIElement[] TutorialObjects2 = [];
    public UIElement? TutorialChatBackground;
    public UIElement? QuestionCount;
    public RawImage? Logo;
    public RawImage? BackgroundImage;
    public UIElement? Tutorial;
    public UIElement[] Shadows = [];
    public AudioClip?[] speechtotextClips = new AudioClip?[Pages];
    public AudioSource? speechtotextSource;
    public TextWriter? textwriter;
    public ChatGPT? tutorial;

    /// <summary>
    /// Builds the tutorial's pieces (and fills the fields above) when the tutorial is due, so a
    /// start without it carries none of them; a scene may instead supply them ready-made.
    /// </summary>
    public Action? buildTutorial;

    /// <summary>Where the page clips live; the tutorial loads them only when it runs.</summary>
    public string voiceDirectory = TutorialClips.DefaultDirectory;

    private readonly HashSet<string> _badColours = new(StringComparer.Ordinal);
    private bool _defaultCompany;
    private bool _questionCountHidden;
    private UIElement? _logoFrame;

    /// <summary>The page on screen (0–7) while the tutorial runs, otherwise -1.</summary>
    public int CurrentPage => counter is >= 1 and <= Pages && (Tutorial?.Active ?? false) ? counter - 1 : -1;

    /// <summary>A missing name counts as a default company: the sign-in chain had no company to give.</summary>
    public static bool IsDefaultCompany(string? name) => string.IsNullOrEmpty(name) || Array.IndexOf(DefaultCompanies, name) >= 0;

    private bool FirstTime => Host.Preferences.GetInt(FirstTimeKey) == 1;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(BeforeImage)) BeforeImage = Host.Settings.FilesBaseAddress.AbsoluteUri;
        if (FirstTime && Tutorial is null) buildTutorial?.Invoke();
        CollectTagged();
        // Over every element other parts built, whatever order the scene was put together in.
        Tutorial?.SetAsLastSibling();
        (textwriter?.Node as UIElement)?.SetAsLastSibling();

        primaryColor = Login.static_primaryColor;
        secondaryColor = Login.static_secondaryColor;
        thirdColor = Login.static_thirdColor;
        _defaultCompany = IsDefaultCompany(Login.static_companyName);
        if (_defaultCompany)
        {
            ShowLogo(false);
        }
        else
        {
            ShowLogo(!FirstTime);
            logo = Login.static_logo;
            backgroundImage = Login.static_backgroundImage;
        }
        ChangeImages();
        // Nothing to do per frame (the overlay follows the areas; downloads and taps need no frame
        // call): off the frame's list, which costs every component a call each frame.
        Enabled = false;
    }

    private void CollectTagged()
    {
        bool InTutorial(Node n)
        {
            for (var p = n; p is not null; p = p.Parent) if (ReferenceEquals(p, Tutorial)) return true;
            return false;
        }
        void AddNew<T>(List<T> list, T e) where T : UIElement
        {
            if (!list.Contains(e)) list.Add(e);
        }

        foreach (var n in Scene.FindWithTag(SceneTags.BrandGradient))
        {
            if (n is not Gradient g || ReferenceEquals(g, UpsliderFake)) continue;
            if (InTutorial(g)) TutorialUpSlider ??= g;
            else AddNew(Upslider, g);
        }
        foreach (var n in Scene.FindWithTag(SceneTags.BrandPrimary))
        {
            if (n is not UIElement e || Array.IndexOf(TutorialTopPart, e) >= 0 || MenuButtons.Contains(e)) continue;
            AddNew(InTutorial(e) ? TutorialObjects : ChatObjects, e);
        }
        foreach (var n in Scene.FindWithTag(SceneTags.BrandThird))
        {
            if (n is UIElement e && !ReferenceEquals(e, TutorialChatBackground)) AddNew(ChatBackground, e);
        }
        QuestionCount ??= Scene.FindWithTagFirst(SceneTags.AllowancePill) as UIElement;
        BackgroundImage ??= Scene.FindWithTagFirst(SceneTags.BrandBackground) as RawImage;
        Logo ??= Scene.FindWithTagFirst(SceneTags.BrandLogo) switch
        {
            RawImage raw => raw,
            UIElement mark => LogoOver(mark),
            _ => null,
        };
    }

    /// <summary>A white tile over the scene's own mark that shows the company's logo, hidden until there is one.</summary>
    private RawImage LogoOver(UIElement mark)
    {
        float radius = mark is Image img ? img.CornerRadius : 0;
        var frame = new Image(CompanyLogoName) { Color = Color.White, CornerRadius = radius };
        mark.Add(frame);
        frame.Rect.StretchToParent();
        var raw = new RawImage("Logo") { PreserveAspect = true, CornerRadius = radius };
        frame.Add(raw);
        float inset = mark.Rect.SizeDelta.X * 0.1f;
        raw.Rect.StretchToParent(inset, inset, inset, inset);
        _logoFrame = frame;
        return raw;
    }

    private void ShowLogo(bool shown)
    {
        if (Logo is null) return;
        Logo.SetActive(shown);
        // The tile waits for the picture: an empty white tile would hide the mark for nothing.
        _logoFrame?.SetActive(shown && Logo.Texture is not null);
    }

    public void ChangeImages()
    {
        var pages = Texts.TutorialPages;
        for (int i = 0; i < Pages; i++) text[i] = pages[i].In(Host);
        GradientColor();
        MenuColors();
        ChatObjectsColors();
        ChatBackgroundColor();
        if (!_defaultCompany)
        {
            Host.Log.Info("Road to change Image");
            // An empty path names no file: asking for the files root would only fail.
            if (!string.IsNullOrEmpty(logo)) StartRoutine(setImage(ImageAddress(logo), LogoWhere));
            if (!string.IsNullOrEmpty(backgroundImage)) StartRoutine(setImage(ImageAddress(backgroundImage), BackgroundWhere));
        }
        if (FirstTime)
        {
            if (QuestionCount is { Active: true })
            {
                QuestionCount.SetActive(false);
                _questionCountHidden = true;
            }
            LoadVoices();
            TutorialNext();
        }
        else
        {
            ShowQuestionCount();
        }
    }

    /// <summary>
    /// The files base followed by the path, each segment escaped: a space, "#" or "?" in a file
    /// name stays part of it, and "." or ".." cannot climb out of the files base.
    /// </summary>
    public string ImageAddress(string path) => BeforeImage + EscapePath(path);

    public static string EscapePath(string path) =>
        string.Join('/', path.TrimStart('/').Split('/').Select(s => s is "." or ".." ? s.Replace(".", "%2E") : Uri.EscapeDataString(s)));

    public void GradientColor()
    {
        Host.Log.Info("Adding Color to UpSlider = " + primaryColor + " and " + secondaryColor);
        if (Parse(primaryColor))
            foreach (var g in Gradients()) g.From = color;
        if (Parse(secondaryColor))
            foreach (var g in Gradients()) g.To = color;
    }

    private IEnumerable<Gradient> Gradients()
    {
        foreach (var g in Upslider) yield return g;
        if (UpsliderFake is not null) yield return UpsliderFake;
        if (TutorialUpSlider is not null) yield return TutorialUpSlider;
    }

    public void MenuColors()
    {
        bool ok = Parse(primaryColor);
        Host.Log.Info("Adding Color to Menus and Tutorial = " + primaryColor);
        if (!ok) return;
        foreach (var e in MenuButtons) Tint(e, color);
        foreach (var e in TutorialObjects) Tint(e, color);
        foreach (var e in TutorialTopPart) Tint(e, color);
    }

    public void ChatObjectsColors()
    {
        bool ok = Parse(primaryColor);
        Host.Log.Info("Adding Color to Chat Objects = " + primaryColor);
        if (!ok) return;
        foreach (var e in ChatObjects) Tint(e, color);
    }

    public void ChatBackgroundColor()
    {
        bool ok = Parse(thirdColor);
        Host.Log.Info("Adding Color to ChatBackground = " + thirdColor);
        if (!ok) return;
        foreach (var e in ChatBackground) Tint(e, color);
        if (TutorialChatBackground is not null) Tint(TutorialChatBackground, color);
    }

    /// <summary>
    /// Reads a company colour into <see cref="color"/>. One that does not parse leaves the elements
    /// their own colour (rather than a transparent black that makes them vanish) and is logged once.
    /// </summary>
    private bool Parse(string? value)
    {
        if (Color.TryParseHtml(value, out var parsed))
        {
            color = parsed;
            return true;
        }
        if (_badColours.Add(value ?? ""))
            Host.Log.Info($"The company colour \"{value}\" is not an HTML colour; the elements keep their own colour");
        return false;
    }

    /// <summary>
    /// Gives an element a colour the way its kind shows one: an icon button on a light or clear
    /// face takes it in its icon, an outline-only shape (a ring) in its outline, anything else in its fill.
    /// </summary>
    /// <summary>The dark text colour a label takes on a light company colour; white is the other choice.</summary>
    public static Color DarkInk { get; set; } = Color.Black;

    /// <summary>
    /// Paints a company colour on an element. The company picks its colours for their look, not for
    /// reading, so a label on a painted face takes white or the dark ink where its own colour would
    /// not read at 4.5:1, and a painted text is deepened until it reads on the light card under it.
    /// </summary>
    public static void Tint(UIElement e, Color c)
    {
        switch (e)
        {
            case Button { Icon.Length: > 0 } b when b.Find("Label") is null && IsLight(b.Color):
                b.IconColor = c;
                break;
            case Image { Color.A: 0, OutlineWidth: > 0 } ring:
                ring.OutlineColor = c;
                break;
            case Image img:
                img.Color = c;
                KeepLabelsReadable(img, c);
                break;
            case RawImage raw:
                raw.Color = c;
                break;
            case Text t:
                // 5:1 on white is 4.5:1 on the lightly tinted pills and tiles such texts sit on.
                t.Color = Contrast.Deepened(c, Color.White, DarkInk, 5);
                break;
            case Gradient g:
                g.From = g.To = c;
                KeepLabelsReadable(g, c);
                break;
        }
    }

    private static void KeepLabelsReadable(UIElement face, Color fill)
    {
        if (fill.A < 0.9f) return;
        foreach (var child in face.Children)
        {
            if (child is not Text label) continue;
            label.Color = Contrast.ReadableOn(fill, label.Color, DarkInk);
            if (label is RichLabel rich) rich.LinkColor = Contrast.ReadableOn(fill, rich.LinkColor, DarkInk);
        }
    }

    private static bool IsLight(Color c) => c.A < 0.1f || 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B > 0.75f;

    /// <summary>Downloads one company image and shows it where <paramref name="where"/> says.</summary>
    public IEnumerator setImage(string url, string where)
    {
        Host.Log.Info("Changing Logo = " + url);
        var address = new Uri(url, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        using var request = ServiceRequest.Image(Host, address, "");
        yield return request.Send();
        if (!request.Succeeded || request.Texture is null)
        {
            Host.Log.Info(request.Error ?? "The company image could not be read: " + url);
            yield break;
        }
        if (where == LogoWhere && Logo is not null)
        {
            Logo.Texture = request.TakeTexture();
            ShowLogo(Logo.Active);
        }
        else if (where == BackgroundWhere && BackgroundImage is not null)
        {
            BackgroundImage.Texture = request.TakeTexture();
            BackgroundImage.SetActive(true);
            CoverParent(BackgroundImage);
        }
    }

    /// <summary>Sizes a picture to cover its parent without stretching it, centred.</summary>
    private static void CoverParent(RawImage image)
    {
        if (image.Texture is not { Width: > 0, Height: > 0 } t || image.ParentElement is not { } parent) return;
        var area = parent.Rect.SizeDelta;
        if (parent.Rect.AnchorMax.X > parent.Rect.AnchorMin.X) area = image.Scene?.Canvas.Size ?? Canvas.ReferenceSize;
        float scale = Math.Max(area.X / t.Width, area.Y / t.Height);
        image.Rect.Place(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0.5f, 0), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(t.Width * scale, t.Height * scale));
    }

    private void LoadVoices()
    {
        var language = Texts.IsTurkish(Host.Preferences) ? TutorialClips.Turkish : TutorialClips.English;
        var clips = TutorialClips.Load(voiceDirectory, language, text, Host.Log);
        for (int i = 0; i < Pages; i++) speechtotextClips[i] ??= clips[i];
    }

    /// <summary>Shows the next page, or ends the tutorial after the last one; after the end it does nothing.</summary>
    public void TutorialNext()
    {
        if (counter > Pages) return;
        Tutorial?.SetActive(true);
        Host.Preferences.SetInt(FirstTimeKey, 0);
        if (counter < Pages)
        {
            StopWriter();
            if (Parse(primaryColor))
                foreach (var e in TutorialTopPart) Tint(e, color);
            if (counter < TutorialTopPart.Length) Tint(TutorialTopPart[counter], Color.White);
            if (speechtotextSource is not null) speechtotextSource.clip = speechtotextClips[counter];
            tutorial?.TutorialVoices(text[counter]);
            foreach (var s in Shadows) s.SetActive(false);
            if (counter < Shadows.Length) Shadows[counter].SetActive(true);
            if (counter >= 2 && counter - 2 < TutorialObjects2.Length) TutorialObjects2[counter - 2].SetActive(false);
        }
        else
        {
            ShowQuestionCount();
            Tutorial?.SetActive(false);
            StopWriter();
            if (speechtotextSource is not null)
            {
                speechtotextSource.Stop();
                speechtotextSource.clip = null;
            }
            // A skipped page's clip stops here, and so does the pose that went with it.
            tutorial?.m_AnimationControl?.CHatGptAnimatorTransationControl(false);
            if (counter - 1 < Shadows.Length) Shadows[counter - 1].SetActive(false);
            // The two default companies hide the logo at every other start; the end keeps it so.
            if (!_defaultCompany) ShowLogo(true);
        }
        counter++;
    }

    /// <summary>Ends the tutorial from any page, as the tap after the last page does.</summary>
    public void TutorialSkip()
    {
        if (counter < 1 || counter > Pages) return;
        counter = Pages;
        TutorialNext();
    }

    private void StopWriter()
    {
        if (textwriter is null) return;
        textwriter.uiText = null;
        var first = textwriter.Node.SelfAndDescendants().OfType<Text>().FirstOrDefault();
        if (first is not null) first.Content = "";
    }

    private void ShowQuestionCount()
    {
        // Only what the tutorial hid comes back: the menu may hide the counter for an unlimited tier.
        if (!_questionCountHidden || QuestionCount is null) return;
        QuestionCount.SetActive(true);
        _questionCountHidden = false;
    }
}
