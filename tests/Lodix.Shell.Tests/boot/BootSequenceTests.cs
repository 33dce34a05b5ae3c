/*
 * Boots the client on a headless host, from the logo scene through notices, configuration,
 * unpacking and update check to the scripts, and checks what each stage shows and leaves behind. A
 * boot test packs the game files, sets the preferences that choose its path, loads the first scene
 * and then steps frames until a scene, a retry button or the script state appears. Packing comes
 * before the start, and a packaged file changed afterwards needs the list written again, because
 * the list holds checksums. The last few tests also drive single components without a boot. Much
 * of the shell's state is static, so the constructor resets it and Dispose clears it again.
 */
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Shell.Tests.Boot;

/// <summary>The whole start-up on a headless host: first scene, notices, configuration, unpacking, scripts, restart.</summary>
public sealed class BootSequenceTests : IDisposable
{
    private readonly BootTestHost _t = new();
    private readonly List<string> _log = new();
    private readonly List<string> _errors = new();

    public BootSequenceTests()
    {
        BootGame.Prepare(_t, _log, _errors);
    }

    public void Dispose()
    {
        // The script manager is found through the facade, so it is closed before the facade is
        // cleared; the host goes last.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        AppFacade.Instance.Clear();
        CSFrameMessager.ClearAll();
        Const.DebugMode = false;
        _t.Dispose();
    }

    /// <summary>
    /// Leaves two marks to read back: init.env keeps the five arguments of InitEnv, and init.ready
    /// is set by Init. The table is global as well as the module's result, because ScriptsReady
    /// reaches it by its global name.
    /// </summary>
    private const string InitScript = "init = {} function init.InitEnv(v, a, b, c, d) init.env = { v, a, b, c, d } end function init.Init() init.ready = true end return init";

