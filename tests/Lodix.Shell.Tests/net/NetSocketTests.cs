/*
 * Tests NetSocket alone against a loopback server, with a RecordingListener in place of the game
 * center. Frames and connection events reach the listener without a host step, while log lines
 * from the connection threads pass through the dispatcher and need one; so NextFrame just blocks
 * and WaitFor steps the host. The listener's counts run over all sockets of a test, which is why a
 * second connection expects a second close. FullBacklog, at the end, supplies ports on which a
 * connect hangs or is refused.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using com.kestrel.net;
using Lodix.Engine.Hosting;

namespace Lodix.Shell.Tests.net;

/// <summary>
/// xUnit makes a new instance for each test case, so the server, the listener and the log start
/// empty; the static ConnectWait carries over and is reset in Dispose.
/// </summary>
public sealed class NetSocketTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackTcpServer _server = new();
    private readonly RecordingListener _listener = new();
    private readonly ConcurrentQueue<string> _log = new();
    private readonly List<NetSocket> _sockets = new();

    public NetSocketTests()
    {
        NetTestKeys.Apply();
        _host.Runtime.Log.WriteToStandardError = false;
        _host.Runtime.Log.MessageReceived += (m, _, _) => _log.Enqueue(m);
    }

    public void Dispose()
    {
        foreach (var s in _sockets) s.Closed();
        NetSocket.ConnectWait = NetSocket.timeout;
        _server.Dispose();
        _host.Dispose();
    }

    // Log lines and other posts from the connection threads reach the main thread through the dispatcher: step it while waiting.
    private bool WaitFor(Func<bool> condition, int ms = 30000) => SpinWait.SpinUntil(() =>
    {
        _host.Step();
        return condition();
    }, ms);

    private static string Hex(byte[] b) => Convert.ToHexString(b);

    private static (bool Ok, uint Cmd, string Payload) Decoded(byte[] wire)
    {
        var (ok, cmd, payload) = NetTestKeys.Decode(wire);
        return (ok, cmd, Hex(payload));
    }

    private int Logged(string text) => _log.Count(m => m.EndsWith(text, StringComparison.Ordinal));

    /// <summary>
    /// Registers the listener before connecting so that the connect event is not missed. The count
    /// must reach the number of sockets made so far: a second call needs two connect events, so the
    /// first socket's event cannot pass for it.
    /// </summary>
    private (NetSocket Client, Socket Server) Connect(string name = "Hall", int heart = 60000, int outTime = 60000)
    {
        var socket = new NetSocket(new ServerInfo("127.0.0.1", _server.Port, false), name) { heartInterval = heart, heatOutTime = outTime };
        _sockets.Add(socket);
        socket.Regiester(_listener);
        socket.startConnect();
        var server = _server.NextClient();
        Assert.True(WaitFor(() => _listener.Count("connected") >= _sockets.Count && socket.SocketConnected() == 1));
        return (socket, server);
    }

    private (uint Cmd, string Payload) NextFrame()
    {
        Assert.True(_listener.Frames.TryTake(out var f, 10000), "no frame reached the listener");
        return (f.Cmd, Hex(f.Payload));
    }

    [Fact]
    public void Two_frames_in_one_read_arrive_in_order()
    {
        var (_, server) = Connect();
        server.Send([.. NetTestKeys.Frame(0x000101, 1, 2), .. NetTestKeys.Frame(0x000102)]);
        Assert.Equal((0x000101u, "0102"), NextFrame());
        Assert.Equal((0x000102u, ""), NextFrame());
    }

    [Fact]
    public void A_frame_split_at_any_offset_is_handed_on_once_when_complete()
    {
        var (client, server) = Connect();
        var wire = NetTestKeys.Frame(0x0A0B0C, 5, 6, 7, 8);
        for (var split = 1; split < wire.Length; split++)
        {
            server.Send(wire[..split]);
            // Waits until the client holds exactly the first part; otherwise TCP could join both
            // sends into one read and the split would go untested. The count starts at 1 again
            // after the first round, so a finished frame must leave the buffer empty. A split of 1
            // cuts the length field itself.
            Assert.True(WaitFor(() => client.BufferedBytes == split), $"the first {split} bytes were not buffered");
            Assert.Empty(_listener.Frames);
            server.Send(wire[split..]);
            Assert.Equal((0x0A0B0Cu, "05060708"), NextFrame());
        }
    }

    [Fact]
    public void A_frame_with_length_zero_is_skipped_and_the_stream_goes_on()
    {
        var (_, server) = Connect();
        // Two zero bytes are a whole frame of length 0: they are consumed without reaching the
        // listener, and the next frame is read from the right place.
        server.Send([0, 0, .. NetTestKeys.Frame(0x000007, 9)]);
        Assert.Equal((0x000007u, "09"), NextFrame());
        Assert.Empty(_listener.Frames);
    }

    public static TheoryData<string, byte[], string> Undeliverable => new()
    {
        { "bad check code", BadCheck(), "===================>Failed to decoderSocketData.<========" },
        // A length field of 0xFFFF announces more than the receive buffer holds.
        { "oversize length", [0xFF, 0xFF, .. new byte[ByteBuffer.Capacity]], "does not fit the 16384-byte receive buffer" },
    };

    private static byte[] BadCheck()
    {
        var bad = NetTestKeys.Frame(0x000001, 1);
        bad[2] ^= 0xFF;
        return bad;
    }

    [Theory]
    [MemberData(nameof(Undeliverable))]
    public void A_connection_that_can_no_longer_deliver_frames_closes_and_says_so_once(string what, byte[] hostile, string logged)
    {
        var (client, server) = Connect(heart: 100);
        server.Send(NetTestKeys.Frame(0x000002, 2));
        Assert.Equal((0x000002u, "02"), NextFrame());
        try
        {
            // The valid frame behind the bad bytes must not be delivered; the check for empty
            // Frames near the end covers it.
            server.Send([.. hostile, .. NetTestKeys.Frame(0x000003, 3)]);
        }
        catch (SocketException)
        {
            // The client may close before the peer has written all of it.
        }
        Assert.True(WaitFor(() => _listener.Count("closed") == 1), what + ": no close notice");
        Assert.True(WaitFor(() => _log.Any(m => m.Contains(logged))), what);
        Assert.Equal(-1, client.SocketConnected());
        Assert.Null(client.clientSocket);
        // The peer sees the stream end: no more heartbeats keep it open.
        server.ReceiveTimeout = 10000;
        var buf = new byte[256];
        while (true)
        {
            int n;
            try
            {
                n = server.Receive(buf);
            }
            catch (SocketException)
            {
                break; // reset: the client closed with unread bytes
            }
            if (n == 0) break;
        }
        Assert.Empty(_listener.Frames);
        Assert.False(WaitFor(() => _listener.Count("closed") > 1, 300));
    }

    [Theory]
    [InlineData("Hall", 0x000000u)]
    [InlineData("Room", 0x010000u)]
    public void Heartbeats_carry_the_connection_command_and_an_empty_payload_every_interval(string name, uint command)
    {
        Connect(name, heart: 150);
        var first = _server.NextFrame();
        var at = DateTime.UtcNow;
        _server.NextFrame();
        var gap = DateTime.UtcNow - at;
        Assert.Equal((true, command, ""), Decoded(first));
        // Heartbeats sent back to back would fall below 100 ms for an interval of 150; the wide
        // upper bound allows for a slow machine.
        Assert.InRange(gap.TotalMilliseconds, 100, 2000);
    }

    [Fact]
    public void A_connect_that_never_completes_times_out_then_closes_once()
    {
        using var deaf = FullBacklog.Create();
        NetSocket.ConnectWait = 300;
        var socket = new NetSocket(new ServerInfo("127.0.0.1", deaf.Port, false), "Hall");
        socket.Regiester(_listener);
        socket.startConnect();
        Assert.True(WaitFor(() => _listener.Count("closed") == 1));
        Assert.Equal(["timeout", "closed"], _listener.Events.ToArray());
        Assert.Equal(1, Logged("connect Time Out"));
        Assert.Equal(-1, socket.SocketConnected());
    }

    [Fact]
    public void A_refused_connect_logs_and_tells_the_listener_nothing()
    {
        var port = FullBacklog.FreePort();
        var socket = new NetSocket(new ServerInfo("127.0.0.1", port, false), "Hall");
        _sockets.Add(socket);
        socket.Regiester(_listener);
        socket.startConnect();
        // Unlike a time-out, a refusal raises no listener event, so the test waits for the log
        // line instead.
        Assert.True(WaitFor(() => _log.Any(m => m.Contains("connect failed"))));
        Assert.Empty(_listener.Events);
        Assert.Equal(-1, socket.SocketConnected());
    }

    [Fact]
    public void A_server_reset_or_close_gives_one_close_notice()
    {
        var (_, server) = Connect(heart: 100);
        server.LingerState = new LingerOption(true, 0);
        server.Close();
        Assert.True(WaitFor(() => _listener.Count("closed") == 1));
        // The first server socket ended with a reset, this one ends in order. With heart at 60000
        // no failing heartbeat can reveal the end in time, so the receiving side has to notice it.
        var (c2, server2) = Connect(heart: 60000);
        server2.Shutdown(SocketShutdown.Both);
        server2.Close();
        Assert.True(WaitFor(() => _listener.Count("closed") == 2 && c2.clientSocket == null));
    }

    [Fact]
    public void Closing_twice_logs_twice_and_tells_the_listener_once()
    {
        var (client, _) = Connect();
        client.Closed();
        client.Closed();
        Assert.Equal(2, Logged("NetSocketClose"));
        Assert.Equal(1, _listener.Count("closed"));
        Assert.Equal(-1, client.SocketConnected());
        Assert.InRange(client.GetLastHeartTime(), 0, 999);
    }

    [Fact]
    public void No_frame_reaches_the_listener_after_Closed_returns()
    {
        var (client, server) = Connect();
        var closed = 0;
        var late = 0;
        // Runs on the thread that delivers frames, while the flag is set on the test thread, hence
        // the volatile and interlocked access. A frame counts as late only if its callback sees
        // the flag, which is set after Closed has returned.
        _listener.OnFrame = () =>
        {
            if (Volatile.Read(ref closed) == 1) Interlocked.Increment(ref late);
        };
        // 200 frames sent 50 times make 10000, so many should still be on the way when the close
        // comes soon after the first 100. Sending has its own thread because Send can block when
        // the client reads slowly.
        var flood = Enumerable.Range(0, 200).SelectMany(i => NetTestKeys.Frame(0x000003, (byte)i)).ToArray();
        var writer = new Thread(() =>
        {
            try
            {
                for (var i = 0; i < 50; i++) server.Send(flood);
            }
            catch (SocketException)
            {
            }
        });
        writer.Start();
        Assert.True(WaitFor(() => _listener.Frames.Count > 100));
        client.Closed();
        Volatile.Write(ref closed, 1);
        writer.Join(10000);
        Assert.Equal(0, late);
    }

    [Fact]
    public void A_send_carries_exactly_len_bytes_and_a_length_outside_the_array_is_refused()
    {
        var (client, _) = Connect();
        client.SendMessage(0x000042, [1, 2, 3, 4], 2);
        Assert.Equal((true, 0x000042u, "0102"), Decoded(_server.NextFrame()));
        // 3 is more than the array holds and -1 is negative: both are refused with a log line,
        // nothing is sent and the connection stays up. The next frame the server sees is therefore
        // 0x000045, where null with length 0 counts as an empty payload.
        client.SendMessage(0x000043, [1, 2], 3);
        client.SendMessage(0x000044, [1, 2], -1);
        client.SendMessage(0x000045, null, 0);
        Assert.Equal((true, 0x000045u, ""), Decoded(_server.NextFrame()));
        Assert.Equal(2, _log.Count(m => m.Contains("SendMessage refused")));
        Assert.Equal(1, client.SocketConnected());
    }

    [Fact]
    public void A_frame_is_kept_while_the_queue_lock_is_busy()
    {
        var (client, server) = Connect();
        // Holding the client's queue lock from the test thread keeps the frame from the listener.
        // Once the lock is released the frame has to arrive, so waiting for the lock must not drop
        // it.
        lock (client.lockanalysePackList)
        {
            server.Send(NetTestKeys.Frame(0x000009, 9));
            // Hold the lock well past the old 100 ms give-up.
            Assert.False(SpinWait.SpinUntil(() => _listener.Frames.Count > 0, 400));
        }
        Assert.Equal((0x000009u, "09"), NextFrame());
    }

    [Fact]
    public void A_burst_larger_than_the_receive_buffer_is_read_in_pieces()
    {
        var (_, server) = Connect();
        var burst = Enumerable.Range(0, 5000).SelectMany(i => NetTestKeys.Frame(0x000005, (byte)i)).ToArray();
        Assert.True(burst.Length > ByteBuffer.Capacity);
        server.Send(burst);
        // Payloads run from 0 to 255 and start over, so a lost or swapped frame shows as a wrong
        // value at that place.
        for (var i = 0; i < 5000; i++) Assert.Equal((0x000005u, ((byte)i).ToString("X2")), NextFrame());
        Assert.Equal(0, _listener.Count("closed"));
    }

    [Fact]
    public void A_full_analyse_queue_closes_the_connection_instead_of_growing()
    {
        var (client, server) = Connect();
        using var release = new ManualResetEventSlim(false);
        // Blocks the delivering thread on its first frame so that the queue behind it fills. The
        // 50 frames above the limit leave room for those already taken out.
        _listener.OnFrame = () => release.Wait(20000);
        var frames = Enumerable.Range(0, NetSocket.MaxQueuedFrames + 50).SelectMany(_ => NetTestKeys.Frame(0x000004)).ToArray();
        var writer = new Thread(() =>
        {
            try
            {
                server.Send(frames);
            }
            catch (SocketException)
            {
            }
        });
        writer.Start();
        Assert.True(WaitFor(() => _log.Any(m => m.Contains("frames wait undecoded; closing the connection")), 20000));
        release.Set();
        Assert.True(WaitFor(() => _listener.Count("closed") == 1));
        Assert.Equal(-1, client.SocketConnected());
        writer.Join(10000);
    }

    [Fact]
    public void Ten_thousand_connect_and_close_cycles_leave_no_thread_or_socket_behind()
    {
        // Counts taken before the loop include what the host and the server already use, so the
        // checks at the end compare against them and not against zero.
        var threadsBefore = NetThreads();
        var socketsBefore = OpenSockets();
        for (var i = 0; i < 10000; i++)
        {
            var s = new NetSocket(new ServerInfo("127.0.0.1", _server.Port, false), "Hall");
            var up = new ManualResetEventSlim();
            var listener = new SignalListener(up);
            s.Regiester(listener);
            s.startConnect();
            Assert.True(up.Wait(10000), $"cycle {i} did not connect");
            s.Closed();
            // Closes is read right after Closed returns, so the notice must have been given by
            // then.
            Assert.Equal(1, listener.Closes);
        }
        // The server's accepted sockets live in the same process and would be counted too, so they
        // go before the check.
        _server.Dispose();
        Assert.True(WaitFor(() => NetThreads() <= threadsBefore, 20000), $"{NetThreads()} connection threads left");
        Assert.True(WaitFor(() => OpenSockets() <= socketsBefore, 20000), $"{OpenSockets()} sockets open, {socketsBefore} before");
    }

    /// <summary>
    /// Linux only: each thread has a directory under /proc/self/task whose comm file holds its
    /// name, and connection threads are known by the prefix "Net:".
    /// </summary>
    private static int NetThreads() =>
        Directory.GetDirectories("/proc/self/task").Count(t =>
        {
            try
            {
                return File.ReadAllText(Path.Combine(t, "comm")).StartsWith("Net:", StringComparison.Ordinal);
            }
            catch (IOException)
            {
                return false; // the thread ended while we listed them
            }
        });

    /// <summary>
    /// On Linux each open descriptor is a link under /proc/self/fd, and a socket's target looks
    /// like socket:[12345]. This counts the sockets of the whole process, server side included.
    /// </summary>
    private static int OpenSockets() =>
        Directory.GetFiles("/proc/self/fd").Count(fd =>
        {
            try
            {
                return new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true;
            }
            catch (IOException)
            {
                return false;
            }
        });

    private sealed class SignalListener(ManualResetEventSlim up) : ISocketLisitner
    {
        public int Closes;

        public void OnSocketConnectSuccess(NetSocket socket) => up.Set();

        public void OnSocketDisConnect(NetSocket socket) => Interlocked.Increment(ref Closes);

        public void OnSocketConnectTimout(NetSocket socket)
        {
        }

        public bool didReceiveMessage(NetSocket socket, uint Cmd, byte[] byteBuffer, int len) => true;

        public void recvLastHeartDate(NetSocket socket)
        {
        }
    }
}

/// <summary>A listening port whose accept queue is full, so a further connect never completes.</summary>
internal sealed class FullBacklog : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    /// <summary>
    /// Holds the connecting sockets, the pending one too: closing them could free places in the
    /// queue.
    /// </summary>
    private readonly List<Socket> _fillers = new();

    private FullBacklog()
    {
        _listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Nothing here calls Accept, so completed connections stay in the queue and a small
        // backlog fills quickly.
        _listener.Listen(0);
    }

    public int Port => ((System.Net.IPEndPoint)_listener.LocalEndPoint!).Port;

    public static FullBacklog Create()
    {
        var b = new FullBacklog();
        // Connect until one does not complete at once: the queue is then full.
        for (var i = 0; i < 8; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            b._fillers.Add(s);
            var pending = s.ConnectAsync(System.Net.IPAddress.Loopback, b.Port);
            // A loopback connect normally completes at once, so one still pending after 200 ms is
            // taken to mean a full queue. At most 8 are tried.
            if (!pending.Wait(200)) break;
        }
        return b;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The socket never listens and is closed
    /// on return, which leaves a port where a connect is refused.
    /// </summary>
    public static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        foreach (var s in _fillers) s.Dispose();
        _listener.Dispose();
    }
}
