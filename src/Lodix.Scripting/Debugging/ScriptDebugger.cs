/*
 * Serves editor requests queued by a DapConnection by turning them into calls on a Lua helper
 * table, the debugger.lua chunk held in _dbg. Handle is the one dispatcher, reached from Pump
 * between frames and from the wait loop in Stopped, which Lua enters through __lodix_dbg_stop.
 * Breakpoints, function names and the error switch stay in C# fields, so Install can replay them
 * into whichever interpreter Use last supplied. Resume ends the wait by setting _resume, and that
 * word goes back to Lua as the return value.
 */
using System.Reflection;
using System.Text.Json.Nodes;

namespace Lodix.Scripting.Debugging;

/// <summary>
/// The script debugger behind <c>--debug PORT</c>: one editor session over the Debug Adapter Protocol. Breakpoints
/// belong to the session, not to an interpreter, so they carry over when the script host makes a new one (a
/// restart after a watched save). Requests are handled on the main thread: between frames through <see cref="Pump"/>,
/// or inside the line hook while the game is stopped. The hook is installed only while a session is attached.
/// </summary>
public sealed class ScriptDebugger : IDisposable
{
    /// <summary>
    /// The stopped event and the threads reply must carry the same id, or the editor cannot match a
    /// stop to a thread.
    /// </summary>
    private const int ThreadId = 1;

    private readonly DapConnection _dap;
    private readonly string _root;
    private readonly Dictionary<string, JsonArray> _breakpoints = new(StringComparer.Ordinal);
    /// <summary>
    /// What a variablesReference expands to: a Scope, a LuaTable or a plain .NET object.
    /// </summary>
    private readonly Dictionary<int, object> _refs = new();
    /// <summary>
    /// Lua handles behind values shown in the editor, owned here so that a listed table can still
    /// be expanded later in the stop.
    /// </summary>
    private readonly List<LuaRef> _held = new();
    private string[] _functions = [];
    private bool _stopOnErrors = true;
    private bool _attached;
    private LuaState? _state;
    /// <summary>
    /// Belongs to the interpreter in _state: when this is set, _state is set too, which is why code
    /// that checks _dbg may use _state without a check.
    /// </summary>
    private LuaTable? _dbg;
    private bool _stopped;
    /// <summary>
    /// Null means keep waiting; otherwise "continue", "next", "in" or "out".
    /// </summary>
    private string? _resume;
    /// <summary>
    /// Shared by breakpoint ids and variable references. It starts at 1 because a
    /// variablesReference of 0 means nothing to expand, and it is not reset between stops, so an
    /// old reference misses in _refs instead of finding another value.
    /// </summary>
    private int _nextRef = 1;

    private ScriptDebugger(int port, string sourceRoot)
    {
        _dap = new DapConnection(port);
        _root = Path.GetFullPath(sourceRoot);
    }

    /// <summary>The running debugger, when the client was started with one.</summary>
    public static ScriptDebugger? Current { get; private set; }

    /// <summary>Starts serving on 127.0.0.1:<paramref name="port"/> (0 picks a free one); scripts map to files below <paramref name="sourceRoot"/>.</summary>
    public static ScriptDebugger Start(int port, string sourceRoot)
    {
        // The old debugger goes first, so that its listener gives up the port before the new one
        // binds, perhaps to the same number.
        Current?.Dispose();
        return Current = new ScriptDebugger(port, sourceRoot);
    }

    public int Port => _dap.Port;

    /// <summary>True while an editor is attached.</summary>
    public bool Attached => _attached;

    /// <summary>Called over and over while the game is stopped: the window redraws and answers its system meanwhile.</summary>
    public Action? WhileStopped { get; set; }

    /// <summary>The script host's interpreter: breakpoints and the hook go into it while a session is attached.</summary>
    public void Use(LuaState state)
    {
        _state = state;
        // The old helper table is of no use in the new interpreter; clearing it makes Install load
        // the chunk again.
        _dbg = null;
        if (_attached) Install();
    }

