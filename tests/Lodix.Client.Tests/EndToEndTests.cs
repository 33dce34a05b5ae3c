using Lodix.Publisher;
using Lodix.Shell.Boot;

namespace Lodix.Client.Tests;

/// <summary>The packaged sample game booted by the real client, twice on the same data directory.</summary>
public sealed class EndToEndTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    internal static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return d.FullName;
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }

    [Fact]
    public void A_fresh_data_directory_unpacks_through_the_privacy_notice_and_the_second_start_skips_unpacking()
    {
        var repo = Repo();
        var settingsFile = Path.Combine(repo, "game", "settings.dev.json");
        var packaged = Path.Combine(_dir, "packaged");
        Packaging.Package(Path.Combine(repo, "game", "content"), Path.Combine(repo, "game", "lua"), packaged, ShellSettings.Load(settingsFile));
        string[] common = ["--headless", "--settings", settingsFile, "--packaged-dir", packaged, "--data-dir", Path.Combine(_dir, "data")];

        var firstLog = Path.Combine(_dir, "first.log");
        var (code, error) = ClientAppTests.RunChild([.. common, "--log", firstLog, "--quit-after", "8", "--input", "0.5:click=LogoCanvas/Privacy/Card/BtnOK"], display: null);
        Assert.True(code == 0, error);
        var first = File.ReadAllText(firstLog);
        Assert.Contains("input: click on LogoCanvas/Privacy/Card/BtnOK done", first);
        Assert.Contains(":  from:", first);
        Assert.Contains("LoginScene shown", first);
        Assert.Contains(":  init.Init", first);
        Assert.Contains(":  ~GameManager was destroyed", first);
        // A good boot logs one line at error level, the unpack's count.
        Assert.Matches(@"^\[error\] [0-9:]+:  (\d+) / \1$", Assert.Single(File.ReadAllLines(firstLog), l => l.StartsWith("[error]") || l.StartsWith("[exception]")));
        // The start prints nothing of its own into the log (no bare "true" from the analytics switch).
        Assert.DoesNotContain(File.ReadAllLines(firstLog), l => l is "[info] true" or "[info] false");

        var secondLog = Path.Combine(_dir, "second.log");
        (code, error) = ClientAppTests.RunChild([.. common, "--log", secondLog, "--quit-after", "6"], display: null);
        Assert.True(code == 0, error);
        var second = File.ReadAllText(secondLog);
        Assert.DoesNotContain(":  from:", second); // nothing unpacked
        Assert.Contains(":  init.Init", second); // and no privacy notice to pass
    }
}
