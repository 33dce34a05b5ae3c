using System.Collections;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Timing;
using Lodix.Engine.UI;
using ScriptFramework;

/// <summary>The first boot screen: the privacy notice until accepted once, then the health notice until the device is ready.</summary>
public sealed class LogoScene : Behaviour, IDeviceInitWaiter
{
    public const string PrivacyKey = "LoginPrivacyStartup";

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
        if (Prefs.GetInt(PrivacyKey, 0) != 0) ShowHealth();
        else ShowPrivacy();
        mBtnOK?.onClick.AddListener(ShowHealth);
        mBtnNo?.onClick.AddListener(Application.Quit);
        mBtnProtocol?.onClick.AddListener(() => Application.OpenURL(mUrlProtocol));
        mBtnPrivacy?.onClick.AddListener(() => Application.OpenURL(mUrlPrivacy));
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
