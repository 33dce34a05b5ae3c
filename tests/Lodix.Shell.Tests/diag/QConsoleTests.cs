/*
 * Tests QConsole by what it collects and what it draws. A test builds a console, writes to the
 * host's log, steps the host so that a frame is drawn, and then reads the console's Entries or the
 * text items in the GUI draw list. The draw list shows the last frame, so a change needs a step
 * before it can be checked, and two where the console uses figures from its previous pass. Pointer
 * and keyboard events come from a synthetic input that acts as the host is stepped.
 */
using System.Numerics;
using Lodix.Engine.Gui;
using Lodix.Engine.Logging;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;
using Lodix.Shell.Tests.ScriptFramework;

namespace Lodix.Shell.Tests.Diag;

public sealed class QConsoleTests : IDisposable
{
    /// <summary>
    /// The fixed rate makes the frame length known, which the frame rate check relies on.
    /// </summary>
    private readonly ShellFixture _f = new(fps: 60);
    private readonly SyntheticInput _input;

    public QConsoleTests()
    {
        // Input and screen size are set before a test builds its console, because the console
        // places its window by the screen size when it is created.
        _input = UiSystem.For(_f.Host.Runtime).UseSyntheticInput();
        GuiSystem.For(_f.Host.Runtime);
        _f.Host.Runtime.Screen.SetSize(1280, 720);
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    private EngineLog Log => _f.Host.Runtime.Log;

    /// <summary>
    /// Each use queries the current draw list again. Items to be compared with a later frame must
    /// first be copied with ToList.
    /// </summary>
    private IEnumerable<UiDrawItem> Texts => GuiSystem.For(_f.Host.Runtime).DrawList.Items.Where(i => i.Kind == UiDrawKind.Text);

    /// <summary>
    /// Finds log rows among the drawn texts by the first line of each entry's message. It compares
    /// beginnings because a row may go on after the message, as an exception does with its stack
    /// trace. Empty messages are left out, since any text starts with an empty string. A message
    /// used in a test must not be the beginning of a label such as "Clear", or that label would
    /// count as a row.
    /// </summary>
    private List<(string Text, Color Color)> Rows(QConsole c) =>
        Texts.Where(t => c.Entries.Any(e => t.Text!.StartsWith(e.message.Split('\n')[0], StringComparison.Ordinal) && e.message.Length > 0))
            .Select(t => (t.Text!, t.Color)).ToList();

    [Fact]
    public void The_window_starts_on_the_right_half_of_the_screen_above_the_players_tiles()
    {
        var c = new QConsole();
        // On a screen 1280 wide the right half starts at 640. A margin of 20 on both sides gives x
        // = 660 and a width of 600, ending at 1260. The window ends at 20 + 484 = 504, which
        // leaves 216 below it.
        Assert.Equal(new Rect(660, 20, 600, 484), c.WindowRect);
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
        // Only the exception was given a stack trace, and its row joins message and trace with "
        // || ".
        Assert.Equal(["an error", "an assert", "a warning", "a log line", "an exception || at Somewhere()"], rows.Select(r => r.Text));
        Assert.Equal(Color.Red, rows[0].Color);
        Assert.Equal(Color.White, rows[1].Color);
        // Tested by channel limits and not by equality, so a yellow that is slightly off full red
        // and green passes too.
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
        // An entry is compared only with the one just before it, so the last "same" shows again
        // after "other". Five entries give three rows.
        Assert.Equal(["same", "other", "same"], Rows(c).Select(r => r.Text));
        c.collapse = false;
        _f.Host.Step();
        // Collapsing affects only the drawing; the entries are kept, so all five rows return.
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
        // Without this step the draw list would still hold the rows of the frame before Clear.
        _f.Host.Step();
        Assert.Empty(c.Entries);
        Assert.Empty(Rows(c));
        // The console must go on listening to the log after it has been cleared.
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
        // The button is found by its label, and the small offsets below put the pointer inside
        // that text.
        var clear = Texts.First(t => t.Text == "Clear").Destination;
        _input.MoveTo(clear.X + 2, clear.Y + 4);
        _f.Host.Step();
        // Press and release fall in separate frames here; the close button test covers both in one
        // frame.
        _input.Press();
        _f.Host.Step();
        _input.Release();
        _f.Host.Step();
        Assert.DoesNotContain(c.Entries, e => e.message == "one");
    }

    [Fact]
    public void The_close_button_hides_the_console_with_a_quick_click_and_a_toggle_shows_it_again()
    {
        var c = new QConsole();
        _f.Host.Step(2);
        var close = Texts.First(t => t.Text == "X").Destination;
        var at = new Vector2(close.X + 2, close.Y + 4);
        _input.MoveTo(at);
        // Down and up are queued for the same step, so a click shorter than a frame must still
        // count.
        _input.Queue(Lodix.Engine.Input.InputEvent.Down(Lodix.Engine.Input.PointerButton.Left, at));
        _input.Queue(Lodix.Engine.Input.InputEvent.Up(Lodix.Engine.Input.PointerButton.Left, at));
        _f.Host.Step();
        Assert.False(c.visible);
        // Two steps, because the last picture of the window stays for one more frame after it is
        // hidden.
        _f.Host.Step(2);
        Assert.DoesNotContain(Texts, t => t.Text == "Console");
        c.Toggle();
        _f.Host.Step();
        Assert.Contains(Texts, t => t.Text == "Console");
    }

    [Fact]
    public void The_filter_hides_lines_by_level_and_by_text()
    {
        var c = new QConsole();
        Log.Info("heartbeat sent");
        Log.Info("joined room 2");
        Log.Warning("slow frame");
        Log.Error("socket closed");
        _f.Host.Step();
        Assert.Equal(4, Rows(c).Count);
        c.showLog = false;
        _f.Host.Step();
        // Only the level Log is switched off, so the warning and the error remain.
        Assert.Equal(["slow frame", "socket closed"], Rows(c).Select(r => r.Text));
        c.showLog = true;
        c.showWarning = false;
        // A leading minus hides the lines that contain the text, and case is ignored: "heartbeat
        // sent" goes. With warnings off as well, two of the four rows are left.
        c.filterText = "-HEARTBEAT";
        _f.Host.Step();
        Assert.Equal(["joined room 2", "socket closed"], Rows(c).Select(r => r.Text));
        c.filterText = "room";
        _f.Host.Step(2); // the count shows what the last pass listed
        Assert.Equal(["joined room 2"], Rows(c).Select(r => r.Text));
        // The rows listed come first, then the entries collected: only "joined room 2" matches out
        // of four.
        Assert.Contains(Texts, t => t.Text == "1/4");
    }

    [Fact]
    public void Heartbeat_lines_stay_in_the_log_file_but_out_of_the_list_until_asked_for()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("lodix-console-").FullName, "engine.log");
        Log.SetFile(path);
        try
        {
            var c = new QConsole();
            // Six lines in all: four heartbeats, one other command and one plain line. Only the
            // last two may show at first.
            com.kestrel.net.NetLog.Sent(com.kestrel.net.NetSocket.HallHeartCommand);
            com.kestrel.net.NetLog.Received(com.kestrel.net.NetSocket.HallHeartCommand);
            com.kestrel.net.NetLog.Sent(0x000201);
            com.kestrel.net.NetLog.Sent(com.kestrel.net.NetSocket.RoomHeartCommand);
            com.kestrel.net.NetLog.Received(com.kestrel.net.NetSocket.RoomHeartCommand);
            // The same number stands in a heartbeat line, as the file check below shows, so the
            // number alone must not mark a line as a heartbeat.
            Log.Info("a line naming 0x000000 that is not a heartbeat");
            _f.Host.Step(2); // the count shows what the last pass listed

            // Heartbeats are collected like other lines; Shows decides about them when the list is
            // drawn, so the switch below brings them back.
            Assert.Equal(6, c.Entries.Count);
            Assert.Equal(["<color=yellow> Socket Send : </color>  0x000201", "a line naming 0x000000 that is not a heartbeat"],
                c.Entries.Where(c.Shows).Select(e => e.message));
            Assert.Contains(Texts, t => t.Text == "Heartbeat");
            Assert.Contains(Texts, t => t.Text == "2/6");

            c.showHeartbeat = true;
            Assert.Equal(6, c.Entries.Count(c.Shows));
            // The log lets go of the file before it is read. The finally block repeats the call
            // for the case that an assertion failed earlier, so that the folder can be deleted.
            Log.SetFile(null);
            var file = File.ReadAllText(path);
            Assert.Contains("Socket Send : </color>  0x000000", file);
            Assert.Contains("Socket Receive : </color>  0x010000", file);
        }
        finally
        {
            Log.SetFile(null);
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void The_filter_text_is_typed_into_its_box()
    {
        var c = new QConsole();
        Log.Info("alpha");
        Log.Info("beta");
        _f.Host.Step(2);
        // The empty box has no text to search for, so the count beside it serves as the landmark.
        var count = Texts.First(t => t.Text == "2/2").Destination;
        // The box sits just left of the count.
        var box = new Vector2(count.X - 40, count.Y + 4);
        _input.MoveTo(box);
        // The click gives the box the keyboard; text typed without it would not reach the filter.
        _input.Press();
        _f.Host.Step();
        _input.Release();
        _input.Type("bet");
        _f.Host.Step();
        // A second step gives a frame that is drawn after the filter text has changed.
        _f.Host.Step();
        Assert.Equal("bet", c.filterText);
        Assert.Equal(["beta"], Rows(c).Select(r => r.Text));
    }

    [Fact]
    public void Colour_markup_in_a_line_shows_as_colour()
    {
        // No variable is needed: the constructor itself connects the console to the log and to the
        // drawing.
        new QConsole();
        Log.Info("state <color=yellow>ready</color> now");
        _f.Host.Step();
        // One line becomes three text items, since an item has a single colour. Rows would not
        // find them, as no item starts with the whole message.
        var runs = Texts.Where(t => t.Text is "state " or "ready" or " now").ToList();
        Assert.Equal(["state ", "ready", " now"], runs.Select(r => r.Text));
        Assert.Equal(Color.White, runs[0].Color);
        Assert.True(runs[1].Color.R > 0.9f && runs[1].Color.G > 0.9f && runs[1].Color.B < 0.1f, "yellow");
        // Rising x positions show that the parts follow one another and are not drawn over each
        // other.
        Assert.True(runs[0].Destination.X < runs[1].Destination.X && runs[1].Destination.X < runs[2].Destination.X);
        Assert.DoesNotContain(Texts, t => t.Text!.Contains("<color", StringComparison.Ordinal));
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
        // Items are drawn in list order, so being last means being on top of everything else.
        Assert.Equal(items.Count - 1, shown);
        // The background is the item just before the text. It has no clip, so the edge of the
        // window cannot cut it off.
        var box = items[shown - 1];
        Assert.Equal(UiDrawKind.Quad, box.Kind);
        Assert.Null(box.Clip);
        Assert.True(box.Destination.Contains(new Vector2(items[shown].Destination.X, items[shown].Destination.Y + 1)));
        // The pointer is at control.Y + 4, so the box must start within 40 of it vertically.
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
        // So many entries that drawing each one would stand out at once; the number of rows must
        // depend on the height of the view, not on the log.
        for (var i = 0; i < 100_000; i++) Log.Info("entry " + i);
        _f.Host.Step(2);
        var rows = Texts.Where(t => t.Text!.StartsWith("entry ", StringComparison.Ordinal)).Select(t => t.Text).ToList();
        Assert.InRange(rows.Count, 10, 80);
        Assert.Contains("entry 99999", rows);

        // Following the bottom has to be switched off before the position is set, or the next
        // frame would move it back to the end.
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
        // The row height is measured from the last two rows drawn, so the test holds for any font
        // size.
        var pitch = first[^1].Destination.Y - first[^2].Destination.Y;
        c.scrollToBottom = false;
        // Row 0 starts at 0, so row 500 starts at 500 times the pitch and should come out at the
        // top of the view.
        c.scrollPos = new Vector2(0, 500 * pitch);
        _f.Host.Step();
        var rows = Texts.Where(t => t.Text!.StartsWith("entry ", StringComparison.Ordinal)).Select(t => t.Text!).ToList();
        Assert.Contains("entry 500", rows);
        Assert.Equal(500 * pitch, c.scrollPos.Y, 1);
        var top = c.WindowRect.Y;
        var shown = Texts.First(t => t.Text == "entry 500").Destination.Y;
        Assert.InRange(shown, top, top + 140); // below the read-outs and the filter
    }

    /// <summary>
    /// The counter shows 0 until about half a second has built up: 29 frames of 1/60 are 0.483 s.
    /// With 30 frames the float sum lands just above 0.5, so 30 divided by it is slightly under 60
    /// and is cut to 59. Three frames of 0.25 divide exactly: 3 / 0.75 = 4.
    /// </summary>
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
        // The counter is stepped by hand and the host is not, so only these frames count.
        for (var i = 0; i < frames; i++) counter.Step(frame);
        Assert.Equal(fps, counter.fps);
        Assert.Equal("fps:" + fps, counter.Label);
    }

