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

/// <summary>
/// A TCP server on 127.0.0.1 that speaks the client's frames with the client's codec: it cuts the stream by the
/// length field, decodes each frame, answers heartbeats itself and hands everything else to its handler.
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
    private Task? _accepting;

    public FrameServer(int port, uint heartCommand, IFrameHandler handler)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _heartCommand = heartCommand;
        _handler = handler;
    }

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
            _listener.Start();
        }
        catch (SocketException e)
        {
            throw new DevServerException($"cannot listen on 127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}: {e.Message}");
        }
        _accepting = AcceptLoop();
    }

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
            var session = new FrameSession(socket);
            lock (_sessions) _sessions.Add(session);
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
            lock (_sessions) _sessions.Remove(session);
            session.Close();
            _handler.OnDisconnected(session);
        }
    }

    /// <summary>False when the frame fails its check: the stream can no longer be trusted and the session ends.</summary>
    private bool Handle(FrameSession session, byte[] frame)
    {
        if (frame.Length < SocketData.HeaderSize) return true; // an empty frame carries nothing
        var buffer = new ByteBuffer(frame);
        if (!SocketData.TryDecode(buffer, out var command)) return false;
        if (command == _heartCommand)
        {
            session.Send(_heartCommand, []);
            return true;
        }
        _handler.OnFrame(session, command, buffer.Span[SocketData.HeaderSize..].ToArray());
        return true;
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
        _stop.Dispose();
    }
}

/// <summary>One client of a frame server; sends are whole frames, one at a time, from any thread.</summary>
internal sealed class FrameSession
{
    private readonly object _sendGate = new();
    private int _closed;

    public FrameSession(Socket socket) => Socket = socket;

    public Socket Socket { get; }

    /// <summary>What the handler keeps about this client (the logged-in player, the seat).</summary>
    public object? State { get; set; }

    /// <summary>Sends one frame; false when the client is gone or the payload does not fit a frame.</summary>
    public bool Send(uint command, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > FrameServer.MaxBuffered - SocketData.HeaderSize) return false;
        var frame = SocketData.BuildFrame(command, payload);
        if (frame == null) return false;
        try
        {
            lock (_sendGate)
            {
                var bytes = frame.Span;
                while (bytes.Length > 0) bytes = bytes[Socket.Send(bytes)..];
            }
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
            return false;
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 1) return;
        try
        {
            Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        Socket.Dispose();
    }
}
