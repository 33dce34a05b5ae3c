using System.Text;
using Lodix.DevServer.Mahjong;

namespace Lodix.DevServer.Tests.Mahjong;

public sealed class AccountStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-accounts-").FullName;

    private string DbPath => Path.Combine(_dir, "accounts.db");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_guest_keeps_its_score_across_restarts_and_logs_in_by_token()
    {
        NewGuest guest;
        using (var store = new AccountStore(DbPath, 1000))
        {
            guest = store.CreateGuest("Ann");
            Assert.Equal(new Account(guest.Account.UserId, "Ann", 1000), guest.Account);
            var other = store.CreateGuest(null);
            Assert.Equal([new Account(guest.Account.UserId, "Ann", 960), other.Account with { Score = 1040 }],
                store.AddScores([(guest.Account.UserId, -40), (other.Account.UserId, 40)]));
            Assert.NotEqual(guest.Token, other.Token);
        }
        using (var reopened = new AccountStore(DbPath, 1000))
        {
            Assert.Equal(new Account(guest.Account.UserId, "Ann", 960), reopened.FindByToken(guest.Token));
            Assert.Equal(reopened.FindByToken(guest.Token), reopened.Find(guest.Account.UserId));
        }
        // Only a hash of the token is kept: the file does not log anyone in.
        var bytes = File.ReadAllBytes(DbPath).Concat(File.Exists(DbPath + "-wal") ? File.ReadAllBytes(DbPath + "-wal") : []).ToArray();
        Assert.DoesNotContain(guest.Token, Encoding.Latin1.GetString(bytes));
    }

    [Theory]
    [InlineData(null, "游客1")]
    [InlineData("   ", "游客1")]
    [InlineData("  小明  ", "小明")]
    [InlineData("';DROP TABLE accounts--", "';DROP TABLE accounts--")] // kept as text, run as nothing
    public void Nicknames_are_trimmed_and_stored_as_given(string? nickName, string stored)
    {
        using var store = new AccountStore(DbPath, 500);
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
        using var store = new AccountStore(DbPath, 500);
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
        using var store = new AccountStore(DbPath, 500);
        store.CreateGuest("Ann");
        Assert.Null(store.FindByToken(token));
        Assert.Null(store.FindByToken(new string('x', 100_000)));
    }

    [Fact]
    public void Score_changes_go_in_together_or_not_at_all_and_stay_in_range()
    {
        using var store = new AccountStore(DbPath, 0);
        var a = store.CreateGuest("A").Account;
        Assert.Throws<ArgumentException>(() => store.AddScores([(a.UserId, 100), (a.UserId + 99, -100)]));
        Assert.Equal(0, store.Find(a.UserId)!.Score);

        Assert.Equal(int.MaxValue, store.AddScores([(a.UserId, int.MaxValue), (a.UserId, int.MaxValue)])[1].Score);
        Assert.Equal(int.MinValue, store.AddScores([(a.UserId, int.MinValue), (a.UserId, int.MinValue), (a.UserId, int.MinValue)])[2].Score);
    }

    [Theory]
    [InlineData("This is not a database, just some text that happens to sit where one should be.")]
    [InlineData("SQLite format 3\0")] // a header and nothing after it
    public void A_corrupt_file_is_reported_by_name(string content)
    {
        File.WriteAllText(DbPath, content + new string('#', 4096));
        var e = Assert.Throws<AccountStoreException>(() => new AccountStore(DbPath, 0));
        Assert.Contains(DbPath, e.Message);
    }
}
