using System.Data.Common;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Vexa.Server.Storage;

/// <summary>
/// Every connection to the SQLite file syncs the disk at checkpoints, not at every commit
/// (synchronous=NORMAL, SQLite's advice for WAL mode). A commit that waited for the disk held the
/// write queue for as long, and under load that wait was most of an answer's time. A crash of the
/// process loses nothing; a power cut may lose the last commits, never the file's consistency.
/// </summary>
internal sealed class SqliteDurability : DbConnectionInterceptor
{
    private const string Pragma = "PRAGMA synchronous=NORMAL;";

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = Pragma;
        cmd.ExecuteNonQuery();
    }

    public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = Pragma;
        await cmd.ExecuteNonQueryAsync(cancellationToken);
    }
}
