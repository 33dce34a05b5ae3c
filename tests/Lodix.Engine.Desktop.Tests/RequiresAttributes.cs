namespace Lodix.Engine.Desktop.Tests;

/// <summary>A test that needs a real X display (./lodix test provides one through xvfb-run); skipped with the reason otherwise.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run under xvfb-run (./lodix test does) to open a real window.";
    }
}
