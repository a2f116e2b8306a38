using System.Data;
using System.Data.Common;

namespace Vexa.Server.Storage;

/// <summary>
/// The two reads every signed-in request of the app's polling makes (the token row, the allowance row)
/// as raw commands on connections this instance keeps open and prepared, instead of a pooled context,
/// a connection opened and closed and a query materialised per request. Reads only: every change still
/// goes through <see cref="VexaDb"/> with its conditional UPDATEs. The SQL is the same on SQLite and
/// PostgreSQL (quoted identifiers as the model names them, named parameters).
/// </summary>
internal sealed class HotReads(Func<DbConnection> connect) : IDisposable
{
    public sealed record TokenRow(long Id, string UserId, bool Revoked, long AccessExpiresMs);

    public sealed record UserQuotaRow(int QuestionsLeft, long RefillMs, bool Unlimited, bool Unanswered);

    private const string TokenSql =
        "SELECT \"Id\", \"UserId\", \"Revoked\", \"AccessExpiresMs\" FROM \"Tokens\" WHERE \"AccessHash\" = @hash LIMIT 1";

    private const string QuotaSql =
        "SELECT u.\"QuestionsLeft\", u.\"RefillMs\", " +
        "(u.\"Membership\" = 'premium' OR EXISTS (SELECT 1 FROM \"Companies\" c WHERE c.\"Id\" = u.\"CompanyId\" AND c.\"Enterprise\")), " +
        "EXISTS (SELECT 1 FROM \"PendingCharges\" p WHERE p.\"UserId\" = u.\"Id\" AND p.\"ExpiresMs\" <= @now) " +
        "FROM \"Users\" u WHERE u.\"Id\" = @id LIMIT 1";

    // Idle leases in slots taken and given back with one interlocked exchange each. A ConcurrentBag
    // was slower under load: its Count locks every thread's list, and a take on an empty list steals.
    private readonly Lease?[] _idle = new Lease?[Math.Clamp(Environment.ProcessorCount * 2, 4, 64)];
    private volatile bool _disposed;

    public Task<TokenRow?> TokenAsync(string hash, CancellationToken ct) =>
        RunAsync(ct, l => { l.TokenHash.Value = hash; return l.Token; },
            r => new TokenRow(r.GetInt64(0), r.GetString(1), r.GetBoolean(2), r.GetInt64(3)));

    /// <summary>Questions left, refill time, whether the user is unlimited and has a charge whose answer
    /// never came; null when the user does not exist.</summary>
    public Task<UserQuotaRow?> QuotaAsync(string userId, long nowMs, CancellationToken ct) =>
        RunAsync(ct, l => { l.QuotaUser.Value = userId; l.QuotaNow.Value = nowMs; return l.Quota; },
            r => new UserQuotaRow(r.GetInt32(0), r.GetInt64(1), r.GetBoolean(2), r.GetBoolean(3)));

    /// <summary>SQLite answers from this thread anyway; its async calls would only add their overhead.</summary>
    private static async Task<T?> ReadAsync<T>(DbCommand cmd, Func<DbDataReader, T> row, CancellationToken ct) where T : class
    {
        if (cmd is Microsoft.Data.Sqlite.SqliteCommand)
        {
            using var r = cmd.ExecuteReader(CommandBehavior.SingleRow);
            return r.Read() ? row(r) : null;
        }
        await using var ar = await cmd.ExecuteReaderAsync(CommandBehavior.SingleRow, ct);
        return await ar.ReadAsync(ct) ? row(ar) : null;
    }

    private async Task<T?> RunAsync<T>(CancellationToken ct, Func<Lease, DbCommand> bind, Func<DbDataReader, T> row) where T : class
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (var attempt = 0; ; attempt++)
        {
            var lease = Take();
            var reused = lease is not null;
            lease ??= await Lease.OpenAsync(connect(), ct);
            try
            {
                var result = await ReadAsync(bind(lease), row, ct);
                if (_disposed || !Give(lease)) lease.Dispose();
                // a Dispose meanwhile may have missed the lease just given back
                else if (_disposed) while (Take() is { } late) late.Dispose();
                return result;
            }
            catch (Exception e)
            {
                lease.Dispose();
                // a kept connection the server closed meanwhile: once more on a fresh one
                if (reused && attempt == 0 && e is DbException && !ct.IsCancellationRequested) continue;
                throw;
            }
        }
    }

    private Lease? Take()
    {
        var start = (uint)Environment.CurrentManagedThreadId % (uint)_idle.Length;
        for (var i = 0; i < _idle.Length; i++)
        {
            ref var slot = ref _idle[(start + i) % _idle.Length];
            if (Volatile.Read(ref slot) is not null && Interlocked.Exchange(ref slot, null) is { } lease) return lease;
        }
        return null;
    }

    private bool Give(Lease lease)
    {
        var start = (uint)Environment.CurrentManagedThreadId % (uint)_idle.Length;
        for (var i = 0; i < _idle.Length; i++)
            if (Interlocked.CompareExchange(ref _idle[(start + i) % _idle.Length], lease, null) is null) return true;
        return false;
    }

    public void Dispose()
    {
        _disposed = true;
        while (Take() is { } l) l.Dispose();
    }

    private sealed class Lease : IDisposable
    {
        private Lease(DbConnection connection)
        {
            Connection = connection;
            (Token, TokenHash) = Command(connection, TokenSql, ("@hash", DbType.String));
            (Quota, QuotaUser, QuotaNow) = Command(connection, QuotaSql, ("@id", DbType.String), ("@now", DbType.Int64));
        }

        public DbConnection Connection { get; }
        public DbCommand Token { get; }
        public DbParameter TokenHash { get; }
        public DbCommand Quota { get; }
        public DbParameter QuotaUser { get; }
        public DbParameter QuotaNow { get; }

        public static async Task<Lease> OpenAsync(DbConnection connection, CancellationToken ct)
        {
            try
            {
                await connection.OpenAsync(ct);
                var lease = new Lease(connection);
                await lease.Token.PrepareAsync(ct);
                await lease.Quota.PrepareAsync(ct);
                return lease;
            }
            catch
            {
                await connection.DisposeAsync();
                throw;
            }
        }

        private static (DbCommand, DbParameter) Command(DbConnection c, string sql, (string, DbType) p)
        {
            var (cmd, ps) = Build(c, sql, p);
            return (cmd, ps[0]);
        }

        private static (DbCommand, DbParameter, DbParameter) Command(DbConnection c, string sql, (string, DbType) p, (string, DbType) q)
        {
            var (cmd, ps) = Build(c, sql, p, q);
            return (cmd, ps[0], ps[1]);
        }

        private static (DbCommand, DbParameter[]) Build(DbConnection c, string sql, params (string Name, DbType Type)[] parameters)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            var list = new DbParameter[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = parameters[i].Name;
                p.DbType = parameters[i].Type;
                p.Value = parameters[i].Type == DbType.String ? "" : 0L;
                cmd.Parameters.Add(p);
                list[i] = p;
            }
            return (cmd, list);
        }

        public void Dispose()
        {
            Token.Dispose();
            Quota.Dispose();
            Connection.Dispose();
        }
    }
}
