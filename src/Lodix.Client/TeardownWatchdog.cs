using System.Runtime.InteropServices;

namespace Lodix.Client;

/// <summary>
/// Bounds closing the window. Mesa's software rasteriser (llvmpipe, what Xvfb and machines without a GPU driver
/// use) can wait for ever joining its threads while SDL closes the X display. By then the engine has quit and closed
/// its log and data, so a close that outlasts <see cref="Limit"/> ends the process with the run's exit code instead
/// of leaving it hanging.
/// </summary>
internal sealed class TeardownWatchdog : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly Timer _timer;

    public TeardownWatchdog(TextWriter error, Func<int> exitCode)
    {
        _timer = new Timer(_ =>
        {
            error.WriteLine($"lodix: closing the window did not finish within {Limit.TotalSeconds:0} s (the graphics driver hangs); ending the process");
            error.Flush();
            EndNow(exitCode());
        }, null, Limit, Timeout.InfiniteTimeSpan);
    }

    public void Dispose() => _timer.Dispose();

    // The hung close holds the display's and the driver's locks: exit handlers that take them would hang too, so the
    // process ends without running them.
    private static void EndNow(int code)
    {
        if (OperatingSystem.IsLinux()) ExitWithoutHandlers(code);
        Environment.Exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitWithoutHandlers(int status);
}
