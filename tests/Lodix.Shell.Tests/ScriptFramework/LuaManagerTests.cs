/*
 * Checks the script host from start to close, and the byte scrambling its script files go through.
 * The LuaManager tests write entry scripts or define Lua code inline, start the host through the
 * fixture, and then look at search paths, call results, log lines or thrown errors. Several of
 * them change static state, such as build flags, settings, the log switch or the list of bound
 * types, and put it back in a finally block so that later tests see the defaults. ScramblerTests
 * needs no host and works on plain byte arrays.
 */
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// fixture.
    /// </summary>
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_release_build_searches_only_the_data_directory_and_finds_names_with_or_without_extension()
    {
        _f.WriteEntryScripts();
        var lua = _f.StartLua();
        lua.InitStart();
        Assert.Equal([Util.DataPath + "lua/?.lua"], lua.loader!.SearchPaths);
        Assert.Equal(Util.DataPath + "lua/UpdateHelp/FlistManager.lua", lua.loader.FindFile("UpdateHelp/FlistManager"));
        Assert.Equal(lua.loader.FindFile("Main"), lua.loader.FindFile("Main.lua"));
        // An empty name gives null, not an exception.
        Assert.Null(lua.loader.FindFile(""));
        Assert.Equal(true, lua.lua!.GetGlobal("started"));
        Assert.Equal(Const.UM_Collect, lua.lua.GetGlobal("UM_Collect"));
        // A second InitStart must not add the search path again.
        lua.InitStart();
        Assert.Single(lua.loader.SearchPaths);
    }

    /// <summary>
    /// The rows show the precedence. A nonzero hotfix id wins even with both flags set; otherwise
    /// debug selects the two framework directories and branch the streaming assets; with nothing
    /// set, the data directory is used. Attributes accept only constants, so the roots are
    /// placeholders that the test fills in at run time.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0, new[] { "{install}/ScriptFramework/Lua/?.lua", "{install}/ScriptFramework/Runtime/Lua/?.lua" })]
    [InlineData(false, false, 0, new[] { "{data}lua/?.lua" })]
    [InlineData(false, true, 0, new[] { "{install}/StreamingAssets/lua/?.lua" })]
    [InlineData(true, true, 1702, new[] { "{persistent}/1702/lua/?.lua" })]
    public void Search_paths_follow_the_build_flags(bool debug, bool branch, int hotfix, string[] expected)
    {
        _f.WriteEntryScripts();
        // InitStart loads its entry scripts from whichever root the flags select, so each
        // candidate gets a copy. The 1702 directory has to match the id in the last row.
        foreach (var dir in new[] { Const.FrameworkRoot + "/Lua", Lodix.Engine.Application.StreamingAssetsPath + "/lua", Lodix.Engine.Application.PersistentDataPath + "/1702/lua" })
        {
            Directory.CreateDirectory(Path.Combine(dir, "UpdateHelp"));
            foreach (var f in Directory.GetFiles(_f.LuaDir, "*.lua", SearchOption.AllDirectories))
                File.Copy(f, Path.Combine(dir, Path.GetRelativePath(_f.LuaDir, f)), true);
        }
        (Const.DebugMode, Const.isBranchDebug, Const.DebugHotfixAppId) = (debug, branch, hotfix);
        try
        {
            var lua = _f.StartLua();
            lua.InitStart();
            var install = Lodix.Engine.Application.DataPath;
            var persistent = Lodix.Engine.Application.PersistentDataPath;
            Assert.Equal(expected.Select(e => e.Replace("{install}", install).Replace("{data}", Util.DataPath).Replace("{persistent}", persistent)), lua.loader!.SearchPaths);
        }
        finally { (Const.DebugMode, Const.isBranchDebug, Const.DebugHotfixAppId) = (false, false, 0); }
    }

    [Fact]
    public void Search_paths_must_be_rooted_and_missing_files_name_the_places_tried()
    {
        var lua = _f.StartLua();
        // Only full paths are accepted, which keeps lookup independent of the process's working
        // directory.
        var e = Assert.Throws<ScriptException>(() => lua.loader!.AddSearchPath("relative/dir"));
        Assert.Equal("relative/dir is not a full path", e.Message);
        lua.loader!.AddSearchPath(_f.LuaDir);
        // Unlike a call to a missing function, which is logged and gives null, running a missing
        // file throws, and the message lists the paths tried.
        var missing = Assert.Throws<ScriptException>(() => lua.DoFile("Nope"));
        Assert.StartsWith("cannot open Nope: No such file or directory", missing.Message);
        Assert.Contains("Nope.lua", missing.Message);
    }

    /// <summary>
    /// Covers both ways a dotted name can fail: Mod exists but has no Missing, while Nothing and
    /// ProxyManager do not exist at all. Each of the three calls must log once, hence the count of
    /// 3.
    /// </summary>
    [Fact]
    public void Every_call_operation_logs_a_missing_function_and_returns_null()
    {
        var lua = _f.StartLua();
        lua.lua!.DoString("Mod = {}");
        Assert.Null(lua.CallFunction("Mod.Missing", 1));
        Assert.Null(lua.CallFunctionByPB("Nothing.Here", [1]));
        lua.CallFunctionByReceive("ProxyManager.OnReceiveSocketRawData", 0, 1, []);
        Assert.Equal(3, _f.Log.Count(l => l.Message.EndsWith("Lua function Mod.Missing not exists") || l.Message.EndsWith("Lua function Nothing.Here not exists")
                                          || l.Message.EndsWith("Lua function ProxyManager.OnReceiveSocketRawData not exists")));
    }

    [Fact]
    public void Calls_convert_arguments_and_collect_every_result()
    {
        var lua = _f.StartLua();
        lua.lua!.DoString("""
            M = {}
            function M.F(a, b, c, d) return a + 1, b, c == nil, d end
            function M.Receive(conn, cmd, data) got = { conn, cmd, #data, data:byte(2) } end
            function M.Pb(data) pb = #data end
            """);
        // The null must hold its place as nil: c == nil gives true and 2.5 still arrives as d. Lua
        // integers come back as long, so 1 + 1 is 2L.
        Assert.Equal(new object?[] { 2L, "x", true, 2.5 }, lua.CallFunction("M.F", 1, "x", null, 2.5));
        // 0xFFFFFFFF must arrive as 4294967295 and not as -1. The data has a zero in the middle
        // and must still have length 3, with byte(2) reading that zero.
        lua.CallFunctionByReceive("M.Receive", 1, 0xFFFFFFFF, [7, 0, 9]);
        Assert.Equal(new object?[] { 1L, 4294967295L, 3L, 0L }, ((LuaTable)lua.lua.GetGlobal("got")!).ToArray());
        lua.CallFunctionByReceive("M.Receive", 0, 1, []);
        // An empty array arrives as an empty string, not nil, so #data is 0. Its byte(2) yields no
        // value, which leaves three entries in got.
        Assert.Equal(0L, ((LuaTable)lua.lua.GetGlobal("got")!).ToArray()[2]);
        Assert.Null(lua.CallFunctionByPB("M.Pb", [0, 0]));
        Assert.Equal(2L, lua.lua.GetGlobal("pb"));
        // Here a is nil, so a + 1 fails inside the script. An error raised by a script reaches the
        // caller as a ScriptException instead of being logged and turned into null.
        var e = Assert.Throws<ScriptException>(() => lua.CallFunction("M.F", null));
        Assert.Contains("attempt to perform arithmetic", e.Message);
    }

    [Fact]
    public void Util_CallMethod_goes_through_the_host_and_Close_twice_is_harmless()
    {
        var lua = _f.StartLua();
        lua.lua!.DoString("init = { Init = function(a) return a * 2 end }");
        Assert.Equal(new object?[] { 42L }, Util.CallMethod("init", "Init", 21));
        lua.Close();
        // The second Close must find nothing left to release. After it, lua is null and a call
        // throws.
        lua.Close();
        Assert.Null(lua.lua);
        Assert.Throws<ScriptException>(() => lua.CallFunction("init.Init"));
    }

    [Fact]
    public void LuaHelper_callbacks_call_the_function_and_log_their_texts()
    {
        var lua = _f.StartLua();
        lua.lua!.DoString("got = {} function keep(v) table.insert(got, #v) end");
        // The callback stores the length of what it gets: 3 for the bytes, including the zero, and
        // 2 for "{}". The call with a null function adds nothing to got but still logs its text.
        LuaHelper.OnCallLuaFunc([1, 0, 2], lua.lua.GetFunction("keep"));
        LuaHelper.OnJsonCallFunc("{}", lua.lua.GetFunction("keep"));
        LuaHelper.OnJsonCallFunc("[1]", null);
        Assert.Equal(new object?[] { 3L, 2L }, ((LuaTable)lua.lua.GetGlobal("got")!).ToArray());
        Assert.Contains(_f.Log, l => l.Message.EndsWith("OnCallLuaFunc length:>>3"));
        Assert.Contains(_f.Log, l => l.Message.EndsWith("OnJsonCallback data:>>[1] lenght:>>3"));
        // Native library loading must be absent from the package table, and a failed require must
        // name the module in its error text.
        Assert.Equal(new object?[] { true, true }, lua.lua.DoString("return package.loadlib == nil, select(2, pcall(require, 'nowhere')):find('nowhere') ~= nil"));
    }

    [Fact]
    public void Scripts_reach_the_shell_classes_by_name_and_namespace()
    {
        var lua = _f.StartLua();
        // SwapByte exchanges two bits counted from 1 at the low end: 128 has only bit 8 set, so
        // swapping bits 1 and 8 gives 1. GetGameManager gives nil because no such manager was
        // added in this test.
        var r = lua.lua!.DoString("return Util.md5(''), ScriptFramework.LuaHelper.GetGameManager() == nil, Const.AppID, Util.SwapByte(128, 1, 8)");
        Assert.Equal(new object?[] { "d41d8cd98f00b204e9800998ecf8427e", true, 1700L, 1L }, r);
    }

    [Fact]
    public void Scripts_set_the_static_log_switch_by_its_name_and_get_bound_classes_as_usable_types()
    {
        var lua = _f.StartLua();
        // The script writes IsLog, while the C# member it changes is IsLogOn. GetType must return
        // the same value as the bound global, so that it works in GetComponent, and must accept
        // names with or without a namespace; an unknown name gives nil.
        var r = lua.lua!.DoString("""
            GameDebug.IsLog = false
            local t = LuaHelper.GetType("Transform")
            local go = GameObject.New("probe")
            return t == Transform, go:GetComponent(t) ~= nil and go:GetComponent(t) == go:GetComponent(Transform),
                LuaHelper.GetType("ScriptFramework.LuaManager") == LuaManager, LuaHelper.GetType("NoSuchClass") == nil
            """);
        try
        {
            Assert.Equal(new object?[] { true, true, true, true }, r);
            Assert.False(GameDebug.IsLogOn);
        }
        finally { GameDebug.IsLogOn = true; }
    }

    [Fact]
    public void In_bundle_mode_scripts_come_from_the_script_bundles_that_open_and_the_files_after_them()
    {
        // The file and the bundle each define Main with a different value for from, so the global
        // shows which copy ran.
        _f.WriteEntryScripts("function Main() from = 'file' end");
        var source = System.Text.Encoding.UTF8.GetBytes("function Main() from = 'bundle' end");
        // Scramble changes the array in place, so it has to run before the bytes go into the
        // bundle. The asset is named in lower case but still serves the script Main.
        ScriptScrambler.Scramble(source, Util.xorlist, Util.exchanges);
        var writer = new Lodix.Engine.Bundles.BundleWriter("lua/lua");
        writer.AddAsset("main.lua", Lodix.Engine.Bundles.AssetKind.Text, source);
        File.WriteAllBytes(Path.Combine(_f.LuaDir, "lua"), writer.ToBytes());
        File.WriteAllBytes(Path.Combine(_f.LuaDir, "lua_math"), [1, 2, 3]); // unreadable: skipped
        var lua = _f.StartLua();
        // beZip is set before InitStart, which is when the scripts are loaded.
        lua.loader!.beZip = true;
        lua.InitStart();
        Assert.Equal("bundle", lua.lua!.GetGlobal("from"));
        Assert.Equal(["lua"], lua.loader.zipMap.Keys);
        Assert.NotNull(lua.loop);
        Assert.Same(lua.lua, lua.loop!.State);
    }

    [Fact]
    public void Publisher_round_trip_of_byte_code_keeps_file_names_in_tracebacks()
    {
        var lua = _f.StartLua();
        // In Lua a chunk name starting with @ is a file name, so errors begin with Boom:1: and not
        // with a quoted piece of source. The name has to survive compiling, scrambling and loading
        // through DoFile.
        var code = lua.lua!.Compile("function Boom() error('bang') end"u8, "@Boom");
        var path = Path.Combine(_f.LuaDir, "Boom.lua");
        Directory.CreateDirectory(_f.LuaDir);
        ScriptScrambler.Scramble(code, Util.xorlist, Util.exchanges);
        File.WriteAllBytes(path, code);
        lua.loader!.AddSearchPath(_f.LuaDir);
        lua.DoFile("Boom");
        var e = Assert.Throws<ScriptException>(() => lua.CallFunction("Boom"));
        Assert.Contains("Boom:1: bang", e.Message);
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(0.2, true)]
    public void The_settings_watchdog_stops_a_script_that_never_returns_and_each_frame_starts_a_new_stretch(double seconds, bool on)
    {
        // The settings are applied before StartLua so that the new interpreter picks up the limit.
        // The row with 0.0 stands for no limit.
        new Lodix.Shell.Boot.ShellSettings { ScriptWatchdogSeconds = seconds }.Apply();
        try
        {
            _f.WriteEntryScripts("function Main() end function Spin(s) local t = os.clock() while os.clock() - t < s do end return true end");
            var lua = _f.StartLua();
            lua.InitStart();
            Assert.Equal(seconds, lua.lua!.WatchdogSeconds, 3);
            if (on)
            {
                // Asks for a 5 s busy loop, far beyond the limit, so the call can only end early
                // through the watchdog.
                var e = Assert.Throws<ScriptException>(() => lua.CallFunction("Spin", 5.0));
                Assert.Contains("script ran longer than 0.2 s", e.Message);
            }
            // Work spread over frames never trips it: every frame begins a new stretch.
            for (var i = 0; i < 4; i++)
            {
                // Four spins of 0.08 s add up to 0.32 s, more than the 0.2 s limit, so the test
                // fails if Step does not restart the count.
                Assert.Equal([true], lua.CallFunction("Spin", 0.08));
                _f.Host.Step();
            }
        }
        finally { new Lodix.Shell.Boot.ShellSettings().Apply(); }
    }

    [Fact]
    public void A_negative_watchdog_is_refused_by_the_settings()
    {
        // The value is refused while parsing, before any settings could be applied.
        var e = Assert.Throws<InvalidDataException>(() => Lodix.Shell.Boot.ShellSettings.Parse("{\"scriptWatchdogSeconds\": -1}"));
        Assert.Equal("scriptWatchdogSeconds must be 0 (off) or a positive number of seconds", e.Message);
    }

    [Fact]
    public void The_interpreter_made_ahead_is_taken_when_it_binds_what_the_host_binds_and_made_anew_otherwise()
    {
        // As at a start: the start-up command lists the boot's classes before the script host wakes.
        ShellBindings.AddStartUpTypes(ShellBindings.Types);
        // Starts making an interpreter ahead of the host. StartLua takes it only if its bound
        // types still match the list, and FromPrepared tells which way it went.
        LuaManager.Prepare();
        var taken = _f.StartLua();
        Assert.True(taken.FromPrepared);
        // Usable on this thread, with its modules, the boot's classes and the log of script errors.
        Assert.Equal(true, taken.lua!.DoString("return require('cjson') ~= nil and GameManager ~= nil and LoadScene ~= nil")[0]);
        taken.lua.DoString("__lodix_error('made ahead')");
        Assert.Contains(_f.Log, l => l.Message.Contains("made ahead", StringComparison.Ordinal));
        // The first host is removed so that the next StartLua builds a new manager.
        AppFacade.Instance.RemoveManager(ManagerName.Lua);

        // A class listed after the interpreter was made: it is not taken, and a fresh one binds the class too.
        LuaManager.Prepare();
        // Waits until the interpreter is finished before the list grows. Without the wait the new
        // type might still be bound into it, and the outcome would depend on timing.
        LuaManager.AwaitPrepared();
        ShellBindings.Types.Add(typeof(LuaManagerTests));
        try
        {
            var fresh = _f.StartLua();
            Assert.False(fresh.FromPrepared);
            Assert.Equal(true, fresh.lua!.DoString("return LuaManagerTests ~= nil")[0]);
        }
        finally
        {
            ShellBindings.Types.Remove(typeof(LuaManagerTests));
        }
    }
}

