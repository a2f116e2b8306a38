using System.Globalization;
using System.Reflection;
using Vexa.App.Scenes;

using Vexa.Platform.Logging;

namespace Vexa.Desktop;

/// <summary>
/// The command line of the window app. Options the window reads are parsed here; the service
/// addresses (--api, --files, --pictures) are handed to the app configuration as they stand.
/// </summary>
public sealed class DesktopOptions
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>The size was asked for (--size); the window then neither takes nor keeps the remembered placement.</summary>
    public bool SizeGiven { get; private set; }
    public string? FontFile { get; private set; }
    public string? BoldFontFile { get; private set; }
    public int? Scene { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public int Frames { get; private set; } = 60;

    /// <summary>Whether --frames was on the command line (with --fps it ends the run).</summary>
    public bool FramesGiven { get; private set; }
    public string? TourDirectory { get; private set; }
    public bool Gallery { get; private set; }
    public bool TestObject { get; private set; }
    public string? CharacterSheetDirectory { get; private set; }
    public string? MicrophoneFile { get; internal set; }
    public bool NoMicrophone { get; private set; }
    public bool NoAudio { get; private set; }
    public string? InputScript { get; private set; }
    public bool Fps { get; private set; }
    public bool Uncapped { get; private set; }
    public int FillChat { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>What goes to the app configuration: the service addresses and anything it knows.</summary>
    public List<string> ConfigurationArgs { get; } = [];

    /// <summary>Options that belong to other parts of the app (they register here to be listed and passed on).</summary>
    public static readonly List<(string Name, int Values, string Help)> Extra = [];

    public static readonly (string Usage, string Help)[] Listed =
    [
        ("--help", "show this list and exit"),
        ("--version", "print the app's version and exit"),
        ("--size WxH", "window size in pixels (default 540x960, at least 360x560); the layout follows the window (side by side when wide)"),
        ("--api URL", "the Vexa service's API address (ends in api/); without it the service starts in-process"),
        ("--files URL", "the files host (company logos and backgrounds)"),
        ("--pictures URL", "the picture service address"),
        ("--font FILE", "a TTF font file for text (default: found through fontconfig / the system font folders)"),
        ("--bold-font FILE", "the bold face to go with --font"),
        ("--scene N", "open scene N directly (development); N is one of: " + SceneList()),
        ("--screenshot FILE", "render --frames frames, save the window as a PNG and exit"),
        ("--frames N", "frames to render before --screenshot, or with --fps before the app exits (default 60)"),
        ("--fps", "show the frame rate and frame time in a corner and log them every 3 seconds"),
        ("--uncapped", "draw as fast as the machine can instead of at the app's frame rate (for measuring)"),
        ("--fill-chat N", "post N chat bubbles once the main scene is open (development, for measuring)"),
        ("--tour DIR", "walk a demo user through every screen on a fresh built-in service; a PNG of each, a contact sheet and the list into DIR"),
        ("--microphone-file FILE.wav", "use a WAV file as the microphone"),
        ("--no-microphone", "run without a microphone"),
        ("--no-audio", "run without an audio output device"),
        ("--input-script FILE", "take taps, keys and typing from FILE as it grows, answering in FILE.out (tests)"),
        ("--gallery", "open the gallery of controls, text and icons (development)"),
        ("--test-object", "add a lit test object to the 3D pass (a shiny sphere on a disc)"),
        ("--character-sheet DIR", "save pictures of Vexa (face, states, outfits) into DIR, measure her face's colour, and exit"),
    ];

    /// <summary>The scenes --scene can open: the app's own (every public constant of VexaScenes) and the development ones.</summary>
    public static IReadOnlyList<(int Index, string Name)> Scenes =>
    [
        .. typeof(VexaScenes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int))
            .Select(f => ((int)f.GetRawConstantValue()!, f.Name))
            .OrderBy(s => s.Item1),
        .. Tools.DevelopmentModes.Scenes,
    ];

    public static string SceneList() => string.Join(", ", Scenes.Select(s => $"{s.Index} ({s.Name})"));

    private static readonly HashSet<string> Flags =
        ["--help", "-h", "-?", "--version", "--gallery", "--test-object", "--no-microphone", "--no-audio", "--fps", "--uncapped"];

    /// <summary>Both usual forms are taken: "--size 540x960" and "--size=540x960".</summary>
    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
                if (Flags.Contains(a)) throw new OptionException($"{a} takes no value");
            }
            string Next()
            {
                if (inline is not null)
                {
                    var v = inline;
                    inline = null;
                    return v;
                }
                if (i + 1 >= args.Length) throw new OptionException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h" or "-?": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--size": o.ParseSize(Next()); break;
                case "--font": o.FontFile = Next(); break;
                case "--bold-font": o.BoldFontFile = Next(); break;
                case "--scene": o.Scene = ParseScene(Next()); break;
                case "--screenshot": o.ScreenshotFile = Next(); break;
                case "--frames": o.Frames = ParseInt(a, Next(), 1); o.FramesGiven = true; break;
                case "--fps": o.Fps = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--fill-chat": o.FillChat = ParseInt(a, Next(), 0); break;
                case "--tour": o.TourDirectory = Next(); break;
                case "--gallery": o.Gallery = true; break;
                case "--test-object": o.TestObject = true; break;
                case "--character-sheet": o.CharacterSheetDirectory = Next(); break;
                case "--microphone-file": o.MicrophoneFile = Next(); break;
                case "--no-microphone": o.NoMicrophone = true; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--input-script": o.InputScript = Next(); break;
                case "--api" or "--files" or "--pictures":
                    o.ConfigurationArgs.Add(a);
                    o.ConfigurationArgs.Add(Next());
                    break;
                // A setting by its key, as in a settings file: --Voice:RecordingSeconds=20, --Links:StoreListing=URL.
                case var key when key.Length > 3 && key.IndexOf(':') > 2:
                    o.ConfigurationArgs.Add(a);
                    o.ConfigurationArgs.Add(Next());
                    break;
                default:
                    var extra = Extra.FirstOrDefault(e => e.Name == a);
                    if (extra.Name is null) throw new OptionException($"Unknown option {a} (see --help)");
                    if (inline is not null && extra.Values != 1) throw new OptionException($"{a} takes {extra.Values} values, given one after another");
                    o.ConfigurationArgs.Add(a);
                    for (int k = 0; k < extra.Values; k++) o.ConfigurationArgs.Add(Next());
                    break;
            }
        }
        return o;
    }

    public static string Usage()
    {
        var lines = new List<string> { "Vexa — the assistant app in a window.", "", "Usage: Vexa.Desktop [options]", "" };
        foreach (var (u, h) in Listed.Concat(Extra.Select(e => (e.Name, e.Help))))
            lines.Add($"  {u,-28} {h}");
        lines.Add("");
        lines.Add("Options take their value as \"--size 540x960\" or \"--size=540x960\".");
        lines.Add("");
        lines.Add("Files (VEXA_HOME=DIR keeps them all under DIR/config and DIR/data):");
        lines.Add($"  settings     {AppSettingsFile} beside the app, then {Path.Combine(AppPaths.ConfigDirectory, UserSettingsFile)},");
        lines.Add("               then VEXA_ environment variables (VEXA_Service__ApiBaseAddress), then this command line");
        lines.Add($"  preferences  {Path.Combine(AppPaths.ConfigDirectory, "preferences.json")}");
        lines.Add($"  log          {AppPaths.LogFile}");
        lines.Add($"  service data {Path.Combine(AppPaths.DataDirectory, "service")} (the built-in service's database and mail outbox)");
        lines.Add("");
        lines.Add("Ctrl+C or SIGTERM closes the window and stops the app (exit code 130 or 143).");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>The settings file beside the executable (the service's own appsettings.json sits there too).</summary>
    public const string AppSettingsFile = "vexa.settings.json";

    /// <summary>The user's settings file in the config directory.</summary>
    public const string UserSettingsFile = "settings.json";

    private static int ParseScene(string v)
    {
        if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && Scenes.Any(s => s.Index == n)) return n;
        throw new OptionException($"--scene wants one of {SceneList()}, not \"{v}\"");
    }

    private void ParseSize(string v)
    {
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w > 8192 || h > 8192)
            throw new OptionException($"--size wants WIDTHxHEIGHT in pixels, such as 540x960, not \"{v}\"");
        // The window cannot be made smaller than this by hand either: a line of the chat must still read.
        if (w < DesktopWindow.MinWidth || h < DesktopWindow.MinHeight)
            throw new OptionException($"--size is at least {DesktopWindow.MinWidth}x{DesktopWindow.MinHeight}, not \"{v}\"");
        Width = w;
        Height = h;
        SizeGiven = true;
    }

    private static int ParseInt(string name, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new OptionException($"{name} wants a whole number of at least {min}, not \"{v}\"");
        return n;
    }
}

public sealed class OptionException(string message) : Exception(message);
