/*
 * Checks the manager that owns the game's languages and terms and loads further terms from asset
 * bundles. Terms added from Lua tables are read back with GetTerm, while bundle terms live in
 * child objects of the manager's languages object and reach localised components. The current
 * language is kept in the static Localization class, which is why it is reset before and after
 * each test. Bundle loading spans several frames, so those tests call Settle before looking at the
 * result.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Localization;
using Lodix.Engine.Logging;
using Lodix.Engine.UI;
using Lodix.Scripting;
using Lodix.Shell.Tests.ScriptFramework;
using ScriptFramework;

namespace Lodix.Shell.Tests.L10n;

using Localization = Lodix.Engine.Localization.Localization;

public sealed class LocalizationManagerTests : IDisposable
{
    /// <summary>
    /// The texts of a term line up with mLanguages by position: "Hall" belongs to English and "大廳"
    /// to ChineseTraditional.
    /// </summary>
    private const string Template = """
        { "name": "Terms", "components": [ { "type": "Lodix.Engine.Localization.LanguageSource", "fields": {
            "mLanguages": [ { "Name": "English", "Code": "en" }, { "Name": "ChineseTraditional", "Code": "zh" } ],
            "mTerms": [ { "Term": "hall/title", "Languages": [ "Hall", "大廳" ] } ] } } ] }
        """;

    /// <summary>
    /// The name "l10n/hallextra" begins with "l10n/hall", which the prefix test depends on, and its
    /// term is renamed so that the two bundles do not collide. The third bundle exists but holds no
    /// prefab.
    /// </summary>
    private readonly BundleFixture _f = new(c =>
    {
        c.Bundle("l10n/hall");
        c.Source("l10n/hall/terms.prefab", Template);
        c.Bundle("l10n/hallextra");
        c.Source("l10n/hallextra/terms.prefab", Template.Replace("hall/title", "hall/extra"));
        c.Bundle("l10n/empty");
        c.Source("l10n/empty/readme.txt", "no template here");
    });
    private readonly LocalizationManager _m;

    public LocalizationManagerTests()
    {
        Localization.Reset();
        // Must be set before the manager is added, since the manager takes its first language from
        // here.
        Const.DefaultLanguage = "ChineseTraditional";
        _m = AppFacade.Instance.AddManager<LocalizationManager>(ManagerName.Localization, _f.Shell.Main);
    }

    public void Dispose()
    {
        Localization.Reset();
        _f.Dispose();
    }

    private LuaState Lua => _f.Lua.lua!;

    private void AddTerm(string key, params string[] texts)
    {
        Lua.SetGlobal("texts", null);
        Lua.DoString("texts = {}");
        var t = (LuaTable)Lua.GetGlobal("texts")!;
        // Lua arrays start at 1, so texts[0] goes to t[1]. The manager matches texts to languages
        // in that order, English first.
        for (var i = 0; i < texts.Length; i++) t[i + 1] = texts[i];
        _m.AddTerm(key, t);
    }

    [Fact]
    public void Start_builds_the_languages_object_and_makes_the_default_language_current()
    {
        Assert.Equal("ChineseTraditional", _m.GetLanguage());
        Assert.Equal("ChineseTraditional", Localization.CurrentLanguage);
        Assert.Equal("Languages", _m.languageObj!.Name);
        Assert.Same(_f.Shell.Main.Transform, _m.languageObj.Transform.Parent);
        Assert.Equal(["English", "ChineseTraditional"], _m.source!.mLanguages.Select(l => l.Name));
        Assert.Equal(["en", "zh"], _m.source.mLanguages.Select(l => l.Code));
        Assert.NotEmpty(LanguageTerm.terms);
    }

    [Fact]
    public void A_term_answers_in_the_current_language()
    {
        AddTerm("greet", "Hello", "你好");
        Assert.Equal("你好", _m.GetTerm("greet"));
        _m.SetLanguage("English");
        Assert.Equal("Hello", _m.GetTerm("greet"));
    }

    /// <summary>
    /// The new list has a single text, so the old Chinese one must not survive: position 1 is now
    /// empty and gives null, while English at position 0 gives "Hi".
    /// </summary>
    [Fact]
    public void Adding_a_term_again_replaces_its_whole_list()
    {
        AddTerm("greet", "Hello", "你好");
        AddTerm("greet", "Hi");
        Assert.Null(_m.GetTerm("greet"));
        _m.SetLanguage("English");
        Assert.Equal("Hi", _m.GetTerm("greet"));
    }

    [Fact]
    public void A_third_language_uses_the_third_text()
    {
        _m.AddLanguage("Japanese", "ja");
        AddTerm("greet", "Hello", "你好", "こんにちは");
        _m.SetLanguage("Japanese");
        Assert.Equal("こんにちは", _m.GetTerm("greet"));
        Assert.Equal("ja", Localization.CurrentLanguageCode);
    }

    /// <summary>
    /// The manager's remembered language and the current one can differ. GetTerm follows the
    /// current one, so texts stay readable after a bad name.
    /// </summary>
    [Fact]
    public void An_unknown_language_is_remembered_but_not_taken()
    {
        AddTerm("greet", "Hello", "你好");
        _m.SetLanguage("Klingon");
        Assert.Equal("Klingon", _m.GetLanguage());
        Assert.Equal("ChineseTraditional", Localization.CurrentLanguage);
        Assert.Equal("你好", _m.GetTerm("greet"));
    }

    /// <summary>
    /// An unknown term gives the empty string, but a known term whose text for the current language
    /// is absent or empty gives null. The current language is the second one, so a single text is
    /// not enough.
    /// </summary>
    [Theory]
    // term texts (null: no term), expected (null: no value)
    [InlineData(null, "")]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "only english" }, null)]
    [InlineData(new[] { "Hello", "" }, null)]
    public void Missing_terms_and_texts(string[]? texts, string? expected)
    {
        if (texts is not null) AddTerm("greet", texts);
        Assert.Equal(expected, _m.GetTerm("greet"));
    }

    [Fact]
    public void Terms_are_read_as_strings_and_scripts_see_no_value_for_a_missing_text()
    {
        Lua.SetGlobal("lm", _m);
        // The number 12 comes back as the string "12". A missing text arrives in Lua as nil,
        // whereas an unknown term arrives as an empty string.
        var r = Lua.DoString("lm:AddTerm('n', {12, 'x'}) lm:SetLanguage('English') local a = lm:GetTerm('n') lm:AddTerm('e', {}) return a, lm:GetTerm('e') == nil, lm:GetTerm('none')");
        Assert.Equal("12", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal("", r[2]);
    }

    [Fact]
    public void Scripts_run_the_creation_step_of_the_manager_and_the_destruction_step_of_a_param()
    {
        Lua.SetGlobal("lm", _m);
        // Running Awake again from a script puts the default language back, which undoes the
        // switch to English.
        var r = Lua.DoString("lm:SetLanguage('English') local before = lm:GetLanguage() lm:Awake() return before, lm:GetLanguage()");
        Assert.Equal(["English", "ChineseTraditional"], r.Select(v => (string)v!));
        Assert.Equal("ChineseTraditional", Localization.CurrentLanguage);

        AddTerm("win", "{name} won", "{name}赢了");
        var go = new GameObject("label");
        var text = go.AddComponent<Text>();
        var localize = go.AddComponent<Localize>();
        localize.mTerm = "win";
        var param = go.AddComponent<LocalizeParam>();
        Lua.SetGlobal("param", param);
        Lua.DoString("param:SetParam('{name}', 'Ann') param:SetTerm('win')");
        Assert.Equal("Ann赢了", text.Content);
        // After this call the param no longer takes part in translation, so the next language
        // change shows the raw placeholder.
        Lua.DoString("param:OnDestroy()");
        _m.SetLanguage("English");
        Assert.Equal("{name} won", text.Content);
    }

    [Fact]
    public void The_current_language_unknown_to_the_own_source_gives_empty()
    {
        // The second source makes French a language that Localization accepts. The manager's own
        // source still lacks it, so GetTerm finds no position for it and gives the empty string.
        var other = new GameObject("other").AddComponent<LanguageSource>();
        other.AddLanguage("French", "fr");
        AddTerm("greet", "Hello", "你好");
        _m.SetLanguage("French");
        Assert.Equal("", _m.GetTerm("greet"));
    }

    [Fact]
    public void Loading_a_bundle_twice_keeps_one_object_named_after_it_whose_terms_reach_live_texts()
    {
        var label = new GameObject("label");
        var text = label.AddComponent<Text>();
        label.AddComponent<Localize>().mTerm = "hall/title";
        _m.LoadLocalization("l10n/hall");
        // The second call comes while the first load may still be running and the third after it
        // has finished; neither may create another child.
        _m.LoadLocalization("l10n/hall");
        _f.Settle();
        _m.LoadLocalization("l10n/hall");
        _f.Settle();
        var children = _m.languageObj!.Transform.Children;
        Assert.Single(children);
        Assert.Equal("l10n/hall", children[0].GameObject.Name);
        Assert.Equal("大廳", text.Content);
        _m.SetLanguage("English");
        Assert.Equal("Hall", text.Content);
        Assert.Equal("", _m.GetTerm("hall/title")); // bundle terms are for the localised components only
    }

    [Theory]
    [InlineData("l10n/empty")]
    [InlineData("l10n/nosuchbundle")]
    public void A_bundle_without_a_template_records_nothing(string name)
    {
        _m.LoadLocalization(name);
        _f.Settle();
        Assert.Equal(0, _m.languageObj!.Transform.ChildCount);
    }

    [Fact]
    public void Unloading_by_prefix_destroys_only_the_matching_objects_and_logs_each_entry()
    {
        _m.LoadLocalization("l10n/hall");
        _m.LoadLocalization("l10n/hallextra");
        _f.Settle();
        // Waits for both children, because the unload below can only be judged once both bundles
        // are present.
        _f.Settle(() => _m.languageObj!.Transform.ChildCount == 2);
        // Drops the messages from loading so that only those written by the unload are compared.
        _f.Shell.Log.Clear();
        _m.UnLoadLocalization("l10n/halle");
        _f.Shell.Host.Step();
        // Each loaded entry is logged as prefix:entry whether or not it matches. The messages are
        // sorted, so the test does not depend on the order of the entries.
        Assert.Equal(["l10n/halle:l10n/hall", "l10n/halle:l10n/hallextra"], _f.Shell.Log.Where(l => l.Type == LogType.Log).Select(l => l.Message).Order());
        // "l10n/hallextra" starts with "l10n/halle" and is gone, while "l10n/hall" is shorter than
        // the prefix and stays.
        Assert.Equal(["l10n/hall"], _m.languageObj!.Transform.Children.Select(c => c.GameObject.Name));
        _m.UnLoadLocalization("zzz");
        Assert.Single(_m.languageObj.Transform.Children);
    }
}
