using System.Net.Sockets;

namespace com.kestrel.net;

public sealed partial class NetSocket
{
    /// <summary>Heartbeat command of the hall connection.</summary>
    public const uint HallHeartCommand = 0x000000;

    /// <summary>Heartbeat command of the room connection.</summary>
    public const uint RoomHeartCommand = 0x010000;

    // The readiness wait wakes at this period only to notice a close that found no socket to shut down.
    private const int ReadyWaitMicros = 200_000;

    // How long the analyse thread looks for the next chunk before it sleeps: a reply that comes back within it is
    // handed on without a thread wake-up.
    private const int AnalyseSpins = 2_000;

    private void ReceiveSorket(Socket socket)
    {
        var chunk = FrameChunk.Rent();
        var held = 0;
        try
        {
            while (_receiveWork)
            {
                if (!socket.Connected)
                {
                    NetLog.Error("Failed to clientSocket server 111.");
                    Closed();
                    return;
                }
                if (!socket.Poll(ReadyWaitMicros, SelectMode.SelectRead)) continue;
                if (!_receiveWork) return;
                // Readable with nothing available means the peer ended the stream: the receive then returns 0.
                var n = socket.Receive(chunk.Data, held, chunk.Data.Length - held, SocketFlags.None);
                if (n <= 0)
                {
                    Closed();
                    return;
                }
                held += n;
                // Cut the whole frames; they go to the analyse thread in the chunk they were read into, the rest of
                // an incomplete one moves to the start of the next chunk.
                var cut = 0;
                var frames = 0;
                while (held - cut >= 2)
                {
                    var size = SocketData.LengthField(chunk.Data.AsSpan(cut)) + 2;
                    if (size > ByteBuffer.Capacity)
                        throw new InvalidDataException("a frame does not fit the " + ByteBuffer.Capacity + "-byte receive buffer");
                    if (held - cut < size) break;
                    cut += size;
                    frames++;
                }
                if (frames > 0)
                {
                    var next = FrameChunk.Rent();
                    chunk.Data.AsSpan(cut, held - cut).CopyTo(next.Data);
                    held -= cut;
                    chunk.End = cut;
                    chunk.Frames = frames;
                    var full = chunk;
                    chunk = next;
                    if (!QueueChunk(full)) return;
                }
                Volatile.Write(ref _buffered, held);
            }
        }
        catch (Exception e) when (_receiveWork)
        {
            // A reset peer or a frame too large for the buffer: nothing more can be delivered, so the connection
            // closes and says so instead of staying open with its heartbeat going.
            NetLog.Warning("NetSocket " + sockName + " receive stopped: " + e.Message);
            Closed();
        }
        catch (Exception)
        {
            // Closed meanwhile: the close already told the listener.
        }
        finally
        {
            chunk.Return();
        }
    }

    /// <summary>Queues a chunk of cut frames for the analyse thread; false when the connection closed because too many wait.</summary>
    private bool QueueChunk(FrameChunk chunk)
    {
        lock (lockanalysePackList)
        {
            // After a bad frame nothing is decoded any more: keep reading, stop storing.
            if (analysePackList == null || _analyseEnded)
            {
                chunk.Return();
                return true;
            }
            if (_queuedFrames + chunk.Frames <= MaxQueuedFrames)
            {
                analysePackList.Enqueue(chunk);
                Volatile.Write(ref _queuedFrames, _queuedFrames + chunk.Frames);
                Monitor.Pulse(lockanalysePackList);
                return true;
            }
        }
        chunk.Return();
        NetLog.Error("NetSocket " + sockName + ": " + MaxQueuedFrames + " frames wait undecoded; closing the connection");
        Closed();
        return false;
    }

    private FrameChunk? TakeChunk()
    {
        // A short look before sleeping: the receive thread often queues the next chunk at once.
        for (var i = 0; i < AnalyseSpins && Volatile.Read(ref _queuedFrames) == 0 && _analyseWork; i++) Thread.SpinWait(20);
        lock (lockanalysePackList)
        {
            while (analysePackList is { Count: 0 } && _analyseWork) Monitor.Wait(lockanalysePackList);
            if (analysePackList == null || !_analyseWork) return null;
            return analysePackList.Dequeue();
        }
    }

