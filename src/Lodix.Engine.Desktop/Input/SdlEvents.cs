using System.Runtime.InteropServices;
using Lodix.Engine.Input;

namespace Lodix.Engine.Desktop.Input;

/// <summary>
/// Watches SDL's event queue for mouse buttons and the wheel. MonoGame's mouse state is read once a frame, so a
/// press and release that both arrive between two reads (a tap on a touchpad, a quick click) would never be seen;
/// an event watch is called for every event as SDL queues it, so each one is kept, in order, until the frame
/// takes them. Also sets the window's minimum size, which MonoGame does not offer.
/// </summary>
internal sealed class SdlEvents : IDisposable
{
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    private const uint WheelFlipped = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchCall(EventFilter filter, IntPtr userdata);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void MinimumSizeCall(IntPtr window, int width, int height);

    /// <summary>A mouse event as SDL reported it: window pixels; wheel notches (positive away from the user).</summary>
    public readonly record struct Raw(InputEventKind Kind, PointerButton Button, int X, int Y, float Wheel);

    private readonly EventFilter _filter;
    private readonly WatchCall _delete;
    private readonly MinimumSizeCall? _minimumSize;
    private readonly List<Raw> _pending = new();
    private bool _disposed;

    private SdlEvents(IntPtr library)
    {
        // The delegate must live while SDL holds its pointer: until Dispose removes it.
        _filter = OnEvent;
        var add = Marshal.GetDelegateForFunctionPointer<WatchCall>(NativeLibrary.GetExport(library, "SDL_AddEventWatch"));
        _delete = Marshal.GetDelegateForFunctionPointer<WatchCall>(NativeLibrary.GetExport(library, "SDL_DelEventWatch"));
        if (NativeLibrary.TryGetExport(library, "SDL_SetWindowMinimumSize", out var min))
            _minimumSize = Marshal.GetDelegateForFunctionPointer<MinimumSizeCall>(min);
        add(_filter, IntPtr.Zero);
    }

    /// <summary>Installs the watch on the SDL that MonoGame loaded; null when there is none (another backend).</summary>
    public static SdlEvents? TryInstall()
    {
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out _) || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out _)) continue;
            return new SdlEvents(library);
        }
        return null;
    }

    private static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["SDL2.dll"];
        if (OperatingSystem.IsMacOS()) return [Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.0.dylib"), "libSDL2-2.0.0.dylib"];
        return [Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.so.0"), "libSDL2-2.0.so.0"];
    }

    /// <summary>Moves the events seen since the last call into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<Raw> into)
    {
        lock (_pending)
        {
            into.AddRange(_pending);
            _pending.Clear();
        }
    }

    /// <summary>The smallest client size the user can drag the window to.</summary>
    public void SetMinimumSize(IntPtr window, int width, int height) => _minimumSize?.Invoke(window, width, height);

    // Called by SDL for every queued event, on the thread that pumps events; it must never throw.
    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        try
        {
            var type = (uint)Marshal.ReadInt32(e, 0);
            Raw? raw = type switch
            {
                // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
                MouseButtonDown or MouseButtonUp when Button(Marshal.ReadByte(e, 16)) is { } b =>
                    new Raw(type == MouseButtonDown ? InputEventKind.PointerDown : InputEventKind.PointerUp, b, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24), 0),
                // SDL_MouseWheelEvent: type, timestamp, windowID, which, x, y, direction.
                MouseWheel => new Raw(InputEventKind.Scroll, PointerButton.Left, 0, 0,
                    Marshal.ReadInt32(e, 20) * ((uint)Marshal.ReadInt32(e, 24) == WheelFlipped ? -1 : 1)),
                _ => null,
            };
            if (raw is { } r)
                lock (_pending) _pending.Add(r);
        }
        catch
        {
            // Nothing may unwind into SDL; a lost event is better than a dead process.
        }
        return 1;
    }

    private static PointerButton? Button(byte sdlButton) => sdlButton switch
    {
        1 => PointerButton.Left,
        2 => PointerButton.Middle,
        3 => PointerButton.Right,
        _ => null,
    };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _delete(_filter, IntPtr.Zero);
    }
}