    [Fact]
    public void The_frame_rate_and_five_memory_lines_show_inside_the_window_above_the_log()
    {
        var c = new QConsole();
        Log.Info("a log line");
        // Forty frames at 60 per second are about 0.67 s, enough for the counter to have worked
        // out its first rate.
        _f.Host.Step(40);
        var fps = Texts.First(t => t.Text!.StartsWith("fps:", StringComparison.Ordinal));
        Assert.InRange(int.Parse(fps.Text![4..]), 50, 70);
        // Single also demands that each read-out is drawn exactly once.
        var readouts = new[] { "fps:", "Alloc Memory : ", "Reserved Memory : ", "Unused Reserved: ", "Mono Heap : ", "Mono Used : " }
            .Select(prefix => Texts.Single(t => t.Text!.StartsWith(prefix, StringComparison.Ordinal))).ToList();
        var firstRow = Texts.First(t => t.Text == "a log line").Destination;
        var window = c.WindowRect;
        Assert.All(readouts, r => Assert.True(window.Contains(r.Destination.Position) && r.Destination.Y < firstRow.Y, r.Text));
        Assert.All(readouts.Skip(1), r => Assert.EndsWith("M", r.Text));

        // Hidden, nothing of it shows; the log is still collected.
        c.Toggle();
        Log.Info("while hidden");
        _f.Host.Step(2); // the last picture of the window serves one more frame
        Assert.DoesNotContain(Texts, t => t.Text == "Console" || t.Text!.StartsWith("fps:", StringComparison.Ordinal));
        Assert.Contains(c.Entries, e => e.message == "while hidden");
    }

