/*
 * Checks translation look-up, language switching and the components that write translations into
 * texts. The constructor starts a host for a chosen platform and fills one LanguageSource with two
 * languages and three terms, which the tests share as their data. Localization is static, so it is
 * reset before the source is added and again on disposal; otherwise sources and the chosen
 * language would leak between tests. Components pick up their term when the host steps, on a
 * language change or when enabled.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Localization;
using Lodix.Engine.Platform;
using Lodix.Engine.UI;

namespace Lodix.Engine.Tests.Localization;

using Localization = Lodix.Engine.Localization.Localization;

public sealed class LocalizationTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LanguageSource _source;

    /// <summary>
    /// The constructor xUnit uses; the private one lets a test build the same data for another
    /// platform.
    /// </summary>
    public LocalizationTests() : this(RuntimePlatform.LinuxPlayer) { }

    private LocalizationTests(RuntimePlatform platform)
    {
        _host = new HeadlessHost(10, new AppEnvironment { Platform = platform });
        Localization.Reset();
        _source = new GameObject("source").AddComponent<LanguageSource>();
        _source.AddLanguage("English", "en");
        _source.AddLanguage("ChineseTraditional", "zh");
        var hello = _source.AddTerm("hello");
        // Translations are matched to languages by index, in the order of the AddLanguage calls: 0
        // is English, 1 is ChineseTraditional.
        hello.Languages = ["Hello", "你好"];
        var touch = _source.AddTerm("tap");
        touch.Languages = ["Click", "點擊"];
        // The empty second entry makes the touch look-up fall back to the plain text for
        // ChineseTraditional.
        touch.Languages_Touch = ["Tap", ""];
        _source.AddTerm("blank").Languages = ["", ""];
    }

    public void Dispose()
    {
        Localization.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Sets the text before adding Localize, so a term without a translation can be seen to leave
    /// that content alone. The caller steps the host or calls SetTerm to have the label translated.
    /// </summary>
    private static Text Label(string term, string content = "")
    {
        var go = new GameObject("label " + term);
        var text = go.AddComponent<Text>();
        text.Content = content;
        go.AddComponent<Localize>().mTerm = term;
        return text;
    }

    [Fact]
    public void Before_any_choice_the_first_language_is_current()
    {
        Assert.Equal("English", Localization.CurrentLanguage);
        Assert.Equal("en", Localization.CurrentLanguageCode);
    }

    [Theory]
    // language, term, translation (null: none)
    [InlineData("English", "hello", "Hello")]
    [InlineData("ChineseTraditional", "hello", "你好")]
    [InlineData("English", "missing", null)]
    [InlineData("English", "blank", null)]
    [InlineData("English", "", null)]
    [InlineData("English", "tap", "Click")]
    [InlineData("ChineseTraditional", "tap", "點擊")]
    public void Translations_by_language_and_term(string language, string term, string? expected)
    {
        // "blank" has entries but they are empty, and that counts as no translation, just like an
        // unknown or empty term.
        Assert.True(Localization.SetLanguage(language));
        Assert.Equal(expected, Localization.GetTranslation(term));
    }

    [Fact]
    public void An_unknown_language_leaves_the_current_one()
    {
        Localization.SetLanguage("ChineseTraditional");
        Assert.False(Localization.SetLanguage("Klingon"));
        Assert.False(Localization.SetLanguage(null));
        Assert.Equal("ChineseTraditional", Localization.CurrentLanguage);
        Assert.Equal("你好", Localization.GetTranslation("hello"));
    }

    [Fact]
    public void Switching_language_rewrites_every_live_text_at_once()
    {
        var a = Label("hello");
        var b = Label("tap");
        var missing = Label("missing", "keep me");
        _host.Step();
        Assert.Equal(("Hello", "Click", "keep me"), (a.Content, b.Content, missing.Content));
        Localization.SetLanguage("ChineseTraditional");
        // No step lies between the switch and this check, so the texts must be rewritten within
        // SetLanguage itself.
        Assert.Equal(("你好", "點擊", "keep me"), (a.Content, b.Content, missing.Content));
    }

    [Fact]
    public void A_disabled_text_catches_up_when_enabled_again()
    {
        var a = Label("hello");
        _host.Step();
        a.GameObject.SetActive(false);
        Localization.SetLanguage("ChineseTraditional");
        // An inactive label is skipped by the switch and keeps its old text until SetActive(true)
        // translates it, again without a step.
        Assert.Equal("Hello", a.Content);
        a.GameObject.SetActive(true);
        Assert.Equal("你好", a.Content);
    }

    [Fact]
    public void Without_a_term_the_text_itself_is_the_term()
    {
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        // No mTerm is set, so Localize takes this content as its term and then overwrites it with
        // the translation.
        text.Content = "hello";
        var l = go.AddComponent<Localize>();
        _host.Step();
        Assert.Equal("hello", l.mTerm);
        Assert.Equal("Hello", text.Content);
    }

    [Fact]
    public void The_localise_event_follows_each_written_translation()
    {
        var text = Label("hello");
        var l = text.GetComponent<Localize>()!;
        var events = new List<string>();
        l.LocalizeEvent += (p, s) => events.Add(p + "|" + s);
        l.SetTerm("tap", "font");
        // No translation exists for this term, so neither this call nor the language switch after
        // it raises the event.
        l.SetTerm("missing");
        Localization.SetLanguage("ChineseTraditional");
        Assert.Equal(["tap|font"], events);
        l.SetTerm("hello");
        // The second argument was left out, so nothing follows the bar: "font" from the earlier
        // call isn't carried over.
        Assert.Equal(["tap|font", "hello|"], events);
        Assert.Equal("你好", text.Content);
    }

    [Fact]
    public void Input_fields_are_localised_when_there_is_no_text()
    {
        var go = new GameObject("field");
        var field = go.AddComponent<InputField>();
        // The object has no Text component, so the translation goes to the InputField.
        go.AddComponent<Localize>().mTerm = "hello";
        _host.Step();
        Assert.Equal("Hello", field.Text);
    }

    [Fact]
    public void A_source_arriving_later_brings_its_terms_to_the_live_texts()
    {
        var text = Label("late", "late");
        _host.Step();
        Assert.Equal("late", text.Content);
        var more = new GameObject("bundle").AddComponent<LanguageSource>();
        // Fills the lists directly instead of through AddLanguage and AddTerm. Switching the
        // object off and on afterwards makes the source register again with its data in place,
        // which updates the live texts.
        more.mLanguages.Add(new LanguageData { Name = "English", Code = "en" });
        more.mTerms.Add(new TermData { Term = "late", Languages = ["Arrived"] });
        more.GameObject.SetActive(false);
        more.GameObject.SetActive(true);
        Assert.Equal("Arrived", text.Content);
        Assert.Equal(2, Localization.Sources.Count);
        more.GameObject.SetActive(false);
        Assert.Single(Localization.Sources);
        // Disabling a source takes it out of Sources, and its terms can no longer be found.
        Assert.Null(Localization.GetTranslation("late"));
    }

    [Fact]
    public void A_language_only_another_source_knows_can_be_chosen()
    {
        var more = new GameObject("more").AddComponent<LanguageSource>();
        more.AddLanguage("French", "fr");
        more.AddTerm("hello").Languages = ["Bonjour"];
        Assert.True(Localization.SetLanguage("French"));
        Assert.Equal("fr", Localization.CurrentLanguageCode);
        // The first source also has "hello" but no French, so the look-up must go on to the source
        // that knows the language.
        Assert.Equal("Bonjour", Localization.GetTranslation("hello"));
    }

    [Fact]
    public void Add_term_returns_the_existing_record_and_add_language_keeps_one_of_each()
    {
        var first = _source.AddTerm("hello");
        Assert.Same(first, _source.AddTerm("hello"));
        Assert.Equal(["Hello", "你好"], first.Languages);
        // The name decides, not the code: a second "English" with another code adds nothing and
        // the count stays 2.
        _source.AddLanguage("English", "xx");
        Assert.Equal(2, _source.mLanguages.Count);
        // Language names are case-sensitive, and -1 means not found.
        Assert.Equal(-1, _source.GetLanguageIndex("english"));
        Assert.Null(_source.GetTermData(null));
    }

    [Fact]
    public void Phones_prefer_touch_texts_and_fall_back_to_plain_ones()
    {
        // Ends the Linux host before the Android one is built, since both use the static
        // Localization. xUnit disposes this instance again after the test, so Dispose must stand a
        // second call.
        Dispose();
        var phone = new LocalizationTests(RuntimePlatform.Android);
        try
        {
            Assert.True(Localization.IsTouchDevice);
            Assert.Equal("Tap", Localization.GetTranslation("tap"));
            Localization.SetLanguage("ChineseTraditional");
            // The touch text is empty for this language, so the plain one is returned.
            Assert.Equal("點擊", Localization.GetTranslation("tap"));
        }
        finally
        {
            phone.Dispose();
        }
    }

    [Fact]
    public void Set_language_component_applies_its_name()
    {
        var set = _source.GameObject.AddComponent<SetLanguage>();
        set.Language = "ChineseTraditional";
        Assert.True(set.ApplyLanguage());
        set.Language = "nope";
        // An unknown name is reported as false and leaves the language applied before in place.
        Assert.False(set.ApplyLanguage());
        Assert.Equal("ChineseTraditional", Localization.CurrentLanguage);
    }
}
