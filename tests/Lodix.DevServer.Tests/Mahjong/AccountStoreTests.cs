using Lodix.DevServer.Mahjong;

namespace Lodix.DevServer.Tests.Mahjong;

/// <summary>The same account tests against each store.</summary>
public abstract class AccountStoreTests<TKind> : IDisposable where TKind : StoreKind, new()
{
    protected readonly TKind Kind = new();

    public void Dispose() => Kind.Dispose();

    [Fact]
    public void A_guest_keeps_its_score_across_restarts_and_logs_in_by_token()
    {
        NewGuest guest;
        using (var store = Kind.Open(1000))
        {
            guest = store.CreateGuest("Ann");
            Assert.Equal(new Account(guest.Account.UserId, "Ann", 1000), guest.Account);
            var other = store.CreateGuest(null);
            Assert.Equal([new Account(guest.Account.UserId, "Ann", 960), other.Account with { Score = 1040 }],
                store.AddScores([(guest.Account.UserId, -40), (other.Account.UserId, 40)]));
            Assert.NotEqual(guest.Token, other.Token);
        }
        using (var reopened = Kind.Open(1000))
        {
            Assert.Equal(new Account(guest.Account.UserId, "Ann", 960), reopened.FindByToken(guest.Token));
            Assert.Equal(reopened.FindByToken(guest.Token), reopened.Find(guest.Account.UserId));
        }
        // Only a hash of the token is kept: the store does not log anyone in.
        var raw = Kind.RawContents();
        Assert.Contains("Ann", raw);
        Assert.DoesNotContain(guest.Token, raw);
    }

    [Theory]
    [InlineData(null, "游客1")]
    [InlineData("   ", "游客1")]
    [InlineData("  小明  ", "小明")]
    [InlineData("';DROP TABLE accounts--", "';DROP TABLE accounts--")] // kept as text, run as nothing
    public void Nicknames_are_trimmed_and_stored_as_given(string? nickName, string stored)
    {
        using var store = Kind.Open(500);
        var guest = store.CreateGuest(nickName);
        Assert.Equal(stored, guest.Account.NickName);
        Assert.Equal(guest.Account, store.FindByToken(guest.Token));
        Assert.Equal(guest.Account, store.Find(guest.Account.UserId));
    }

