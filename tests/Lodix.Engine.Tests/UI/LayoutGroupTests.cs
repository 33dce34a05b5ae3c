/*
 * Runs layout groups on real frames of a headless canvas and checks where they put their children.
 * Each test adds a group to a plain rectangle, gives it image children and steps the host once,
 * because positions are read only after a layout pass. World rectangles have y up, so expected
 * positions are measured down from YMax.
 */
using System.Numerics;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.UI;

public class LayoutGroupTests
{
    [Fact]
    public void A_vertical_list_stacks_its_items_and_its_fitter_grows_with_them()
    {
        using var ui = new UiHarness();
        var list = UiFactory.CreateObject("list", ui.Root, new Vector2(200, 10));
        // The pivot is at the top edge, so the fitter's extra height extends downward.
        list.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(200, 10));
        var group = list.GameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(5, 5, 10, 10);
        group.spacing = 4;
        group.childForceExpandAcross = true;
        list.GameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var items = Enumerable.Range(0, 3).Select(i => UiFactory.CreateImage(list, $"i{i}", new Vector2(50, 30), Color.White)).ToList();
        // This overrides the image's own height of 30, so the list must add up unequal items.
        items[1].GameObject.AddComponent<LayoutElement>().preferredHeight = 50;
        ui.Host.Step();

        Assert.Equal(10 + 30 + 4 + 50 + 4 + 30 + 10, list.Rect.Height, 3);
        var top = list.WorldRect.YMax;
        Assert.Equal(top - 10, items[0].RectTransform.WorldRect.YMax, 3);
        Assert.Equal(top - 10 - 30 - 4, items[1].RectTransform.WorldRect.YMax, 3);
        // Forced expansion fills the width left by the padding: 200 - 5 - 5 = 190, not the image's
        // 50.
        Assert.Equal(190, items[2].RectTransform.WorldRect.Width, 3);
        Assert.Equal(list.WorldRect.X + 5, items[2].RectTransform.WorldRect.X, 3);

        // An inactive child gives up its height and one gap: 138 - 30 - 4 = 104.
        items[0].GameObject.SetActive(false);
        ui.Host.Step();
        Assert.Equal(10 + 50 + 4 + 30 + 10, list.Rect.Height, 3);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_upper_left_and_wraps_at_the_width()
    {
        using var ui = new UiHarness();
        var grid = UiFactory.CreateObject("grid", ui.Root, new Vector2(230, 300));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(70, 40);
        g.spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 5).Select(i => UiFactory.CreateImage(grid, $"c{i}", Vector2.One, Color.White)).ToList();
        ui.Host.Step();
        var r = grid.WorldRect;
        // 230 pixels hold three 70-pixel cells with 10-pixel gaps.
        Assert.Equal(new Rect(r.X + 160, r.YMax - 40, 70, 40), cells[2].RectTransform.WorldRect);
        // The fifth cell is second in the second row: x is 70 + 10 = 80, and its lower edge is 40
        // + 5 + 40 = 85 below the top.
        Assert.Equal(new Rect(r.X + 80, r.YMax - 85, 70, 40), cells[4].RectTransform.WorldRect);
    }
}
