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
    public Func<bool> IsWindowMinimised { get; set; } = isMinimised;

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

    [DllImport("SDL2", EntryPoint = "SDL_GetWindowFlags")]
    private static extern uint GetWindowFlags(IntPtr window);

    /// <summary>True when the SDL window is minimised or hidden; false when SDL cannot say.</summary>
    public static bool IsSdlWindowMinimised(IntPtr window)
    {
        if (window == IntPtr.Zero) return false;
        try
        {
            return (GetWindowFlags(window) & (WindowHidden | WindowMinimized)) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
