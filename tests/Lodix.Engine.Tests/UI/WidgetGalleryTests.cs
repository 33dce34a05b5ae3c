/*
 * Loads the widget gallery scene in a headless host and checks the draw lists it produces, as a
 * broad test that the widgets put something on screen. The scene must be registered before it is
 * loaded, and a few frames pass before the lists are read.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Gui;
using Lodix.Engine.Hosting;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.UI;

public class WidgetGalleryTests
{
    [Fact]
    public void The_gallery_scene_draws_every_kind_of_widget()
    {
        using var host = new HeadlessHost();
        WidgetGallery.Register(host.Runtime);
        host.Runtime.Scenes.LoadScene(WidgetGallery.SceneName);
        host.Step(3);
        var list = UiSystem.For(host.Runtime).BuildDrawList(force: true);
        // Items whose owner is not a component are left out.
        var owners = list.Items.Select(i => i.Owner).OfType<Component>().Select(c => c.GameObject).ToHashSet();
        foreach (var type in new[] { typeof(Button), typeof(Toggle), typeof(Slider), typeof(Scrollbar), typeof(ScrollRect), typeof(InputField), typeof(Dropdown), typeof(RawImage) })
        {
            var widgets = EngineObject.FindObjectsOfType<Component>().Where(type.IsInstanceOfType).ToList();
            Assert.NotEmpty(widgets);
            // A widget may draw only through its children, so a drawn object anywhere in its
            // hierarchy counts.
            Assert.All(widgets, w => Assert.Contains(owners, o => o.Transform.IsChildOf(w.Transform)));
        }
        Assert.Contains(list.Items, i => i.Kind == UiDrawKind.Mesh);
        Assert.Contains(list.Texts, t => t.Text!.Contains("中文") && t.Text.Contains("English"));
        // The scroll view's rows are cut at its viewport: some rows lie outside the clip.
        var rows = list.Texts.Where(t => t.Text!.StartsWith("第")).ToList();
        Assert.Equal(20, rows.Count);
        // The draw list still holds rows scrolled out of view, and only their clip hides them.
        Assert.Contains(rows, r => !r.Clip!.Value.Contains(new System.Numerics.Vector2(r.Destination.X, r.Destination.Y)));
        Assert.Contains(GuiSystem.For(host.Runtime).DrawList.Texts, t => t.Text!.Contains("IMGUI"));
    }
}
