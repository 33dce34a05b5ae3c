/*
 * Checks the mediator that lets Lua scripts request URLs and that merges requests for one URL into
 * a shared box of callbacks. The scripts call it through the global M, the callbacks append a line
 * to the Lua table "calls", and the tests read that table back after pumping frames. Boxes are
 * looked up in the static requestDic, which lets a test inspect their lists and clean-up directly.
 * Held server paths keep a box open for as long as a test needs.
 */
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Shell.Tests.http;

public sealed class LuaHttpMediatorTests : IDisposable
{
    private readonly HttpFixture _f = new();
    private readonly LuaState _lua;

    public LuaHttpMediatorTests()
    {
        _lua = _f.Shell.StartLua().lua!;
        // The two callbacks differ only in their tag and record their arguments joined by "|".
        // With the extra arguments 1 and "x", callback A yields "A|url|body:/hold/m|nil|1|x". A
        // missing error is turned into the text "nil" because table.concat does not accept a nil
        // value.
        _lua.DoString("""
            calls = {}
            local function rec(tag)
              return function(url, result, err, ...)
                local r = type(result) == "string" and result or ("tex " .. result.Width .. "x" .. result.Height)
                table.insert(calls, table.concat({tag, url, r, tostring(err), ...}, "|"))
              end
            end
            A, B = rec("A"), rec("B")
            M = LuaHttpMediator.Instance
            """);
    }

    public void Dispose() => _f.Dispose();

    private string U(string path) => _f.Server.Url(path);

    private string[] Calls() => ((LuaTable)_lua.GetGlobal("calls")!).ToArray().Select(c => (string)c!).ToArray();

    /// <summary>
    /// The code passes through string.Format, so a literal Lua brace has to be doubled: {{1, "x"}}
    /// reaches Lua as {1, "x"}.
    /// </summary>
    private void Lua(string code, params object?[] args) => _lua.DoString(string.Format(code, args));

    private bool Requesting(string url) => _f.Mediator.isUrlRequesting(url);

    [Fact]
    public void Requests_for_one_url_share_one_transfer_and_answer_in_the_order_added()
    {
        Lua("""M:AddRequest("{0}", A, {{1, "x"}}) M:AddRequest("{0}", B, nil)""", U("/hold/m"));
        Assert.True(Requesting(U("/hold/m")));
        Assert.Single(_f.Workers, w => w.IsRequest);
        _f.Server.ReleaseHeld();
        Assert.True(_f.Pump(() => Calls().Length == 2));
        Assert.Equal([$"A|{U("/hold/m")}|body:/hold/m|nil|1|x", $"B|{U("/hold/m")}|body:/hold/m|nil"], Calls());
        Assert.Equal(1, _f.Server.Hits("/hold/m"));
    }

    /// <summary>
    /// The second call replaces the arguments of the existing entry and adds no new one.
    /// </summary>
    [Fact]
    public void The_same_function_added_twice_is_called_once_with_the_second_arguments()
    {
        Lua("""M:AddRequest("{0}", A, {{1}}) M:AddRequest("{0}", A, {{2}})""", U("/hold/s"));
        Assert.Single(LuaHttpMediator.requestDic[U("/hold/s")].list!);
        _f.Server.ReleaseHeld();
        Assert.True(_f.Pump(() => Calls().Length == 1));
        // Extra frames give an unwanted second call the chance to show up before the list is
        // compared.
        _f.Shell.Host.Step(5);
        Assert.Equal([$"A|{U("/hold/s")}|body:/hold/s|nil|2"], Calls());
    }

    /// <summary>
    /// The callback reads Width and Height from the result, so "tex 1x1" proves that Lua received a
    /// usable texture object and not text.
    /// </summary>
    [Fact]
    public void A_texture_reaches_the_script_as_an_engine_object()
    {
        Lua("""M:AddTexture2DRequest("{0}", A, nil)""", U("/png/p"));
        Assert.True(_f.Pump(() => Calls().Length == 1));
        Assert.Equal([$"A|{U("/png/p")}|tex 1x1|nil"], Calls());
    }

    [Fact]
    public void A_transfer_error_reaches_the_script_as_the_empty_text_and_the_error()
    {
        Lua("""M:AddRequest("{0}", A, nil)""", U("/missing"));
        Assert.True(_f.Pump(() => Calls().Length == 1));
        var parts = Calls()[0].Split('|');
        Assert.Equal(("", true), (parts[2], parts[3].Contains("404")));
    }

