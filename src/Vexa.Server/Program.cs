namespace Vexa.Server;

internal static class Program
{
    public static Task<int> Main(string[] args) => Cli.MainAsync(args);
}

internal static partial class Cli
{
    public static async Task<int> MainAsync(string[] args)
    {
        // a first word that is not an option is a command (an unknown one is refused, not run as a server)
        if (args.Length > 0 && (IsCommand(args[0]) || !args[0].StartsWith('-'))) return await RunCommandAsync(args);
        WebApplication app;
        try
        {
            app = ServerApp.Build(new ServerHostOptions { Args = WithoutUrls(args, out var urls), Urls = urls });
        }
        catch (InvalidOperationException e)
        {
            await Console.Error.WriteLineAsync("vexa-server: " + e.Message);
            return 2;
        }
        try
        {
            await ServerApp.StartAsync(app, CancellationToken.None);
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            // Kestrel's message names the address: "Failed to bind to address http://127.0.0.1:5080: address already in use."
            await Console.Error.WriteLineAsync($"vexa-server: {e.Message.TrimEnd('.')}; another program uses that port. " +
                "Stop it, or choose other addresses: --urls http://127.0.0.1:PORT for the API, --Vexa:FilesUrl=http://127.0.0.1:PORT for the files host.");
            await app.DisposeAsync();
            return 3;
        }
        var l = app.Services.GetRequiredService<Listeners>();
        app.Logger.LogInformation("Vexa service: API {Api}  files {Files}  pictures {Pictures}download/", l.ApiBase, l.FilesBase, l.PictureBase);
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>Takes --urls (and ASPNETCORE_URLS) out of the host's hands: the service sets its listeners
    /// from them itself, where Kestrel would warn that it overrides them.</summary>
    internal static string[] WithoutUrls(string[] args, out string? urls)
    {
        urls = Environment.GetEnvironmentVariable("ASPNETCORE_URLS");
        Environment.SetEnvironmentVariable("ASPNETCORE_URLS", null);
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--urls" or "/urls" && i + 1 < args.Length) urls = args[++i];
            else if (args[i].StartsWith("--urls=", StringComparison.Ordinal)) urls = args[i]["--urls=".Length..];
            else rest.Add(args[i]);
        }
        return [.. rest];
    }
}
