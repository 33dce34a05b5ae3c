using System.Numerics;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.UI;

/// <summary>Caret and selection by pointer in multi-line fields. Headless metrics: 9 px a character, lines 21.6 px apart.</summary>
public class InputFieldCaretTests
{
    private const float Char = 9, Line = 18 * 1.2f;

    private static InputField MultiLine(UiHarness ui, string text, HorizontalWrapMode wrap)
    {
        var field = UiFactory.CreateInputField(ui.Root, size: new Vector2(200, 120));
        field.lineType = LineType.MultiLineNewline;
        field.textComponent!.alignment = TextAnchor.UpperLeft;
        field.textComponent.horizontalOverflow = wrap;
        field.Text = text;
        ui.Host.Step();
        ui.Click(UiHarness.Centre(field.RectTransform));
        Assert.True(field.IsFocused);
        return field;
    }

    /// <summary>A UI point (y up) on a line of the text, some characters in.</summary>
    private static Vector2 At(InputField field, int line, float chars)
    {
        var r = field.textComponent!.RectTransform.WorldRect;
        return new Vector2(r.X + chars * Char + 2, r.YMax - line * Line - Line / 2);
    }

    // The text area is 184 px wide: 20 characters before a wrap.
    [Theory]
    [InlineData("first\nsecond\nthird line", HorizontalWrapMode.Overflow, 16)]       // after "thi" of the third paragraph
    [InlineData("one\nalpha beta gamma delta epsilon", HorizontalWrapMode.Wrap, 24)] // third line is the wrapped "delta epsilon"
    [InlineData("a\n\nxyz", HorizontalWrapMode.Overflow, 6)]                       // past the end of a short third line
    public void A_press_on_the_third_line_puts_the_caret_there_and_typing_goes_in_there(string text, HorizontalWrapMode wrap, int expected)
    {
        using var ui = new UiHarness();
        var field = MultiLine(ui, text, wrap);

        ui.Click(At(field, 2, 3));
        Assert.Equal(expected, field.CaretPosition);
        ui.Type("#");
        Assert.Equal(text.Insert(expected, "#"), field.Text);
    }

    [Fact]
    public void The_caret_is_drawn_on_the_line_it_is_on()
    {
        using var ui = new UiHarness();
        var field = MultiLine(ui, "first\nsecond\nthird line", HorizontalWrapMode.Overflow);
        ui.Click(At(field, 2, 3));

        var draw = ui.Ui.BuildDrawList(force: true);
        var lines = draw.ItemsOf(field.textComponent!).OrderBy(i => i.Destination.Y).ToList();
        var caret = Assert.Single(draw.ItemsOf(field));
        Assert.Equal(["first", "second", "third line"], lines.Select(l => l.Text));
        Assert.Equal(lines[2].Destination.X + 3 * Char, caret.Destination.X, 1);
        Assert.InRange(caret.Destination.Y, lines[2].Destination.Y - 1, lines[2].Destination.Y + 1);
    }

    [Fact]
    public void Dragging_from_the_first_line_to_the_third_selects_across_and_highlights_each_line()
    {
        using var ui = new UiHarness();
        var field = MultiLine(ui, "first\nsecond\nthird line", HorizontalWrapMode.Overflow);

        ui.Drag(At(field, 0, 2), At(field, 2, 5));
        Assert.Equal("rst\nsecond\nthird", field.SelectedText);

        var bands = ui.Ui.BuildDrawList(force: true).ItemsOf(field).OrderBy(i => i.Destination.Y).ToList();
        Assert.Equal(3, bands.Count);
        Assert.Equal([2 * Char, 0, 0], bands.Select(b => b.Destination.X - bands[1].Destination.X));
        // The first two run on to their line's end and a space for the newline; the last stops at the pointer.
        Assert.Equal([4 * Char, 7 * Char, 5 * Char], bands.Select(b => b.Destination.Width));
        Assert.True(bands[1].Destination.Y - bands[0].Destination.Y > Line - 1);
    }

    [Fact]
    public void Lines_know_where_they_start_in_the_text_after_wraps_and_empty_paragraphs()
    {
        var text = "ab cd\n\n  ef gh";
        var laid = new[] { "ab", "cd", "", "  ef", "gh" }.Select((t, i) => new TextLine(t, new Vector2(0, i * Line), t.Length * Char)).ToList();
        var placed = InputField.Place(laid, text);
        Assert.Equal([0, 3, 6, 7, 12], placed.Select(p => p.Start));
        Assert.Equal([0, 0, 1, 1, 2, 3, 3, 4, 4], new[] { 0, 2, 3, 5, 6, 7, 11, 12, 14 }.Select(i => InputField.LineOf(placed, i)));
    }
}
