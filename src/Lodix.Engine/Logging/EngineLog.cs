using System.Diagnostics;
using Lodix.Engine.Threading;

namespace Lodix.Engine.Logging;

/// <summary>
/// The engine log: entries go to standard error, to an optional rotated file, and to listeners,
/// which always hear them on the main thread (entries from other threads are posted through the dispatcher).
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private MainThreadDispatcher? _dispatcher;
    private LogFile? _file;

    /// <summary>When false, nothing is written or delivered.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>When false, entries are not echoed to standard error (tests keep their output quiet).</summary>
    public bool WriteToStandardError { get; set; } = true;

    /// <summary>Listeners, called in subscription order on the main thread.</summary>
    public event LogCallback? MessageReceived;

    public LogFile? File => _file;

    internal void Attach(MainThreadDispatcher dispatcher) => _dispatcher = dispatcher;

    /// <summary>Sends entries to a size-capped file as well; null stops that.</summary>
    public void SetFile(string? path, long maxBytes = 4 * 1024 * 1024)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = path == null ? null : new LogFile(path, maxBytes);
        }
    }

    public void Info(string message) => Write(message, LogType.Log);
    public void Warning(string message) => Write(message, LogType.Warning);
    public void Error(string message) => Write(message, LogType.Error);

    /// <summary>Logs an exception; a script error anywhere in its chain adds the script's own traceback to the line.</summary>
    public void Exception(Exception exception)
    {
        var message = $"{exception.GetType().Name}: {exception.Message}";
        for (var e = exception; e != null; e = e.InnerException)
        {
            if (e is not IScriptError { ScriptStackTrace.Length: > 0 } script) continue;
            if (!ReferenceEquals(e, exception)) message += $"\n{e.GetType().Name}: {e.Message}";
            message += "\n" + script.ScriptStackTrace;
            break;
        }
        Write(message, LogType.Exception, exception.StackTrace ?? "");
    }

    public void Write(string message, LogType type, string? stackTrace = null)
    {
        if (!Enabled) return;
        var file = _file;
        var listeners = MessageReceived;
        // Nothing is formatted for nobody: a line logged per network frame then costs nothing.
        if (!WriteToStandardError && file == null && listeners == null) return;
        stackTrace ??= type is LogType.Error or LogType.Exception or LogType.Assert ? new StackTrace(2, false).ToString() : "";
        if (WriteToStandardError || file != null)
        {
            var line = $"[{Label(type)}] {message}";
            if (WriteToStandardError)
            {
                lock (_gate) Console.Error.WriteLine(line);
            }
            file?.WriteLine(type == LogType.Exception && stackTrace.Length > 0 ? line + "\n" + stackTrace : line);
        }

        if (listeners == null) return;
        var dispatcher = _dispatcher;
        if (dispatcher == null || dispatcher.IsMainThread) Deliver(listeners, message, stackTrace, type);
        else Post(dispatcher, message, stackTrace, type);
    }

    // Apart from Write: a lambda's captured parameters are allocated where the method starts, even on paths that
    // never make the lambda.
    private void Post(MainThreadDispatcher dispatcher, string message, string stackTrace, LogType type) =>
        dispatcher.Enqueue(() => Deliver(MessageReceived, message, stackTrace, type));

    private static void Deliver(LogCallback? listeners, string message, string stackTrace, LogType type)
    {
        if (listeners == null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                ((LogCallback)d)(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // A failing listener must not silence the others, nor log recursively through itself.
                Console.Error.WriteLine($"[error] log listener failed: {e.Message}");
            }
        }
    }

    private static string Label(LogType type) => type switch
    {
        LogType.Log => "info",
        LogType.Warning => "warning",
        LogType.Error => "error",
        LogType.Assert => "assert",
        _ => "exception",
    };
}

/// <summary>An error raised by a script: carries the script's own call stack, which the log shows with it.</summary>
public interface IScriptError
{
    string ScriptStackTrace { get; }
}
