using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Lodix.DevServer.Mahjong;

/// <summary>A hall account: its number, nickname and score.</summary>
public sealed record Account(long UserId, string NickName, int Score);

/// <summary>A guest account just made, with the token that logs it in again (given out once, never stored as is).</summary>
public sealed record NewGuest(Account Account, string Token);

/// <summary>The account store could not be opened or used; the message names the file or the database.</summary>
public sealed class AccountStoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Guest accounts with a persistent score: an SQLite file (<see cref="SqliteAccountStore"/>) or a PostgreSQL database
/// (<see cref="PostgresAccountStore"/>), through the same SQL where the two agree. A guest logs in again with the
/// token it was given; the store keeps only the token's SHA-256, so a copy of it logs no one in. Every value reaches
/// the database as a parameter. Thread-safe; several processes may share one store.
/// </summary>
public abstract class AccountStore : IDisposable
{
    public const int MaxNickNameLength = 24;
    private const int TokenBytes = 32;

    private readonly int _startScore;
    private int _disposed;

    protected AccountStore(int startScore) => _startScore = startScore;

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

    /// <summary>What the store is, for messages: "the account file /path" or "the PostgreSQL database db on host" (never a password).</summary>
    public abstract string Description { get; }

    /// <summary>
    /// The store <paramref name="where"/> names: a PostgreSQL connection string (<c>postgres://user@host:port/db</c>,
    /// <c>postgresql://…</c>, or keywords such as <c>Host=…;Database=…</c>), else the path of an SQLite file.
    /// </summary>
    public static AccountStore Open(string where, int startScore) =>
        PostgresAccountStore.Names(where) ? new PostgresAccountStore(where, startScore) : new SqliteAccountStore(where, startScore);

    /// <summary>
    /// Makes a guest. <paramref name="nickName"/> is trimmed; empty or absent gives the guest name of the account's
    /// number (<see cref="GuestName"/>).
    /// A nickname longer than <see cref="MaxNickNameLength"/> or with control characters is refused.
    /// </summary>
    public NewGuest CreateGuest(string? nickName)
    {
        var name = CheckNickName(nickName);
        var token = Base64Url(RandomNumberGenerator.GetBytes(TokenBytes));
        return Use(connection =>
        {
            using var insert = Command(connection, """
                INSERT INTO accounts (token_hash, nick_name, score, created_utc) VALUES (@hash, @name, @score, @now)
                RETURNING user_id;
                """, ("@hash", Hash(token)), ("@name", name ?? ""), ("@score", _startScore), ("@now", DateTimeOffset.UtcNow.ToString("O")));
            var id = Convert.ToInt64(insert.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (name is null)
            {
                name = GuestName(id);
                using var rename = Command(connection, "UPDATE accounts SET nick_name = @name WHERE user_id = @id;", ("@name", name), ("@id", id));
                rename.ExecuteNonQuery();
            }
            return new NewGuest(new Account(id, name, _startScore), token);
        });
    }

    /// <summary>The account a token logs in, or none for an unknown (or empty) token.</summary>
    public Account? FindByToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        return Query("SELECT user_id, nick_name, score FROM accounts WHERE token_hash = @hash;", ("@hash", Hash(token)));
    }

    public Account? Find(long userId) => Query("SELECT user_id, nick_name, score FROM accounts WHERE user_id = @id;", ("@id", userId));

    /// <summary>
    /// Adds the hand's score changes to their accounts in one transaction, so a hand counts whole or not at all; the
    /// new accounts, in the same order. An unknown account cancels the whole hand.
    /// </summary>
    public IReadOnlyList<Account> AddScores(IReadOnlyList<(long UserId, int Delta)> changes)
    {
        return Use(connection =>
        {
            using var transaction = connection.BeginTransaction(IsolationLevel.ReadCommitted);
            var updated = new Account[changes.Count];
            // Rows are locked in one order (by account) so two hands that share players cannot wait on each other.
            foreach (var i in Enumerable.Range(0, changes.Count).OrderBy(i => changes[i].UserId))
            {
                var (userId, delta) = changes[i];
                using var update = Command(connection, $"""
                    UPDATE accounts SET score = {ClampedScore("score", "@delta")} WHERE user_id = @id
                    RETURNING user_id, nick_name, score;
                    """, ("@delta", (long)delta), ("@id", userId));
                update.Transaction = transaction;
                using var reader = update.ExecuteReader();
                if (!reader.Read()) throw new ArgumentException($"account {userId} does not exist", nameof(changes));
                updated[i] = Read(reader);
            }
            transaction.Commit();
            return (IReadOnlyList<Account>)updated;
        });
    }

    /// <summary>
    /// Runs <paramref name="work"/> on an open connection (the store's own under its lock, or one from a pool);
    /// a database failure becomes an <see cref="AccountStoreException"/> naming the store.
    /// </summary>
    protected abstract T WithConnection<T>(Func<DbConnection, T> work);

    /// <summary>SQL for <paramref name="score"/> plus <paramref name="delta"/>, clamped to the 32-bit range the protocol carries.</summary>
    protected abstract string ClampedScore(string score, string delta);

    protected abstract void Close();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0) Close();
        GC.SuppressFinalize(this);
    }

    protected static void Execute(DbConnection connection, string sql)
    {
        using var command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    private T Use<T>(Func<DbConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) == 1, this);
        try
        {
            return WithConnection(work);
        }
        catch (DbException e)
        {
            throw new AccountStoreException($"{Description} cannot be used: {e.Message}", e);
        }
    }

    private Account? Query(string sql, (string Name, object Value) parameter) => Use(connection =>
    {
        using var select = Command(connection, sql, parameter);
        using var reader = select.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    });

    private static Account Read(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetInt32(2));

    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            command.Parameters.Add(p);
        }
        return command;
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
}
