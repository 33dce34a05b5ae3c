namespace Lodix.Publisher.Tests;

public sealed class PlayerBuildsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lodix-playerbuilds-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("""{ "archivePassword": "p", "scriptWatchdogSeconds": 10 }""", "scriptWatchdogSeconds is a development aid")]
    [InlineData("""{ "archivePassword": "p", "autoPlay": true }""", "autoPlay is for automated runs")]
    [InlineData("""{ "archivePassword": "p", "trustedManifestKeys": ["-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----"] }""", "trustedManifestKeys holds a private key")]
    [InlineData("""{ "archivePassword": 5 }""", "archivePassword")]
    [InlineData("", "settings")]
    public void A_player_build_refuses_development_settings(string json, string reason)
    {
        var file = Path.Combine(_dir, "s.json");
        File.WriteAllText(file, json);
        var e = Assert.Throws<ContentException>(() => PlayerBuilds.ReleaseSettings(file));
        Assert.Contains(reason, e.Message);
        Assert.Contains(file, e.Message);
    }

    [Theory]
    [InlineData("linux-arm", "unknown runtime identifier 'linux-arm'")]
    [InlineData("win10-x64", "unknown runtime identifier 'win10-x64'")]
    public void Unknown_platforms_are_refused_before_anything_is_built(string rid, string reason)
    {
        var e = Assert.Throws<ContentException>(() => PlayerBuilds.Make(new PlayerBuilds.Request("client.csproj", _dir, [rid]), TextWriter.Null));
        Assert.Contains(reason, e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void The_shipped_release_settings_pass()
    {
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Lodix.sln"))) repo = Path.GetDirectoryName(repo.TrimEnd('/'))!;
        Assert.Equal(0, PlayerBuilds.ReleaseSettings(Path.Combine(repo, "game", "settings.release.json")).ScriptWatchdogSeconds);
    }
}
