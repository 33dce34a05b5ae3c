/// <summary>Where a connection goes: an address literal, or a host name when <see cref="isDomain"/> is set.</summary>
public sealed class ServerInfo
{
    public string host;
    public int port;
    public bool isDomain;

    public ServerInfo(string host, int port, bool isDomain)
    {
        this.host = host;
        this.port = port;
        this.isDomain = isDomain;
    }
}
