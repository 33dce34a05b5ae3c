/*
 * Checks the components that change what an object shows according to the language or the skin.
 * Text labels combine Localize, which fetches the term, with LocalizeParam, which fills in
 * placeholders during a translation. ButtonImageTerm picks a sprite by language, and the QXItem
 * components pick an entry from refList by the skin index. Both the language and the skin index
 * are static state, so they are reset around each test. Most components apply their choice when a
 * frame is stepped, which lets a test finish its setup first.
 */
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Localization;
using Lodix.Engine.Rendering;
using Lodix.Engine.UI;

namespace Lodix.Shell.Tests.L10n;

using Localization = Lodix.Engine.Localization.Localization;

public sealed class LocalizedComponentsTests : IDisposable
{
    private readonly HeadlessHost _host = new(10);
    private readonly LanguageSource _source;

    public LocalizedComponentsTests()
    {
        Localization.Reset();
        QXSource.SetIndex(0);
        _source = new GameObject("source").AddComponent<LanguageSource>();
        // ChineseTraditional is added first and is the language the labels start with. The term
        // texts below follow the same order.
        _source.AddLanguage("ChineseTraditional", "zh");
        _source.AddLanguage("English", "en");
        _source.AddTerm("win").Languages = ["{name}贏了{n}分, {name}!", "{name} won {n} points, {name}!"];
        _source.AddTerm("nest").Languages = ["A=[a] B=[b]", "A=[a] B=[b]"];
    }

