using System.Runtime.InteropServices;

namespace Lodix.Engine.Desktop.Platform;

/// <summary>
/// Loads the window's native libraries on a pool thread ahead of the main thread, which then finds them mapped
/// and relocated. Mesa's driver pulls in LLVM, whose loading alone takes the main thread some 30 ms. Only a head
/// start: a library that is missing or fails to load is left to the code that really needs it, which reports it.
/// </summary>
public static class NativePreload
{
    // SDL and the X11 libraries its video and input start open.
    private static readonly string[] s_window =
        ["libX11.so.6", "libXext.so.6", "libXcursor.so.1", "libXi.so.6", "libXrandr.so.2", "libXss.so.1", "libudev.so.1"];

    // The GL dispatcher, Mesa's GLX and Mesa's driver file (one file serves every Mesa driver name).
    private static readonly string[] s_graphics = ["libGL.so.1", "libGLX_mesa.so.0"];

    private static readonly string[] s_driverFolders =
        ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    /// <summary>SDL and what its start opens; call before the window is created.</summary>
    public static void BeginWindowLibraries()
    {
        if (!OperatingSystem.IsLinux()) return;
        Queue([Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.so.0"), .. s_window]);
    }

    /// <summary>
    /// The GL libraries and the driver; call once SDL has started. The loader holds one lock while a library loads,
    /// so started earlier this would hold up SDL's own loading on the main thread.
    /// </summary>
    public static void BeginGraphicsLibraries()
    {
        if (!OperatingSystem.IsLinux()) return;
        var driver = DriverFile(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"));
        Queue([.. s_graphics, .. driver is null ? Array.Empty<string>() : [driver]]);
    }

    /// <summary>Mesa's driver file in the folders of <paramref name="driversPath"/> (as LIBGL_DRIVERS_PATH: ':' between), else in the usual ones.</summary>
    internal static string? DriverFile(string? driversPath)
    {
        var named = driversPath?.Split(':', StringSplitOptions.RemoveEmptyEntries) ?? [];
        foreach (var folder in named.Length > 0 ? named : s_driverFolders)
        {
            var file = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(file)) return file;
        }
        return null;
    }

    private static void Queue(string[] libraries) => ThreadPool.UnsafeQueueUserWorkItem(static names =>
    {
        foreach (var name in names)
            NativeLibrary.TryLoad(name, out _);
    }, libraries, preferLocal: false);
}
