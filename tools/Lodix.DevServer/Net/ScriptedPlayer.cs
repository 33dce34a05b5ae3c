using System.Diagnostics;
using Game;
using Google.Protobuf;

namespace Lodix.DevServer.Net;

/// <summary>
/// A player that speaks the sample game's protocol without the client: logs in at the hall, lists the rooms, joins a
/// table and plays hands against the bots (takes every win it is offered, passes every other claim, throws the tile
/// it drew). The load generator runs thousands of them in one process; tests use one to drive a room server.
/// Times every request to its answer.
/// </summary>
internal sealed class ScriptedPlayer : IAsyncDisposable
{
    private readonly FrameClient _hall;
    private FrameClient? _room;

    private ScriptedPlayer(FrameClient hall, LoginRsp login) => (_hall, Login) = (hall, login);

    public LoginRsp Login { get; }

    /// <summary>Actions the table refused.</summary>
    public int Refused { get; private set; }

    /// <summary>The seat at the table joined last.</summary>
    public int Seat { get; private set; }

    /// <summary>Logs in as a new guest (or the guest of <paramref name="guestToken"/>); the hall connection stays open for the room list.</summary>
    public static async Task<ScriptedPlayer> LoginAsync(string host, int port, CancellationToken cancel, string guestToken = "")
    {
        var hall = await FrameClient.ConnectAsync(host, port, cancel);
        try
        {
            await hall.SendAsync(GameCommands.GuestLoginReq, new GuestLoginReq { DeviceId = "scripted", GuestToken = guestToken }.ToByteArray(), cancel);
            var login = LoginRsp.Parser.ParseFrom(await Expect(hall, GameCommands.LoginRsp, cancel));
            if (login.Code != 0) throw new InvalidOperationException("the hall refused the login: " + login.Message);
            return new ScriptedPlayer(hall, login);
        }
        catch
        {
            await hall.DisposeAsync();
            throw;
        }
    }

    /// <summary>The hall's room list and how long it took to come.</summary>
    public async Task<(RoomListRsp List, TimeSpan Took)> ListRoomsAsync(CancellationToken cancel)
    {
        var start = Stopwatch.GetTimestamp();
        var payload = await AskRoomsAsync(cancel);
        return (RoomListRsp.Parser.ParseFrom(payload), Stopwatch.GetElapsedTime(start));
    }

    /// <summary>How long the hall takes to answer a room list request (the answer left unread, as a load only asks).</summary>
    public async Task<TimeSpan> TimeRoomListAsync(CancellationToken cancel)
    {
        var start = Stopwatch.GetTimestamp();
        await AskRoomsAsync(cancel);
        return Stopwatch.GetElapsedTime(start);
    }

    private async Task<byte[]> AskRoomsAsync(CancellationToken cancel)
    {
        await _hall.SendAsync(GameCommands.RoomListReq, ReadOnlyMemory<byte>.Empty, cancel);
        return await Expect(_hall, GameCommands.RoomListRsp, cancel);
    }

    /// <summary>Sits at <paramref name="room"/> (connecting to its room server); the table as the seat sees it.</summary>
    public async Task<MjTable> JoinAsync(Game.RoomInfo room, CancellationToken cancel)
    {
        if (_room != null) await _room.DisposeAsync();
        _room = await FrameClient.ConnectAsync(room.Host, room.Port, cancel);
        await _room.SendAsync(GameCommands.JoinRoomReq, new JoinRoomReq { RoomId = room.RoomId, Token = Login.Token }.ToByteArray(), cancel);
        var joined = JoinRoomRsp.Parser.ParseFrom(await Expect(_room, GameCommands.JoinRoomRsp, cancel));
        if (joined.Code != 0) throw new InvalidOperationException($"room {room.RoomId} refused the join: {joined.Message}");
        Seat = joined.Seat;
        return MjTable.Parser.ParseFrom(await Expect(_room, MahjongCommands.Table, cancel));
    }

