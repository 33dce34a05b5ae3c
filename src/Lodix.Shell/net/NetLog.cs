using System.Collections.Concurrent;
using Lodix.Engine;

namespace com.kestrel.net;

/// <summary>Log lines from the connection threads; silent once the engine is gone (a thread may outlive it).</summary>
internal static class NetLog
{
    // The per-frame lines, made once per command (a connection sees few), so logging a frame allocates nothing.
    private const int MaxCachedLines = 4096;
    private static readonly ConcurrentDictionary<uint, string> s_received = new(), s_sent = new();

    public static void Info(string message)
    {
        if (EngineRuntime.HasCurrent) Write(() => GameDebug.Log(message, "Normal"));
    }

    public static void Warning(string message)
    {
        if (EngineRuntime.HasCurrent) Write(() => GameDebug.LogWarning(message, "Normal"));
    }

    public static void Error(string message)
    {
        if (EngineRuntime.HasCurrent) Write(() => GameDebug.LogError(message, "Normal"));
    }

    private const string ReceivedPrefix = "<color=cyan> Socket Receive : </color>  0x", SentPrefix = "<color=yellow> Socket Send : </color>  0x";

    /// <summary>"Socket Receive" with the command, straight into the engine log (no time stamp).</summary>
    public static void Received(uint command) => Raw(Line(s_received, command, ReceivedPrefix));

    /// <summary>"Socket Send" with the command, straight into the engine log (no time stamp).</summary>
    public static void Sent(uint command) => Raw(Line(s_sent, command, SentPrefix));

    private static readonly HashSet<string> s_heartbeatLines =
    [
        ..new[] { NetSocket.HallHeartCommand, NetSocket.RoomHeartCommand }
            .SelectMany(c => new[] { ReceivedPrefix + c.ToString("x6"), SentPrefix + c.ToString("x6") }),
    ];

    /// <summary>Whether a log line is one of a heartbeat's send and receive lines (one pair every few seconds per connection).</summary>
    public static bool IsHeartbeat(string line) => s_heartbeatLines.Contains(line);

    private static string Line(ConcurrentDictionary<uint, string> cache, uint command, string prefix)
    {
        if (cache.TryGetValue(command, out var line)) return line;
        line = prefix + command.ToString("x6");
        if (cache.Count < MaxCachedLines) cache.TryAdd(command, line);
        return line;
    }

    private static void Raw(string message)
    {
        if (!EngineRuntime.HasCurrent) return;
        try
        {
            EngineRuntime.Current.Log.Info(message);
        }
        catch (InvalidOperationException)
        {
            // The engine stopped between the check and the write.
        }
    }

    private static void Write(Action write)
    {
        try
        {
            write();
        }
        catch (InvalidOperationException)
        {
            // The engine stopped between the check and the write.
        }
    }
}
