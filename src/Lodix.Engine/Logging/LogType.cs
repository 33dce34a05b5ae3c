namespace Lodix.Engine.Logging;

/// <summary>Severity of an engine log entry.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every entry of the engine log on the main thread.</summary>
public delegate void LogCallback(string message, string stackTrace, LogType type);
