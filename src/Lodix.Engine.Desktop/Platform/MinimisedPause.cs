using System.Runtime.InteropServices;
using Lodix.Engine.Platform;

namespace Lodix.Engine.Desktop.Platform;

/// <summary>
/// Pauses the application while the window is minimised or hidden, and tells the host to run frames at a low
/// rate without drawing meanwhile, so a minimised client costs almost nothing. The host polls it once a frame.
/// </summary>
internal sealed class MinimisedPause(ApplicationState application, Func<bool> isMinimised)
{
    /// <summary>Frames per second while minimised: enough for the dispatcher and timers, nothing to draw.</summary>
    public const double MinimisedFrameRate = 5;

    /// <summary>Reads the window's state; replaceable so tests can minimise a window without a window manager.</summary>
    public Func<bool> IsWindowMinimised { get; set; } = OnceShown(isMinimised);

    // A window is hidden until its loop first shows it; that is no minimising, and the start must not run paused.
    private static Func<bool> OnceShown(Func<bool> isMinimised)
    {
        var shown = false;
        return () =>
        {
            var minimised = isMinimised();
            if (!minimised) shown = true;
            return shown && minimised;
        };
    }

    public bool IsMinimised { get; private set; }

    /// <summary>False while minimised: the frame draws nothing.</summary>
    public bool ShouldDraw => !IsMinimised;

    /// <summary>Reads the window's state and reports a change as a pause or resume.</summary>
    public void Poll()
    {
        var minimised = IsWindowMinimised();
        if (minimised == IsMinimised) return;
        IsMinimised = minimised;
        application.SetPaused(minimised);
    }

    /// <summary>The time between frames: the normal one, or the low rate while minimised.</summary>
    public TimeSpan FrameTime(TimeSpan normal) => IsMinimised ? TimeSpan.FromSeconds(1 / MinimisedFrameRate) : normal;

    private const uint WindowHidden = 0x8, WindowMinimized = 0x40;

    // The SDL library MonoGame ships under its versioned name ("SDL2" alone resolves to nothing on Linux), looked up
    // once: a failed lookup retried every frame cost milliseconds of file probing and an exception each time.
    private static readonly Lazy<GetWindowFlagsFunction?> s_getWindowFlags = new(FindGetWindowFlags);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint GetWindowFlagsFunction(IntPtr window);

    private static readonly string[] s_sdlNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so", "SDL2"];

    private static GetWindowFlagsFunction? FindGetWindowFlags()
    {
        foreach (var name in s_sdlNames)
        {
            if (NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var library)
                && NativeLibrary.TryGetExport(library, "SDL_GetWindowFlags", out var function))
                return Marshal.GetDelegateForFunctionPointer<GetWindowFlagsFunction>(function);
        }
        return null;
    }

    /// <summary>True when the SDL window is minimised or hidden; false when SDL cannot say.</summary>
    public static bool IsSdlWindowMinimised(IntPtr window)
    {
        if (window == IntPtr.Zero || s_getWindowFlags.Value is not { } getWindowFlags) return false;
        return (getWindowFlags(window) & (WindowHidden | WindowMinimized)) != 0;
    }
}
