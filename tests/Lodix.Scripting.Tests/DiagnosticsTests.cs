using Lodix.Engine.Hosting;

namespace Lodix.Scripting.Tests;

/// <summary>What a script error carries, where printed lines go, and the development watchdog.</summary>
public sealed class DiagnosticsTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>Registers a module the way the script loader does: a compiled chunk that require runs as a main chunk.</summary>
    private void Module(string name, string source) =>
        _lua.DoString($"package.preload[{Quote(name)}] = load({Quote(source)}, {Quote("@" + name)})", "=setup");

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";

    public static TheoryData<string, string, string[]> Failures => new()
    {
        // Raised while a required module loads: the chain of requires leads to it.
        { "require('declare')", "LoginScene:2: attempt to call a nil value (global 'missing')", ["LoginScene:2: in main chunk", "while loading: entry -> declare -> LoginScene"] },
        // Raised later, inside a function: its callers, and no loading chain.
        { "require('LoginScene2') LoginScene2.Show()", "LoginScene2:1: bang", ["LoginScene2:1: in ", "entry:1: in main chunk", "while loading: entry"] },
        // An error value that is no string still reads.
        { "error({})", "table: ", ["entry:1: in main chunk"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Errors_carry_the_traceback_and_the_chain_of_requires(string entry, string message, string[] traceLines)
    {
        Module("declare", "require('cjson')\nrequire('LoginScene')");
        Module("cjson", "return {}");
        Module("LoginScene", "LoginScene = {}\nmissing()");
        Module("LoginScene2", "LoginScene2 = { Show = function() error('bang') end }");
        var e = Assert.Throws<ScriptException>(() => _lua.DoString(entry, "@entry"));
        Assert.StartsWith(message, e.Message);
        foreach (var line in traceLines) Assert.Contains(line, e.LuaStackTrace);
        Assert.StartsWith("stack traceback:", e.LuaStackTrace);

        // Wherever the engine logs it, the traceback comes along.
        using var host = new HeadlessHost();
        host.Runtime.Log.WriteToStandardError = false;
        var heard = new List<string>();
        host.Runtime.Log.MessageReceived += (m, _, _) => heard.Add(m);
        host.Runtime.Log.Exception(new InvalidOperationException("a handler failed", e));
        foreach (var line in traceLines) Assert.Contains(line, Assert.Single(heard));
    }

    [Fact]
    public void Errors_in_called_functions_have_no_loading_chain()
    {
        _lua.DoString("function Boom() error('bang') end", "@Boom");
        var e = Assert.Throws<ScriptException>(() => _lua.GetFunction("Boom")!.Call());
        Assert.Equal("Boom:1: bang", e.Message);
        Assert.Contains("Boom:1: in function 'Boom'", e.LuaStackTrace);
        Assert.DoesNotContain("while loading", e.LuaStackTrace);
    }

    [Fact]
    public void Print_goes_to_the_receiver_joined_by_tabs_or_else_to_the_engine_log()
    {
        var lines = new List<string>();
        _lua.Print = lines.Add;
        _lua.DoString("print(true, nil, 1.5, 'x') print()");
        Assert.Equal(["true\tnil\t1.5\tx", ""], lines);

        using var host = new HeadlessHost();
        var log = new List<(string, Lodix.Engine.Logging.LogType)>();
        host.Runtime.Log.WriteToStandardError = false;
        host.Runtime.Log.MessageReceived += (m, _, t) => log.Add((m, t));
        _lua.Print = null;
        var stdout = Console.Out;
        using var captured = new StringWriter();
        Console.SetOut(captured);
        try { _lua.DoString("print('hello', 2)"); }
        finally { Console.SetOut(stdout); }
        Assert.Equal([("hello\t2", Lodix.Engine.Logging.LogType.Log)], log);
        Assert.Equal("", captured.ToString());
    }

    [Fact]
    public void The_watchdog_stops_an_endless_loop_with_an_error_in_the_script_and_a_beat_starts_a_new_stretch()
    {
        Assert.Equal(0, _lua.WatchdogSeconds);
        _lua.StartWatchdog(0.2);
        Assert.Equal(0.2, _lua.WatchdogSeconds, 3);
        var e = Assert.Throws<ScriptException>(() => _lua.DoString("local n = 0 while true do n = n + 1 end", "@loop"));
        Assert.Contains("script ran longer than 0.2 s", e.Message);
        Assert.Contains("loop:1:", e.Message);

        // Having fired, the watchdog starts a new stretch: short work runs to its end.
        Assert.Equal([499500L], _lua.DoString("local s = 0 for i = 1, 999 do s = s + i end return s"));
        Assert.Throws<ArgumentOutOfRangeException>(() => _lua.StartWatchdog(double.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => _lua.StartWatchdog(0));
    }
}
