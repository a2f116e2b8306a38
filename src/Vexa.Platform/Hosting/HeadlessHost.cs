using System.Numerics;
using Vexa.Platform.Audio;
using Vexa.Platform.Devices;
using Vexa.Platform.Input;
using Vexa.Platform.Logging;
using Vexa.Platform.Storage;
using Vexa.Platform.UI;
using Vexa.Platform.Web;

namespace Vexa.Platform.Hosting;

/// <summary>
/// The engine without a window, for tests: time moves by exactly the steps a test gives,
/// stores live in memory, the service is a <see cref="ScriptedBackend"/> unless a real
/// client is given, and devices record what was asked of them.
/// </summary>
public sealed class HeadlessHost : Host, IDisposable
{
    public const double DefaultFrame = 1.0 / 60;

    public static readonly ServiceSettings TestSettings = new(
        new Uri("http://api.vexa.test/api/"), new Uri("http://files.vexa.test/"), new Uri("http://pictures.vexa.test/"));

    private HeadlessHost(HostServices services, ScriptedBackend? backend, MemoryLogSink sink, ManualClock clock, MemoryCredentialVault vault)
        : base(services)
    {
        Backend = backend;
        LogSink = sink;
        ManualClock = clock;
        Vault = vault;
    }

    /// <summary>A host on a scripted backend (a new one unless given).</summary>
    public static HeadlessHost Create(ScriptedBackend? backend = null, Action<HeadlessOptions>? configure = null)
    {
        backend ??= new ScriptedBackend();
        var options = new HeadlessOptions();
        configure?.Invoke(options);
        return Build(backend, new HttpClient(backend, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan }, options.Settings ?? TestSettings, options);
    }

    /// <summary>A host that talks to a real service over HTTP (end-to-end tests).</summary>
    public static HeadlessHost CreateForService(ServiceSettings settings, Action<HeadlessOptions>? configure = null)
    {
        var options = new HeadlessOptions();
        configure?.Invoke(options);
        return Build(null, new HttpClient { Timeout = Timeout.InfiniteTimeSpan }, settings, options);
    }

    private static HeadlessHost Build(ScriptedBackend? backend, HttpClient http, ServiceSettings settings, HeadlessOptions o)
    {
        var sink = new MemoryLogSink();
        var log = new AppLog(sink);
        var clock = new ManualClock(o.StartTime);
        var vault = o.Vault ?? new MemoryCredentialVault();
        var prefs = o.Preferences ?? new Preferences(null, log);
        var services = new HostServices
        {
            Log = log,
            Preferences = prefs,
            Credentials = new CredentialStore(vault, prefs, log),
            Http = http,
            Settings = settings,
            Clock = clock,
            AudioOutput = new NullAudioOutput(),
            Microphone = o.Microphone ?? new NoMicrophone(),
            Clipboard = new MemoryClipboard(),
            UrlOpener = new RecordingUrlOpener(),
            TextMeasurer = new FixedWidthTextMeasurer(),
            TextureDecoder = o.TextureDecoder ?? new RawTextureDecoder(),
            AppVersion = o.AppVersion,
            AppSettings = o.AppSettings,
            PlaybackDevices = o.PlaybackDevices ?? NoPlaybackDevices.Instance,
            OpenDataFolder = () => { o.DataFolderOpened++; return o.DataFolderOpens; },
            EmbeddedService = o.EmbeddedService,
            KeepServiceAddress = address => { o.KeptServiceAddresses.Add(address); return true; },
        };
        var host = new HeadlessHost(services, backend, sink, clock, vault);
        foreach (var (index, name, build) in o.Scenes) host.Scenes.Register(index, name, build);
        return host;
    }

    public ScriptedBackend? Backend { get; }
    public MemoryLogSink LogSink { get; }
    public ManualClock ManualClock { get; }
    public MemoryCredentialVault Vault { get; }
    public MemoryClipboard MemoryClipboard => (MemoryClipboard)Clipboard;
    public RecordingUrlOpener Opener => (RecordingUrlOpener)UrlOpener;

    public IReadOnlyList<string> LogLines => LogSink.Lines;

    /// <summary>Runs frames of exactly <paramref name="frame"/> seconds; the wall clock moves with them.</summary>
    public void RunFrames(int count, double frame = DefaultFrame)
    {
        for (int i = 0; i < count; i++)
        {
            ManualClock.Advance(TimeSpan.FromSeconds(frame));
            RunFrame(frame);
        }
    }

    /// <summary>Runs as many whole frames as fit into the time; a remainder runs as one shorter frame.</summary>
    public void RunFor(double seconds, double frame = DefaultFrame)
    {
        int whole = (int)Math.Floor(seconds / frame + 1e-9);
        RunFrames(whole, frame);
        double rest = seconds - whole * frame;
        if (rest > 1e-9) RunFrames(1, rest);
    }

