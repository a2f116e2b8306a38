using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Vexa.Server.Storage;

namespace Vexa.Server.Tests;

/// <summary>The in-process writer queue on SQLite: writes of every shape, in parallel and cancelled
/// half-way, keep their exact effect and leave the queue free, and a connection never waits for itself.</summary>
public sealed class SqliteWriteGateTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vexa-tests", Guid.NewGuid().ToString("N"));
    private SqliteWriteGate _gate = null!;
    private DbContextOptions<VexaDb> _options = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "gate.db");
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
        _gate = new SqliteWriteGate(file, TimeSpan.FromSeconds(30));
        _options = new DbContextOptionsBuilder<VexaDb>().UseSqlite(cs).AddInterceptors(_gate).Options;
        await using var db = new VexaDb(_options);
        await db.Database.EnsureCreatedAsync();
        await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;");
        db.Users.Add(new User { Id = "u", Email = "u@example.com" });
        await db.SaveChangesAsync();
    }

    public Task DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    private static Task<int> Bump(VexaDb db, CancellationToken ct) =>
        db.Users.Where(u => u.Id == "u").ExecuteUpdateAsync(s => s.SetProperty(u => u.QuestionsLeft, u => u.QuestionsLeft + 1), ct);

    // each returns how much it added to QuestionsLeft when it ran to the end
    private static readonly Func<VexaDb, CancellationToken, Task<int>>[] Shapes =
    [
        // a write transaction committed
        async (db, ct) =>
        {
            await using var tx = await db.Database.BeginTransactionAsync(ct);
            await db.Users.AsNoTracking().FirstAsync(u => u.Id == "u", ct);
            await Bump(db, ct);
            await tx.CommitAsync(ct);
            return 1;
        },
        // a write transaction disposed without a commit: nothing stays
        async (db, ct) =>
        {
            await using var tx = await db.Database.BeginTransactionAsync(ct);
            await Bump(db, ct);
            return 0;
        },
        // a write outside a transaction
        async (db, ct) => await Bump(db, ct),
        // an insert through the change tracker (a reader with RETURNING), then a read
        async (db, ct) =>
        {
            db.Turns.Add(new Turn { ConversationId = "c", Role = "user", Text = "hi" });
            await db.SaveChangesAsync(ct);
            await db.Turns.AsNoTracking().CountAsync(ct);
            return 0;
        },
        // two inserts: EF opens its own transaction
        async (db, ct) =>
        {
            db.Turns.Add(new Turn { ConversationId = "c", Role = "user", Text = "a" });
            db.PendingCharges.Add(new PendingCharge { UserId = "u" });
            await db.SaveChangesAsync(ct);
            return 0;
        },
    ];

    [Fact]
    public async Task Parallel_and_cancelled_writes_keep_their_exact_effect_and_free_the_queue()
    {
        var added = 0;
        var random = new Random(7);
        var plan = Enumerable.Range(0, 400).Select(i => (Shape: Shapes[i % Shapes.Length], CancelAfter: random.Next(4))).ToList();
        await Parallel.ForEachAsync(plan, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (step, _) =>
        {
            await using var db = new VexaDb(_options);
            // 0: already cancelled, 1: cancelled while it runs, else never
            using var cts = new CancellationTokenSource();
            if (step.CancelAfter == 0) await cts.CancelAsync();
            else if (step.CancelAfter == 1) cts.CancelAfter(TimeSpan.FromMilliseconds(Random.Shared.Next(3)));
            try
            {
                Interlocked.Add(ref added, await step.Shape(db, cts.Token));
            }
            catch (OperationCanceledException)
            {
            }
        });
        Assert.True(_gate.IsFree);
        await using var check = new VexaDb(_options);
        // a cancelled transaction rolled back, a cancelled plain write did not happen or happened whole:
        // only the committed ones that reported back are certain, and none is counted twice
        var left = await check.Users.Where(u => u.Id == "u").Select(u => u.QuestionsLeft).FirstAsync();
        Assert.InRange(left, added, plan.Count);
        // the queue still admits a writer
        Assert.Equal(1, await Bump(check, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(_gate.IsFree);
    }

    [Fact]
    public async Task Uncancelled_parallel_writes_add_up_exactly()
    {
        var shapes = Shapes[..3];
        var added = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, 300), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
        {
            await using var db = new VexaDb(_options);
            Interlocked.Add(ref added, await shapes[i % shapes.Length](db, ct));
        });
        await using var check = new VexaDb(_options);
        Assert.Equal(200, added);
        Assert.Equal(added, await check.Users.Where(u => u.Id == "u").Select(u => u.QuestionsLeft).FirstAsync());
        Assert.True(_gate.IsFree);
    }

    [Fact]
    public async Task A_second_begin_on_the_same_connection_fails_instead_of_waiting_for_itself()
    {
        await using var db = new VexaDb(_options);
        await using (var tx = await db.Database.BeginTransactionAsync())
        {
            await Assert.ThrowsAsync<InvalidOperationException>(() => db.Database.BeginTransactionAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            await Bump(db, CancellationToken.None);
            await tx.CommitAsync();
        }
        Assert.True(_gate.IsFree);
        // reads run while another connection holds the queue
        await using var writer = new VexaDb(_options);
        await using var held = await writer.Database.BeginTransactionAsync();
        await Bump(writer, CancellationToken.None);
        await using var reader = new VexaDb(_options);
        Assert.Equal(1, await reader.Users.Where(u => u.Id == "u").Select(u => u.QuestionsLeft).FirstAsync().WaitAsync(TimeSpan.FromSeconds(30)));
        await held.RollbackAsync();
        Assert.True(_gate.IsFree);
    }
}
