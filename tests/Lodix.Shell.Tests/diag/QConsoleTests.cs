using System.Numerics;
using Lodix.Engine.Gui;
using Lodix.Engine.Logging;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;
using Lodix.Shell.Tests.ScriptFramework;

namespace Lodix.Shell.Tests.Diag;

public sealed class QConsoleTests : IDisposable
{
    private readonly ShellFixture _f = new(fps: 60);
    private readonly SyntheticInput _input;

    public QConsoleTests()
    {
        _input = UiSystem.For(_f.Host.Runtime).UseSyntheticInput();
        GuiSystem.For(_f.Host.Runtime);
        _f.Host.Runtime.Screen.SetSize(1280, 720);
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    private EngineLog Log => _f.Host.Runtime.Log;

    private IEnumerable<UiDrawItem> Texts => GuiSystem.For(_f.Host.Runtime).DrawList.Items.Where(i => i.Kind == UiDrawKind.Text);

    private List<(string Text, Color Color)> Rows(QConsole c) =>
        Texts.Where(t => c.Entries.Any(e => t.Text!.StartsWith(e.message.Split('\n')[0], StringComparison.Ordinal) && e.message.Length > 0))
            .Select(t => (t.Text!, t.Color)).ToList();

    [Fact]
    public void The_window_starts_on_the_right_half_of_the_screen()
    {
        var c = new QConsole();
        Assert.Equal(new Rect(660, 20, 600, 680), c.WindowRect);
        _f.Host.Step();
        Assert.Contains(Texts, t => t.Text == "Console");
        Assert.Contains(Texts, t => t.Text == "Clear");
        Assert.Contains(Texts, t => t.Text == "Collapse");
        Assert.Contains(Texts, t => t.Text == "ScrollToBottom");
    }

    [Fact]
    public void Every_log_type_is_listed_in_its_colour()
    {
        var c = new QConsole();
        Log.Write("an error", LogType.Error, "");
        Log.Write("an assert", LogType.Assert, "");
        Log.Write("a warning", LogType.Warning, "");
        Log.Write("a log line", LogType.Log, "");
        Log.Write("an exception", LogType.Exception, "at Somewhere()");
        _f.Host.Step();
        Assert.Equal([LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception], c.Entries.Select(e => e.type));
        var rows = Rows(c);
        Assert.Equal(["an error", "an assert", "a warning", "a log line", "an exception || at Somewhere()"], rows.Select(r => r.Text));
        Assert.Equal(Color.Red, rows[0].Color);
        Assert.Equal(Color.White, rows[1].Color);
        Assert.True(rows[2].Color.R > 0.9f && rows[2].Color.G > 0.9f && rows[2].Color.B < 0.1f, "yellow");
        Assert.Equal(Color.White, rows[3].Color);
        Assert.Equal(Color.Red, rows[4].Color);
    }

    [Fact]
    public void Collapse_hides_a_message_that_repeats_the_one_before()
    {
        var c = new QConsole();
        foreach (var m in new[] { "same", "same", "same", "other", "same" }) Log.Info(m);
        c.collapse = true;
        _f.Host.Step();
        Assert.Equal(["same", "other", "same"], Rows(c).Select(r => r.Text));
        c.collapse = false;
        _f.Host.Step();
        Assert.Equal(5, Rows(c).Count);
    }

    [Fact]
    public void Clear_empties_the_list()
    {
        var c = new QConsole();
        Log.Info("one");
        Log.Info("two");
        _f.Host.Step();
        c.Clear();
        _f.Host.Step();
        Assert.Empty(c.Entries);
        Assert.Empty(Rows(c));
        Log.Info("three");
        _f.Host.Step();
        Assert.Equal(["three"], Rows(c).Select(r => r.Text));
    }

    [Fact]
    public void The_clear_button_is_pressed_with_the_pointer()
    {
        var c = new QConsole();
        Log.Info("one");
        _f.Host.Step(2); // the first pass learns how tall the button row is
        var clear = Texts.First(t => t.Text == "Clear").Destination;
        _input.MoveTo(clear.X + 2, clear.Y + 4);
        _f.Host.Step();
        _input.Press();
        _f.Host.Step();
        _input.Release();
        _f.Host.Step();
        Assert.DoesNotContain(c.Entries, e => e.message == "one");
    }

    [Theory]
    [InlineData("Clear", "Clear the contents of the console.")]
    [InlineData("Collapse", "Hide repeated messages.")]
    [InlineData("ScrollToBottom", "Scroll bar always at bottom")]
    public void Hovering_a_control_shows_its_tooltip_beside_the_pointer_on_top(string label, string tip)
    {
        var c = new QConsole();
        Log.Info("one");
        _f.Host.Step(2);
        var control = Texts.First(t => t.Text == label).Destination;
        _input.MoveTo(control.X + 4, control.Y + 4);
        _f.Host.Step();
        var items = GuiSystem.For(_f.Host.Runtime).DrawList.Items;
        var shown = items.FindIndex(i => i.Kind == UiDrawKind.Text && i.Text == tip);
        Assert.True(shown >= 0, "the tooltip is drawn");
        Assert.Equal(items.Count - 1, shown);
        var box = items[shown - 1];
        Assert.Equal(UiDrawKind.Quad, box.Kind);
        Assert.Null(box.Clip);
        Assert.True(box.Destination.Contains(new Vector2(items[shown].Destination.X, items[shown].Destination.Y + 1)));
        Assert.InRange(box.Destination.Y - (control.Y + 4), -40f, 40f);
        Assert.True(box.Destination.XMax <= 1280 && box.Destination.YMax <= 720, "kept on the screen");
        Assert.Equal(tip, GUI.tooltip);

        // Away from the controls (over the log) there is none.
        _input.MoveTo(c.WindowRect.X + 40, c.WindowRect.Y + 60);
        _f.Host.Step();
        Assert.DoesNotContain(Texts, t => t.Text == tip);
    }

    [Fact]
    public void Only_the_rows_in_view_are_drawn_and_following_the_bottom_shows_the_last()
    {
        var c = new QConsole();
        for (var i = 0; i < 100_000; i++) Log.Info("entry " + i);
        _f.Host.Step(2);
        var rows = Texts.Where(t => t.Text!.StartsWith("entry ", StringComparison.Ordinal)).Select(t => t.Text).ToList();
        Assert.InRange(rows.Count, 10, 80);
        Assert.Contains("entry 99999", rows);

        c.scrollToBottom = false;
        c.scrollPos = Vector2.Zero;
        _f.Host.Step();
        rows = Texts.Where(t => t.Text!.StartsWith("entry ", StringComparison.Ordinal)).Select(t => t.Text).ToList();
        Assert.Equal("entry 0", rows[0]);
        Assert.InRange(rows.Count, 10, 80);
        Assert.DoesNotContain("entry 99999", rows);
    }

    [Fact]
    public void Scrolling_to_the_middle_shows_the_rows_there()
    {
        var c = new QConsole();
        for (var i = 0; i < 1000; i++) Log.Info("entry " + i);
        _f.Host.Step(2);
        var first = Texts.Where(t => t.Text!.StartsWith("entry ", StringComparison.Ordinal)).ToList();
        var pitch = first[^1].Destination.Y - first[^2].Destination.Y;
        c.scrollToBottom = false;
        c.scrollPos = new Vector2(0, 500 * pitch);
        _f.Host.Step();
        var rows = Texts.Where(t => t.Text!.StartsWith("entry ", StringComparison.Ordinal)).Select(t => t.Text!).ToList();
        Assert.Contains("entry 500", rows);
        Assert.Equal(500 * pitch, c.scrollPos.Y, 1);
        var top = c.WindowRect.Y;
        var shown = Texts.First(t => t.Text == "entry 500").Destination.Y;
        Assert.InRange(shown, top, top + 60);
    }

    [Theory]
    // frame length, frames, fps shown
    [InlineData(1f / 60, 29, 0)]
    [InlineData(1f / 60, 30, 59)]
    [InlineData(1f / 30, 16, 29)] // 16 / 0.5333334 = 29.99999
    [InlineData(0.25f, 3, 4)]
    public void The_frame_rate_is_cut_not_rounded(float frame, int frames, int fps)
    {
        var c = new QConsole();
        var counter = c.fpsCounter;
        for (var i = 0; i < frames; i++) counter.Step(frame);
        Assert.Equal(fps, counter.fps);
        Assert.Equal("fps:" + fps, counter.Label);
    }

    [Fact]
    public void The_overlays_draw_the_frame_rate_and_five_memory_lines()
    {
        new QConsole();
        _f.Host.Step(40);
        var texts = Texts.Select(t => t.Text!).ToList();
        var fps = Texts.First(t => t.Text!.StartsWith("fps:", StringComparison.Ordinal));
        Assert.Equal(Color.Black, fps.Color);
        Assert.InRange(int.Parse(fps.Text![4..]), 50, 70);
        foreach (var prefix in new[] { "Alloc Memory : ", "Reserved Memory : ", "Unused Reserved: ", "Mono Heap : ", "Mono Used : " })
            Assert.Contains(texts, t => t.StartsWith(prefix, StringComparison.Ordinal) && t.EndsWith('M'));
        var alloc = Texts.First(t => t.Text!.StartsWith("Alloc", StringComparison.Ordinal)).Destination;
        var used = Texts.First(t => t.Text!.StartsWith("Mono Used", StringComparison.Ordinal)).Destination;
        Assert.Equal(80, used.Y - alloc.Y, 1);
    }

    [Theory]
    [InlineData(52_428_800u, "Alloc Memory : 52.4288M")]
    [InlineData(0u, "Alloc Memory : 0M")]
    [InlineData(12_345_670u, "Alloc Memory : 12.34567M")]
    [InlineData(uint.MaxValue, "Alloc Memory : 4294.967M")]
    public void Memory_lines_use_millions_of_bytes_with_seven_digits(uint bytes, string line) =>
        Assert.Equal(line, QMemoryDetector.Format(QMemoryDetector.TotalAllocMemroyFormation, bytes));

    [Fact]
    public void Memory_rectangles_stack_from_60_in_steps_of_20()
    {
        var m = new QConsole().memoryDetector;
        Assert.Equal([60f, 80f, 100f, 120f, 140f], new[] { m.allocMemoryRect, m.reservedMemoryRect, m.unusedReservedMemoryRect, m.monoHeapRect, m.monoUsedRect }.Select(r => r.Y));
        Assert.All(new[] { m.allocMemoryRect, m.monoUsedRect }, r => Assert.Equal((60f, 200f, 20f), (r.X, r.Width, r.Height)));
    }

    [Fact]
    public void Scripts_create_a_console_and_add_their_own_callbacks()
    {
        var lua = _f.StartLua().lua!;
        lua.DoString("""
            frames, guis = 0, 0
            console = QConsole()
            console.onUpdateCallback = console.onUpdateCallback + function() frames = frames + 1 end
            console.onGUICallback:Add(function() guis = guis + 1 end)
            local own = QConsole.OnGUICallback(function() error('boom') end)
            """);
        _f.Host.Step(3);
        Assert.Equal(3L, lua.GetGlobal("frames"));
        Assert.Equal(3L, lua.GetGlobal("guis"));
    }

    [Fact]
    public void Scripts_may_empty_the_callback_lists_with_nil()
    {
        var lua = _f.StartLua().lua!;
        lua.DoString("""
            console = QConsole()
            console.onUpdateCallback = nil
            console.onGUICallback = nil
            """);
        _f.Host.Step(3);
        var c = (QConsole)lua.GetGlobal("console")!;
        Assert.DoesNotContain(c.Entries, e => e.type is LogType.Error or LogType.Exception);
        Assert.Contains(Texts, t => t.Text == "Console");
        Assert.DoesNotContain(Texts, t => t.Text!.StartsWith("fps:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var c = new QConsole();
        var ran = 0;
        c.onGUICallback.Add(() => throw new InvalidOperationException("bad overlay"));
        c.onGUICallback.Add(() => ran++);
        _f.Host.Step(2);
        Assert.Equal(2, ran);
        Assert.Contains(c.Entries, e => e.type == LogType.Error && e.message.Contains("bad overlay"));
        Assert.Contains(Texts, t => t.Text == "Console");
    }
}
