using System.Runtime.InteropServices;
using Lodix.Engine;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Engine.Desktop;
using Lodix.Engine.Desktop.Platform;
using Lodix.Engine.Desktop.UI;
using Lodix.Engine.Hosting;
using Lodix.Engine.Platform;
using Lodix.Engine.Threading;

namespace Lodix.Client;

/// <summary>Starts the client from its command line: window or headless, runs until quit, returns the exit code.</summary>
public static class ClientApp
{
    /// <summary>The path and name of the first scene; its "Main" object is where the shell starts.</summary>
    public const string FirstScenePath = BootScenes.FirstScene;

    /// <summary>An empty scene under the renderer's test pattern (<c>--test-pattern</c>).</summary>
    public const string TestPatternScene = "Scenes/TestPattern";

    /// <summary>
    /// The file in the data directory where a run records which methods the JIT compiled while it started; the next
    /// start compiles them on a background thread ahead of the main thread (multi-core JIT).
    /// </summary>
    public const string JitProfileFile = "startup.jitprofile";

    /// <param name="jitProfile">Record and replay <see cref="JitProfileFile"/>: once per process, so only the program's own start asks for it.</param>
    /// <param name="endHungTeardown">End the process when closing the window hangs (<see cref="TeardownWatchdog"/>): only the program's own start, never a host that runs it in-process.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, bool jitProfile = false, bool endHungTeardown = false)
    {
        try
        {
            var options = ClientOptions.Parse(args);
            if (options.Help)
            {
                output.WriteLine(ClientOptions.Usage);
                return ExitCodes.Ok;
            }
            CheckOutputFolders(options);
            if (!options.Headless) NativePreload.BeginWindowLibraries();
            if (!options.Gallery && !options.TestPattern) StartupWarmup.Begin();
            // Read and checked on a pool thread while the window's libraries start; a fault in the file is still
            // reported before any other (SettingsFirst), as if it had been read first.
            var settings = new Prefetched<ClientSettings>(() => ReadSettings(options));
            var environment = SettingsFirst(settings, () => CreateEnvironment(options));
            if (jitProfile)
            {
                System.Runtime.ProfileOptimization.SetProfileRoot(environment.PersistentDataPath);
                System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
            }
            using var preferences = new PreferencesAhead(environment);
            if (options.Headless)
            {
                ApplyFrameRate(environment, settings.Value, options);
                return RunHeadless(options, environment, preferences);
            }
            return RunWindow(options, settings, environment, preferences, endHungTeardown ? error : null);
        }
        catch (StartupException e)
        {
            error.WriteLine($"lodix: {e.Message}");
            return e.ExitCode;
        }
        finally
        {
            Lodix.Scripting.Debugging.ScriptDebugger.Current?.Dispose();
            ScriptProfile.FromStart = null;
        }
    }

    /// <summary>The settings a player build ships beside the program, read when no <c>--settings</c> is given.</summary>
    public const string ShippedSettingsFile = "settings.json";

    private static ClientSettings ReadSettings(ClientOptions options)
    {
        var file = options.SettingsFile ?? ShippedSettings();
        if (file == null) return ClientSettings.Default;
        var settings = ClientSettings.Load(file);
        ApplyShellSettings(settings, file);
        return settings;
    }

    private static string? ShippedSettings()
    {
        var file = Path.Combine(AppEnvironment.ShippedFilesPath(AppContext.BaseDirectory), ShippedSettingsFile);
        return File.Exists(file) ? file : null;
    }

    /// <summary>Runs a start step; when it fails, a fault of the settings file is reported instead, since it would have been found first.</summary>
    private static T SettingsFirst<T>(Prefetched<ClientSettings> settings, Func<T> step)
    {
        try
        {
            return step();
        }
        catch (StartupException)
        {
            _ = settings.Value;
            throw;
        }
    }