    /// <summary>
    /// Bytes are divided by 1,000,000, not by 1024 twice: 52,428,800 is 50 times 1024 times 1024
    /// but reads 52.43M. The largest uint, 4,294,967,295, reads 4294.97M.
    /// </summary>
    [Theory]
    [InlineData(52_428_800u, "Alloc Memory : 52.43M")]
    [InlineData(0u, "Alloc Memory : 0.00M")]
    [InlineData(12_345_670u, "Alloc Memory : 12.35M")]
    [InlineData(uint.MaxValue, "Alloc Memory : 4294.97M")]
    public void Memory_lines_use_millions_of_bytes_with_two_decimals(uint bytes, string line) =>
        Assert.Equal(line, QMemoryDetector.Format(QMemoryDetector.TotalAllocMemroyFormation, bytes));

    [Fact]
    public void Memory_rectangles_stack_from_60_in_steps_of_20()
    {
        var m = new QConsole().memoryDetector;
        // The order matters: allocated, reserved, unused reserved, heap and used memory each sit
        // 20 below the one before, which is also the height checked for the first and the last.
        Assert.Equal([60f, 80f, 100f, 120f, 140f], new[] { m.allocMemoryRect, m.reservedMemoryRect, m.unusedReservedMemoryRect, m.monoHeapRect, m.monoUsedRect }.Select(r => r.Y));
        Assert.All(new[] { m.allocMemoryRect, m.monoUsedRect }, r => Assert.Equal((60f, 200f, 20f), (r.X, r.Width, r.Height)));
    }