    [Fact]
    public void A_url_is_requesting_until_the_clean_up_after_its_answer_and_a_late_joiner_gets_nothing()
    {
        Lua("""M:AddRequest("{0}", A, nil)""", U("/hold/r"));
        _f.Server.ReleaseHeld();
        // The box is fetched before any frame runs, because the clean-up ends the URL's entry and
        // the test still needs the object afterwards.
        var box = LuaHttpMediator.requestDic[U("/hold/r")];
        Assert.True(_f.Pump(() => box.isResponsed));
        Assert.False(Requesting(U("/hold/r")));
        Assert.Null(box.list);

        // A request joining the box while it is being answered (same frame) gets no answer.
        Lua("""
            function Joiner(url) table.insert(calls, "J") M:AddRequest(url, B, nil) end
            M:AddRequest("{0}", Joiner, nil)
            """, U("/b"));
        // Joiner adds B to the URL it is being called for. The URL still has its box at that
        // moment, so no second transfer starts, and the clean-up then drops B uncalled.
        Assert.True(_f.Pump(() => Calls().Contains("J")));
        Assert.False(Requesting(U("/b")));
        _f.Shell.Host.Step(10);
        Assert.DoesNotContain(Calls(), c => c.StartsWith("B|"));
        Assert.Equal(1, _f.Server.Hits("/b"));
    }

    [Fact]
    public void An_unanswered_request_expires_after_forty_seconds_of_the_clock_without_a_callback()
    {
        Lua("""M:AddRequest("{0}", A, nil)""", U("/hold/late"));
        var box = LuaHttpMediator.requestDic[U("/hold/late")];
        // Kept in a variable because the expired box can no longer be used to reach the function.
        var func = box.list![0].func!;
        _f.Shell.Host.Advance(39.9);
        Assert.True(Requesting(U("/hold/late")));
        // The clock now stands at 40.1 seconds after the request, just past the limit, whereas
        // 39.9 was still within it.
        _f.Shell.Host.Advance(0.2);
        Assert.False(Requesting(U("/hold/late")));
        Assert.True(func.IsDisposed);

        // The transfer's late answer finds no box.
        _f.Server.ReleaseHeld();
        // Expiry drops the box but does not stop the transfer, so the worker stays busy until the
        // server answers.
        Assert.True(_f.Pump(() => _f.Workers.All(w => !w.IsRequest)));
        Assert.Empty(Calls());
    }

    [Fact]
    public void Boxes_answered_in_one_frame_are_cleaned_up_one_per_frame()
    {
        Lua("""M:AddRequest("{0}", A, nil) M:AddRequest("{1}", B, nil)""", U("/hold/1"), U("/hold/2"));
        // Calling OnResponse directly bypasses the transfers and puts both answers in the same
        // frame. The callbacks run inside these calls, while the clean-up waits for the next
        // frames.
        LuaHttpMediator.requestDic[U("/hold/1")].OnResponse("one", null);
        LuaHttpMediator.requestDic[U("/hold/2")].OnResponse("two", null);
        Assert.Equal(2, Calls().Length);
        _f.Shell.Host.Step();
        Assert.Equal((false, true), (Requesting(U("/hold/1")), Requesting(U("/hold/2"))));
        _f.Shell.Host.Step();
        Assert.False(Requesting(U("/hold/2")));
    }

    [Fact]
    public void RemoveFunc_takes_out_the_first_equal_entry_and_releases_it()
    {
        Lua("""M:AddRequest("{0}", A, nil) M:AddRequest("{0}", B, nil)""", U("/hold/x"));
        var box = LuaHttpMediator.requestDic[U("/hold/x")];
        var first = box.list![0].func!;
        // Moves the clock on so that the update time set by RemoveFunc can be told apart from the
        // request time.
        _f.Shell.Host.Advance(1);
        // The function is looked up again through its global, so the entry is found by equality
        // with what the script holds. Disposal is then checked on the entry's own function.
        box.RemoveFunc((LuaFunction)_lua.GetGlobal("A")!);
        Assert.True(first.IsDisposed);
        Assert.True(box.LatestUpdateTime > box.RequestTime);
        _f.Server.ReleaseHeld();
        Assert.True(_f.Pump(() => Calls().Length == 1));
        Assert.StartsWith("B|", Calls()[0]);
    }

    [Fact]
    public void Scripts_see_only_the_mediator_members_they_use()
    {
        // A member that Lua cannot see reads as nil, and a table built only from nils has no
        // elements. Hidden members therefore show up as an empty array.
        _lua.DoString("""
            hidden = { LuaHttpMediator.requestDic, LuaHttpMediator.formReqeustList }
            shown = { type(M.isUrlRequesting), type(M.AddRequest), type(M.AddTexture2DRequest), type(M.OnResponse) }
            """);
        Assert.Empty(((LuaTable)_lua.GetGlobal("hidden")!).ToArray());
        Assert.Equal(["function", "function", "function", "function"], ((LuaTable)_lua.GetGlobal("shown")!).ToArray());
    }

    /// <summary>
    /// The dictionary is static and would outlive the component, so destruction has to empty it and
    /// dispose the functions waiting in it.
    /// </summary>
    [Fact]
    public void Destroying_the_mediator_releases_every_waiting_function()
    {
        Lua("""M:AddRequest("{0}", A, nil)""", U("/hold/d"));
        var func = LuaHttpMediator.requestDic[U("/hold/d")].list![0].func!;
        Lodix.Engine.Core.EngineObject.DestroyImmediate(_f.Mediator);
        Assert.Empty(LuaHttpMediator.requestDic);
        Assert.True(func.IsDisposed);
        Assert.Null(LuaHttpMediator.Instance);
    }
}
