/*
 * Supplies bundle tests with ready-made content: tiny pictures and sounds, writers for an atlas, a
 * panel and a dependency manifest, and a folder to save them in. The static methods only build
 * data in memory; Save puts a writer's bytes on disk, and Dispose removes the folder with
 * everything in it.
 */
using System.Text;
using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;

namespace Lodix.Engine.Tests.Bundles;

/// <summary>Small bundles built in code with the engine's writer, saved under a temporary folder.</summary>
internal sealed class TestBundles : IDisposable
{
    public readonly string Folder = Directory.CreateTempSubdirectory("lodix-bundles-").FullName;

    /// <summary>
    /// Four zero bytes for each pixel; only the size of the picture matters to the tests.
    /// </summary>
    public static byte[] Png(int w, int h) => PngEncoder.Encode(w, h, new byte[w * h * 4]);

    /// <summary>
    /// A quiet sine wave of 8000 samples a second, so the default length gives 800 samples.
    /// </summary>
    public static byte[] Wav(float seconds = 0.1f) =>
        WavEncoder.Encode(Enumerable.Range(0, (int)(8000 * seconds)).Select(i => MathF.Sin(i * 0.3f) * 0.5f).ToArray(), 1, 8000);

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>"res/ui/atlas": a picture cut into two sprites and a click sound.</summary>
    public static BundleWriter Atlas()
    {
        // The sprites lie side by side, at x 0 and x 32 of a 64 pixel wide picture. Tests rely on
        // their order: btn_ok is 0 and btn_cancel is 1.
        var w = new BundleWriter("res/ui/atlas");
        w.AddAsset("assets/res/ui/atlas/buttons.png", AssetKind.Texture, Png(64, 32),
        [
            new SpriteInfo("btn_ok", [0, 0, 32, 32], Border: [4, 4, 4, 4]),
            new SpriteInfo("btn_cancel", [32, 0, 32, 32], Pivot: [0, 1]),
        ]);
        w.AddAsset("assets/res/ui/atlas/click.wav", AssetKind.Audio, Wav());
        return w;
    }

    /// <summary>"res/ui/panel": a template that uses a sprite of the atlas bundle.</summary>
    public static BundleWriter Panel()
    {
        var w = new BundleWriter("res/ui/panel");
        w.AddAsset("assets/res/ui/panel/panel.prefab", AssetKind.Prefab, Utf8("""
            { "id": 1, "name": "Panel", "components": [ { "type": "SampleWidget", "fields": {
                "Picture": { "$asset": "assets/res/ui/atlas/buttons.png", "bundle": "res/ui/atlas", "name": "btn_cancel" },
                "Target": { "$ref": 2 } } } ],
              "children": [ { "id": 2, "name": "Child" } ] }
            """));
        return w;
    }

    public static BundleWriter Dependencies(string bundle, params string[] deps)
    {
        var w = new BundleWriter(BundlePaths.DependencyFileOf(bundle));
        w.AddAsset(AssetBundleManifest.AssetPath, AssetKind.Manifest,
            new AssetBundleManifest(new Dictionary<string, string[]> { [bundle] = deps }).ToJson());
        return w;
    }

    public string Save(BundleWriter writer)
    {
        // The name contains slashes, so "res/ui/atlas" becomes nested folders that must be created
        // first. Saving the same name again overwrites the file.
        var path = Path.Combine(Folder, writer.Name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToBytes());
        return path;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
