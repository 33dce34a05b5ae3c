using Lodix.Engine.Core;
using Lodix.Engine.UI;
using ScriptFramework;

/// <summary>The load screen: shows each boot step's progress and offers a retry when one fails.</summary>
public sealed class LoadScene : Behaviour
{
    public Text? textValue;
    public Text? tip;
    public Slider? slider;
    public GameObject? againBtn;

    /// <summary>The step that failed last: 0 none, 1 unpacking, 2 update check, 3 download, 4 the scripts' start.</summary>
    public int curStep;

    public const int ScriptStartStep = 4;

    /// <summary>Shown when the scripts fail to start, before the error itself (Chinese, English: the boot texts' languages).</summary>
    private static readonly string[] ScriptStartFailedText = ["脚本启动失败,请重试", "The scripts failed to start, please try again"];

    /// <summary>Characters of the script error that fit the tip line.</summary>
    public const int ErrorShown = 80;

    protected override void Start()
    {
        SetBar(0);
        SetValue("");
        SetTip("");
        againBtn?.GetComponent<Button>()?.onClick.AddListener(OnClickAgain);
        LoadConfig.Instance.loadConfig += OnLoadConfig;
        Unpack.Instance.unpackResouce += OnUnpack;
        CheckUpdate.Instance.check += OnCheckUpdate;
        ResourceUpdateManager.Instance.updateResourceDelegate += OnResourceUpdate;
        _game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
        if (_game != null) _game.scriptStartFailed += OnScriptStartFailed;
        LoadConfig.Instance.LoadPlatformConfig();
    }

    protected override void OnDestroy()
    {
        // The steps outlive this scene; a later scene must not draw into destroyed labels.
        if (LoadConfig.GetInstance() is { } c) c.loadConfig -= OnLoadConfig;
        if (Unpack.GetInstance() is { } u) u.unpackResouce -= OnUnpack;
        if (CheckUpdate.GetInstance() is { } k) k.check -= OnCheckUpdate;
        if (ResourceUpdateManager.GetInstance() is { } r) r.updateResourceDelegate -= OnResourceUpdate;
        if (_game != null) _game.scriptStartFailed -= OnScriptStartFailed;
    }

    // Kept from the start: during a restart the registry may already be gone when this scene is destroyed.
    private GameManager? _game;

    /// <summary>A script error stopped the start: the error's first line, and a retry that restarts the client.</summary>
    public void OnScriptStartFailed(string error)
    {
        Again(ScriptStartStep);
        SetBar(1);
        SetValue("");
        var line = error.Split('\n', 2)[0];
        if (line.Length > ErrorShown) line = line[..(ErrorShown - 1)] + "…";
        var text = ScriptStartFailedText[LanguageTerm.curLanguageIndex is 0 ? 0 : 1];
        SetTip(text + ": " + line);
    }

    public void OnLoadConfig(float value)
    {
        var done = value >= 1;
        SetBar(done ? 1 : value);
        SetValue("");
        SetTip(LanguageTerm.GetTerm("LOADING_CONFIG") + ".....");
        // Last: the next step may report (even fail) at once, and its text must not be overwritten.
        if (done) LoadConfig.Instance.Complete();
    }

    public void OnUnpack(string name, int count, int currentIndex)
    {
        if (currentIndex == -1)
        {
            Again(1);
            SetBar(1);
        }
        else
        {
            againBtn?.SetActive(false);
            SetBar(count == 0 ? 0 : (float)currentIndex / count);
            SetValue((count == 0 ? 0 : (int)((long)currentIndex * 100 / count)) + "%");
        }
        SetTip(name);
    }

    public void OnCheckUpdate(string str, float value, bool isError)
    {
        if (isError) Again(2);
        else againBtn?.SetActive(false);
        SetBar(Math.Min(value, 1));
        SetValue("");
        SetTip(str);
    }

    public void OnResourceUpdate(int count, float totalRam, int currentIndex, float ram)
    {
        if (currentIndex == -1)
        {
            SetTip(LanguageTerm.GetTerm("ERROR_CHECK_STORAGE"));
            Again(3);
            SetBar(0);
            SetValue("");
            return;
        }
        againBtn?.SetActive(false);
        if (count < currentIndex)
        {
            SetBar(1);
            return;
        }
        SetTip(LanguageTerm.GetTerm("UPDATEING_FILES") + "..." + Util.ByteConvert(ram) + "/" + Util.ByteConvert(totalRam));
        SetBar(totalRam > 0 ? ram / totalRam : 0);
        SetValue(currentIndex + "/" + count);
    }

    public void OnClickAgain()
    {
        if (Const.UM_Collect) CrossPlatformInterface.platform.OnUMCollect("RetryLoadScene", "", "");
        switch (curStep)
        {
            case 1: Unpack.Instance.CheckUnpackResouce(); break;
            case 2 or 3: CheckUpdate.Instance.Check(); break;
            case ScriptStartStep when EngineObject.IsAlive(_game): _game.OnResetStart(); break;
        }
    }

    private void Again(int step)
    {
        againBtn?.SetActive(true);
        curStep = step;
    }

    private void SetBar(float v)
    {
        if (slider != null) slider.Value = v;
    }

    private void SetValue(string s)
    {
        if (textValue != null) textValue.Content = s;
    }

    private void SetTip(string s)
    {
        if (tip != null) tip.Content = s;
    }
}
