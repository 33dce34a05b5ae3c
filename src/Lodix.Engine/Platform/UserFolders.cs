namespace Lodix.Engine.Platform;

/// <summary>The desktop systems whose conventions decide where a user's files go.</summary>
public enum DesktopSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where per-user data and logs go by each desktop system's convention: the XDG base directories on Linux
/// (data home, state home), the roaming and local application data folders on Windows, and Application Support
/// and Logs below the home's Library on macOS. A variable that is unset, empty or not an absolute path is ignored,
/// as the conventions ask.
/// </summary>
public sealed class UserFolders(DesktopSystem system, Func<string, string?> variable, string home)
{
    /// <summary>The folders of the system this process runs on.</summary>
    public static UserFolders Current { get; } = new(
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The product's writable data directory.</summary>
    public string Data(string product) => system switch
    {
        DesktopSystem.Windows => Join(Rooted("APPDATA") ?? Join(home, "AppData", "Roaming"), product),
        DesktopSystem.MacOS => Join(home, "Library", "Application Support", product),
        _ => Join(Rooted("XDG_DATA_HOME") ?? Join(home, ".local", "share"), product),
    };

    /// <summary>The folder the product's log goes to.</summary>
    public string Logs(string product) => system switch
    {
        // Logs stay on the machine: the local folder, not the roaming one that follows the user around.
        DesktopSystem.Windows => Join(Rooted("LOCALAPPDATA") ?? Join(home, "AppData", "Local"), product, "Logs"),
        DesktopSystem.MacOS => Join(home, "Library", "Logs", product),
        _ => Join(Rooted("XDG_STATE_HOME") ?? Join(home, ".local", "state"), product),
    };

    private char Separator => system == DesktopSystem.Windows ? '\\' : '/';

    private string? Rooted(string name)
    {
        var value = variable(name);
        if (string.IsNullOrEmpty(value)) return null;
        var rooted = system == DesktopSystem.Windows
            ? value.Length >= 3 && char.IsAsciiLetter(value[0]) && value[1] == ':' && value[2] is '\\' or '/' || value.StartsWith(@"\\", StringComparison.Ordinal)
            : value[0] == '/';
        return rooted ? value : null;
    }

    private string Join(string first, params string[] rest)
    {
        var path = first.TrimEnd('/', '\\');
        foreach (var part in rest) path += Separator + part;
        return path;
    }
}
