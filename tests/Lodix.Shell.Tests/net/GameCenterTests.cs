/*
 * Runs the hall and room connections end to end: a loopback server writes raw frames, the game
 * center and the two protocols queue them, and a Lua script appends what reaches it to the global
 * table got. Queued events run when a test steps the host, so WaitFor steps while it polls; a test
 * that wants events to pile up spins without stepping. The game center and the protocols outlive a
 * test, so Dispose closes both connections. ConnectHall expects its connect entry to be alone in
 * got, so it has to come first; ConnectRoom may follow.
 */
using System.Net.Sockets;
using com.kestrel.net;
using Lodix.Scripting;
using Lodix.Shell.Tests.ScriptFramework;
using ScriptFramework;

namespace Lodix.Shell.Tests.net;

/// <summary>The game center and both protocols, from a loopback server to the scripts and back.</summary>
public sealed class GameCenterTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly LuaManager _lua;
    private readonly LoopbackTcpServer _server = new();
    private readonly GameCenter _center = GameCenter.GetInstance();

    public GameCenterTests()
    {
        NetTestKeys.Apply();
        _f.Host.Runtime.Log.WriteToStandardError = false;
        _lua = _f.StartLua();
        // Records a frame as connection:command:length:payload, so room command 0x010203 with the
        // one byte 0 becomes "1:010203:1:00"; the hall is connection 0. The parentheses around
        // gsub keep only its first result, the hex text, and drop the replacement count. Each pass
        // of the loop has its own name, so the four listeners append different words.
        _lua.lua!.DoString("""
            got = {}
            ProxyManager = {}
            function ProxyManager.OnReceiveSocketRawData(conn, cmd, payload)
              table.insert(got, string.format("%d:%06x:%d:%s", conn, cmd, #payload, (payload:gsub(".", function(c) return string.format("%02x", c:byte()) end))))
            end
            T = {}
            for _, name in ipairs({ "OnHallConnected", "OnHallConectClosed", "OnRoomConnected", "OnRoomConnectClosed" }) do
              T[name] = function() table.insert(got, name) end
              CSFrameMessager.RegisterLuaMessageListener(name, "T." .. name)
            end
            """);
    }

    public void Dispose()
    {
        // The connections close while the server and the host still exist. ConnectWait is static,
        // so a value shortened by one test would otherwise carry over into later ones.
        _center.CloseAll();
        NetSocket.ConnectWait = NetSocket.timeout;
        _server.Dispose();
        _f.Dispose();
    }

    private string[] Got() => ((LuaTable)_lua.lua!.GetGlobal("got")!).ToArray().Select(o => (string)o!).ToArray();

    /// <summary>
    /// Steps the host before each check, on the calling thread, so the condition sees what that
    /// step delivered. A time-out returns false instead of throwing, which lets a test also assert
    /// that something does not happen.
    /// </summary>
    private bool WaitFor(Func<bool> condition, int ms = 30000) => SpinWait.SpinUntil(() =>
    {
        _f.Host.Step();
        return condition();
    }, ms);

    private bool WaitForGot(params string[] expected) => WaitFor(() => Got().SequenceEqual(expected));

    /// <summary>
    /// The server can accept before the client side has reported the connect, so a second wait
    /// follows NextClient. The 60-second defaults keep heartbeats and staleness out of tests that
    /// do not ask for them.
    /// </summary>
    private Socket ConnectHall(int heart = 60000, int outTime = 60000)
    {
        _center.connectHallServer("127.0.0.1", _server.Port, false, heart, outTime);
        var s = _server.NextClient();
        s.ReceiveTimeout = 10000;
        Assert.True(WaitForGot("OnHallConnected"), string.Join(" ", Got()));
        return s;
    }

    /// <summary>
    /// Looks for the entry anywhere in got, so a hall may already be connected. An earlier room
    /// connect would satisfy it too, so it proves only the first one in a test.
    /// </summary>
    private Socket ConnectRoom(int heart = 60000, int outTime = 60000)
    {
        RoomProtocol.GetInstance().ConnectToRoom("127.0.0.1", _server.Port, heart, outTime);
        var s = _server.NextClient();
        s.ReceiveTimeout = 10000;
        Assert.True(WaitFor(() => Got().Contains("OnRoomConnected")), string.Join(" ", Got()));
        return s;
    }

    [Fact]
    public void Messages_reach_the_scripts_in_arrival_order_with_their_full_payload()
    {
        var hall = ConnectHall();
        // 300 bytes need more than one byte of length, and the cast wraps at 256, so the last 44
        // values repeat 0 to 43.
        var big = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        hall.Send([.. NetTestKeys.Frame(0x00ABCD), .. NetTestKeys.Frame(0x000001, 0, 0, 7), .. NetTestKeys.Frame(0xFFFFFF, big)]);
        Assert.True(WaitFor(() => Got().Length == 4), string.Join(" ", Got()));
        var room = ConnectRoom();
        room.Send(NetTestKeys.Frame(0x010203, 0));
        Assert.True(WaitFor(() => Got().Length == 6), string.Join(" ", Got()));
        Assert.Equal(
        [
            "OnHallConnected", "0:00abcd:0:", "0:000001:3:000007", "0:ffffff:300:" + Convert.ToHexStringLower(big),
            "OnRoomConnected", "1:010203:1:00",
        ], Got());
    }

    [Fact]
    public void Frames_queued_in_batches_keep_their_place_around_a_replaced_connection()
    {
        var old = ConnectRoom();
        var before = Got().Length;
        // Nothing runs on the main thread until everything below is queued: frames of the old room, its close, the
        // new room's connect and its frame.
        old.Send([.. NetTestKeys.Frame(0x010001, 1), .. NetTestKeys.Frame(0x010002, 2)]);
        Assert.True(SpinWait.SpinUntil(() => ProtocolDelivery.Waiting(1) == 2, 10000), "the old room's frames were not queued");
        // Read before the close, which may raise the count at once: the close makes it one more
        // and the new connect two more.
        var notices = ProtocolDelivery.Notices;
        old.LingerState = new LingerOption(true, 0);
        old.Close();
        Assert.True(SpinWait.SpinUntil(() => ProtocolDelivery.Notices == notices + 1, 10000), "the old room did not close");
        RoomProtocol.GetInstance().ConnectToRoom("127.0.0.1", _server.Port, 60000, 60000);
        var fresh = _server.NextClient();
        Assert.True(SpinWait.SpinUntil(() => ProtocolDelivery.Notices == notices + 2, 10000), "the new room's connect was not queued");
        fresh.Send(NetTestKeys.Frame(0x010003, 3));
        Assert.True(SpinWait.SpinUntil(() => ProtocolDelivery.Waiting(1) == 3, 10000), "the new room's frame was not queued");
        _f.Host.Step();
        // One step delivers all five events. The slice from before leaves out the connect entry of
        // the old room.
        Assert.Equal(["1:010001:1:01", "1:010002:1:02", "OnRoomConnectClosed", "OnRoomConnected", "1:010003:1:03"], Got()[before..]);
    }

    [Fact]
    public void A_hall_connect_time_out_gives_one_close_notification_and_empties_the_slot()
    {
        using var deaf = FullBacklog.Create();
        NetSocket.ConnectWait = 300;
        _center.connectHallServer("127.0.0.1", deaf.Port, false, 60000, 60000);
        Assert.True(WaitForGot("OnHallConectClosed"));
        Assert.Null(_center.hallConnection);
        Assert.Equal(-1, _center.IsHallConnected());
        // The close that follows the time-out must not add a second notification.
        Assert.False(WaitFor(() => Got().Length > 1, 500));
    }

    /// <summary>
    /// The state is -1 without a connection, 1 while the last heart time is recent and 0 once it is
    /// older than outTime, here 300 ms.
    /// </summary>
    [Fact]
    public void Room_state_goes_from_none_to_fresh_to_stale()
    {
        Assert.Equal(-1, _center.IsRoomConnected());
        Assert.Equal(-1, _center.RoomLastHeartTime());
        Assert.Equal(-1, _center.HallLastHeartTime());
        ConnectRoom(outTime: 300);
        Assert.Equal(1, _center.IsRoomConnected());
        Assert.InRange(_center.RoomLastHeartTime(), 0, 999);
        Assert.True(WaitFor(() => _center.IsRoomConnected() == 0));
    }

    [Fact]
    public void A_second_hall_connect_while_connected_keeps_the_first_connection()
    {
        ConnectHall(heart: 100);
        var first = _center.hallConnection;
        _center.connectHallServer("127.0.0.1", _server.Port, false, 60000, 60000);
        Assert.Same(first, _center.hallConnection);
        Assert.Equal(100, first!.heartInterval);
        Assert.Equal(1, _server.AcceptedCount);
    }

    [Fact]
    public void Closing_from_the_scripts_side_notifies_at_once_and_again_when_the_close_event_arrives()
    {
        ConnectHall();
        HallProtocol.GetInstance().CloseHallConnect();
        // No step runs between the close and this check, so this entry was written by the call
        // itself; the queued close event adds the second one below.
        Assert.Equal(["OnHallConnected", "OnHallConectClosed"], Got());
        Assert.True(WaitForGot("OnHallConnected", "OnHallConectClosed", "OnHallConectClosed"));
        Assert.Null(_center.hallConnection);
        // No room was connected in this test, yet the close still notifies the scripts.
        RoomProtocol.GetInstance().CloseRoomConnect();
        Assert.Equal("OnRoomConnectClosed", Got()[^1]);
    }

    [Fact]
    public void Sends_go_out_as_one_frame_each_and_nothing_is_sent_without_a_connection()
    {
        // No hall exists yet, so this message is dropped and not kept for later: the first frame
        // the server sees is 0x000102.
        HallProtocol.GetInstance().sendMessageToHall(0x000101, [1]);
        ConnectHall();
        HallProtocol.GetInstance().sendMessageToHall(0x000102, [1, 2, 3]);
        HallProtocol.GetInstance().sendMessageToHall(0x000103, null);
        _center.sendMessageToHall(0x000104, [9, 9], 1); // the hall send ignores the length
        Assert.Equal((true, 0x000102u, "010203"), Decoded(_server.NextFrame()));
        Assert.Equal((true, 0x000103u, ""), Decoded(_server.NextFrame()));
        Assert.Equal((true, 0x000104u, "0909"), Decoded(_server.NextFrame()));
        ConnectRoom();
        // The room send honours the length: 2 of the three bytes go out, as 0405.
        _center.sendMessageToRoom(0x010105, [4, 5, 6], 2);
        RoomProtocol.GetInstance().sendMessageToRoom(0x010106, [7]);
        _center.sendMessageToRoom(1, 2, [1], 1); // the two-number form sends nothing
        Assert.Equal((true, 0x010105u, "0405"), Decoded(_server.NextFrame()));
        Assert.Equal((true, 0x010106u, "07"), Decoded(_server.NextFrame()));
        // Frames of both connections share one queue, so 200 quiet milliseconds cover the hall and
        // the room, including the sends that must produce nothing.
        Assert.False(_server.Received.TryTake(out _, 200));
    }

    /// <summary>
    /// Turns the payload into hex because tuple equality would compare two byte arrays by
    /// reference.
    /// </summary>
    private static (bool, uint, string) Decoded(byte[] wire)
    {
        var (ok, cmd, payload) = NetTestKeys.Decode(wire);
        return (ok, cmd, Convert.ToHexString(payload));
    }

    [Fact]
    public void A_server_that_goes_away_gives_the_scripts_one_close_notification_per_connection()
    {
        var hall = ConnectHall();
        var room = ConnectRoom();
        hall.Close();
        room.LingerState = new LingerOption(true, 0);
        room.Close();
        // The two sockets may close in either order, so this counts entries instead of comparing
        // the list. Connect entries end in "Connected" and do not match.
        Assert.True(WaitFor(() => Got().Count(g => g.EndsWith("Closed", StringComparison.Ordinal)) == 2));
        Assert.Equal(1, Got().Count(g => g == "OnHallConectClosed"));
        Assert.Equal(1, Got().Count(g => g == "OnRoomConnectClosed"));
        Assert.Null(_center.hallConnection);
        Assert.Null(_center.roomConnection);
    }

    [Fact]
    public void A_hall_that_sends_a_bad_frame_is_reported_closed_and_the_next_login_connects_again()
    {
        var hall = ConnectHall(heart: 100);
        var bad = NetTestKeys.Frame(0x000102, 1, 2);
        // Index 2 is the first byte after the two-byte length, so the frame is still cut at the
        // right place but its content no longer checks out.
        bad[2] ^= 0x5A;
        hall.Send(bad);
        Assert.True(WaitForGot("OnHallConnected", "OnHallConectClosed"), string.Join(" ", Got()));
        Assert.Null(_center.hallConnection);
        // This connects only because the close emptied the slot; with a live hall the call would
        // keep the old connection.
        _center.connectHallServer("127.0.0.1", _server.Port, false, 60000, 60000);
        var again = _server.NextClient();
        Assert.True(WaitForGot("OnHallConnected", "OnHallConectClosed", "OnHallConnected"), string.Join(" ", Got()));
        again.Send(NetTestKeys.Frame(0x000102, 7));
        Assert.True(WaitFor(() => Got()[^1] == "0:000102:1:07"), string.Join(" ", Got()));
    }

    [Fact]
    public void Closing_everything_for_a_restart_drops_both_connections_and_what_was_still_queued()
    {
        var hallServer = ConnectHall();
        var roomServer = ConnectRoom();
        var (hall, room) = (_center.hallConnection!, _center.roomConnection!);
        var before = Got().Length;
        // Events queued for the main thread but not yet run when the restart closes everything.
        HallProtocol.GetInstance().didReceiveMessage(0x000010, [1], 1);
        HallProtocol.GetInstance().hallDidLoseConnect();
        _center.CloseAll();
        _f.Host.Step(3);
        // CloseAll dropped the queued frame and the queued close event, so three steps add
        // nothing.
        Assert.Equal(before, Got().Length);
        Assert.Null(_center.hallConnection);
        Assert.Null(_center.roomConnection);
        Assert.Equal((-1, -1), (hall.SocketConnected(), room.SocketConnected()));
        // The servers see both streams end.
        Assert.Equal((0, 0), (hallServer.Receive(new byte[1]), roomServer.Receive(new byte[1])));
        // Events after the restart reach the scripts again.
        HallProtocol.GetInstance().didReceiveMessage(0x000011, [2], 1);
        _f.Host.Step();
        Assert.Equal("0:000011:1:02", Got()[^1]);
    }

    [Fact]
    public void Destroying_the_game_manager_closes_both_connections()
    {
        var hallServer = ConnectHall();
        var roomServer = ConnectRoom();
        var (hall, room) = (_center.hallConnection!, _center.roomConnection!);
        var manager = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game, new Lodix.Engine.Core.GameObject("Game"));
        _f.Host.Step();
        // Nothing here calls CloseAll, so the closed connections below come from the manager's
        // destruction.
        Lodix.Engine.Core.EngineObject.Destroy(manager.GameObject);
        _f.Host.Step(2);
        Assert.False(Lodix.Engine.Core.EngineObject.IsAlive(manager));
        Assert.Null(_center.hallConnection);
        Assert.Null(_center.roomConnection);
        Assert.Equal((-1, -1), (hall.SocketConnected(), room.SocketConnected()));
        Assert.Equal((0, 0), (hallServer.Receive(new byte[1]), roomServer.Receive(new byte[1])));
    }
}
