/*
 * Checks the JSON form of the bundle index and of the dependency manifest. The index is read twice
 * from the same text, once with the engine's own options and once through reflection, and both
 * results must agree. The manifest is written and read back.
 */
using System.Text.Json;
using Lodix.Engine.Bundles;
using Xunit;

namespace Lodix.Engine.Tests.Bundles;

public class BundleIndexJsonTests
{
    // The index is read with generated metadata; it must give what reflection gives, defaults of left-out keys included.
    [Theory]
    [InlineData("""{"name":"ui","assets":[],"scenes":[]}""")]
    [InlineData("""{"name":"ui","assets":[{"path":"a.png","kind":"Texture","sprites":[{"name":"s","rect":[0,0,4,4]}]}],"scenes":["s.scene"],"format":2}""")]
    [InlineData("""{"name":"ui","assets":[{"path":"a.png","kind":"Texture","sprites":[{"name":"s","rect":[0,0,4,4],"pivot":[0.5,0.5],"pixelsPerUnit":50}]},{"path":"b.ogg","kind":"Audio"}],"scenes":[]}""")]
    public void Index_reads_as_reflection_reads_it(string json)
    {
        // Copies the engine's options and swaps only the type resolver, so any difference comes
        // from the metadata and not from other settings.
        var reflection = new JsonSerializerOptions(BundleIndex.Json) { TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() };
        var expected = JsonSerializer.Deserialize<BundleIndex>(json, reflection)!;
        var actual = JsonSerializer.Deserialize<BundleIndex>(json, BundleIndex.Json)!;
        // Two of the inputs leave "format" out, so this also compares the default given to a
        // missing key.
        Assert.Equal(expected.Format, actual.Format);
        // Comparing JSON reaches nested lists and arrays by content, where comparing the objects
        // could stop at references.
        Assert.Equal(JsonSerializer.Serialize(expected, reflection), JsonSerializer.Serialize(actual, BundleIndex.Json));
    }

    [Fact]
    public void Manifest_round_trips()
    {
        var manifest = new AssetBundleManifest(new Dictionary<string, string[]> { ["ui/panel"] = ["ui/atlas"], ["ui/atlas"] = [] });
        var read = AssetBundleManifest.FromJson(manifest.ToJson(), "test");
        Assert.Equal(["ui/atlas"], read.GetAllDependencies("ui/panel"));
        // The names come back sorted, although the panel was added first, and the atlas is listed
        // despite having no dependencies.
        Assert.Equal(["ui/atlas", "ui/panel"], read.GetAllAssetBundles());
    }
}
