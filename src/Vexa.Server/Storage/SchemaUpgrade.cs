using Microsoft.EntityFrameworkCore;

namespace Vexa.Server.Storage;

/// <summary>EnsureCreated leaves a database that already exists as it is, so a table added in a later
/// version would be missing from it. This creates the tables and indexes that are missing (never
/// columns: new state goes into new tables) on SQLite and PostgreSQL alike.</summary>
internal static class SchemaUpgrade
{
    public static async Task AddMissingTablesAsync(VexaDb db, CancellationToken ct)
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
