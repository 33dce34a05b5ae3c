using System.Net;
using System.Net.Sockets;
using System.Collections.Concurrent;

namespace Lodix.Shell.Tests.net;

/// <summary>
/// A raw TCP server on 127.0.0.1 (free port) for connection tests: it writes whatever bytes a test gives and
/// cuts what the client sends into frames by their length field.
/// </summary>
public sealed class LoopbackTcpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly BlockingCollection<Socket> _accepted = new();
    private readonly List<Socket> _all = new();

    public LoopbackTcpServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Wire frames received from clients, in arrival order, with the time they were cut.</summary>
    public BlockingCollection<(byte[] Frame, DateTime At)> Received { get; } = new();

    public int AcceptedCount { get; private set; }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var s = await _listener.AcceptSocketAsync(_stop.Token);
                lock (_all) _all.Add(s);
                AcceptedCount++;
                _accepted.Add(s);
                _ = ReadLoop(s);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task ReadLoop(Socket s)
    {
        var acc = new List<byte>();
        var buf = new byte[65536];
        try
        {
            while (true)
            {
                var n = await s.ReceiveAsync(buf, SocketFlags.None, _stop.Token);
                if (n <= 0) return;
                acc.AddRange(buf.AsSpan(0, n).ToArray());
                while (acc.Count >= 2)
                {
                    var len = (acc[0] << 8) | acc[1];
                    if (acc.Count < len + 2) break;
                    Received.Add((acc.GetRange(0, len + 2).ToArray(), DateTime.UtcNow));
                    acc.RemoveRange(0, len + 2);
                }
            }
        }
        catch (Exception)
        {
            // the client or the test closed the connection
        }
    }

    /// <summary>The next accepted connection (waits up to 10 s).</summary>
    public Socket NextClient()
    {
        if (!_accepted.TryTake(out var s, TimeSpan.FromSeconds(10))) throw new TimeoutException("no client connected");
        return s;
    }

    /// <summary>The next frame the clients sent (waits up to 10 s).</summary>
    public byte[] NextFrame(int timeoutMs = 10000)
    {
        if (!Received.TryTake(out var f, timeoutMs)) throw new TimeoutException("no frame arrived");
        return f.Frame;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_all)
            foreach (var s in _all) s.Dispose();
    }
}

/// <summary>Records listener calls, thread-safe.</summary>
public sealed class RecordingListener : com.kestrel.net.ISocketLisitner
{
    public readonly ConcurrentQueue<string> Events = new();
    public readonly BlockingCollection<(uint Cmd, byte[] Payload)> Frames = new();
    public Action? OnFrame;

    public int Count(string e) => Events.Count(x => x == e);

    public void OnSocketConnectSuccess(com.kestrel.net.NetSocket socket) => Events.Enqueue("connected");

    public void OnSocketDisConnect(com.kestrel.net.NetSocket socket) => Events.Enqueue("closed");

    public void OnSocketConnectTimout(com.kestrel.net.NetSocket socket) => Events.Enqueue("timeout");

    public bool didReceiveMessage(com.kestrel.net.NetSocket socket, uint Cmd, byte[] byteBuffer, int len)
    {
        OnFrame?.Invoke();
        Frames.Add((Cmd, byteBuffer[..len]));
        return true;
    }

    public void recvLastHeartDate(com.kestrel.net.NetSocket socket) => Events.Enqueue("heart");
}
