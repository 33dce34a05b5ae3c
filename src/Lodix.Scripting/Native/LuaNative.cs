/*
 * Declares the Lua C functions as P/Invoke stubs and wraps them in small helpers that move
 * strings, bytes, fields and chunks between C# and the Lua stack. The helpers keep no state of
 * their own: the interpreter arrives as L, and arguments and results travel on its stack. Text
 * goes in as UTF-8 through PushString, or through Utf8Z where C expects a terminating zero, and
 * comes back through lua_tolstring with an explicit length. Macros of the C headers, such as
 * lua_pop and lua_pcall, are rebuilt here from exported functions.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lodix.Scripting.Native;

/// <summary>The Lua 5.4 C API as shipped by KeraLua's native library, called directly on the hot paths.</summary>
internal static unsafe partial class LuaNative
{
    private const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index of -1001000, below any real stack position, so the registry can be addressed
    /// like a stack slot.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -1000000 - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// Results of lua_type. TNONE (an index above the top) sorts below TNIL, so a test such as lt
    /// &lt;= TNIL catches a missing argument and an explicit nil alike.
    /// </summary>
    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    public const int LUA_OK = 0, LUA_YIELD = 1;

    /// <summary>
    /// Upvalues are numbered downwards from the registry index: UpvalueIndex(1) is -1001001 and
    /// UpvalueIndex(2) is -1001002. They have a meaning only inside a running C closure.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_REGISTRYINDEX - i;

    // The debug interface, for the sampling profiler's hook (lua_Debug is read by offset: see ScriptProfiler).
    [LibraryImport(Lib)] public static partial void lua_sethook(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> f, int mask, int count);
    /// <summary>
    /// Gives 0 when level lies beyond the call depth; only a nonzero result leaves ar identifying a
    /// call that lua_getinfo can describe.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_getstack(IntPtr L, int level, IntPtr ar);
    [LibraryImport(Lib)] public static partial int lua_getinfo(IntPtr L, byte* what, IntPtr ar);

    // Calls that never allocate nor run Lua code skip the GC transition.
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Gives 0 when the value has no integer form. isnum tells that apart from a real 0, and may be
    /// null when the caller has checked the value already.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    /// <summary>
    /// Pushes t[n] without metamethods and returns the type of what it pushed. A miss pushes nil,
    /// so the caller has a value to pop either way.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);

    [LibraryImport(Lib)] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_copy(IntPtr L, int from, int to);
    /// <summary>
    /// A number at idx is turned into a string in place on the stack, so calling this on a key
    /// during lua_next confuses the traversal.
    /// </summary>
    [LibraryImport(Lib)] public static partial IntPtr lua_tolstring(IntPtr L, int idx, out UIntPtr len);
    [LibraryImport(Lib)] public static partial IntPtr lua_pushlstring(IntPtr L, byte* s, UIntPtr len);
    /// <summary>
    /// Pops n values, which become upvalues 1 to n of the closure.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdatauv(IntPtr L, UIntPtr size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_getfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial void lua_setfield(IntPtr L, int idx, byte* k);
    [LibraryImport(Lib)] public static partial int lua_gettable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_settable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int data);
    [LibraryImport(Lib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib)] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_pushthread(IntPtr L);

    [LibraryImport(Lib)] public static partial IntPtr luaL_newstate();
    [LibraryImport(Lib)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, UIntPtr sz, byte* name, byte* mode);
    /// <summary>
    /// Pops the top value, stores it in table t and returns the integer key under which lua_rawgeti
    /// finds it again, until luaL_unref releases that key.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [LibraryImport(Lib)] public static partial IntPtr luaL_tolstring(IntPtr L, int idx, out UIntPtr len);
    [LibraryImport(Lib)] public static partial void luaL_where(IntPtr L, int lvl);
    [LibraryImport(Lib)] public static partial void lua_concat(IntPtr L, int n);

    /// <summary>
    /// A negative top counts from the current one: popping 1 is settop(-2), and popping 0 is
    /// settop(-1), which changes nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    /// <summary>
    /// Rotating by one moves the top value down to idx and shifts the others up: a b c with idx 1
    /// becomes c a b.
    /// </summary>
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    public static void lua_remove(IntPtr L, int idx)
    {
        // Brings the unwanted value to the top, where it can be popped: for idx 1, a b c becomes b
        // c a, then b c.
        lua_rotate(L, idx, -1);
        lua_pop(L, 1);
    }

    /// <summary>
    /// With no continuation given, the called function cannot yield across this call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);

    public static void PushString(IntPtr L, string s)
    {
        // A UTF-16 unit needs at most three UTF-8 bytes, so this bound needs no scan of the text.
        // A length of 170 gives 510 and uses the stack buffer; 171 gives 513 and takes the heap
        // path.
        var max = s.Length * 3;
        if (max <= 512)
        {
            // The extra byte keeps the buffer non-empty for an empty string. Lua copies the bytes
            // during the push, so the buffer need not outlive this method.
            var buf = stackalloc byte[max + 1];
            var n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (UIntPtr)n);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (UIntPtr)bytes.Length);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span has no address; Lua wants a valid pointer even for zero bytes.
        byte dummy = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, bytes.Length == 0 ? &dummy : p, (UIntPtr)bytes.Length);
    }

    /// <summary>The string at the index, or null when the value is neither a string nor a number.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        // Decoding goes by len and not up to a zero byte, so zeros inside the string survive.
        var p = lua_tolstring(L, idx, out var len);
        return p == IntPtr.Zero ? null : System.Text.Encoding.UTF8.GetString((byte*)p, (int)len);
    }

    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        if (p == IntPtr.Zero) return null;
        return new ReadOnlySpan<byte>((void*)p, (int)len).ToArray();
    }

    /// <summary>
    /// A view of Lua's own memory, not a copy: use it only while the string stays on the stack, and
    /// take ToBytes to keep the data. A value that is no string or number gives the same empty span
    /// as an empty string.
    /// </summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == IntPtr.Zero ? default : new ReadOnlySpan<byte>((void*)p, (int)len);
    }

    /// <summary>Text form of any value, as tostring gives it; pops nothing.</summary>
    public static string ToDisplayString(IntPtr L, int idx)
    {
        // Pushes the text as a new value, calling __tostring where the metatable has one. It is
        // decoded before the pop, since afterwards Lua may collect it.
        var p = luaL_tolstring(L, idx, out var len);
        var s = System.Text.Encoding.UTF8.GetString((byte*)p, (int)len);
        lua_pop(L, 1);
        return s;
    }

    /// <summary>
    /// Compiles without running. On LUA_OK the function is on top of the stack, otherwise the error
    /// message is; one value is pushed in both cases.
    /// </summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string name)
    {
        var nameBytes = Utf8Z(name);
        byte dummy = 0;
        fixed (byte* c = chunk)
        fixed (byte* n = nameBytes)
            return luaL_loadbufferx(L, chunk.Length == 0 ? &dummy : c, (UIntPtr)chunk.Length, n, null);
    }

    /// <summary>
    /// The array is one byte longer than the text and starts zeroed, so its last byte is the
    /// terminator: "abc" gives 4 bytes. An empty string still gives one byte, hence a valid pointer
    /// under fixed.
    /// </summary>
    public static byte[] Utf8Z(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>
    /// Pushes the field's value, nil when absent, and honours __index.
    /// </summary>
    public static void GetField(IntPtr L, int idx, string k)
    {
        fixed (byte* p = Utf8Z(k)) lua_getfield(L, idx, p);
    }

    /// <summary>
    /// Pops the value on top and stores it. idx is resolved before the pop, so a table just under
    /// the value is -2.
    /// </summary>
    public static void SetField(IntPtr L, int idx, string k)
    {
        fixed (byte* p = Utf8Z(k)) lua_setfield(L, idx, p);
    }

    public static void PushGlobalTable(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
}
