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
    private const string ListenerKey = "vexa.listener";

    /// <summary>Reads settings the same way for every host: appsettings.json next to the program,
    /// VEXA_-less environment variables (Vexa__Section__Key), the command line, then the overrides.</summary>
    public static WebApplicationBuilder CreateBuilder(ServerHostOptions host)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = host.Args,
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = typeof(ServerApp).Assembly.GetName().Name,
        });
        if (host.Embedded)
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Vexa:Auth:RequireEmailConfirmation"] = "false",
                ["Vexa:ApiUrl"] = "http://127.0.0.1:0",
                ["Vexa:FilesUrl"] = "http://127.0.0.1:0",
                ["Logging:LogLevel:Default"] = "Warning",
                ["Logging:LogLevel:Microsoft"] = "Warning",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                ["Logging:LogLevel:Microsoft.EntityFrameworkCore"] = "Warning",
            });
        }
        if (host.Settings is not null) builder.Configuration.AddInMemoryCollection(host.Settings);
        if (!host.Embedded) builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });

        builder.Services.AddOptions<VexaOptions>().Bind(builder.Configuration.GetSection("Vexa")).PostConfigure(o =>
        {
            if (string.IsNullOrWhiteSpace(o.DataDirectory))
                o.DataDirectory = DefaultDataDirectory();
            o.DataDirectory = Path.GetFullPath(o.DataDirectory);
            if (!o.Apps.ContainsKey("com.CorvantaTech.VexaAi")) o.Apps["com.CorvantaTech.VexaAi"] = new AppVersionOptions();
        });
        var options = builder.Configuration.GetSection("Vexa").Get<VexaOptions>() ?? new VexaOptions();
        var dataDir = Path.GetFullPath(string.IsNullOrWhiteSpace(builder.Configuration["Vexa:DataDirectory"]) ? DefaultDataDirectory() : options.DataDirectory);
        Directory.CreateDirectory(dataDir);

        AddDatabase(builder.Services, options.Database, dataDir);
        builder.Services.TryAddSingletonTimeProvider();
        builder.Services.AddSingleton<Listeners>();
        builder.Services.AddScoped<AccountService>();
        builder.Services.AddScoped<AllowanceService>();
        builder.Services.AddScoped<AdService>();
        builder.Services.AddScoped<CompanyDirectory>();
        builder.Services.AddSingleton<Assets>();
        builder.Services.AddSingleton<RequireUserFilter>();
        builder.Services.AddProviders();
        builder.Services.AddOpenApi("v1");
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = 429;
            o.OnRejected = async (ctx, ct) =>
            {
                ctx.HttpContext.Response.Headers.RetryAfter = "60";
                await Errors.Write(ctx.HttpContext, 429, "rate_limited", "Too many attempts from your address. Please wait a minute and try again.");
            };
            o.AddPolicy("account", ctx =>
            {
                var limit = ctx.RequestServices.GetRequiredService<IOptions<VexaOptions>>().Value.Limits.AccountRequestsPerMinute;
                return RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, limit), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });
            });
        });
        host.ConfigureServices?.Invoke(builder.Services);

        builder.WebHost.ConfigureKestrel((ctx, k) =>
        {
            var listeners = k.ApplicationServices.GetRequiredService<Listeners>();
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Math.Max(options.Limits.MaxBodyBytes, options.Limits.MaxTranscriptionBodyBytes);
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            var api = ParseEndpoint(options.ApiUrl, 5080);
            var files = ParseEndpoint(options.FilesUrl, 5081);
            k.Listen(api, lo => { listeners.Api = lo; Tag(lo, "api"); });
            if (!(files.Equals(api) && api.Port != 0))
                k.Listen(files, lo => { listeners.Files = lo; Tag(lo, "files"); });
        });
        return builder;
    }

    private static void TryAddSingletonTimeProvider(this IServiceCollection services)
    {
        if (!services.Any(d => d.ServiceType == typeof(TimeProvider))) services.AddSingleton(TimeProvider.System);
    }

    internal static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "vexa-server");

    private static void Tag(ListenOptions lo, string name) =>
        lo.Use(next => ctx => { ctx.Items[ListenerKey] = name; return next(ctx); });

    private static IPEndPoint ParseEndpoint(string url, int defaultPort)
    {
        var uri = new Uri(url);
        var port = uri.IsDefaultPort && !url.Contains(":" + uri.Port) ? defaultPort : uri.Port;
        var host = uri.Host;
        var ip = host is "localhost" or "127.0.0.1" ? IPAddress.Loopback
            : host is "*" or "+" or "0.0.0.0" ? IPAddress.Any
            : IPAddress.TryParse(host.Trim('[', ']'), out var parsed) ? parsed : IPAddress.Loopback;
        return new IPEndPoint(ip, port);
    }

    public static void AddDatabase(IServiceCollection services, DatabaseOptions db, string dataDir)
    {
        var cs = db.ConnectionString;
        var provider = db.Provider.ToLowerInvariant();
        if (provider == "")
            provider = cs.Contains("Host=", StringComparison.OrdinalIgnoreCase) || cs.Contains("Server=", StringComparison.OrdinalIgnoreCase)
                       || cs.StartsWith("postgres", StringComparison.OrdinalIgnoreCase) ? "postgresql" : "sqlite";
        if (provider is "postgresql" or "postgres" or "npgsql")
        {
            services.AddDbContextPool<VexaDb>(o => o.UseNpgsql(cs));
        }
        else
        {
            if (string.IsNullOrWhiteSpace(cs)) cs = $"Data Source={Path.Combine(dataDir, "vexa.db")}";
            var csb = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(cs) { DefaultTimeout = 30, Pooling = true };
            services.AddDbContextPool<VexaDb>(o => o.UseSqlite(csb.ToString()));
        }
    }

    public static WebApplication Build(ServerHostOptions host)
    {
        var app = CreateBuilder(host).Build();
        var listeners = app.Services.GetRequiredService<Listeners>();

        app.UseMiddleware<ErrorMiddleware>();
        app.UseMiddleware<RequestLogMiddleware>();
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
        app.UseRouting();
        app.UseRateLimiter();
        app.UseMiddleware<BodyLimitMiddleware>();

        app.MapOpenApi("/api/openapi/{documentName}.json");
        ApiEndpoints.Map(app);
        AdEndpoints.Map(app);
        FileEndpoints.Map(app);
        return app;
    }

    /// <summary>Creates the schema, the Default Company and its images, then starts listening.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct)
    {
        await InitializeAsync(app.Services, ct);
        await app.StartAsync(ct);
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
        await db.Database.EnsureCreatedAsync(ct);
        if (db.Database.IsSqlite())
        {
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
        }
        await scope.ServiceProvider.GetRequiredService<CompanyDirectory>().EnsureDefaultsAsync(ct);
        await scope.ServiceProvider.GetRequiredService<AdService>().EnsureDefaultsAsync(ct);
    }
}

/// <summary>One line per request: method, path, status, time. No headers, query strings or bodies.</summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        await next(ctx);
        if (log.IsEnabled(LogLevel.Information))
            log.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms", ctx.Request.Method, ctx.Request.Path.Value,
                ctx.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
