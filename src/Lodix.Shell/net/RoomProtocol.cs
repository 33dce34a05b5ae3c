namespace com.kestrel.net;

/// <summary>Turns room connection events into main-thread notifications and script calls (connection 1).</summary>
public sealed class RoomProtocol
{
    private static readonly RoomProtocol s_instance = new();

    public string _lastIp = "";
    public int _lastPort;
    public bool sitting;

    public static RoomProtocol GetInstance() => s_instance;

    /// <summary>Replaces any room connection with one to <paramref name="host"/>.</summary>
    public void ConnectToRoom(string host, int port, int heartTime, int outTme) => _ConnectToRoom(host, port, false, heartTime, outTme);

    public void _ConnectToRoom(string host, int port, bool isDomain, int heartTime, int outTme)
    {
        var center = GameCenter.GetInstance();
        center.ClosecRoomConnect();
        _lastIp = host;
        _lastPort = port;
        center.ConnectRoomServer(host, port, isDomain, heartTime, outTme);
    }

    /// <summary>Closes the room connection (its own close event is queued) and tells the scripts at once.</summary>
    public void CloseRoomConnect()
    {
        GameCenter.GetInstance().ClosecRoomConnect();
        ScriptFramework.CSFrameMessager.Notify("OnRoomConnectClosed");
    }

    public void RoomConnectSuccess() => ProtocolDelivery.Notify(1, "OnRoomConnected");

    public void OnSocketConnectTimout() => ProtocolDelivery.Notify(1, "OnRoomConnectClosed");

    public void RoomDidLoseConnect() => ProtocolDelivery.Notify(1, "OnRoomConnectClosed");

    public bool DidReceiveMessage(uint CmdID, byte[] byteBuffer, int len)
    {
        ProtocolDelivery.Receive(1, CmdID, byteBuffer);
        return true;
    }

    public void sendMessageToRoom(int CmdID, byte[]? buffer)
    {
        var payload = buffer ?? [];
        GameCenter.GetInstance().sendMessageToRoom(CmdID, payload, payload.Length);
    }
}
