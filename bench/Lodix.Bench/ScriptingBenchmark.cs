using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Lodix.Scripting;
using LuaFunction = Lodix.Scripting.LuaFunction;

namespace Lodix.Bench;

/// <summary>Bound class used from scripts in the Lua→C# figures.</summary>
public sealed class BenchCalc
{
    public int Base = 1;
    public static int Add(int a, int b) => a + b;
    public int AddTo(int a) => Base + a;
}

/// <summary>
/// Each binding path beside a raw KeraLua baseline that does the same work by hand on the same interpreter.
/// Lua→C# figures run <see cref="Loop"/> calls per invocation (divide the mean by it for one call).
/// </summary>
[MemoryDiagnoser]
public class ScriptingBenchmark
{
    public const int Loop = 100_000;

    private Lua _raw = null!;
    private LuaState _lua = null!;
    private byte[] _payload = null!;
    private readonly object?[] _args = [1L, 2L, 3L];
    private LuaFunction _boundStatic = null!, _rawStatic = null!, _boundInstance = null!, _rawInstance = null!;
    private LuaFunction _rawStaticFn = null!, _rawInstanceFn = null!, _rawFieldInstance = null!, _rawUncheckedInstance = null!;

    [GlobalSetup]
    public void Setup()
    {
        _raw = new Lua();
        _lua = new LuaState(_raw);
        _lua.Register(typeof(BenchCalc));
        _payload = new byte[1024];
        _lua.DoString("""
            Mod = {}
            function Mod.Add3(a, b, c) return a + b + c, a end
            function Mod.Receive(conn, cmd, data) last = #data end
            """);
        // Raw C functions doing the same work as the binding, registered through KeraLua itself.
        _raw.Register("rawAdd", s_rawAdd);
        RawObject("rawobj", "rawcalc", s_rawAddTo);
        // The same class as the binding serves it, its field readable too: the methods stay a table, and a C function
        // as __index looks a key up there first, then serves the field (a table __index cannot reach the object).
        RawObject("rawfieldobj", "rawcalcfield", s_rawAddToField, s_rawIndex);
        // Less than the binding does: nothing checked, no field.
        RawObject("rawuncheckedobj", "rawcalcunchecked", s_rawAddToUnchecked);
        _lua.SetGlobal("obj", new BenchCalc());
        _boundStatic = Repeated("BenchCalc.Add(i, 2)");
        _rawStatic = Repeated("rawAdd(i, 2)");
        _boundInstance = Repeated("obj:AddTo(i)");
        _rawInstance = Repeated("rawobj:AddTo(i)");
        _rawFieldInstance = Repeated("rawfieldobj:AddTo(i)");
        _rawUncheckedInstance = Repeated("rawuncheckedobj:AddTo(i)");
        var check = _lua.DoString("return rawfieldobj.Base, obj.Base, rawfieldobj.Other");
        if (check[0] is not 1L || check[1] is not 1L || check[2] != null)
            throw new InvalidOperationException("the raw baseline does not serve the field as the binding does");
        _rawStaticFn = _rawStatic;
        _rawInstanceFn = _rawInstance;
    }

    // Kept in fields: KeraLua hands the delegates to native code. They check their arguments as the binding does
    // (self is an object of the bound type, the numbers are integers), in the C library's own way; the type name is
    // passed as a C string made once (KeraLua's string overload would convert it on every call).
    private static readonly IntPtr s_rawcalc = Marshal.StringToCoTaskMemUTF8("rawcalc");

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr luaL_checkudata(IntPtr L, int arg, IntPtr tname);

    private static readonly IntPtr s_rawcalcfield = Marshal.StringToCoTaskMemUTF8("rawcalcfield");

    private static readonly KeraLua.LuaFunction s_rawAdd = RawAdd, s_rawAddTo = RawAddTo, s_rawAddToField = RawAddToField, s_rawIndex = RawIndex,
        s_rawAddToUnchecked = RawAddToUnchecked;

    private LuaFunction Fn(string code) => (LuaFunction)_lua.DoString(code)[0]!;

    /// <summary>A function making <see cref="Loop"/> calls, the loop index as <c>i</c>.</summary>
    private LuaFunction Repeated(string call) => Fn($"return function() local s = 0 for i = 1, {Loop} do s = {call} end return s end");

    /// <summary>
    /// A global userdata holding a <see cref="BenchCalc"/>, under a metatable of its own whose method table has AddTo;
    /// the table is the __index, or the upvalue of <paramref name="index"/> when given.
    /// </summary>
    private void RawObject(string global, string metatable, KeraLua.LuaFunction addTo, KeraLua.LuaFunction? index = null)
    {
        _raw.NewMetaTable(metatable);
        _raw.NewTable();
        _raw.PushCFunction(addTo);
        _raw.SetField(-2, "AddTo");
        if (index != null) _raw.PushCClosure(index, 1);
        _raw.SetField(-2, "__index");
        _raw.Pop(1);
        var ud = _raw.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(ud, GCHandle.ToIntPtr(GCHandle.Alloc(new BenchCalc())));
        _raw.SetMetaTable(metatable);
        _raw.SetGlobal(global);
    }