    /// <summary>Runs frames until the condition holds; fails loudly instead of spinning forever.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 10, double frame = DefaultFrame)
    {
        double t = 0;
        while (!condition())
        {
            if (t > maxSeconds) throw new TimeoutException($"Condition not met within {maxSeconds} s of host time");
            RunFrames(1, frame);
            t += frame;
        }
    }

    // ---- the user's hands ----

    public void Tap(UIElement e) => TapAt(Center(e));

    public void TapAt(Vector2 p)
    {
        Input.QueuePointerDown(p);
        Input.QueuePointerUp(p);
        RunFrames(1);
    }

    public void Press(UIElement e) => PressAt(Center(e));

    public void PressAt(Vector2 p)
    {
        Input.QueuePointerDown(p);
        RunFrames(1);
    }

    public void Release() => ReleaseAt(Input.PointerPosition);

    public void ReleaseAt(Vector2 p)
    {
        Input.QueuePointerUp(p);
        RunFrames(1);
    }

    /// <summary>Holds the finger on the element for the time, then lifts it.</summary>
    public void LongPress(UIElement e, double seconds)
    {
        Press(e);
        RunFor(seconds);
        Release();
    }

    public void Drag(UIElement e, Vector2 by, int steps = 10)
    {
        var start = Center(e);
        Input.QueuePointerDown(start);
        RunFrames(1);
        for (int i = 1; i <= steps; i++)
        {
            Input.QueuePointerMove(start + by * (i / (float)steps));
            RunFrames(1);
        }
        Input.QueuePointerUp(start + by);
        RunFrames(1);
    }

    public void Hover(UIElement e)
    {
        Input.QueuePointerMove(Center(e));
        RunFrames(1);
    }

    public void Scroll(UIElement e, float wheelDelta)
    {
        Input.QueueScroll(Center(e), new Vector2(0, wheelDelta));
        RunFrames(1);
    }

    /// <summary>Types text into the focused field, as a keyboard would.</summary>
    public void Type(string text)
    {
        Input.QueueText(text);
        RunFrames(1);
    }

    public void PressKey(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        Input.QueueKeyDown(key, mods);
        Input.QueueKeyUp(key);
        RunFrames(1);
    }

    public void HoldKey(Key key)
    {
        Input.QueueKeyDown(key);
        RunFrames(1);
    }

    public void ReleaseKey(Key key)
    {
        Input.QueueKeyUp(key);
        RunFrames(1);
    }

    private Vector2 Center(UIElement e)
    {
        ActiveScene?.Canvas.Layout(TextMeasurer);
        if (!e.ActiveInHierarchy) throw new InvalidOperationException($"{e} is not shown, so it cannot be touched");
        return e.VisibleRect().Center;
    }

    /// <summary>
    /// The HTTP client finishes a reply on a worker thread a moment after the backend gives it.
    /// Waiting here for every reply that is not held keeps tests exact: a reply the backend gave
    /// is always handled in the next frame.
    /// </summary>
    protected override void BeforeFrame()
    {
        if (Backend is null) return;
        foreach (var r in Requests.Snapshot())
        {
            if (r.InFlight is not { } task || r.Message is null || Backend.IsHeld(r.Message)) continue;
            if (!task.Wait(TimeSpan.FromSeconds(10)))
                throw new TimeoutException($"The reply to {r.Address} did not complete");
        }
        // A stream's events are the test's to send; only its status and headers are waited for.
        foreach (var r in Requests.Streams())
        {
            if (r.Message is null || r.HasHeaders || Backend.IsHeld(r.Message)) continue;
            if (!r.HeadersIn.Wait(TimeSpan.FromSeconds(10)))
                throw new TimeoutException($"The reply to {r.Address} did not begin");
        }
    }

    public void Dispose() => Http.Dispose();
}

public sealed class HeadlessOptions
{
    public ServiceSettings? Settings { get; set; }
    public DateTime StartTime { get; set; } = new(2026, 12, 29, 12, 0, 0, DateTimeKind.Local);
    public string AppVersion { get; set; } = "1.0.9";
    public Preferences? Preferences { get; set; }
    public MemoryCredentialVault? Vault { get; set; }
    public IMicrophone? Microphone { get; set; }
    public IPlaybackDevices? PlaybackDevices { get; set; }

    /// <summary>How often the app asked to show its data folder, and whether the system could.</summary>
    public int DataFolderOpened { get; set; }
    public bool DataFolderOpens { get; set; } = true;

    public bool EmbeddedService { get; set; }

    /// <summary>Every service address the app asked to keep for the next start (null: the built-in one).</summary>
    public List<Uri?> KeptServiceAddresses { get; } = [];
    public ITextureDecoder? TextureDecoder { get; set; }
    public Dictionary<string, string> AppSettings { get; } = [];
    public List<(int Index, string Name, SceneBuilder Build)> Scenes { get; } = [];

    public HeadlessOptions Scene(int index, string name, SceneBuilder build)
    {
        Scenes.Add((index, name, build));
        return this;
    }
}
