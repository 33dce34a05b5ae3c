using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using com.kestrel.net;

namespace Lodix.DevServer.Net;

/// <summary>
/// One client of a frame server. <see cref="Send"/> never waits on the network: it puts the whole frame on the
/// session's own bounded queue and returns, so a handler may send while it holds a lock shared with other sessions.
/// One writer at a time drains the queue in order; a client that lets the queue overflow, or reads nothing for the
/// server's send time-out, is dropped.
/// </summary>
internal sealed class FrameSession
{
    // One send moves at most this many bytes (several small frames go out together).
    private const int BatchBytes = 64 * 1024;

    private readonly FrameServer? _server;
    private readonly int _queueLimit;
    private readonly ConcurrentQueue<byte[]> _queue = new();
    private long _queuedBytes;
    private int _writing;
    private int _closed;
    private int _dropped;
    private long _lastValidFrame = Environment.TickCount64;
    private long _sendingSince;
    private readonly string _peer;

    public FrameSession(Socket socket, FrameServer? server = null, IPAddress? address = null)
    {
        Socket = socket;
        _server = server;
        _queueLimit = server?.Options.SendQueueBytes ?? new FrameServerOptions().SendQueueBytes;
        Address = address ?? IPAddress.None;
        _peer = socket.RemoteEndPoint?.ToString() ?? "a client";
    }

    public Socket Socket { get; }

    /// <summary>The client's address (connections are capped per address).</summary>
    public IPAddress Address { get; }

    /// <summary>What the handler keeps about this client (the logged-in player, the seat).</summary>
    public object? State { get; set; }

    public bool IsClosed => Volatile.Read(ref _closed) == 1;

    /// <summary>Bytes queued and not yet taken by the socket.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>When (<see cref="Environment.TickCount64"/>) the client last sent a frame that passed its check.</summary>
    internal long LastValidFrame => Interlocked.Read(ref _lastValidFrame);

    /// <summary>Since when the writer waits for the client to take bytes; null while nothing waits.</summary>
    internal long? SendingSince => Interlocked.Read(ref _sendingSince) is var t and not 0 ? t : null;

    internal void MarkValidFrame() => Interlocked.Exchange(ref _lastValidFrame, Environment.TickCount64);

    /// <summary>Queues one frame; false when the client is gone, the payload does not fit a frame, or the queue overflowed.</summary>
    public bool Send(uint command, ReadOnlySpan<byte> payload) => Encode(command, payload) is { } bytes && SendEncoded(bytes);

    /// <summary>One frame's bytes on the wire, or none when the payload does not fit a frame.</summary>
    public static byte[]? Encode(uint command, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > FrameServer.MaxBuffered - SocketData.HeaderSize) return null;
        var bytes = new byte[payload.Length + SocketData.HeaderSize];
        return SocketData.EncodeFrame(command, payload, bytes) < 0 ? null : bytes;
    }

    /// <summary>Queues a frame of <see cref="Encode"/>: one answer that many clients get is encoded once (the bytes are only read).</summary>
    public bool SendEncoded(byte[] bytes)
    {
        if (IsClosed) return false;
        if (Interlocked.Add(ref _queuedBytes, bytes.Length) > _queueLimit)
        {
            Drop($"more than {_queueLimit} bytes wait to be sent to it (it does not read)");
            return false;
        }
        _queue.Enqueue(bytes);
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) _ = WriteQueued();
        return true;
    }

    // The only writer while _writing is 1. It runs on the sender's thread until a send would wait, then on the pool.
    private async Task WriteQueued()
    {
        var batch = ArrayPool<byte>.Shared.Rent(BatchBytes);
        try
        {
            while (true)
            {
                var n = 0;
                while (_queue.TryPeek(out var next) && n + next.Length <= batch.Length)
                {
                    _queue.TryDequeue(out _);
                    next.CopyTo(batch, n);
                    n += next.Length;
                }
                if (n == 0)
                {
                    Volatile.Write(ref _writing, 0);
                    // A frame queued after the last look but before the flag went down would wait for ever: look again.
                    if (_queue.IsEmpty || Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
                    continue;
                }
                Interlocked.Exchange(ref _sendingSince, Environment.TickCount64);
                for (var sent = 0; sent < n;)
                    sent += await Socket.SendAsync(batch.AsMemory(sent, n - sent), SocketFlags.None);
                Interlocked.Exchange(ref _sendingSince, 0);
                Interlocked.Add(ref _queuedBytes, -n);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(batch);
        }
    }

    /// <summary>Closes a client that broke the server's rules, with one log line saying why.</summary>
    public void Drop(string why)
    {
        // Logged before the close, so the line is there by the time the client sees its connection end.
        if (Interlocked.Exchange(ref _dropped, 1) == 0 && !IsClosed) _server?.Log($"dropped {_peer}: {why}");
        Close();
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
        _queue.Clear();
    }
}
