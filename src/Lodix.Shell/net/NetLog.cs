using Lodix.Engine;

namespace com.kestrel.net;

/// <summary>Log lines from the connection threads; silent once the engine is gone (a thread may outlive it).</summary>
internal static class NetLog
{
    public static void Info(string message) => Guard(() => GameDebug.Log(message, "Normal"));

    public static void Warning(string message) => Guard(() => GameDebug.LogWarning(message, "Normal"));

    public static void Error(string message) => Guard(() => GameDebug.LogError(message, "Normal"));

    /// <summary>Straight into the engine log, without the logger's time stamp.</summary>
    public static void Raw(string message) => Guard(() => EngineRuntime.Current.Log.Info(message));

    private static void Guard(Action write)
    {
        if (!EngineRuntime.HasCurrent) return;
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
