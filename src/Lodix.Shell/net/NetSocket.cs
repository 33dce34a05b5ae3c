using System.Net;
using System.Net.Sockets;

namespace com.kestrel.net;

/// <summary>
/// One TCP client connection to a hall or room server. A connect thread resolves and connects; once connected a
/// receive thread cuts the stream into frames, an analyse thread decodes them for the listener, and a timer sends
/// heartbeats. A closed connection is not reused.
/// </summary>
public sealed partial class NetSocket
{
    /// <summary>Milliseconds to wait for a connect and for each send.</summary>
    public const int timeout = 10000;

    /// <summary>Most frames waiting for the analyse thread; past it the connection closes instead of growing.</summary>
    public const int MaxQueuedFrames = 10000;

    /// <summary>The connect wait; tests shorten it.</summary>
    internal static int ConnectWait = timeout;

    public ServerInfo serveinfo;
    // Bytes of an incomplete frame held by the receive thread.
    private int _buffered;
    private Socket? _clientSocket;
    private long _lastHeartTicks;
    private volatile ISocketLisitner? _lisitner;
    internal Queue<FrameChunk>? analysePackList;
    // Frames in the queued chunks (and the one being decoded).
    private int _queuedFrames;
    private byte[]? _sendFrame;
    internal readonly object lockanalysePackList = new();
    internal Thread? analysePackListThread;
    internal Thread? receiveSorketDataThread;
    private Timer? _timer;
    private volatile bool _analyseWork;
    private volatile bool _receiveWork;
    public bool isRoomNetSocket;
    public string sockName;
    public int heartInterval;
    public int heatOutTime;
    public volatile bool socketConnectSuccess;

    // Close-once and close-before-connect: the socket is published and taken under this gate.
    private readonly object _gate = new();
    private bool _closeRequested;
    private readonly ManualResetEventSlim _closeSignal = new(false);
    // Held while a frame is handed to the listener, so none is delivered after Closed() returns.
    private readonly object _deliverGate = new();
    // Frames from the main thread and the timer thread go out whole, one at a time.
    private readonly object _sendGate = new();
    // Set when the analyse thread stops on a bad frame: the receive thread then stops queueing.
    private volatile bool _analyseEnded;

    public NetSocket(ServerInfo info, string name)
    {
        serveinfo = info;
        sockName = name;
        analysePackList = new Queue<FrameChunk>();
        heartInterval = 10000;
        heatOutTime = 11000;
    }

    /// <summary>The connection; none before connecting and after closing.</summary>
    public Socket? clientSocket => Volatile.Read(ref _clientSocket);

    /// <summary>When the heartbeat started or the last frame was decoded (read whole from any thread).</summary>
    public DateTime lastHeartTime => new(Interlocked.Read(ref _lastHeartTicks), DateTimeKind.Local);

    public ISocketLisitner? lisitner => _lisitner;

    public bool analysePackListThreadWork => _analyseWork;

    public bool receiveSorketDataThreadWork => _receiveWork;

    public Timer? timer => Volatile.Read(ref _timer);

    /// <summary>Bytes of an incomplete frame the receive thread holds (the receive accumulator's length).</summary>
    internal int BufferedBytes => Volatile.Read(ref _buffered);

    public void Regiester(ISocketLisitner o) => _lisitner = o;

    public void UnRegiester() => _lisitner = null;

    /// <summary>Connects on a thread of its own and returns at once.</summary>
    public void startConnect()
    {
        var thread = new Thread(StartThreadConnect) { IsBackground = false, Name = "Net:" + sockName + ":conn" };
        thread.Start();
    }

    /// <summary>−1 no socket or not connected; 0 connected but no frame for longer than <see cref="heatOutTime"/>; 1 fresh.</summary>
    public int SocketConnected()
    {
        var s = clientSocket;
        if (s == null || !s.Connected) return -1;
        return (DateTime.Now - lastHeartTime).TotalMilliseconds > heatOutTime ? 0 : 1;
    }

    /// <summary>The millisecond-of-second (0..999) of <see cref="lastHeartTime"/>.</summary>
    public int GetLastHeartTime() => lastHeartTime.Millisecond;

    /// <summary>The validation key is converted but, as the protocol stands, not sent.</summary>
    public void sendIdentityCheck() => _ = System.Text.Encoding.UTF8.GetBytes(com.kestrel.definition.TCP_Validate.ValidateKey);

    private void SetLastHeart() => Interlocked.Exchange(ref _lastHeartTicks, DateTime.Now.Ticks);

