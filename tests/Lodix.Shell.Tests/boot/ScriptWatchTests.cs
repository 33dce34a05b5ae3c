/*
 * Drives ScriptWatch against a whole headless client: the constructor writes Lua sources and
 * publishes them as a package, Boot starts the watch and waits for the packaged scripts, and the
 * tests then edit the sources on disk. After an edit a test calls either Settle, to show that
 * nothing restarted, or ExpectRestart, to wait for the restart and the new version. The version is
 * a value that init.lua sets and RunningVersion reads from the live Lua state. The captured log
 * and error lists show why the watch acted or held back.
 */
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Scripting;
using Lodix.Shell.Boot;
using ScriptFramework;

namespace Lodix.Shell.Tests.Boot;

/// <summary>The script watch on a whole headless boot: a saved script is republished and the restarted client runs it.</summary>
public sealed class ScriptWatchTests : IDisposable
{
    private readonly BootTestHost _t = new();
    private readonly List<string> _log = new();
    private readonly List<string> _errors = new();
    private readonly string _source;
    /// <summary>
    /// Null until a test starts the watch, so Dispose must cope with a test that failed before
    /// that.
    /// </summary>
    private ScriptWatch? _watch;

    public ScriptWatchTests()
    {
        BootGame.Prepare(_t, _log, _errors);
        Prefs.SetInt(LogoScene.PrivacyKey, 1);
        _source = Path.Combine(_t.Root, "src");
        WriteSource("UpdateHelp/FlistManager", "FlistManager = {}");
        WriteSource("Main", "function Main() end");
        WriteSource("declare", "require('init')");
        WriteSource("helper", "return { name = 'helper' }");
        WriteInit("'first'");
        // Comes last because it publishes the source folder as it stands; anything written later
        // is an edit the package does not hold.
        Package();
    }

    /// <summary>
    /// The watch goes first so that it cannot act on a client being taken down. The Lua manager is
    /// closed while the facade can still find it, and the host goes last. The facade and the
    /// messager are static and would otherwise carry state into the next test.
    /// </summary>
    public void Dispose()
    {
        _watch?.Dispose();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        AppFacade.Instance.Clear();
        CSFrameMessager.ClearAll();
        _t.Dispose();
    }

