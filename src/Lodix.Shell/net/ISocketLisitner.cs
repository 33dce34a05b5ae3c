namespace com.kestrel.net;

/// <summary>
/// Receives a connection's events, each on the thread where it happens; anything touching scripts or engine
/// objects must be handed to the main thread.
/// </summary>
public interface ISocketLisitner
{
    /// <summary>The connect completed and the worker threads run (connect-completion thread).</summary>
    void OnSocketConnectSuccess(NetSocket socket);

    /// <summary>The connection closed (the thread that ran <see cref="NetSocket.Closed"/>); at most once per connection.</summary>
    void OnSocketDisConnect(NetSocket socket);

    /// <summary>The connect did not complete within its time limit (connect thread); a close follows.</summary>
    void OnSocketConnectTimout(NetSocket socket);

    /// <summary>One decoded frame: 24-bit command and payload (analyse thread).</summary>
    bool didReceiveMessage(NetSocket socket, uint Cmd, byte[] byteBuffer, int len);

    /// <summary>Declared for the protocol; the connection never calls it.</summary>
    void recvLastHeartDate(NetSocket socket);
}
