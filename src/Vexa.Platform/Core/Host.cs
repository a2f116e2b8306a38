using Vexa.Platform.Audio;
using Vexa.Platform.Devices;
using Vexa.Platform.Input;
using Vexa.Platform.Logging;
using Vexa.Platform.Storage;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.Platform;

/// <summary>What a host is made of: the stores, devices and settings it hands to components.</summary>
public sealed class HostServices
{
    public required AppLog Log { get; init; }
    public required Preferences Preferences { get; init; }
    public required CredentialStore Credentials { get; init; }
    public required HttpClient Http { get; init; }
    public required ServiceSettings Settings { get; init; }
    public required IClock Clock { get; init; }
    public required IAudioOutput AudioOutput { get; init; }
    public required IMicrophone Microphone { get; init; }
    public required IClipboard Clipboard { get; init; }
    public required IUrlOpener UrlOpener { get; init; }
    public required ITextMeasurer TextMeasurer { get; init; }
    public required ITextureDecoder TextureDecoder { get; init; }
    public IScreenKeyboard ScreenKeyboard { get; init; } = NoScreenKeyboard.Instance;
    public IPlaybackDevices PlaybackDevices { get; init; } = NoPlaybackDevices.Instance;

    /// <summary>True when the app runs the service itself, in-process.</summary>
    public bool EmbeddedService { get; init; }

    /// <summary>Keeps the service address for the next start (null: the built-in service); false when it could not be saved.</summary>
    public Func<Uri?, bool> KeepServiceAddress { get; init; } = _ => false;

    /// <summary>Opens the folder where the app keeps its files in the system's file manager; false when it could not.</summary>
    public Func<bool> OpenDataFolder { get; init; } = () => false;

    /// <summary>The installed build's version string.</summary>
    public string AppVersion { get; init; } = "0.0.0";

    /// <summary>Named settings beyond the service addresses (store links, social pages...).</summary>
    public IReadOnlyDictionary<string, string> AppSettings { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// The engine: one loop on one thread. Each frame: input → fixed steps → Update → routines whose
/// wait ended → pending scene change → audio. A window host or the headless host drives it.
/// </summary>
public class Host
{
    private double _fixedAccumulator;

    public Host(HostServices services)
    {
        Services = services;
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Input = new InputRouter(this);
        Audio = new AudioMixer(services.AudioOutput);
    }

    public HostServices Services { get; }
    public Time Time { get; } = new();
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public InputRouter Input { get; }
    public AudioMixer Audio { get; }
    public RequestTracker Requests { get; } = new();

    public AppLog Log => Services.Log;
    public Preferences Preferences => Services.Preferences;
    public CredentialStore Credentials => Services.Credentials;
    public HttpClient Http => Services.Http;
    public ServiceSettings Settings => Services.Settings;
    public IClock Clock => Services.Clock;
    public IMicrophone Microphone => Services.Microphone;
    public IClipboard Clipboard => Services.Clipboard;
    public IUrlOpener UrlOpener => Services.UrlOpener;
    public ITextMeasurer TextMeasurer => Services.TextMeasurer;
    public ITextureDecoder TextureDecoder => Services.TextureDecoder;
    public IScreenKeyboard ScreenKeyboard => Services.ScreenKeyboard;
    public IPlaybackDevices PlaybackDevices => Services.PlaybackDevices;
    public string AppVersion => Services.AppVersion;

    public Scene? ActiveScene => Scenes.Active;

    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// The size, in canvas units, the window gives every scene's canvas (the reference size until
    /// a window says otherwise); a change reaches the active scene at the start of the next frame.
    /// </summary>
    public System.Numerics.Vector2 CanvasSize { get; set; } = Canvas.ReferenceSize;

    /// <summary>Opens the first scene; call once before the first frame.</summary>
    public void Start(int sceneIndex) => Scenes.Switch(sceneIndex);

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void RunFrame(double deltaSeconds)
    {
        if (deltaSeconds < 0) deltaSeconds = 0;
        BeforeFrame();
        Time.FrameCount++;
        Time.FrameDeltaTime = (float)deltaSeconds;
        Time.SinceStart += deltaSeconds;
        var scene = Scenes.Active;
        scene?.Canvas.Resize(CanvasSize);

        // Changes made between frames (a test's, a window resize) are placed before input is routed;
        // most frames have none, and the layout at the end of the last frame still holds.
        scene?.Canvas.LayoutIfChanged(TextMeasurer);
        Input.ProcessQueued();

        _fixedAccumulator += deltaSeconds;
        double step = Time.FixedDeltaTime;
        while (_fixedAccumulator + 1e-9 >= step)
        {
            _fixedAccumulator -= step;
            Time.InFixedStep = true;
            try { scene?.FixedUpdate(); }
            finally { Time.InFixedStep = false; }
        }

        scene?.Update();
        Input.UpdateHeld();
        scene?.Canvas.TickAll(Time.FrameDeltaTime);
        Routines.ResumeReady();
        Scenes.ApplyPending();
        Audio.Advance(deltaSeconds);
        // A microphone fed by the program (a WAV file, a test) hears in step with the host's clock.
        (Microphone as ClockedMicrophone)?.Advance(deltaSeconds);
        Scenes.Active?.Canvas.Layout(TextMeasurer);
    }

    /// <summary>Lets a host settle what it drives before the frame begins.</summary>
    protected virtual void BeforeFrame() { }

    /// <summary>A component's callback failing must not take the app down: log it and go on.</summary>
    internal void Guard(Component c, string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Error($"{c.GetType().Name}.{what} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Removes a node (and everything under it) from its scene, destroying its components.</summary>
    public void Destroy(Node node)
    {
        var scene = node.Scene;
        var comps = new List<Component>();
        node.DetachComponentsForDestroy(comps);
        foreach (var c in comps) scene?.DestroyComponent(c);
        foreach (var n in node.SelfAndDescendants()) (n as UIElement)?.ReleaseResources();
        node.Parent?.Remove(node);
        Input.NodeActivityChanged(node);
    }

    public void Destroy(Component component) => component.Node?.Scene?.DestroyComponent(component);

    /// <summary>Copies a template (usually inactive) under a parent, with its components, and activates the copy.</summary>
    public T Instantiate<T>(T template, Node parent, bool activate = true) where T : Node
    {
        var copy = NodeCloner.Clone(template);
        parent.Add(copy);
        if (activate) copy.SetActive(true);
        return copy;
    }
}
