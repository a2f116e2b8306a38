using Vexa.Server.Models;
using Vexa.Server.Tests;

namespace Vexa.Benchmarks.LocalModel;

/// <summary>
/// A stand-in for the Hugging Face hub on loopback, for trying the model card, the download and the
/// local model in the window on a machine that cannot reach the hub. It serves every default model of
/// the catalogue at its own reference: the language model a small one with random weights (it writes
/// words, not sense), the other parts random bytes; slowed down so that the progress can be watched.
/// Arguments: port (default 5099), bytes a second (default 1000000).
/// </summary>
public static class LoopbackHub
{
    /// <summary>About 20 MB: big enough for a progress bar, small enough to answer at once.</summary>
    static readonly TinyGguf.Shape Small = new(256, 4, 4, 4, 512, 8000, Context: 4096);

    public static async Task<int> RunAsync(string[] args)
    {
        var port = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5099;
        var rate = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
        var model = Path.Combine(Path.GetTempPath(), $"vexa-loopback-hub-{Environment.ProcessId}.gguf");
        TinyGguf.Write(model, Small);
        var bytes = await File.ReadAllBytesAsync(model);
        File.Delete(model);

        await using var hub = await FakeHub.StartAsync($"http://127.0.0.1:{port}");
        hub.BytesPerSecond = rate;
        var parts = Enum.GetValues<ModelPart>().SelectMany(ModelCatalogue.Defaults).ToList();
        foreach (var e in parts)
        {
            var reference = ModelReference.Parse(e.Reference);
            if (e.Part == ModelPart.Answers) hub.Add(reference.Repo!, reference.File!, bytes);
            else if (e.Part == ModelPart.Transcription) hub.Add(reference.Repo!, reference.File!, Vexa.Server.Tests.Local.TinyModels.WhisperHeaderOnly());
            else hub.Add(reference.Repo!, reference.File!, 200_000);
            // a voice brings its settings file
            if (e.Part == ModelPart.Speech) hub.Add(reference.Repo!, reference.File! + ".json", 2_000);
        }
        Console.WriteLine($"loopback hub at {hub.Endpoint}, {rate / 1e6:0.0} MB/s, serving: {string.Join(", ", parts.Select(p => p.Reference))}");
        Console.WriteLine($"try: HF_ENDPOINT={hub.Endpoint} HF_HUB_CACHE=$(mktemp -d) dotnet run --project src/Vexa.Desktop");
        Console.WriteLine("Ctrl+C (or SIGTERM) stops it");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        // SIGTERM too: the web host underneath would otherwise hold the process until Main returns
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM,
            c => { c.Cancel = true; stop.Cancel(); });
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        return 0;
    }
}
