/*
 * Checks EventUtil, which binds Lua functions to UI controls and keeps their references per object
 * in EventUtil.events. A test creates a control, publishes its object as the Lua global go, binds
 * a handler from script and then fires the event from C#. Handlers usually call rec, which stores
 * their arguments in the Lua table log for Log and Calls to read. Clicks and toggle changes are
 * also expected to play the button sound, while the other value changes stay silent.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.UI;
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

public sealed class EventUtilTests : IDisposable
{
    private readonly UiEventFixture _f = new();

    public void Dispose() => _f.Dispose();

    private LuaState Lua => _f.Lua;

    /// <summary>
    /// Replaces the global go, so scripts run afterwards bind to this button.
    /// </summary>
    private Button Button()
    {
        var b = UiFactory.CreateButton(_f.Canvas.Transform, "OK");
        Lua.SetGlobal("go", b.GameObject);
        return b;
    }

    /// <summary>
    /// The count n saved by table.pack is passed on to unpack, so nil arguments are kept instead of
    /// cutting the list short. Calls are numbered from 1.
    /// </summary>
    private object?[] Log(int call = 1) => Lua.DoString($"return table.unpack(log[{call}], 1, log[{call}].n)");

    private long Calls => (long)Lua.DoString("return #log")[0]!;

    private bool ButtonSoundPlayed()
    {
        // Sound loading has to settle first, or a sound still on its way would count as not
        // played.
        _f.Sound.Settle();
        return _f.Sound.Sound.SFXPlayList.TryGetValue(EventUtil.ButtonSound, out var e) && e.list!.Any(p => p.IsPlaying);
    }

    /// <summary>
    /// Must run before the binding in the same script, since rec would otherwise be nil when it is
    /// passed, and a nil function binds nothing.
    /// </summary>
    private const string Recorder = "log = {} function rec(...) log[#log + 1] = table.pack(...) end ";

    [Theory]
    [InlineData("nil", new object[0])]
    [InlineData("{ 3, 'x' }", new object[] { 3L, "x" })]
    public void A_click_calls_the_function_with_the_extra_arguments_and_the_object_then_plays_the_button_sound(string args, object[] expected)
    {
        var b = Button();
        Lua.DoString(Recorder + $"EventUtil.AddClick(go, rec, {args})");

        _f.Click(b.RectTransform);

        // The extra arguments come first and the object last: { 3, 'x' } gives 3, "x", object, and
        // nil gives the object alone.
        Assert.Equal([.. expected, b.GameObject], Log());
        Assert.True(ButtonSoundPlayed());
    }

    [Fact]
    public void A_failing_click_handler_plays_no_sound()
    {
        var b = Button();
        Lua.DoString("EventUtil.AddClick(go, function() error('boom') end)");

        // Whether the script error leaves Click is left open here; the test is about the sound
        // that must not follow.
        Record.Exception(() => _f.Click(b.RectTransform));

        Assert.False(ButtonSoundPlayed());
    }

    [Fact]
    public void A_toggle_change_passes_the_new_state_and_plays_the_button_sound()
    {
        var t = UiFactory.CreateToggle(_f.Canvas.Transform, "On", isOn: false);
        Lua.SetGlobal("go", t.GameObject);
        Lua.DoString(Recorder + "EventUtil.AddToggleChanage(go, rec, { 'k' })");

        // The toggle was created off, so this is a real change of state and raises the event.
        t.IsOn = true;

        Assert.Equal(["k", t.GameObject, true], Log());
        Assert.True(ButtonSoundPlayed());
    }

    [Theory]
    [InlineData("slider", "AddSliderChanage")]
    [InlineData("scrollbar", "AddScrollbarChange")]
    [InlineData("input", "AddInputFieldChanage")]
    [InlineData("inputEnd", "AddInputFieldEndEdit")]
    [InlineData("dropdown", "AddDropdownChange")]
    [InlineData("scroll", "AddScrollRectChange")]
    public void Value_changes_pass_the_extra_arguments_the_object_and_the_value_without_sound(string kind, string add)
    {
        // Each case pairs a control with the action that fires its event and the value Lua should
        // receive. Numbers come back as double or long, hence 0.5 for the slider and 2L for the
        // dropdown; 0.5f and 0.25f convert to double without rounding. End of edit and scrolling
        // are raised by invoking the event itself.
        var parent = _f.Canvas.Transform;
        (Component control, Action fire, object expected) = kind switch
        {
            "slider" => Make(UiFactory.CreateSlider(parent), s => s.Value = 0.5f, (object)0.5),
            "scrollbar" => Make(UiFactory.CreateScrollbar(parent, SliderDirection.BottomToTop, new Vector2(20, 200)), s => s.Value = 0.25f, 0.25),
            "input" => Make(UiFactory.CreateInputField(parent), i => i.Text = "abc", "abc"),
            "inputEnd" => Make(UiFactory.CreateInputField(parent), i => i.onEndEdit.Invoke("done"), "done"),
            "dropdown" => Make(UiFactory.CreateDropdown(parent, ["a", "b", "c"]), d => d.Value = 2, 2L),
            _ => Make(UiFactory.CreateScrollView(parent, new Vector2(100, 100), 400), s => s.onValueChanged.Invoke(new Vector2(0, 0.5f)), new Vector2(0, 0.5f)),
        };
        Lua.SetGlobal("go", control.GameObject);
        Lua.DoString(Recorder + $"EventUtil.{add}(go, rec, {{ 7 }})");

        fire();

        Assert.Equal([7L, control.GameObject, expected], Log());
        Assert.False(ButtonSoundPlayed());
    }

    /// <summary>
    /// Keeps the control's own type for fire, then hides it so that the switch arms share one tuple
    /// type.
    /// </summary>
    private static (Component, Action, object) Make<T>(T control, Action<T> fire, object expected) where T : Component =>
        (control, () => fire(control), expected);

    [Fact]
    public void RemoveClick_silences_every_handler_but_releases_only_the_given_reference()
    {
        var b = Button();
        Lua.DoString(Recorder + "function f1(g) rec('f1') end function f2(g) rec('f2') end EventUtil.AddClick(go, f1) EventUtil.AddClick(go, f2)");
        _f.Click(b.RectTransform);
        Assert.Equal(["f1", "f2"], new[] { Log(1)[0], Log(2)[0] });

        // f1 alone is named, but the click below reaches neither handler, so the count stays at 2.
        // The reference to f2 is still held and not disposed.
        Lua.DoString("EventUtil.RemoveClick(go, f1)");
        _f.Click(b.RectTransform);

        Assert.Equal(2L, Calls);
        var left = Assert.Single(EventUtil.events[b.GameObject]);
        // A second reference to the same Lua function; it compares equal to the held one and is
        // disposed separately.
        using var f2 = Lua.GetFunction("f2")!;
        Assert.Equal(f2, left);
        Assert.False(left.IsDisposed);
    }

    [Fact]
    public void Clear_without_a_function_releases_every_reference_of_the_object()
    {
        var b = Button();
        Lua.DoString("EventUtil.AddClick(go, function() end) EventUtil.AddClick(go, print)");
        // Copied before the clearing, because the entry is gone afterwards and the references must
        // still be checked for disposal.
        var held = EventUtil.events[b.GameObject].ToList();

        // The nil clears everything; the second call then finds no entry for the object and must
        // do no harm.
        Lua.DoString("EventUtil.Clear(go, nil) EventUtil.Clear(go, print)");

        Assert.False(EventUtil.events.ContainsKey(b.GameObject));
        Assert.All(held, f => Assert.True(f.IsDisposed));
    }

    [Fact]
    public void Adding_without_an_object_or_a_function_does_nothing()
    {
        var b = Button();
        Lua.DoString("EventUtil.AddClick(nil, print, {}) EventUtil.AddClick(go, nil, {})");

        Assert.Empty(EventUtil.events);
        Assert.Equal(0, b.onClick.ListenerCount);
    }

    [Fact]
    public void Binding_to_an_object_without_the_control_raises_to_the_script_and_keeps_the_reference()
    {
        var plain = UiFactory.CreateObject("Plain", _f.Canvas.Transform, new Vector2(10, 10));
        Lua.SetGlobal("go", plain.GameObject);

        // pcall turns the error into a false result, so the test can go on to check that the
        // reference was stored although the binding failed.
        var ok = Lua.DoString("return pcall(EventUtil.AddSliderChanage, go, print, {})")[0];

        Assert.Equal(false, ok);
        Assert.Single(EventUtil.events[plain.GameObject]);
    }

    [Fact]
    public void Pointer_bindings_all_run_with_the_hub_object_and_one_remove_empties_the_slot()
    {
        var b = Button();
        Lua.DoString(Recorder + "EventUtil.AddPointerDown(go, rec, { 5 }) EventUtil.AddPointerDown(go, function(o) rec('second', o) end)");
        var hub = b.GameObject.GetComponent<PointerEventHub>()!;

        hub.OnPointerDown(new PointerEventData());
        // Just rec is given, yet the second handler falls silent as well: the next pointer event
        // leaves the count at 2. One reference, that of the handler not named, remains in events.
        Lua.DoString("EventUtil.RemovePointerDown(go, rec)");
        hub.OnPointerDown(new PointerEventData());

        Assert.Equal(2L, Calls);
        Assert.Equal([5L, b.GameObject], Log(1));
        Assert.Equal(["second", b.GameObject], Log(2));
        Assert.Single(EventUtil.events[b.GameObject]);
    }
}
