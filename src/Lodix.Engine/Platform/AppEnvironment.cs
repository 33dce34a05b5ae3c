using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.Platform;

/// <summary>Values the shell branches on: where it runs and how.</summary>
public enum RuntimePlatform
{
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Application paths, platform, version, frame rate and the quit request.</summary>
public sealed class AppEnvironment
{
    private string? _persistentDataPath;
    private string? _streamingAssetsPath;

    /// <summary>Where the application's own files are installed.</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory.TrimEnd('/', '\\');

    /// <summary>The writable data directory: XDG data home on Linux, %APPDATA% on Windows, Application Support on macOS.</summary>
    public string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentPath(ProductName);
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>The packaged resources that ship with the application, in its <see cref="ShippedFilesPath"/>.</summary>
    public string StreamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(ShippedFilesPath(DataPath), "StreamingAssets");
        set => _streamingAssetsPath = Path.GetFullPath(value);
    }

    /// <summary>
    /// Where the files that ship beside the program lie (packaged resources, settings): the bundle's "Resources"
    /// folder when the program runs from a macOS application bundle ("Name.app/Contents/MacOS"), else the program's own folder.
    /// </summary>
    public static string ShippedFilesPath(string programFolder)
    {
        var folder = programFolder.TrimEnd('/', '\\');
        var contents = Path.GetDirectoryName(folder);
        if (Path.GetFileName(folder) == "MacOS" && contents != null && Path.GetFileName(contents) == "Contents"
            && (Path.GetDirectoryName(contents) ?? "").EndsWith(".app", StringComparison.OrdinalIgnoreCase))
            return Path.Combine(contents, "Resources");
        return folder;
    }

    public string TemporaryCachePath => Path.Combine(Path.GetTempPath(), ProductName);

    public string ProductName { get; set; } = "Lodix";

    public RuntimePlatform Platform { get; set; } = DetectPlatform();

    public bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The application's version text.</summary>
    public string Version { get; set; } = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The engine's version text.</summary>
    public string EngineVersion { get; set; } = typeof(AppEnvironment).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>Frames per second the host aims for; -1 means the platform default (60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    public int EffectiveFrameRate => TargetFrameRate > 0 ? TargetFrameRate : 60;

    /// <summary>Screen sleep time-out in seconds; -1 never sleeps, -2 follows the system.</summary>
    public int SleepTimeout { get; set; } = -2;

    public bool RunInBackground { get; set; } = true;

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public bool IsQuitRequested { get; private set; }

    public event Action? QuitRequested;

    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Replaces how addresses are opened (tests, platforms without a browser).</summary>
    public Func<string, bool>? UrlOpener { get; set; }

    /// <summary>Opens an http, https or file address in the system's browser; anything else is refused.</summary>
    public bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file")) return false;
        if (UrlOpener != null) return UrlOpener(uri.AbsoluteUri);
        var (program, args) = BrowserCommand(uri.AbsoluteUri);
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The argument vector that opens an address; no shell ever parses it.</summary>
    public static (string Program, string[] Args) BrowserCommand(string url)
    {
        if (OperatingSystem.IsWindows()) return ("rundll32", ["url.dll,FileProtocolHandler", url]);
        if (OperatingSystem.IsMacOS()) return ("open", [url]);
        return ("xdg-open", [url]);
    }

    /// <summary>The platform's per-user data folder for the product (see <see cref="UserFolders"/>).</summary>
    public static string DefaultPersistentPath(string product) => UserFolders.Current.Data(product);

    private static RuntimePlatform DetectPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return RuntimePlatform.WindowsPlayer;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }
}

/// <summary>Size of the drawing surface in pixels and the area not covered by notches or bars.</summary>
public sealed class ScreenState
{
    private Rect? _safeArea;

    public int Width { get; private set; } = 1136;
    public int Height { get; private set; } = 640;
    public float Dpi { get; set; } = 96f;

    /// <summary>The whole screen unless the platform reports less.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public event Action<int, int>? Resized;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
