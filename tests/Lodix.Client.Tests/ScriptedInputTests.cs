/*
 * Checks how scripted input events are written and what they do to a running engine. The parsing
 * tests call only ScriptedInput.Parse. The click and hover tests set a screen size on a headless
 * host, install the parsed events and then step frames until the effect shows.
 */
using Lodix.Engine.Input;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.UI;

namespace Lodix.Client.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these hosts do not run beside
/// others of the same collection.
/// </summary>
[Collection(InProcess.Name)]
public sealed class ScriptedInputTests
{
    /// <summary>
    /// The time before the colon is optional and defaults to 0. After click=, two numbers give a
    /// ClickAt and a path gives a ClickObject.
    /// </summary>
    [Theory]
    [InlineData("click=10,20", typeof(ScriptedInput.ClickAt), 0.0)]
    [InlineData("1.5:click=/Canvas/Panel/BtnOK", typeof(ScriptedInput.ClickObject), 1.5)]
    [InlineData("3:key=enter", typeof(ScriptedInput.PressKey), 3.0)]
    [InlineData("2:hover=700,600", typeof(ScriptedInput.HoverAt), 2.0)]
    public void Parses_each_kind_of_event(string text, Type kind, double at)
    {
        var step = ScriptedInput.Parse(text);
        Assert.IsType(kind, step);
        Assert.Equal(at, step.At);
    }

    /// <summary>
    /// In order: no value, a time that is no number, an unknown event, an unknown key, a path
    /// without a name, a hover given a path, and a single coordinate.
    /// </summary>
    [Theory]
    [InlineData("click")]
    [InlineData("x:click=1,2")]
    [InlineData("tap=1,2")]
    [InlineData("key=NoSuchKey")]
    [InlineData("click=/")]
    [InlineData("hover=Root/Button")]
    [InlineData("hover=1")]
    public void Refuses_malformed_events(string text) => Assert.Throws<FormatException>(() => ScriptedInput.Parse(text));

    /// <summary>
    /// Paths match whatever their case. The point 568,320 is the middle of the 1136 by 640 design
    /// area.
    /// </summary>
    [Theory]
    [InlineData("click=Root/Button", 1136, 640)]
    [InlineData("click=568,320", 1136, 640)]
    [InlineData("click=root/button", 1136, 640)]
    [InlineData("click=ROOT/Button", 1136, 640)]
    // Design coordinates land where the fitted design area shows them, whatever the window's shape.
    [InlineData("click=568,320", 1280, 500)]
    [InlineData("click=568,320", 640, 700)]
    [InlineData("click=Root/Button", 640, 700)]
    public void A_scripted_click_presses_a_button_as_the_pointer_would(string text, int width, int height)
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.SetSize(width, height);
        var clicks = 0;
        host.Runtime.Scenes.RegisterScene("S", _ =>
        {
            UiFactory.CreateEventSystem();
            var canvas = UiFactory.CreateCanvas("Root");
            var b = UiFactory.CreateButton(canvas.Transform, "OK", new System.Numerics.Vector2(200, 60));
            // The path Root/Button goes by object names, so the button needs this one; "OK" is
            // only its label.
            b.GameObject.Name = "Button";
            b.onClick.AddListener(() => clicks++);
        });
        host.Runtime.Scenes.LoadScene("S");
        new ScriptedInput(host.Runtime, [ScriptedInput.Parse(text)]).Install(hasDevices: false);
        Assert.True(host.StepUntil(() => clicks > 0, 20));
        // Further frames give a repeated press time to show, so the count of 1 means exactly one
        // click.
        host.Step(5);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_hover_rests_the_pointer_until_the_next_click()
    {
        using var host = new HeadlessHost();
        host.Runtime.Screen.SetSize(1136, 640);
        new ScriptedInput(host.Runtime, [ScriptedInput.Parse("hover=700,600"), ScriptedInput.Parse("0.5:click=10,20")]).Install(hasDevices: false);
        // The hover has no time and acts at once; three frames end well before the click at 0.5.
        host.Step(3);
        Assert.True(host.Runtime.Input.PointerPresent);
        Assert.Equal(new System.Numerics.Vector2(700, 600), host.Runtime.Input.PointerPosition);
        Assert.False(host.Runtime.Input.GetButton(PointerButton.Left));
        Assert.True(host.StepUntil(() => host.Runtime.Input.GetButtonDown(PointerButton.Left), 100));
        Assert.Equal(new System.Numerics.Vector2(10, 20), host.Runtime.Input.PointerPosition);
        // The click ends the hover: the pointer leaves afterwards and does not go back to 700,600.
        host.Step(3);
        Assert.False(host.Runtime.Input.PointerPresent);
    }
}
