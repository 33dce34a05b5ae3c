/*
 * Runs the game's own Lua scripts inside the shell, after publishing them into the fixture's
 * script directory. Boot is the shared path: it finds game/lua, publishes it, starts the script
 * host and calls the init module, and each test then works on that running state. The tests look
 * at script globals after bus messages, at the log after login traffic, and at the results of the
 * manifest functions in FlistManager. Host, log and directories belong to the fixture, which is
 * disposed after each test.
 */
using Lodix.Scripting;
using Lodix.Shell.Boot;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

/// <summary>The sample game's entry scripts, published as a release ships them and run through the host.</summary>
public sealed class GameScriptTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Walks up from the test binaries to the nearest ancestor holding game/lua, so the depth of
    /// the build output directory does not matter.
    /// </summary>
    private static string GameLua()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "game", "lua"))) return Path.Combine(d.FullName, "game", "lua");
        throw new DirectoryNotFoundException("game/lua not found above the test directory");
    }

    /// <summary>
    /// The order matters: the scripts must be published before the host can load them, and
    /// InitStart must run before declare and the init calls. The list returned by Publish shows
    /// that scripts in subdirectories are included, named by relative path without extension.
    /// </summary>
    private LuaManager Boot(bool keepSource)
    {
        var names = ScriptPublisher.Publish(GameLua(), _f.LuaDir, ShellSettings.Current, keepSource);
        Assert.Contains("UpdateHelp/FlistManager", names);
        var lua = _f.StartLua();
        lua.InitStart();
        lua.DoFile("declare");
        Util.CallMethod("init", "InitEnv", "1.0.0", false, false, true, false);
        Util.CallMethod("init", "Init");
        return lua;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_boot_hand_over_runs_and_the_listener_hears_the_bus(bool keepSource)
    {
        var lua = Boot(keepSource);
        Assert.Equal(true, lua.lua!.GetGlobal("init.ready"));
        Assert.Equal(true, lua.lua.GetGlobal("GameState.started"));
        Assert.Equal("1.0.0", lua.lua.GetGlobal("init.env.engineVersion"));
        CSFrameMessager.Notify("OnHallConnected");
        Assert.Equal(true, lua.lua.GetGlobal("GameState.connected"));
        // The message name is matched by its exact spelling, so this string has to stay the same
        // as the one the scripts listen for.
        CSFrameMessager.Notify("OnHallConectClosed");
        Assert.Equal(false, lua.lua.GetGlobal("GameState.connected"));
        var bytes = File.ReadAllBytes(Path.Combine(_f.LuaDir, "Main.lua"));
        Assert.NotEqual((byte)0x1B, bytes[0]); // scrambled, not a bare chunk
    }

    [Fact]
    public void Account_secrets_never_reach_the_log_from_the_shell_or_the_game_scripts()
    {
        Boot(keepSource: false);
        new Lodix.Engine.Core.GameObject("PlatformReceiver").AddComponent<NativePlatformMessageManager>();
        var native = NativeLayerSimulator.Install();
        // The receiver name equals the name of the object created above, which carries the
        // component that handles the messages.
        native.SetReceiver("PlatformReceiver");

        native.Send("LoginPlatformSuccess", "zhang@PKPK@tok-SECRET-1@PKPK@avatar.png@PKPK@Zhang San@PKPK@guest@PKPK@true");
        native.Send("LoginPlatformSuccess", "tok-SECRET-2"); // unreadable: rejected, and still not logged in clear
        _f.Host.Step(3);
        var bridge = new CrossPlatform();
        bridge.OnLoginPhone("13800000000", 907_315, "pw-SECRET-3");
        bridge.OnChangePassward("zhang", "pw-SECRET-4", "pw-SECRET-5");

        var lines = _f.Log.Select(l => l.Message).ToList();
        Assert.Contains(lines, l => l.Contains("doPlatformLogin:zhang@PKPK@******@PKPK@avatar.png"));
        Assert.Contains(lines, l => l.Contains("LuaNativePlatform.PlatformLoginSuccess(zhang, ******, Zhang San, avatar.png, guest, true)"));
        Assert.Contains(lines, l => l.Contains("13800000000"));
        // The numeric code holds no SECRET marker, so its digits are searched for separately. The
        // phone number, by contrast, is expected in the log.
        Assert.DoesNotContain(lines, l => l.Contains("SECRET") || l.Contains("907315"));
    }

    [Fact]
    public void FlistManager_meets_the_manifest_contract()
    {
        Boot(keepSource: false);
        var dir = Util.DataPath;
        // The first line holds version and base address, the others name, hash and size. Between
        // the two lists a.txt is unchanged, b.txt has a new hash and size, and c.txt is added, so
        // GetNewFlist must return just b.txt and c.txt.
        File.WriteAllText(dir + "mainflist.txt", "3|http://cdn/main/\na.txt|00000000000000000000000000000001|10\nb.txt|00000000000000000000000000000002|20\n");
        File.WriteAllText(dir + "Lastmainflist.txt", "4|http://cdn/main/\na.txt|00000000000000000000000000000001|10\nb.txt|0000000000000000000000000000000b|21\nc.txt|0000000000000000000000000000000c|30\n");
        Assert.Equal(new object?[] { 3L }, Util.CallMethod("FlistManager", "GetVersion", "mainflist", dir));
        // No loginflist is written here, and an absent list gives an empty result array, not null.
        Assert.Empty(Util.CallMethod("FlistManager", "GetVersion", "loginflist", dir)!);
        Assert.Equal(new object?[] { true }, Util.CallMethod("FlistManager", "CheckVersion", "mainflist", "4", dir));
        // mainflist.txt says 3 and Lastmainflist.txt says 4; since "4" passes and "5" fails, the
        // Last copy is the one compared.
        Assert.Equal(new object?[] { false }, Util.CallMethod("FlistManager", "CheckVersion", "mainflist", "5", dir));
        var r = Util.CallMethod("FlistManager", "GetNewFlist", "mainflist", "4", dir)!;
        Assert.Equal(true, r[0]);
        Assert.Equal(new object?[] { "b.txt", "c.txt" }, ((LuaTable)r[1]!).ToArray());
        Assert.Equal(new object?[] { "0000000000000000000000000000000b", "0000000000000000000000000000000c" }, ((LuaTable)r[2]!).ToArray());
        Assert.Equal("http://cdn/main/", r[3]);
        // Sizes come back as strings, while versions come back as integers.
        Assert.Equal(new object?[] { "21", "30" }, ((LuaTable)r[4]!).ToArray());
        Assert.Equal(false, Util.CallMethod("FlistManager", "GetNewFlist", "mainflist", "9", dir)![0]);
        File.WriteAllText(dir + "majflist.txt", "7|http://cdn/maj/\nm/x.bin|0000000000000000000000000000000d|5\n");
        var install = Util.CallMethod("FlistManager", "GetInstallFlist", "majflist", dir)!;
        Assert.Equal(new object?[] { "m/x.bin" }, ((LuaTable)install[1]!).ToArray());
        Assert.Equal(7L, install[5]);
    }
}
