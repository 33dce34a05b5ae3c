using System.Collections;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Platform;
using Lodix.Engine.Timing;
using Lodix.Scripting;

namespace ScriptFramework;

public delegate void UpdateDelegate();

public delegate void GUIDelegate();

/// <summary>
/// The central engine-side manager: sets up the application, opens the logo scene, drives the boot pipeline
/// from configuration to the scripts' "init", and restarts the whole client.
/// </summary>
public sealed class GameManager : Manager
{
    public const string LogoSceneName = "login/scene/logo";
    public const int HttpWorkers = 6;

    /// <summary>True once the scripts' Init has been called.</summary>
    public static bool initialize;

    public List<string> downloadFiles = new();
    public UpdateDelegate? onUpdate;
    public GUIDelegate? onGUI;

    /// <summary>Hears the message of a script error that stopped the scripts' start; the load screen offers a restart.</summary>
    public Action<string>? scriptStartFailed;

    // Cached: during a restart the registry is gone before this object is destroyed.
    private LuaManager? _lua;
    private LuaManager? Lua => EngineObject.IsAlive(_lua) ? _lua : _lua = facade.GetManager<LuaManager>(ManagerName.Lua);
    private ResourceManager? Resources => facade.GetManager<ResourceManager>(ManagerName.Resource);

    protected override void Awake()
    {
        _lua = facade.GetManager<LuaManager>(ManagerName.Lua);
        Init();
    }

    private void Init()
    {
        DontDestroyOnLoad(GameObject);
        Screen.SleepTimeout = -1;
        Application.TargetFrameRate = Const.GameFrameRate;
        Const.rootVer = CrossPlatformInterface.platform.OnAchivePlatformVersion();
        InitLanguage();
        InitGameHttp();
        // No phone native layer on the desktop: our stand-in answers the device initialisation.
        if (Application.Platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer)) NativeLayerSimulator.Install();
        Unpack.continueBoot = OnCheckUpdate;
        Resources?.Initialize(true, () => facade.GetManager<SceneManager>(ManagerName.Scene)?.CreateScene(LogoSceneName, 0));
    }

    private static void InitLanguage()
    {
        Const.DefaultLanguage = "ChineseTraditional";
        Prefs.SetInt("Language", 0);
    }

    private static void InitGameHttp()
    {
        var go = new GameObject("GameComponent");
        DontDestroyOnLoad(go);
        go.AddComponent<LuaHttpMediator>();
        // The engine drains its main-thread dispatcher every frame, so no dispatcher component is needed here.
        var request = go.AddComponent<GameHttpRequest>();
        for (var i = 0; i < HttpWorkers; i++) request.mGameHttpList.Add(go.AddComponent<GameHttp>());
    }

    protected override void Update() => onUpdate?.Invoke();

    protected override void OnGUI() => onGUI?.Invoke();

    /// <summary>After the configuration step: unpack, or in development mode go straight to the scripts.</summary>
    public void CheckUnpackResouce()
    {
        // Before anything reads the resource groups: a switch a crash cut short is completed or undone.
        GroupSwitch.PrepareDataDirectory(Util.DataPath);
        if (!Const.DebugMode || Const.DebugHotfixAppId != 0)
        {
            Unpack.Instance.CheckUnpackResouce();
            return;
        }
        if (StartScripts(() => Lua?.InitStart())) ResourceNoUpdade();
    }

    /// <summary>Unpacking is done: manifests, script runtime, then the update check (skipped in review mode).</summary>
    public void OnCheckUpdate()
    {
        Const.InitFlistFile();
        Const.GetChildFlists();
        if (!StartScripts(() => Lua?.InitStart())) return;
        if (Const.isCheck)
        {
            ResourceNoUpdade();
            return;
        }
        Resources?.GetResourcePath();
        CheckUpdate.Instance.Check();
    }

    public void ResourceNoUpdade()
    {
        var res = Resources;
        if (res == null) return;
        res.ClearAll();
        res.Initialize(false, OnInitialize);
    }

    public void ResourceUpdadeSuccess() => ResourceNoUpdade();

    /// <summary>Installs a child game; progress and the result reach the scripts as "Install_*" notifications.</summary>
    public void OnInstallChildGame(string filelist) => InstallGame.Instance.StartRun(filelist);

    private void OnInitialize()
    {
        if (!StartScripts(() =>
            {
                Lua?.DoFile("declare");
                InitGameEnv();
                Util.CallMethod("init", "Init");
            })) return;
        initialize = true;
    }

    /// <summary>Runs a stage of the scripts' start; a script error there ends the boot with a logged traceback and a restart offer.</summary>
    private bool StartScripts(Action stage)
    {
        try
        {
            stage();
            return true;
        }
        catch (ScriptException e)
        {
            GameDebug.LogError("the scripts failed to start: " + e, "Normal");
            scriptStartFailed?.Invoke(e.Message);
            return false;
        }
    }

    public void InitGameEnv() => Util.CallMethod("init", "InitEnv", Application.EngineVersion, false, false, true, false);

    public void OnResetStart() => StartCoroutine(ResetStart());

    private IEnumerator ResetStart()
    {
        yield return new WaitForEndOfFrame();
        GameCenter.GetInstance().CloseAll();
        foreach (var root in EngineRuntime.Current.Scenes.AllRootObjects().ToArray())
            if (!Lodix.Engine.Tweening.Tweens.IsHost(root)) Destroy(root); // the tween runtime's host survives a restart
        CSFrameMessager.ClearAll();
        Resources?.ClearAll();
        AppFacade.Instance.Clear();
        EngineRuntime.Current.Scenes.LoadSceneAsync(0);
    }

    protected override void OnDestroy()
    {
        if (Unpack.continueBoot == OnCheckUpdate) Unpack.continueBoot = null;
        GameCenter.GetInstance().CloseAll();
        if (EngineObject.IsAlive(_lua)) _lua.Close();
        GameDebug.Log("~GameManager was destroyed", "Normal");
    }
}
