using Lodix.Shell.Boot;

namespace Lodix.Publisher.Tests;

/// <summary>Content-network releases: signed manifests, deterministic bytes, versions that move only with changes.</summary>
public sealed class ReleasePublisherTests : IDisposable
{
    private const string Base = "http://127.0.0.1:1/files/";

    private readonly string _root = Directory.CreateTempSubdirectory("lodix-release-").FullName;
    private readonly ShellSettings _settings = new() { ArchivePassword = "rel-Test12" };
    private readonly string _key;
    private readonly string _public;

    public ReleasePublisherTests()
    {
        _key = Path.Combine(_root, "keys", "release.pem");
        _public = ReleasePublisher.NewKey(_key);
        Write("content/login/boot/bundle.json", "{}");
        Write("content/login/boot/hello.txt", "login");
        Write("content/hall/bundle.json", "{}");
        Write("content/hall/rules.txt", "rules");
        Write("content/mahjong/bundle.json", "{\"group\":\"mjflist\"}");
        Write("content/mahjong/tiles.txt", "tiles");
        Write("lua/Main.lua", "function Main() end");
        Write("lua/UpdateHelp/FlistManager.lua", "FlistManager = {}");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Release => Path.Combine(_root, "release");

    private void Write(string rel, string text)
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private Dictionary<string, ReleaseGroup> Publish() =>
        ReleasePublisher.Release(Path.Combine(_root, "content"), Path.Combine(_root, "lua"), Release, _settings, _key, Base).ToDictionary(g => g.Name);

    private Dictionary<string, byte[]> Snapshot() =>
        Directory.EnumerateFiles(Release, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(Release, f), File.ReadAllBytes);

    [Fact]
    public void Groups_get_signed_manifests_in_the_scripts_format_and_the_child_game_its_own_group()
    {
        var groups = Publish();
        Assert.Equal(["loginflist", "mainflist", "mjflist"], groups.Keys.Order());
        Assert.All(groups.Values, g => Assert.Equal(1, g.Version));
        foreach (var g in groups.Values)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Release, g.Manifest));
            Assert.True(ManifestSignature.Verify(bytes, [_public]), g.Name);
            Assert.False(ManifestSignature.Verify(bytes, [ReleasePublisher.NewKey(Path.Combine(_root, "keys", g.Name + ".pem"))]), "another key");
            Assert.True(ManifestSignature.TryReadRelease(bytes, out var group, out var version));
            Assert.Equal((g.Name, 1L), (group, version));
            var lines = File.ReadAllLines(Path.Combine(Release, g.Manifest));
            Assert.Equal("#release|" + g.Name + "|1", lines[0]);
            Assert.Equal("1|" + Base, lines[1]);
            foreach (var line in lines[2..^1])
            {
                var f = line.Split('|');
                var file = File.ReadAllBytes(Path.Combine(Release, "files", f[0]));
                Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(file)), f[1]);
                Assert.Equal(file.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), f[2]);
            }
        }
        Assert.Contains("res/mahjong|", File.ReadAllText(Path.Combine(Release, groups["mjflist"].Manifest)));
        Assert.DoesNotContain("res/mahjong|", File.ReadAllText(Path.Combine(Release, groups["mainflist"].Manifest)));
        Assert.Contains("lua/Main.lua|", File.ReadAllText(Path.Combine(Release, groups["mainflist"].Manifest)));
        Assert.Contains("res/login/boot|", File.ReadAllText(Path.Combine(Release, groups["loginflist"].Manifest)));
    }

    [Fact]
    public void Republishing_unchanged_content_keeps_every_byte_and_a_change_moves_only_its_group()
    {
        Publish();
        var first = Snapshot();
        var again = Publish();
        Assert.All(again.Values, g => Assert.False(g.Changed));
        Assert.Equal(first.Keys.Order(), Snapshot().Keys.Order());
        foreach (var (path, bytes) in Snapshot()) Assert.Equal(first[path], bytes);

        Write("content/hall/rules.txt", "new rules");
        var changed = Publish();
        Assert.Equal(2, changed["mainflist"].Version);
        Assert.True(changed["mainflist"].Changed);
        Assert.Equal(1, changed["loginflist"].Version);
        Assert.Equal(1, changed["mjflist"].Version);
        var now = Snapshot();
        // Only the changed bundle's bytes and the new manifest differ; the old manifest stays for clients mid-update.
        var differing = now.Where(kv => !first.TryGetValue(kv.Key, out var b) || !b.AsSpan().SequenceEqual(kv.Value)).Select(kv => kv.Key.Replace('\\', '/')).Order().ToList();
        Assert.Contains("manifests/mainflist/2.txt", differing);
        Assert.Contains("release.json", differing);
        Assert.Contains("files/res/hall", differing);
        Assert.DoesNotContain(differing, d => d.StartsWith("files/lua/", StringComparison.Ordinal) || d.StartsWith("manifests/loginflist", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Release, "manifests/mainflist/1.txt")));
    }

    [Fact]
    public void A_manifest_signed_before_the_group_and_version_line_is_signed_again_at_its_version()
    {
        var first = Publish();
        var path = Path.Combine(Release, first["mainflist"].Manifest);
        var current = File.ReadAllBytes(path);
        Assert.True(ManifestSignature.TrySplit(current, out var length, out _));
        var body = System.Text.Encoding.UTF8.GetString(current, 0, length);
        using var key = System.Security.Cryptography.ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(_key));
        File.WriteAllBytes(path, ManifestSignature.Sign(System.Text.Encoding.UTF8.GetBytes(body[(body.IndexOf('\n') + 1)..]), key));

        var again = Publish();
        Assert.Equal((1L, false), (again["mainflist"].Version, again["mainflist"].Changed));
        var bytes = File.ReadAllBytes(path);
        Assert.True(ManifestSignature.Verify(bytes, [_public]));
        Assert.True(ManifestSignature.TryReadRelease(bytes, out var group, out var version));
        Assert.Equal(("mainflist", 1L), (group, version));
    }

    [Fact]
    public void Child_games_are_not_packaged_with_the_application()
    {
        var result = ResourcePackager.Package(Path.Combine(_root, "content"), Path.Combine(_root, "lua"), Path.Combine(_root, "pkg"), _settings);
        var listed = File.ReadAllLines(Path.Combine(result.Folder, "files.txt")).Select(l => l.Split('|')[0]).ToList();
        Assert.DoesNotContain(listed, l => l.StartsWith("res/mahjong", StringComparison.Ordinal));
        Assert.Contains(listed, l => l.StartsWith("res/hall", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("no-slash-at-the-end", "must end with")]
    [InlineData(null, "does not exist")]
    public void Bad_arguments_are_refused_with_the_reason(string? baseUrl, string reason)
    {
        var key = baseUrl == null ? Path.Combine(_root, "missing.pem") : _key;
        var e = Assert.Throws<ContentException>(() =>
            ReleasePublisher.Release(Path.Combine(_root, "content"), Path.Combine(_root, "lua"), Release, _settings, key, baseUrl ?? Base));
        Assert.Contains(reason, e.Message);
        Assert.False(File.Exists(Path.Combine(Release, ReleasePublisher.ReleaseFile)));
    }

    [Fact]
    public void A_release_key_is_never_overwritten_and_is_readable_by_its_owner_only()
    {
        Assert.Throws<ContentException>(() => ReleasePublisher.NewKey(_key));
        Assert.Equal(_public, ReleasePublisher.PublicKey(_key));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_key));
    }
}
