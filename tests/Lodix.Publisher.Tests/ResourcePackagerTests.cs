using System.Security.Cryptography;
using ICSharpCode.SharpZipLib.Zip;
using Lodix.Shell.Boot;

namespace Lodix.Publisher.Tests;

public sealed class ResourcePackagerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lodix-package-").FullName;
    private readonly ShellSettings _settings = new() { ArchivePassword = "pack-Test7" };

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string rel, string text)
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private PackageResult Package(string outName)
    {
        Write("content/common/ui/bundle.json", "{}");
        Write("content/common/ui/hello.txt", "boot text");
        Write("content/hall/bundle.json", "{}");
        Write("content/hall/rules.txt", "rules");
        Write("content/extras/deep/bundle.json", "{}");
        Write("content/extras/deep/d.txt", "deep");
        Write("lua/Main.lua", "function Main() end");
        Write("lua/UpdateHelp/FlistManager.lua", "FlistManager = {}");
        return ResourcePackager.Package(Path.Combine(_root, "content"), Path.Combine(_root, "lua"), Path.Combine(_root, outName), _settings);
    }

    [Fact]
    public void Lists_every_file_with_md5_and_size_and_the_list_itself_last()
    {
        var result = Package("out");
        var lines = File.ReadAllLines(Path.Combine(result.Folder, "files.txt"));
        Assert.Equal("files.txt|0|0", lines[^1]);
        Assert.Contains("lua/scripts.rs", lines.Select(l => l.Split('|')[0]));
        Assert.Contains("res/common/ui", lines.Select(l => l.Split('|')[0])); // boot bundles stay loose
        Assert.Contains("res/extras.rs", lines.Select(l => l.Split('|')[0]));
        Assert.Contains("res/hall", lines.Select(l => l.Split('|')[0])); // a top-level bundle file is no group
        foreach (var line in lines[..^1])
        {
            var f = line.Split('|');
            var bytes = File.ReadAllBytes(Path.Combine(result.Folder, f[0]));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f[1]);
            Assert.Equal(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), f[2]);
        }
    }

    [Fact]
    public void Archives_open_with_the_settings_password_and_expand_into_their_folder()
    {
        var result = Package("out");
        using var zip = new ZipInputStream(File.OpenRead(Path.Combine(result.Folder, "res", "extras.rs"))) { Password = _settings.ArchivePassword };
        var names = new List<string>();
        while (zip.GetNextEntry() is { } e)
        {
            names.Add(e.Name);
            using var ms = new MemoryStream();
            zip.CopyTo(ms);
            Assert.True(ms.Length > 0);
        }
        Assert.Equal(["extras/deep", "extras/deep.dep"], names);

        using var wrong = new ZipInputStream(File.OpenRead(Path.Combine(result.Folder, "lua", "scripts.rs"))) { Password = "not-it" };
        Assert.ThrowsAny<Exception>(() => { wrong.GetNextEntry(); wrong.ReadByte(); });
    }

    [Fact]
    public void Manifests_describe_the_unpacked_files_by_group()
    {
        var result = Package("out");
        var main = File.ReadAllLines(Path.Combine(result.Folder, "mainflist.txt"));
        Assert.Equal("1|", main[0]);
        Assert.Contains(main, l => l.StartsWith("lua/Main.lua|", StringComparison.Ordinal));
        Assert.Contains(main, l => l.StartsWith("res/extras/deep|", StringComparison.Ordinal));
        Assert.Equal(["1|"], File.ReadAllLines(Path.Combine(result.Folder, "loginflist.txt")));
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes()
    {
        var a = Package("a");
        var b = Package("b");
        var filesA = Directory.GetFiles(a.Folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a.Folder, f)).Order().ToArray();
        Assert.Equal(filesA, Directory.GetFiles(b.Folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b.Folder, f)).Order());
        foreach (var f in filesA) Assert.Equal(File.ReadAllBytes(Path.Combine(a.Folder, f)), File.ReadAllBytes(Path.Combine(b.Folder, f)));
    }

    [Fact]
    public void Refuses_to_package_without_an_archive_password()
    {
        Assert.Throws<ContentException>(() => ResourcePackager.Package(_root, _root, Path.Combine(_root, "x"), new ShellSettings()));
    }
}
