/*
 * Publishes content folders to bundles and checks the result as the engine sees it: repeatable
 * output, loadable assets, dependencies across bundles, and errors that leave no output. Some
 * tests publish the repository's game/content; the others write small sources through Source below
 * a temporary folder, with a bundle.json in each bundle's folder. Output goes to a folder beside
 * those sources, and it is loaded back while a HeadlessHost is alive. Badge is the component that
 * the hand-written templates name.
 */
using System.Security.Cryptography;
using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Publisher;

namespace Lodix.Publisher.Tests;

/// <summary>A component for hand-written test templates.</summary>
public sealed class Badge : Component
{
    public Sprite? Icon;
    /// <summary>
    /// Takes a prefab reference; the dependency and cycle cases tie their bundles together through
    /// it.
    /// </summary>
    public GameObject? Nested;
    public string Caption = "";
}

public sealed class ContentPublisherTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lodix-publish-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Climbs from the test binaries to the nearest folder holding Lodix.sln, so the depth of the
    /// build folder does not matter; running out of parents ends the loop and leads to the
    /// exception.
    /// </summary>
    internal static string RepoContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lodix.sln"))) return Path.Combine(d.FullName, "game", "content");
        throw new InvalidOperationException("The repository root is not above the test binaries.");
    }

    private string Source(string rel, string text) => Source(rel, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Overwrites a file that is already there, which the broken-source test relies on to replace
    /// its good widget.
    /// </summary>
    private string Source(string rel, byte[] data)
    {
        var path = Path.Combine(_root, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// Keys are relative with forward slashes, so one/common/ui and two/common/ui both become
    /// common/ui, and comparing two maps shows missing, extra and changed files alike.
    /// </summary>
    private static Dictionary<string, string> Md5s(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), f => Convert.ToHexString(MD5.HashData(File.ReadAllBytes(f))));

    [Fact]
    public void Two_runs_over_the_shipped_content_give_identical_files()
    {
        var first = Path.Combine(_root, "one");
        var second = Path.Combine(_root, "two");

        ContentPublisher.Publish(RepoContent(), first);
        ContentPublisher.Publish(RepoContent(), second);

        var a = Md5s(first);
        // The named files keep two empty outputs from counting as equal.
        Assert.Contains("common/ui", a.Keys);
        Assert.Contains("common/ui.dep", a.Keys);
        Assert.Contains("common/sound/sfx_button", a.Keys);
        Assert.Contains("common/font", a.Keys);
        Assert.Equal(a, Md5s(second));
    }

    [Fact]
    public void Shipped_content_loads_as_pictures_sound_and_a_single_cjk_face()
    {
        var output = Path.Combine(_root, "res");
        ContentPublisher.Publish(RepoContent(), output);
        using var host = new HeadlessHost();

        var ui = AssetBundle.LoadFromFile(Path.Combine(output, "common/ui"));
        Assert.Equal(new System.Numerics.Vector4(12, 12, 12, 12), ui.LoadAsset<Sprite>("button")!.Border);
        Assert.Equal(["icon_check", "icon_close", "icon_arrow"], ui.LoadAssetWithSubAssets("icons", typeof(Sprite)).Select(s => s.Name));
        var click = AssetBundle.LoadFromFile(Path.Combine(output, "common/sound/sfx_button")).LoadAllAssets<AudioClip>().Single();
        Assert.InRange(click.Length, 0.03f, 0.2f);
        // Length alone would also fit a silent clip.
        Assert.Contains(click.Samples, s => MathF.Abs(s) > 0.2f);
        var font = AssetBundle.LoadFromFile(Path.Combine(output, "common/font")).LoadAllAssets<Font>().Single();
        // A collection file can hold several faces; the published font must be a plain single-face
        // file.
        Assert.False(TrueTypeCollection.IsCollection(font.Data));
        Assert.Empty(AssetBundle.LoadFromFile(Path.Combine(output, "common/ui.dep")).LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetPath)!.GetAllDependencies("common/ui"));
    }

    [Fact]
    public void References_to_other_bundles_become_dependencies_listed_dependencies_first()
    {
        Source("ui/atlas/bundle.json", "{}");
        Source("ui/atlas/star.png", PngEncoder.Encode(4, 4, new byte[64]));
        Source("ui/badge/bundle.json", "{}");
        Source("ui/badge/badge.prefab", """{ "name": "Badge", "components": [ { "type": "Badge", "fields": { "Icon": { "$asset": "assets/res/ui/atlas/star.png", "bundle": "ui/atlas" } } } ] }""");
        Source("hall/bundle.json", "{}");
        // The shell's components are known to the publisher too.
        Source("hall/hall.prefab", """{ "name": "Hall", "components": [ { "type": "Badge", "fields": { "Nested": { "$asset": "assets/res/ui/badge/badge.prefab", "bundle": "ui/badge" } } }, { "type": "ScriptFramework.CoroutineComponent" } ] }""");
        var output = Path.Combine(_root, "res");

        var built = ContentPublisher.Publish(Path.Combine(_root, "content"), output);

        // hall names only ui/badge, but ui/badge needs ui/atlas, so both are listed and ui/atlas
        // comes first.
        Assert.Equal(["ui/atlas", "ui/badge"], built.Single(b => b.Name == "hall").Dependencies);
        using var host = new HeadlessHost();
        var manifest = AssetBundle.LoadFromFile(Path.Combine(output, "hall.dep")).LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetPath)!;
        Assert.Equal(["ui/atlas", "ui/badge"], manifest.GetAllDependencies("hall"));
        Assert.Equal(["ui/atlas"], manifest.GetAllDependencies("ui/badge"));
        // All three are loaded before the first asset is asked for, hall ahead of the bundles it
        // needs, so they are in place when LoadAsset has references to follow.
        foreach (var name in new[] { "hall", "ui/badge", "ui/atlas" }) AssetBundle.LoadFromFile(Path.Combine(output, name));
        var hall = EngineObject.Instantiate(AssetBundle.FindLoaded("hall")!.LoadAsset<GameObject>("hall")!);
        // Same, not Equal: the reference must lead to the one sprite of the loaded ui/atlas, not
        // to a second copy.
        Assert.Same(AssetBundle.FindLoaded("ui/atlas")!.LoadAsset<Sprite>("star"), hall.GetComponent<Badge>()!.Nested!.GetComponent<Badge>()!.Icon);
    }

    /// <summary>
    /// Each row is a file to write, its text and a part of the expected message. A reference
    /// without a bundle is looked up in the template's own bundle, hence bundle 'a' in the third
    /// row. In the cycle row the widget points at b/b.prefab, which already points back at the
    /// widget; in the last row a 9 by 9 rect does not fit the 4 by 4 picture.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSources => new()
    {
        { "a/widget.prefab", """{ "name": "W", "components": [ { "type": "Gadget" } ] }""", "a/widget.prefab: $.components[0].type: unknown component type 'Gadget'" },
        { "a/widget.prefab", """{ "name": "W", "components": [ { "type": "Badge", "fields": { "Caption": 3 } } ] }""", "a/widget.prefab: $.components[0].fields.Caption: expected a text" },
        { "a/widget.prefab", """{ "name": "W", "components": [ { "type": "Badge", "fields": { "Icon": { "$asset": "assets/res/a/none.png" } } } ] }""", "a/widget.prefab: missing referenced asset 'assets/res/a/none.png' in bundle 'a'" },
        { "a/widget.prefab", """{ "name": "W", "components": [ { "type": "Badge", "fields": { "Icon": { "$asset": "assets/res/b/b.prefab", "bundle": "b" } } } ] }""", "'assets/res/b/b.prefab' is a Prefab, which gives no Sprite" },
        { "a/widget.prefab", """{ "name": "W", "components": [ { "type": "Badge", "fields": { "Nested": { "$asset": "assets/res/b/b.prefab", "bundle": "b" } } } ] }""", "Bundle dependency cycle: a -> b -> a" },
        { "a/notes.docx", "x", "a/notes.docx: no importer for '.docx' files" },
        { "a/game.proto", "syntax = \"proto3\"; message Broken {", "a/game.proto: protoc failed" },
        { "a/art.png.sprites.json", """{ "sprites": [ { "name": "x", "rect": [0, 0, 9, 9] } ] }""", "sprite 'x' needs a rect [x, y, width, height] inside the 4×4 picture" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void Broken_source_fails_with_a_clear_message_and_writes_nothing(string file, string text, string expected)
    {
        Source("a/bundle.json", "{}");
        Source("a/art.png", PngEncoder.Encode(4, 4, new byte[64]));
        Source("b/bundle.json", "{}");
        Source("b/b.prefab", """{ "name": "B", "components": [ { "type": "Badge", "fields": { "Nested": { "$asset": "assets/res/a/widget.prefab", "bundle": "a" } } } ] }""");
        // Written before the row's own file, so a row for a/widget.prefab replaces it, while in
        // the other rows it stays and the reference from b resolves.
        Source("a/widget.prefab", """{ "name": "W" }""");
        Source(file, text);
        var output = Path.Combine(_root, "res");

        var e = Assert.Throws<ContentException>(() => ContentPublisher.Publish(Path.Combine(_root, "content"), output));

        Assert.Contains(expected, e.Message);
        // A failed run may not leave even an empty output folder behind.
        Assert.False(Directory.Exists(output));
    }
}
