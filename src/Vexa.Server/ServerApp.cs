using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Vexa.Server.Storage;
using Vexa.Server.Endpoints;
using Vexa.Server.Infrastructure;
using Vexa.Server.Providers;
using Vexa.Server.Services;

namespace Vexa.Server;

/// <summary>How a host wants the service composed (standalone, embedded, tests).</summary>
internal sealed class ServerHostOptions
{
    public string[] Args { get; init; } = [];
    public IReadOnlyDictionary<string, string?>? Settings { get; init; }
    public bool Embedded { get; init; }
    public Action<IServiceCollection>? ConfigureServices { get; init; }
    /// <summary>The ASP.NET Core address list (--urls / ASPNETCORE_URLS), taken out of the arguments by the caller.</summary>
    public string? Urls { get; init; }
    /// <summary>Loopback sockets bound (and listening) before the service started, so their addresses
    /// were known at once; embedded only. Kestrel takes them over.</summary>
    public (System.Net.Sockets.Socket Api, System.Net.Sockets.Socket Files)? Sockets { get; init; }
}

/// <summary>The actual listening ports, known after start.</summary>
internal sealed class Listeners
{
    public ListenOptions? Api { get; set; }
    public ListenOptions? Files { get; set; }
    public Uri ApiBase { get; set; } = new("http://127.0.0.1/api/");
    public Uri FilesBase { get; set; } = new("http://127.0.0.1/files/");
    public Uri PictureBase { get; set; } = new("http://127.0.0.1/");
}

internal static class ServerApp
{
    internal const string ListenerKey = "vexa.listener";

    /// <summary>Reads settings the same way for every host: appsettings.json next to the program,
    /// VEXA_-less environment variables (Vexa__Section__Key), the command line, then the overrides.
    /// Standalone, --urls / ASPNETCORE_URLS name the API listener (a second address, the files
    /// listener; else Vexa:FilesUrl); the embedded service ignores them and picks free loopback ports.</summary>
    public static WebApplicationBuilder CreateBuilder(ServerHostOptions host)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = host.Args,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
        });
        builder.AddVexaSettings(host);
        builder.AddVexaLogging(host.Embedded);
        var options = builder.AddVexaOptions(host);
        builder.Services
            .AddVexaDatabase(options.Database, options.DataDirectory)
            .AddVexaServices();
        builder.AddVexaRequestLog(options.Logging, host.Embedded);
        builder.Services
            .AddVexaProviders()
            .AddVexaHttp();
        host.ConfigureServices?.Invoke(builder.Services);
        builder.AddVexaListeners(options);
        return builder;
    }

    internal static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "vexa-server");

    /// <summary>The one folder for the database, the outbox and generated files: Vexa:DataDirectory
    /// (relative to the current folder), else the user's data folder.</summary>
    internal static string ResolveDataDirectory(IConfiguration config)
    {
        var set = config["Vexa:DataDirectory"];
        return Path.GetFullPath(string.IsNullOrWhiteSpace(set) ? DefaultDataDirectory() : set);
    }

    /// <summary>The ASP.NET Core address list: the first is the API, a second the files host.</summary>
    internal static (string? Api, string? Files) HostingUrls(string? urls)
    {
        var list = (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (list.Length > 2) throw new InvalidOperationException($"--urls takes one address for the API and at most one more for the files host, not {list.Length}");
        foreach (var u in list)
            if (!Uri.TryCreate(u.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri) || uri.Scheme != "http")
                throw new InvalidOperationException($"\"{u}\" in --urls is not an http:// address such as http://127.0.0.1:5080");
        return (list.ElementAtOrDefault(0), list.ElementAtOrDefault(1));
    }

    public static WebApplication Build(ServerHostOptions host)
    {
        var app = CreateBuilder(host).Build();
        if (Providers.LocalAnswers.SettingsProblem(app.Services.GetRequiredService<IOptions<VexaOptions>>().Value.Providers.Answers) is { } problem)
            throw new InvalidOperationException(problem);
        var listeners = app.Services.GetRequiredService<Listeners>();

        app.UseTrustedProxies();
        app.UseMiddleware<ErrorMiddleware>();
        app.UseMiddleware<RequestLogMiddleware>();
        // requests wait here until the database is set up, except the version check, which needs none
        // and is the first thing the app asks
        var storage = app.Services.GetRequiredService<StorageReady>();
        app.Use((ctx, next) => storage.Task.IsCompletedSuccessfully || StorageReady.NeedsNone(ctx.Request.Path) ? next(ctx) : storage.WaitThenAsync(ctx, next));
        // Each listener serves its own paths: the API on one port, files and pictures on the other.
        app.Use((ctx, next) =>
        {
            if (listeners.Files is null) return next(ctx);
            var on = ctx.Features.Get<IConnectionItemsFeature>()?.Items.TryGetValue(ListenerKey, out var v) == true ? v as string : null;
            var path = ctx.Request.Path;
            var wantsFiles = path.StartsWithSegments("/files") || path.StartsWithSegments("/download");
            if (on is not null && (on == "files") != wantsFiles)
                return Errors.Write(ctx, 404, "not_found", "There is no such address on this port.");
            return next(ctx);
        });
        // the app's polling, answered before the router (the mapped endpoint stays the reference)
        app.UseMiddleware<QuotasFastPath>();
        app.UseRouting();
        app.UseRateLimiter();
        app.UseMiddleware<BodyLimitMiddleware>();

        app.MapOpenApi("/api/openapi/{documentName}.json");
        app.MapVexaEndpoints();
        return app;
    }

    /// <summary>Creates the schema, the Default Company and its images while it starts listening: the
    /// version check is answered at once, other requests wait for the database. Returns once both are
    /// done; a setup that fails fails the start, as it did when it ran first.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct)
    {
        // the first use of the database (its model, the first queries) took most of the start
        var setup = Task.Run(() => InitializeAsync(app.Services, ct), ct);
        app.Services.GetRequiredService<StorageReady>().Task = setup;
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            // the caller disposes the service next: the setup must not be left running on it
            try { await setup; } catch (Exception) { /* the start's own failure is the one reported */ }
            throw;
        }
        await setup;
        var listeners = app.Services.GetRequiredService<Listeners>();
        var apiPort = listeners.Api!.IPEndPoint!.Port;
        var filesPort = listeners.Files?.IPEndPoint?.Port ?? apiPort;
        var host = listeners.Api.IPEndPoint.Address.Equals(IPAddress.Any) ? "127.0.0.1" : listeners.Api.IPEndPoint.Address.ToString();
        var fhost = listeners.Files?.IPEndPoint?.Address is { } fa && !fa.Equals(IPAddress.Any) ? fa.ToString() : host;
        listeners.ApiBase = new Uri($"http://{host}:{apiPort}/api/");
        listeners.FilesBase = new Uri($"http://{fhost}:{filesPort}/files/");
        listeners.PictureBase = new Uri($"http://{fhost}:{filesPort}/");
    }

    public static async Task InitializeAsync(IServiceProvider services, CancellationToken ct)
    {
        using var scope = services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<VexaDb>();
        await using (await SchemaUpgrade.StartupLockAsync(db, ct))
        {
            await SchemaUpgrade.EnsureAsync(db, ct);
            if (db.Database.IsSqlite())
            {
                await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
            }
            await scope.ServiceProvider.GetRequiredService<CompanyDirectory>().EnsureDefaultsAsync(ct);
            await scope.ServiceProvider.GetRequiredService<AdService>().EnsureDefaultsAsync(ct);
        }
        // questions charged by an instance that died before answering
        await scope.ServiceProvider.GetRequiredService<AllowanceService>().RefundExpiredAsync(null, ct);
    }
}