    /// <summary>Files the run writes go into folders that exist: a mistyped folder is refused, not created.</summary>
    internal static void CheckOutputFolders(ClientOptions options)
    {
        foreach (var (option, file) in new[] { ("--log", options.LogFile), ("--screenshot", options.Screenshot) })
        {
            if (file == null) continue;
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) throw new StartupException($"{option} {file}: the folder {folder} does not exist");
        }
    }

    /// <summary>The shell's deployment values (service addresses, keys, script tables) come from the same file.</summary>
    internal static void ApplyShellSettings(ClientSettings settings, string source)
    {
        try
        {
            Lodix.Shell.Boot.ShellSettings.Parse(ToJson(settings.Extra)).Apply();
        }
        catch (Exception e) when (e is InvalidDataException or System.Text.Json.JsonException)
        {
            throw new StartupException($"settings {source}: {e.Message.Split('\n')[0].Trim()}");
        }
    }

    private static string ToJson(Dictionary<string, System.Text.Json.JsonElement> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WritePropertyName(key);
                value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal static void ApplyFrameRate(AppEnvironment environment, ClientSettings settings, ClientOptions options)
    {
        if (settings.FrameRate is { } rate) environment.TargetFrameRate = rate;
        // The shell sets the game's rate once it starts; the test pattern runs no shell, so it takes that rate here.
        else if (options.TestPattern) environment.TargetFrameRate = global::Const.GameFrameRate;
    }

    internal static AppEnvironment CreateEnvironment(ClientOptions options)
    {
        var environment = new AppEnvironment();
        if (options.DataDir != null)
        {
            try
            {
                Directory.CreateDirectory(options.DataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"cannot create data directory {options.DataDir}: {e.Message}");
            }
            environment.PersistentDataPath = options.DataDir;
        }
        if (options.PackagedDir != null)
        {
            if (!Directory.Exists(options.PackagedDir)) throw new StartupException($"packaged directory {options.PackagedDir} does not exist");
            // The gallery and the test pattern read no package; the boot would stall on a folder without its file list.
            if (!options.Gallery && !options.TestPattern && !File.Exists(Path.Combine(options.PackagedDir, "files.txt")))
                throw new StartupException($"packaged directory {options.PackagedDir} is not a package: it has no files.txt");
            environment.StreamingAssetsPath = options.PackagedDir;
        }
        return environment;
    }

    /// <summary>Log file and first scene, the same for window and headless runs.</summary>
    internal static ScriptedInput? Prepare(EngineRuntime runtime, ClientOptions options, PreferencesAhead? preferences = null)
    {
        var logFile = options.LogFile ?? DefaultLogFile(runtime.App, options);
        try
        {
            runtime.Log.SetFile(logFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log asked for must be written; the default one is a convenience that never stops the game.
            if (options.LogFile != null) throw new StartupException($"cannot open log file {options.LogFile}: {e.Message}");
            runtime.Log.Warning($"cannot write the log {logFile}: {e.Message}");
        }
        try
        {
            // Opened now, so a database that cannot be used stops the start with its path instead of a stalled boot.
            if (preferences != null) preferences.HandTo(runtime);
            else _ = runtime.Preferences;
        }
        catch (Exception e) when (e is Lodix.Engine.Preferences.PreferenceStoreException or IOException or UnauthorizedAccessException)
        {
            throw new StartupException(e.Message);
        }
        // A new engine starts with a new manager registry (in-process reruns, tests).
        ScriptFramework.AppFacade.Instance.Clear();
        BootScenes.Register(runtime);
        runtime.Scenes.RegisterScene(TestPatternScene, _ => { });
        runtime.Scenes.SetBuildScenes([options.Gallery ? LoadGalleryBundle(runtime) : options.TestPattern ? TestPatternScene : FirstScenePath]);
        var input = options.Input.Count > 0 ? new ScriptedInput(runtime, options.Input.Select(ScriptedInput.Parse)) : null;
        input?.Install(hasDevices: !options.Headless);
        if (!options.Gallery && !options.TestPattern) NativeLayerSimulator.Install().SendCommands(options.Native);
        if (options.Watch != null) StartWatch(runtime, options.Watch);
        if (options.Debug is { } port) StartDebugger(runtime, port, options.Watch ?? Path.Combine("game", "lua"));
        if (options.Profile is { } profile)
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(profile))!;
            if (!Directory.Exists(folder)) throw new StartupException($"--profile {profile}: folder {folder} does not exist");
            ScriptProfile.FromStart = Path.GetFullPath(profile);
        }
        runtime.Scenes.LoadScene(0);
        runtime.Log.Info($"{runtime.App.ProductName} {runtime.App.Version} started ({(options.Headless ? "headless" : "window")})");
        return input;
    }

    /// <summary>
    /// Where the log goes without <c>--log</c>: into a data directory given on the command line (a run of its own keeps
    /// its log beside its data), otherwise the platform's log folder.
    /// </summary>
    internal static string DefaultLogFile(AppEnvironment app, ClientOptions options) =>
        Path.Combine(options.DataDir != null ? app.PersistentDataPath : UserFolders.Current.Logs(app.ProductName), LogFileName);

    /// <summary>The log's file name in its default place.</summary>
    public const string LogFileName = "lodix.log";

    /// <summary>The script watch lives as long as the engine: it hooks into the frame, outside the objects a restart destroys.</summary>
    private static void StartWatch(EngineRuntime runtime, string folder)
    {
        try
        {
            _ = new Lodix.Shell.Boot.ScriptWatch(runtime, folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"--watch {folder}: {e.Message}");
        }
    }

    /// <summary>The script debugger outlives restarts like the watch: its breakpoints go into each new interpreter.</summary>
    private static void StartDebugger(EngineRuntime runtime, int port, string sources)
    {
        Lodix.Scripting.Debugging.ScriptDebugger debugger;
        try
        {
            debugger = Lodix.Scripting.Debugging.ScriptDebugger.Start(port, sources);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new StartupException($"--debug {port}: cannot listen on 127.0.0.1:{port}: {e.Message}");
        }
        runtime.Log.MessageReceived += (message, _, type) => debugger.Output(message, type is Lodix.Engine.Logging.LogType.Log ? "stdout" : "stderr");
        runtime.Log.Info($"debugger listening on 127.0.0.1:{debugger.Port}");
    }

    /// <summary>Loads the gallery's bundle from the packaged resources ("res/gallery", made by ./lodix publish); returns its scene.</summary>
    private static string LoadGalleryBundle(EngineRuntime runtime)
    {
        var path = Path.Combine(runtime.App.StreamingAssetsPath, "res", "gallery");
        if (!File.Exists(path)) throw new StartupException($"gallery bundle {path} not found: publish the content (./lodix publish) and pass its folder with --packaged-dir");
        try
        {
            return AssetBundle.LoadFromFile(path).GetAllScenePaths()[0];
        }
        catch (AssetBundleLoadException e)
        {
            throw new StartupException(e.Message);
        }
    }

    private static int RunHeadless(ClientOptions options, AppEnvironment environment, PreferencesAhead preferences)
    {
        using var runtime = new EngineRuntime(environment: environment);
        // Signals first: the "started" line tells watchers they may now signal us.
        using var signals = new QuitOnSignals(runtime);
        var input = Prepare(runtime, options, preferences);
        using (var loop = new RealtimeLoop(runtime)) loop.Run(options.QuitAfter);
        runtime.SendApplicationQuit();
        input?.ReportUnfinished();
        runtime.Log.Info("Quit");
        return ExitCodes.Ok;
    }

    /// <param name="hungTeardown">Where to say that closing the window hung before the process is ended (null: wait for it).</param>
    private static int RunWindow(ClientOptions options, Prefetched<ClientSettings> pending, AppEnvironment environment, PreferencesAhead preferences, TextWriter? hungTeardown)
    {
        var host = SettingsFirst(pending, () =>
        {
            if (!HasDisplay()) throw new StartupException("no display (DISPLAY is not set); use --headless or run under xvfb-run");
            try
            {
                return new DesktopHost(environment);
            }
            catch (Exception e)
            {
                throw new StartupException($"cannot open the window: {e.Message}");
            }
        });
        var code = ExitCodes.StartupFailure;
        try
        {
            // The window is not shown before Run: its size from the settings still applies.
            var settings = pending.Value;
            ApplyFrameRate(environment, settings, options);
            host.SetWindowSize(settings.WindowWidth, settings.WindowHeight);
            DesktopUi.Attach(host);
            using var signals = new QuitOnSignals(host.Runtime);
            var input = Prepare(host.Runtime, options, preferences);
            if (Lodix.Scripting.Debugging.ScriptDebugger.Current is { } debugger) debugger.WhileStopped = host.KeepResponsive;
            if (input != null) input.TakeScreenshot = path => host.RequestScreenshot(path);
            host.ShowTestPattern = options.TestPattern;
            host.QuitAfterSeconds = options.QuitAfter;
            var awaited = options.Screenshot != null && options.ScreenshotOn != null;
            if (options.Screenshot is { } shot && options.ScreenshotOn is { } text)
            {
                void OnLine(string message, string stackTrace, Lodix.Engine.Logging.LogType type)
                {
                    if (!message.Contains(text, StringComparison.Ordinal)) return;
                    host.Runtime.Log.MessageReceived -= OnLine;
                    awaited = false;
                    host.RequestScreenshot(shot, host.Runtime.Time.RealtimeSinceStartup + options.ScreenshotAt);
                }
                host.Runtime.Log.MessageReceived += OnLine;
            }
            else if (options.Screenshot != null) host.RequestScreenshot(options.Screenshot, options.ScreenshotAt);
            try
            {
                host.Run();
            }
            catch (Exception e) when (host.Runtime.Time.FrameCount == 0)
            {
                // Failing before the first frame means the graphics device could not start.
                throw new StartupException($"cannot start graphics: {e.Message}");
            }
            input?.ReportUnfinished();
            var time = host.Runtime.Time;
            host.Runtime.Log.Info($"Ran {time.FrameCount} frames in {time.RealtimeSinceStartup:F1} s ({time.FrameCount / Math.Max(time.RealtimeSinceStartup, 1e-3):F1} per second), {host.DrawnFrames} drawn");
            host.Runtime.Log.Info("Quit");
            // A picture asked for and not written is a failed run, whatever else went well.
            if (host.FailedScreenshots > 0 || host.PendingScreenshots > 0 || awaited)
            {
                var why = host.FailedScreenshots > 0 ? "could not be written"
                    : awaited ? $"was not taken: no log line held \"{options.ScreenshotOn}\"" : "was not taken before the run ended";
                throw new StartupException($"screenshot {options.Screenshot} {why}");
            }
            code = ExitCodes.Ok;
        }
        finally
        {
            using (hungTeardown != null ? new TeardownWatchdog(hungTeardown, () => code) : null) host.Dispose();
        }
        return code;
    }

    private static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Ctrl+C and SIGTERM quit through the engine, so behaviours hear the quit and the exit code is 0. A main thread
    /// that does not quit within <see cref="GracePeriod"/> (a script looping for ever) or a second signal ends the
    /// process at once, with 128 + the signal's number.
    /// </summary>
    internal sealed class QuitOnSignals : IDisposable
    {
        public static readonly TimeSpan GracePeriod = TimeSpan.FromSeconds(5);

        private readonly List<PosixSignalRegistration> _registrations = new();
        private readonly EngineRuntime _runtime;
        private Timer? _grace;
        private int _received;

        public QuitOnSignals(EngineRuntime runtime)
        {
            _runtime = runtime;
            foreach (var (signal, name, number) in new[] { (PosixSignal.SIGINT, "SIGINT", 2), (PosixSignal.SIGTERM, "SIGTERM", 15) })
            {
                try
                {
                    _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                    {
                        context.Cancel = true;
                        OnSignal(name, number);
                    }));
                }
                catch (PlatformNotSupportedException)
                {
                    // Not every platform has every signal; the default handling stays for those.
                }
            }
        }

        private void OnSignal(string name, int number)
        {
            if (Interlocked.Increment(ref _received) > 1)
            {
                Exit($"{name} again: ending at once", number);
                return;
            }
            _runtime.Dispatcher.Enqueue(_runtime.App.Quit);
            _grace = new Timer(_ => Exit($"{name}: the main thread did not quit within {GracePeriod.TotalSeconds:0} s (a script may be looping); ending at once", number),
                null, GracePeriod, Timeout.InfiniteTimeSpan);
        }

        private void Exit(string reason, int number)
        {
            _runtime.Log.Error(reason);
            Environment.Exit(ExitCodes.Signalled(number));
        }

        public void Dispose()
        {
            _grace?.Dispose();
            foreach (var r in _registrations) r.Dispose();
        }
    }
}
