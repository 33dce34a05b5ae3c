/*
 * Turns the command line into an immutable ClientOptions record and prints the help text from the
 * same type. Parse walks the arguments once, replacing the record with a changed copy for each
 * option, and only then checks the combinations, so the order of options does not affect those
 * checks. The small helpers below it vet single values, and faults they find leave as a
 * StartupException built by Bad. The switch in Parse and the Options table are separate lists: a
 * new option needs an entry in both, or it works without showing in the help, or the reverse.
 */
using System.Globalization;

namespace Lodix.Client;

/// <summary>What the command line asked for.</summary>
public sealed record ClientOptions
{
    /// <summary>
    /// For the nullable options null means "not given". Parse refuses an empty string for them, so
    /// after parsing they are either null or hold text.
    /// </summary>
    public string? DataDir { get; init; }
    public string? PackagedDir { get; init; }
    public string? SettingsFile { get; init; }
    public string? LogFile { get; init; }
    public bool Headless { get; init; }
    public double? QuitAfter { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// The default also takes part in the check against QuitAfter: --screenshot with --quit-after
    /// 0.5 and no --screenshot-at is refused, because 1 &gt; 0.5.
    /// </summary>
    public double ScreenshotAt { get; init; } = 1.0;
    /// <summary>When set, <see cref="ScreenshotAt"/> counts from the first log line holding this text.</summary>
    public string? ScreenshotOn { get; init; }
    public bool Help { get; init; }
    /// <summary>Opens the widget gallery instead of the first scene.</summary>
    public bool Gallery { get; init; }
    /// <summary>Shows the renderer's test pattern over an empty scene instead of starting the shell.</summary>
    public bool TestPattern { get; init; }
    /// <summary>Simulated native-layer messages "[SECONDS:]Method[=text]", in order (repeatable).</summary>
    public IReadOnlyList<string> Native { get; init; } = NoValues;
    /// <summary>Timed input "[SECONDS:]click=X,Y | click=Path | key=Name", in order (repeatable).</summary>
    public IReadOnlyList<string> Input { get; init; } = NoValues;
    /// <summary>Script sources to republish on save, restarting the scripts (development only).</summary>
    public string? Watch { get; init; }
    /// <summary>Serve the Debug Adapter Protocol on 127.0.0.1 at this port (0: a free one) for an editor's debugger.</summary>
    public int? Debug { get; init; }
    /// <summary>Sample the scripts' call stacks into this file (speedscope JSON), written at quit.</summary>
    public string? Profile { get; init; }

    /// <summary>
    /// Record equality compares the two lists by reference, so sharing this one array lets records
    /// without native or input entries still compare equal.
    /// </summary>
    private static readonly string[] NoValues = [];
    /// <summary>
    /// Names listed here skip the duplicate check, so their cases in Parse must append to a list; a
    /// plain assignment would silently drop the earlier value.
    /// </summary>
    private static readonly HashSet<string> Repeatable = ["--native", "--input"];

    /// <summary>Every option with its one-line meaning, as <c>--help</c> prints them.</summary>
    public static readonly IReadOnlyList<(string Option, string Meaning)> Options =
    [
        ("--data-dir DIR", "the writable (persistent) data directory; default: Lodix in the XDG data home, %APPDATA% or Application Support"),
        ("--packaged-dir DIR", "the packaged resources directory (must hold files.txt)"),
        ("--settings FILE", "the deployment settings file: one JSON object, at most 1 MB"),
        ("--log FILE", "write the engine log to FILE (size-capped, rotated to FILE.1; its folder must exist); default: lodix.log in --data-dir, else the platform's log folder"),
        ("--headless", "run without a window on the real clock"),
        ("--quit-after SECONDS", "quit after that many seconds"),
        ("--screenshot FILE", "write a PNG of the rendered frame (window only; its folder must exist; exit 1 when it cannot be written)"),
        ("--screenshot-at SECONDS", "when to take the screenshot (default 1)"),
        ("--screenshot-on TEXT", "count --screenshot-at from the first log line holding TEXT (exit 1 when none comes)"),
        ("--gallery", "open the widget gallery (the bundle res/gallery under --packaged-dir) instead of the first scene"),
        ("--test-pattern", "show the renderer's test pattern over an empty scene instead of starting the shell"),
        ("--native \"[SECONDS:]Method[=text]\"", "(repeatable) deliver a simulated native-layer callback"),
        ("--input \"[SECONDS:]click=X,Y\"", "(repeatable) a timed click at design coordinates (1136x640, from the top left)"),
        ("--input \"[SECONDS:]click=Root/Child/Name\"", "a click on the middle of an object by its scene path, once it is shown"),
        ("--input \"[SECONDS:]key=Name\"", "a key press (Enter, Escape, A, ...)"),
        ("--input \"[SECONDS:]hover=X,Y\"", "rest the pointer at design coordinates until the next click (shows tooltips)"),
        ("--input \"[SECONDS:]shot=FILE\"", "write a PNG of the window then (window only)"),
        ("--watch DIR", "development: republish the scripts of DIR (e.g. game/lua) on save and restart them in the running client"),
        ("--debug PORT", "serve the script debugger (Debug Adapter Protocol) on 127.0.0.1:PORT, 0 picks a free port; an editor attaches to it"),
        ("--profile FILE", "sample the scripts' call stacks (C# calls as their own frames) into FILE, speedscope JSON, written at quit; its folder must exist"),
        ("--help", "print this list"),
    ];

    public static string Usage
    {
        get
        {
            // The longest option text sets the column: here it is the click by scene path with 41
            // characters, so meanings start after 2 + 41 + 2 = 45 characters.
            var width = Options.Max(o => o.Option.Length);
            return "usage: Lodix.Client [options]\n" + string.Join("\n", Options.Select(o => "  " + o.Option.PadRight(width) + "  " + o.Meaning));
        }
    }

    /// <summary>Parses the arguments; a <see cref="StartupException"/> names the first fault.</summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ClientOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // ScreenshotAt has a default, so its value cannot tell an explicit "--screenshot-at 1"
        // from none at all; this flag can.
        var screenshotAtGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Add must run for each name, as it both records and tests it. The comparison is by
            // exact spelling, so --help and -h count as different names.
            if (!seen.Add(name) && !Repeatable.Contains(name)) throw Bad($"{name} is given twice");
            // Taking a value moves the loop's own index: for "--log a.log --headless" it goes from
            // 0 to 1 here and the loop steps on to 2. Call it once per option, since a second call
            // would consume another argument. Text starting with "--" counts as the next option,
            // while "-1" passes and is left to the value's own check.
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
                case "--screenshot-on": options = options with { ScreenshotOn = NonEmpty(name, Value()) }; break;
                case "--watch": options = options with { Watch = NonEmpty(name, Value()) }; break;
                case "--debug": options = options with { Debug = Port(name, Value()) }; break;
                case "--profile": options = options with { Profile = NonEmpty(name, Value()) }; break;
                // Parsing goes on after this, so a later fault still throws even though help was
                // asked for.
                case "--help" or "-h": options = options with { Help = true }; break;
                case "--gallery": options = options with { Gallery = true }; break;
                case "--test-pattern": options = options with { TestPattern = true }; break;
                // Builds a new list with the entry at the end, which keeps the order of the
                // command line.
                case "--native": options = options with { Native = [.. options.Native, Checked(name, Value(), t => NativeLayerSimulator.ParseCommand(t))] }; break;
                case "--input": options = options with { Input = [.. options.Input, Checked(name, Value(), t => ScriptedInput.Parse(t))] }; break;
                // A stray value ends up here too: in "--headless x" the flag takes no value, so x
                // is read as an option name.
                default: throw Bad($"unknown option {name}");
            }
        }
        if (options.Gallery && options.TestPattern) throw Bad("--gallery and --test-pattern exclude each other");
        // Tested against null rather than 0, because port 0 is a valid request.
        if (options.Debug != null && (options.Gallery || options.TestPattern)) throw Bad("--debug needs the game, not --gallery or --test-pattern");
        if (options.Watch != null && (options.Gallery || options.TestPattern)) throw Bad("--watch needs the game, not --gallery or --test-pattern");
        if (screenshotAtGiven && options.Screenshot == null) throw Bad("--screenshot-at needs --screenshot");
        if (options.ScreenshotOn != null && options.Screenshot == null) throw Bad("--screenshot-on needs --screenshot");
        if (options.Screenshot != null && options.Headless) throw Bad("--screenshot needs a window; drop --headless");
        // Otherwise the run would end before the picture and still report success.
        if (options.Screenshot != null && options.QuitAfter is { } quit && options.ScreenshotAt > quit)
            throw Bad($"--screenshot-at {options.ScreenshotAt} is after --quit-after {quit}");
        return options;
    }

    /// <summary>The value when <paramref name="parse"/> accepts it; its complaint otherwise.</summary>
    private static string Checked(string name, string value, Action<string> parse)
    {
        try
        {
            // Only run for its exception; the result is dropped and the text itself is stored.
            // Exceptions other than FormatException pass through unchanged.
            parse(value);
        }
        catch (FormatException e)
        {
            throw Bad($"{name}: {e.Message}");
        }
        return value;
    }

    /// <summary>
    /// Value lets an empty argument through, as in --log "", so it is caught here with the same
    /// message as a missing one.
    /// </summary>
    private static string NonEmpty(string name, string value) => value.Length > 0 ? value : throw Bad($"{name} needs a value");

    private static double Seconds(string name, string text)
    {
        // The invariant culture makes "1.5" mean the same on every machine; "1e3" gives 1000 and
        // "1,5" is refused. IsFinite is needed because NaN would pass the value < 0 test.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value) || value < 0)
            throw Bad($"{name} needs a number of seconds ≥ 0, not '{text}'");
        return value;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to parse and no lower
    /// bound is needed. 70000 parses but fails the range, and a number too big for an int fails in
    /// TryParse.
    /// </summary>
    private static int Port(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port : throw Bad($"{name} needs a port number from 0 to 65535, not '{text}'");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// conditional expressions and the compiler sees that the path ends.
    /// </summary>
    private static StartupException Bad(string message) => new(message, ExitCodes.BadCommandLine);
}
