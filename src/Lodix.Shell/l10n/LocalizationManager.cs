namespace ScriptFramework;

/// <summary>
/// The localisation manager as far as the boot needs it: when created it loads the boot texts for the
/// "Language" preference the game manager has just written. Languages and terms for scripts come later.
/// </summary>
public sealed class LocalizationManager : Manager
{
    protected override void Awake() => LanguageTerm.Init();
}
