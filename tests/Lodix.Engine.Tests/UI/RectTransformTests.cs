/*
 * Checks the arithmetic that turns anchors, pivot, anchored position and size into rectangles, and
 * the scaling that fits a root canvas to the screen. Each test opens a headless host before it
 * creates objects and keeps it until the end. The rectangle tests build on Parent and read
 * WorldRect straight after a change, without stepping a frame, so layout has to be current on
 * every read. Only the root canvas test steps the host, since the canvas takes its size from the
 * screen.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Gives a parentless 400×200 rectangle with its pivot in the middle. Call it only while a host
    /// is open, as the tests do.
    /// </summary>
    private static RectTransform Parent()
    {
        var p = new GameObject("parent").AddComponent<RectTransform>();
        p.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        return p;
    }

    // Parent 400×200 centred on the origin: its rectangle runs from (-200,-100) to (200,100).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f)] // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, -190f, -80f, 100f, 50f)] // lower-left corner, pivot at its corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 50f, 50f, 140f, 40f, 50f, 50f)] // upper-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -20f, -190f, -90f, 380f, 180f)] // stretched with a 10-pixel inset
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 1f, 0f, 0f, 0f, 40f, -200f, -40f, 400f, 40f)] // horizontal stretch, pivot at the top
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 5f, 0f, 0f, 0f, -95f, -100f, 200f, 200f)] // half-width band
    public void Anchors_pivot_and_size_resolve_to_the_expected_world_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float wantX, float wantY, float wantW, float wantH)
    {
        using var host = new HeadlessHost();
        var parent = Parent();
        var child = new GameObject("child").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.Set(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(pivotX, pivotY), new Vector2(posX, posY), new Vector2(sizeX, sizeY));

        // In the half-width band row, the anchors span x from -100 to 100. A size of 0 keeps that
        // width of 200, and the position of 5 shifts the left edge to -95.
        var r = child.WorldRect;
        Assert.Equal(wantX, r.X, 3);
        Assert.Equal(wantY, r.Y, 3);
        Assert.Equal(wantW, r.Width, 3);
        Assert.Equal(wantH, r.Height, 3);
    }

    [Fact]
    public void Offsets_move_edges_and_a_parent_resize_relays_out_stretched_children()
    {
        using var host = new HeadlessHost();
        var parent = Parent();
        var child = new GameObject("child").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.Stretch();
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // Setting the upper offset must not disturb the lower one, although both are expressed
        // through the same position and size.
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // The insets come off the parent's size: 400 - 10 - 30 = 360 across and 200 - 20 - 40 =
        // 140 up.
        Assert.Equal(360, child.Rect.Width, 3);
        Assert.Equal(140, child.Rect.Height, 3);

        // The offsets stay fixed while the anchors move out with the parent, whose lower-left
        // corner is now (-300, -150). The child therefore starts at (-290, -130) and takes up the
        // whole growth.
        parent.SizeDelta = new Vector2(600, 300);
        var r = child.WorldRect;
        Assert.Equal(-290, r.X, 3);
        Assert.Equal(-130, r.Y, 3);
        Assert.Equal(560, r.Width, 3);
        Assert.Equal(240, r.Height, 3);

        // Index 0 is the lower-left corner and index 2 the upper-right one: -290 + 560 = 270 and
        // -130 + 240 = 110.
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(new Vector3(-290, -130, 0), corners[0]);
        Assert.Equal(new Vector3(270, 110, 0), corners[2]);
    }

    [Fact]
    public void Setting_the_local_position_updates_the_anchored_position_and_a_clone_keeps_its_layout()
    {
        using var host = new HeadlessHost();
        var parent = Parent();
        var child = new GameObject("child").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        // Local position counts from the parent's pivot at its centre, anchored position from the
        // anchor at its lower-left corner (-200, -100). Hence -100 + 200 = 100 and -50 + 100 = 50.
        child.LocalPosition = new Vector3(-100, -50, 0);
        Assert.Equal(new Vector2(100, 50), child.AnchoredPosition);

        // A parent of another size shows that the clone keeps its anchored position and not its
        // place in the world. The lower-left corner is at x = -400 here, so the clone lands at
        // -400 + 100 = -300.
        var other = Parent();
        other.SizeDelta = new Vector2(800, 400);
        var clone = EngineObject.Instantiate(child.GameObject, other, false);
        var rt = Assert.IsType<RectTransform>(clone.Transform);
        Assert.Equal(new Vector2(100, 50), rt.AnchoredPosition);
        Assert.Equal(-300, rt.WorldRect.X, 3);
    }

    [Fact]
    public void Reparenting_with_world_position_kept_moves_the_anchored_position_instead()
    {
        using var host = new HeadlessHost();
        var a = Parent();
        var b = Parent();
        b.AnchoredPosition = new Vector2(300, 0);
        // The local position replaces the anchored one set just before, so b ends up centred on
        // (300, 50).
        b.LocalPosition = new Vector3(300, 50, 0);
        var child = new GameObject("child").AddComponent<RectTransform>();
        child.SetParent(a, false);
        child.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(20, 10), new Vector2(40, 40));
        var before = child.WorldRect;
        child.SetParent(b, true);
        Assert.Equal(before, child.WorldRect);
        // The child's centre stays at (20, 10) in the world, which seen from b is 20 - 300 = -280
        // and 10 - 50 = -40.
        Assert.Equal(new Vector2(-280, -40), child.AnchoredPosition);
        // Without keeping the world position, the anchored position is carried over unchanged and
        // the child moves in the world.
        child.SetParent(a, false);
        Assert.Equal(new Vector2(-280, -40), child.AnchoredPosition);
    }

    [Fact]
    public void Canvas_scaler_matches_width_or_height_logarithmically()
    {
        using var host = new HeadlessHost();
        var scaler = new GameObject("c").AddComponent<CanvasScaler>();
        // Both ratios are 2 here, so the match value has no effect. The checks below use a screen
        // whose width ratio is 1 and height ratio is 2.
        Assert.Equal(2f, scaler.ScaleFor(2272, 1280), 4);
        scaler.matchWidthOrHeight = 0;
        Assert.Equal(1f, scaler.ScaleFor(1136, 1280), 4);
        scaler.matchWidthOrHeight = 1;
        Assert.Equal(2f, scaler.ScaleFor(1136, 1280), 4);
        scaler.matchWidthOrHeight = 0.5f;
        // Halfway is taken between the logarithms, 2^(0.5 × 0 + 0.5 × 1) ≈ 1.414. A plain average
        // would give 1.5.
        Assert.Equal(MathF.Sqrt(2), scaler.ScaleFor(1136, 1280), 4);
    }

    [Fact]
    public void Root_canvas_covers_the_screen_in_reference_units()
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.SetSize(2272, 1280);
        var canvas = UiFactory.CreateCanvas();
        host.Step();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        // Rect is in the canvas's own units, 2272 / 2 = 1136, while WorldRect below is in screen
        // pixels.
        Assert.Equal(1136, canvas.RectTransform.Rect.Width, 3);
        var r = canvas.RectTransform.WorldRect;
        Assert.Equal(0, r.X, 3);
        Assert.Equal(2272, r.Width, 3);
        Assert.Equal(1280, r.Height, 3);
    }
}