    private static int RawAdd(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        l.PushInteger(BenchCalc.Add((int)l.CheckInteger(1), (int)l.CheckInteger(2)));
        return 1;
    }

    private static int RawAddTo(IntPtr p) => CheckedAddTo(p, s_rawcalc);

    private static int RawAddToField(IntPtr p) => CheckedAddTo(p, s_rawcalcfield);

    private static BenchCalc CheckedSelf(IntPtr p, IntPtr metatable) =>
        (BenchCalc)GCHandle.FromIntPtr(Marshal.ReadIntPtr(luaL_checkudata(p, 1, metatable))).Target!;

    private static int CheckedAddTo(IntPtr p, IntPtr metatable)
    {
        var l = Lua.FromIntPtr(p);
        l.PushInteger(CheckedSelf(p, metatable).AddTo((int)l.CheckInteger(2)));
        return 1;
    }

    private static int RawAddToUnchecked(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        var self = (BenchCalc)GCHandle.FromIntPtr(Marshal.ReadIntPtr(l.ToUserData(1))).Target!;
        l.PushInteger(self.AddTo((int)l.ToInteger(2)));
        return 1;
    }

    // A method from the table in the upvalue, else the one field; other keys are nil.
    private static int RawIndex(IntPtr p)
    {
        var l = Lua.FromIntPtr(p);
        l.PushCopy(2);
        if (l.RawGet(Lua.UpValueIndex(1)) != LuaType.Nil) return 1;
        l.Pop(1);
        if (l.ToString(2, false) != nameof(BenchCalc.Base)) return 0;
        l.PushInteger(CheckedSelf(p, s_rawcalcfield).Base);
        return 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw.Close();
        _lua.Dispose();
    }

    // ---- C# → Lua: dotted name, three arguments, results collected ----

    [Benchmark(Description = "C#→Lua CallFunction (binding)")]
    public object?[]? CallFunction() => _lua.CallPath("Mod.Add3", _args);

    [Benchmark(Description = "C#→Lua CallFunction (raw KeraLua)")]
    public object?[] CallFunctionRaw()
    {
        var l = _raw;
        var top = l.GetTop();
        l.GetGlobal("Mod");
        l.GetField(-1, "Add3");
        l.Remove(-2);
        l.PushInteger(1);
        l.PushInteger(2);
        l.PushInteger(3);
        l.PCall(3, -1, 0);
        var n = l.GetTop() - top;
        var r = new object?[n];
        for (var i = 0; i < n; i++) r[i] = l.IsInteger(top + 1 + i) ? l.ToInteger(top + 1 + i) : l.ToNumber(top + 1 + i);
        l.SetTop(top);
        return r;
    }

    // ---- C# → Lua: the receive path with a 1 KB payload ----

    [Benchmark(Description = "CallFunctionByReceive 1 KB (binding)")]
    public void Receive()
    {
        var b = _lua.BeginCall("Mod.Receive");
        _lua.PushArg(0L);
        _lua.PushArg(0x010203L);
        _lua.PushArg((ReadOnlySpan<byte>)_payload);
        _lua.EndCallNoResults(b);
    }

    [Benchmark(Description = "CallFunctionByReceive 1 KB (raw KeraLua)")]
    public void ReceiveRaw()
    {
        var l = _raw;
        var top = l.GetTop();
        l.GetGlobal("Mod");
        l.GetField(-1, "Receive");
        l.Remove(-2);
        l.PushInteger(0);
        l.PushInteger(0x010203);
        l.PushBuffer(_payload);
        l.PCall(3, 0, 0);
        l.SetTop(top);
    }

    // ---- Lua → C#: Loop calls per invocation ----

    [Benchmark(Description = "Lua→C# static x100k (binding)", OperationsPerInvoke = Loop)]
    public object? StaticCalls() => _boundStatic.Invoke();

    [Benchmark(Description = "Lua→C# static x100k (raw KeraLua)", OperationsPerInvoke = Loop)]
    public object? StaticCallsRaw() => _rawStaticFn.Invoke();

    [Benchmark(Description = "Lua→C# instance x100k (binding)", OperationsPerInvoke = Loop)]
    public object? InstanceCalls() => _boundInstance.Invoke();

    [Benchmark(Description = "Lua→C# instance x100k (raw KeraLua)", OperationsPerInvoke = Loop)]
    public object? InstanceCallsRaw() => _rawInstanceFn.Invoke();

    [Benchmark(Description = "Lua→C# instance x100k (raw KeraLua, field readable too)", OperationsPerInvoke = Loop)]
    public object? InstanceCallsRawWithField() => _rawFieldInstance.Invoke();

    [Benchmark(Description = "Lua→C# instance x100k (raw KeraLua, unchecked, no field)", OperationsPerInvoke = Loop)]
    public object? InstanceCallsRawUnchecked() => _rawUncheckedInstance.Invoke();
}