    /// <summary>
    /// Says it is ready and plays one hand to its saved scores, or stops at its <paramref name="stopAtPrompt"/>-th prompt
    /// without answering it (the table then waits for this seat). It waits <paramref name="think"/> before each answer.
    /// Each action's answer time, from its send, goes to <paramref name="answered"/>.
    /// </summary>
    public async Task<(MjHandEnded? Ended, MjScoresSaved? Saved)> PlayHandAsync(CancellationToken cancel, Action<TimeSpan>? answered = null, int stopAtPrompt = int.MaxValue,
        TimeSpan think = default)
    {
        var room = _room ?? throw new InvalidOperationException("join a room first");
        await room.SendAsync(MahjongCommands.ReadyReq, new MjReadyReq().ToByteArray(), cancel);
        var hand = new List<int>();
        int? drawn = null;
        MjHandEnded? ended = null;
        var asked = new Queue<long>();
        asked.Enqueue(Stopwatch.GetTimestamp());
        while (true)
        {
            var (command, payload) = await room.ReceiveAsync(cancel) ?? throw new IOException("the room server closed the connection");
            if (command == MahjongCommands.ActionRsp)
            {
                var rsp = MjActionRsp.Parser.ParseFrom(payload);
                if (asked.TryDequeue(out var at)) answered?.Invoke(Stopwatch.GetElapsedTime(at));
                // A claim whose timer ran out before our answer arrived is refused: counted, not a fault.
                if (rsp.Code != 0) Refused++;
                continue;
            }
            if (command != MahjongCommands.Event) continue;
            var e = MjEvent.Parser.ParseFrom(payload);
            switch (e.EventCase)
            {
                case MjEvent.EventOneofCase.HandDealt when e.HandDealt.Seat == Seat:
                    hand.Clear();
                    hand.AddRange(e.HandDealt.Tiles);
                    break;
                case MjEvent.EventOneofCase.TileDrawn when e.TileDrawn.Seat == Seat && e.TileDrawn.HasTile:
                    hand.Add(e.TileDrawn.Tile);
                    drawn = e.TileDrawn.Tile;
                    break;
                case MjEvent.EventOneofCase.TileDiscarded when e.TileDiscarded.Seat == Seat:
                    hand.Remove(e.TileDiscarded.Tile);
                    break;
                case MjEvent.EventOneofCase.MeldDeclared when e.MeldDeclared.Seat == Seat:
                    foreach (var t in e.MeldDeclared.Meld.Tiles) hand.Remove(t);
                    break;
                case MjEvent.EventOneofCase.Prompt:
                    if (--stopAtPrompt == 0) return (null, null);
                    var action = Answer(e.Prompt, drawn, hand);
                    drawn = null;
                    // A person takes a moment; the time asked is counted from the send.
                    if (think > TimeSpan.Zero) await Task.Delay(think, cancel);
                    asked.Enqueue(Stopwatch.GetTimestamp());
                    await room.SendAsync(MahjongCommands.ActionReq, action.ToByteArray(), cancel);
                    break;
                case MjEvent.EventOneofCase.HandEnded:
                    ended = e.HandEnded;
                    break;
                case MjEvent.EventOneofCase.ScoresSaved:
                    return (ended, e.ScoresSaved);
            }
        }
    }

    /// <summary>The scripted answer to a prompt: every win offered, a pass on every other claim, else the tile just drawn (or the hand's first).</summary>
    internal static MjActionReq Answer(MjPrompt p, int? drawn, IReadOnlyList<int> hand) =>
        p.CanWin ? new MjActionReq { Action = MjActionKind.MjActionWin }
        : p.Claim ? new MjActionReq { Action = MjActionKind.MjActionPass }
        : new MjActionReq { Action = MjActionKind.MjActionDiscard, Tile = drawn is int d && hand.Contains(d) ? d : hand[0] };

    /// <summary>The next frame of <paramref name="command"/>, passing over heartbeats and anything else on the way.</summary>
    private static async Task<byte[]> Expect(FrameClient connection, uint command, CancellationToken cancel)
    {
        while (true)
        {
            var frame = await connection.ReceiveAsync(cancel) ?? throw new IOException("the server closed the connection");
            if (frame.Command == command) return frame.Payload;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_room != null) await _room.DisposeAsync();
        await _hall.DisposeAsync();
    }
}
