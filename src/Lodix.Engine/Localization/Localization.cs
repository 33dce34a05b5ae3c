using Lodix.Engine.Core;

namespace Lodix.Engine.Localization;

/// <summary>
/// The localisation package: the current language, the enabled language sources and the live localised
/// components, which it refreshes whenever the language changes. State belongs to the running engine; a new
/// engine starts afresh.
/// </summary>
public static class Localization
{
    private static readonly List<LanguageSource> s_sources = new();
    private static readonly List<Localize> s_live = new();
    private static Localize[] s_snapshot = [];
    private static EngineRuntime? s_runtime;
    private static string s_current = "";

    /// <summary>Raised after the current language changed and the live components were refreshed.</summary>
    public static event Action? LanguageChanged;

    /// <summary>The current language's name; before any choice, the first language of the first source.</summary>
    public static string CurrentLanguage
    {
        get
        {
            Sync();
            if (s_current.Length > 0) return s_current;
            foreach (var s in s_sources)
                if (s.mLanguages.Count > 0) return s.mLanguages[0].Name;
            return "";
        }
    }

    /// <summary>The current language's code, from the first source that knows it.</summary>
    public static string CurrentLanguageCode
    {
        get
        {
            var name = CurrentLanguage;
            foreach (var s in s_sources)
                if (s.GetLanguageIndex(name) is var i and >= 0) return s.mLanguages[i].Code;
            return "";
        }
    }

    /// <summary>Touch-screen texts are preferred on phones.</summary>
    public static bool IsTouchDevice =>
        EngineRuntime.HasCurrent && EngineRuntime.Current.App.IsMobilePlatform;

    public static IReadOnlyList<LanguageSource> Sources
    {
        get
        {
            Sync();
            return s_sources;
        }
    }

    /// <summary>Whether any source knows the language.</summary>
    public static bool HasLanguage(string? language)
    {
        Sync();
        foreach (var s in s_sources)
            if (s.GetLanguageIndex(language) >= 0) return true;
        return false;
    }

    /// <summary>Makes the language current when a source knows it (else nothing changes), then refreshes the live components.</summary>
    public static bool SetLanguage(string? language)
    {
        var known = HasLanguage(language);
        if (known) s_current = language!;
        LocalizeAll();
        if (known) LanguageChanged?.Invoke();
        return known;
    }

    /// <summary>The term's text in the current language from the first source that has one, or null.</summary>
    public static string? GetTranslation(string? term)
    {
        if (string.IsNullOrEmpty(term)) return null;
        var language = CurrentLanguage;
        var touch = IsTouchDevice;
        foreach (var s in s_sources)
            if (s.GetTranslation(term, language, touch) is { } text) return text;
        return null;
    }

    /// <summary>Translates every live localised component again.</summary>
    public static void LocalizeAll()
    {
        Sync();
        // Handlers may enable or disable components: walk a copy.
        var n = s_live.Count;
        if (s_snapshot.Length < n) s_snapshot = new Localize[Math.Max(n, s_snapshot.Length * 2)];
        s_live.CopyTo(s_snapshot);
        for (var i = 0; i < n; i++)
        {
            var l = s_snapshot[i];
            s_snapshot[i] = null!;
            if (EngineObject.IsAlive(l)) l.OnLocalize(force: true);
        }
    }

    internal static void AddSource(LanguageSource source)
    {
        Sync();
        if (s_sources.Contains(source)) return;
        s_sources.Add(source);
        // A source arriving with a bundle brings texts the live components may be waiting for.
        if (s_live.Count > 0) LocalizeAll();
    }

    internal static void RemoveSource(LanguageSource source) => s_sources.Remove(source);

    internal static void AddLive(Localize l)
    {
        Sync();
        if (!s_live.Contains(l)) s_live.Add(l);
    }

    internal static void RemoveLive(Localize l) => s_live.Remove(l);

    /// <summary>Forgets everything (tests, and a new engine).</summary>
    public static void Reset()
    {
        s_sources.Clear();
        s_live.Clear();
        s_current = "";
        LanguageChanged = null;
        s_runtime = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
    }

    private static void Sync()
    {
        var runtime = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
        if (!ReferenceEquals(runtime, s_runtime)) Reset();
    }
}
