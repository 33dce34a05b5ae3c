using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Lodix.Scripting.Debugging;

/// <summary>
/// The Debug Adapter Protocol's wire: Content-Length framed JSON over one TCP connection on 127.0.0.1. Its own
/// thread accepts an editor and reads its requests into a queue the main thread drains; sends may come from any thread.
/// A new editor may connect after the last one left.
/// </summary>
internal sealed class DapConnection : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Thread _thread;
    private readonly Lock _sendLock = new();
    private readonly CancellationTokenSource _stop = new();
    private NetworkStream? _stream;
    private int _seq;

    public DapConnection(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(1);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "Debugger:protocol" };
        _thread.Start();
    }

    public int Port { get; }

    /// <summary>Requests in arrival order; a null entry says the editor went away.</summary>
    public BlockingCollection<JsonObject?> Inbox { get; } = new();

    public bool Connected => _stream != null;

    private void Run()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = _listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using (client)
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                lock (_sendLock) _stream = stream;
                try
                {
                    while (Read(stream) is { } message) Inbox.Add(message);
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or System.Text.Json.JsonException or FormatException)
                {
                    // A broken or garbled connection ends the session like a disconnect.
                }
                lock (_sendLock) _stream = null;
                Inbox.Add(null);
            }
        }
    }

    // One message: "Content-Length: N" header lines, an empty line, N bytes of JSON. Null at the end of the stream.
    private static JsonObject? Read(Stream stream)
    {
        var length = -1;
        while (true)
        {
            var line = ReadLine(stream);
            if (line == null) return null;
            if (line.Length == 0) break;
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line.AsSpan(15).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        if (length is < 0 or > 64 << 20) throw new FormatException("a message without a usable Content-Length");
        var body = new byte[length];
        stream.ReadExactly(body);
        return JsonNode.Parse(body) as JsonObject ?? throw new FormatException("a message that is not a JSON object");
    }

    private static string? ReadLine(Stream stream)
    {
        var bytes = new List<byte>();
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0) return bytes.Count == 0 ? null : throw new EndOfStreamException();
            if (b == '\n') break;
            if (bytes.Count > 1024) throw new FormatException("a header line over 1 KB");
            bytes.Add((byte)b);
        }
        return Encoding.ASCII.GetString(bytes.ToArray()).TrimEnd('\r');
    }

    public void Send(JsonObject message)
    {
        lock (_sendLock)
        {
            if (_stream == null) return;
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                _stream.Write(header);
                _stream.Write(body);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The reader sees the same loss and ends the session.
            }
        }
    }

    public void Event(string name, JsonObject? body = null) =>
        Send(new JsonObject { ["type"] = "event", ["event"] = name, ["body"] = body ?? new JsonObject() });

    public void Respond(JsonObject request, JsonObject? body = null, string? error = null)
    {
        var r = new JsonObject
        {
            ["type"] = "response", ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0, ["success"] = error == null,
            ["command"] = request["command"]?.GetValue<string>() ?? "", ["body"] = body ?? new JsonObject(),
        };
        if (error != null) r["message"] = error;
        Send(r);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_sendLock) _stream?.Dispose();
    }
}