    private static void WriteScript(string dir, string name, string source)
    {
        var path = Path.Combine(dir, name + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = System.Text.Encoding.UTF8.GetBytes(source);
        // Scrambles the array in place with the shell's own tables, so it has to come between
        // encoding and writing.
        ScriptScrambler.Scramble(bytes, Util.xorlist, Util.exchanges);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// "declare" requires "init", whose InitEnv and Init the shell calls later. A test that needs a
    /// broken script writes it over this set and then renews the list.
    /// </summary>
    private static void WriteGameScripts(string luaDir)
    {
        WriteScript(luaDir, "UpdateHelp/FlistManager", "FlistManager = {}");
        WriteScript(luaDir, "Main", "function Main() end");
        WriteScript(luaDir, "declare", "require('init')");
        WriteScript(luaDir, "init", InitScript);
    }

    /// <summary>Packaged scripts, the boot bundles, one archive and the list.</summary>
    private void PackGame(bool corruptArchive = false)
    {
        WriteBootBundles(_t.Packaged);
        WriteGameScripts(Path.Combine(_t.Packaged, "lua"));
        if (corruptArchive) _t.WritePackaged("extra/data.rs", "not a zip archive at all");
        else _t.WritePackagedArchive("extra/data.rs", ("readme.txt", "packed"));
        // Comes last because it records the files as they are. A corrupt archive therefore matches
        // its own entry, and the failure comes from opening it, not from the checksum.
        WriteList();
    }

    /// <summary>The list of the packaged files as they are now (checked by MD5 and size when unpacked).</summary>
    private void WriteList(params string[] more) => _t.WriteList(["lua/UpdateHelp/FlistManager.lua", "lua/Main.lua", "lua/declare.lua", "lua/init.lua", "extra/data.rs",
        .. BootGame.BootBundleFiles, .. more, "files.txt"]);

    private void Start()
    {
        // Scene 0 is the logo scene, the only build scene that Prepare registers.
        _t.Host.Runtime.Scenes.LoadScene(0);
    }

    private static void WriteBootBundles(string packaged) => BootGame.WriteBootBundles(packaged);

    /// <summary>
    /// Inactive objects are included, so null means that the scene is not there, not that it is
    /// hidden. Each read searches again and so follows a restart to the new scene object.
    /// </summary>
    private static LogoScene? Logo => EngineObject.FindObjectOfType<LogoScene>(true);
    private static LoadScene? Load => EngineObject.FindObjectOfType<LoadScene>(true);
    private static LuaState? Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;

    /// <summary>
    /// The flag is tested first, so no script runs before the shell reports itself initialized. The
    /// list pattern accepts exactly one result that is true; a missing Lua state or a nil "ready"
    /// gives false.
    /// </summary>
    private bool ScriptsReady() => GameManager.initialize && Lua?.DoString("return init.ready", "t") is [true];

    private bool Until(Func<bool> condition) => BootGame.Until(_t.Host, condition);

    private void StepToLogo()
    {
        Assert.True(Until(() => Logo is { IsActiveAndEnabled: true }));
        _t.Host.Step(2); // its Start has run
    }

    [Fact]
    public void First_start_shows_the_privacy_notice_and_OK_leads_to_the_health_notice_device_init_and_the_scripts()
    {
        PackGame();
        _t.Host.Runtime.App.Version = "4.5.6";
        _t.Host.Runtime.App.EngineVersion = "9.8.7";
        Start();
        StepToLogo();
        var logo = Logo!;
        Assert.True(logo.mGoPrivacy!.ActiveSelf);
        Assert.False(logo.mGoHeallth!.ActiveSelf);
        _t.Host.Step(30);
        Assert.Empty(NativeLayerSimulator.Current!.Delivered); // nothing happens until the player agrees

        // Invoke runs the handler at once, so the preference and both notices can be checked
        // without stepping a frame.
        logo.mBtnOK!.onClick.Invoke();
        Assert.Equal(1, Prefs.GetInt(LogoScene.PrivacyKey, 0));
        Assert.False(logo.mGoPrivacy.ActiveSelf);
        Assert.True(logo.mGoHeallth.ActiveSelf);
        Assert.True(Until(() => NativeLayerSimulator.Current!.Delivered.Any(d => d.Method == "InitDeviceFinish")));
        Assert.True(Until(() => Load != null));

        Assert.True(Until(ScriptsReady));
        Assert.Equal("packed", File.ReadAllText(_t.Data + "extra/readme.txt"));
        // No ClientState preference is set here, which leaves check mode on; the update test
        // further down sets it and expects the opposite.
        Assert.True(Const.isCheck);
        // The scripts get the engine's version text, not the application's.
        Assert.Equal(["9.8.7", false, false, true, false], Lua!.DoString("return table.unpack(init.env)", "t"));
        // The unpack's count line is the one success logged at error level.
        Assert.Matches(@":  \d+ / \d+$", Assert.Single(_errors));
        Assert.NotNull(GameObject.Find("GameComponent"));
        Assert.Equal(GameManager.HttpWorkers, GameObject.Find("GameComponent")!.GetComponent<GameHttpRequest>()!.mGameHttpList.Count);
    }

    [Theory]
    [InlineData("English", "User Agreement and Privacy Policy", "Agree", "Healthy Gaming Advice")]
    [InlineData("ChineseTraditional", "用户协议与隐私政策", "同意", "健康游戏忠告")]
    [InlineData("", "用户协议与隐私政策", "同意", "健康游戏忠告")]
    public void The_notices_show_in_the_language_the_player_chose_in_the_game(string chosen, string privacyTitle, string agree, string healthTitle)
    {
        PackGame();
        // For the empty choice no preference is written at all. That case and ChineseTraditional
        // expect the same texts.
        if (chosen.Length > 0) Prefs.SetString(LogoScene.GameLanguageKey, chosen);
        Start();
        StepToLogo();
        string TextAt(GameObject? notice, string path) => notice!.Transform.Find(path)!.GameObject.GetComponent<Lodix.Engine.UI.Text>()!.Content;
        Assert.Equal(privacyTitle, TextAt(Logo!.mGoPrivacy, "Card/Title"));
        Assert.Equal(agree, TextAt(Logo.mGoPrivacy, "Card/BtnOK/Text"));
        // The health notice is still hidden at this point, but its texts must already be in the
        // chosen language.
        Assert.Equal(healthTitle, TextAt(Logo.mGoHeallth, "Card/Title"));
    }

    [Fact]
    public void Second_start_goes_straight_to_the_health_notice_and_device_init()
    {
        PackGame();
        Prefs.SetInt(LogoScene.PrivacyKey, 1);
        // Not for a single drawn frame may the privacy notice show once it was accepted.
        var privacyDrawn = 0;
        // Counted in the render phase because a notice shown for a single frame would slip between
        // two checks made from outside. The handler is added before the start so that the first
        // frame counts too.
        _t.Host.Runtime.AddPhaseHandler(FramePhase.Render, () => { if (Logo?.mGoPrivacy is { ActiveInHierarchy: true }) privacyDrawn++; });
        Start();
        StepToLogo();
        Assert.False(Logo!.mGoPrivacy!.ActiveSelf);
        Assert.True(Logo.mGoHeallth!.ActiveSelf);
        Assert.True(Until(() => Load != null));
        Assert.Equal(0, privacyDrawn);
    }

    [Fact]
    public void Configuration_reports_ten_ticks_then_unpacks_and_a_second_boot_skips_unpacking()
    {
        PackGame();
        Prefs.SetInt(LogoScene.PrivacyKey, 1);
        var ticks = new List<float>();
        var unpackReports = 0;
        Start();
        Assert.True(Until(() => Load != null));
        // Both handlers are attached as soon as the load scene exists and before another frame
        // runs; a later hook could miss ticks and spoil the count of ten.
        LoadConfig.Instance.loadConfig += ticks.Add;
        Unpack.Instance.unpackResouce += (_, _, _) => unpackReports++;
        Assert.True(Until(ScriptsReady));
        Assert.Equal(10, ticks.Count);
        Assert.Equal(0.1f, ticks[0], 4);
        Assert.True(ticks[^1] >= 1f);
        // A boot with nothing to unpack still sends one report, so more than two shows that files
        // were worked through.
        Assert.True(unpackReports > 2);

        // Restart: the same data directory is up to date, so only the "checking" report comes.
        var destroyedBefore = _log.Count(l => l.EndsWith("~GameManager was destroyed", StringComparison.Ordinal));
        Assert.Equal(0, destroyedBefore);
        var tweenValue = 0f;
        // Runs far longer than the restart takes, so it must still be playing on the same host
        // object afterwards.
        var tween = Lodix.Engine.Tweening.Tweens.To(() => tweenValue, v => tweenValue = v, 1, 100);
        var tweenHost = Lodix.Engine.Tweening.Tweens.Host;
        AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!.OnResetStart();
        // Cleared by hand so that the flag left by the first boot cannot satisfy ScriptsReady
        // during the second.
        GameManager.initialize = false;
        // Both conditions are needed: the restart has arrived only when the logo is back and the
        // old load scene is gone.
        Assert.True(Until(() => Logo != null && Load == null));
        // The tween runtime's host object is the one object a restart spares.
        Assert.True(Lodix.Engine.Core.EngineObject.IsAlive(tweenHost));
        Assert.Same(tweenHost, Lodix.Engine.Tweening.Tweens.Host);
        Assert.True(tween.IsPlaying());
        Assert.Equal(1, _log.Count(l => l.EndsWith("~GameManager was destroyed", StringComparison.Ordinal)));
        Assert.True(Until(() => Load != null));
        unpackReports = 0;
        // The first boot's handler is no longer attached after the restart. If it were, the single
        // "checking" report would count as 2.
        Unpack.Instance.unpackResouce += (_, _, _) => unpackReports++;
        Assert.True(Until(ScriptsReady));
        Assert.Equal(1, unpackReports);
        // Still one: the game manager made by the restart is alive, and only the first was
        // destroyed.
        Assert.Equal(1, _log.Count(l => l.EndsWith("~GameManager was destroyed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Debug_mode_without_hotfix_id_skips_unpacking()
    {
        Const.DebugMode = true;
        PackGame();
        // In debug mode the scripts are read from the framework root, not from the data directory,
        // so the set is written there as well.
        WriteGameScripts(Const.FrameworkRoot + "/Lua");
        Prefs.SetInt(LogoScene.PrivacyKey, 1);
        Start();
        Assert.True(Until(ScriptsReady));
        // The list would be in the data directory after an unpack, so its absence shows that none
        // took place.
        Assert.False(File.Exists(_t.Data + "files.txt"));
        // Holds both when no unpacker was created and when one exists but has not completed.
        Assert.False(Unpack.GetInstance() is { IsUnpackComplete: true });
    }

    [Fact]
    public void Retry_after_a_failed_unpack_resumes_to_the_scripts()
    {
        PackGame(corruptArchive: true);
        Prefs.SetInt(LogoScene.PrivacyKey, 1);
        Start();
        // The retry button serves as the failure signal; waiting for the scripts would only run
        // into the time limit.
        Assert.True(Until(() => Load is { againBtn.ActiveSelf: true }));
        var load = Load!;
        // Step 1 is the unpack and step 2 the update check; the retry continues from the step kept
        // here.
        Assert.Equal(1, load.curStep);
        Assert.Equal(LanguageTerm.GetTerm("CHECK_STORAGE"), load.tip!.Content);
        Assert.False(ScriptsReady());

        _t.WritePackagedArchive("extra/data.rs", ("readme.txt", "packed"));
        // The mended archive has another size and MD5, so the old list would no longer match it.
        WriteList();
        load.againBtn!.GetComponent<Lodix.Engine.UI.Button>()!.onClick.Invoke();
        Assert.True(Until(ScriptsReady));
        Assert.False(load.againBtn.ActiveSelf);
        Assert.Equal("packed", File.ReadAllText(_t.Data + "extra/readme.txt"));
    }

    /// <summary>
    /// Waits for the services to be up, because the test needs their address before it applies the
    /// settings.
    /// </summary>
    private static Lodix.DevServer.HotUpdateServices StartServices(string release) =>
        Lodix.DevServer.HotUpdateServices.StartAsync(new Lodix.DevServer.HotUpdateOptions { ReleaseRoot = release, Servers = 0 }).GetAwaiter().GetResult();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_review_mode_the_update_check_asks_the_version_service_and_a_failure_offers_a_retry(bool serviceDown)
    {
        var release = Path.Combine(_t.Root, "release");
        Directory.CreateDirectory(release); // no groups listed: nothing to update
        using var services = StartServices(release);
        // The fault hits one request only: the first version query fails and the one sent by the
        // retry succeeds. This is why two requests are expected below instead of one.
        if (serviceDown) services.Faults.Add(new Lodix.DevServer.Fault { Host = "version", Kind = Lodix.DevServer.FaultKind.ServerError, Times = 1 });
        // The service path starts with a slash, so the base address is given without its trailing
        // one.
        new Lodix.Shell.Boot.ShellSettings { ArchivePassword = BootTestHost.ArchivePassword, VersionService = services.Url("version").TrimEnd('/') }.Apply();
        PackGame();
        Prefs.SetInt(LogoScene.PrivacyKey, 1);
        // Turns check mode off, which sends the boot to the version service.
        Prefs.SetString("ClientState", "true");
        Start();
        if (serviceDown)
        {
            Assert.True(Until(() => Load is { againBtn.ActiveSelf: true }));
            Assert.Equal(2, Load!.curStep);
            Assert.Equal(LanguageTerm.GetTerm("ERROR_NETWORK"), Load.tip!.Content);
            Assert.False(ScriptsReady());
            Load.againBtn!.GetComponent<Lodix.Engine.UI.Button>()!.onClick.Invoke();
        }
        Assert.True(Until(ScriptsReady));
        Assert.False(Const.isCheck);
        Assert.Equal(serviceDown ? 2 : 1, services.Faults.Requests().Count(r => r.Path.StartsWith("/service/sync/appresversionlist", StringComparison.Ordinal)));
        Assert.DoesNotContain(_log, l => l.Contains("not available yet", StringComparison.Ordinal));
    }

    [Fact]
    public void The_timer_manager_ticks_once_per_interval()
    {
        var timer = new GameObject("T").AddComponent<TimerManager>();
        var ticks = 0;
        timer.AddTimerEvent(() => ticks++);
        // Three and a half intervals hold three full ones, and the fourth tick is due only at 4.
        // The half keeps the end away from a tick, where rounding could decide the count.
        _t.Host.Advance(Const.TimerInterval * 3.5);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Retry_with_no_failed_step_does_nothing()
    {
        var go = new GameObject("L");
        var load = go.AddComponent<LoadScene>();
        load.OnClickAgain();
        // GetInstance returns null as long as no instance exists, so it shows that the click
        // started neither the unpack nor the update check.
        Assert.Null(Unpack.GetInstance());
        Assert.Null(CheckUpdate.GetInstance());
    }

    /// <summary>
    /// 199 of 200 is 99.5 % and shows as 99%, so the label does not reach 100% early, while the bar
    /// keeps the exact 0.995. A count of 0 must give 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0%", 0f)]
    [InlineData(3, 1, "33%", 1f / 3)]
    [InlineData(200, 199, "99%", 199f / 200)]
    public void Unpack_progress_shows_the_truncated_percentage(int count, int index, string label, float bar)
    {
        var load = BootScenes.BuildLoad();
        load.OnUnpack("x", count, index);
        Assert.Equal(label, load.textValue!.Content);
        Assert.Equal(bar, load.slider!.Value, 4);
        Assert.Equal("x", load.tip!.Content);
    }

    [Theory]
    // At the runtime's start (the entry scripts), at a require while "declare" loads, and in the scripts' Init.
    [InlineData("Main", "function Main() error('main broke') end", "Main:1: main broke", "in function 'Main'")]
    [InlineData("declare", "require('init') require('LoginScene')", "LoginScene:1: attempt to call a nil value", "while loading: declare -> LoginScene")]
    [InlineData("init", "init = {} function init.InitEnv() end function init.Init() error('init broke') end return init", "init:1: init broke", "in function 'init.Init'")]
    public void A_script_error_during_the_start_shows_on_the_load_screen_and_retry_restarts_the_client(string script, string source, string shown, string traced)
    {
        PackGame();
        WriteScript(Path.Combine(_t.Packaged, "lua"), script, source);
        // Calls an undefined function, which fails only in the "declare" row, the one that
        // requires it. In the other rows it is just one more listed file.
        WriteScript(Path.Combine(_t.Packaged, "lua"), "LoginScene", "missing()");
        // PackGame wrote its list before the scripts changed, so the list is renewed, now with the
        // added script.
        WriteList("lua/LoginScene.lua");
        Prefs.SetInt(LogoScene.PrivacyKey, 1);
        Start();
        Assert.True(Until(() => Load is { againBtn.ActiveSelf: true }));
        var load = Load!;
        Assert.Equal(LoadScene.ScriptStartStep, load.curStep);
        // Compares the beginning only: the notice, then the script's name, line and message.
        Assert.StartsWith("脚本启动失败,请重试: " + shown, load.tip!.Content);
        Assert.Equal("", load.textValue!.Content);
        Assert.False(GameManager.initialize);
        var logged = Assert.Single(_log, l => l.Contains("the scripts failed to start", StringComparison.Ordinal));
        Assert.Contains(shown, logged);
        // The traceback belongs in the log entry, together with the message, while the screen
        // shows only the message.
        Assert.Contains("stack traceback:", logged);
        Assert.Contains(traced, logged);

        // Repaired in the data directory, the retry restarts through the logo scene and reaches the scripts.
        WriteGameScripts(_t.Data + "lua");
        // Only the data directory is repaired and the packaged script stays broken, so reaching
        // the scripts also shows that the restart did not unpack it over the repair.
        load.againBtn!.GetComponent<Lodix.Engine.UI.Button>()!.onClick.Invoke();
        // Waits for the old manager's end and then for the logo, because ready scripts alone would
        // not tell a full restart from a repeated step.
        Assert.True(Until(() => _log.Any(l => l.EndsWith("~GameManager was destroyed", StringComparison.Ordinal))));
        Assert.True(Until(() => Logo != null));
        Assert.True(Until(ScriptsReady));
    }

    [Fact]
    public void A_long_script_error_is_cut_to_its_first_line_and_the_tip_width()
    {
        // Language index 1 selects the English text that the expected tip starts with.
        LanguageTerm.curLanguageIndex = 1;
        var load = BootScenes.BuildLoad();
        load.OnScriptStartFailed(new string('x', 200) + "\nsecond line");
        // The cut error is ErrorShown characters long, the ellipsis included, hence one "x" less.
        // The second line is dropped altogether.
        Assert.Equal("The scripts failed to start, please try again: " + new string('x', LoadScene.ErrorShown - 1) + "…", load.tip!.Content);
        Assert.True(load.againBtn!.ActiveSelf);
    }
}
