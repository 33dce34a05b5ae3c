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

/// <summary>A test that reads an installed file (./lodix test installs it on Debian); skipped with the reason when it is missing.</summary>
public sealed class FileFactAttribute : FactAttribute
{
    public FileFactAttribute(string path)
    {
        if (!File.Exists(path)) Skip = $"{path} is not installed (Debian: fonts-wqy-microhei).";
    }
}
