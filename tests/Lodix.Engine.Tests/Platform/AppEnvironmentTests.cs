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
        var env = new AppEnvironment { UrlOpener = u => { seen.Add(u); return true; } };
        Assert.Equal(opened, env.OpenURL(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Fact]
    public void BrowserCommandIsAnArgumentVector()
    {
        var (program, args) = AppEnvironment.BrowserCommand("https://x.test/a b&c");
        Assert.False(string.IsNullOrEmpty(program));
        Assert.Equal("https://x.test/a b&c", args[^1]);
    }

    [Fact]
    public void PersistentPathFollowsXdgDataHome()
    {
        if (!OperatingSystem.IsLinux()) return;
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/Lodix", AppEnvironment.DefaultPersistentPath("Lodix"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith(".local/share/Lodix", AppEnvironment.DefaultPersistentPath("Lodix"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }
}
