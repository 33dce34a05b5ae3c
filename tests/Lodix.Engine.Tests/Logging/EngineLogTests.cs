/*
 * Exercises the engine log of a headless host: delivery to listeners, the size cap on the log
 * file, the off switch, and the text made from an exception. The tests reach the log through
 * _host.Runtime.Log, and xUnit builds a new instance for each test, so host and temporary folder
 * are not shared. A message logged on another thread reaches listeners only when the host steps,
 * so a test has to step before it looks for one.
 */
using Lodix.Engine.Hosting;
using Lodix.Engine.Logging;

namespace Lodix.Engine.Tests.Logging;

public sealed class EngineLogTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-log-").FullName;

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void ListenersHearOtherThreadsOnTheMainThread()
    {
        var log = _host.Runtime.Log;
        var heard = new List<(string Message, LogType Type, bool OnMain)>();
        log.MessageReceived += (m, _, t) => heard.Add((m, t, _host.Runtime.Dispatcher.IsMainThread));
        log.Warning("from main");
        var t = new Thread(() => log.Error("from worker"));
        t.Start();
        Assert.True(t.Join(5000));
        // The worker has ended by now, yet its message is still held back; only the one logged on
        // the main thread was delivered at once.
        Assert.Single(heard);
        _host.Step();
        Assert.Equal([("from main", LogType.Warning, true), ("from worker", LogType.Error, true)], heard);
    }

    [Fact]
    public void FileIsCappedAndRotatedAndSwitchingOffSilencesAll()
    {
        var path = Path.Combine(_dir, "client.log");
        var log = _host.Runtime.Log;
        log.SetFile(path, maxBytes: 2048);
        // One hundred lines of around 40 characters come to about 4,000 bytes, roughly twice the
        // cap, so at least one rotation must happen.
        for (var i = 0; i < 100; i++) log.Info($"line {i:D3} ................................");
        log.SetFile(null);
        Assert.True(new FileInfo(path).Length <= 2048);
        Assert.True(File.Exists(path + ".1"));
        Assert.Contains("line 099", File.ReadAllText(path));

        var heard = 0;
        // The listener is attached before logging is switched off, so a count of zero comes from
        // the switch and not from a missing listener.
        log.MessageReceived += (_, _, _) => heard++;
        log.Enabled = false;
        log.Error("hidden");
        Assert.Equal(0, heard);
    }

    private sealed class ScriptFailure(string message, string traceback, Exception? inner = null) : Exception(message, inner), IScriptError
    {
        public string ScriptStackTrace => traceback;
    }

    /// <summary>
    /// The expected text is the type name, a colon and the message, then the script traceback on a
    /// new line. An empty traceback adds no line, as in the "quiet" row, and an inner exception
    /// follows its outer one.
    /// </summary>
    public static TheoryData<Exception, string> LoggedExceptions => new()
    {
        { new InvalidOperationException("plain"), "InvalidOperationException: plain" },
        { new ScriptFailure("init:3: boom", "stack traceback:\n\tinit:3: in main chunk"), "ScriptFailure: init:3: boom\nstack traceback:\n\tinit:3: in main chunk" },
        { new ScriptFailure("quiet", ""), "ScriptFailure: quiet" },
        {
            new InvalidOperationException("a callback failed", new ScriptFailure("Main:1: bang", "stack traceback:\n\tMain:1: in function 'Main'")),
            "InvalidOperationException: a callback failed\nScriptFailure: Main:1: bang\nstack traceback:\n\tMain:1: in function 'Main'"
        },
    };

    [Theory]
    [MemberData(nameof(LoggedExceptions))]
    public void ExceptionsFromScriptsAreLoggedWithTheScriptTraceback(Exception exception, string expected)
    {
        var heard = new List<string>();
        _host.Runtime.Log.MessageReceived += (m, _, _) => heard.Add(m);
        _host.Runtime.Log.Exception(exception);
        // Comparing with a one-element list also shows that an exception with an inner one is
        // still delivered as a single message.
        Assert.Equal([expected], heard);
    }
}
