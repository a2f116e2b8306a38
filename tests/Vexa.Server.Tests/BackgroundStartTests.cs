using System.Net;
using Microsoft.Data.Sqlite;

namespace Vexa.Server.Tests;

/// <summary>The app opens its window while the embedded service starts behind ports bound first.</summary>
public sealed class BackgroundStartTests
{
    [Fact]
    public async Task A_request_sent_before_the_service_is_ready_waits_for_it_and_is_answered()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        await using var start = EmbeddedServerStart.Begin(dir, new Dictionary<string, string?> { ["Vexa:Providers:Speech:Kind"] = "silence" });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // sent at once: the addresses are known before the service has started
        var early = http.GetAsync(new Uri(start.ApiBaseAddress, "appVersion/com.CorvantaTech.VexaAi"));
        var server = await start.Ready;
        using var reply = await early;
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(start.ApiBaseAddress, server.ApiBaseAddress);
        Assert.Equal(start.FilesBaseAddress, server.FilesBaseAddress);
        using var logo = await http.GetAsync(new Uri(start.FilesBaseAddress, "logos/default-logo.png"));
        Assert.Equal(HttpStatusCode.OK, logo.StatusCode);
    }

    [Fact]
    public async Task The_version_check_is_answered_while_the_database_is_still_set_up_and_other_requests_wait_for_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // another program holds the database file: the service's setup waits for it
        var holder = new SqliteConnection($"Data Source={Path.Combine(dir, "vexa.db")};Pooling=false");
        await holder.OpenAsync();
        await using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "PRAGMA journal_mode=DELETE; BEGIN EXCLUSIVE;";
            await begin.ExecuteNonQueryAsync();
        }
        try
        {
            await using var start = EmbeddedServerStart.Begin(dir, new Dictionary<string, string?> { ["Vexa:Providers:Speech:Kind"] = "silence" });
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            using (var version = await http.GetAsync(new Uri(start.ApiBaseAddress, "appVersion/com.CorvantaTech.VexaAi")))
                Assert.Equal(HttpStatusCode.OK, version.StatusCode);
            var health = http.GetAsync(new Uri(start.ApiBaseAddress, "health"));
            var logo = http.GetAsync(new Uri(start.FilesBaseAddress, "logos/default-logo.png"));
            await Task.Delay(500);
            Assert.False(health.IsCompleted);
            Assert.False(logo.IsCompleted);
            Assert.False(start.Ready.IsCompleted);
            await holder.DisposeAsync();
            using (var h = await health) Assert.Equal(HttpStatusCode.OK, h.StatusCode);
            using (var l = await logo) Assert.Equal(HttpStatusCode.OK, l.StatusCode);
            await start.Ready;
        }
        finally
        {
            await holder.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_database_that_cannot_be_set_up_fails_the_start_and_the_requests_waiting_for_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        await File.WriteAllTextAsync(Path.Combine(dir, "vexa.db"), new string('x', 4096));
        await using var start = EmbeddedServerStart.Begin(dir, new Dictionary<string, string?> { ["Vexa:Providers:Speech:Kind"] = "silence" });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var health = http.GetAsync(new Uri(start.ApiBaseAddress, "health"));
        await Assert.ThrowsAsync<SqliteException>(() => start.Ready);
        try
        {
            using var reply = await health;
            Assert.Equal(HttpStatusCode.InternalServerError, reply.StatusCode);
        }
        catch (HttpRequestException)
        {
            // or the connection closed with the service
        }
    }

    [Fact]
    public async Task A_service_that_cannot_start_says_why_and_its_waiting_requests_fail_instead_of_hanging()
    {
        // a file where the data folder should be
        var file = Path.GetTempFileName();
        try
        {
            await using var start = EmbeddedServerStart.Begin(file);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var early = http.GetAsync(new Uri(start.ApiBaseAddress, "health"));
            await Assert.ThrowsAnyAsync<Exception>(() => start.Ready);
            await Assert.ThrowsAsync<HttpRequestException>(() => early);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Stopping_while_the_service_still_starts_closes_its_ports()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
        var start = EmbeddedServerStart.Begin(dir);
        var port = start.ApiBaseAddress.Port;
        await start.DisposeAsync();
        using var probe = new System.Net.Sockets.TcpClient();
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => probe.Connect("127.0.0.1", port));
    }
}
