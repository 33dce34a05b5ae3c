/*
 * Tests the script debugger end to end by speaking the Debug Adapter Protocol to it over a local
 * socket. Editor starts a Dap client on a worker thread, sets the breakpoints while the test
 * thread pumps the debugger, and returns once configuration is done. The test thread then runs a
 * script, which blocks at each stop until the worker sends "continue" or "disconnect". What the
 * worker saw comes back through its task, so a test runs the script first and awaits the editor
 * afterwards.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Lodix.Scripting.Debugging;

namespace Lodix.Scripting.Tests.Debugging;

/// <summary>
/// The debugger over its real socket: an editor's side on a worker thread, the interpreter on the test thread
/// (which the debugger holds while stopped, as it holds the game's main thread).
/// </summary>
public sealed class ScriptDebuggerTests : IDisposable
{
    private const string Loop = """
        local total = 0
        for i = 1, 5 do
          total = total + i
          total = total + 0
        end
        return total
        """;

    private readonly string _root = Directory.CreateTempSubdirectory("lodix-debugger-").FullName;
    private readonly ScriptDebugger _debugger;
    private readonly LuaState _lua = new();

    public ScriptDebuggerTests()
    {
        // Port 0 lets the system pick a free port, so the client has to read the real one from
        // _debugger.Port.
        _debugger = ScriptDebugger.Start(0, _root);
        _debugger.Use(_lua);
    }

    public void Dispose()
    {
        _lua.MoveToCurrentThread(); // an async test may end on another thread
        // The interpreter is released from the debugger before either is disposed, and the folder
        // goes last, when nothing uses it any more.
        _debugger.Release(_lua);
        _debugger.Dispose();
        _lua.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string Script(string name) => Path.Combine(_root, name + ".lua");

    /// <summary>Runs the editor's side while the test thread pumps the debugger between "frames" until it is configured.</summary>
    private Task<T> Editor<T>(Func<Dap, T> session, Action<Dap> configure)
    {
        // Set once configurationDone has been answered, so no script starts before its breakpoints
        // are in place. The pump loop also ends if the task completes early; a failure during
        // setup then surfaces when the task is awaited instead of hanging the test.
        var configured = new ManualResetEventSlim();
        var dap = new Dap(_debugger.Port);
        var task = Task.Run(() =>
        {
            dap.Request("initialize", new JsonObject { ["adapterID"] = "lodix" });
            dap.Request("attach");
            dap.WaitEvent("initialized");
            configure(dap);
            dap.Request("configurationDone");
            configured.Set();
            return session(dap);
        });
        while (!configured.Wait(5) && !task.IsCompleted) _debugger.Pump();
        _debugger.Pump();
        return task;
    }

    [Fact]
    public async Task Conditional_and_hit_count_breakpoints_stop_only_when_they_hold_and_evaluate_in_the_frame()
    {
        var editor = Editor(dap =>
        {
            var seen = new List<string>();
            for (var stop = 0; stop < 2; stop++)
            {
                // Each round waits for a stop, asks its questions while the interpreter is held,
                // and only then continues; frame ids are fetched anew at every stop.
                Assert.Equal("breakpoint", dap.WaitEvent("stopped")["reason"]!.GetValue<string>());
                var top = dap.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]![0]!;
                Assert.Equal(Script("M"), top["source"]!["path"]!.GetValue<string>());
                var i = dap.Request("evaluate", new JsonObject { ["expression"] = "i * 10", ["frameId"] = top["id"]!.GetValue<int>() })["result"]!.GetValue<string>();
                seen.Add(top["line"]!.GetValue<int>() + ":" + i);
                dap.Request("continue", new JsonObject { ["threadId"] = 1 });
            }
            return seen;
        }, dap => dap.Request("setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["path"] = Script("M") },
            ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 3, ["condition"] = "i == 3" }, new JsonObject { ["line"] = 4, ["hitCondition"] = "==2" }),
        }));

        // Blocks inside the script at each stop until the worker continues it; the sum of 15 shows
        // that stopping and evaluating left the script's state alone.
        Assert.Equal([15L], _lua.DoString(Loop, "@M"));
        Assert.Equal(["4:20", "3:30"], await editor);
    }

    [Fact]
    public async Task Function_and_error_breakpoints_stop_in_the_named_function_and_where_the_error_is_raised()
    {
        var editor = Editor(dap =>
        {
            var reasons = new List<string>();
            for (var stop = 0; stop < 2; stop++)
            {
                var e = dap.WaitEvent("stopped");
                var top = dap.Request("stackTrace", new JsonObject { ["threadId"] = 1 })["stackFrames"]![0]!;
                reasons.Add($"{e["reason"]} {top["name"]}:{top["line"]} {e["text"]}");
                // Only the second stop, the error, has its variables read: scopes lead to the
                // locals, and the reference of t leads to its fields.
                if (stop == 1)
                {
                    // The failing frame's locals are still there.
                    var scopes = dap.Request("scopes", new JsonObject { ["frameId"] = top["id"]!.GetValue<int>() })["scopes"]!;
                    var locals = dap.Request("variables", new JsonObject { ["variablesReference"] = scopes[0]!["variablesReference"]!.GetValue<int>() })["variables"]!.AsArray();
                    var t = locals.Single(v => v!["name"]!.GetValue<string>() == "t")!;
                    var fields = dap.Request("variables", new JsonObject { ["variablesReference"] = t["variablesReference"]!.GetValue<int>() })["variables"]!.AsArray();
                    reasons.Add(string.Join(",", fields.Select(f => f!["name"] + "=" + f["value"])));
                }
                dap.Request("continue", new JsonObject { ["threadId"] = 1 });
            }
            return reasons;
        }, dap =>
        {
            // The breakpoint is set by the qualified name M.Helper, while the stack frame reports
            // just Helper.
            dap.Request("setFunctionBreakpoints", new JsonObject { ["breakpoints"] = new JsonArray(new JsonObject { ["name"] = "M.Helper" }) });
            dap.Request("setExceptionBreakpoints", new JsonObject { ["filters"] = new JsonArray("uncaught") });
        });

        var error = Assert.Throws<ScriptException>(() => _lua.DoString("""
            M = {}
            function M.Helper() return 1 end
            local function boom() local t = { n = 2, "a" } return t.x.y end
            M.Helper()
            boom()
            """, "@M"));
        Assert.Contains("attempt to index", error.Message);
        var seen = await editor;
        // The trailing space is where the event's text would go; a function breakpoint sends none.
        Assert.Equal("function breakpoint Helper:2 ", seen[0]);
        Assert.StartsWith("exception boom:3 M:3: attempt to index", seen[1]);
        Assert.Equal("[1]=\"a\",n=2", seen[2]);
    }

    [Fact]
    public async Task Breakpoints_carry_over_to_a_new_interpreter_and_disconnecting_removes_the_hook()
    {
        var editor = Editor(dap =>
        {
            // The editor leaves while the script is stopped and never sends "continue", so the
            // script finishes only if disconnecting resumes it.
            dap.WaitEvent("stopped");
            dap.Request("disconnect");
            return true;
        }, dap => dap.Request("setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["path"] = Script("M") },
            ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = 3 }),
        }));

        // The script host makes a new interpreter (a restart after a save): the breakpoint is set in it too.
        _debugger.Release(_lua);
        using var fresh = new LuaState();
        _debugger.Use(fresh);
        Assert.Equal([15L], fresh.DoString(Loop, "@M"));
        Assert.True(await editor);
        fresh.MoveToCurrentThread(); // the test goes on on whichever thread finished the wait
        // With the editor gone no debug hook may remain, and the loop then runs to its end
        // although nobody is there to continue it.
        Assert.Equal([true], fresh.DoString("return debug.gethook() == nil"));
        Assert.Equal([15L], fresh.DoString(Loop, "@M"));
        _debugger.Release(fresh);
    }

    /// <summary>A minimal editor: requests and their responses in order, events queued for the asking.</summary>
    private sealed class Dap
    {
        private readonly NetworkStream _stream;
        /// <summary>
        /// The reader thread sorts messages into these two queues, so an event that arrives ahead
        /// of a response cannot be mistaken for the answer.
        /// </summary>
        private readonly BlockingCollection<JsonObject> _events = new();
        private readonly BlockingCollection<JsonObject> _responses = new();
        private int _seq;

        public Dap(int port)
        {
            var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            _stream = client.GetStream();
            // A background thread, so a read still blocked on the socket does not keep the test
            // process alive.
            new Thread(Read) { IsBackground = true }.Start();
        }

        private void Read()
        {
            try
            {
                while (true)
                {
                    var length = 0;
                    string line;
                    // Headers run up to an empty line, and only Content-Length matters: it says
                    // how many bytes of JSON follow.
                    while ((line = ReadLine()) != "")
                        if (line.StartsWith("Content-Length:", StringComparison.Ordinal)) length = int.Parse(line[15..].Trim());
                    var body = new byte[length];
                    // A single socket read may return part of a message; ReadExactly waits for the
                    // whole body.
                    _stream.ReadExactly(body);
                    var m = JsonNode.Parse(body)!.AsObject();
                    (m["type"]!.GetValue<string>() == "event" ? _events : _responses).Add(m);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException)
            {
            }
        }

        /// <summary>
        /// Reads byte by byte so that nothing of the body after the headers is consumed. The end of
        /// the stream throws, which ends the reader loop.
        /// </summary>
        private string ReadLine()
        {
            var sb = new StringBuilder();
            int b;
            while ((b = _stream.ReadByte()) != '\n')
            {
                if (b < 0) throw new EndOfStreamException();
                sb.Append((char)b);
            }
            return sb.ToString().TrimEnd('\r');
        }

        /// <summary>
        /// Takes the next response as the answer without comparing sequence numbers, so requests
        /// must be sent one at a time. An unsuccessful answer fails the test, and each answer needs
        /// a body object.
        /// </summary>
        public JsonObject Request(string command, JsonObject? args = null)
        {
            var m = new JsonObject { ["seq"] = ++_seq, ["type"] = "request", ["command"] = command, ["arguments"] = args ?? new JsonObject() };
            var bytes = Encoding.UTF8.GetBytes(m.ToJsonString());
            // The length counts UTF-8 bytes, not characters, so the text is encoded before the
            // header is written.
            _stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {bytes.Length}\r\n\r\n"));
            _stream.Write(bytes);
            Assert.True(_responses.TryTake(out var r, TimeSpan.FromSeconds(20)), "no answer to " + command);
            Assert.True(r["success"]!.GetValue<bool>(), command + ": " + r["message"]);
            return r["body"]!.AsObject();
        }

        /// <summary>
        /// Events with other names are dropped on the way, so events must be awaited in the order
        /// they arrive. The 20 seconds apply to each event taken, not to the whole wait.
        /// </summary>
        public JsonObject WaitEvent(string name)
        {
            while (_events.TryTake(out var e, TimeSpan.FromSeconds(20)))
                if (e["event"]!.GetValue<string>() == name) return e["body"]!.AsObject();
            throw new TimeoutException("no " + name + " event");
        }
    }
}