    /// <summary>The interpreter is about to close.</summary>
    public void Release(LuaState state)
    {
        // A release that comes after Use has named a newer interpreter must not drop the newer
        // one.
        if (!ReferenceEquals(_state, state)) return;
        if (_dbg != null && !state.IsClosed) Call("detach");
        _state = null;
        _dbg = null;
    }

    /// <summary>Handles what the editor asked for since the last frame (main thread).</summary>
    public void Pump()
    {
        while (_dap.Inbox.TryTake(out var message)) Handle(message);
    }

    /// <summary>A line of the engine log or of a script's print, shown in the editor's console (any thread).</summary>
    public void Output(string text, string category = "console")
    {
        if (_attached) _dap.Event("output", new JsonObject { ["category"] = category, ["output"] = text + "\n" });
    }

    /// <summary>
    /// Loads the helper once per interpreter, then replays the stored settings before "attach", so
    /// that the helper has them all when it starts. Without an interpreter it does nothing, and the
    /// next Use calls it again.
    /// </summary>
    private void Install()
    {
        if (_state == null || _state.IsClosed) return;
        if (_dbg == null)
        {
            // Registered before the chunk runs, so the name exists from the chunk's first line.
            // The Lua caller stays inside this call until Stopped returns, which is what holds the
            // script still.
            _state.RegisterFunction("__lodix_dbg_stop", ctx => ctx.Return(Stopped(ctx.Get(1) as string ?? "pause", ctx.Get(2) as string)));
            _dbg = (LuaTable)_state.DoBuffer(LuaState.ReadResource("debugger.lua"), "=debugger")[0]!;
        }
        foreach (var (chunk, lines) in _breakpoints) PushBreakpoints(chunk, lines);
        Call("setFunctionBreakpoints", ToTable(_functions));
        Call("setStopOnErrors", _stopOnErrors);
        Call("attach");
        _state.SetGlobal("__lodix_dbg", _dbg);
    }

    /// <summary>
    /// Leaves _dbg in place, so attaching again to the same interpreter skips loading the chunk.
    /// </summary>
    private void Uninstall()
    {
        if (_dbg != null && _state is { IsClosed: false } s)
        {
            Call("detach");
            s.SetGlobal("__lodix_dbg", null);
        }
    }

    /// <summary>
    /// Gives an empty array when no helper is loaded or it has no such function, so callers that
    /// read results check the length or know they are stopped. A script error comes out as a
    /// ScriptException.
    /// </summary>
    private object?[] Call(string name, params object?[] args) =>
        _dbg?[name] is LuaFunction f ? f.Call(args) : [];

    /// <summary>
    /// Lua sequences start at 1: the items "a", "b" become t[1] and t[2].
    /// </summary>
    private LuaTable ToTable(IEnumerable<object?> items)
    {
        var t = _state!.NewTable();
        var i = 1;
        foreach (var item in items) t[i++] = item;
        return t;
    }

    // ---- stopped ----

