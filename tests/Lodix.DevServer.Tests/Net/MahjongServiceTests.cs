/*
 * Runs the hall and room servers on loopback and plays mahjong against them from the client side.
 * A player logs in at the hall for a token, joins a room with it and then exchanges game frames,
 * while the tests check replies, saved scores and the server's own table. Login, Join and Play
 * build on Connect and Peer, whose queue carries frames from the socket's callbacks to the test
 * thread, so frames must be consumed in the order they arrive. InitializeAsync starts the servers
 * and DisposeAsync stops them; tests that need other limits dispose them and call Start again.
 */
using System.Collections.Concurrent;
using com.kestrel.net;
using Game;
using Google.Protobuf;
using Lodix.DevServer;
using Lodix.DevServer.Net;
using Lodix.Shell.Boot;

namespace Lodix.DevServer.Tests.Net;

/// <summary>The mahjong game behind the reference hall and room servers, played over loopback with the client's connection class.</summary>
public sealed class MahjongServiceTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so accounts are not shared between
    /// tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-mj-").FullName;
    /// <summary>
    /// Connect adds its sockets here so that DisposeAsync can close them even when a test fails
    /// halfway.
    /// </summary>
    private readonly List<NetSocket> _sockets = new();
    private NetServers _servers = null!;

    public Task InitializeAsync()
    {
        // The encode map is applied before the servers start, so it is set before any frame is
        // exchanged.
        new ShellSettings { NetskpEncodeMap = NetServerTests.MapHex }.Apply();
        Start();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Start hands this clock to the tokens alone, so a test can pass hours of token lifetime at
    /// once while the hall is not given it.
    /// </summary>
    private readonly Lodix.DevServer.Tests.Mahjong.ManualClock _tokenClock = new();
    /// <summary>
    /// The servers log while the test thread runs, so the lines are gathered in a queue that both
    /// may use at once.
    /// </summary>
    private readonly ConcurrentQueue<string> _log = new();

    /// <summary>
    /// A null argument keeps the defaults. Dispose the running servers before calling this a second
    /// time: the field holds only the newest ones, and DisposeAsync stops just those. The account
    /// file stays in the same folder, so a restart opens it again.
    /// </summary>
    private void Start(FrameServerOptions? guard = null, TimeSpan? reconnectWindow = null)
    {
        var tokens = PlayerTokens.Random(TimeSpan.FromHours(12), _tokenClock);
        var hall = new Lodix.DevServer.Mahjong.HallOptions { Seed = 7 };
        if (reconnectWindow is { } window) hall = hall with { ReconnectWindow = window };
        var game = new MahjongService(new MahjongServiceOptions(Path.Combine(_dir, "accounts.db")) { Hall = hall }, tokens);
        // A small send queue, so a client that does not read overflows it soon; the test clients send no heartbeats.
        guard ??= new FrameServerOptions { SendQueueBytes = 64 * 1024, IdleTimeout = TimeSpan.FromMinutes(10) };
        // Port 0 lets the system pick free ports, which the tests read back from Hall and Room.
        _servers = NetServers.Start(tokens, 0, 0, mahjong: game, guard: guard, log: _log.Enqueue);
    }

    public async Task DisposeAsync()
    {
        // The clients close first, then the servers, and the folder goes last because the account
        // file in it is in use until then. Some tests have already closed their sockets, so Closed
        // is called twice on those.
        foreach (var s in _sockets) s.Closed();
        await _servers.DisposeAsync();
        Directory.Delete(_dir, true);
    }

    /// <summary>One connection: the frames it received, in order.</summary>
    private sealed class Peer : ISocketLisitner
    {
        /// <summary>
        /// First in, first out: the socket's callback adds and the test takes, so the test sees the
        /// frames in their order of arrival.
        /// </summary>
        public readonly BlockingCollection<(uint Cmd, byte[] Payload)> Frames = new();
        public readonly ManualResetEventSlim Up = new();
        /// <summary>
        /// Null until Connect sets it, right after making the peer; Send must not be called before
        /// that.
        /// </summary>
        public NetSocket Socket = null!;

        public void OnSocketConnectSuccess(NetSocket socket) => Up.Set();

        /// <summary>
        /// A lost connection is not reported here; a test that still expects a frame notices it
        /// when Next times out.
        /// </summary>
        public void OnSocketDisConnect(NetSocket socket)
        {
        }

        public void OnSocketConnectTimout(NetSocket socket)
        {
        }

        public bool didReceiveMessage(NetSocket socket, uint Cmd, byte[] byteBuffer, int len)
        {
            // Heartbeat frames are left out because they could come between any two replies and
            // break Expect. The range makes a copy of exactly len bytes, so the parser sees no
            // bytes beyond the message and the frame stays valid if the buffer is used again.
            if (Cmd is not (GameCommands.HallHeart or GameCommands.RoomHeart)) Frames.Add((Cmd, byteBuffer[..len]));
            return true;
        }

        public void recvLastHeartDate(NetSocket socket)
        {
        }

        public void Send(uint command, IMessage message)
        {
            var bytes = message.ToByteArray();
            Socket.SendMessage(command, bytes, bytes.Length);
        }

        public (uint Cmd, byte[] Payload) Next()
        {
            // Ten seconds of silence fail the test instead of letting it hang.
            Assert.True(Frames.TryTake(out var f, 10000), "the server sent nothing");
            return f;
        }

        public T Expect<T>(uint command, MessageParser<T> parser) where T : IMessage<T>
        {
            // Takes just one frame and skips nothing: a different command in between fails the
            // test. Use it only where the next frame is certain, and loop over Next where table
            // events may come first.
            var (cmd, payload) = Next();
            Assert.Equal(command.ToString("x6"), cmd.ToString("x6"));
            return parser.ParseFrom(payload);
        }
    }

    private Peer Connect(int port)
    {
        // The peer is registered before startConnect, or the success callback that sets Up could
        // come with no listener there. The large heart values keep the client from sending
        // heartbeats during a test, which is why Start sets a long idle time-out.
        var peer = new Peer();
        peer.Socket = new NetSocket(new ServerInfo("127.0.0.1", port, false), "Test") { heartInterval = 60000, heatOutTime = 60000 };
        _sockets.Add(peer.Socket);
        peer.Socket.Regiester(peer);
        peer.Socket.startConnect();
        Assert.True(peer.Up.Wait(10000), "no connection to port " + port);
        return peer;
    }

    private LoginRsp Login(string guestToken = "")
    {
        // An empty guest token makes a new guest, although the device id is the same for all;
        // passing the GuestToken of an earlier reply logs in that same guest. The hall connection
        // is closed at once, since the room needs only the login token.
        var hall = Connect(_servers.Hall!.Port);
        hall.Send(GameCommands.GuestLoginReq, new GuestLoginReq { DeviceId = "test-device", GuestToken = guestToken });
        var rsp = hall.Expect(GameCommands.LoginRsp, LoginRsp.Parser);
        Assert.Equal(0, rsp.Code);
        hall.Socket.Closed();
        return rsp;
    }

    private (Peer Room, JoinRoomRsp Joined, MjTable Table) Join(LoginRsp login, int roomId = 1)
    {
        // The room answers a successful join with two frames, the reply and then the table, and
        // both are consumed here so the caller starts with the events that follow. A refusal fails
        // the assertion, so tests of refused joins send the request themselves.
        var room = Connect(_servers.Room!.Port);
        room.Send(GameCommands.JoinRoomReq, new JoinRoomReq { RoomId = roomId, Token = login.Token });
        var joined = room.Expect(GameCommands.JoinRoomRsp, JoinRoomRsp.Parser);
        Assert.Equal((0, "ok"), (joined.Code, joined.Message));
        return (room, joined, room.Expect(MahjongCommands.Table, MjTable.Parser));
    }

    /// <summary>
    /// Plays the seat from the events: takes every win offered, passes every other claim and throws the drawn tile
    /// (or the first tile of the hand). Keeps its own concealed tiles so the test can compare them with the server's.
    /// Stops after <paramref name="turns"/> own discards, or at the hand's end (returning it with the saved scores).
    /// </summary>
    private static (MjHandEnded? Ended, MjScoresSaved? Saved) Play(Peer room, List<int> hand, int seat, int turns = int.MaxValue)
    {
        // Held until the scores arrive, because HandEnded comes before ScoresSaved and the two are
        // returned together.
        MjHandEnded? ended = null;
        int? drawn = null;
        while (true)
        {
            var (cmd, payload) = room.Next();
            // Replies to our own actions arrive between the events. They carry nothing to track,
            // but a refusal means the script and the server disagree about the hand.
            if (cmd == MahjongCommands.ActionRsp)
            {
                var rsp = MjActionRsp.Parser.ParseFrom(payload);
                Assert.True(rsp.Code == 0, $"refused: {rsp.Reason} {rsp.Message}");
                continue;
            }
            Assert.Equal(MahjongCommands.Event.ToString("x6"), cmd.ToString("x6"));
            var e = MjEvent.Parser.ParseFrom(payload);
            switch (e.EventCase)
            {
                // Fills the caller's list at the deal. A caller that joins in mid-hand gets no
                // such event and must pass the tiles from the snapshot.
                case MjEvent.EventOneofCase.HandDealt:
                    Assert.Equal(seat, e.HandDealt.Seat);
                    hand.AddRange(e.HandDealt.Tiles);
                    break;
                // This guarded case must stand before the plain one below, which takes the draws
                // of the other seats.
                case MjEvent.EventOneofCase.TileDrawn when e.TileDrawn.Seat == seat:
                    Assert.True(e.TileDrawn.HasTile, "our own draw comes with its tile");
                    hand.Add(e.TileDrawn.Tile);
                    drawn = e.TileDrawn.Tile;
                    break;
                case MjEvent.EventOneofCase.TileDrawn:
                    Assert.False(e.TileDrawn.HasTile, "another seat's draw must not show its tile");
                    break;
                case MjEvent.EventOneofCase.TileDiscarded when e.TileDiscarded.Seat == seat:
                    // The tile leaves the list when the server reports the discard, not when it is
                    // requested, so the list follows what the server did.
                    Assert.True(hand.Remove(e.TileDiscarded.Tile));
                    // Returns at once on the last counted discard, leaving later frames in the
                    // peer's queue. The default count is too large to run out within a hand.
                    if (--turns == 0) return (null, null);
                    break;
                case MjEvent.EventOneofCase.MeldDeclared when e.MeldDeclared.Seat == seat:
                    // The result of Remove is ignored because a claimed tile came from another
                    // seat and was never in this list.
                    foreach (var t in e.MeldDeclared.Meld.Tiles) hand.Remove(t);
                    break;
                case MjEvent.EventOneofCase.Prompt:
                    // The drawn tile is cleared after the answer, so a later prompt without a draw
                    // of our own is not answered with an old tile.
                    room.Send(MahjongCommands.ActionReq, ScriptedPlayer.Answer(e.Prompt, drawn, hand));
                    drawn = null;
                    break;
                case MjEvent.EventOneofCase.HandEnded:
                    ended = e.HandEnded;
                    break;
                case MjEvent.EventOneofCase.ScoresSaved:
                    return (ended, e.ScoresSaved);
            }
        }
    }

    [Fact]
    public void A_guest_plays_a_hand_against_the_bots_and_the_hall_shows_the_new_score_on_the_next_login()
    {
        var login = Login();
        Assert.Equal(1000, login.Player.Score);
        Assert.NotEmpty(login.GuestToken);
        var (room, joined, table) = Join(login);
        // The table waits for its human players only: bots hold the other three seats, so one
        // ready request starts the deal.
        Assert.Equal(MjPhase.Waiting, table.Phase);
        Assert.Equal(login.Player.UserId, table.Seats[joined.Seat].Player.UserId);
        Assert.All(table.Seats.Where(s => s.Seat != joined.Seat), s => Assert.Null(s.Player)); // the bots' seats

        room.Send(MahjongCommands.ReadyReq, new MjReadyReq());
        var hand = new List<int>();
        var (ended, saved) = Play(room, hand, joined.Seat);
        Assert.NotNull(ended);
        // What the winner gains is what the others lose.
        Assert.Equal(0, ended!.Deltas.Sum());
        // Both sides are sorted, since only the set of tiles has to agree.
        Assert.Equal(hand.Order(), ended.Hands[joined.Seat].Tiles.Order());
        // Bots have no account, so one human at the table means one saved score.
        var mine = Assert.Single(saved!.Accounts);
        // New accounts start at 1000, so a delta of -40 would have to be saved as 960.
        Assert.Equal((joined.Seat, 1000 + ended.Deltas[joined.Seat]), (mine.Seat, mine.Player.Score));

        room.Send(MahjongCommands.LeaveReq, new MjLeaveReq());
        Assert.Equal(mine.Player, room.Expect(MahjongCommands.LeaveRsp, MjLeaveRsp.Parser).Player);
        var again = Login(login.GuestToken);
        // The second login reads the account from the store again; comparing whole messages covers
        // the id and the score together.
        Assert.Equal(mine.Player, again.Player);
        Assert.Equal(login.GuestToken, again.GuestToken);
    }

    [Fact]
    public void A_dropped_room_connection_joins_again_to_the_same_seat_and_exactly_the_table_the_server_holds()
    {
        var login = Login();
        var (room, joined, _) = Join(login);
        room.Send(MahjongCommands.ReadyReq, new MjReadyReq());
        var hand = new List<int>();
        // Ended is null only if Play stopped at the third discard, so this also proves that the
        // hand is still running when the connection drops.
        Assert.Null(Play(room, hand, joined.Seat, turns: 3).Ended);
        // Closed without a leave request, so the server keeps the seat for a reconnect with the
        // same token.
        room.Socket.Closed();

        var (back, rejoined, table) = Join(login);
        Assert.Equal(joined.Seat, rejoined.Seat);
        Assert.True(table.Phase is MjPhase.Turn or MjPhase.Claims, $"phase {table.Phase}");
        var seat = table.Seats[rejoined.Seat];
        // The player's own tiles come in full. For the other seats the next check wants an empty
        // list, while their count is still sent.
        Assert.Equal(seat.ConcealedCount, seat.Concealed.Count);
        Assert.All(table.Seats.Where(s => s.Seat != rejoined.Seat), s => Assert.Empty(s.Concealed));
        // The bots wait for our answer, so the server's table stands still while we compare.
        Assert.NotNull(table.Prompt);
        // Read directly from the running hall, past the network, as the truth to compare the
        // received table with.
        var held = _servers.Mahjong!.Hall.Room(1)!.Snapshot(login.Player.UserId)!;
        Assert.Equal(held.Seats.Select(s => (s.ConcealedCount, s.Discards.Count, s.Melds.Count)), table.Seats.Select(s => (s.ConcealedCount, s.Discards.Count, s.Melds.Count)));
        // The order of the ids is compared too, not just the set.
        Assert.Equal(held.Seats[rejoined.Seat].Concealed!.Select(t => t.Id), seat.Concealed);
        Assert.Equal((held.WallCount, held.CurrentSeat), (table.WallCount, table.CurrentSeat));

        // Play on from the snapshot alone: if an event were lost or sent twice, the hand kept here would not match the
        // hand the server shows at the end.
        var kept = seat.Concealed.ToList();
        // This prompt came inside the snapshot and not as an event, so Play would never see it and
        // must have it answered first. The order matches Play's rules: win if possible, pass a
        // claim, otherwise discard. The thrown tile stays in the kept list until Play reads the
        // discard event.
        var open = table.Prompt;
        back.Send(MahjongCommands.ActionReq, open.CanWin ? new MjActionReq { Action = MjActionKind.MjActionWin }
            : open.Claim ? new MjActionReq { Action = MjActionKind.MjActionPass }
            : new MjActionReq { Action = MjActionKind.MjActionDiscard, Tile = kept[0] });
        var (ended, _) = Play(back, kept, rejoined.Seat);
        Assert.Equal(kept.Order(), ended!.Hands[rejoined.Seat].Tiles.Order());
    }

    [Fact]
    public void Bad_requests_are_answered_with_their_reason_and_change_nothing()
    {
        var login = Login();
        var stranger = Connect(_servers.Room!.Port);
        // Code 1 answers a forged or missing token and code 2 a room that does not exist. All
        // three go over one connection, so a refused join must leave it open.
        foreach (var (request, code) in new[] { (new JoinRoomReq { RoomId = 1, Token = "forged.00" }, 1), (new JoinRoomReq { RoomId = 9, Token = login.Token }, 2), (new JoinRoomReq { RoomId = 1 }, 1) })
        {
            stranger.Send(GameCommands.JoinRoomReq, request);
            Assert.Equal(code, stranger.Expect(GameCommands.JoinRoomRsp, JoinRoomRsp.Parser).Code);
        }

        var (room, joined, table) = Join(login);
        // Already seated in room 1, the connection asks for room 2 and gets code 4; the tests
        // after this rely on the first seat being kept.
        room.Send(GameCommands.JoinRoomReq, new JoinRoomReq { RoomId = 2, Token = login.Token });
        Assert.Equal(4, room.Expect(GameCommands.JoinRoomRsp, JoinRoomRsp.Parser).Code);
        room.Send(MahjongCommands.ReadyReq, new MjReadyReq());
        Assert.Equal(0, room.Expect(MahjongCommands.ActionRsp, MjActionRsp.Parser).Code);

        // The first has no action and the second is a chow that names no tiles. Tile ids end at
        // 135, so 999 is out of range, as is a negative kind.
        var cases = new (MjActionReq Request, string Reason)[]
        {
            (new MjActionReq(), "bad-request"),
            (new MjActionReq { Action = MjActionKind.MjActionChow }, "bad-request"),
            (new MjActionReq { Action = MjActionKind.MjActionDiscard, Tile = 999 }, "bad-tile"),
            (new MjActionReq { Action = MjActionKind.MjActionKong, Kind = -3 }, "bad-tile"),
        };
        foreach (var (request, reason) in cases)
        {
            room.Send(MahjongCommands.ActionReq, request);
            MjActionRsp rsp;
            do
            {
                var (cmd, payload) = room.Next();
                rsp = cmd == MahjongCommands.ActionRsp ? MjActionRsp.Parser.ParseFrom(payload) : new MjActionRsp { Code = -1 };
            } while (rsp.Code == -1);
            Assert.Equal((1, reason), (rsp.Code, rsp.Reason));
        }
        // This connection never joined a room. Ready and action requests are both answered with an
        // action reply, a leave with its own reply type, in the order they were sent.
        var seatless = Connect(_servers.Room!.Port);
        seatless.Send(MahjongCommands.ReadyReq, new MjReadyReq());
        seatless.Send(MahjongCommands.ActionReq, new MjActionReq { Action = MjActionKind.MjActionPass });
        seatless.Send(MahjongCommands.LeaveReq, new MjLeaveReq());
        Assert.Equal([(2, "not-seated"), (2, "not-seated")], Enumerable.Range(0, 2).Select(_ => seatless.Expect(MahjongCommands.ActionRsp, MjActionRsp.Parser)).Select(r => (r.Code, r.Reason)));
        Assert.Equal(2, seatless.Expect(MahjongCommands.LeaveRsp, MjLeaveRsp.Parser).Code);

        // In a protobuf varint the top bit says that another byte follows; all three bytes have it
        // set, so the message ends in the middle of its first tag and cannot be parsed.
        var bytes = new byte[] { 0xFF, 0xFF, 0xFF };
        room.Socket.SendMessage(MahjongCommands.ActionReq, bytes, bytes.Length);
        // Earlier replies have all been consumed, so the first action reply Drain meets belongs to
        // the broken message.
        Assert.Contains(Drain(room), f => f.Cmd == MahjongCommands.ActionRsp && MjActionRsp.Parser.ParseFrom(f.Payload).Reason == "bad-request");
        Assert.Equal(joined.Seat, _servers.Mahjong!.Hall.Room(1)!.SeatOf(login.Player.UserId));
        Assert.Equal(MjPhase.Waiting, table.Phase);
    }

    /// <summary>
    /// Collects frames up to and including the first action reply, or until two seconds pass with
    /// none, so a missing reply gives a list to assert on.
    /// </summary>
    private static List<(uint Cmd, byte[] Payload)> Drain(Peer peer)
    {
        var frames = new List<(uint, byte[])>();
        while (peer.Frames.TryTake(out var f, 2000))
        {
            frames.Add(f);
            if (f.Cmd == MahjongCommands.ActionRsp) break;
        }
        return frames;
    }

    /// <summary>Asks the hall for its room list until room 1 shows <paramref name="players"/> seats taken.</summary>
    private void ListUntil(int players, string what)
    {
        // The list is asked for by a new guest who takes no seat and so does not change the count.
        var hall = Connect(_servers.Hall!.Port);
        hall.Send(GameCommands.GuestLoginReq, new GuestLoginReq { DeviceId = "test-device" });
        hall.Expect(GameCommands.LoginRsp, LoginRsp.Parser);
        var limit = System.Diagnostics.Stopwatch.StartNew();
        int shown;
        do
        {
            hall.Send(GameCommands.RoomListReq, new RoomListReq());
            // Players counts people only: a seat handed to a bot lowers it. Waiting for the reply
            // paces the loop, which gives up after ten seconds.
            shown = hall.Expect(GameCommands.RoomListRsp, RoomListRsp.Parser).Rooms.Single(r => r.RoomId == 1).Players;
        } while (shown != players && limit.Elapsed < TimeSpan.FromSeconds(10));
        Assert.True(shown == players, $"{what}: the hall lists {shown} players in room 1");
        hall.Socket.Closed();
    }

    [Fact]
    public async Task A_player_gone_between_hands_or_past_the_reconnect_window_frees_the_seat_and_the_table_plays_on()
    {
        // The window is shortened to 300 ms so that the test can outlast it without a long wait.
        await _servers.DisposeAsync();
        Start(reconnectWindow: TimeSpan.FromMilliseconds(300));
        var (ann, _, _) = Join(Login());
        var bobLogin = Login();
        var (bob, bobJoined, _) = Join(bobLogin);
        ListUntil(2, "both seated");

        // Ann's connection closes before anyone is ready: her seat goes to a bot, so Bob alone being ready deals.
        ann.Socket.Closed();
        // Has to come before Bob is ready: while Ann still holds her seat, the table would wait
        // for her too.
        ListUntil(1, "Ann's seat freed");
        bob.Send(MahjongCommands.ReadyReq, new MjReadyReq());
        Assert.Null(Play(bob, [], bobJoined.Seat, turns: 2).Ended);

        // Bob drops mid-hand and does not come back within the window: the bot plays his seat out, then it is free.
        bob.Socket.Closed();
        ListUntil(0, "Bob's seat freed after the hand");
        var room = _servers.Mahjong!.Hall.Room(1)!;
        Assert.False(room.Playing);
        Assert.Equal([null, null, null, null], room.SeatedUsers());
        // The hand counted for Bob, as after a leave; back, he sits down to the ended hand in a free seat.
        var back = Login(bobLogin.GuestToken);
        var (_, _, table) = Join(back);
        Assert.Equal(MjPhase.Ended, table.Phase);
        // The result is indexed by the seat Bob had during the hand, since he may sit elsewhere
        // now.
        Assert.Equal(1000 + table.Result.Deltas[bobJoined.Seat], back.Player.Score);
    }

    [Fact]
    public void A_token_seats_again_within_its_lifetime_and_is_refused_with_its_own_code_after_it()
    {
        var login = Login();
        var (room, _, _) = Join(login);
        room.Socket.Closed();
        // 11 of the 12 hours pass here and 2 more below, so the same token is used at hour 11 and
        // again at hour 13.
        _tokenClock.Advance(TimeSpan.FromHours(11));
        var (back, _, _) = Join(login); // a reconnect within the lifetime
        back.Socket.Closed();
        _tokenClock.Advance(TimeSpan.FromHours(2));
        var late = Connect(_servers.Room!.Port);
        late.Send(GameCommands.JoinRoomReq, new JoinRoomReq { RoomId = 1, Token = login.Token });
        var refused = late.Expect(GameCommands.JoinRoomRsp, JoinRoomRsp.Parser);
        Assert.Equal((PlayerTokens.ExpiredCode, "the token has expired: log in at the hall again"), (refused.Code, refused.Message));
        // A token with its expiry changed no longer matches its signature.
        var parts = login.Token.Split('.');
        // The middle part is the expiry, raised by 86400 with the signature left as it was. The
        // answer must be the invalid code, not the expired one, so a client can tell the two
        // apart.
        late.Send(GameCommands.JoinRoomReq, new JoinRoomReq { RoomId = 1, Token = parts[0] + "." + (long.Parse(parts[1]) + 86400) + "." + parts[2] });
        Assert.Equal(PlayerTokens.InvalidCode, late.Expect(GameCommands.JoinRoomRsp, JoinRoomRsp.Parser).Code);
        // Logging in again gives a fresh token that seats the player.
        var (_, rejoined, _) = Join(Login(login.GuestToken));
        Assert.Equal(0, rejoined.Code);
    }

    /// <summary>
    /// Both rows flood the same way and differ in which limit ends it: the 64 KiB queue from Start,
    /// which is the 65536 in the message, or a send time-out of 300 ms, logged as 0.3 s.
    /// </summary>
    [Theory]
    [InlineData("its queue overflows", "more than 65536 bytes wait to be sent to it (it does not read)")]
    [InlineData("it stops reading", "it has read nothing it was sent for 0.3 s")]
    public async Task A_client_that_never_reads_is_dropped_and_every_other_table_keeps_answering(string when, string logged)
    {
        if (when == "it stops reading")
        {
            // A queue it cannot fill: the send time-out drops it.
            await _servers.DisposeAsync();
            // 256 << 20 is 256 MiB, far more than the answers fill in 300 ms.
            Start(new FrameServerOptions { SendQueueBytes = 256 << 20, SendTimeout = TimeSpan.FromMilliseconds(300), IdleTimeout = TimeSpan.FromMinutes(10) });
        }
        var attacker = Login();
        // A plain socket is used because NetSocket would read what arrives. The small receive
        // buffer makes the unread answers back up to the server sooner.
        using var raw = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveBufferSize = 2048 };
        raw.Connect(System.Net.IPAddress.Loopback, _servers.Room!.Port);
        raw.Send(Wire(GameCommands.JoinRoomReq, new JoinRoomReq { RoomId = 1, Token = attacker.Token }));
        // Requests that are each answered, as fast as the socket takes them, and none of the answers read.
        var requests = Enumerable.Range(0, 2000).SelectMany(_ => Wire(MahjongCommands.ReadyReq, new MjReadyReq())).ToArray();
        // Needs a thread of its own, since Send blocks once the server stops taking data. The loop
        // has no other end than the exception raised when the server drops the connection, or when
        // the socket is disposed after a failed assertion.
        var flooding = new Thread(() =>
        {
            try
            {
                while (true) raw.Send(requests);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException)
            {
            }
        });
        flooding.Start();
        // The join reply is never read, so the seat is looked up in the hall itself.
        Assert.True(SpinWait.SpinUntil(() => _servers.Mahjong!.Hall.Room(1)!.SeatOf(attacker.Player.UserId) != null, 10000), "the attacker was not seated");

        // Beside it, other players join room 2 and get ready in room 3, and are answered.
        var (two, _, _) = Join(Login(), roomId: 2);
        var (three, _, _) = Join(Login(), roomId: 3);
        three.Send(MahjongCommands.ReadyReq, new MjReadyReq());
        Assert.Equal(0, three.Expect(MahjongCommands.ActionRsp, MjActionRsp.Parser).Code);
        two.Send(MahjongCommands.ReadyReq, new MjReadyReq());
        Assert.Equal(0, two.Expect(MahjongCommands.ActionRsp, MjActionRsp.Parser).Code);

        // The thread ends only when its connection is gone, so joining it waits for the drop
        // before the log is searched.
        Assert.True(flooding.Join(60000), "the server kept reading from a client that reads nothing");
        // The ending is compared with the row's own reason, so a drop for the other limit does not
        // pass.
        Assert.Contains(_log, l => l.StartsWith("room 127.0.0.1:", StringComparison.Ordinal) && l.Contains("dropped 127.0.0.1:") && l.EndsWith(logged, StringComparison.Ordinal));
        // The two sessions left are the players in rooms 2 and 3.
        Assert.True(SpinWait.SpinUntil(() => _servers.Room!.SessionCount == 2, 10000), "the dropped session is still open");
    }

    /// <summary>
    /// Gives the bytes of a whole frame for the plain socket, which has no framing of its own.
    /// </summary>
    private static byte[] Wire(uint command, IMessage message) => SocketData.BuildFrame(command, message.ToByteArray())!.ToArray();

    [Theory]
    [InlineData("--seed", "x", "--seed needs --accounts")]
    [InlineData("--accounts", "--bot-delay-ms=-1", "--bot-delay-ms must be a whole number")]
    [InlineData("--accounts", "--turn-time-ms=0", "--turn-time-ms must be a whole number")]
    [InlineData("--accounts", "--seed=ten", "--seed must be a whole number, not 'ten'")]
    public void Bad_game_options_are_refused_by_name(string first, string second, string expected)
    {
        // Stands in for the command line: options are looked up by name, and a missing one gives
        // null.
        var values = new Dictionary<string, string>();
        if (first == "--accounts") values["--accounts"] = Path.Combine(_dir, "o.db");
        else values[first] = second;
        // Splits at the first equals sign, so "--bot-delay-ms=-1" becomes the option
        // "--bot-delay-ms" with the value "-1". The "x" of the first row has none and was already
        // stored as the value of "--seed".
        if (second.Contains('=')) values[second[..second.IndexOf('=')]] = second[(second.IndexOf('=') + 1)..];
        var e = Assert.Throws<DevServerException>(() => MahjongOptions.Create(values.GetValueOrDefault, PlayerTokens.Random()));
        Assert.Contains(expected, e.Message);
        Assert.Equal(2, e.ExitCode);
    }
}
