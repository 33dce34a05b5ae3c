/*
 * Exercises the widgets through synthetic pointer and keyboard input, and checks their values,
 * events and drawn output. A test builds widgets on the harness canvas, steps a frame so that they
 * have positions, then aims at points taken from their world rectangles. Changes that take effect
 * a frame later, such as a dropdown closing, need a further step before they are checked. Field
 * prepares the input field tests and records their events.
 */
using System.Numerics;
using Lodix.Engine.Input;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Button_clicks_once_and_not_when_released_elsewhere_or_disabled()
    {
        using var ui = new UiHarness();
        var button = UiFactory.CreateButton(ui.Root, "OK");
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();
        var p = UiHarness.Centre(button.RectTransform);
        ui.Click(p);
        Assert.Equal(1, clicks);
        // A click needs press and release over the same button, so moving 300 pixels away before
        // the release cancels it.
        ui.Press(p);
        ui.MoveTo(p + new Vector2(300, 0));
        ui.Release();
        Assert.Equal(1, clicks);
        button.Interactable = false;
        ui.Click(p);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_tint_while_pressed_and_arrow_keys_move_the_selection_then_enter_clicks()
    {
        using var ui = new UiHarness();
        var left = UiFactory.CreateButton(ui.Root, "L");
        left.RectTransform.AnchoredPosition = new Vector2(-200, 0);
        var right = UiFactory.CreateButton(ui.Root, "R");
        right.RectTransform.AnchoredPosition = new Vector2(200, 0);
        var below = UiFactory.CreateButton(ui.Root, "B");
        below.RectTransform.AnchoredPosition = new Vector2(-200, -100);
        var clicks = new List<string>();
        right.onClick.AddListener(() => clicks.Add("R"));
        ui.Host.Step();

        // The button is held down, not clicked, because the pressed tint is gone after the
        // release.
        ui.Press(UiHarness.Centre(left.RectTransform));
        Assert.Equal(SelectionState.Pressed, left.CurrentSelectionState);
        var drawn = ui.Ui.BuildDrawList(force: true).ItemsOf(left.targetGraphic!).First();
        Assert.Equal(left.colors.pressedColor, drawn.Color);
        ui.Release();
        // The press also selected the button, and the arrow keys start from that selection.
        Assert.Same(left.GameObject, ui.EventSystem.CurrentSelectedGameObject);

        ui.Tap(KeyCode.Right);
        Assert.Same(right.GameObject, ui.EventSystem.CurrentSelectedGameObject);
        ui.Tap(KeyCode.Enter);
        Assert.Equal(["R"], clicks);
        // Left goes back to the button at (-200, 0), and Down then finds the one straight below it
        // at (-200, -100).
        ui.Tap(KeyCode.Left);
        ui.Tap(KeyCode.Down);
        Assert.Same(below.GameObject, ui.EventSystem.CurrentSelectedGameObject);
    }

    [Fact]
    public void Slider_is_set_by_a_click_on_the_track_and_by_dragging_with_whole_numbers()
    {
        using var ui = new UiHarness();
        var slider = UiFactory.CreateSlider(ui.Root, new Vector2(220, 20));
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);
        ui.Host.Step();
        // The handle travels over the middle 200 pixels (10-pixel margins).
        var area = (RectTransform)slider.handleRect!.Parent!;
        var left = area.WorldRect.X;
        var y = area.WorldRect.Center.Y;
        // 150 of the 200 pixels of travel gives 0.75 in the default range of 0 to 1.
        ui.Click(new Vector2(left + 150, y));
        Assert.Equal(0.75f, slider.Value, 3);

        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        // The drag ends at 41 / 200 × 10 = 2.05, which whole numbers round to 2.
        ui.Drag(new Vector2(left + 150, y), new Vector2(left + 41, y));
        Assert.Equal(2f, slider.Value);
        Assert.Equal(2f, values[^1]);
        // The handle sits at the value: 20 % along the area.
        Assert.Equal(left + 40, slider.handleRect.WorldRect.Center.X, 2);
        // The fill is sized by its anchor, so it holds the normalized value 0.2 and not the value
        // 2.
        Assert.Equal(0.2f, slider.fillRect!.AnchorMax.X, 3);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    public void Slider_direction_decides_which_end_is_the_minimum(SliderDirection direction, float expected)
    {
        using var ui = new UiHarness();
        var slider = UiFactory.CreateSlider(ui.Root, new Vector2(220, 20));
        slider.direction = direction;
        ui.Host.Step();
        var area = ((RectTransform)slider.handleRect!.Parent!).WorldRect;
        // A quarter of the way from the left is 0.25 or 0.75 depending on the direction, but the
        // handle comes to the pointer either way.
        ui.Click(new Vector2(area.X + area.Width / 4, area.Center.Y));
        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(area.X + area.Width / 4, slider.handleRect.WorldRect.Center.X, 2);
    }

    [Fact]
    public void Toggle_group_keeps_exactly_one_on()
    {
        using var ui = new UiHarness();
        var group = ui.Root.GameObject.AddComponent<ToggleGroup>();
        // One toggle starts on, so the group already has its choice before the first click.
        var a = UiFactory.CreateToggle(ui.Root, "A", true, group);
        var b = UiFactory.CreateToggle(ui.Root, "B", false, group);
        b.RectTransform.AnchoredPosition = new Vector2(0, -60);
        var changes = new List<(string, bool)>();
        a.onValueChanged.AddListener(v => changes.Add(("a", v)));
        b.onValueChanged.AddListener(v => changes.Add(("b", v)));
        ui.Host.Step();

        ui.Click(UiHarness.Centre(b.RectTransform));
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        Assert.False(a.graphic!.Enabled);
        // Clicking the one that is on leaves it on: the group does not allow all off.
        ui.Click(UiHarness.Centre(b.RectTransform));
        Assert.True(b.IsOn);
        // The toggle being replaced reports first, then the new one. The second click on b adds no
        // event.
        Assert.Equal([("a", false), ("b", true)], changes);

        // With switching off allowed, the same click that did nothing before now turns the last
        // toggle off.
        group.allowSwitchOff = true;
        ui.Click(UiHarness.Centre(b.RectTransform));
        Assert.False(b.IsOn);
    }

    /// <summary>
    /// Creates a single-line field and steps once so it can be clicked. The two lists go on filling
    /// as events fire, so a test can read them at any later point.
    /// </summary>
    private static InputField Field(UiHarness ui, out List<string> changed, out List<string> ended)
    {
        var field = UiFactory.CreateInputField(ui.Root);
        var c = new List<string>();
        var e = new List<string>();
        field.onValueChanged.AddListener(c.Add);
        field.onEndEdit.AddListener(e.Add);
        changed = c;
        ended = e;
        ui.Host.Step();
        return field;
    }

    [Fact]
    public void Input_field_types_deletes_and_ends_the_edit_on_enter()
    {
        using var ui = new UiHarness();
        var field = Field(ui, out var changed, out var ended);
        ui.Click(UiHarness.Centre(field.RectTransform));
        Assert.True(field.IsFocused);
        ui.Type("Hello 世界");
        Assert.Equal("Hello 世界", field.Text);
        Assert.Equal("Hello 世界", field.textComponent!.Content);
        // The placeholder gives way as soon as there is text.
        Assert.False(field.placeholder!.Enabled);
        // Backspace removes the last character, Left steps back over 世, and the "!" therefore goes
        // in before it.
        ui.Tap(KeyCode.Backspace);
        ui.Tap(KeyCode.Left);
        ui.Type("!");
        Assert.Equal("Hello !世", field.Text);
        ui.Tap(KeyCode.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["Hello !世"], ended);
        Assert.Equal("Hello !世", changed[^1]);
        // Typing after the edit ended changes nothing.
        ui.Type("x");
        Assert.Equal("Hello !世", field.Text);
    }

    [Fact]
    public void Input_field_losing_focus_ends_the_edit_and_escape_restores()
    {
        using var ui = new UiHarness();
        var field = Field(ui, out _, out var ended);
        // This is the text that Escape must bring back, as it stands when the edit begins.
        field.Text = "abc";
        ui.Click(UiHarness.Centre(field.RectTransform));
        // The focusing click selects the whole text, so typing replaces "abc" and does not add to
        // it.
        ui.Type("zz");
        Assert.Equal("zz", field.Text);
        ui.Tap(KeyCode.Escape);
        Assert.Equal("abc", field.Text);
        // Escape ends the edit as well, and the event carries the restored text, not "zz".
        Assert.Equal(["abc"], ended);

        ui.Click(UiHarness.Centre(field.RectTransform));
        // End drops the selection made by the click, so "d" is added after "abc".
        ui.Tap(KeyCode.End);
        ui.Type("d");
        // A press near the lower-left corner of the screen misses the field and takes the focus
        // away.
        ui.Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        Assert.Equal(["abc", "abcd"], ended);
    }

    [Fact]
    public void A_press_inside_a_focused_field_puts_the_caret_between_the_nearest_characters()
    {
        using var ui = new UiHarness();
        var field = Field(ui, out _, out _);
        field.Text = "abcdef";
        // The first click only gives focus and selects everything. The next one, in the focused
        // field, places the caret.
        ui.Click(UiHarness.Centre(field.RectTransform));
        // Headless metrics: 9 pixels per character at size 18; the text starts 8 pixels in.
        var left = field.textComponent!.RectTransform.WorldRect.X;
        // 29 pixels in is 2 past the boundary after the third character, so the nearest gap is 3.
        ui.Click(new Vector2(left + 3 * 9 + 2, UiHarness.Centre(field.RectTransform).Y));
        Assert.Equal(3, field.CaretPosition);
        ui.Type("X");
        Assert.Equal("abcXdef", field.Text);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        using var ui = new UiHarness();
        var field = Field(ui, out _, out _);
        field.Text = new string('x', 30);
        ui.Click(UiHarness.Centre(field.RectTransform));
        // Without End the whole text would still be selected, and one backspace would clear it.
        ui.Tap(KeyCode.End);
        ui.Input.KeyDown(KeyCode.Backspace);
        ui.Host.Advance(0.45);
        // The key press itself deletes one character at once, and the repeat has not begun at 0.45
        // s.
        Assert.Equal(29, field.Text.Length);
        // From half a second on, one more every 50 ms: by one second, ten more.
        ui.Host.Advance(0.55);
        ui.Input.KeyUp(KeyCode.Backspace);
        ui.Host.Step();
        // 29 less ten repeats is 19. The range allows one repeat either way for frame timing.
        Assert.InRange(field.Text.Length, 18, 20);
    }

    /// <summary>
    /// A limit of 0 means no limit. A minus sign is kept only at the front and a decimal point only
    /// once; other unsuitable characters are dropped one by one while the rest go in.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, 0, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(ContentType.Standard, 5, "abcdefgh", "abcde")]
    [InlineData(ContentType.Alphanumeric, 0, "a b_c1", "abc1")]
    public void Input_field_keeps_only_characters_its_content_type_and_limit_allow(ContentType type, int limit, string typed, string expected)
    {
        using var ui = new UiHarness();
        var field = Field(ui, out _, out _);
        field.contentType = type;
        field.CharacterLimit = limit;
        ui.Click(UiHarness.Centre(field.RectTransform));
        ui.Type(typed);
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Input_field_copies_and_pastes_through_the_clipboard_and_hides_passwords()
    {
        using var ui = new UiHarness();
        var field = Field(ui, out _, out _);
        field.Text = "secret";
        ui.Click(UiHarness.Centre(field.RectTransform));
        // Control stays down over the frame in which C is tapped. The text is still selected from
        // the click, so all of it is copied.
        ui.Input.KeyDown(KeyCode.LeftControl);
        ui.Tap(KeyCode.C);
        ui.Input.KeyUp(KeyCode.LeftControl);
        ui.Host.Step();
        Assert.Equal("secret", ui.Ui.Clipboard.Text);
        // End clears the selection, so the paste adds to the text instead of replacing it.
        ui.Tap(KeyCode.End);
        ui.Input.KeyDown(KeyCode.LeftControl);
        ui.Tap(KeyCode.V);
        ui.Input.KeyUp(KeyCode.LeftControl);
        ui.Host.Step();
        Assert.Equal("secretsecret", field.Text);

        field.contentType = ContentType.Password;
        field.Text = "pw";
        // Only the drawn text is masked, one asterisk per character.
        var shown = ui.Ui.BuildDrawList(force: true).ItemsOf(field.textComponent!).Select(i => i.Text);
        Assert.Equal(["**"], shown);
    }

    [Fact]
    public void Dropdown_opens_a_list_over_everything_and_a_chosen_item_sets_the_value()
    {
        using var ui = new UiHarness();
        var dd = UiFactory.CreateDropdown(ui.Root, ["East", "South", "West", "North"]);
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);
        ui.Host.Step();
        Assert.Equal("East", dd.captionText!.Content);

        ui.Click(UiHarness.Centre(dd.RectTransform));
        Assert.True(dd.IsExpanded);
        // The open list needs a frame of layout before its items have positions to click.
        ui.Host.Step();
        var items = dd.List!.GetComponentsInChildren<Toggle>();
        Assert.Equal(4, items.Length);
        Assert.Equal(["East", "South", "West", "North"], items.Select(t => t.GetComponentInChildren<Text>()!.Content));
        // The list opens with the item of the current value, 0, switched on.
        Assert.True(items[0].IsOn);

        ui.Click(UiHarness.Centre(items[2].RectTransform));
        Assert.Equal(2, dd.Value);
        Assert.Equal([2], chosen);
        Assert.Equal("West", dd.captionText.Content);
        // The value is set at once, but the list is gone only after another frame.
        ui.Host.Step();
        Assert.False(dd.IsExpanded);

        // A click outside the open list closes it without a choice.
        ui.Click(UiHarness.Centre(dd.RectTransform));
        Assert.True(dd.IsExpanded);
        ui.Click(new Vector2(5, 5));
        ui.Host.Step();
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], chosen);
    }

    [Fact]
    public void Dropdown_list_longer_than_its_window_scrolls_and_is_clipped()
    {
        using var ui = new UiHarness();
        var dd = UiFactory.CreateDropdown(ui.Root, ["1", "2", "3", "4", "5", "6", "7"]);
        ui.Host.Step();
        ui.Click(UiHarness.Centre(dd.RectTransform));
        ui.Host.Step();
        var scroll = dd.List!.GetComponent<ScrollRect>()!;
        var viewport = scroll.viewport!;
        // Texts without a clip, such as the caption, are left out, so this "1" comes from the list
        // and not from the caption, which shows the same option.
        var drawn = ui.Ui.BuildDrawList(force: true).Texts.Where(t => t.Clip is not null).Select(t => t.Text).ToList();
        Assert.Contains("1", drawn);
        var before = scroll.content!.AnchoredPosition.Y;
        ui.PointAt(UiHarness.Centre(viewport));
        // A negative wheel value scrolls down, which moves the content up and raises its anchored
        // y.
        ui.Input.Scroll(-3);
        ui.Host.Step(2);
        Assert.True(scroll.content.AnchoredPosition.Y > before);
        // The list draws on top of everything, clipped to its viewport.
        var items = ui.Ui.BuildDrawList(force: true).Items;
        var caption = items.FindIndex(i => ReferenceEquals(i.Owner, dd.captionText));
        var seven = items.FindIndex(i => i.Text == "7");
        // Later entries are drawn over earlier ones, so a higher index means on top.
        Assert.True(seven > caption);
        Assert.Equal(ui.Ui.BuildDrawList().Items[seven].Clip!.Value.Height, viewport.WorldRect.Height, 2);
    }

    [Fact]
    public void Scroll_view_moves_by_wheel_and_drag_and_springs_back_inside()
    {
        using var ui = new UiHarness();
        // A 200-pixel view of 1000 pixels of content leaves 800 to scroll, the divisor in the
        // checks below.
        var scroll = UiFactory.CreateScrollView(ui.Root, new Vector2(200, 200), 1000);
        scroll.movementType = MovementType.Clamped;
        var positions = new List<Vector2>();
        scroll.onValueChanged.AddListener(positions.Add);
        ui.Host.Step();
        // The normalized position is 1 at the top and 0 at the bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        var p = UiHarness.Centre(scroll.viewport!);
        ui.PointAt(p);
        ui.Input.Scroll(-2);
        ui.Host.Step(2);
        // Two wheel notches move the content 20 pixels each.
        Assert.Equal(40f, scroll.content!.AnchoredPosition.Y, 2);
        Assert.Equal(1 - 40f / 800, positions[^1].Y, 3);

        // The content follows the pointer from where the drag began (25 pixels in, past the threshold).
        scroll.inertia = false;
        ui.Drag(p, p + new Vector2(0, 100));
        // The drag takes four steps of 25 pixels. The first is used up in starting it, so 75 are
        // added to the 40 from the wheel.
        Assert.Equal(115f, scroll.content.AnchoredPosition.Y, 1);
        Assert.Equal(1 - 115f / 800, scroll.verticalScrollbar!.Value, 3);

        // Clamped: dragging past the top end stops at the edge.
        ui.Drag(p, p - new Vector2(0, 400));
        Assert.Equal(0f, scroll.content.AnchoredPosition.Y, 1);

        scroll.movementType = MovementType.Elastic;
        // The pointer is held while the overshoot is checked, since the content springs back after
        // the release. The first move starts the drag and the second pulls the content below its
        // top position.
        ui.Press(p);
        ui.MoveTo(p - new Vector2(0, 40));
        ui.MoveTo(p - new Vector2(0, 60));
        Assert.True(scroll.content.AnchoredPosition.Y < 0);
        ui.Release();
        // Inertia is still off, so the return comes from the elastic movement alone.
        ui.Host.Step(120);
        Assert.Equal(0f, scroll.content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Scroll_view_glides_on_after_a_flick_and_comes_to_rest()
    {
        using var ui = new UiHarness();
        // The long content gives the glide 4800 pixels of room.
        var scroll = UiFactory.CreateScrollView(ui.Root, new Vector2(200, 200), 5000);
        ui.Host.Step();
        var p = UiHarness.Centre(scroll.viewport!);
        // Six steps of 20 pixels keep the pointer moving up to the release, which leaves the
        // content with a speed to glide on.
        ui.Drag(p, p + new Vector2(0, 120), steps: 6);
        var released = scroll.content!.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0);
        ui.Host.Step(10);
        var later = scroll.content.AnchoredPosition.Y;
        Assert.True(later > released);
        ui.Host.Advance(5);
        var rest = scroll.content.AnchoredPosition.Y;
        ui.Host.Step(10);
        // The comparison is exact: the speed must reach zero, not just become very small.
        Assert.Equal(rest, scroll.content.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void A_button_in_a_scroll_view_clicks_on_a_tap_but_a_drag_scrolls_instead()
    {
        using var ui = new UiHarness();
        var scroll = UiFactory.CreateScrollView(ui.Root, new Vector2(200, 200), 1000);
        var button = UiFactory.CreateButton(scroll.content!, "item", new Vector2(150, 40));
        // Anchored to the top of the content, 20 pixels down, the button is in view before any
        // scrolling.
        button.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(150, 40));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Host.Step();
        var p = UiHarness.Centre(button.RectTransform);
        ui.Click(p);
        Assert.Equal(1, clicks);
        scroll.inertia = false;
        // The content follows the pointer, so the release may still be over the button. It is the
        // drag that must cancel the click.
        ui.Drag(p, p + new Vector2(0, 60));
        Assert.Equal(1, clicks);
        // Less than the full 60 is expected, because the start of the drag uses up some of the
        // distance.
        Assert.True(scroll.content!.AnchoredPosition.Y > 30);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState);
    }

    [Fact]
    public void Scrollbar_drag_follows_the_pointer_and_sets_the_scroll_view()
    {
        using var ui = new UiHarness();
        var scroll = UiFactory.CreateScrollView(ui.Root, new Vector2(200, 200), 1000);
        ui.Host.Step(2);
        var sb = scroll.verticalScrollbar!;
        // The handle covers the visible share of the content, 200 / 1000.
        Assert.Equal(0.2f, sb.Size, 2);
        var handle = UiHarness.Centre(sb.handleRect!);
        var track = ((RectTransform)sb.handleRect!.Parent!).Rect.Height;
        // A handle of 0.2 leaves 0.8 of the track to travel. Half of that, downward from the top,
        // takes the value from 1 to 0.5.
        ui.Drag(handle, handle - new Vector2(0, track * 0.8f * 0.5f));
        Assert.Equal(0.5f, sb.Value, 2);
        ui.Host.Step();
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 2);
    }
}
