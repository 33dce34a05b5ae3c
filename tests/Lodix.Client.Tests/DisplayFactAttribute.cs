namespace Lodix.Client.Tests;

/// <summary>A test that opens the client's window; skipped with the reason when there is no X display (./lodix test provides one).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run under xvfb-run to open a window.";
    }
}

/// <summary>A theory that opens the client's window; skipped like <see cref="DisplayFactAttribute"/> without an X display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: run under xvfb-run to open a window.";
    }
}