    private void doAnylisePacket()
    {
        try
        {
            while (_analyseWork)
            {
                var chunk = TakeChunk();
                if (chunk == null) return;
                try
                {
                    if (!Analyse(chunk)) return;
                }
                finally
                {
                    lock (lockanalysePackList) Volatile.Write(ref _queuedFrames, _queuedFrames - chunk.Frames);
                    chunk.Return();
                }
            }
        }
        catch (ThreadInterruptedException)
        {
        }
        catch (Exception e)
        {
            NetLog.Error("NetSocket " + sockName + " analyse stopped: " + e);
        }
        NetLog.Info("NetSocket------doAnylisePacket---------end");
    }

    /// <summary>Decodes the chunk's frames where they lie and hands each on; false when a frame failed its check.</summary>
    private bool Analyse(FrameChunk chunk)
    {
        for (var at = 0; at < chunk.End;)
        {
            var size = SocketData.LengthField(chunk.Data.AsSpan(at)) + 2;
            var frame = chunk.Data.AsSpan(at, size);
            at += size;
            if (size < SocketData.HeaderSize) continue;
            if (!SocketData.TryDecode(frame, out var command))
            {
                NetLog.Info("===================>Failed to decoderSocketData.<========");
                lock (lockanalysePackList)
                {
                    _analyseEnded = true;
                    while (analysePackList is { Count: > 0 })
                    {
                        var dropped = analysePackList.Dequeue();
                        Volatile.Write(ref _queuedFrames, _queuedFrames - dropped.Frames);
                        dropped.Return();
                    }
                }
                // The stream can no longer be trusted and nothing after this frame is delivered: close, so the
                // listener hears of it and a new connection can be made.
                Closed();
                return false;
            }
            SetLastHeart();
            NetLog.Received(command);
            var payload = frame[SocketData.HeaderSize..];
            lock (_deliverGate)
            {
                if (!_analyseWork) return false;
                var listener = _lisitner;
                if (listener is IFrameSink sink) sink.OnFrame(this, command, payload);
                else listener?.didReceiveMessage(this, command, payload.ToArray(), payload.Length);
            }
        }
        return true;
    }

    /// <summary>
    /// Frames and sends one message of <paramref name="len"/> payload bytes; blocks until it is sent or
    /// <see cref="timeout"/> passes. A length outside the array is refused: the stream would lose its framing.
    /// </summary>
    public void SendMessage(uint cmdSendPrototolID, byte[]? dataBuffer, int len)
    {
        NetLog.Sent(cmdSendPrototolID);
        dataBuffer ??= [];
        if (len < 0 || len > dataBuffer.Length)
        {
            NetLog.Error("SendMessage refused: length " + len + " does not fit the " + dataBuffer.Length + "-byte payload of command 0x" + cmdSendPrototolID.ToString("x6"));
            return;
        }
        if (len + SocketData.HeaderSize > ByteBuffer.Capacity)
            throw new InvalidOperationException($"codec buffer overflow: {len + SocketData.HeaderSize} bytes do not fit its {ByteBuffer.Capacity}-byte capacity");
        bool sent;
        try
        {
            var socket = clientSocket ?? throw new ObjectDisposedException(nameof(NetSocket), "the connection is closed");
            lock (_sendGate)
            {
                // One frame buffer per connection, used under the gate: frames from the main and the timer thread
                // go out whole, one at a time.
                var frame = _sendFrame ??= new byte[ByteBuffer.Capacity];
                var size = SocketData.EncodeFrame(cmdSendPrototolID, dataBuffer.AsSpan(0, len), frame);
                if (size < 0) return;
                sent = SendWhole(socket, frame, size);
            }
        }
        catch (Exception e)
        {
            NetLog.Error("send message error.." + e.Message);
            Closed();
            return;
        }
        if (sent) return;
        Closed();
        NetLog.Error("Failed to SendMessage server.  cmdSendPrototolID=" + cmdSendPrototolID);
    }

