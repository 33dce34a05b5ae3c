using System.Runtime.InteropServices;

namespace Lodix.Scripting.Native;

/// <summary>
/// A tiny native function on the hot path of script-to-C# calls, built once per process (Linux x86-64; elsewhere
/// <see cref="CreateRaising"/> gives zero and Lua wrapper functions serve instead). It calls a managed C-function
/// body and, once that body has returned, raises its error or yields for it. Lua raises with a long jump, which must
/// never cross managed frames; without this entry every binding needs a Lua wrapper to raise for it, an extra Lua
/// call on every call. The body returns its result count, <see cref="RaiseTop"/> to raise the value on top of the
/// stack, or <see cref="Yield"/>(n) to yield n values. <c>LODIX_LUA_WRAPPERS=1</c> keeps the wrappers.
/// </summary>
internal static unsafe partial class NativeEntries
{
    public const int RaiseTop = -1;

    /// <summary>The code that yields <paramref name="results"/> values from the top of the stack.</summary>
    public static int Yield(int results) => -2 - results;

    /// <summary>The raising entry for <paramref name="body"/>, or zero where it cannot be made.</summary>
    public static IntPtr CreateRaising(delegate* unmanaged[Cdecl]<IntPtr, int> body)
    {
        if (!Usable(out var lua)
            || !NativeLibrary.TryGetExport(lua, "lua_error", out var error)
            || !NativeLibrary.TryGetExport(lua, "lua_yieldk", out var yieldk))
            return IntPtr.Zero;
        var code = new X64();
        var start = code.Raising((IntPtr)body, error, yieldk);
        var page = Map(code.Bytes);
        return page == IntPtr.Zero ? IntPtr.Zero : page + start;
    }

    /// <summary>
    /// A native <c>__index</c> for bound objects, or zero where it cannot be made. Its upvalue 1 is the method table,
    /// upvalue 2 the Lua function serving every other key (getters). A method is found with one raw lookup and no
    /// Lua call; any other key calls the fallback with (self, key), which may raise: only native frames lie between.
    /// </summary>
    public static IntPtr CreateIndex()
    {
        if (!Usable(out var lua)) return IntPtr.Zero;
        string[] names = ["lua_pushvalue", "lua_rawget", "lua_settop", "lua_rotate", "lua_callk"];
        var f = new IntPtr[names.Length];
        for (var i = 0; i < names.Length; i++)
            if (!NativeLibrary.TryGetExport(lua, names[i], out f[i])) return IntPtr.Zero;
        var code = new X64();
        var start = code.Index(f[0], f[1], f[2], f[3], f[4], LuaNative.UpvalueIndex(1), LuaNative.UpvalueIndex(2));
        var page = Map(code.Bytes);
        return page == IntPtr.Zero ? IntPtr.Zero : page + start;
    }

