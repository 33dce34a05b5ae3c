using System.Globalization;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Localization;
using Lodix.Scripting;
using Lodix.Scripting.Binding;

namespace ScriptFramework;

/// <summary>
/// The scripts' one place for the display language: it owns a language source of its own (English,
/// ChineseTraditional, and any language scripts add), adds and looks up terms there, switches the package's
/// current language, and loads and unloads localisation bundles whose objects bring further language data.
/// </summary>
public sealed class LocalizationManager : Manager
{
    public GameObject? languageObj;
    public LanguageSource? source;
    public SetLanguage? setLanguage;

    private readonly Dictionary<string, GameObject> localizationList = new(StringComparer.Ordinal);

    protected override void Awake() => Create();

    /// <summary>The creation step, which scripts may also run: <see cref="Init"/>, the default language, the boot texts.</summary>
    [ScriptName("Awake")]
    public void Create()
    {
        Init();
        SetLanguage(Const.DefaultLanguage);
        LanguageTerm.Init();
    }

    /// <summary>Builds the "Languages" object with the manager's language source and language switch.</summary>
    public void Init()
    {
        languageObj = new GameObject("Languages");
        languageObj.Transform.SetParent(Transform, false);
        source = languageObj.AddComponent<LanguageSource>();
        source.AddLanguage("English", "en");
        source.AddLanguage("ChineseTraditional", "zh");
        setLanguage = languageObj.AddComponent<SetLanguage>();
    }

    /// <summary>Requests a language; the package keeps its current one when no source knows the name.</summary>
    public void SetLanguage(string language)
    {
        if (setLanguage is null) return;
        setLanguage.Language = language;
        setLanguage.ApplyLanguage();
    }

    /// <summary>The name last requested, whether or not the package took it.</summary>
    public string GetLanguage() => setLanguage?.Language ?? "";

    public void AddLanguage(string language, string code) => source?.AddLanguage(language, code);

    /// <summary>Creates or updates a term; its texts follow the source's language order and replace earlier ones.</summary>
    public void AddTerm(string key, LuaTable? table)
    {
        if (source is null || key is null) return;
        var term = source.AddTerm(key);
        var texts = new List<string>();
        if (table is not null)
            foreach (var v in table.ToArray())
                texts.Add(v switch
                {
                    null => "",
                    string s => s,
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    _ => v.ToString() ?? "",
                });
        term.Languages_Touch = texts;
    }

    /// <summary>
    /// The term's text in the current language from the manager's own source: "" when the source lacks the term or
    /// the language; null (no value for scripts) when the term has no text there.
    /// </summary>
    public string? GetTerm(string key)
    {
        if (source is null) return "";
        var index = source.GetLanguageIndex(Localization.CurrentLanguage);
        if (index < 0) return "";
        if (source.GetTermData(key) is not { } term) return "";
        if (index < term.Languages_Touch.Count && !string.IsNullOrEmpty(term.Languages_Touch[index])) return term.Languages_Touch[index];
        return index < term.Languages.Count ? term.Languages[index] : null;
    }

    /// <summary>The term's text in the current language from any enabled source (loaded bundles too), or null.</summary>
    public string? GetTranslation(string key) => Localization.GetTranslation(key);

    /// <summary>The current language's code ("en", "zh"), from the first source that knows it.</summary>
    public string GetLanguageCode() => Localization.CurrentLanguageCode;

    /// <summary>Loads a localisation bundle and keeps an instance of its first object template under "Languages".</summary>
    public void LoadLocalization(string abName)
    {
        if (string.IsNullOrEmpty(abName) || localizationList.ContainsKey(abName)) return;
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (resources is null)
        {
            GameDebug.LogError("LoadLocalization " + abName + ": no resource manager", "Normal");
            return;
        }
        resources.LoadAssetBundle(abName, results =>
        {
            if (!IsAlive(this) || languageObj is null || localizationList.ContainsKey(abName)) return;
            if (results is not [Lodix.Engine.Bundles.AssetBundle bundle, ..]) return;
            var template = bundle.LoadAllAssets<GameObject>().FirstOrDefault();
            if (template is null) return;
            var instance = Instantiate(template, languageObj.Transform);
            instance.Name = abName;
            localizationList[abName] = instance;
        });
    }

    /// <summary>Destroys the kept objects of the bundles whose names begin with the prefix (the bundles stay loaded).</summary>
    public void UnLoadLocalization(string prefix)
    {
        prefix ??= "";
        var gone = new List<string>();
        foreach (var name in localizationList.Keys)
        {
            EngineRuntime.Current.Log.Info(prefix + ":" + name);
            if (name.StartsWith(prefix, StringComparison.Ordinal)) gone.Add(name);
        }
        foreach (var name in gone)
        {
            Destroy(localizationList[name]);
            localizationList.Remove(name);
        }
    }
}
