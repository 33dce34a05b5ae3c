using System.Collections;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Timing;
using Lodix.Engine.UI;
using ScriptFramework;

/// <summary>
/// The first boot screen: the privacy notice until accepted once, then the health notice until the device is ready.
/// The notices show in the language the player last chose in the game (the preference "GameLanguage", which the
/// game's scripts keep; the shell's own language starts as Chinese at every start).
/// </summary>
public sealed class LogoScene : Behaviour, IDeviceInitWaiter
{
    public const string PrivacyKey = "LoginPrivacyStartup";

    /// <summary>The preference holding the language name the player chose in the game ("English", "ChineseTraditional").</summary>
    public const string GameLanguageKey = "GameLanguage";

    // The notices' English texts, by the text's path under the notice's frame.
    private static readonly (string Path, string Text)[] s_englishPrivacy =
    [
        ("Card/Title", "User Agreement and Privacy Policy"),
        ("Card/Body", "Welcome to Quecheng Mahjong! We take your personal information and privacy seriously. Before you play, "
            + "please read the User Agreement and the Privacy Policy. We protect your personal information as the law "
            + "requires. Tapping \"Agree\" means you have read and accept both."),
        ("Card/BtnProtocol/Text", "User Agreement"),
        ("Card/BtnPrivacy/Text", "Privacy Policy"),
        ("Card/BtnNo/Text", "Decline"),
        ("Card/BtnOK/Text", "Agree"),
    ];

    private static readonly (string Path, string Text)[] s_englishHealth =
    [
        ("Card/Title", "Healthy Gaming Advice"),
        ("Card/Body", "Say no to harmful and pirated games. Protect yourself and beware of scams.\n"
            + "Moderate play is good for the mind, addiction harms the body. Plan your time and enjoy a healthy life."),
    ];

    public float fShowTime = 1.0f;
    public string loadScene = "login/scene/load";
    public GameObject? mGoPrivacy;
    public GameObject? mGoHeallth;
    public Button? mBtnOK;
    public Button? mBtnNo;
    public Button? mBtnProtocol;
    public Button? mBtnPrivacy;
    public string mUrlProtocol = "";
    public string mUrlPrivacy = "";

    protected override void Start()
    {
        // The addresses are deployment values; a scene may still carry its own.
        if (mUrlProtocol.Length == 0) mUrlProtocol = Lodix.Shell.Boot.ShellSettings.Current.UserAgreementUrl;
        if (mUrlPrivacy.Length == 0) mUrlPrivacy = Lodix.Shell.Boot.ShellSettings.Current.PrivacyPolicyUrl;
        if (Prefs.GetString(GameLanguageKey, "") == "English")
        {
            Translate(mGoPrivacy, s_englishPrivacy);
            Translate(mGoHeallth, s_englishHealth);
        }
        if (Prefs.GetInt(PrivacyKey, 0) != 0) ShowHealth();
        else ShowPrivacy();
        mBtnOK?.onClick.AddListener(ShowHealth);
        mBtnNo?.onClick.AddListener(Application.Quit);
        mBtnProtocol?.onClick.AddListener(() => Application.OpenURL(mUrlProtocol));
        mBtnPrivacy?.onClick.AddListener(() => Application.OpenURL(mUrlPrivacy));
    }

    private static void Translate(GameObject? notice, (string Path, string Text)[] texts)
    {
        if (notice is null) return;
        foreach (var (path, text) in texts)
            if (notice.Transform.Find(path)?.GameObject.GetComponent<Text>() is { } label) label.Content = text;
    }

    private void ShowPrivacy()
    {
        mGoPrivacy?.SetActive(true);
        mGoHeallth?.SetActive(false);
    }

    private void ShowHealth()
    {
        Prefs.SetInt(PrivacyKey, 1);
        CrossPlatformInterface.platform.InitDevice();
        mGoPrivacy?.SetActive(false);
        mGoHeallth?.SetActive(true);
    }

    /// <summary>The device is ready: after <see cref="fShowTime"/> seconds the load scene replaces this one.</summary>
    public void DoLeftCount() => StartCoroutine(LeftCount());

    private IEnumerator LeftCount()
    {
        yield return new WaitForSeconds(fShowTime);
        AppFacade.Instance.GetManager<ScriptFramework.SceneManager>(ManagerName.Scene)?.CreateScene(loadScene, 0);
    }
}
