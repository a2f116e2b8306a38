namespace Vexa.App.Shell;

/// <summary>
/// Tags of main-scene elements that another component recolours, highlights or hooks into. Scenes
/// set them where they build the element; components find them with the scene's tag lookup and
/// never by a path into another file's tree. An element carries one tag, so an element that needs
/// two roles gets a wrapper.
/// </summary>
public static class SceneTags
{
    // Branding: what the company's three colours paint.

    /// <summary>Painted with the company's primary colour: an image's fill, or for an icon button on a
    /// light surface its icon (menu entries, chat controls, stage buttons, tutorial controls).</summary>
    public const string BrandPrimary = "brand primary";

    /// <summary>Painted with the company's third colour: the chat backgrounds.</summary>
    public const string BrandThird = "brand third";

    /// <summary>A two-colour gradient that takes the company's primary and secondary colours.</summary>
    public const string BrandGradient = "brand gradient";

    /// <summary>The header's logo: the company's logo image for a company of its own.</summary>
    public const string BrandLogo = "brand logo";

    /// <summary>The picture behind Vexa: the company's background image.</summary>
    public const string BrandBackground = "brand background";

    // The tutorial: the area each of its eight pages talks about.

    public const int TutorialPages = 8;

    /// <summary>
    /// The area tutorial page <paramref name="page"/> highlights: 0 Vexa's stage, 1 the input bar,
    /// 2 the menu button, 3 the language entry, 4 the outfit button, 5 the speaker button,
    /// 6 the account entry, 7 the whole chat panel.
    /// </summary>
    public static string TutorialArea(int page) => "tutorial area " + page;

    /// <summary>The page whose area is the menu button; pages about entries inside the closed menu point there.</summary>
    public const int MenuButtonPage = 2;

    // Hooks one feature offers another.

    /// <summary>Both remaining-questions pills (the header's and the chat panel's).</summary>
    public const string AllowancePill = "allowance pill";

    /// <summary>The menu's prize-wheel entry (basic tier); the wheel listens to its clicks.</summary>
    public const string WheelEntry = "wheel entry";
}
