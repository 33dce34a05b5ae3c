using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Lodix.DevServer.Mahjong;

/// <summary>A hall account: its number, nickname and score.</summary>
public sealed record Account(long UserId, string NickName, int Score);

/// <summary>A guest account just made, with the token that logs it in again (given out once, never stored as is).</summary>
public sealed record NewGuest(Account Account, string Token);

/// <summary>The account file could not be opened or used; the message names the file.</summary>
public sealed class AccountStoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Guest accounts with a persistent score, in one SQLite file. A guest logs in again with the token it was given;
/// the file keeps only the token's SHA-256, so a copy of the file logs no one in. Thread-safe.
/// </summary>
public sealed class AccountStore : IDisposable
{
    public const int MaxNickNameLength = 24;
    private const int TokenBytes = 32;

    private readonly SqliteConnection _connection;
    private readonly Lock _lock = new();
    private readonly int _startScore;
    private bool _disposed;

    /// <summary>Opens (or creates) the account file; new guests start with <paramref name="startScore"/>.</summary>
    public AccountStore(string path, int startScore)
    {
        Path = System.IO.Path.GetFullPath(path);
        _startScore = startScore;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString());
            _connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            Execute("""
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

    /// <summary>
    /// The name of a guest who gave none: "游客" and the account number, or past 9999 "客" and the number in base 36,
    /// so every account's differs and names of up to 60 million accounts fit the six characters the client shows.
    /// </summary>
    public static string GuestName(long id)
    {
        if (id is >= 0 and < 10000) return "游客" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        const string digits = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var text = new System.Text.StringBuilder();
        for (var n = (ulong)id; n > 0; n /= 36) text.Insert(0, digits[(int)(n % 36)]);
        return "客" + text;
    }

    /// <summary>The account file's full path.</summary>
    public string Path { get; }

    /// <summary>
    /// Makes a guest. <paramref name="nickName"/> is trimmed; empty or absent gives the guest name of the account's
    /// number (<see cref="GuestName"/>).
    /// A nickname longer than <see cref="MaxNickNameLength"/> or with control characters is refused.
    /// </summary>
    public NewGuest CreateGuest(string? nickName)
    {
        var name = CheckNickName(nickName);
        var token = Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));
        lock (_lock)
        {
            ThrowIfDisposed();
            return Guarded(() =>
            {
                using var insert = Command("""
                    INSERT INTO accounts (token_hash, nick_name, score, created_utc) VALUES ($hash, $name, $score, $now)
                    RETURNING user_id;
                    """);
                insert.Parameters.AddWithValue("$hash", Hash(token));
                insert.Parameters.AddWithValue("$name", name ?? "");
                insert.Parameters.AddWithValue("$score", _startScore);
                insert.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToString("O"));
                var id = (long)insert.ExecuteScalar()!;
                if (name is null)
                {
                    name = GuestName(id);
                    using var rename = Command("UPDATE accounts SET nick_name = $name WHERE user_id = $id;");
                    rename.Parameters.AddWithValue("$name", name);
                    rename.Parameters.AddWithValue("$id", id);
                    rename.ExecuteNonQuery();
                }
                return new NewGuest(new Account(id, name, _startScore), token);
            });
        }
    }

    /// <summary>The account a token logs in, or none for an unknown (or empty) token.</summary>
    public Account? FindByToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        return Query("SELECT user_id, nick_name, score FROM accounts WHERE token_hash = $hash;", ("$hash", Hash(token)));
    }

    public Account? Find(long userId) => Query("SELECT user_id, nick_name, score FROM accounts WHERE user_id = $id;", ("$id", userId));

    /// <summary>Adds the hand's score changes to their accounts in one transaction; the new accounts, in the same order.</summary>
    public IReadOnlyList<Account> AddScores(IReadOnlyList<(long UserId, int Delta)> changes)
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            return Guarded(() =>
            {
                using var transaction = _connection.BeginTransaction();
                var updated = new List<Account>(changes.Count);
                foreach (var (userId, delta) in changes)
                {
                    // Clamped to the 32-bit range the protocol carries.
                    using var update = Command("""
                        UPDATE accounts SET score = MAX(-2147483648, MIN(2147483647, score + $delta)) WHERE user_id = $id
                        RETURNING user_id, nick_name, score;
                        """);
                    update.Transaction = transaction;
                    update.Parameters.AddWithValue("$delta", delta);
                    update.Parameters.AddWithValue("$id", userId);
                    using var reader = update.ExecuteReader();
                    if (!reader.Read()) throw new ArgumentException($"account {userId} does not exist", nameof(changes));
                    updated.Add(Read(reader));
                }
                transaction.Commit();
                return updated;
            });
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }

    private Account? Query(string sql, (string Name, object Value) parameter)
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            return Guarded(() =>
            {
                using var select = Command(sql);
                select.Parameters.AddWithValue(parameter.Name, parameter.Value);
                using var reader = select.ExecuteReader();
                return reader.Read() ? Read(reader) : null;
            });
        }
    }

    private static Account Read(SqliteDataReader r) => new(r.GetInt64(0), r.GetString(1), (int)r.GetInt64(2));

    private T Guarded<T>(Func<T> work)
    {
        try { return work(); }
        catch (SqliteException e) { throw new AccountStoreException($"the account file {Path} cannot be used: {e.Message}", e); }
    }

    private SqliteCommand Command(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private void Execute(string sql)
    {
        using var command = Command(sql);
        command.ExecuteNonQuery();
    }

    /// <summary>Why a nickname cannot be used, or none when it can.</summary>
    public static string? NickNameProblem(string? nickName)
    {
        var name = nickName?.Trim() ?? "";
        if (name.Length > MaxNickNameLength) return $"a nickname has at most {MaxNickNameLength} characters";
        if (name.Any(char.IsControl)) return "a nickname cannot hold control characters";
        return null;
    }

    private static string? CheckNickName(string? nickName)
    {
        if (NickNameProblem(nickName) is { } problem) throw new ArgumentException(problem, nameof(nickName));
        var name = nickName?.Trim();
        return string.IsNullOrEmpty(name) ? null : name;
    }

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
