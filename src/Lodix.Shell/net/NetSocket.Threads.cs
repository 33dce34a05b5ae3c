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

    private void ReceiveSorket(Socket socket)
    {
        var accumulator = m_byteBuffer!;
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
                // A burst larger than the accumulator's free room is read in pieces (framing frees room between them);
                // only a frame too large for the accumulator overflows it.
                var room = ByteBuffer.Capacity - accumulator.Length;
                if (room == 0) throw new InvalidDataException("a frame does not fit the " + ByteBuffer.Capacity + "-byte receive buffer");
                // Readable with nothing available means the peer ended the stream: the receive then returns 0.
                var data = new byte[Math.Clamp(socket.Available, 1, room)];
                var n = socket.Receive(data, 0, data.Length, SocketFlags.None);
                if (n <= 0)
                {
                    Closed();
                    return;
                }
                accumulator.Append(data.AsSpan(0, n));
                if (accumulator.Length < 3) continue;
                while (accumulator.Length >= 2)
                {
                    var length = SocketData.LengthField(accumulator.Span);
                    if (accumulator.Length < length + 2) break;
                    if (!QueueFrame(accumulator.TakeFront(length + 2))) return;
                }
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
    }

    /// <summary>Queues a cut frame for the analyse thread; false when the connection closed because the queue was full.</summary>
    private bool QueueFrame(byte[] frame)
    {
        lock (lockanalysePackList)
        {
            // After a bad frame nothing is decoded any more: keep reading, stop storing.
            if (analysePackList == null || _analyseEnded) return true;
            if (analysePackList.Count < MaxQueuedFrames)
            {
                analysePackList.Enqueue(frame);
                Monitor.Pulse(lockanalysePackList);
                return true;
            }
        }
        NetLog.Error("NetSocket " + sockName + ": " + MaxQueuedFrames + " frames wait undecoded; closing the connection");
        Closed();
        return false;
    }

    private void doAnylisePacket()
    {
        try
        {
            while (_analyseWork)
            {
                byte[] frame;
                lock (lockanalysePackList)
                {
                    if (analysePackList == null) break;
                    while (analysePackList is { Count: 0 } && _analyseWork) Monitor.Wait(lockanalysePackList);
                    if (analysePackList == null || !_analyseWork) return;
                    frame = analysePackList.Dequeue();
                }
                if (frame.Length < SocketData.HeaderSize) continue;
                if (!SocketData.decoderSkpNetSocketData(ByteBuffer.Wrap(frame), frame.Length))
                {
                    NetLog.Info("===================>Failed to decoderSocketData.<========");
                    lock (lockanalysePackList)
                    {
                        _analyseEnded = true;
                        analysePackList?.Clear();
                    }
                    // The stream can no longer be trusted and nothing after this frame is delivered: close, so the
                    // listener hears of it and a new connection can be made.
                    Closed();
                    return;
                }
                SetLastHeart();
                var command = SocketData.CommandOf(frame);
                var payload = frame.AsSpan(SocketData.HeaderSize).ToArray();
                NetLog.Raw("<color=cyan> Socket Receive : </color>  0x" + command.ToString("x6"));
                lock (_deliverGate)
                {
                    if (!_analyseWork) return;
                    _lisitner?.didReceiveMessage(this, command, payload, payload.Length);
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

    /// <summary>
    /// Frames and sends one message of <paramref name="len"/> payload bytes; blocks until it is sent or
    /// <see cref="timeout"/> passes. A length outside the array is refused: the stream would lose its framing.
    /// </summary>
    public void SendMessage(uint cmdSendPrototolID, byte[]? dataBuffer, int len)
    {
        NetLog.Raw("<color=yellow> Socket Send : </color>  0x" + cmdSendPrototolID.ToString("x6"));
        dataBuffer ??= [];
        if (len < 0 || len > dataBuffer.Length)
        {
            NetLog.Error("SendMessage refused: length " + len + " does not fit the " + dataBuffer.Length + "-byte payload of command 0x" + cmdSendPrototolID.ToString("x6"));
            return;
        }
        var frame = SocketData.BuildFrame(cmdSendPrototolID, dataBuffer.AsSpan(0, len));
        if (frame == null) return;
        var timedOut = false;
        try
        {
            var socket = clientSocket ?? throw new ObjectDisposedException(nameof(NetSocket), "the connection is closed");
            lock (_sendGate)
            {
                var sending = socket.BeginSend(frame.RawArray, 0, frame.Length, SocketFlags.None, null, null);
                if (sending.AsyncWaitHandle.WaitOne(timeout)) socket.EndSend(sending);
                else timedOut = true;
            }
        }
        catch (Exception e)
        {
            NetLog.Error("send message error.." + e.Message);
            Closed();
            return;
        }
        if (!timedOut) return;
        Closed();
        NetLog.Error("Failed to SendMessage server.  cmdSendPrototolID=" + cmdSendPrototolID);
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
