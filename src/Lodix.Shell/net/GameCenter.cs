using com.kestrel.net;

/// <summary>
/// Owns the hall and the room connection, listens to both and is the scripts' entry for connecting, sending and
/// reading the connection state. Events are handed to the protocols, which queue them for the main thread.
/// </summary>
public sealed class GameCenter : ISocketLisitner, IFrameSink
{
    private static readonly Lazy<GameCenter> s_instance = new(() => new GameCenter());

    // Written by worker threads (loss, time-out) and by the main thread (connect, close); reference writes are atomic.
    private NetSocket? _hallSlot;
    private NetSocket? _roomSlot;

    private NetSocket? _hall
    {
        get => Volatile.Read(ref _hallSlot);
        set => Volatile.Write(ref _hallSlot, value);
    }

    private NetSocket? _room
    {
        get => Volatile.Read(ref _roomSlot);
        set => Volatile.Write(ref _roomSlot, value);
    }

    public string lastIp = "";
    public int lastPort;

    public static GameCenter GetInstance() => s_instance.Value;

    public NetSocket? hallConnection => _hall;

    public NetSocket? roomConnection => _room;

    public void connectHallServer(string connectIP, int connectPort, bool isDomain, int heartTime, int outTme)
    {
        var old = _hall;
        if (old != null && old.SocketConnected() != -1) return;
        if (old != null)
        {
            old.UnRegiester();
            old.Closed();
        }
        Connect(new ServerInfo(connectIP, connectPort, isDomain), "Hall", heartTime, outTme, room: false, s => _hall = s);
    }

    public void connectRoomServer(string connectIP, int connectPort, int heartTime, int outTme) =>
        ConnectRoomServer(connectIP, connectPort, false, heartTime, outTme);

    public void ConnectRoomServer(string connectIP, int connectPort, bool isDomain, int heartTime, int outTme)
    {
        var old = _room;
        if (old != null && old.SocketConnected() != -1) return;
        if (old != null)
        {
            // Closed while still registered: the scripts hear that the old room went away.
            old.Closed();
            old.UnRegiester();
        }
        Connect(new ServerInfo(connectIP, connectPort, isDomain), "Room", heartTime, outTme, room: true, s => _room = s);
    }

    // The slot is filled before the connect starts: on loopback the connect can complete on a pool thread at once, and
    // its success is matched against the slot.
    private void Connect(ServerInfo info, string name, int heartTime, int outTme, bool room, Action<NetSocket?> slot)
    {
        if (!com.kestrel.definition.Packet.IsConfigured)
        {
            GameDebug.LogError("cannot connect to the " + name.ToLowerInvariant() + " server: the settings give no \"netskpEncodeMap\"", "Normal");
            slot(null);
            return;
        }
        var socket = new NetSocket(info, name) { heartInterval = heartTime, heatOutTime = outTme, isRoomNetSocket = room };
        socket.Regiester(this);
        slot(socket);
        socket.startConnect();
    }

    public void CloseHallConnect()
    {
        var s = _hall;
        if (s == null) return;
        s.Closed();
        _hall = null;
    }

    public void ClosecRoomConnect()
    {
        var s = _room;
        if (s == null) return;
        s.Closed();
        _room = null;
    }

    /// <summary>Sends the whole array as one hall frame when the hall connection is live; otherwise nothing.</summary>
    public void sendMessageToHall(int cmdSendPrototolID, byte[]? byteBuffer, int length)
    {
        var s = _hall;
        if (s == null || s.SocketConnected() == -1) return;
        byteBuffer ??= [];
        s.SendMessage(Command(cmdSendPrototolID), byteBuffer, byteBuffer.Length);
    }

    /// <summary>Sends <paramref name="length"/> bytes as one room frame; a dead room connection closes on it.</summary>
    public void sendMessageToRoom(int cmdSendPrototolID, byte[]? byteBuffer, int length) =>
        _room?.SendMessage(Command(cmdSendPrototolID), byteBuffer ?? [], length);

    public void sendMessageToHall(int nMainCmdID, int nSubCmdID, byte[]? byteBuffer) =>
        _hall?.SendMessage((ushort)nMainCmdID, (ushort)nSubCmdID, byteBuffer, byteBuffer?.Length ?? 0);

    public void sendMessageToRoom(int nMainCmdID, int nSubCmdID, byte[]? byteBuffer, int length) =>
        _room?.SendMessage((ushort)nMainCmdID, (ushort)nSubCmdID, byteBuffer, length);

    public int IsHallConnected() => _hall?.SocketConnected() ?? -1;

    public int IsRoomConnected() => _room?.SocketConnected() ?? -1;

    public int HallLastHeartTime() => _hall?.GetLastHeartTime() ?? -1;

    public int RoomLastHeartTime() => _room?.GetLastHeartTime() ?? -1;

    public void StartHeartBeat()
    {
    }

    public void recvLastHeartDate(NetSocket socket)
    {
    }

    public void OnSocketConnectSuccess(NetSocket socket)
    {
        if (socket == _hall) HallProtocol.GetInstance().hallConnectSuccess();
        else if (socket == _room) RoomProtocol.GetInstance().RoomConnectSuccess();
    }

    public void OnSocketDisConnect(NetSocket socket)
    {
        if (socket == _hall)
        {
            HallProtocol.GetInstance().hallDidLoseConnect();
            Forget(ref _hallSlot, socket);
        }
        else if (socket == _room)
        {
            RoomProtocol.GetInstance().RoomDidLoseConnect();
            Forget(ref _roomSlot, socket);
        }
    }

    public void OnSocketConnectTimout(NetSocket socket)
    {
        // Forgotten first, so the close that follows the time-out matches neither slot.
        if (Forget(ref _hallSlot, socket)) HallProtocol.GetInstance().OnSocketConnectTimout();
        else if (Forget(ref _roomSlot, socket)) RoomProtocol.GetInstance().OnSocketConnectTimout();
    }

    public bool didReceiveMessage(NetSocket socket, uint Cmd, byte[] byteBuffer, int len)
    {
        if (socket == _hall) HallProtocol.GetInstance().didReceiveMessage(Cmd, byteBuffer, len);
        else if (socket == _room) RoomProtocol.GetInstance().DidReceiveMessage(Cmd, byteBuffer, len);
        return true;
    }

    // The connections hand their frames here where they lie; the protocols copy them for the main thread.
    void IFrameSink.OnFrame(NetSocket socket, uint command, ReadOnlySpan<byte> payload)
    {
        if (socket == _hall) ProtocolDelivery.Receive(0, command, payload);
        else if (socket == _room) ProtocolDelivery.Receive(1, command, payload);
    }

    /// <summary>Closes both connections (restart, shutdown); events still queued for scripts are dropped.</summary>
    internal void CloseAll()
    {
        CloseHallConnect();
        ClosecRoomConnect();
        ProtocolDelivery.Invalidate();
    }

    private static bool Forget(ref NetSocket? slot, NetSocket socket)
    {
        return Interlocked.CompareExchange(ref slot, null, socket) == socket;
    }

    private static uint Command(int id) => (uint)id & 0xFFFFFF;
}