    private void StartThreadConnect()
    {
        try
        {
            var host = serveinfo.host;
            var port = serveinfo.port;
            var family = AddressFamily.InterNetwork;
            var addressText = host;
            if (serveinfo.isDomain)
            {
                addressText = Dns.GetHostAddresses(host)[0].ToString();
                NetLog.Error("IP:........................." + addressText);
            }
            try
            {
                var answer = CrossPlatformInterface.platform.GetIPAddressType(addressText, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (!string.IsNullOrEmpty(answer))
                {
                    var parts = answer.Split("&&");
                    if (parts.Length >= 2 && parts[1] == "ipv6")
                    {
                        addressText = parts[0];
                        family = AddressFamily.InterNetworkV6;
                    }
                }
            }
            catch (Exception e)
            {
                NetLog.Error("GetIPv6 error:" + e);
            }
            var address = IPAddress.Parse(addressText);
            NetLog.Info("Socket AddressFamily :" + family + "  ServerIp:" + address + "....." + host);
            var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { Blocking = false, NoDelay = true, ReceiveTimeout = 1000 };
            lock (_gate)
            {
                if (_closeRequested)
                {
                    socket.Dispose();
                    return;
                }
                _clientSocket = socket;
            }
            var pending = socket.BeginConnect(new IPEndPoint(address, port), connectCallback, socket);
            var woke = WaitHandle.WaitAny([pending.AsyncWaitHandle, _closeSignal.WaitHandle], ConnectWait);
            socketConnectSuccess = woke == 0;
            if (woke == WaitHandle.WaitTimeout)
            {
                NetLog.Info("connect Time Out");
                _lisitner?.OnSocketConnectTimout(this);
                NetLog.Info("NetSocket------StartThreadConnect---------");
                Closed();
            }
        }
        catch (Exception e)
        {
            NetLog.Error("NetSocket " + sockName + " connect failed: " + e.Message);
        }
    }

    private void connectCallback(IAsyncResult ar)
    {
        var socket = (Socket)ar.AsyncState!;
        try
        {
            socket.EndConnect(ar);
            if (!ar.IsCompleted || !socket.Connected) return;
            NetLog.Info("connectSuccess");
            if (!StartConnectedTask(socket)) return;
            _lisitner?.OnSocketConnectSuccess(this);
        }
        catch (Exception e)
        {
            if (!ClosedAlready) NetLog.Error("NetSocket " + sockName + " connect failed: " + e.Message);
        }
    }

    private bool ClosedAlready
    {
        get
        {
            lock (_gate) return _closeRequested;
        }
    }

    /// <summary>Starts the receive and analyse threads and the heartbeat.</summary>
    public void StartConnectedTask() => StartConnectedTask(clientSocket);

    private bool StartConnectedTask(Socket? socket)
    {
        lock (_gate)
        {
            if (_closeRequested || socket == null || !ReferenceEquals(socket, _clientSocket)) return false;
            NetLog.Info("StartConnectedTask");
            receiveSorketDataThread = new Thread(() => ReceiveSorket(socket)) { IsBackground = true, Name = "Net:" + sockName + ":recv" };
            _receiveWork = true;
            receiveSorketDataThread.Start();
            analysePackListThread = new Thread(doAnylisePacket) { IsBackground = true, Name = "Net:" + sockName + ":anly" };
            _analyseWork = true;
            analysePackListThread.Start();
            SendHeartBeat();
            return true;
        }
    }

    /// <summary>Closes the connection: stops the threads and the heartbeat, tells the listener once.</summary>
    public void Closed()
    {
        NetLog.Info("NetSocketClose");
        Socket? socket;
        lock (_gate)
        {
            _closeRequested = true;
            socket = _clientSocket;
            _clientSocket = null;
        }
        _closeSignal.Set();
        if (socket == null) return;
        _receiveWork = false;
        _analyseWork = false;
        Interlocked.Exchange(ref _timer, null)?.Dispose();
        try
        {
            // Wakes the receive thread's readiness wait.
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Never connected, or already reset: nothing to shut down.
        }
        try
        {
            socket.Close();
        }
        catch (SocketException e)
        {
            NetLog.Error("NetSocket " + sockName + " close: " + e.Message);
        }
        lock (lockanalysePackList)
        {
            while (analysePackList is { Count: > 0 }) analysePackList.Dequeue().Return();
            analysePackList = null;
            Monitor.PulseAll(lockanalysePackList);
        }
        // A frame being handed over finishes first; none starts after this (the work flag is down).
        lock (_deliverGate)
        {
        }
        NetLog.Info("clientSocket Closed success->>>>>>" + sockName);
        _lisitner?.OnSocketDisConnect(this);
    }
}