    /// <summary>Writes all <paramref name="count"/> bytes of the non-blocking socket; false when <see cref="timeout"/> passed first.</summary>
    private static bool SendWhole(Socket socket, byte[] bytes, int count)
    {
        var deadline = Environment.TickCount64 + timeout;
        for (var done = 0; done < count;)
        {
            var n = socket.Send(bytes, done, count - done, SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                done += n;
                continue;
            }
            if (error != SocketError.WouldBlock) throw new SocketException((int)error);
            var left = deadline - Environment.TickCount64;
            if (left <= 0) return false;
            socket.Poll((int)Math.Min(left * 1000, int.MaxValue), SelectMode.SelectWrite);
        }
        return true;
    }

    /// <summary>The two-number form of the protocol sends nothing.</summary>
    public void SendMessage(ushort mainCmd, ushort subCmd, byte[]? dataBuffer, int len)
    {
    }

    /// <summary>(Re)starts the heartbeat: an empty frame every <see cref="heartInterval"/> milliseconds.</summary>
    public void SendHeartBeat()
    {
        Interlocked.Exchange(ref _timer, null)?.Dispose();
        NetLog.Info("Heart Beat Thread Start!!1");
        SetLastHeart();
        var t = new Timer(OnHeartTick);
        Volatile.Write(ref _timer, t);
        t.Change(heartInterval, Timeout.Infinite);
    }

    private void OnHeartTick(object? state)
    {
        try
        {
            var t = timer;
            if (t == null) return; // stopped by a close; a late tick
            var socket = clientSocket;
            if (socket is { Connected: true })
            {
                SendMessage(sockName == "Hall" ? HallHeartCommand : RoomHeartCommand, [], 0);
                if (ReferenceEquals(timer, t)) t.Change(heartInterval, Timeout.Infinite);
                return;
            }
            if (Interlocked.CompareExchange(ref _timer, null, t) == t) t.Dispose();
            NetLog.Error("clientSocket Disconnected!!");
            // A socket that lost its peer closes here at the latest, so the listener always hears of the loss.
            Closed();
        }
        catch (ObjectDisposedException)
        {
            // The timer was released by a close while this tick ran.
        }
        catch (Exception e)
        {
            NetLog.Error("NetSocket " + sockName + " heartbeat: " + e.Message);
        }
    }
}

/// <summary>A listener that takes each decoded frame where it lies (valid only during the call), so none is copied into an array of its own.</summary>
internal interface IFrameSink
{
    void OnFrame(NetSocket socket, uint command, ReadOnlySpan<byte> payload);
}

/// <summary>
/// Received bytes holding whole frames from the start to <see cref="End"/>; the receive thread fills one, the analyse
/// thread decodes it in place and gives it back. Chunks keep their buffers and are reused (a bounded number of them).
/// </summary>
internal sealed class FrameChunk
{
    /// <summary>Room for many small frames per read, and always for one frame of the largest size after a partial one.</summary>
    public const int Size = 4 * ByteBuffer.Capacity;

    // Enough for every connection's frames in flight; chunks given back beyond it are left to the collector.
    private const int MaxFree = 64;

    private static readonly System.Collections.Concurrent.ConcurrentQueue<FrameChunk> s_free = new();

    public readonly byte[] Data = new byte[Size];
    public int End;
    public int Frames;
    private int _out;

    public static FrameChunk Rent()
    {
        if (!s_free.TryDequeue(out var c)) c = new FrameChunk();
        c.End = c.Frames = 0;
        c._out = 1;
        return c;
    }

    /// <summary>Gives the chunk back; a second call does nothing.</summary>
    public void Return()
    {
        if (Interlocked.Exchange(ref _out, 0) == 0) return;
        if (s_free.Count < MaxFree) s_free.Enqueue(this);
    }
}
