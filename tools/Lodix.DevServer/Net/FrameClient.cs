using System.Net.Sockets;
using com.kestrel.net;

namespace Lodix.DevServer.Net;

/// <summary>
/// One client connection that speaks the frames with the client's codec on asynchronous sockets, without a thread of
/// its own: a room server's link to the hall, and the load generator's scripted players (thousands in one process).
/// Sends are whole frames, one at a time; receives are for one reader.
/// </summary>
internal sealed class FrameClient : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private readonly byte[] _buffer = new byte[FrameServer.MaxBuffered];
    private int _start, _held;

    private FrameClient(Socket socket) => _socket = socket;

    public static async Task<FrameClient> ConnectAsync(string host, int port, CancellationToken cancel)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(host, port, cancel);
            return new FrameClient(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Sends one frame; a gone peer throws <see cref="SocketException"/> or <see cref="ObjectDisposedException"/>.</summary>
    public async Task SendAsync(uint command, ReadOnlyMemory<byte> payload, CancellationToken cancel = default)
    {
        var frame = SocketData.BuildFrame(command, payload.Span) ?? throw new ArgumentException("the payload does not fit a frame", nameof(payload));
        await _sendGate.WaitAsync(cancel);
        try
        {
            ReadOnlyMemory<byte> bytes = frame.ToArray();
            while (bytes.Length > 0) bytes = bytes[await _socket.SendAsync(bytes, SocketFlags.None, cancel)..];
        }
        finally
        {
            _sendGate.Release();
        }
    }

    /// <summary>The next frame (heartbeats too), or none when the peer closed the connection.</summary>
    public async Task<(uint Command, byte[] Payload)?> ReceiveAsync(CancellationToken cancel = default)
    {
        while (true)
        {
            if (_held >= 2)
            {
                var size = SocketData.LengthField(_buffer.AsSpan(_start)) + 2;
                if (_held >= size)
                {
                    var frame = new ByteBuffer(_buffer.AsSpan(_start, size));
                    _start += size;
                    _held -= size;
                    if (size < SocketData.HeaderSize) continue; // an empty frame carries nothing
                    if (!SocketData.TryDecode(frame, out var command)) throw new InvalidDataException("a frame failed its check code");
                    return (command, frame.Span[SocketData.HeaderSize..].ToArray());
                }
            }
            if (_start > 0)
            {
                _buffer.AsSpan(_start, _held).CopyTo(_buffer);
                _start = 0;
            }
            if (_held == _buffer.Length) throw new InvalidDataException("a frame does not fit " + _buffer.Length + " bytes");
            var n = await _socket.ReceiveAsync(_buffer.AsMemory(_held), SocketFlags.None, cancel);
            if (n <= 0) return null;
            _held += n;
        }
    }

    public ValueTask DisposeAsync()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _socket.Dispose();
        _sendGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
