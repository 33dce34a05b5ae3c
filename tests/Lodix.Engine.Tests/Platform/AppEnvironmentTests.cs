/*
 * Checks which addresses may be opened, how the browser command is built, and where user data,
 * logs and shipped files lie on each desktop system. The folder tests pass in the system, the
 * variables and the home folder instead of reading them from the machine, so the rows for all
 * three systems run on any of them.
 */
using Lodix.Engine.Platform;

namespace Lodix.Engine.Tests.Platform;

public sealed class AppEnvironmentTests
{
    [Theory]
    [InlineData("https://example.com/privacy?a=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///tmp/agreement.html", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("not a url; rm -rf /", false)]
    [InlineData("", false)]
    public void OpenUrlPassesOnlyWebAndFileAddresses(string url, bool opened)
    {
        var seen = new List<string>();
        // The delegate always reports success, so a false from OpenURL must come from the address
        // check, and the count shows whether the opener was reached.
        var env = new AppEnvironment { UrlOpener = u => { seen.Add(u); return true; } };
        Assert.Equal(opened, env.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void BrowserCommandIsAnArgumentVector()
    {
        var (program, args) = AppEnvironment.BrowserCommand("https://x.test/a b&c");
        Assert.False(string.IsNullOrEmpty(program));
        // The space and the ampersand arrive unchanged inside one final argument, neither split
        // nor quoted.
        Assert.Equal("https://x.test/a b&c", args[^1]);
    }

    /// <summary>
    /// A relative or empty variable counts as unset and gives the default under the home folder. A
    /// trailing backslash is not doubled, and the macOS row ignores the XDG variable.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=/tmp/xdg-data;XDG_STATE_HOME=/tmp/xdg-state", "/tmp/xdg-data/Lodix", "/tmp/xdg-state/Lodix")]
    [InlineData(DesktopSystem.Linux, "", "/home/ann/.local/share/Lodix", "/home/ann/.local/state/Lodix")]
    [InlineData(DesktopSystem.Linux, "XDG_DATA_HOME=relative/ignored;XDG_STATE_HOME=", "/home/ann/.local/share/Lodix", "/home/ann/.local/state/Lodix")]
    [InlineData(DesktopSystem.Windows, @"APPDATA=C:\Users\ann\AppData\Roaming;LOCALAPPDATA=D:\Local\", @"C:\Users\ann\AppData\Roaming\Lodix", @"D:\Local\Lodix\Logs")]
    [InlineData(DesktopSystem.Windows, "APPDATA=Roaming", @"C:\Users\ann\AppData\Roaming\Lodix", @"C:\Users\ann\AppData\Local\Lodix\Logs")]
    [InlineData(DesktopSystem.MacOS, "XDG_DATA_HOME=/tmp/xdg-data", "/Users/ann/Library/Application Support/Lodix", "/Users/ann/Library/Logs/Lodix")]
    public void DataAndLogFoldersFollowEachSystemsConvention(DesktopSystem system, string variables, string data, string logs)
    {
        // Splitting into at most two parts keeps any further equals sign in the value.
        // "XDG_STATE_HOME=" yields an empty string, while an absent name yields null from the
        // lookup below.
        var values = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);
        var home = system switch { DesktopSystem.Windows => @"C:\Users\ann", DesktopSystem.MacOS => "/Users/ann", _ => "/home/ann" };
        var folders = new UserFolders(system, name => values.GetValueOrDefault(name), home);
        Assert.Equal(data, folders.Data("Lodix"));
        Assert.Equal(logs, folders.Logs("Lodix"));
    }

    /// <summary>
    /// Only a folder ending in .app/Contents/MacOS is mapped to Resources. The last two rows each
    /// lack one part of that pattern and get the program folder back, without a trailing slash.
    /// </summary>
    [Theory]
    [InlineData("/Applications/Lodix.app/Contents/MacOS/", "/Applications/Lodix.app/Contents/Resources")]
    [InlineData("/opt/lodix-1.0.0-linux-x64/", "/opt/lodix-1.0.0-linux-x64")]
    [InlineData("/home/ann/build/Contents/MacOS", "/home/ann/build/Contents/MacOS")]
    [InlineData("/Lodix.app/MacOS/", "/Lodix.app/MacOS")]
    public void ShippedFilesLieInTheBundlesResourcesOrBesideTheProgram(string programFolder, string shipped)
    {
        Assert.Equal(shipped, AppEnvironment.ShippedFilesPath(programFolder));
    }
}
