/*
 * Checks how CSFrameMessager passes named messages from C# to Lua listeners, which are registered
 * either by a global name such as "L.F" or by a function reference. The constructor starts a
 * script host and defines listeners that append a line to the Lua table calls. Tests register
 * listeners from C# or from script, send messages with Notify and compare that table, so both the
 * order of the calls and their arguments are checked.
 */
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Shell.Tests.ScriptFramework;

public sealed class CSFrameMessagerTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly LuaManager _lua;

    public CSFrameMessagerTests()
    {
        _lua = _f.StartLua();
        // A recorded line is the listener's label and its arguments joined by commas, so F called
        // with 1 and 2 gives "F:1,2" and a call without arguments gives "F:".
        _lua.lua!.DoString("""
            calls = {}
            L = {}
            function L.F(...) table.insert(calls, "F:" .. table.concat({...}, ",")) end
            function L.G(...) table.insert(calls, "G:" .. table.concat({...}, ",")) end
            ref = function(...) table.insert(calls, "ref:" .. table.concat({...}, ",")) end
            """);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the table anew, so a later call also returns the lines of earlier notifications.
    /// </summary>
    private object?[] Calls() => ((LuaTable)_lua.lua!.GetGlobal("calls")!).ToArray();

    [Fact]
    public void Notify_of_an_unregistered_name_does_nothing_and_creates_no_notifier()
    {
        CSFrameMessager.Notify("OnHallConnected");
        // Passing false asks for the notifier without creating one, so null shows that Notify did
        // not create it either.
        Assert.Null(CSFrameMessager.GetMessageNotifier("OnHallConnected", false));
        Assert.Empty(Calls());
    }

    [Fact]
    public void Registered_arguments_come_before_the_message_arguments()
    {
        CSFrameMessager.RegisterLuaMessageListener("M", "L.F", 1);
        CSFrameMessager.Notify("M", 2);
        Assert.Equal(["F:1,2"], Calls());
    }

    [Fact]
    public void A_second_registration_keeps_the_first_arguments_and_one_removal_takes_it_away()
    {
        CSFrameMessager.RegisterLuaMessageListener("M", "L.F", 1);
        // The same name under the same message is not added twice: the 9 is dropped, and a single
        // removal is enough to silence the second Notify.
        CSFrameMessager.RegisterLuaMessageListener("M", "L.F", 9);
        CSFrameMessager.Notify("M");
        CSFrameMessager.RemoveLuaMessageListener("M", "L.F");
        CSFrameMessager.Notify("M");
        Assert.Equal(["F:1"], Calls());
    }

    [Fact]
    public void Name_listeners_run_before_reference_listeners_and_scripts_register_both()
    {
        // The reference is registered first and the name second, yet G is expected first below, so
        // the order comes from the kind of listener and not from registration.
        _lua.lua!.DoString("""
            ScriptFramework.CSFrameMessager.RegisterLuaMessageListener("Install_Progress", ref, "r")
            CSFrameMessager.RegisterLuaMessageListener("Install_Progress", "L.G")
            """);
        CSFrameMessager.Notify("Install_Progress", 0.5, "1KB");
        Assert.Equal(["G:0.5,1KB", "ref:r,0.5,1KB"], Calls());
        _lua.lua.DoString("CSFrameMessager.RemoveLuaMessageListener('Install_Progress', ref)");
        CSFrameMessager.Notify("Install_Progress", 1);
        Assert.Equal(["G:0.5,1KB", "ref:r,0.5,1KB", "G:1"], Calls());
    }

    [Fact]
    public void Removing_an_unknown_listener_leaves_an_empty_notifier()
    {
        // Unlike Notify, removal creates the notifier for a name it has not seen, and its list of
        // names stays empty.
        CSFrameMessager.RemoveLuaMessageListener("Never", "L.F");
        var n = CSFrameMessager.GetMessageNotifier("Never", false);
        Assert.NotNull(n);
        Assert.Empty(n.strCallBack);
        CSFrameMessager.Notify("Never");
        Assert.Empty(Calls());
    }

    [Fact]
    public void Listeners_changed_during_a_notification_take_effect_next_time()
    {
        // L.Once swaps itself for L.G while it runs. The first Notify records only "once", since
        // L.G is not called in that pass; the second finds L.G alone and records "G:".
        _lua.lua!.DoString("""
            function L.Once(...) table.insert(calls, "once") CSFrameMessager.RemoveLuaMessageListener("M", "L.Once") CSFrameMessager.RegisterLuaMessageListener("M", "L.G") end
            CSFrameMessager.RegisterLuaMessageListener("M", "L.Once")
            """);
        CSFrameMessager.Notify("M");
        CSFrameMessager.Notify("M");
        Assert.Equal(["once", "G:"], Calls());
    }

    [Fact]
    public void An_error_stops_the_notification_and_reaches_the_caller()
    {
        _lua.lua!.DoString("function L.Bad() error('listener failed') end");
        CSFrameMessager.RegisterLuaMessageListener("M", "L.Bad");
        // L.F is registered after the failing listener, so an empty calls table proves that the
        // error ended the pass before reaching it.
        CSFrameMessager.RegisterLuaMessageListener("M", "L.F");
        var e = Assert.Throws<ScriptException>(() => CSFrameMessager.Notify("M"));
        Assert.Contains("listener failed", e.Message);
        Assert.Empty(Calls());
    }

    [Fact]
    public void After_Clear_nothing_is_called_until_listeners_register_again()
    {
        CSFrameMessager.RegisterLuaMessageListener("OnHallConnected", "L.F");
        CSFrameMessager.Instance.Clear();
        CSFrameMessager.Notify("OnHallConnected");
        Assert.Empty(Calls());
        // The container object and its component can still be reached after Clear, and they belong
        // together.
        Assert.Equal(CSFrameMessager.CONTAINERNAME, CSFrameMessager.Obj.Name);
        Assert.Same(CSFrameMessager.Instance, CSFrameMessager.Obj.GetComponent<CSFrameMessager>());
    }
}