    [Fact]
    public void Scripts_create_a_console_and_add_their_own_callbacks()
    {
        var lua = _f.StartLua().lua!;
        // Covers both ways to add a callback from Lua: assigning the sum of list and function, and
        // calling Add. The failing callback is only created and not added to a list, so it does
        // not run.
        lua.DoString("""
            frames, guis = 0, 0
            console = QConsole()
            console.onUpdateCallback = console.onUpdateCallback + function() frames = frames + 1 end
            console.onGUICallback:Add(function() guis = guis + 1 end)
            local own = QConsole.OnGUICallback(function() error('boom') end)
            """);
        _f.Host.Step(3);
        // Three steps give three calls of each callback. Lua integers arrive as long, hence 3L.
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
        // The window itself is drawn without the lists, but the frame rate read-out depends on
        // them and disappears.
        Assert.DoesNotContain(Texts, t => t.Text!.StartsWith("fps:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var c = new QConsole();
        var ran = 0;
        // The failing callback is added first, so the count below proves that the one after it
        // still gets its turn in both frames.
        c.onGUICallback.Add(() => throw new InvalidOperationException("bad overlay"));
        c.onGUICallback.Add(() => ran++);
        _f.Host.Step(2);
        Assert.Equal(2, ran);
        // The failure is written to the log as an error, and so ends up in the console's own list.
        Assert.Contains(c.Entries, e => e.type == LogType.Error && e.message.Contains("bad overlay"));
        Assert.Contains(Texts, t => t.Text == "Console");
    }
}
