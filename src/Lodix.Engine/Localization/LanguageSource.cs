using Lodix.Engine.Core;

namespace Lodix.Engine.Localization;

/// <summary>A language of a source: its name (what scripts ask for) and its code ("en", "zh").</summary>
[Serializable]
public sealed class LanguageData
{
    public string Name = "";
    public string Code = "";
}

/// <summary>One term: its key and one text per language of its source, plain and for touch-screen devices.</summary>
[Serializable]
public sealed class TermData
{
    public string Term = "";
    public List<string> Languages = new();
    public List<string> Languages_Touch = new();

    /// <summary>The text at a language index, from the preferred list first, then from the other; null when neither has one.</summary>
    public string? GetTranslation(int languageIndex, bool touch)
    {
        var first = touch ? Languages_Touch : Languages;
        var second = touch ? Languages : Languages_Touch;
        return TextAt(first, languageIndex) ?? TextAt(second, languageIndex);
    }

    private static string? TextAt(List<string> list, int i) => i >= 0 && i < list.Count && !string.IsNullOrEmpty(list[i]) ? list[i] : null;
}

/// <summary>
/// A list of languages and a table of terms with one text per language (the term's text list follows the
/// language order). While enabled it belongs to the package's sources; object templates in localisation
/// bundles carry one.
/// </summary>
public sealed class LanguageSource : Behaviour
{
    public List<LanguageData> mLanguages = new();
    public List<TermData> mTerms = new();

    private readonly Dictionary<string, TermData> _index = new(StringComparer.Ordinal);
    private int _indexed = -1;

    protected internal override void OnEnable() => Localization.AddSource(this);

    protected internal override void OnDisable() => Localization.RemoveSource(this);

    /// <summary>Adds a language unless one of that name is there.</summary>
    public void AddLanguage(string language, string code)
    {
        if (GetLanguageIndex(language) >= 0) return;
        mLanguages.Add(new LanguageData { Name = language ?? "", Code = code ?? "" });
    }

    /// <summary>The language's position, or -1.</summary>
    public int GetLanguageIndex(string? language)
    {
        for (var i = 0; i < mLanguages.Count; i++)
            if (mLanguages[i].Name == language) return i;
        return -1;
    }

    /// <summary>The term's record; a new term is made with no texts.</summary>
    public TermData AddTerm(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        if (GetTermData(term) is { } existing) return existing;
        var data = new TermData { Term = term };
        mTerms.Add(data);
        _index[term] = data;
        _indexed = mTerms.Count;
        return data;
    }

    /// <summary>The term's record, or null.</summary>
    public TermData? GetTermData(string? term)
    {
        if (term is null) return null;
        if (_indexed != mTerms.Count) Reindex();
        return _index.GetValueOrDefault(term);
    }

    /// <summary>The term's text in that language, or null when the source lacks the language, the term or its text.</summary>
    public string? GetTranslation(string term, string language, bool touch)
    {
        var i = GetLanguageIndex(language);
        return i < 0 ? null : GetTermData(term)?.GetTranslation(i, touch);
    }

    // Terms loaded from a template arrive as a list; the lookup table is built on first use.
    private void Reindex()
    {
        _index.Clear();
        foreach (var t in mTerms)
            if (t?.Term is { } key) _index.TryAdd(key, t);
        _indexed = mTerms.Count;
    }
}
