/*
 * Checks when the UI system builds its draw list again and when the content version moves. Build
 * sets up a small scene and takes a first list, and Frames then plays frames, asking for the list
 * once in each. The tests read BuildCount and ContentVersion before and after a change, or a
 * stretch without one. Readings are taken only after a few settling frames, so that the scene's
 * own setup is not counted.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.UI;

/// <summary>The draw list is built again only when something drawn may have changed, and its content version moves only when it did.</summary>
public class ChangeTrackingTests
{
    private sealed record Scene(UiHarness Ui, Image Image, Text Text, GameObject Panel);

    /// <summary>
    /// Hands back a scene that has been stepped and built once. The harness inside it belongs to
    /// the caller, which disposes it through the discarded using variable.
    /// </summary>
    private static Scene Build()
    {
        var ui = new UiHarness();
        var panel = UiFactory.CreateObject("panel", ui.Root, new Vector2(300, 200)).GameObject;
        var image = UiFactory.CreateImage(panel.Transform, "image", new Vector2(40, 40), Color.Red);
        var text = UiFactory.CreateText(panel.Transform, "text", "hello", 16, new Vector2(120, 24));
        ui.Host.Step();
        ui.Ui.BuildDrawList();
        return new Scene(ui, image, text, panel);
    }

    /// <summary>Frames after a build within which the cached list is served (the safety build comes later).</summary>
    private const int Quiet = UiSystem.RebuildAtLeastEveryFrames - 5;

    /// <summary>
    /// Steps first and asks for the list afterwards, so a change made before the call is seen by
    /// the first frame's BuildDrawList.
    /// </summary>
    private static void Frames(Scene s, int n)
    {
        for (var i = 0; i < n; i++)
        {
            s.Ui.Host.Step();
            s.Ui.Ui.BuildDrawList();
        }
    }

    [Fact]
    public void While_nothing_changes_the_list_is_served_without_building_and_its_content_stays()
    {
        var s = Build();
        using var _ = s.Ui;
        Frames(s, 2);
        var (builds, version) = (s.Ui.Ui.BuildCount, s.Ui.Ui.ContentVersion);

        Frames(s, Quiet);
        Assert.Equal(builds, s.Ui.Ui.BuildCount);

        // The periodic safety build finds the same picture: the content version stands.
        Frames(s, 3 * UiSystem.RebuildAtLeastEveryFrames);
        Assert.True(s.Ui.Ui.BuildCount > builds);
        Assert.Equal(version, s.Ui.Ui.ContentVersion);
    }

    /// <summary>
    /// These names are the cases of Apply; a name without a case there fails the theory with an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Changes => ["colour", "text", "deactivate", "move", "resize", "group alpha", "sibling order", "destroy", "add image"];

    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "colour": s.Image.Color = Color.Blue; break;
            case "text": s.Text.Content = "bye"; break;
            case "deactivate": s.Image.GameObject.SetActive(false); break;
            case "move": s.Image.RectTransform.AnchoredPosition += new Vector2(5, 0); break;
            case "resize": s.Image.RectTransform.SizeDelta = new Vector2(80, 10); break;
            // The new group sits on the panel, so it fades the image and the text below it without
            // touching either component.
            case "group alpha": s.Panel.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            case "sibling order": s.Image.Transform.SetAsLastSibling(); break;
            case "destroy": EngineObject.Destroy(s.Text.GameObject); break;
            case "add image": UiFactory.CreateImage(s.Panel.Transform, "more", new Vector2(10, 10), Color.Green); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_drawn_builds_once_and_moves_the_content_version(string change)
    {
        var s = Build();
        using var _ = s.Ui;
        Frames(s, 2);
        var version = s.Ui.Ui.ContentVersion;

        Apply(s, change);
        Frames(s, 1);
        // Read after the frame that took in the change, so the quiet frames below would reveal a
        // second, late build.
        var builds = s.Ui.Ui.BuildCount;
        Assert.Equal(version + 1, s.Ui.Ui.ContentVersion);

        Frames(s, Quiet);
        Assert.Equal(builds, s.Ui.Ui.BuildCount);
        Assert.Equal(version + 1, s.Ui.Ui.ContentVersion);
    }

    [Fact]
    public void Setting_a_value_it_already_has_changes_nothing()
    {
        var s = Build();
        using var _ = s.Ui;
        Frames(s, 2);
        var builds = s.Ui.Ui.BuildCount;

        // These assignments run the setters with equal values, which must not mark the list as out
        // of date.
        s.Image.Color = s.Image.Color;
        s.Text.Content = s.Text.Content;
        s.Image.RectTransform.AnchoredPosition = s.Image.RectTransform.AnchoredPosition;
        Frames(s, Quiet);

        Assert.Equal(builds, s.Ui.Ui.BuildCount);
    }

    [Fact]
    public void A_field_written_directly_shows_by_the_safety_build()
    {
        var s = Build();
        using var _ = s.Ui;
        Frames(s, 2);
        var version = s.Ui.Ui.ContentVersion;

        // A public field reports nothing; the periodic build still finds the new picture.
        s.Text.alignment = TextAnchor.LowerRight;
        // One frame more than the period, so a safety build is due within the loop even if the
        // last build was only just made.
        Frames(s, UiSystem.RebuildAtLeastEveryFrames + 1);

        Assert.Equal(version + 1, s.Ui.Ui.ContentVersion);
    }

    [Fact]
    public void A_new_face_of_a_font_in_use_moves_the_content_version_though_the_items_are_equal()
    {
        var s = Build();
        using var _ = s.Ui;
        var font = new Lodix.Engine.Assets.Font([1, 2, 3], "regular");
        s.Text.Font = font;
        // Lets the switch to the new font be built first; otherwise its own version move would be
        // mixed up with the one expected from the italic face.
        Frames(s, 2);
        var version = s.Ui.Ui.ContentVersion;

        // The text has no italic part, so its draw items compare equal before and after. The
        // version must therefore depend on the font's faces as well as on the items.
        font.Italic = new Lodix.Engine.Assets.Font([4, 5, 6], "italic");
        Frames(s, 1);

        Assert.Equal(version + 1, s.Ui.Ui.ContentVersion);
    }
}
