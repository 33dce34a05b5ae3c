using Lodix.Publisher;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

/// <summary>
/// A script host plus bundles published from small content sources into the unpacked data directory
/// (so the resource manager reads them from file:// addresses). The publisher runs an engine of its own,
/// so it publishes before this fixture's engine starts.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    public BundleFixture(Action<TestContent>? write = null)
    {
        var content = new TestContent();
        try
        {
            (write ?? (c => c.Standard()))(content);
            var published = content.Publish();
            Shell = new ShellFixture();
            CopyTree(published, ResDir);
        }
        finally
        {
            content.Dispose();
        }
        Directory.CreateDirectory(Shell.LuaDir);
        File.WriteAllText(Util.DataPath + "files.txt", "");
        Lua = Shell.StartLua();
        Res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource, Shell.Main);
        Res.Initialize(false);
    }

    public ShellFixture Shell { get; }
    public LuaManager Lua { get; }
    public ResourceManager Res { get; }
    public string ResDir => Util.DataPath + "res";

    /// <summary>
    /// Steps frames until no load is pending. Bundle files are read off the main thread and frames on the
    /// manual clock are instant, so the wait is bounded by real time.
    /// </summary>
    public void Settle(Func<bool>? done = null, double maxSeconds = 10)
    {
        done ??= () => Res.m_LoadRequests.Count == 0;
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        do
        {
            Shell.Host.Step();
            Thread.Yield();
        } while (!done() && DateTime.UtcNow < deadline);
        Assert.True(done(), "the loads did not finish");
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    public void Dispose() => Shell.Dispose();
}

/// <summary>Content sources in a temporary folder, published by the real publisher.</summary>
public sealed class TestContent : IDisposable
{
    public const string Png = "button.png";

    private readonly string _root = Directory.CreateTempSubdirectory("lodix-content-").FullName;

    public string Content => Path.Combine(_root, "content");

    /// <summary>The repository's own content folder (for a real picture).</summary>
    public static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return Path.Combine(d.FullName, "game", "content");
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }

    public void Source(string rel, string text)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Picture(string rel)
    {
        var path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Path.Combine(RepoContent(), "common", "ui", Png), path, true);
    }

    /// <summary>Copies a bundle folder of the repository's content.</summary>
    public void CopyRepo(string bundle)
    {
        var from = Path.Combine(RepoContent(), bundle);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Content, bundle, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    /// <summary>Marks a folder as a bundle.</summary>
    public void Bundle(string name) => Source(name + "/bundle.json", "{}");

    /// <summary>A template bundle whose object shows the icon of <paramref name="spriteBundle"/> (a dependency); <paramref name="extra"/> adds fields to the object.</summary>
    public void Panel(string name, string objectName, string? spriteBundle = "common/atlas", string extra = "")
    {
        Bundle(name);
        var image = spriteBundle is null ? "" : $$""", { "type": "Lodix.Engine.UI.Image", "fields": { "_sprite": { "$asset": "assets/res/{{spriteBundle}}/icon.png", "bundle": "{{spriteBundle}}" } } }""";
        Source($"{name}/{objectName}.prefab", $$"""{ "name": "{{objectName}}", "components": [ { "type": "Lodix.Engine.UI.RectTransform" }{{image}} ]{{extra}} }""");
    }

    /// <summary>The usual set: an atlas, two panels that use it, a panel without dependencies.</summary>
    public void Standard()
    {
        Bundle("common/atlas");
        Picture("common/atlas/Icon.png");
        Panel("ui/hall", "HallPanel");
        Panel("ui/shop", "ShopPanel");
        Panel("ui/plain", "PlainPanel", null);
    }

    /// <summary>Publishes the sources; returns the output folder.</summary>
    public string Publish()
    {
        var output = Path.Combine(_root, "res");
        ContentPublisher.Publish(Content, output);
        return output;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
