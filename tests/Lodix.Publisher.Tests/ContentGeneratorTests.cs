/*
 * Holds the generated content in game/content against the code that makes it, and checks how
 * generated templates behave once the engine reads them. The first class generates into a
 * temporary folder and compares bytes with the repository; the panel and button classes read
 * prefabs from the repository itself. All three take the content folder from
 * ContentPublisherTests.RepoContent, and the engine tests create a HeadlessHost before they read a
 * template.
 */
namespace Lodix.Publisher.Tests;

public sealed class ContentGeneratorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lodix-generate-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Generated_content_in_the_repository_is_what_the_code_makes_now()
    {
        var content = ContentPublisherTests.RepoContent();

        var written = ContentGenerator.Write(_root);

        // Without a known file in the list, an empty result would let the loop below pass without
        // comparing anything.
        Assert.Contains(written, f => f.EndsWith("gallery.scene", StringComparison.Ordinal));
        foreach (var file in written)
        {
            // The path below the temporary folder is also the path below game/content; repository
            // files that the generator does not make are not looked at.
            var rel = Path.GetRelativePath(_root, file);
            var shipped = Path.Combine(content, rel);
            Assert.True(File.Exists(shipped), $"{rel} is not in game/content: run the publisher's generate command.");
            Assert.True(File.ReadAllBytes(shipped).AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{rel} differs from what the code makes now: run the publisher's generate command.");
        }
    }
}

public sealed class GeneratedPanelTests
{
    [Fact]
    public void The_login_panel_fills_its_ui_root_once_the_panel_manager_places_it()
    {
        using var host = new Lodix.Engine.Hosting.HeadlessHost();
        _ = typeof(ScriptFramework.LuaBehaviour).Assembly; // the panel carries shell components
        var path = Path.Combine(ContentPublisherTests.RepoContent(), "loginscene", "loginscene.prefab");
        var reader = new Lodix.Engine.Serialization.ObjectTreeReader(path);
        var panel = reader.ReadTemplate(Lodix.Engine.Serialization.ObjectTreeReader.Parse(File.ReadAllBytes(path), path));
        var canvas = Lodix.Engine.UI.UiFactory.CreateCanvas("Canvas", 10);
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = Assert.IsType<Lodix.Engine.UI.RectTransform>(panel.Transform);
        // What the panel manager does with every new panel.
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        rect.OffsetMin = System.Numerics.Vector2.Zero;
        rect.OffsetMax = System.Numerics.Vector2.Zero;
        host.Step();
        // Position and both offsets are zero by now, so the full 1136 by 640 can come only from
        // the layout the template itself carries.
        Assert.Equal(new Lodix.Engine.Mathematics.Rect(0, 0, 1136, 640), rect.WorldRect);
    }
}

public sealed class GeneratedButtonTests
{
    /// <summary>
    /// Brightness with weights that add up to 1, so white gives 1 and black 0; alpha plays no part.
    /// With a normal value of 0.60, hover must exceed 0.65 and held must stay below 0.55.
    /// </summary>
    private static float Light(Lodix.Engine.Mathematics.Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    [Theory]
    [InlineData("loginscene", "BtnGuest")]
    [InlineData("hallscene", "BtnBack")]
    public void A_game_button_lights_under_the_pointer_darkens_while_held_and_casts_a_shadow(string bundle, string name)
    {
        using var host = new Lodix.Engine.Hosting.HeadlessHost();
        _ = typeof(ScriptFramework.LuaBehaviour).Assembly;
        var path = Path.Combine(ContentPublisherTests.RepoContent(), bundle, bundle + ".prefab");
        var reader = new Lodix.Engine.Serialization.ObjectTreeReader(path);
        var panel = reader.ReadTemplate(Lodix.Engine.Serialization.ObjectTreeReader.Parse(File.ReadAllBytes(path), path));
        var button = panel.GetComponentsInChildren<Lodix.Engine.UI.Button>(true).Single(b => b.GameObject.Name == name);

        var states = button.colors;
        Assert.True(Light(states.highlightedColor) > Light(states.normalColor) + 0.05f, "hover is not lighter");
        Assert.True(Light(states.pressedColor) < Light(states.normalColor) - 0.05f, "held is not darker");
        Assert.True(states.disabledColor.A < 1f);
        var shadow = Assert.Single(button.GameObject.Components.OfType<Lodix.Engine.UI.Shadow>());
        // A fully transparent shadow would be present yet show nothing, hence the alpha check.
        Assert.True(shadow.effectDistance.Y < 0 && shadow.effectColor.A > 0);
    }
}
