namespace Vexa.Server
{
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
            var app = ServerApp.Build(new ServerHostOptions { Args = args });
            await ServerApp.StartAsync(app, CancellationToken.None);
            var l = app.Services.GetRequiredService<Listeners>();
            app.Logger.LogInformation("Vexa service: API {Api}  files {Files}  pictures {Pictures}download/", l.ApiBase, l.FilesBase, l.PictureBase);
            await app.WaitForShutdownAsync();
            return 0;
        }
    }
}