/// <summary>No console lifetime in the app: the service neither reacts to signals nor prints start-up banners.</summary>
internal sealed class HostedByApp : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>
/// The data folder holds questions, user ids and reset codes: owner-only (0700, files 0600) on every
/// start, so files an older build left world-readable are closed too. A shared folder (sticky, such
/// as /tmp) is left as it is.
/// </summary>
internal static class PrivateFiles
{
    public const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void Prepare(string dataDir, VexaOptions options)
    {
        Directory(dataDir);
        if (OperatingSystem.IsWindows()) return;
        var outbox = Path.Combine(dataDir, options.Providers.Mail.OutboxDirectory);
        if (System.IO.Directory.Exists(outbox))
        {
            Directory(outbox);
            foreach (var eml in System.IO.Directory.EnumerateFiles(outbox, "*.eml")) Tighten(eml);
        }
        if (SqliteFile(options.Database, dataDir) is { } db)
        {
            // SQLite gives its -wal and -shm files the mode of the database file.
            if (!System.IO.File.Exists(db))
            {
                System.IO.Directory.CreateDirectory(Path.GetDirectoryName(db)!);
                using (new FileStream(db, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = File })) { }
            }
            foreach (var f in new[] { db, db + "-wal", db + "-shm", db + "-journal" }) Tighten(f);
        }
    }

    /// <summary>Creates a folder owner-only, or makes it so.</summary>
    public static void Directory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            System.IO.Directory.CreateDirectory(path);
            return;
        }
        System.IO.Directory.CreateDirectory(path, Folder);
        try
        {
            var mode = System.IO.File.GetUnixFileMode(path);
            if ((mode & UnixFileMode.StickyBit) == 0 && (mode & ~Folder) != 0) System.IO.File.SetUnixFileMode(path, Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void Tighten(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (System.IO.File.Exists(file) && (System.IO.File.GetUnixFileMode(file) & ~File) != 0) System.IO.File.SetUnixFileMode(file, File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The SQLite file the service will open, or null for PostgreSQL or an in-memory database.</summary>
    private static string? SqliteFile(DatabaseOptions db, string dataDir)
    {
        var cs = db.ConnectionString;
        var provider = db.Provider.ToLowerInvariant();
        if (provider is "postgresql" or "postgres" or "npgsql") return null;
        if (provider == "" && (cs.Contains("Host=", StringComparison.OrdinalIgnoreCase) || cs.Contains("Server=", StringComparison.OrdinalIgnoreCase)
                               || cs.StartsWith("postgres", StringComparison.OrdinalIgnoreCase))) return null;
        if (string.IsNullOrWhiteSpace(cs)) return Path.Combine(dataDir, "vexa.db");
        var source = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(cs).DataSource;
        return string.IsNullOrWhiteSpace(source) || source == ":memory:" || source.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
            ? null : Path.GetFullPath(source);
    }
}
