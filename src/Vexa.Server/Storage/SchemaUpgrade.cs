using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;

namespace Vexa.Server.Storage;

/// <summary>EnsureCreated leaves a database that already exists as it is, so a table added in a later
/// version would be missing from it. This creates the tables and indexes that are missing (never
/// columns: new state goes into new tables) on SQLite and PostgreSQL alike.</summary>
internal static class SchemaUpgrade
{
    private const long LockKey = 0x7665_7861; // "vexa"

    /// <summary>Creates the schema or adds what is missing. On PostgreSQL instances that start together
    /// take turns (an advisory lock): concurrent CREATE TABLE IF NOT EXISTS can still collide there.</summary>
    public static async Task EnsureAsync(VexaDb db, CancellationToken ct)
    {
        if (!db.Database.IsNpgsql())
        {
            if (!await db.Database.EnsureCreatedAsync(ct)) await AddMissingTablesAsync(db, ct);
            return;
        }
        var creator = db.GetService<Microsoft.EntityFrameworkCore.Storage.IRelationalDatabaseCreator>();
        if (!await creator.ExistsAsync(ct))
        {
            try { await db.Database.EnsureCreatedAsync(ct); }
            catch (Npgsql.PostgresException) { /* another instance created it meanwhile; checked again below */ }
        }
        await db.Database.OpenConnectionAsync(ct);
        try
        {
            await db.Database.ExecuteSqlRawAsync($"SELECT pg_advisory_lock({LockKey})", ct);
            if (!await db.Database.EnsureCreatedAsync(ct)) await AddMissingTablesAsync(db, ct);
        }
        finally
        {
            await db.Database.ExecuteSqlRawAsync($"SELECT pg_advisory_unlock({LockKey})", CancellationToken.None);
            await db.Database.CloseConnectionAsync();
        }
    }

    /// <summary>On PostgreSQL, makes instances that start together set up the database one after the
    /// other (creating it, its tables and its default rows), so none of them runs into another's
    /// half-done work. The lock lives in the server's maintenance database, which exists before the
    /// service's own does; without access to it the instances go on unlocked.</summary>
    public static async Task<IAsyncDisposable?> StartupLockAsync(VexaDb db, CancellationToken ct)
    {
        if (!db.Database.IsNpgsql()) return null;
        var csb = new Npgsql.NpgsqlConnectionStringBuilder(db.Database.GetConnectionString()) { Database = "postgres", Pooling = false };
        var connection = new Npgsql.NpgsqlConnection(csb.ConnectionString);
        try
        {
            await connection.OpenAsync(ct);
            await using var command = new Npgsql.NpgsqlCommand($"SELECT pg_advisory_lock({LockKey})", connection);
            await command.ExecuteNonQueryAsync(ct);
            return connection; // closing the session releases its advisory lock
        }
        catch (Npgsql.NpgsqlException)
        {
            await connection.DisposeAsync();
            return null;
        }
    }

    private static async Task AddMissingTablesAsync(VexaDb db, CancellationToken ct)
    {
        var script = db.Database.GenerateCreateScript();
        foreach (var raw in script.Split(";", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var sql = raw;
            if (sql.StartsWith("CREATE TABLE ", StringComparison.Ordinal))
                sql = "CREATE TABLE IF NOT EXISTS " + sql["CREATE TABLE ".Length..];
            else if (sql.StartsWith("CREATE UNIQUE INDEX ", StringComparison.Ordinal))
                sql = "CREATE UNIQUE INDEX IF NOT EXISTS " + sql["CREATE UNIQUE INDEX ".Length..];
            else if (sql.StartsWith("CREATE INDEX ", StringComparison.Ordinal))
                sql = "CREATE INDEX IF NOT EXISTS " + sql["CREATE INDEX ".Length..];
            else continue;
#pragma warning disable EF1002 // the text is the model's own DDL, not outside input
            await db.Database.ExecuteSqlRawAsync(sql, ct);
#pragma warning restore EF1002
        }
    }
}
