/*
 * Checks how a 1136×640 design area is fitted into windows of other shapes. One theory sizes the
 * harness screen, lays out a stretched panel with a backdrop and a button, and compares the canvas
 * scale, the world rectangles and CanvasScaler.FitToScreen with expected values. It then clicks at
 * the mapped point, so drawing and input must agree on one transform. Layout has to run before the
 * rectangles are read.
 */
using System.Numerics;
using Lodix.Engine.Input;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.UI;

public class CanvasFitTests
{
    [Theory]
    [InlineData(1136, 640, 1f, 0, 0)]
    [InlineData(1280, 500, 500f / 640, (1280 - 1136 * 500f / 640) / 2, 0)] // pillarbox
    [InlineData(640, 700, 640f / 1136, 0, (700 - 640 * 640f / 1136) / 2)] // letterbox
    [InlineData(2272, 1280, 2f, 0, 0)]
    public void The_whole_design_area_shows_centred_and_the_pointer_maps_through_the_same_transform(int width, int height, float scale, float barX, float barY)
    {
        using var ui = new UiHarness();
        ui.Host.Runtime.Screen.SetSize(width, height);
        var panel = UiFactory.CreateObject("Panel", ui.Root, Vector2.Zero);
        panel.Stretch();
        var backdrop = UiFactory.CreateBackdrop(panel, Color.Black);
        // Placed by its distance from the design area's top-left corner, as the panels are.
        var button = UiFactory.CreateButton(panel, "go", new Vector2(100, 40));
        // The anchor is the upper left corner and y points up, so -600 means 600 below the top. At
        // 1280×500 the scale is 0.78125 and the side bar 196.25, which puts the centre 977.5 from
        // the left and 468.75 from the top.
        button.RectTransform.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f), new Vector2(1000, -600), new Vector2(100, 40));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();
        ui.Ui.UpdateCanvases();

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        var area = panel.WorldRect;
        Assert.Equal(new Rect(barX, barY, 1136 * scale, 640 * scale), area, new RectNear());
        Assert.Equal(new Rect(0, 0, width, height), backdrop.RectTransform.WorldRect, new RectNear());

        // Design (1000, 600) from the top-left is where the same point shows on the window.
        var onWindow = CanvasScaler.FitToScreen(new Vector2(1000, 600), new Vector2(1136, 640), width, height);
        Assert.Equal(new Vector2(barX + 1000 * scale, barY + 600 * scale), onWindow, new VectorNear());
        Assert.Equal(onWindow.X, button.RectTransform.WorldRect.Center.X, 2);
        // World rectangles count y from the bottom, window points from the top: at 1280×500 that
        // is 500 - 468.75 = 31.25.
        Assert.Equal(height - onWindow.Y, button.RectTransform.WorldRect.Center.Y, 2);
        ui.Input.Queue(InputEvent.Down(PointerButton.Left, onWindow));
        ui.Input.Queue(InputEvent.Up(PointerButton.Left, onWindow));
        ui.Host.Step();
        Assert.Equal(1, clicks);
    }

    private sealed class RectNear : IEqualityComparer<Rect>
    {
        public bool Equals(Rect a, Rect b) => MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
        /// <summary>
        /// Rectangles within the tolerance count as equal and must not hash apart, so the hash is
        /// constant.
        /// </summary>
        public int GetHashCode(Rect r) => 0;
    }

    private sealed class VectorNear : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
