/*
 * Drives an immediate-mode window with synthetic pointer input and checks what it does and draws.
 * Harness sets up the host, the input and a TestWindow; its helpers change the input and then step
 * the host, so that OnGUI runs against the new state. Tests then read the window's public fields
 * or look up drawn texts in the GUI draw list. Positions are found from the drawn texts where
 * possible, which means a frame must have been drawn since the last layout change.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Gui;
using Lodix.Engine.Hosting;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.Gui;

/// <summary>A console-like window: a scrolling list, a button and two toggles bound to fields, dragged by its strip.</summary>
internal sealed class TestWindow : Behaviour
{
    public Rect WindowRect = new(100, 100, 300, 200);
    public bool Collapse;
    public bool Follow = true;
    public int Cleared;
    public int BelowClicks;
    public Vector2 Scroll;
    public int Lines = 30;

    protected internal override void OnGUI()
    {
        // Overlaps the window's starting place, so a click at (160, 160) lies on both and shows
        // which one takes the pointer.
        if (GUI.Button(new Rect(150, 150, 80, 30), "below")) BelowClicks++;
        // The result must be stored, since a drag reaches the field only through the returned
        // rectangle.
        WindowRect = GUI.Window(7, WindowRect, Draw, "Console");
    }

    private void Draw(int id)
    {
        // The corrected scroll position comes back the same way; without the assignment the clamp
        // would be lost.
        Scroll = GUILayout.BeginScrollView(Scroll);
        for (var i = 0; i < Lines; i++) GUILayout.Label("line " + i);
        GUILayout.EndScrollView();
        GUILayout.BeginHorizontal();
        if (GUILayout.Button(new GUIContent("Clear", "Clear the contents of the console."))) Cleared++;
        Collapse = GUILayout.Toggle(Collapse, "Collapse", GUILayout.ExpandWidth(false));
        Follow = GUILayout.Toggle(Follow, "ScrollToBottom", GUILayout.ExpandWidth(false));
        GUILayout.EndHorizontal();
        // The strip is in window coordinates: the top 20 pixels, with a width far beyond the
        // window's 300 so that it spans all of it.
        GUI.DragWindow(new Rect(0, 0, 10000, 20));
        GUI.DrawTooltip();
    }
}

public class GuiTests
{
    private sealed class Harness : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SyntheticInput Input;
        public readonly TestWindow Window;

        public Harness()
        {
            Input = UiSystem.For(Host.Runtime).UseSyntheticInput();
            GuiSystem.For(Host.Runtime);
            Window = new GameObject("console").AddComponent<TestWindow>();
            // Texts can't be looked up until OnGUI has run and filled the draw list.
            Host.Step(2);
        }

        /// <summary>Screen pixels from the top-left, as the GUI sees them.</summary>
        public void MoveTo(float x, float y)
        {
            Input.MoveTo(x, y);
            Host.Step();
        }

        /// <summary>
        /// Move, press and release get a frame apiece, so the control sees the pointer over it
        /// first, then the press, then the release.
        /// </summary>
        public void Click(float x, float y)
        {
            MoveTo(x, y);
            Input.Press();
            Host.Step();
            Input.Release();
            Host.Step();
        }

        /// <summary>
        /// Throws when the text wasn't drawn, so a missing control fails the test at the look-up.
        /// With several equal texts, the first one drawn is returned.
        /// </summary>
        public UiDrawItem TextItem(string text) => GuiSystem.Current.DrawList.Texts.First(t => t.Text == text);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Window_moves_when_dragged_by_its_strip_and_not_by_its_body()
    {
        using var h = new Harness();
        // The window starts at y = 100, so y = 110 lies in the 20-pixel strip.
        h.MoveTo(200, 110);
        h.Input.Press();
        h.Host.Step();
        h.MoveTo(230, 150);
        h.MoveTo(260, 170);
        h.Input.Release();
        h.Host.Step();
        // The pointer went from (200, 110) to (260, 170), which is 60 on both axes, so the corner
        // goes from 100 to 160.
        Assert.Equal(new Rect(160, 160, 300, 200), h.Window.WindowRect);

        // The strip now covers y from 160 to 180; y = 300 is in the body, and the drag must have
        // no effect.
        h.MoveTo(300, 300);
        h.Input.Press();
        h.Host.Step();
        h.MoveTo(350, 330);
        h.Input.Release();
        h.Host.Step();
        Assert.Equal(new Rect(160, 160, 300, 200), h.Window.WindowRect);
    }

    [Fact]
    public void Toggles_flip_their_bound_values_and_the_button_fires_once()
    {
        using var h = new Harness();
        var collapse = h.TextItem("Collapse").Destination;
        h.Click(collapse.X, collapse.Y + 5);
        Assert.True(h.Window.Collapse);
        var follow = h.TextItem("ScrollToBottom").Destination;
        h.Click(follow.X, follow.Y + 5);
        Assert.False(h.Window.Follow);
        var clear = h.TextItem("Clear").Destination;
        h.Click(clear.X + 2, clear.Y + 5);
        Assert.Equal(1, h.Window.Cleared);
        Assert.True(h.Window.Collapse);
        // The row sits below the scroll view, inside the window.
        Assert.True(clear.Y > 100 + 20 && clear.Y < 300);
    }

    [Fact]
    public void Window_takes_the_pointer_from_controls_below_it_and_from_the_ui()
    {
        using var h = new Harness();
        h.Click(160, 160);
        Assert.Equal(0, h.Window.BelowClicks);
        // Moves the window to x from 600 to 900, which uncovers the button at x from 150 to 230.
        h.Window.WindowRect = new Rect(600, 100, 300, 200);
        h.Host.Step(2);
        h.Click(160, 160);
        Assert.Equal(1, h.Window.BelowClicks);

        // A UI button in the middle of the screen gets no click while the window covers it.
        var canvas = UiFactory.CreateCanvas();
        UiFactory.CreateEventSystem();
        var button = UiFactory.CreateButton(canvas.Transform, "ui");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        h.Host.Step(2);
        // The middle of a 1136 by 640 screen, where the UI button sits.
        h.Click(568, 320);
        Assert.Equal(1, clicks);
        // Covers x from 500 to 800 and y from 250 to 450, and with it the button.
        h.Window.WindowRect = new Rect(500, 250, 300, 200);
        h.Host.Step(2);
        h.Click(568, 320);
        Assert.Equal(1, clicks);
    }

    [Theory]
    // window place: top left, near the right edge, near the bottom right corner
    [InlineData(100f, 100f)]
    [InlineData(1136f - 310, 100f)]
    [InlineData(1136f - 310, 640f - 205)]
    public void A_tooltip_sits_beside_the_pointer_inside_the_screen_above_the_window(float x, float y)
    {
        using var h = new Harness();
        h.Window.WindowRect = new Rect(x, y, 300, 200);
        h.Host.Step(2);
        var clear = h.TextItem("Clear").Destination;
        var pointer = new Vector2(clear.X + 2, clear.Y + 5);
        h.MoveTo(pointer.X, pointer.Y);
        var items = GuiSystem.Current.DrawList.Items;
        var tip = h.TextItem("Clear the contents of the console.");
        // Later items are drawn on top, so the tooltip's text must be the last item and its box
        // the one before.
        Assert.Equal(items[^1], tip);
        var box = items[^2].Destination;
        Assert.True(box.X >= 0 && box.Y >= 0 && box.XMax <= 1136 && box.YMax <= 640, $"{box} on the screen");
        Assert.False(box.Contains(pointer), "the pointer stays uncovered");
        // Half the box's width plus 40 pixels keeps the tooltip near the pointer, even where the
        // screen edge pushes it to another side.
        Assert.InRange(Vector2.Distance(box.Center, pointer), 0, box.Width / 2 + 40);

        // Over a control without a tooltip, none.
        var collapse = h.TextItem("Collapse").Destination;
        h.MoveTo(collapse.X, collapse.Y + 5);
        Assert.DoesNotContain(GuiSystem.Current.DrawList.Texts, t => t.Text == "Clear the contents of the console.");
    }

    [Fact]
    public void Scroll_view_clamps_to_its_content_and_clips_lines()
    {
        using var h = new Harness();
        h.Window.Scroll = new Vector2(0, 100000);
        h.Host.Step(2);
        var lastLine = h.TextItem("line 29");
        // The window wrote the clamped value back; it must be below the rough content height of 30
        // lines at 20 pixels, which is 600.
        Assert.True(h.Window.Scroll.Y > 0 && h.Window.Scroll.Y < 30 * 20);
        var clip = lastLine.Clip!.Value;
        Assert.True(lastLine.Destination.Y >= clip.Y && lastLine.Destination.Y < clip.YMax);
        // The clip may not reach past the window's bottom edge, 100 + 200 = 300.
        Assert.True(clip.YMax <= 300);
    }
}