/// <summary>
/// Traces the scrambling by hand on one and two bytes, then checks the round trip. Unscrambling a
/// byte is an XOR with the low byte of the key for its position, followed by a swap of two bits.
/// </summary>
public sealed class ScramblerTests
{
    /// <summary>
    /// The second key is larger than a byte, so the tests can show that only its low byte, 0x3C,
    /// counts.
    /// </summary>
    private static readonly int[] Keys = [0x5A, 0x13C, 0x96, 0x69, 0xA5];
    /// <summary>
    /// Read as pairs of bit positions counted from 1: bits 1 and 8 for even indexes, 3 and 6 for
    /// odd ones.
    /// </summary>
    private static readonly int[] Exchanges = [1, 8, 3, 6];

    [Fact]
    public void A_one_byte_file_uses_the_first_key_and_the_even_pair()
    {
        // XOR with 0x5A leaves 0x80, which is bit 8; swapping bits 1 and 8 makes it 0x01.
        var data = new byte[] { 0x5A ^ 0x80 };
        ScriptScrambler.Unscramble(data, Keys, Exchanges);
        Assert.Equal(0x01, data[0]);
    }

    [Fact]
    public void The_second_byte_uses_the_second_key_low_byte_and_the_odd_pair()
    {
        // Byte 0 becomes 0x5A, whose bits 1 and 8 are both clear, so the swap leaves it alone.
        // Byte 1 becomes 0x20, which is bit 6, and swapping bits 3 and 6 gives 0x04.
        var data = new byte[] { 0x00, 0x3C ^ 0x20 };
        ScriptScrambler.Unscramble(data, Keys, Exchanges);
        Assert.Equal(0x5A, data[0]);
        Assert.Equal(0x04, data[1]);
    }

    [Fact]
    public void Scrambling_is_undone_by_unscrambling()
    {
        // Multiplying by 7 modulo 256 reaches each byte value once in the first 256 entries. The
        // 257th makes the length odd, and not a multiple of the key count.
        var original = Enumerable.Range(0, 257).Select(i => (byte)(i * 7)).ToArray();
        // Scrambling works in place, so a copy is needed to compare with.
        var data = (byte[])original.Clone();
        ScriptScrambler.Scramble(data, Keys, Exchanges);
        Assert.NotEqual(original, data);
        ScriptScrambler.Unscramble(data, Keys, Exchanges);
        Assert.Equal(original, data);
    }
}
