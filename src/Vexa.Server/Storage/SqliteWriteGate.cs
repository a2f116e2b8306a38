using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Vexa.Server.Storage;

/// <summary>
/// One writer at a time per SQLite file in this process, queued without blocking a thread. SQLite lets
/// one connection write; a second writer gets SQLITE_BUSY, and Microsoft.Data.Sqlite answers that by
/// sleeping its thread 150 ms and trying again, so under parallel answers the thread pool slept and a
/// request waited for a whole sleep even when the writer before it took a millisecond. Here every
/// write transaction and every write outside one first takes an async semaphore shared by the
/// file's connections: writers wait exactly as long as the one before them, and no thread waits.
/// Readers are never gated (WAL lets them run beside the writer). Another process on the same file
/// still meets SQLite's own busy retry; a gate not given within the busy time-out is passed so that
/// this never waits longer than SQLite would have.
/// </summary>
internal sealed class SqliteWriteGate(string dataSource, TimeSpan timeout)
    : IDbConnectionInterceptor, IDbCommandInterceptor, IDbTransactionInterceptor
{
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> Gates = new(StringComparer.Ordinal);

    private readonly SemaphoreSlim _gate = Gates.GetOrAdd(dataSource, _ => new SemaphoreSlim(1, 1));
    private readonly ConditionalWeakTable<DbConnection, Holder> _holders = new();

    private enum Held { None, Transaction, Command }

    private sealed class Holder
    {
        public Held Held;
    }

    private Holder Of(DbConnection c) => _holders.GetValue(c, _ => new Holder());

    private async ValueTask TakeAsync(Holder h, Held what, CancellationToken ct)
    {
        if (await _gate.WaitAsync(timeout, ct)) h.Held = what;
    }

    private void Take(Holder h, Held what)
    {
        if (_gate.Wait(timeout)) h.Held = what;
    }

    private void Release(Holder h, Held what)
    {
        if (h.Held != what) return;
        h.Held = Held.None;
        _gate.Release();
    }

    /// <summary>True when the connection has no transaction open (SQLite's own view, which also covers
    /// a transaction disposed without a commit or a rollback that the interceptor saw).</summary>
    private static bool NoTransaction(DbConnection c) =>
        c is not SqliteConnection { Handle: { } handle } || SQLitePCL.raw.sqlite3_get_autocommit(handle) != 0;

    /// <summary>Plain reads run beside the writer; everything else (INSERT, UPDATE, DELETE, DDL, pragmas) takes the gate.</summary>
    internal static bool IsWrite(string sql)
    {
        var s = sql.AsSpan().TrimStart();
        return !(s.StartsWith("SELECT", StringComparison.OrdinalIgnoreCase) && !s.Contains("RETURNING", StringComparison.OrdinalIgnoreCase));
    }

    private Holder? ForCommand(DbCommand command)
    {
        if (command.Connection is not { } c) return null;
        var h = Of(c);
        // a transaction ended where no event reached us: its gate is free again
        if (h.Held == Held.Transaction && NoTransaction(c)) Release(h, Held.Transaction);
        return h.Held == Held.None && command.Transaction is null && IsWrite(command.CommandText) ? h : null;
    }

    private async ValueTask BeforeAsync(DbCommand command, CancellationToken ct)
    {
        if (ForCommand(command) is { } h) await TakeAsync(h, Held.Command, ct);
    }

    private void Before(DbCommand command)
    {
        if (ForCommand(command) is { } h) Take(h, Held.Command);
    }

    private void AfterCommand(DbConnection? c)
    {
        if (c is not null) Release(Of(c), Held.Command);
    }

    // transactions: the gate from BEGIN to COMMIT or ROLLBACK (or the connection's close). The BEGIN is
    // run here so that a BEGIN that fails (a cancelled request) gives the gate back: no event follows it.
    public InterceptionResult<DbTransaction> TransactionStarting(DbConnection connection, TransactionStartingEventData eventData, InterceptionResult<DbTransaction> result)
    {
        var h = Of(connection);
        if (h.Held != Held.None) return result;
        Take(h, Held.Transaction);
        if (h.Held != Held.Transaction) return result;
        try
        {
            return InterceptionResult<DbTransaction>.SuppressWithResult(eventData.IsolationLevel == System.Data.IsolationLevel.Unspecified
                ? connection.BeginTransaction()
                : connection.BeginTransaction(eventData.IsolationLevel));
        }
        catch
        {
            Release(h, Held.Transaction);
            throw;
        }
    }

    public async ValueTask<InterceptionResult<DbTransaction>> TransactionStartingAsync(DbConnection connection, TransactionStartingEventData eventData,
        InterceptionResult<DbTransaction> result, CancellationToken cancellationToken = default)
    {
        // a second BEGIN on a connection that holds the gate fails on its own; it must not wait for itself
        var h = Of(connection);
        if (h.Held != Held.None) return result;
        await TakeAsync(h, Held.Transaction, cancellationToken);
        if (h.Held != Held.Transaction) return result;
        try
        {
            return InterceptionResult<DbTransaction>.SuppressWithResult(eventData.IsolationLevel == System.Data.IsolationLevel.Unspecified
                ? await connection.BeginTransactionAsync(cancellationToken)
                : await connection.BeginTransactionAsync(eventData.IsolationLevel, cancellationToken));
        }
        catch
        {
            Release(h, Held.Transaction);
            throw;
        }
    }

    public void TransactionCommitted(DbTransaction transaction, TransactionEndEventData eventData) => Ended(eventData.Context);

    public Task TransactionCommittedAsync(DbTransaction transaction, TransactionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        Ended(eventData.Context);
        return Task.CompletedTask;
    }

    public void TransactionRolledBack(DbTransaction transaction, TransactionEndEventData eventData) => Ended(eventData.Context);

    public Task TransactionRolledBackAsync(DbTransaction transaction, TransactionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        Ended(eventData.Context);
        return Task.CompletedTask;
    }

    public void TransactionFailed(DbTransaction transaction, TransactionErrorEventData eventData) => Failed(eventData.Context);

    public Task TransactionFailedAsync(DbTransaction transaction, TransactionErrorEventData eventData, CancellationToken cancellationToken = default)
    {
        Failed(eventData.Context);
        return Task.CompletedTask;
    }

    // the transaction has let go of its connection by now; the context still names it
    private void Ended(DbContext? context)
    {
        if (context is not null) Release(Of(context.Database.GetDbConnection()), Held.Transaction);
    }

    // a failed BEGIN or COMMIT may leave the transaction open; the gate is kept until it is gone
    private void Failed(DbContext? context)
    {
        if (context?.Database.GetDbConnection() is { } c && NoTransaction(c)) Release(Of(c), Held.Transaction);
    }

    public InterceptionResult ConnectionClosing(DbConnection connection, ConnectionEventData eventData, InterceptionResult result)
    {
        Closing(connection);
        return result;
    }

    public ValueTask<InterceptionResult> ConnectionClosingAsync(DbConnection connection, ConnectionEventData eventData, InterceptionResult result)
    {
        Closing(connection);
        return ValueTask.FromResult(result);
    }

    public InterceptionResult ConnectionDisposing(DbConnection connection, ConnectionEventData eventData, InterceptionResult result)
    {
        Closing(connection);
        return result;
    }

    public ValueTask<InterceptionResult> ConnectionDisposingAsync(DbConnection connection, ConnectionEventData eventData, InterceptionResult result)
    {
        Closing(connection);
        return ValueTask.FromResult(result);
    }

    // a connection that opens holds nothing: whatever it held ended with its last close
    public InterceptionResult ConnectionOpening(DbConnection connection, ConnectionEventData eventData, InterceptionResult result)
    {
        Closing(connection);
        return result;
    }

    public ValueTask<InterceptionResult> ConnectionOpeningAsync(DbConnection connection, ConnectionEventData eventData, InterceptionResult result,
        CancellationToken cancellationToken = default)
    {
        Closing(connection);
        return ValueTask.FromResult(result);
    }

    /// <summary>True when no connection holds the gate (for tests: nothing was left holding it).</summary>
    internal bool IsFree => _gate.CurrentCount == 1;

    // closing ends whatever the connection still had open
    private void Closing(DbConnection c)
    {
        var h = Of(c);
        Release(h, Held.Transaction);
        Release(h, Held.Command);
    }

    // commands outside a transaction: the gate while the statement runs (a reader's until it is closed)
    public InterceptionResult<DbDataReader> ReaderExecuting(DbCommand command, CommandEventData eventData, InterceptionResult<DbDataReader> result)
    {
        Before(command);
        return result;
    }

    public async ValueTask<InterceptionResult<DbDataReader>> ReaderExecutingAsync(DbCommand command, CommandEventData eventData,
        InterceptionResult<DbDataReader> result, CancellationToken cancellationToken = default)
    {
        await BeforeAsync(command, cancellationToken);
        return result;
    }

    public InterceptionResult<int> NonQueryExecuting(DbCommand command, CommandEventData eventData, InterceptionResult<int> result)
    {
        Before(command);
        return result;
    }

    public async ValueTask<InterceptionResult<int>> NonQueryExecutingAsync(DbCommand command, CommandEventData eventData,
        InterceptionResult<int> result, CancellationToken cancellationToken = default)
    {
        await BeforeAsync(command, cancellationToken);
        return result;
    }

    public InterceptionResult<object> ScalarExecuting(DbCommand command, CommandEventData eventData, InterceptionResult<object> result)
    {
        Before(command);
        return result;
    }

    public async ValueTask<InterceptionResult<object>> ScalarExecutingAsync(DbCommand command, CommandEventData eventData,
        InterceptionResult<object> result, CancellationToken cancellationToken = default)
    {
        await BeforeAsync(command, cancellationToken);
        return result;
    }

    public int NonQueryExecuted(DbCommand command, CommandExecutedEventData eventData, int result)
    {
        AfterCommand(command.Connection);
        return result;
    }

    public ValueTask<int> NonQueryExecutedAsync(DbCommand command, CommandExecutedEventData eventData, int result, CancellationToken cancellationToken = default)
    {
        AfterCommand(command.Connection);
        return ValueTask.FromResult(result);
    }

    public object? ScalarExecuted(DbCommand command, CommandExecutedEventData eventData, object? result)
    {
        AfterCommand(command.Connection);
        return result;
    }

    public ValueTask<object?> ScalarExecutedAsync(DbCommand command, CommandExecutedEventData eventData, object? result, CancellationToken cancellationToken = default)
    {
        AfterCommand(command.Connection);
        return ValueTask.FromResult(result);
    }

    public void CommandFailed(DbCommand command, CommandErrorEventData eventData) => AfterCommand(command.Connection);

    public Task CommandFailedAsync(DbCommand command, CommandErrorEventData eventData, CancellationToken cancellationToken = default)
    {
        AfterCommand(command.Connection);
        return Task.CompletedTask;
    }

    public void CommandCanceled(DbCommand command, CommandEndEventData eventData) => AfterCommand(command.Connection);

    public Task CommandCanceledAsync(DbCommand command, CommandEndEventData eventData, CancellationToken cancellationToken = default)
    {
        AfterCommand(command.Connection);
        return Task.CompletedTask;
    }

    public InterceptionResult DataReaderClosing(DbCommand command, DataReaderClosingEventData eventData, InterceptionResult result)
    {
        AfterCommand(command.Connection);
        return result;
    }

    public ValueTask<InterceptionResult> DataReaderClosingAsync(DbCommand command, DataReaderClosingEventData eventData, InterceptionResult result)
    {
        AfterCommand(command.Connection);
        return ValueTask.FromResult(result);
    }

    public InterceptionResult DataReaderDisposing(DbCommand command, DataReaderDisposingEventData eventData, InterceptionResult result)
    {
        AfterCommand(command.Connection);
        return result;
    }
}
