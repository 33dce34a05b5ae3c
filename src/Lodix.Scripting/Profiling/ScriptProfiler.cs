using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json;
using static Lodix.Scripting.Native.LuaNative;

namespace Lodix.Scripting.Profiling;

/// <summary>
/// A sampling profiler of the scripts. Once a sampling interval has passed, the Lua call stack is recorded with the
/// time since the last sample as its weight: on return from a C# function bound to scripts, with that function as the
/// innermost frame (time in the shell's classes shows as their own frames, "C# GameCenter:SendHall"), or from an
/// instruction-count hook for stretches of pure Lua. The hook makes the interpreter check every instruction, so it is
/// armed only for the second half of each interval; each frame starts the clock anew, so time
/// between frames counts for nothing. Written as speedscope JSON (https://www.speedscope.app opens it).
/// </summary>
public sealed unsafe class ScriptProfiler
{
    private const int LUA_MASKCOUNT = 1 << 3;
    // lua_Debug of Lua 5.4 on a 64-bit system: the offsets of the fields the samples read.
    private const int DebugSize = 256, NameAt = 8, WhatAt = 24, SourceAt = 32, LineDefinedAt = 52, ShortSrcAt = 68;

    // One profiler samples at a time: the native hook finds it here.
    private static ScriptProfiler? s_active;

    private const int HookInstructions = 500;

    private readonly LuaState _state;
    private readonly long _interval;
    private readonly long _started = Stopwatch.GetTimestamp();
    private readonly Dictionary<(string Name, string File, int Line), int> _frameIds = new();
    private readonly List<(string Name, string File, int Line)> _frames = new();
    private readonly List<int[]> _samples = new();
    private readonly List<double> _weights = new();
    private readonly List<int> _stack = new();
    private long _last;
    private bool _armed;

    internal ScriptProfiler(LuaState state, double intervalMilliseconds)
    {
        _state = state;
        _interval = Math.Max(1, (long)(intervalMilliseconds * Stopwatch.Frequency / 1000));
        _last = _started;
        s_active = this;
        Arm(state.Handle);
    }

    private void Arm(IntPtr L)
    {
        _armed = true;
        lua_sethook(L, &OnHook, LUA_MASKCOUNT, HookInstructions);
    }

    private void Disarm(IntPtr L)
    {
        _armed = false;
        lua_sethook(L, null, 0, 0);
    }

    /// <summary>A frame begins (the per-frame driver): the time since the last frame's scripts is not theirs.</summary>
    internal void FrameStart()
    {
        _last = Stopwatch.GetTimestamp();
        if (_armed) Disarm(_state.Handle);
    }

    /// <summary>Samples taken so far.</summary>
    public int SampleCount => _samples.Count;

    internal void Stop()
    {
        Disarm(_state.Handle);
        if (s_active == this) s_active = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnHook(IntPtr L, IntPtr ar)
    {
        var p = s_active;
        if (p == null) return;
        var now = Stopwatch.GetTimestamp();
        if (now - p._last < p._interval) return;
        try
        {
            p.Sample(L, null, now);
            p.Disarm(L);
        }
        catch (Exception)
        {
            // Nothing may escape into the interpreter; a lost sample is harmless.
        }
    }

    internal void AfterNative(IntPtr L, LuaCallback callback)
    {
        var now = Stopwatch.GetTimestamp();
        var since = now - _last;
        if (since >= _interval)
        {
            Sample(L, callback.ProfileName, now);
            if (_armed) Disarm(L);
        }
        else if (!_armed && since >= _interval / 2) Arm(L);
    }

    private void Sample(IntPtr L, string? native, long now)
    {
        var weight = (now - _last) * 1000.0 / Stopwatch.Frequency;
        _last = now;
        _stack.Clear();
        if (native != null) _stack.Add(FrameId("C# " + native, "", 0));
        var ar = stackalloc byte[DebugSize];
        var what = stackalloc byte[] { (byte)'S', (byte)'l', (byte)'n', 0 };
        for (var level = 0; lua_getstack(L, level, (IntPtr)ar) != 0; level++)
        {
            if (lua_getinfo(L, what, (IntPtr)ar) == 0) break;
            var kind = Text(ar, WhatAt);
            var source = Text(ar, SourceAt) ?? "";
            // C functions are the binding's entry points (named by the native frame above) or Lua's own library.
            if (kind == "C" || source == "=lodix") continue;
            var file = source.Length > 1 && source[0] == '@' ? source[1..] : Marshal.PtrToStringUTF8((IntPtr)(ar + ShortSrcAt)) ?? "?";
            var defined = *(int*)(ar + LineDefinedAt);
            var name = Text(ar, NameAt) ?? (kind == "main" ? "(main chunk)" : $"<{file}:{defined}>");
            _stack.Add(FrameId(name, file, defined));
        }
        if (_stack.Count == 0) return;
        _stack.Reverse();
        _samples.Add(_stack.ToArray());
        _weights.Add(weight);
    }

    private static string? Text(byte* ar, int offset) => Marshal.PtrToStringUTF8(*(IntPtr*)(ar + offset));

    private int FrameId(string name, string file, int line)
    {
        var key = (name, file, line);
        if (_frameIds.TryGetValue(key, out var id)) return id;
        id = _frames.Count;
        _frames.Add(key);
        _frameIds[key] = id;
        return id;
    }

    /// <summary>Writes the speedscope file (atomically: a temporary file renamed over it).</summary>
    public void Write(string path)
    {
        var end = (Stopwatch.GetTimestamp() - _started) * 1000.0 / Stopwatch.Frequency;
        var tmp = path + ".tmp";
        using (var stream = File.Create(tmp))
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("$schema", "https://www.speedscope.app/file-format-schema.json");
            w.WriteString("name", "Lodix scripts");
            w.WriteString("exporter", "lodix");
            w.WriteStartObject("shared");
            w.WriteStartArray("frames");
            foreach (var (name, file, line) in _frames)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                if (file.Length > 0) w.WriteString("file", file);
                if (line > 0) w.WriteNumber("line", line);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartArray("profiles");
            w.WriteStartObject();
            w.WriteString("type", "sampled");
            w.WriteString("name", "scripts");
            w.WriteString("unit", "milliseconds");
            w.WriteNumber("startValue", 0);
            w.WriteNumber("endValue", Math.Round(end, 3));
            w.WriteStartArray("samples");
            foreach (var s in _samples)
            {
                w.WriteStartArray();
                foreach (var f in s) w.WriteNumberValue(f);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteStartArray("weights");
            foreach (var x in _weights) w.WriteNumberValue(Math.Round(x, 4));
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        File.Move(tmp, path, overwrite: true);
    }
}
