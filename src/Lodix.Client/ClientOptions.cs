using System.Globalization;

namespace Lodix.Client;

/// <summary>What the command line asked for.</summary>
public sealed record ClientOptions
{
    public string? DataDir { get; init; }
    public string? PackagedDir { get; init; }
    public string? SettingsFile { get; init; }
    public string? LogFile { get; init; }
    public bool Headless { get; init; }
    public double? QuitAfter { get; init; }
    public string? Screenshot { get; init; }
    public double ScreenshotAt { get; init; } = 1.0;
    public bool Help { get; init; }
    /// <summary>Opens the widget gallery instead of the first scene.</summary>
    public bool Gallery { get; init; }

    public const string Usage =
        "usage: Lodix.Client [--data-dir DIR] [--packaged-dir DIR] [--settings FILE] [--log FILE] [--headless] " +
        "[--quit-after SECONDS] [--screenshot FILE [--screenshot-at SECONDS]] [--gallery]";

    /// <summary>Parses the arguments; a <see cref="StartupException"/> names the first fault.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ClientOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var screenshotAtGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!seen.Add(name)) throw Bad($"{name} is given twice");
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : throw Bad($"{name} needs a value");
            switch (name)
            {
                case "--data-dir": options = options with { DataDir = NonEmpty(name, Value()) }; break;
                case "--packaged-dir": options = options with { PackagedDir = NonEmpty(name, Value()) }; break;
                case "--settings": options = options with { SettingsFile = NonEmpty(name, Value()) }; break;
                case "--log": options = options with { LogFile = NonEmpty(name, Value()) }; break;
                case "--headless": options = options with { Headless = true }; break;
                case "--quit-after": options = options with { QuitAfter = Seconds(name, Value()) }; break;
                case "--screenshot": options = options with { Screenshot = NonEmpty(name, Value()) }; break;
                case "--screenshot-at": options = options with { ScreenshotAt = Seconds(name, Value()) }; screenshotAtGiven = true; break;
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--gallery": options = options with { Gallery = true }; break;
                default: throw Bad($"unknown option {name}");
            }
        }
        if (screenshotAtGiven && options.Screenshot == null) throw Bad("--screenshot-at needs --screenshot");
        if (options.Screenshot != null && options.Headless) throw Bad("--screenshot needs a window; drop --headless");
        // Otherwise the run would end before the picture and still report success.
        if (options.Screenshot != null && options.QuitAfter is { } quit && options.ScreenshotAt > quit)
            throw Bad($"--screenshot-at {options.ScreenshotAt} is after --quit-after {quit}");
        return options;
    }

    private static string NonEmpty(string name, string value) => value.Length > 0 ? value : throw Bad($"{name} needs a value");

    private static double Seconds(string name, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value) || value < 0)
            throw Bad($"{name} needs a number of seconds ≥ 0, not '{text}'");
        return value;
    }

    private static StartupException Bad(string message) => new(message, ExitCodes.BadCommandLine);
}