    [Theory]
    [InlineData(1, "游客1")]
    [InlineData(9999, "游客9999")]
    [InlineData(10000, "客7PS")]
    [InlineData(60_466_175, "客ZZZZZ")]
    public void Guest_names_are_distinct_and_at_most_six_characters(long id, string name)
    {
        Assert.Equal(name, AccountStore.GuestName(id));
        Assert.InRange(name.Length, 1, 6);
        // Neighbours across the switch to base 36 never meet.
        var names = Enumerable.Range(9990, 60).Select(i => AccountStore.GuestName(i)).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwxy", "at most 24")]
    [InlineData("a\nb", "control characters")]
    [InlineData("a\0b", "control characters")]
    public void Unusable_nicknames_are_refused(string nickName, string reason)
    {
        using var store = Kind.Open(500);
        Assert.Contains(reason, Assert.Throws<ArgumentException>(() => store.CreateGuest(nickName)).Message);
        Assert.Null(store.Find(1));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-token")]
    [InlineData("' OR 1=1 --")]
    public void Unknown_tokens_log_no_one_in(string? token)
    {
        using var store = Kind.Open(500);
        store.CreateGuest("Ann");
        Assert.Null(store.FindByToken(token));
        Assert.Null(store.FindByToken(new string('x', 100_000)));
    }

    [Fact]
    public void Score_changes_go_in_together_or_not_at_all_and_stay_in_range()
    {
        using var store = Kind.Open(0);
        var a = store.CreateGuest("A").Account;
        Assert.Throws<ArgumentException>(() => store.AddScores([(a.UserId, 100), (a.UserId + 99, -100)]));
        Assert.Equal(0, store.Find(a.UserId)!.Score);

        Assert.Equal(int.MaxValue, store.AddScores([(a.UserId, int.MaxValue), (a.UserId, int.MaxValue)])[1].Score);
        Assert.Equal(int.MinValue, store.AddScores([(a.UserId, int.MinValue), (a.UserId, int.MinValue), (a.UserId, int.MinValue)])[2].Score);
    }

    [Fact]
    public void Two_processes_sharing_the_store_settle_hands_at_once_without_losing_one()
    {
        // Two stores on the same file or database stand for two room servers; each settles 50 hands of the same four
        // players at the same time, in opposite seat orders.
        using var first = Kind.Open(0);
        using var second = Kind.Open(0);
        var ids = Enumerable.Range(0, 4).Select(i => first.CreateGuest("P" + i).Account.UserId).ToArray();
        (long, int)[] hand = [(ids[0], 30), (ids[1], -10), (ids[2], -10), (ids[3], -10)];
        Parallel.Invoke(
            () => { for (var i = 0; i < 50; i++) first.AddScores(hand); },
            () => { for (var i = 0; i < 50; i++) second.AddScores([.. hand.Reverse()]); });
        Assert.Equal([3000, -1000, -1000, -1000], ids.Select(id => second.Find(id)!.Score));
    }
}

public sealed class SqliteAccountStoreTests : AccountStoreTests<SqliteKind>
{
    [Theory]
    [InlineData("This is not a database, just some text that happens to sit where one should be.")]
    [InlineData("SQLite format 3\0")] // a header and nothing after it
    public void A_corrupt_file_is_reported_by_name(string content)
    {
        File.WriteAllText(Kind.DbPath, content + new string('#', 4096));
        var e = Assert.Throws<AccountStoreException>(() => Kind.Open(0));
        Assert.Contains(Kind.DbPath, e.Message);
    }
}

public sealed class PostgresAccountStoreTests : AccountStoreTests<PostgresKind>
{
    [Theory]
    [InlineData("postgres://ann:s%40cret@db.example:6543/games", "Host=db.example;Port=6543;Username=ann;Password=s@cret;Database=games")]
    [InlineData("postgresql://ann@%2Frun%2Fpostgresql/games", "Host=/run/postgresql;Username=ann;Database=games")]
    [InlineData("postgres:///games?host=/tmp/pg&port=5433&user=bob&sslmode=disable", "Host=/tmp/pg;Port=5433;Database=games;Username=bob;SSL Mode=Disable")]
    [InlineData("postgres://[::1]:5432/games", "Host=::1;Port=5432;Database=games")]
    [InlineData("Host=127.0.0.1;Port=5432;Database=games;Username=ann", "Host=127.0.0.1;Port=5432;Database=games;Username=ann")]
    public void Connection_strings_are_read_as_uris_or_keywords(string given, string expected)
    {
        Assert.True(PostgresAccountStore.Names(given));
        Assert.Equal(new Npgsql.NpgsqlConnectionStringBuilder(expected).OrderBy(p => p.Key), new Npgsql.NpgsqlConnectionStringBuilder(PostgresAccountStore.ConnectionString(given)).OrderBy(p => p.Key));
    }

    [Theory]
    [InlineData("postgres://ann:hunter2@127.0.0.1:99999/games", "port must be a number")]
    [InlineData("postgres://ann:hunter2@127.0.0.1/games?colour=blue", "'colour'")]
    [InlineData("postgres://ann:hunter2@/games", "no host")]
    [InlineData("Host=127.0.0.1;Password=hunter2;Flavour=x", "Flavour")]
    public void A_bad_connection_string_is_refused_without_showing_its_password(string given, string reason)
    {
        var e = Assert.Throws<AccountStoreException>(() => AccountStore.Open(given, 0));
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("hunter2", e.Message);
    }

    [Fact]
    public void A_database_that_does_not_answer_is_reported_by_name_without_its_password()
    {
        // A port nothing listens on: the listener is stopped before the store tries it.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var e = Assert.Throws<AccountStoreException>(() => AccountStore.Open($"postgres://ann:hunter2@127.0.0.1:{port}/games", 0));
        Assert.Contains($"the PostgreSQL database games on 127.0.0.1:{port} cannot be opened", e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
    }

    [Fact]
    public void Paths_are_sqlite_files_and_connection_strings_postgres()
    {
        Assert.False(PostgresAccountStore.Names("/var/lib/lodix/accounts.db"));
        Assert.False(PostgresAccountStore.Names("hosts.db"));
        Assert.True(PostgresAccountStore.Names("Server=db;Database=x"));
        Assert.True(PostgresAccountStore.Names("Database=x; host = db"));
    }
}
