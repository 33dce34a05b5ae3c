using System.Net;
using System.Net.Sockets;
using com.kestrel.net;

namespace Lodix.DevServer.Net;

/// <summary>What a frame server does with the frames of its sessions (called on the session's reader, one frame at a time).</summary>
internal interface IFrameHandler
{
    void OnConnected(FrameSession session);

    void OnFrame(FrameSession session, uint command, byte[] payload);

    void OnDisconnected(FrameSession session);
}

/// <summary>How a frame server protects itself from clients that do not play along.</summary>
internal sealed record FrameServerOptions
{
    /// <summary>A session that sends no valid frame (heartbeats count) for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A session whose oldest queued bytes have waited this long for the client to read them is dropped.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Most bytes waiting to be sent to one session; one more frame drops the session.</summary>
    public int SendQueueBytes { get; init; } = 1 << 20;

    /// <summary>Most sessions open at once from one client address; further connections are closed at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 256;
}

/// <summary>
/// A TCP server on 127.0.0.1 that speaks the client's frames with the client's codec: it cuts the stream by the
/// length field, decodes each frame, answers heartbeats itself and hands everything else to its handler. Each
/// session sends from its own queue, so one client that stops reading holds up no one else.
/// </summary>
internal sealed class FrameServer : IAsyncDisposable
{
    /// <summary>Most bytes a session buffers while a frame is incomplete (the client's own limit).</summary>
    public const int MaxBuffered = com.kestrel.definition.Packet.SOCKET_TCP_BUFFER;

    private readonly TcpListener _listener;
    private readonly IFrameHandler _handler;
    private readonly uint _heartCommand;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<FrameSession> _sessions = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private readonly Action<string> _log;
    private Task? _accepting;
    private Task? _sweeping;

    public FrameServer(int port, uint heartCommand, IFrameHandler handler, FrameServerOptions? options = null, Action<string>? log = null)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _heartCommand = heartCommand;
        _handler = handler;
        Options = options ?? new FrameServerOptions();
        _log = log ?? Console.Error.WriteLine;
        Name = heartCommand == GameCommands.RoomHeart ? "room" : "hall";
    }

    public FrameServerOptions Options { get; }

    /// <summary>"hall" or "room", for log lines.</summary>
    public string Name { get; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Sessions open now.</summary>
    public int SessionCount
    {
        get
        {
            lock (_sessions) return _sessions.Count;
        }
    }

    public void Start()
    {
        if (!com.kestrel.definition.Packet.IsConfigured)
            throw new DevServerException("the settings give no \"netskpEncodeMap\": the frame servers need the client's byte map");
        try
        {
            _listener.Start(512);
        }
        catch (SocketException e)
        {
            throw new DevServerException($"cannot listen on 127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}: {e.Message}");
        }
        _accepting = AcceptLoop();
        _sweeping = SweepLoop();
    }

    /// <summary>Writes one line to the server's log, naming the server.</summary>
    internal void Log(string message) => _log($"{Name} 127.0.0.1:{Port}: {message}");

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            socket.NoDelay = true;
            var address = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            var session = new FrameSession(socket, this, address);
            bool admitted;
            lock (_sessions)
            {
                var open = _perAddress.GetValueOrDefault(address);
                admitted = open < Options.MaxConnectionsPerAddress;
                if (admitted)
                {
                    _perAddress[address] = open + 1;
                    _sessions.Add(session);
                }
            }
            if (!admitted)
            {
                Log($"refused a connection from {address}: {Options.MaxConnectionsPerAddress} connections from that address are open already");
                session.Close();
                continue;
            }
            _ = Serve(session);
        }
    }

    private async Task Serve(FrameSession session)
    {
        try
        {
            _handler.OnConnected(session);
            var buffer = new byte[MaxBuffered];
            var held = 0;
            while (true)
            {
                if (held == buffer.Length) throw new InvalidDataException("a frame does not fit " + MaxBuffered + " bytes");
                var n = await session.Socket.ReceiveAsync(buffer.AsMemory(held), SocketFlags.None, _stop.Token);
                if (n <= 0) break;
                held += n;
                var start = 0;
                while (held - start >= 2)
                {
                    var size = SocketData.LengthField(buffer.AsSpan(start)) + 2;
                    if (held - start < size) break;
                    var frame = buffer.AsSpan(start, size).ToArray();
                    start += size;
                    if (!Handle(session, frame)) return;
                }
                buffer.AsSpan(start, held - start).CopyTo(buffer);
                held -= start;
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
        {
            // The client went away, the server stops, or the client broke the framing: the session ends.
        }
        finally
        {
            lock (_sessions)
            {
                if (_sessions.Remove(session))
                {
                    var left = _perAddress[session.Address] - 1;
                    if (left == 0) _perAddress.Remove(session.Address);
                    else _perAddress[session.Address] = left;
                }
            }
            session.Close();
            _handler.OnDisconnected(session);
        }
    }

    /// <summary>False when the frame fails its check: the stream can no longer be trusted and the session ends.</summary>
    private bool Handle(FrameSession session, byte[] frame)
    {
        if (frame.Length < SocketData.HeaderSize) return true; // an empty frame carries nothing
        if (!SocketData.TryDecode(frame.AsSpan(), out var command)) return false;
        session.MarkValidFrame();
        if (command == _heartCommand)
        {
            session.Send(_heartCommand, []);
            return true;
        }
        _handler.OnFrame(session, command, frame.AsSpan(SocketData.HeaderSize).ToArray());
        return true;
    }

    /// <summary>Closes sessions that went quiet or stopped reading what they are sent.</summary>
    private async Task SweepLoop()
    {
        var o = Options;
        var period = TimeSpan.FromMilliseconds(Math.Clamp(Math.Min(o.IdleTimeout.TotalMilliseconds, o.SendTimeout.TotalMilliseconds) / 4, 10, 1000));
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token)) Sweep();
        }
        catch (OperationCanceledException)
        {
        }
    }

    internal void Sweep()
    {
        FrameSession[] all;
        lock (_sessions) all = _sessions.ToArray();
        var now = Environment.TickCount64;
        foreach (var s in all)
        {
            if (s.SendingSince is { } since && now - since > Options.SendTimeout.TotalMilliseconds)
                s.Drop($"it has read nothing it was sent for {Options.SendTimeout.TotalSeconds:0.###} s");
            else if (now - s.LastValidFrame > Options.IdleTimeout.TotalMilliseconds)
                s.Drop($"it sent no valid frame for {Options.IdleTimeout.TotalSeconds:0.###} s");
        }
    }

    /// <summary>Closes every session at once, as a crashed server would (the clients see their connection end).</summary>
    public void DropAll()
    {
        FrameSession[] all;
        lock (_sessions) all = _sessions.ToArray();
        foreach (var s in all) s.Close();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        DropAll();
        if (_accepting != null) await _accepting;
        if (_sweeping != null) await _sweeping;
        _stop.Dispose();
    }
}