    // Runs inside the hook: the game's frame is paused until the editor says how to go on.
    private string Stopped(string reason, string? text)
    {
        // With no editor attached nobody could end the wait below, so the script goes straight on.
        if (!_attached) return "continue";
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = ThreadId, ["allThreadsStopped"] = true };
        if (text != null)
        {
            body["text"] = text;
            body["description"] = text;
        }
        _dap.Event("stopped", body);
        _stopped = true;
        // Cleared before the loop; the word left from the previous stop would otherwise end this
        // one at once.
        _resume = null;
        try
        {
            while (_resume == null)
            {
                // Waits at most 15 ms for a request, so the loop does not spin, yet an idle stop
                // still runs WhileStopped up to about 66 times a second.
                if (_dap.Inbox.TryTake(out var message, 15)) Handle(message);
                WhileStopped?.Invoke();
            }
        }
        finally
        {
            // In a finally block, so an exception from WhileStopped cannot leave the debugger
            // marked as stopped or the handles unreleased.
            _stopped = false;
            ForgetValues();
        }
        return _resume;
    }

    /// <summary>
    /// Ends the life of the references handed out so far. The map is emptied before the handles are
    /// disposed, so no id leads to a released one.
    /// </summary>
    private void ForgetValues()
    {
        _refs.Clear();
        foreach (var r in _held) r.Dispose();
        _held.Clear();
    }

    /// <summary>
    /// Ignored while the game runs. During a stop the loop tests _resume only after Handle returns,
    /// so the reply to "continue" or a step is sent before the script moves on.
    /// </summary>
    private void Resume(string mode)
    {
        if (_stopped) _resume = mode;
    }

    // ---- requests ----

    private void Handle(JsonObject? m)
    {
        if (m == null)
        {
            // The editor went away: the game goes on without the hook.
            _attached = false;
            // After this, Resume frees a Stopped call that would otherwise wait for an editor that
            // is gone.
            Uninstall();
            Resume("continue");
            return;
        }
        if (m["type"]?.GetValue<string>() != "request") return;
        // An empty object stands in for missing arguments, so the cases below can look up keys
        // without a null check.
        var args = m["arguments"] as JsonObject ?? new JsonObject();
        // The exceptions caught below become an error reply, so a value of the wrong JSON type or
        // a failing script call neither leaves the editor waiting nor breaks out of Pump or the
        // stop loop.
        try
        {
            switch (m["command"]?.GetValue<string>())
            {
                case "initialize": _dap.Respond(m, Capabilities()); break;
                case "attach":
                    _attached = true;
                    Install();
                    _dap.Respond(m);
                    // Tells the editor it may send its breakpoints now. If there is no interpreter
                    // yet, they are stored and go in with the next Use.
                    _dap.Event("initialized");
                    break;
                case "launch": _dap.Respond(m, error: "the game is already running: attach to it"); break;
                case "setBreakpoints": _dap.Respond(m, SetBreakpoints(args)); break;
                case "setFunctionBreakpoints": _dap.Respond(m, SetFunctionBreakpoints(args)); break;
                case "setExceptionBreakpoints":
                    // A missing list, or one without "uncaught", turns stopping on errors off.
                    _stopOnErrors = (args["filters"] as JsonArray)?.Any(f => f?.GetValue<string>() == "uncaught") == true;
                    if (_dbg != null) Call("setStopOnErrors", _stopOnErrors);
                    _dap.Respond(m);
                    break;
                case "configurationDone": _dap.Respond(m); break;
                case "threads": _dap.Respond(m, new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "main" }) }); break;
                case "pause":
                    // The reply only says the request was taken; the stop itself is reported by
                    // Stopped when Lua calls in.
                    if (_dbg != null) Call("pause");
                    _dap.Respond(m);
                    break;
                case "continue": Resume("continue"); _dap.Respond(m, new JsonObject { ["allThreadsContinued"] = true }); break;
                case "next": Resume("next"); _dap.Respond(m); break;
                case "stepIn": Resume("in"); _dap.Respond(m); break;
                case "stepOut": Resume("out"); _dap.Respond(m); break;
                case "stackTrace": _dap.Respond(m, StackTrace()); break;
                case "scopes": _dap.Respond(m, Scopes(args["frameId"]?.GetValue<int>() ?? 1)); break;
                case "variables": _dap.Respond(m, Variables(args["variablesReference"]?.GetValue<int>() ?? 0)); break;
                case "evaluate": Evaluate(m, args); break;
                case "disconnect":
                    // The flag falls first, so a stop raised from here on returns at once.
                    _attached = false;
                    Uninstall();
                    _dap.Respond(m);
                    Resume("continue");
                    break;
                default: _dap.Respond(m, error: "not supported: " + m["command"]); break;
            }
        }
        catch (Exception e) when (e is ScriptException or InvalidOperationException or FormatException or ObjectDisposedException)
        {
            _dap.Respond(m, error: e.Message);
        }
    }

    /// <summary>
    /// The filter id "uncaught" must match the text tested in setExceptionBreakpoints, and its
    /// default of true agrees with the initial _stopOnErrors.
    /// </summary>
    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsFunctionBreakpoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject { ["filter"] = "uncaught", ["label"] = "Script errors", ["default"] = true }),
    };

    private JsonObject SetBreakpoints(JsonObject args)
    {
        var path = args["source"]?["path"]?.GetValue<string>() ?? "";
        var chunk = ChunkOf(path);
        var wanted = args["breakpoints"] as JsonArray ?? new JsonArray();
        var result = new JsonArray();
        var lines = new JsonArray();
        foreach (var b in wanted.OfType<JsonObject>())
        {
            var line = b["line"]?.GetValue<int>() ?? 0;
            lines.Add(new JsonObject { ["line"] = line, ["condition"] = b["condition"]?.GetValue<string>(), ["hit"] = b["hitCondition"]?.GetValue<string>() });
            result.Add(new JsonObject { ["verified"] = chunk != null, ["line"] = line, ["id"] = _nextRef++,
                ["message"] = chunk == null ? "not a script below " + _root : null });
        }
        if (chunk != null)
        {
            _breakpoints[chunk] = lines;
            PushBreakpoints(chunk, lines);
        }
        return new JsonObject { ["breakpoints"] = result };
    }

    /// <summary>
    /// Builds fresh Lua tables from the stored JSON, because the same list may have to go into
    /// several interpreters in turn. Without a helper it returns, and Install pushes the list
    /// later.
    /// </summary>
    private void PushBreakpoints(string chunk, JsonArray lines)
    {
        if (_dbg == null) return;
        var entries = lines.OfType<JsonObject>().Select(l =>
        {
            var e = _state!.NewTable();
            e["line"] = (long)(l["line"]?.GetValue<int>() ?? 0);
            e["condition"] = l["condition"]?.GetValue<string>();
            e["hit"] = l["hit"]?.GetValue<string>();
            return (object?)e;
        });
        Call("setBreakpoints", chunk, ToTable(entries));
    }

    /// <summary>
    /// Replaces the whole set of names and drops empty ones. Here "verified" means only that the
    /// name was stored; no function is looked up.
    /// </summary>
    private JsonObject SetFunctionBreakpoints(JsonObject args)
    {
        var names = (args["breakpoints"] as JsonArray ?? new JsonArray()).OfType<JsonObject>()
            .Select(b => b["name"]?.GetValue<string>() ?? "").Where(n => n.Length > 0).ToArray();
        _functions = names;
        if (_dbg != null) Call("setFunctionBreakpoints", ToTable(_functions));
        return new JsonObject { ["breakpoints"] = new JsonArray(names.Select(_ => (JsonNode)new JsonObject { ["verified"] = true }).ToArray()) };
    }

    /// <summary>The chunk name a source file runs under ("@LoginScene" for game/lua/LoginScene.lua), or null outside the root.</summary>
    internal string? ChunkOf(string path)
    {
        // Path.GetFullPath throws an ArgumentException on an empty string, which Handle does not
        // catch.
        if (path.Length == 0) return null;
        var rel = Path.GetRelativePath(_root, Path.GetFullPath(path)).Replace('\\', '/');
        if (rel.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        if (rel.EndsWith(".lua", StringComparison.Ordinal)) rel = rel[..^4];
        return "@" + rel;
    }

    /// <summary>The source file of a chunk name, or null for chunks that are no file ("=lodix", text chunks).</summary>
    internal string? PathOf(string chunk) =>
        chunk.StartsWith('@') ? Path.Combine(_root, chunk[1..].Replace('/', Path.DirectorySeparatorChar) + ".lua") : null;

    /// <summary>
    /// The list is empty unless the game is stopped. The helper returns names, sources and lines as
    /// parallel tables plus a count; the 1-based index serves as the frame id, which the editor
    /// sends back for scopes and evaluate.
    /// </summary>
    private JsonObject StackTrace()
    {
        var frames = new JsonArray();
        if (_stopped)
        {
            var r = Call("frames");
            using var names = (LuaTable)r[0]!;
            using var sources = (LuaTable)r[1]!;
            using var lines = (LuaTable)r[2]!;
            var n = Convert.ToInt32(r[3]);
            for (var i = 1; i <= n; i++)
            {
                var chunk = sources[i] as string ?? "?";
                var frame = new JsonObject { ["id"] = i, ["name"] = names[i] as string ?? "?", ["line"] = Convert.ToInt32(lines[i] ?? 0L), ["column"] = 1 };
                var path = PathOf(chunk);
                // A chunk without a file, such as "=debugger", has no path to open, so it is shown
                // by name and dimmed.
                frame["source"] = path != null
                    ? new JsonObject { ["name"] = Path.GetFileName(path), ["path"] = path }
                    : new JsonObject { ["name"] = chunk, ["presentationHint"] = "deemphasize" };
                frames.Add(frame);
            }
        }
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = frames.Count };
    }

    /// <summary>
    /// A scope not read yet. For "locals" and "upvalues", Kind is also the name of the helper
    /// function that Variables calls.
    /// </summary>
    private sealed record Scope(string Kind, int Frame);

    private int Remember(object what)
    {
        var id = _nextRef++;
        _refs[id] = what;
        return id;
    }

    /// <summary>
    /// Only hands out references; values are read when the editor asks for one. Globals are marked
    /// expensive so that the editor need not fetch them unasked.
    /// </summary>
    private JsonObject Scopes(int frame)
    {
        JsonObject S(string name, string kind, bool expensive) =>
            new() { ["name"] = name, ["variablesReference"] = Remember(new Scope(kind, frame)), ["expensive"] = expensive };
        return new JsonObject { ["scopes"] = new JsonArray(S("Locals", "locals", false), S("Upvalues", "upvalues", false), S("Globals", "globals", true)) };
    }

    private JsonObject Variables(int reference)
    {
        var list = new JsonArray();
        if (_refs.TryGetValue(reference, out var what))
        {
            switch (what)
            {
                // Must come before the general Scope case, which would call a helper function
                // named "globals" with a frame number.
                case Scope { Kind: "globals" }:
                    AddEntries(list, Call("children", _state!.GetGlobal("_G")));
                    break;
                case Scope s:
                    AddEntries(list, Call(s.Kind, (long)s.Frame));
                    break;
                case LuaTable t:
                    AddEntries(list, Call("children", t));
                    break;
                default:
                    AddMembers(list, what);
                    break;
            }
        }
        return new JsonObject { ["variables"] = list };
    }

    // The parallel arrays the script side returns: names, values, shown texts, type names, count.
    private void AddEntries(JsonArray list, object?[] r)
    {
        // Call returns an empty array when the helper is missing; such a result adds no rows.
        if (r.Length < 5) return;
        var tables = r.Take(4).OfType<LuaTable>().ToArray();
        if (tables.Length < 4) return;
        var (names, values, texts, types) = (tables[0], tables[1], tables[2], tables[3]);
        var n = Convert.ToInt32(r[4]);
        for (var i = 1; i <= n; i++)
            list.Add(Variable(names[i] as string ?? "?", values[i], texts[i] as string ?? "", types[i] as string ?? ""));
        // Only the four carrier tables are released here; handles read out of them were passed to
        // _held by Variable.
        foreach (var t in tables) t.Dispose();
    }

    /// <summary>
    /// Takes ownership of a Lua handle by adding it to _held. Tables and .NET objects get a
    /// reference to expand, functions and simple values get 0; for a .NET object the given text and
    /// type are replaced.
    /// </summary>
    private JsonObject Variable(string name, object? value, string text, string type)
    {
        var reference = 0;
        switch (value)
        {
            case LuaTable t:
                _held.Add(t);
                reference = Remember(t);
                break;
            case LuaFunction f:
                _held.Add(f);
                break;
            case null or string or bool or long or double:
                break;
            default:
                // An engine or shell object: its public fields and properties.
                reference = Remember(value);
                text = Describe(value);
                type = value.GetType().Name;
                break;
        }
        return new JsonObject { ["name"] = name, ["value"] = text, ["type"] = type, ["variablesReference"] = reference };
    }

    /// <summary>
    /// ToString can be any class's own code, so an exception there falls back to the type name
    /// instead of losing the whole list.
    /// </summary>
    private static string Describe(object value)
    {
        try
        {
            return value.ToString() ?? value.GetType().Name;
        }
        catch (Exception)
        {
            return value.GetType().Name;
        }
    }

    private void AddMembers(JsonArray list, object obj)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = obj.GetType();
        // Indexers are left out because they need arguments. Each name is paired with a delegate,
        // so that every read happens inside its own try below; property getters really run.
        var members = type.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod != null).Select(p => (p.Name, (Func<object?>)(() => p.GetValue(obj))))
            .Concat(type.GetFields(flags).Select(f => (f.Name, (Func<object?>)(() => f.GetValue(obj)))))
            .OrderBy(m => m.Name, StringComparer.Ordinal);
        foreach (var (name, read) in members)
        {
            object? v;
            try
            {
                v = read();
            }
            catch (Exception e)
            {
                // Reflection wraps a getter's exception in a TargetInvocationException, so the
                // inner one has the useful message.
                list.Add(new JsonObject { ["name"] = name, ["value"] = "<" + (e.InnerException ?? e).Message + ">", ["variablesReference"] = 0 });
                continue;
            }
            list.Add(v switch
            {
                null => new JsonObject { ["name"] = name, ["value"] = "nil", ["type"] = "nil", ["variablesReference"] = 0 },
                string s => new JsonObject { ["name"] = name, ["value"] = "\"" + s + "\"", ["type"] = "string", ["variablesReference"] = 0 },
                _ when v.GetType().IsPrimitive || v is Enum || v is decimal => new JsonObject { ["name"] = name, ["value"] = Describe(v), ["type"] = v.GetType().Name, ["variablesReference"] = 0 },
                LuaRef => Variable(name, v, Describe(v), "table"),
                _ => Variable(name, v, "", ""),
            });
        }
    }

    private void Evaluate(JsonObject m, JsonObject args)
    {
        var expression = args["expression"]?.GetValue<string>() ?? "";
        // A frame id has meaning only during a stop; otherwise the helper gets null for the frame.
        object? frame = _stopped && args["frameId"] is { } f ? (long)f.GetValue<int>() : null;
        if (_state == null || _dbg == null)
        {
            _dap.Respond(m, error: "no scripts are running");
            return;
        }
        // The result is a success flag, the value, its text and its type; on failure the third
        // entry is read as the message.
        var r = Call("evaluate", frame, expression);
        if (r.Length < 4 || r[0] is not true)
        {
            _dap.Respond(m, error: r.Length > 2 ? r[2] as string ?? "evaluation failed" : "evaluation failed");
            return;
        }
        var v = Variable(expression, r[1], r[2] as string ?? "", r[3] as string ?? "");
        // A JsonNode can have only one parent, so the nodes are cloned out of v before they go
        // into the reply.
        _dap.Respond(m, new JsonObject { ["result"] = v["value"]!.DeepClone(), ["type"] = v["type"]!.DeepClone(), ["variablesReference"] = v["variablesReference"]!.DeepClone() });
    }

    /// <summary>
    /// The hook is removed and a waiting stop released before the connection closes. Current is
    /// cleared only if it is still this debugger.
    /// </summary>
    public void Dispose()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        _attached = false;
        Uninstall();
        Resume("continue");
        _dap.Dispose();
    }
}
