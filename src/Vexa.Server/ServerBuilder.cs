using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.EntityFrameworkCore;
using Vexa.Server.Endpoints;
using Vexa.Server.Infrastructure;
using Vexa.Server.Services;
using Vexa.Server.Storage;

namespace Vexa.Server;

/// <summary>The parts the service is composed of, in the order <see cref="ServerApp.CreateBuilder"/> adds them.</summary>
internal static class ServerBuilder
{
    /// <summary>The embedded service's defaults, the host's overrides and the sockets it bound before the start.</summary>
    public static WebApplicationBuilder AddVexaSettings(this WebApplicationBuilder builder, ServerHostOptions host)
    {
        if (host.Embedded)
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Vexa:Auth:RequireEmailConfirmation"] = "false",
                // on the user's own machine: the local model once it is downloaded (the built-in responder until then),
                // and the app may offer and manage the download
                ["Vexa:Providers:Answers:Kind"] = "local",
                // answering is what the app is for: a model on disk is made ready while the user signs in
                ["Vexa:Providers:Answers:LoadAtStart"] = "true",
                ["Vexa:Models:Management"] = "true",
                ["Vexa:ApiUrl"] = "http://127.0.0.1:0",
                ["Vexa:FilesUrl"] = "http://127.0.0.1:0",
                ["Logging:LogLevel:Default"] = "Warning",
                ["Logging:LogLevel:Microsoft"] = "Warning",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Warning",
                ["Logging:LogLevel:Microsoft.EntityFrameworkCore"] = "Warning",
            });
        }
        if (host.Settings is not null) builder.Configuration.AddInMemoryCollection(host.Settings);
        if (host.Sockets is var (apiSocket, filesSocket))
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Vexa:ApiUrl"] = $"http://127.0.0.1:{((IPEndPoint)apiSocket.LocalEndPoint!).Port}",
                ["Vexa:FilesUrl"] = $"http://127.0.0.1:{((IPEndPoint)filesSocket.LocalEndPoint!).Port}",
            });
            builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = endpoint =>
                endpoint.Equals(apiSocket.LocalEndPoint) ? apiSocket
                : endpoint.Equals(filesSocket.LocalEndPoint) ? filesSocket
                : Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
        }
        return builder;
    }

    /// <summary>One line per entry standalone; embedded, the app owns the process and the console.</summary>
    public static WebApplicationBuilder AddVexaLogging(this WebApplicationBuilder builder, bool embedded)
    {
        if (!embedded) builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        // The app owns the process: its Ctrl+C and SIGTERM close the window, which then stops this service.
        if (embedded) builder.Services.AddSingleton<IHostLifetime, HostedByApp>();
        // A port that is taken is reported in one line by the caller, not as the host's stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        return builder;
    }

    /// <summary>Binds Vexa's settings, with the data folder and the listeners' addresses resolved, and makes
    /// the data folder private. Returns them as read now, for the parts that are set up from them.</summary>
    public static VexaOptions AddVexaOptions(this WebApplicationBuilder builder, ServerHostOptions host)
    {
        var (apiUrl, filesUrl) = host.Embedded ? (null, null) : ServerApp.HostingUrls(host.Urls ?? builder.Configuration[WebHostDefaults.ServerUrlsKey]);
        var dataDir = ServerApp.ResolveDataDirectory(builder.Configuration);
        builder.Services.AddOptions<VexaOptions>().Bind(builder.Configuration.GetSection("Vexa")).PostConfigure(o =>
        {
            o.DataDirectory = dataDir;
            if (apiUrl is not null) o.ApiUrl = apiUrl;
            if (filesUrl is not null) o.FilesUrl = filesUrl;
            if (!o.Apps.ContainsKey("com.CorvantaTech.VexaAi")) o.Apps["com.CorvantaTech.VexaAi"] = new AppVersionOptions();
        });
        var options = builder.Configuration.GetSection("Vexa").Get<VexaOptions>() ?? new VexaOptions();
        options.DataDirectory = dataDir;
        if (apiUrl is not null) options.ApiUrl = apiUrl;
        if (filesUrl is not null) options.FilesUrl = filesUrl;
        PrivateFiles.Prepare(dataDir, options);
        return options;
    }

    /// <summary>PostgreSQL when the settings name it, else SQLite in the data folder, with its write gate.</summary>
    public static IServiceCollection AddVexaDatabase(this IServiceCollection services, DatabaseOptions db, string dataDir)
    {
        var cs = db.ConnectionString;
        var provider = db.Provider.ToLowerInvariant();
        if (provider == "")
            provider = cs.Contains("Host=", StringComparison.OrdinalIgnoreCase) || cs.Contains("Server=", StringComparison.OrdinalIgnoreCase)
                       || cs.StartsWith("postgres", StringComparison.OrdinalIgnoreCase) ? "postgresql" : "sqlite";
        if (provider is "postgresql" or "postgres" or "npgsql")
        {
            services.AddDbContextPool<VexaDb>(o => o.UseNpgsql(cs));
            services.AddSingleton(new HotReads(() => new Npgsql.NpgsqlConnection(cs)));
        }
        else
        {
            if (string.IsNullOrWhiteSpace(cs)) cs = $"Data Source={Path.Combine(dataDir, "vexa.db")}";
            var csb = new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder(cs) { DefaultTimeout = 30, Pooling = true };
            var gate = new SqliteWriteGate(
                csb.DataSource is "" or ":memory:" || csb.DataSource.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? csb.DataSource : Path.GetFullPath(csb.DataSource),
                TimeSpan.FromSeconds(csb.DefaultTimeout));
            services.AddDbContextPool<VexaDb>(o => o.UseSqlite(csb.ToString()).AddInterceptors(gate, new SqliteDurability()));
            var hot = csb.ToString();
            services.AddSingleton(new HotReads(() => new Microsoft.Data.Sqlite.SqliteConnection(hot)));
        }
        return services;
    }

    /// <summary>The accounts, allowance, advertising and company services, the token check and the request statistics.</summary>
    public static IServiceCollection AddVexaServices(this IServiceCollection services)
    {
        services.TryAddSingletonTimeProvider();
        services.AddSingleton<Listeners>();
        services.AddScoped<AccountService>();
        services.AddScoped<AllowanceService>();
        services.AddScoped<AdService>();
        services.AddScoped<CompanyDirectory>();
        services.AddSingleton<Assets>();
        services.AddSingleton<TokenCache>();
        services.AddSingleton<QuotaReads>();
        services.AddSingleton<RequireUserFilter>();
        services.AddSingleton<StorageReady>();
        services.AddSingleton<RequestStats>();
        services.AddHostedService<RequestSummary>();
        return services;
    }

    /// <summary>The switch for a line per request is obeyed even where the level in force is Warning
    /// (the embedded service): turning it on is asking for the lines. The standalone service always
    /// writes its summary; the embedded one keeps to the app's Warning unless its settings say more.
    /// A level set in the settings for either category wins.</summary>
    public static WebApplicationBuilder AddVexaRequestLog(this WebApplicationBuilder builder, LoggingOptions logging, bool embedded)
    {
        void Show(string category)
        {
            if (builder.Configuration[$"Logging:LogLevel:{category}"] is null) builder.Logging.AddFilter(category, LogLevel.Information);
        }
        if (logging.Requests) Show(typeof(RequestLogMiddleware).FullName!);
        if (!embedded) Show(typeof(RequestSummary).FullName!);
        return builder;
    }

    /// <summary>The service's JSON for typed results, the OpenAPI document and the rate limits.</summary>
    public static IServiceCollection AddVexaHttp(this IServiceCollection services)
    {
        services.ConfigureHttpJsonOptions(o => Json.Configure(o.SerializerOptions));
        services.AddVexaOpenApi();
        services.AddVexaRateLimits();
        return services;
    }

    /// <summary>Kestrel on the API and files addresses, each connection tagged with its listener.</summary>
    public static WebApplicationBuilder AddVexaListeners(this WebApplicationBuilder builder, VexaOptions options)
    {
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

    private static void Tag(ListenOptions lo, string name) =>
        lo.Use(next => ctx => { ctx.Items[ServerApp.ListenerKey] = name; return next(ctx); });

    private static IPEndPoint ParseEndpoint(string url, int defaultPort)
    {
        var uri = new Uri(url.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"));
        var port = uri.IsDefaultPort && !url.Contains(":" + uri.Port) ? defaultPort : uri.Port;
        var host = uri.Host;
        var ip = host is "localhost" or "127.0.0.1" ? IPAddress.Loopback
            : host is "*" or "+" or "0.0.0.0" ? IPAddress.Any
            : IPAddress.TryParse(host.Trim('[', ']'), out var parsed) ? parsed : IPAddress.Loopback;
        return new IPEndPoint(ip, port);
    }
}
