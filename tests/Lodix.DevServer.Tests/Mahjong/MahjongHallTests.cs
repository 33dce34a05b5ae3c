/*
 * Checks joining, playing, leaving and score saving through a hall, in one abstract set of tests
 * that runs against two kinds of account store. The constructor opens a store and builds a
 * two-room hall with a fixed seed on a clock moved by hand; a test then makes guests, seats them
 * with Join and starts a hand with Ready. The bots have no delay and move inside these calls, so a
 * test only has to move its own seat, often through PlayOut. Snapshots show the table as one
 * player sees it, while TakeDeliveries empties the queue of events sent to players, so when it is
 * called decides which events a check covers.
 */
using System.Text.Json;
using Lodix.DevServer.Mahjong;

namespace Lodix.DevServer.Tests.Mahjong;

/// <summary>The hall's play and scores, against each account store.</summary>
public abstract class MahjongHallTests<TKind> : IDisposable where TKind : StoreKind, new()
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so store, clock and hall start fresh: both
    /// rooms are empty and the first player to join one gets seat 0.
    /// </summary>
    protected readonly TKind _kind = new();
    /// <summary>
    /// Time moves only through Advance, so no turn runs out by itself and two snapshots taken in a
    /// row agree on their time left.
    /// </summary>
    private readonly ManualClock _clock = new();
    private readonly AccountStore _accounts;
    protected readonly MahjongHall _hall;

    public MahjongHallTests()
    {
        // Accounts start at 1000, the figure to which the score checks below add a seat's delta.
        _accounts = _kind.Open(1000);
        _hall = new MahjongHall(_accounts, new HallOptions { Rooms = ["East", "South"], Seed = 5 }, _clock);
    }

    public void Dispose()
    {
        // The store is closed before the kind that opened it.
        _accounts.Dispose();
        _kind.Dispose();
    }

    private Account Guest(string name) => _hall.CreateGuest(name).Value!.Account;

    /// <summary>Plays the player's seat with the bots' policy until the hand ends.</summary>
    protected static void PlayOut(MahjongRoom room, long userId)
    {
        // A hand that has already ended makes no pass at all. The cap turns a hand that never ends
        // into a failed test instead of a hang.
        for (var moves = 0; room.Playing; moves++)
        {
            Assert.True(moves < 500, "the hand does not end");
            var snapshot = room.Snapshot(userId)!;
            // The bots answer at once, so whenever the hand waits, it waits for the player.
            var action = BotPolicy.Decide(snapshot);
            Assert.NotNull(action);
            Assert.True(room.Apply(userId, action).Accepted);
        }
    }

    [Fact]
    public void A_guest_joins_plays_a_hand_and_returns_to_the_hall_with_the_new_score()
    {
        var guest = _hall.CreateGuest("Ann").Value!;
        var ann = guest.Account;
        Assert.Equal([new RoomInfo(1, "East", 0, 4, false), new RoomInfo(2, "South", 0, 4, false)], _hall.ListRooms());

        var joined = _hall.Join(ann.UserId, 1).Value!;
        Assert.Equal((0, TablePhase.Waiting), (joined.Seat, joined.Table.Phase));
        Assert.Equal(new RoomInfo(1, "East", 1, 4, false), _hall.ListRooms()[0]);
        var room = joined.Room;

        // Ann is the only player seated, so her Ready alone starts the hand, with bots in the
        // other three seats.
        Assert.True(room.Ready(ann.UserId).Accepted);
        Assert.True(_hall.ListRooms()[0].Playing);
        Assert.Equal("hand-in-progress", room.Ready(ann.UserId).Code);
        PlayOut(room, ann.UserId);

        var deliveries = room.TakeDeliveries();
        Assert.All(deliveries, d => Assert.Equal(ann.UserId, d.UserId));
        Assert.All(deliveries, d => Assert.True(d.Event.Audience.Includes(0))); // never another seat's secrets
        var end = deliveries.Select(d => d.Event).OfType<HandEnded>().Single();
        var saved = deliveries.Select(d => d.Event).OfType<ScoresSaved>().Single();
        // Accounts compare by value, so apart from the score every field must be unchanged: a
        // delta of -40 must give the same account with 960.
        var expected = ann with { Score = 1000 + end.Deltas[0] };
        Assert.Equal([new SeatAccount(0, expected)], saved.Accounts);

        Assert.Equal(expected, _hall.Leave(ann.UserId).Value);
        Assert.Equal(0, _hall.ListRooms()[0].Players);
        Assert.Equal(expected, _hall.Login(guest.Token).Value);
    }

    [Fact]
    public void Seeded_rooms_deal_the_same_hands_again()
    {
        // Starts the first hand in room 2 of the given hall and returns the player's concealed
        // tiles as JSON, so that two deals compare by content. The callers pass different guests,
        // which shows that the deal follows the seed and not the account.
        string Deal(MahjongHall hall, long userId)
        {
            var room = hall.Join(userId, 2).Value!.Room;
            room.Ready(userId);
            return JsonSerializer.Serialize(room.Snapshot(userId)!.Seats[room.SeatOf(userId)!.Value].Concealed);
        }
        var first = Deal(_hall, Guest("A").UserId);
        var again = new MahjongHall(_accounts, new HallOptions { Rooms = ["East", "South"], Seed = 5 }, _clock);
        Assert.Equal(first, Deal(again, Guest("B").UserId));
        var other = new MahjongHall(_accounts, new HallOptions { Rooms = ["East", "South"], Seed = 6 }, _clock);
        Assert.NotEqual(first, Deal(other, Guest("C").UserId));
    }

    [Fact]
    public void A_dropped_player_keeps_the_seat_the_timer_plays_for_it_and_the_table_comes_back_whole()
    {
        var ann = Guest("Ann");
        var room = _hall.Join(ann.UserId, 1).Value!.Room;
        room.Ready(ann.UserId);
        Assert.NotNull(room.Snapshot(ann.UserId)!.Prompt); // seat 0 deals and is to discard
        // Drops the events of the deal, so the empty check after the timeout covers only what
        // happened during the absence.
        room.TakeDeliveries();
        var wall = room.Snapshot(ann.UserId)!.WallCount;

        room.Disconnect(ann.UserId);
        // This is the whole turn time. Moving the clock plays nothing by itself; the Tick that
        // follows acts on the expired turn.
        _clock.Advance(TimeSpan.FromSeconds(15));
        room.Tick();
        Assert.Empty(room.TakeDeliveries());

        // The timer threw a tile for the absent player, and the bots played on until the table waits for it again.
        var snapshot = room.Reconnect(ann.UserId)!;
        Assert.True(snapshot.WallCount < wall);
        Assert.True(snapshot.Phase == TablePhase.Ended || snapshot.Prompt is not null);
        Assert.Equal(JsonSerializer.Serialize(room.Snapshot(ann.UserId)), JsonSerializer.Serialize(snapshot));
        // Back at the table: the same seat, and events flow again.
        Assert.Equal(0, _hall.Join(ann.UserId, 1).Value!.Seat);
        PlayOut(room, ann.UserId);
        // Nothing was queued during the absence, so the end can only be found here if the hand
        // outlasts it. The fixed seed keeps that outcome the same in each run.
        Assert.Single(room.TakeDeliveries().Select(d => d.Event).OfType<HandEnded>());
    }

    [Fact]
    public void Leaving_mid_hand_lets_the_bot_finish_and_the_hand_still_counts()
    {
        var ann = Guest("Ann");
        var room = _hall.Join(ann.UserId, 1).Value!.Room;
        room.Ready(ann.UserId);
        room.TakeDeliveries();

        // Leave returns the account after the bots have finished the hand, so the value already
        // holds this hand's result.
        var back = _hall.Leave(ann.UserId).Value!;

        // With no delay, the bots play the rest of the hand at once.
        Assert.False(room.Playing);
        Assert.Null(room.SeatOf(ann.UserId));
        Assert.Null(room.Snapshot(ann.UserId));
        Assert.Empty(room.TakeDeliveries()); // nothing is sent to a player who left
        // Seated again, the player sees how the hand ended; the account already holds its result.
        var result = _hall.Join(ann.UserId, 1).Value!.Table.Result!;
        Assert.Equal(ann with { Score = 1000 + result.Deltas[0] }, back);
        Assert.Equal(back, _accounts.Find(ann.UserId));
    }

    [Theory]
    [InlineData("join-unknown-room", "no-such-room")]
    [InlineData("join-room-zero", "no-such-room")]
    [InlineData("join-unknown-account", "unknown-account")]
    [InlineData("join-second-room", "in-another-room")]
    [InlineData("join-full-room", "room-full")]
    [InlineData("leave-without-room", "not-in-a-room")]
    [InlineData("login-unknown", "unknown-token")]
    [InlineData("long-nickname", "bad-nickname")]
    [InlineData("act-for-another-seat", "not-your-seat")]
    [InlineData("act-unseated", "not-seated")]
    [InlineData("ready-unseated", "not-seated")]
    public void Hall_and_room_refuse_what_they_cannot_do(string attempt, string code)
    {
        var ann = Guest("Ann");
        var room = _hall.Room(1)!;
        // An accepted call becomes null, which fails the comparison with the expected code below.
        string? Refusal<T>(HallReply<T> reply) => reply.Ok ? null : reply.Code;
        var before = _hall.ListRooms();
        // The set-up helpers check their own success and return null, so in `Sit() ??
        // Refusal(...)` the set-up runs first and the refusal is the value.
        var refused = attempt switch
        {
            "join-unknown-room" => Refusal(_hall.Join(ann.UserId, 3)),
            "join-room-zero" => Refusal(_hall.Join(ann.UserId, 0)),
            "join-unknown-account" => Refusal(_hall.Join(ann.UserId + 1, 1)),
            "join-second-room" => Sit() ?? Refusal(_hall.Join(ann.UserId, 2)),
            "join-full-room" => Fill() ?? Refusal(_hall.Join(ann.UserId, 1)),
            "leave-without-room" => Refusal(_hall.Leave(ann.UserId)),
            "login-unknown" => Refusal(_hall.Login("no such token")),
            "long-nickname" => Refusal(_hall.CreateGuest(new string('n', 25))),
            "act-for-another-seat" => Sit() ?? Start() ?? room.Apply(ann.UserId, new Discard(1, new Tile(0))).Code,
            "act-unseated" => room.Apply(ann.UserId, new Pass(0)).Code,
            "ready-unseated" => room.Ready(ann.UserId).Code,
            _ => throw new ArgumentException(attempt),
        };
        Assert.Equal(code, refused);
        // Only the room ids are compared, because Sit and Fill rightly change the player counts.
        if (attempt.StartsWith("join-") || attempt.StartsWith("leave")) Assert.Equal(before.Select(r => r.RoomId), _hall.ListRooms().Select(r => r.RoomId));

        string? Sit()
        {
            Assert.True(_hall.Join(ann.UserId, 1).Ok);
            return null;
        }
        string? Start()
        {
            Assert.True(room.Ready(ann.UserId).Accepted);
            return null;
        }
        // P0 to P3 take all four seats of room 1, which leaves Ann outside a full room.
        string? Fill()
        {
            for (var i = 0; i < 4; i++) Assert.True(_hall.Join(Guest($"P{i}").UserId, 1).Ok);
            return null;
        }
    }

    [Fact]
    public void Players_joining_at_once_get_four_different_seats_and_no_more()
    {
        var guests = Enumerable.Range(0, 12).Select(i => Guest($"G{i}")).ToList();
        var replies = new HallReply<RoomSeat>[guests.Count];
        // The guests exist already, so Join alone is raced. Each iteration writes its own slot of
        // the array, so the replies need no lock.
        Parallel.For(0, guests.Count, i => replies[i] = _hall.Join(guests[i].UserId, 1));
        var seated = replies.Where(r => r.Ok).ToList();
        // Which guest gets which seat varies from run to run, so the seats are sorted first. A
        // seat given twice would show up as, say, 0, 1, 2, 2.
        Assert.Equal([0, 1, 2, 3], seated.Select(r => r.Value!.Seat).Order());
        Assert.All(replies.Where(r => !r.Ok), r => Assert.Equal("room-full", r.Code));
        Assert.Equal(4, _hall.ListRooms()[0].Players);
    }

    [Fact]
    public void A_player_joining_mid_hand_takes_the_seat_over_from_its_bot()
    {
        var (ann, bob) = (Guest("Ann"), Guest("Bob"));
        var room = _hall.Join(ann.UserId, 1).Value!.Room;
        room.Ready(ann.UserId);
        Assert.True(room.Playing);

        // Seat 1 was dealt to a bot. Joining hands Bob those tiles in the running hand, so his
        // view must show them and the seat must stop playing by itself.
        var joined = _hall.Join(bob.UserId, 1).Value!;

        Assert.Equal(1, joined.Seat);
        Assert.False(joined.Table.Seats[1].AutoPlay);
        Assert.NotNull(joined.Table.Seats[1].Concealed);
        Assert.Equal(new RoomInfo(1, "East", 2, 4, true), _hall.ListRooms()[0]);
    }

    [Fact]
    public void A_hand_starts_once_every_seated_player_is_ready()
    {
        var (ann, bob) = (Guest("Ann"), Guest("Bob"));
        var room = _hall.Join(ann.UserId, 1).Value!.Room;
        Assert.Equal(1, _hall.Join(bob.UserId, 1).Value!.Seat);
        // Bob is seated but not ready, which holds the hand back; the two empty seats do not.
        room.Ready(ann.UserId);
        Assert.False(room.Playing);
        room.Ready(bob.UserId);
        Assert.True(room.Playing);
        var snapshot = room.Snapshot(bob.UserId)!;
        Assert.Equal([false, false, true, true], snapshot.Seats.Select(s => s.AutoPlay));
        Assert.Null(snapshot.Seats[0].Concealed);
        Assert.NotNull(snapshot.Seats[1].Concealed);
    }
}

