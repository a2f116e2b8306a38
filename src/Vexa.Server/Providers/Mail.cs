using MimeKit;

namespace Vexa.Server.Providers;

public interface IMailSender
{
    Task SendAsync(string to, string subject, string body, CancellationToken ct);
}

/// <summary>
/// The one address rule of the service: an address is accepted only when both the .NET parser and
/// the mail library read it as exactly the text given, so every address the service stores can be
/// written into a mail. ("a.@example.com" passes the first and not the second.)
/// </summary>
public static class MailAddressRule
{
    public const int MaxLength = 254;

    public static bool CanSend(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > MaxLength || !address.Contains('@')) return false;
        try
        {
            if (new System.Net.Mail.MailAddress(address).Address != address) return false;
        }
        catch (FormatException)
        {
            return false;
        }
        return MailboxAddress.TryParse(ParserOptions.Default, address, out var mailbox) && mailbox.Address == address;
    }
}

/// <summary>
/// Mail work done off the request path: a request only queues it, so a slow or failing mailer
/// neither delays nor breaks the reply, and a reply for a known address takes as long as one for
/// an unknown address. Each job runs in its own scope; a failing job is logged and dropped.
/// </summary>
public sealed class MailQueue(IServiceScopeFactory scopes, ILogger<MailQueue> log) : BackgroundService
{
    private const int Capacity = 1000;
    private readonly System.Threading.Channels.Channel<(string Name, Func<IServiceProvider, CancellationToken, Task> Run)> _jobs =
        System.Threading.Channels.Channel.CreateBounded<(string, Func<IServiceProvider, CancellationToken, Task>)>(
            new System.Threading.Channels.BoundedChannelOptions(Capacity) { SingleReader = true });
    private int _pending;

    /// <summary>Queues a job; false (and a log line) when the queue is full or shutting down.</summary>
    public bool Enqueue(string name, Func<IServiceProvider, CancellationToken, Task> run)
    {
        Interlocked.Increment(ref _pending);
        if (_jobs.Writer.TryWrite((name, run))) return true;
        Interlocked.Decrement(ref _pending);
        log.LogWarning("Mail job {Job} dropped: the mail queue is full", name);
        return false;
    }

    /// <summary>Jobs queued and not finished yet.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Waits until every queued job has finished (tests and shutdown).</summary>
    public async Task<bool> WaitIdleAsync(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Pending > 0)
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(5).ConfigureAwait(false);
        }
        return true;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var (name, run) in _jobs.Reader.ReadAllAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await using var scope = scopes.CreateAsyncScope();
                    await run(scope.ServiceProvider, stoppingToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException || !stoppingToken.IsCancellationRequested)
                {
                    // The type and text only: a mail failure carries no address or body.
                    log.LogWarning("Mail job {Job} failed: {Error}: {Message}", name, e.GetType().Name, e.Message);
                }
                finally
                {
                    Interlocked.Decrement(ref _pending);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // stopping
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // What was queued before the stop is still sent, within the host's shutdown time.
        _jobs.Writer.TryComplete();
        if (ExecuteTask is { } running)
            await Task.WhenAny(running, Task.Delay(Timeout.Infinite, cancellationToken)).ConfigureAwait(false);
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
    }
}

/// <summary>Writes each mail as an .eml file into the outbox folder.</summary>
internal sealed class OutboxMail(string folder, AuthOptions auth, ILogger<OutboxMail> log) : IMailSender
{
    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        PrivateFiles.Directory(folder);
        var msg = Build(auth.MailFrom, to, subject, body);
        var file = Path.Combine(folder, $"{DateTime.UtcNow:yyyyMMdd-HHmmssfff}-{Guid.NewGuid():N}.eml");
        // Owner-only from the start: a mail holds a reset code or a confirmation link.
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) create.UnixCreateMode = PrivateFiles.File;
        await using (var stream = new FileStream(file, create)) await msg.WriteToAsync(stream, ct);
        log.LogInformation("Mail written to the outbox: {Subject}", subject);
    }

    internal static MimeMessage Build(string from, string to, string subject, string body)
    {
        var msg = new MimeMessage();
        msg.From.Add(MailboxAddress.Parse(from));
        msg.To.Add(MailboxAddress.Parse(to));
        msg.Subject = subject;
        msg.Body = new TextPart("plain") { Text = body };
        return msg;
    }
}

internal sealed class SmtpMail(MailOptions o, AuthOptions auth, ILogger<SmtpMail> log) : IMailSender
{
    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        using var client = new MailKit.Net.Smtp.SmtpClient();
        await client.ConnectAsync(o.SmtpHost, o.SmtpPort,
            o.SmtpStartTls ? MailKit.Security.SecureSocketOptions.StartTls : MailKit.Security.SecureSocketOptions.Auto, ct);
        var password = Environment.GetEnvironmentVariable(o.SmtpPasswordVariable);
        if (!string.IsNullOrEmpty(o.SmtpUser)) await client.AuthenticateAsync(o.SmtpUser, password ?? "", ct);
        await client.SendAsync(OutboxMail.Build(auth.MailFrom, to, subject, body), ct);
        await client.DisconnectAsync(true, ct);
        log.LogInformation("Mail sent over SMTP: {Subject}", subject);
    }
}