    private static bool Usable(out IntPtr lua)
    {
        lua = IntPtr.Zero;
        if (Environment.GetEnvironmentVariable("LODIX_LUA_WRAPPERS") == "1") return false;
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux()) return false;
        return NativeLibrary.TryLoad("lua54", typeof(NativeEntries).Assembly, null, out lua);
    }

    /// <summary>System V x86-64 code; L arrives in rdi, and rbx (callee-saved) keeps it and keeps the stack aligned for the call.</summary>
    private sealed class X64
    {
        private readonly List<byte> _code = new();

        public byte[] Bytes => _code.ToArray();

        private void Emit(params byte[] b) => _code.AddRange(b);

        private void MovRax(IntPtr v)
        {
            Emit(0x48, 0xB8);
            _code.AddRange(BitConverter.GetBytes((long)v));
        }

        private void Call(IntPtr f)
        {
            MovRax(f);
            Emit(0xFF, 0xD0); // call rax
        }

        private void MovEsi(int v)
        {
            Emit(0xBE);
            _code.AddRange(BitConverter.GetBytes(v));
        }

        private void MovEdx(int v)
        {
            Emit(0xBA);
            _code.AddRange(BitConverter.GetBytes(v));
        }

        private void CallL(IntPtr f)
        {
            Emit(0x48, 0x89, 0xDF); // mov rdi, rbx
            Call(f);
        }

        private void ReturnOne()
        {
            Emit(0xB8, 0x01, 0x00, 0x00, 0x00); // mov eax, 1
            Emit(0x5B);                         // pop rbx
            Emit(0xC3);                         // ret
        }

        public int Index(IntPtr pushvalue, IntPtr rawget, IntPtr settop, IntPtr rotate, IntPtr callk, int methods, int fallback)
        {
            var start = _code.Count;
            Emit(0x53);             // push rbx
            Emit(0x48, 0x89, 0xFB); // mov rbx, rdi
            MovEsi(2);
            CallL(pushvalue);       // push key
            MovEsi(methods);
            CallL(rawget);          // methods[key], its type in eax
            Emit(0x85, 0xC0);       // test eax, eax
            Emit(0x74, 0x00);       // jz miss (patched below)
            var jz = _code.Count;
            ReturnOne();
            _code[jz - 1] = checked((byte)(_code.Count - jz));
            // miss: (self, key, nil) -> fallback(self, key)
            MovEsi(-2);
            CallL(settop);
            MovEsi(fallback);
            CallL(pushvalue);
            MovEsi(1);
            MovEdx(1);
            CallL(rotate);
            MovEsi(2);
            MovEdx(1);
            Emit(0x31, 0xC9);       // xor ecx, ecx
            Emit(0x45, 0x31, 0xC0); // xor r8d, r8d
            CallL(callk);           // lua_callk(L, 2, 1, 0, NULL)
            ReturnOne();
            return start;
        }

        public int Raising(IntPtr body, IntPtr error, IntPtr yieldk)
        {
            var start = _code.Count;
            Emit(0x53);             // push rbx
            Emit(0x48, 0x89, 0xFB); // mov rbx, rdi
            Call(body);
            Emit(0x85, 0xC0);       // test eax, eax
            Emit(0x78, 0x02);       // js raise
            Emit(0x5B);             // pop rbx
            Emit(0xC3);             // ret
            // raise: the body has returned, so the jump below leaves from native frames only
            Emit(0x48, 0x89, 0xDF); // mov rdi, rbx
            Emit(0x5B);             // pop rbx
            Emit(0x83, 0xF8, 0xFF); // cmp eax, -1
            Emit(0x75, 0x0C);       // jne yield
            MovRax(error);
            Emit(0xFF, 0xE0);       // jmp rax: lua_error(L)
            // yield: n = -eax - 2 results, no continuation: lua_yieldk(L, n, 0, NULL)
            Emit(0xF7, 0xD8);       // neg eax
            Emit(0x83, 0xE8, 0x02); // sub eax, 2
            Emit(0x89, 0xC6);       // mov esi, eax
            Emit(0x31, 0xD2);       // xor edx, edx
            Emit(0x31, 0xC9);       // xor ecx, ecx
            MovRax(yieldk);
            Emit(0xFF, 0xE0);       // jmp rax
            return start;
        }
    }

    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4;

    // Written while writable, then made executable and read-only; zero when the system refuses executable memory.
    private static IntPtr Map(byte[] code)
    {
        const int mapPrivate = 2, mapAnonymous = 0x20;
        var size = (UIntPtr)4096;
        if (code.Length > 4096) return IntPtr.Zero;
        var page = mmap(IntPtr.Zero, size, ProtRead | ProtWrite, mapPrivate | mapAnonymous, -1, IntPtr.Zero);
        if (page == IntPtr.Zero || page == new IntPtr(-1)) return IntPtr.Zero;
        Marshal.Copy(code, 0, page, code.Length);
        if (mprotect(page, size, ProtRead | ProtExec) != 0)
        {
            _ = munmap(page, size);
            return IntPtr.Zero;
        }
        return page;
    }

    [LibraryImport("libc")] private static partial IntPtr mmap(IntPtr addr, UIntPtr length, int prot, int flags, int fd, IntPtr offset);
    [LibraryImport("libc")] private static partial int mprotect(IntPtr addr, UIntPtr length, int prot);
    [LibraryImport("libc")] private static partial int munmap(IntPtr addr, UIntPtr length);
}