/// <summary>
/// Runs the inherited tests on the store that SqliteKind opens.
/// </summary>
public sealed class SqliteMahjongHallTests : MahjongHallTests<SqliteKind>;

/// <summary>
/// Runs the inherited tests on the store that PostgresKind opens, and adds a case that needs its
/// connection string to break the database from outside.
/// </summary>
public sealed class PostgresMahjongHallTests : MahjongHallTests<PostgresKind>
{
    [Fact]
    public void A_database_gone_at_a_hands_end_leaves_the_table_playing()
    {
        var ann = _hall.CreateGuest("Ann").Value!.Account;
        var room = _hall.Join(ann.UserId, 1).Value!.Room;
        Assert.True(room.Ready(ann.UserId).Accepted);
        // The table is renamed over a second connection once the hand is running: the guest and
        // the deal are unaffected, and the save at the hand's end finds no accounts table.
        using (var c = new Npgsql.NpgsqlConnection(_kind.ConnectionString))
        {
            c.Open();
            using var hide = new Npgsql.NpgsqlCommand("ALTER TABLE accounts RENAME TO accounts_away;", c);
            hide.ExecuteNonQuery();
        }
        PlayOut(room, ann.UserId);
        // ScoresSaved stands for a save that happened, so a failed one must not send it. The room
        // must still take a Ready and deal again.
        Assert.DoesNotContain(room.TakeDeliveries(), d => d.Event is ScoresSaved);
        Assert.True(room.Ready(ann.UserId).Accepted);
        Assert.True(room.Playing);
    }
}
