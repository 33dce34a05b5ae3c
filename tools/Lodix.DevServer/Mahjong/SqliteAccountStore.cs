using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Lodix.DevServer.Mahjong;

/// <summary>
/// The accounts in one SQLite file (embedded, nothing to install): one connection under a lock. Several processes may
/// open the same file; a writer waits for another's transaction instead of failing.
/// </summary>
public sealed class SqliteAccountStore : AccountStore
{
    private readonly SqliteConnection _connection;
    private readonly Lock _lock = new();

    /// <summary>Opens (or creates) the account file; new guests start with <paramref name="startScore"/>.</summary>
    public SqliteAccountStore(string path, int startScore) : base(startScore)
    {
        Path = System.IO.Path.GetFullPath(path);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString());
            _connection.Open();
            Execute(_connection, "PRAGMA busy_timeout=10000;");
            Execute(_connection, "PRAGMA journal_mode=WAL;");
            // In WAL mode NORMAL loses no committed hand when a process dies (only at a power cut): a commit costs no fsync.
            Execute(_connection, "PRAGMA synchronous=NORMAL;");
            Execute(_connection, """
                CREATE TABLE IF NOT EXISTS accounts (
                    user_id INTEGER PRIMARY KEY AUTOINCREMENT,
                    token_hash BLOB NOT NULL UNIQUE,
                    nick_name TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    created_utc TEXT NOT NULL);
                """);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _connection?.Dispose();
            throw new AccountStoreException($"the account file {Path} cannot be opened: {e.Message}", e);
        }
    }

    /// <summary>The account file's full path.</summary>
    public string Path { get; }

    public override string Description => "the account file " + Path;

    protected override T WithConnection<T>(Func<DbConnection, T> work)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_connection.State != System.Data.ConnectionState.Open, this);
            return work(_connection);
        }
    }

    protected override string ClampedScore(string score, string delta) => $"MAX(-2147483648, MIN(2147483647, {score} + {delta}))";

    protected override void Close()
    {
        lock (_lock) _connection.Dispose();
    }
}
