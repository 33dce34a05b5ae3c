using Lodix.Engine.Core;
using Lodix.Engine.UI;

namespace Lodix.Engine.Localization;

/// <summary>
/// Shows a term in the current language on the text (or input field) of its object, at enable and at every
/// language change. Without a term it takes the text it finds as its term. <see cref="LocalizeEvent"/> is raised
/// each time a translated text was written, with the primary and secondary terms.
/// </summary>
public sealed class Localize : Behaviour
{
    public string mTerm = "";
    /// <summary>A second term that travels with the first (for example a font name); it is handed to listeners only.</summary>
    public string mTermSecondary = "";

    private string _lastLanguage = "";

    /// <summary>Raised after a translated text was written.</summary>
    public event Action<string, string>? LocalizeEvent;

    /// <summary>The text that was written last, or null before any.</summary>
    public string? Translation { get; private set; }

    public string Term
    {
        get => mTerm;
        set => SetTerm(value);
    }

    protected internal override void OnEnable()
    {
        Localization.AddLive(this);
        OnLocalize(force: false);
    }

    // Fields set by code right after the component was added are seen here, before the first frame is drawn.
    protected internal override void Start() => OnLocalize(force: true);

    protected internal override void OnDisable() => Localization.RemoveLive(this);

    /// <summary>Gives the component new terms and translates again.</summary>
    public void SetTerm(string? primary, string? secondary = null)
    {
        mTerm = primary ?? "";
        mTermSecondary = secondary ?? "";
        OnLocalize(force: true);
    }

    /// <summary>Writes the term's translation; without <paramref name="force"/> only when the language changed since the last time.</summary>
    public void OnLocalize(bool force)
    {
        var language = Localization.CurrentLanguage;
        if (!force && language == _lastLanguage && Translation is not null) return;
        _lastLanguage = language;
        var text = GetComponent<Text>();
        var field = text is null ? GetComponent<InputField>() : null;
        if (mTerm.Length == 0)
            mTerm = text?.Content ?? field?.Text ?? "";
        if (Localization.GetTranslation(mTerm) is not { } translation) return;
        if (text is not null) text.Content = translation;
        else if (field is not null) field.Text = translation;
        Translation = translation;
        LocalizeEvent?.Invoke(mTerm, mTermSecondary);
    }
}

/// <summary>Holds a requested language name and makes it current through the package.</summary>
public sealed class SetLanguage : Behaviour
{
    public string _Language = "";

    public string Language
    {
        get => _Language;
        set => _Language = value ?? "";
    }

    /// <summary>Asks the package for the language; false when no source knows it (the current language stays).</summary>
    public bool ApplyLanguage() => Localization.SetLanguage(_Language);
}