    /// <summary>
    /// The name may hold a folder, as in "UpdateHelp/FlistManager", so the parent folder is created
    /// first. An existing file is overwritten, which is how tests make a save.
    /// </summary>
    private void WriteSource(string name, string text)
    {
        var path = Path.Combine(_source, name + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// The version is pasted in as a Lua expression, not as text: "'first'" is a string literal,
    /// while "require('tables/extra')" takes the value from another script. Init sets ready after
    /// version, so a version whose evaluation fails is not reported.
    /// </summary>
    private void WriteInit(string version) =>
        WriteSource("init", "init = {} function init.InitEnv() end function init.Init() init.version = " + version + " init.ready = true end return init");

    /// <summary>The scripts published by the publisher's own code, the boot bundles and the list.</summary>
    private void Package()
    {
        // Publish returns names without folder or extension, so "init" becomes "lua/init.lua" in
        // the list. The list is written last, after the files it names.
        var names = ScriptPublisher.Publish(_source, Path.Combine(_t.Packaged, "lua"), ShellSettings.Current);
        BootGame.WriteBootBundles(_t.Packaged);
        _t.WriteList([.. names.Select(n => "lua/" + n + ".lua"), .. BootGame.BootBundleFiles, "files.txt"]);
    }

    /// <summary>
    /// Looked up on each use and not kept, so that a check after a restart sees the manager that
    /// exists then.
    /// </summary>
    private static LuaManager? Lua => EngineObject.FindObjectOfType<LuaManager>(true);

    /// <summary>The version the running scripts' Init recorded, or null while they are not running.</summary>
    private static string? RunningVersion() =>
        GameManager.initialize && Lua?.lua?.DoString("return init and init.ready and init.version", "t") is [string v] ? v : null;

    /// <summary>
    /// A restart destroys the GameManager and leaves one such line, which gives a count independent
    /// of the watch's own.
    /// </summary>
    private int Destroyed => _log.Count(l => l.EndsWith("~GameManager was destroyed", StringComparison.Ordinal));

    private bool Until(Func<bool> condition) => BootGame.Until(_t.Host, condition);

    /// <summary>Boots with the watch on, to the scripts of the package.</summary>
    private void Boot()
    {
        // The watch exists before the scene loads. Waiting for "first" makes sure that a test's
        // edits fall after the boot.
        _watch = new ScriptWatch(_t.Host.Runtime, _source);
        _t.Host.Runtime.Scenes.LoadScene(0);
        Assert.True(Until(() => RunningVersion() is "first"));
    }

    /// <summary>Steps until the watch has restarted <paramref name="restarts"/> times in all and the restarted scripts run.</summary>
    private void ExpectRestart(int restarts, string version)
    {
        Assert.True(Until(() => _watch!.Restarts == restarts));
        // The flag is static and may still be true from the earlier boot. Once it is cleared,
        // RunningVersion gives null until a boot sets it again.
        GameManager.initialize = false;
        Assert.True(Until(() => RunningVersion() == version), "the restarted scripts report " + RunningVersion());
        Assert.Equal(restarts, Destroyed);
    }

    /// <summary>Steps long enough for a burst to settle and be handled.</summary>
    private void Settle() => _t.Host.Advance(_watch!.QuietSeconds + 2 * _watch.PollSeconds + 0.1);

    [Fact]
    public void A_saved_script_restarts_the_client_and_the_restart_runs_the_new_script()
    {
        Boot();
        // The unpacked scripts are those of the sources: nothing to do at the start.
        Settle();
        Assert.Equal(0, _watch!.Restarts);
        // A comment changes no byte code: nothing to restart, and the log says why.
        File.AppendAllText(Path.Combine(_source, "helper.lua"), "\n-- a note\n");
        Settle();
        Assert.Equal(0, _watch.Restarts);
        Assert.Contains(_log, l => l.Contains("script watch: helper.lua compiles to the scripts already running; no restart needed", StringComparison.Ordinal));

        // The string constant differs, so the byte code does too and the script must be
        // republished.
        WriteInit("'second'");
        ExpectRestart(1, "second");
        Assert.Contains(_log, l => l.Contains("script watch: republished init.lua; restarting the scripts", StringComparison.Ordinal));
        // Still a complete unpack: the restart's boot kept the republished script rather than unpacking over it.
        Assert.True(File.Exists(_t.Data + "files.txt"));
        Assert.DoesNotContain(_errors, e => e.Contains("script watch", StringComparison.Ordinal));
    }

    [Fact]
    public void A_burst_of_saves_gives_one_restart_with_the_last_text()
    {
        Boot();
        WriteInit("'burst 1'");
        // One poll passes between saves, and the next save comes before the quiet time has run
        // out, so all three saves belong to one burst.
        _t.Host.Advance(_watch!.PollSeconds);
        WriteInit("'burst 22'");
        _t.Host.Advance(_watch.PollSeconds);
        WriteSource("helper", "return { name = 'helper two' }");
        ExpectRestart(1, "burst 22");
        // A late second restart would show up here.
        Settle();
        Assert.Equal(1, _watch.Restarts);
        // helper.lua was saved last but is named first, so the message does not follow the order
        // of the saves.
        Assert.Contains(_log, l => l.Contains("republished helper.lua, init.lua;", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_during_a_restart_is_published_once_the_new_scripts_run()
    {
        Boot();
        WriteInit("'during 1'");
        // The count rises before the new scripts run, so the next save lands in the middle of the
        // restart.
        Assert.True(Until(() => _watch!.Restarts == 1));
        WriteInit("'during 2'");
        ExpectRestart(2, "during 2");
    }

    [Fact]
    public void A_syntax_error_keeps_the_running_scripts_and_the_next_save_is_picked_up()
    {
        Boot();
        var running = Lua;
        // The parameter list is never closed, so this fails to compile and nothing can be
        // published from it.
        WriteSource("init", "init = {} function init.Init( init.version = 'broken' end");
        Settle();
        Settle();
        Assert.Equal(0, _watch!.Restarts);
        // The same manager instance shows that the client was left alone, not restarted into the
        // old scripts.
        Assert.Same(running, Lua);
        Assert.Equal("first", RunningVersion());
        Assert.Contains(_errors, e => e.Contains("script watch: init:1:", StringComparison.Ordinal));
        Assert.Contains(_errors, e => e.Contains("the running scripts stay", StringComparison.Ordinal));

        // Put back as it was: it matches the running scripts, so nothing restarts, and the log says so.
        WriteInit("'first'");
        Settle();
        Assert.Equal(0, _watch.Restarts);
        Assert.Contains(_log, l => l.Contains("script watch: init.lua compiles to the scripts already running (the errors are mended); no restart needed", StringComparison.Ordinal));

        WriteInit("'mended'");
        ExpectRestart(1, "mended");
    }

    [Fact]
    public void A_script_that_fails_at_start_is_logged_with_its_traceback_and_the_next_save_recovers()
    {
        Boot();
        WriteSource("init", "init = {} function init.InitEnv() end\nfunction init.Init()\n  error('no table today')\nend\nreturn init");
        // ExpectRestart does not fit here: Init fails before it sets ready, so no version would
        // ever be reported.
        Assert.True(Until(() => _watch!.Restarts == 1));
        Assert.True(Until(() => _errors.Any(e => e.Contains("the scripts failed to start", StringComparison.Ordinal))));
        var failure = _errors.Single(e => e.Contains("the scripts failed to start", StringComparison.Ordinal));
        Assert.Contains("init:3: no table today", failure);
        Assert.Contains("stack traceback", failure);

        WriteInit("'recovered'");
        // The total is 2 because the restart into the failing script counts as well.
        ExpectRestart(2, "recovered");
    }

    [Fact]
    public void A_deleted_script_is_removed_from_the_published_scripts_and_a_new_one_is_added()
    {
        Boot();
        var published = Path.Combine(_t.Data, "lua");
        Assert.True(File.Exists(Path.Combine(published, "helper.lua")));
        File.Delete(Path.Combine(_source, "helper.lua"));
        WriteSource("tables/extra", "return 'extra'");
        // The version now comes from the new script, so seeing "extra" proves that a file in a new
        // subfolder was published and can be loaded.
        WriteInit("require('tables/extra')");
        ExpectRestart(1, "extra");
        Assert.False(File.Exists(Path.Combine(published, "helper.lua")));
        Assert.True(File.Exists(Path.Combine(published, "tables", "extra.lua")));
        Assert.Contains(_log, l => l.Contains("helper.lua (deleted)", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_saved_while_the_client_was_closed_are_brought_up_to_date_once_the_scripts_run()
    {
        // Written after the constructor packaged 'first', so the client boots the older script and
        // the watch has to catch up.
        WriteInit("'saved while closed'");
        _watch = new ScriptWatch(_t.Host.Runtime, _source);
        _t.Host.Runtime.Scenes.LoadScene(0);
        Assert.True(Until(() => RunningVersion() is "first"));
        ExpectRestart(1, "saved while closed");
        Settle();
        Assert.Equal(1, _watch.Restarts);
    }

    [Fact]
    public void A_missing_folder_is_refused_and_a_folder_that_goes_away_is_waited_for()
    {
        Assert.Throws<DirectoryNotFoundException>(() => new ScriptWatch(_t.Host.Runtime, Path.Combine(_t.Root, "nowhere")));
        Boot();
        var moved = _source + ".away";
        Directory.Move(_source, moved);
        Settle();
        Assert.Equal(0, _watch!.Restarts);
        // Settle spans more than two polls, yet the notice must appear once and not on each poll.
        Assert.Equal(1, _log.Count(l => l.Contains("is gone; waiting for it", StringComparison.Ordinal)));
        Directory.Move(moved, _source);
        // An editor's lock file: a link to nowhere with a script's name.
        File.CreateSymbolicLink(Path.Combine(_source, ".#init.lua"), Path.Combine(_t.Root, "no-such-target"));
        WriteInit("'back'");
        ExpectRestart(1, "back");
        // The dangling link must neither stop the restart above nor be named as a script.
        Assert.DoesNotContain(_log, l => l.Contains(".#init", StringComparison.Ordinal));
    }
}
