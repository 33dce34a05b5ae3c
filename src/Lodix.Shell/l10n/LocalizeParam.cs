using Lodix.Engine.Core;
using Lodix.Engine.Localization;
using Lodix.Engine.UI;
using Lodix.Scripting.Binding;

/// <summary>
/// Fills named placeholders into a text after the package has translated it. Values take effect at the next
/// translation (a new term or a language switch); replacements run in the order the placeholders were added.
/// </summary>
public sealed class LocalizeParam : Behaviour
{
    public Localize? localize;
    public Text? text;

    private readonly OrderedDictionary<string, string> paramDic = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Reset();
        if (localize is not null) localize.LocalizeEvent += DoLocalize;
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>The destruction step, which scripts may also run: stop following the localise event.</summary>
    [ScriptName("OnDestroy")]
    public void Unsubscribe()
    {
        if (localize is not null) localize.LocalizeEvent -= DoLocalize;
    }

    /// <summary>Fills the references from the same object when they are not set.</summary>
    public void Reset()
    {
        localize ??= GetComponent<Localize>();
        text ??= GetComponent<Text>();
    }

    /// <summary>Adds the placeholder or replaces its value.</summary>
    public void SetParam(string key, string v)
    {
        if (string.IsNullOrEmpty(key)) return;
        paramDic[key] = v ?? "";
    }

    public void RemoveParam(string key)
    {
        if (key is not null) paramDic.Remove(key);
    }

    /// <summary>A new primary term with no secondary term; the package translates the text again.</summary>
    public void SetTerm(string term) => localize?.SetTerm(term, null);

    /// <summary>Rewrites the freshly translated text with the placeholders' values.</summary>
    public void DoLocalize(string primaryTerm, string secondaryTerm)
    {
        if (text is null || !IsAlive(text)) return;
        var content = text.Content;
        foreach (var (key, value) in paramDic) content = content.Replace(key, value, StringComparison.Ordinal);
        text.Content = content;
    }
}
