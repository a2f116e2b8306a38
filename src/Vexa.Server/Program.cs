using Vexa.Server;

return await Vexa.Server.Cli.MainAsync(args);

namespace Vexa.Server
{
    internal static partial class Cli
    {
        public static async Task<int> MainAsync(string[] args)
        {
            if (args.Length > 0 && IsCommand(args[0])) return await RunCommandAsync(args);
            var app = ServerApp.Build(new ServerHostOptions { Args = args });
            await ServerApp.StartAsync(app, CancellationToken.None);
            var l = app.Services.GetRequiredService<Listeners>();
            app.Logger.LogInformation("Vexa service: API {Api}  files {Files}  pictures {Pictures}download/", l.ApiBase, l.FilesBase, l.PictureBase);
            await app.WaitForShutdownAsync();
            return 0;
        }
    }
}
