using System.Runtime.InteropServices;

namespace Lodix.Scripting.Native;

/// <summary>
/// A tiny native function that calls a managed C-function body and, once that body has returned, raises its error or
/// yields for it. Lua raises errors with a long jump; the jump must never cross managed frames, so without this entry
/// every binding needs a Lua wrapper function to raise for it, an extra Lua call on every script-to-C# call.
/// The body returns its result count, -1 to raise the value on top of the stack, or -2 - n to yield n values.
/// Built for Linux on x86-64; elsewhere <see cref="TryCreate"/> gives null and the Lua wrappers serve.
/// </summary>
internal static unsafe partial class RaisingEntry
{
    public const int RaiseTop = -1;

    /// <summary>The yield code for <paramref name="results"/> values on top of the stack.</summary>
    public static int Yield(int results) => -2 - results;

    private static readonly Lock s_lock = new();
    private static bool s_tried;
    private static IntPtr s_entry;

    /// <summary>The native entry calling <paramref name="body"/> (made once per process), or zero where it cannot be made.</summary>
    public static IntPtr TryCreate(delegate* unmanaged[Cdecl]<IntPtr, int> body)
    {
        lock (s_lock)
        {
            if (s_tried) return s_entry;
            s_tried = true;
            if (Environment.GetEnvironmentVariable("LODIX_LUA_WRAPPERS") == "1") return IntPtr.Zero;
            if (RuntimeInformation.ProcessArchitecture != Architecture.X64 || !OperatingSystem.IsLinux()) return IntPtr.Zero;
            if (!NativeLibrary.TryLoad("lua54", typeof(RaisingEntry).Assembly, null, out var lua)
                || !NativeLibrary.TryGetExport(lua, "lua_error", out var error)
                || !NativeLibrary.TryGetExport(lua, "lua_yieldk", out var yieldk))
                return IntPtr.Zero;
            s_entry = Map(X64(body, error, yieldk));
            return s_entry;
        }
    }

    // System V x86-64: L arrives in rdi; rbx (callee-saved) keeps it across the call and keeps the stack aligned.
    private static byte[] X64(delegate* unmanaged[Cdecl]<IntPtr, int> body, IntPtr error, IntPtr yieldk)
    {
        var code = new List<byte>();
        void Emit(params byte[] b) => code.AddRange(b);
        void Imm64(IntPtr v) => code.AddRange(BitConverter.GetBytes((long)v));
        Emit(0x53);                         // push rbx
        Emit(0x48, 0x89, 0xFB);             // mov rbx, rdi
        Emit(0x48, 0xB8); Imm64((IntPtr)body); // mov rax, body
        Emit(0xFF, 0xD0);                   // call rax
        Emit(0x85, 0xC0);                   // test eax, eax
        Emit(0x78, 0x02);                   // js raise
        Emit(0x5B);                         // pop rbx
        Emit(0xC3);                         // ret
        // raise: the body has returned; the jump below leaves from native frames only.
        Emit(0x48, 0x89, 0xDF);             // mov rdi, rbx
        Emit(0x5B);                         // pop rbx
        Emit(0x83, 0xF8, 0xFF);             // cmp eax, -1
        Emit(0x75, 0x0C);                   // jne yield
        Emit(0x48, 0xB8); Imm64(error);     // mov rax, lua_error
        Emit(0xFF, 0xE0);                   // jmp rax
        // yield: n = -eax - 2 results, no continuation: lua_yieldk(L, n, 0, NULL)
        Emit(0xF7, 0xD8);                   // neg eax
        Emit(0x83, 0xE8, 0x02);             // sub eax, 2
        Emit(0x89, 0xC6);                   // mov esi, eax
        Emit(0x31, 0xD2);                   // xor edx, edx
        Emit(0x31, 0xC9);                   // xor ecx, ecx
        Emit(0x48, 0xB8); Imm64(yieldk);    // mov rax, lua_yieldk
        Emit(0xFF, 0xE0);                   // jmp rax
        return code.ToArray();
    }

    private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4;

    // Written while writable, then made executable and read-only; zero when the system refuses executable memory.
    private static IntPtr Map(byte[] code)
    {
        const int mapPrivate = 2, anonymous = 0x20;
        var size = (UIntPtr)4096;
        var page = mmap(IntPtr.Zero, size, ProtRead | ProtWrite, mapPrivate | anonymous, -1, IntPtr.Zero);
        if (page == IntPtr.Zero || page == new IntPtr(-1)) return IntPtr.Zero;
        Marshal.Copy(code, 0, page, code.Length);
        if (mprotect(page, size, ProtRead | ProtExec) != 0)
        {
            munmap(page, size);
            return IntPtr.Zero;
        }
        return page;
    }

    [LibraryImport("libc")] private static partial IntPtr mmap(IntPtr addr, UIntPtr length, int prot, int flags, int fd, IntPtr offset);
    [LibraryImport("libc")] private static partial int mprotect(IntPtr addr, UIntPtr length, int prot);
    [LibraryImport("libc")] private static partial int munmap(IntPtr addr, UIntPtr length);
}
