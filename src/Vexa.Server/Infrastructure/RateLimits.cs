using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace Vexa.Server.Infrastructure;

/// <summary>Endpoint metadata: the operation's own rate-limit bucket, counted per client address
/// (per session for <see cref="Conversation"/>), on top of the wide "account" policy.</summary>
internal sealed record RateBucket(string Name)
{
    public static readonly RateBucket SignIn = new("signin");
    public static readonly RateBucket Registration = new("registration");
    public static readonly RateBucket Recovery = new("recovery");
    public static readonly RateBucket Transcription = new("transcription");
    public static readonly RateBucket Conversation = new("conversation");
}

/// <summary>Per-address and per-session limits. They are counted in this instance's memory: behind a
/// proxy that spreads one client over N instances, the client gets up to N times each limit. What must
/// hold across instances (allowance, wheel, the per-account sign-in pause) lives in the database.</summary>
internal static class RateLimits
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    public static IServiceCollection AddVexaRateLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = 429;
            o.OnRejected = async (ctx, ct) =>
            {
                var seconds = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) && wait > TimeSpan.Zero
                    ? (int)Math.Ceiling(wait.TotalSeconds) : (int)Window.TotalSeconds;
                ctx.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                var bucket = ctx.HttpContext.GetEndpoint()?.Metadata.GetMetadata<RateBucket>();
                var message = bucket == RateBucket.Conversation
                    ? $"You are sending requests too fast. Please wait {seconds} seconds and try again."
                    : $"Too many attempts from your address. Please wait {seconds} seconds and try again.";
                await Errors.Write(ctx.HttpContext, 429, "rate_limited", message);
            };
            // all account operations and transcriptions of one address together
            o.AddPolicy("account", ctx => FixedWindow("account|" + Address(ctx), Limits(ctx).AccountRequestsPerMinute));
            // and each operation's own bucket, so that hammering one cannot use up another
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                var bucket = ctx.GetEndpoint()?.Metadata.GetMetadata<RateBucket>();
                if (bucket is null) return RateLimitPartition.GetNoLimiter("");
                var l = Limits(ctx);
                return bucket.Name switch
                {
                    "signin" => FixedWindow("signin|" + Address(ctx), l.SignInRequestsPerMinute),
                    "registration" => FixedWindow("registration|" + Address(ctx), l.RegistrationRequestsPerMinute),
                    "recovery" => FixedWindow("recovery|" + Address(ctx), l.RecoveryRequestsPerMinute),
                    "transcription" => FixedWindow("transcription|" + Address(ctx), l.TranscriptionRequestsPerMinute),
                    _ => FixedWindow("conversation|" + Session(ctx), l.ConversationRequestsPerMinute),
                };
            });
        });
        return services;
    }

    /// <summary>Believes X-Forwarded-For only from the configured proxies (none by default).</summary>
    public static void UseTrustedProxies(this WebApplication app)
    {
        var proxies = app.Services.GetRequiredService<IOptions<VexaOptions>>().Value.Limits.TrustedProxies;
        if (proxies.Count == 0) return;
        var o = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        o.KnownProxies.Clear();
#pragma warning disable ASPDEPR005 // the older list is the one this framework version still reads first
        o.KnownNetworks.Clear();
#pragma warning restore ASPDEPR005
        foreach (var p in proxies)
        {
            if (!IPAddress.TryParse(p.Trim(), out var ip))
                throw new InvalidOperationException($"Vexa:Limits:TrustedProxies holds \"{p}\", which is not an IP address.");
            o.KnownProxies.Add(ip);
            if (ip.IsIPv4MappedToIPv6) o.KnownProxies.Add(ip.MapToIPv4());
            else if (ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) o.KnownProxies.Add(ip.MapToIPv6());
        }
        app.UseForwardedHeaders(o);
    }

    private static LimitsOptions Limits(HttpContext ctx) => ctx.RequestServices.GetRequiredService<IOptions<VexaOptions>>().Value.Limits;

    private static RateLimitPartition<string> FixedWindow(string key, int perMinute) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, perMinute), Window = Window, QueueLimit = 0,
        });

    private static string Address(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip is null) return "unknown";
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    // a hash of the token (any scheme spelling), so that no token is kept in memory as a key
    private static string Session(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString().Trim();
        if (header.Length == 0) return "address " + Address(ctx);
        var space = header.IndexOf(' ');
        return Hashing.Sha256(space < 0 ? header : header[(space + 1)..].Trim());
    }
}