    public void Dispose()
    {
        QXSource.SetIndex(0);
        Localization.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// No frame has run when this returns, so a caller can still set parameters before the first
    /// translation.
    /// </summary>
    private static (Text Text, Localize Localize, LocalizeParam Param) Label(string term)
    {
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        var l = go.AddComponent<Localize>();
        l.mTerm = term;
        return (text, l, go.AddComponent<LocalizeParam>());
    }

    /// <summary>
    /// Setting or removing a parameter does not touch the visible text. The change shows once the
    /// label is translated again, by a language change or by SetTerm.
    /// </summary>
    [Fact]
    public void Every_occurrence_of_each_placeholder_is_filled_at_the_next_translation()
    {
        var (text, _, p) = Label("win");
        _host.Step();
        p.SetParam("{name}", "Ann");
        p.SetParam("{n}", "12");
        Assert.Equal("{name}贏了{n}分, {name}!", text.Content);
        Localization.SetLanguage("English");
        Assert.Equal("Ann won 12 points, Ann!", text.Content);
        p.SetParam("{n}", "30");
        // Removing a placeholder that was never set has no effect on the others.
        p.RemoveParam("{absent}");
        p.SetTerm("win");
        Assert.Equal("Ann won 30 points, Ann!", text.Content);
        p.RemoveParam("{name}");
        Localization.SetLanguage("ChineseTraditional");
        // With its parameter gone, "{name}" appears literally again, while "{n}" still gets its
        // latest value, 30.
        Assert.Equal("{name}贏了30分, {name}!", text.Content);
    }

    /// <summary>
    /// Starting from "A=[a] B=[b]", the first replacement gives "A=x[b] B=[b]" and the second "A=xy
    /// B=y". In the opposite order the inserted "[b]" would remain, giving "A=x[b] B=y".
    /// </summary>
    [Fact]
    public void Replacements_run_in_the_order_the_placeholders_were_added()
    {
        var (text, _, p) = Label("nest");
        p.SetParam("[a]", "x[b]");
        p.SetParam("[b]", "y");
        _host.Step();
        Assert.Equal("A=xy B=y", text.Content);
    }

    [Fact]
    public void A_destroyed_param_stops_following_the_localise_event()
    {
        var (text, l, p) = Label("win");
        p.SetParam("{name}", "Ann");
        _host.Step();
        EngineObject.DestroyImmediate(p);
        // Forces a new translation; the surviving placeholder shows that the destroyed param was
        // not consulted.
        l.SetTerm("win");
        Assert.Contains("{name}", text.Content);
    }

    private static Sprite Picture(string name) => Sprite.Create(new Texture2D(2, 2, name: name));

    /// <summary>
    /// An unlisted language gives the length of the list, one past the last valid position: 2 for
    /// two languages and 0 for an empty list. Callers have to check the range before using it as an
    /// index.
    /// </summary>
    [Theory]
    // languages, current language, expected position
    [InlineData(new[] { "ChineseTraditional", "English" }, "English", 1)]
    [InlineData(new[] { "ChineseTraditional", "English" }, "ChineseTraditional", 0)]
    [InlineData(new[] { "ChineseTraditional", "English" }, "Japanese", 2)]
    [InlineData(new string[0], "English", 0)]
    public void Button_image_language_positions(string[] languages, string language, int expected)
    {
        var b = new GameObject("b").AddComponent<ButtonImageTerm>();
        b.languages.AddRange(languages);
        Assert.Equal(expected, b.GetLanguageIndex(language));
    }

    [Fact]
    public void Button_image_shows_the_language_picture_and_its_pressed_variant_when_interactable()
    {
        Localization.SetLanguage("English");
        var go = new GameObject("button");
        // Kept inactive while the lists are filled, so that the component first picks its picture
        // with complete data.
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var term = go.AddComponent<ButtonImageTerm>();
        term.languages.AddRange(["ChineseTraditional", "English"]);
        Sprite zhN = Picture("zhN"), enN = Picture("enN"), zhP = Picture("zhP"), enP = Picture("enP");
        term.normals = [zhN, enN];
        term.presses = [zhP, enP];
        go.SetActive(true);
        Assert.Same(enN, image.Sprite);
        term.OnPointerDown(null!);
        Assert.Same(enP, image.Sprite);
        Localization.SetLanguage("ChineseTraditional");
        // The language changed while the button was pressed, so the release has to show the normal
        // picture of the new language, not the one shown before the press.
        term.OnPointerUp(null!);
        Assert.Same(zhN, image.Sprite);
        button.Interactable = false;
        // A button that is not interactable ignores the press and keeps its normal picture.
        term.OnPointerDown(null!);
        Assert.Same(zhN, image.Sprite);
        Localization.SetLanguage("Nope");
        _source.AddLanguage("Japanese", "ja");
        Localization.SetLanguage("Japanese");
        // Switching the object off and on makes the component choose again. Japanese is not in its
        // list, so the position is 2, beyond the two pictures.
        go.SetActive(false);
        go.SetActive(true);
        Assert.Same(zhN, image.Sprite); // no picture for that language: left as it is
    }

    /// <summary>
    /// An index outside refList, whether too large or negative, leaves the objects as they were,
    /// which here means both active.
    /// </summary>
    [Theory]
    // skin index at creation, which of two objects is active (-1: both untouched)
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    [InlineData(-1, -1)]
    public void Skin_item_objects_show_only_the_skins_object(int skin, int shown)
    {
        // Has to come before the component is added, because the item keeps the index it finds at
        // creation.
        QXSource.SetIndex(skin);
        GameObject a = new("a"), b = new("b");
        var item = new GameObject("item").AddComponent<QXItemGameObject>();
        item.refList = [a, b];
        QXSource.SetIndex(0); // a later change does not reach the item
        _host.Step();
        Assert.Equal(skin, item.mSkinIndex);
        Assert.Equal(shown is -1 or 0, a.ActiveSelf);
        Assert.Equal(shown is -1 or 1, b.ActiveSelf);
    }

    /// <summary>
    /// With two strings in the list, skin 2 has no entry and the existing text stays. The same
    /// component is placed once beside a Text and once beside an InputField, and it must find
    /// whichever is there.
    /// </summary>
    [Theory]
    [InlineData(0, "first")]
    [InlineData(1, "second")]
    [InlineData(2, "keep")]
    public void Skin_item_texts_write_the_skins_string_to_a_text_or_an_input_field(int skin, string expected)
    {
        QXSource.SetIndex(skin);
        var t = new GameObject("t");
        var text = t.AddComponent<Text>();
        text.Content = "keep";
        t.AddComponent<QXItemText>().refList = ["first", "second"];
        var f = new GameObject("f");
        var field = f.AddComponent<InputField>();
        field.Text = "keep";
        f.AddComponent<QXItemText>().refList = ["first", "second"];
        _host.Step();
        Assert.Equal(expected, text.Content);
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// Skin 1 selects the second entry of each list, while skin 2 lies past the end and changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Skin_item_pictures_and_textures(int skin, bool changes)
    {
        QXSource.SetIndex(skin);
        var before = Picture("before");
        var img = new GameObject("img").AddComponent<Image>();
        img.Sprite = before;
        var second = Picture("second");
        img.GameObject.AddComponent<QXItemSprite>().refList = [Picture("first"), second];
        var raw = new GameObject("raw").AddComponent<RawImage>();
        var tex = new Texture2D(1, 1);
        raw.GameObject.AddComponent<QXItemTexture>().refList = [null, tex];
        var mesh = new GameObject("mesh").AddComponent<MeshRenderer>();
        // The mesh renderer needs a material, since there the texture is written to the material's
        // main texture and not to a property of the component.
        mesh.SharedMaterial = new Material(Shader.Find(ShaderRegistry.UiDefault)!);
        mesh.GameObject.AddComponent<QXItemTexture>().refList = [null, tex];
        _host.Step();
        Assert.Same(changes ? second : before, img.Sprite);
        // Neither the raw image nor the material had a texture beforehand, so null means that the
        // item left them alone.
        Assert.Equal(changes ? tex : null, raw.Texture);
        Assert.Equal(changes ? tex : null, mesh.SharedMaterial!.GetTexture(Material.MainTexture));
    }
}
