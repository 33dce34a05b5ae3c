using System.Text;
using Lodix.DevServer.Mahjong;
using Npgsql;

namespace Lodix.DevServer.Tests.Mahjong;

/// <summary>
/// A fresh account store of one kind for one test: an SQLite file in a temporary folder, or a schema of its own in
/// the PostgreSQL cluster that <c>./lodix test</c> starts (its connection string in LODIX_TEST_POSTGRES).
/// <see cref="Open"/> opens the same store again each time.
/// </summary>
public abstract class StoreKind : IDisposable
{
    public abstract AccountStore Open(int startScore);

    /// <summary>What the store holds on disk or in its table, as text, to look for what must not be there.</summary>
    public abstract string RawContents();

    public abstract void Dispose();
}

public sealed class SqliteKind : StoreKind
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-accounts-").FullName;

    public string DbPath => Path.Combine(_dir, "accounts.db");

    public override AccountStore Open(int startScore) => new SqliteAccountStore(DbPath, startScore);

    public override string RawContents() =>
        Encoding.Latin1.GetString([.. File.ReadAllBytes(DbPath), .. File.Exists(DbPath + "-wal") ? File.ReadAllBytes(DbPath + "-wal") : []]);

    public override void Dispose() => Directory.Delete(_dir, recursive: true);
}

public sealed class PostgresKind : StoreKind
{
    public const string Variable = "LODIX_TEST_POSTGRES";

    private readonly string _schema = "test_" + Guid.NewGuid().ToString("N");

    public PostgresKind()
    {
        using var c = Admin();
        using var create = new NpgsqlCommand($"CREATE SCHEMA {_schema};", c);
        create.ExecuteNonQuery();
    }

    /// <summary>The test cluster's connection string; a run without one fails, saying how to get one.</summary>
    public static string Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s
        ? s
        : throw new InvalidOperationException($"{Variable} names no PostgreSQL server: run the tests with ./lodix test, which starts a cluster of its own (Debian's postgresql package)");

    /// <summary>The connection string of this test's schema.</summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder(Server) { SearchPath = _schema }.ConnectionString;

    public override AccountStore Open(int startScore) => new PostgresAccountStore(ConnectionString, startScore);

    public override string RawContents()
    {
        using var c = Admin();
        using var select = new NpgsqlCommand($"SELECT string_agg(a::text || encode(a.token_hash, 'escape'), ' ') FROM {_schema}.accounts a;", c);
        return select.ExecuteScalar() as string ?? "";
    }

    public override void Dispose()
    {
        using var c = Admin();
        using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE;", c);
        drop.ExecuteNonQuery();
    }

    private static NpgsqlConnection Admin()
    {
        var c = new NpgsqlConnection(Server);
        c.Open();
        return c;
    }
}
