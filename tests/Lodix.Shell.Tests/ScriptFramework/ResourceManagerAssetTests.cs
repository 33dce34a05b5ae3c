/*
 * Checks what becomes of assets once the resource manager has loaded their bundle: protocol
 * descriptions go to the Lua function GolbalPbco.register, and shader bundles end up warmed in the
 * shader registry. xUnit builds a new instance of the class for each test, so each one gets a
 * fixture of its own. A test starts a load, calls Settle so that the pending work can finish, and
 * then reads the Lua state, the registry or the shell log.
 */
using Lodix.Engine.Assets;
using Lodix.Engine.Logging;
using Lodix.Shell.Boot;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

/// <summary>Bundles whose assets the manager hands on: protocol descriptions to the scripts, shaders to the registry.</summary>
public sealed class ResourceManagerAssetTests : IDisposable
{
    private readonly BundleFixture _f = new(c =>
    {
        c.CopyRepo("proto");
        c.Bundle("badpb");
        c.Source("badpb/a.proto", "syntax = \"proto3\"; package bad; message A { int32 x = 1; }");
        // The picture shares its bundle with one valid description, so a single load meets both an
        // asset it can pass on and one it can't.
        c.Picture("badpb/b.png");
        c.Bundle("shaders");
        c.Source("shaders/warm.shadervariants", """{ "shaders": ["Test/Warm"] }""");
        c.Source("shaders/Glow.shader", """{ "name": "Test/Glow" }""");
    });

    public void Dispose() => _f.Dispose();

    private static string GameLua() => Path.Combine(TestContent.RepoContent(), "..", "lua");

    [Fact]
    public void Protocol_descriptions_reach_the_pb_module_through_the_sample_scripts_register()
    {
        ScriptPublisher.Publish(GameLua(), _f.Shell.LuaDir, ShellSettings.Current, false);
        // The published directory has to be on the search path before DoFile can find the script
        // by its bare name.
        _f.Lua.loader!.AddSearchPath(_f.Shell.LuaDir);
        _f.Lua.DoFile("GolbalPbco");

        _f.Res.LoadPB("PROTO");
        _f.Settle();

        var l = _f.Lua.lua!;
        // One descriptor set per .proto source of the bundle.
        Assert.Equal((long)Directory.GetFiles(Path.Combine(TestContent.RepoContent(), "proto"), "*.proto").Length, l.GetGlobal("GolbalPbco.loaded"));
        var back = l.DoString("""
            local pb = require("pb")
            local bytes = pb.encode("game.RoomState", { room_id = 9, players = { { user_id = 5, nick_name = "东风", score = -3 } } })
            local r = pb.decode("game.RoomState", bytes)
            return r.room_id, r.players[1].nick_name, r.players[1].score
            """);
        Assert.Equal([9L, "东风", -3L], back);
    }

    [Fact]
    public void An_asset_that_is_no_text_is_reported_and_the_others_are_registered()
    {
        // The stub notes the byte length of each description it is given, so #got counts the
        // assets passed on: one for a.proto, none for b.png.
        _f.Lua.lua!.DoString("got = {} GolbalPbco = { register = function(b) got[#got + 1] = #b end }");

        _f.Res.LoadPB("badpb");
        _f.Settle();

        Assert.Equal(1L, _f.Lua.lua.DoString("return #got")[0]);
        Assert.Contains(_f.Shell.Log, l => l.Type == LogType.Error && l.Message.EndsWith("PB Error -------->assets/res/badpb/b.png"));
    }

    [Fact]
    public void Shader_variants_and_shaders_warm_up_through_the_registry()
    {
        _f.Res.LoadShaderVariant("shaders");
        _f.Settle();

        Assert.True(Shader.Find("Test/Warm")!.WarmUpCount > 0);
        Assert.Contains(_f.Shell.Log, l => l.Type == LogType.Error && l.Message.EndsWith("load shader:warm"));

        // The counter belongs to the whole registry and may already be above zero after the load,
        // so only a rise from here shows that GetShader warms up too.
        var calls = ShaderRegistry.WarmUpCalls;
        var glow = _f.Res.GetShader("shaders", "glow");
        Assert.Equal("Test/Glow", glow!.Name);
        Assert.True(ShaderRegistry.WarmUpCalls > calls);
        Assert.Contains(_f.Shell.Log, l => l.Type == LogType.Error && l.Message.EndsWith("get shader:Test/Glow"));
        Assert.Null(_f.Res.GetShader("shaders", "warm"));
    }
}
