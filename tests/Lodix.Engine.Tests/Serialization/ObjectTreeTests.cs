/*
 * Checks that object trees survive being saved to JSON and read back, and that broken files are
 * refused with a message that names the place. A HeadlessHost lives as long as each test, so
 * GameObjects are created in its runtime. JSON text goes through ObjectTreeReader.Parse and
 * ReadTemplate. The round trip starts from the tree and sprites built by SampleTrees, with
 * SpriteTable turning sprites into asset paths and back.
 */
using System.Text;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Serialization;

namespace Lodix.Engine.Tests.Serialization;

public sealed class ObjectTreeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Every input is read under the name panel.prefab, which is why the tests look for that name
    /// in errors and warnings. Without a warnings list the reader gets a null callback instead of
    /// one that collects.
    /// </summary>
    private static GameObject Read(string json, IAssetResolver? assets = null, List<string>? warnings = null) =>
        new ObjectTreeReader("panel.prefab", assets, warnings is null ? null : warnings.Add).ReadTemplate(ObjectTreeReader.Parse(Encoding.UTF8.GetBytes(json), "panel.prefab"));

    [Fact]
    public void Written_tree_reads_back_into_an_equal_tree()
    {
        var icon = SampleTrees.MakeSprite("icon");
        var frame = SampleTrees.MakeSprite("frame");
        var assets = new SpriteTable(icon, frame);
        var original = SampleTrees.Panel(icon, frame);
        var text = ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(original, assets));

        var copy = Read(text, assets);

        // Writes the copy again and compares texts, which covers every saved value without a
        // field-by-field comparison of two trees. The checks that follow cover what equal text
        // alone can't show, such as object identity.
        Assert.Equal(text, ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(copy, assets)));
        var items = copy.GetComponent<SampleList>()!.Items;
        Assert.Same(frame, items[1].Picture);
        // The peers form a ring, so item 2 points back to item 0. The reference must lead to the
        // very component in the copied list, not to an equal one.
        Assert.Same(items[0], items[2].Peer);
        Assert.Equal("第1项", items[1].Label);
        // Infinity and NaN have no JSON number form, and 1/3 shows whether a float keeps its full
        // precision. NaN compares equal here because the tuple check uses Equals, not the ==
        // operator.
        Assert.Equal((float.PositiveInfinity, 1f / 3), (items[1].Scale, items[0].Scale));
        Assert.Equal((double.NaN, long.MaxValue, (byte)200, 12.34m), (items[2].Ratio, items[2].Big, items[2].Small, items[2].Money));
        Assert.Contains("\"$asset\": \"assets/res/ui/icon.png\"", text);
    }

    [Fact]
    public void Hand_written_shorthands_are_accepted()
    {
        // Id 2 is used by the root's fields before the child that bears it appears, so references
        // must be resolved after the whole tree is read. The same id fills a widget field and a
        // Transform field, each taking the matching component of that object.
        const string json = """
            { "id": 1, "name": "Root", "layer": "UI", "components": [
                { "type": "SampleWidget", "fields": { "Tint": "#FF000080", "Offset": [1, 2], "Peer": { "$ref": 2 }, "Anchor": { "$ref": 2 } } } ],
              "children": [ { "id": 2, "name": "Child", "components": [ { "type": "SampleWidget" } ] } ] }
            """;

        var root = Read(json);

        var w = root.GetComponent<SampleWidget>()!;
        Assert.Equal(Layers.UI, root.Layer);
        // The last hex pair, 80, is 128 of 255, so alpha is 128 / 255. The two-number Offset
        // leaves Z at 0.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.Tint);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), w.Offset);
        Assert.Same(root.Transform.GetChild(0).GameObject.GetComponent<SampleWidget>(), w.Peer);
        Assert.Same(root.Transform.GetChild(0), w.Anchor);
    }

    [Fact]
    public void Missing_asset_leaves_the_field_empty_and_warns()
    {
        var warnings = new List<string>();
        var root = Read("""{ "name": "R", "components": [ { "type": "SampleWidget", "fields": { "Picture": { "$asset": "assets/res/ui/none.png" } } } ] }""",
            new SpriteTable(), warnings);

        Assert.Null(root.GetComponent<SampleWidget>()!.Picture);
        Assert.Contains(warnings, w => w.Contains("panel.prefab") && w.Contains("assets/res/ui/none.png"));
    }

    [Theory]
    [InlineData("""{ "name": "R", "components": [ { "type": "NoSuchWidget" } ] }""", "$.components[0].type: unknown component type 'NoSuchWidget'")]
    [InlineData("""{ "name": "R", "children": [ { "name": "C", "components": [ { "type": "SampleWidget", "fields": { "Cuont": 1 } } ] } ] }""", "$.children[0].components[0].fields: SampleWidget has no saved field 'Cuont'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "SampleWidget", "fields": { "Ignored": 1 } } ] }""", "has no saved field 'Ignored'")]
    [InlineData("""{ "name": "R", "components": [ { "type": "SampleWidget", "fields": { "Count": "x" } } ] }""", "$.components[0].fields.Count: expected a Int32")]
    [InlineData("""{ "name": "R", "components": [ { "type": "SampleWidget", "fields": { "Peer": { "$ref": 7 } } } ] }""", "$.components[0].fields.Peer: no object or component has id 7")]
    [InlineData("""{ "name": "R", "colour": 1 }""", "$: unknown key 'colour' in an object")]
    [InlineData("""{ "name": "R", "components": [ { "type": "SampleWidget", "fields": { "Align": "Middle" } } ] }""", "'Middle' is no Alignment")]
    [InlineData("""{ "name": "R", "components": [ ] """, "not valid JSON")]
    public void Broken_file_fails_naming_the_file_and_place_and_leaves_nothing_behind(string json, string expected)
    {
        // Some inputs fail only after objects have been built, such as the bad field on a child.
        // The root count taken here must be unchanged after the failure, so a half-built tree may
        // not stay in the scene.
        var before = _host.Runtime.Scenes.ActiveScene.RootCount;

        var e = Assert.Throws<ObjectFileException>(() => Read(json));

        Assert.StartsWith("panel.prefab: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Equal(before, _host.Runtime.Scenes.ActiveScene.GetRootGameObjects().Length);
    }
}
