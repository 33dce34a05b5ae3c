/*
 * Sends a panel of real UI widgets through a saved bundle and compares the instantiated copy with
 * the original by their template JSON. The original stays alive beside the copy under the same
 * canvas, so a reference that wrongly leads back into it can be told from one into the copy.
 */
using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Serialization;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.Bundles;

/// <summary>A panel of standard widgets goes through a bundle and comes back as the same tree.</summary>
public sealed class WidgetBundleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TestBundles _files = new();

    public void Dispose()
    {
        // Shuts the engine down before its files are deleted.
        _host.Dispose();
        _files.Dispose();
    }

    [Fact]
    public void Widget_panel_round_trips_through_a_bundle_with_references_into_the_copy()
    {
        var atlas = AssetBundle.LoadFromFile(_files.Save(TestBundles.Atlas()));
        var sprites = atlas.LoadAllAssets<Sprite>();
        var canvas = UiFactory.CreateCanvas();
        var panel = UiFactory.CreateImage(canvas.Transform, "Panel", new Vector2(400, 300), UiFactory.TextColor, sprites[0]);
        // The captions mix Chinese and Latin text, so the JSON comparison also covers non-ASCII
        // characters.
        var ok = UiFactory.CreateButton(panel.Transform, "确定 OK");
        // The group sits on the panel itself, so it is part of the saved tree and the toggles'
        // links to it can be rebuilt inside the copy.
        var group = panel.GameObject.AddComponent<ToggleGroup>();
        var east = UiFactory.CreateToggle(panel.Transform, "东 East", true, group);
        UiFactory.CreateToggle(panel.Transform, "南 South", false, group);
        var slider = UiFactory.CreateSlider(panel.Transform);
        slider.Value = 0.25f;
        UiFactory.CreateInputField(panel.Transform, "名字 Name");
        UiFactory.CreateDropdown(panel.Transform, ["一", "二"]);
        // Pictures made in code are no assets: the panel uses the bundle's.
        foreach (var image in panel.GetComponentsInChildren<Image>(true)) image.Sprite = sprites[1];
        // Set after the loop, so the background ends with the first sprite while the button's
        // image keeps the second, as checked below.
        panel.Sprite = sprites[0];
        var w = new BundleWriter("res/ui/widgets");
        w.AddAsset("assets/res/ui/widgets/panel.prefab", AssetKind.Prefab, TestBundles.Utf8(ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(panel.GameObject))));
        var expected = ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(panel.GameObject));

        var bundle = AssetBundle.LoadFromFile(_files.Save(w));
        var copy = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("panel")!, canvas.Transform);
        // Undoes the "(Clone)" suffix so that the names match in the comparison.
        copy.Name = panel.Name;

        Assert.Equal(expected, ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(copy)));
        Assert.IsType<RectTransform>(copy.Transform);
        var button = copy.GetComponentInChildren<Button>()!;
        Assert.True(button.targetGraphic!.Transform.IsChildOf(copy.Transform));
        Assert.Same(sprites[1], ((Image)button.targetGraphic).Sprite);
        var toggles = copy.GetComponentsInChildren<Toggle>();
        // The second toggle must belong to the group on the copy, not to the one on the original
        // panel.
        Assert.Same(copy.GetComponent<ToggleGroup>(), toggles[1].Group);
        Assert.Equal(0.25f, copy.GetComponentInChildren<Slider>()!.Value);
        Assert.NotSame(ok, button);
        // Cloning must leave the original's own links alone.
        Assert.Same(group, east.Group);
    }
}
