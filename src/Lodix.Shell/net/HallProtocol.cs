namespace com.kestrel.net;

public enum HallConnectAction
{
    HALL_CONNECT_ACTION_NULL = 0,
    HALL_CONNECT_ACTION_LOGIN = 1,
    HALL_CONNECT_ACTION_REGISTER = 2,
}

/// <summary>Turns hall connection events into main-thread notifications and script calls (connection 0).</summary>
public sealed class HallProtocol
{
    private static readonly HallProtocol s_instance = new();

    // Declared for the scripts; the shell never sets them.
    public string tokenID = "";
    public string nickname = "";
    public string account = "";
    public string password = "";
    public ushort headID;
    public byte cyPlatformMode;
    public byte sex;
    public bool isLoginHallSuccess;
    public HallConnectAction connectAction;

    public static HallProtocol GetInstance() => s_instance;

    public bool IsLoginHallSuccess => isLoginHallSuccess;

    public void hallConnectSuccess() => ProtocolDelivery.Notify(0, "OnHallConnected");

    public void OnSocketConnectTimout() => ProtocolDelivery.Notify(0, "OnHallConectClosed");

    public void hallDidLoseConnect() => ProtocolDelivery.Notify(0, "OnHallConectClosed");

    public bool didReceiveMessage(uint CmdID, byte[] byteBuffer, int len)
    {
        ProtocolDelivery.Receive(0, CmdID, byteBuffer);
        return true;
    }

    /// <summary>Closes the hall connection (its own close event is queued) and tells the scripts at once.</summary>
    public void CloseHallConnect()
    {
        GameCenter.GetInstance().CloseHallConnect();
        ScriptFramework.CSFrameMessager.Notify("OnHallConectClosed");
    }

    public void sendMessageToHall(int CmdID, byte[]? buffer)
    {
        var payload = buffer ?? [];
        GameCenter.GetInstance().sendMessageToHall(CmdID, payload, payload.Length);
    }
}
