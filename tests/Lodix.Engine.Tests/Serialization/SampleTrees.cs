/*
 * Builds the sample data for the round-trip test: a root with a SampleList, a scaled body under it
 * and three items that each hold a filled SampleWidget. Values depend on the item's index, so
 * swapped or dropped items change the saved text. SpriteTable is the other half, mapping sprites
 * to paths when writing and paths to sprites when reading, and both directions must build the path
 * in the same way.
 */
using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Serialization;

namespace Lodix.Engine.Tests.Serialization;

/// <summary>Builds a small panel tree and names its sprites as assets of one bundle.</summary>
internal static class SampleTrees
{
    public static Sprite MakeSprite(string name) => Sprite.Create(new Texture2D(8, 8, name: name), name);

    public static GameObject Panel(Sprite icon, Sprite frame)
    {
        var root = new GameObject("Panel") { Layer = Layers.UI, Tag = "Dialog" };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var list = root.AddComponent<SampleList>();
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalScale = new Vector3(2, 2, 1);
        for (var i = 0; i < 3; i++)
        {
            var item = new GameObject($"Item{i}");
            item.Transform.SetParent(body.Transform, false);
            var w = item.AddComponent<SampleWidget>();
            w.Count = i;
            w.Label = $"第{i}项";
            // The index doubles as the enum value, so items 0, 1 and 2 get Left, Center and Right.
            // More than three items would run past the named values.
            w.Align = (Alignment)i;
            w.Offset = new Vector3(i, -i, 0.5f);
            w.Tint = new Color(0.25f, 0.5f, 0.75f, 1f);
            w.Area = new Rect(1, 2, 30, 40);
            w.Numbers = [i, i * 10];
            w.Paddings = [new Padding { Left = i, Top = 7, Notes = ["a", "b"] }];
            w.Inner = new Padding { Left = 9 };
            w.Target = root;
            w.Anchor = body.Transform;
            w.Picture = i % 2 == 0 ? icon : frame;
            // The null in the middle checks that an empty entry keeps its place in a list.
            w.Pictures = [icon, null, frame];
            w.Secret = "s" + i;
            w.Mask = (char)('a' + i);
            // Gives 1/3, infinity and 1/5 for items 0, 1 and 2.
            w.Scale = i == 1 ? float.PositiveInfinity : 1f / (i + 3);
            list.Items.Add(w);
        }
        // Needs a second loop because a peer may not exist yet while the items are being built.
        // The links run 0 to 1, 1 to 2 and 2 to 0, a cycle that a writer can't follow by nesting.
        for (var i = 0; i < 3; i++) list.Items[i].Peer = list.Items[(i + 1) % 3];
        // One disabled component and one inactive object put both kinds of off state into the
        // tree.
        list.Items[1].Enabled = false;
        body.Transform.GetChild(2).GameObject.SetActive(false);
        return root;
    }
}

/// <summary>Names sprites as assets of one bundle, by their name.</summary>
internal sealed class SpriteTable(params Sprite[] sprites) : IAssetResolver
{
    public int Resolved { get; private set; }

    public EngineObject? Resolve(AssetReference reference, Type expected)
    {
        Resolved++;
        // A sprite named icon answers to assets/res/ui/icon.png. An unknown path gives null, which
        // the reader turns into a warning, and the expected type plays no part in the lookup.
        return sprites.FirstOrDefault(s => "assets/res/ui/" + s.Name + ".png" == reference.Path);
    }

    /// <summary>
    /// Only sprites handed to this table get a path; anything else gives null, even a sprite with
    /// the same name, unless it counts as equal to one in the table.
    /// </summary>
    public AssetReference? Describe(EngineObject asset) =>
        asset is Sprite s && sprites.Contains(s) ? new AssetReference("assets/res/ui/" + s.Name + ".png") : null;
}
