/*
 * Runs ServerCheck in a started client against the reference server-list and time services. The
 * component fetches the list, keeps it in info and, unless the list's better value is 0, measures
 * the lag to each server in parallel, calling LoginScene.TestFinish in the scripts. Tests set
 * delays or faults on the services, call Start, pump frames until the wanted state is reached, and
 * then read the getters and the script's call count.
 */
using Lodix.DevServer;
using Lodix.Engine;
using Lodix.Engine.Core;
using ScriptFramework;

namespace Lodix.Shell.Tests.Update;

/// <summary>The server list and the parallel speed test against the reference server-list and time services.</summary>
public sealed class ServerCheckTests : IDisposable
{
    private readonly HotUpdateFixture _f = new();
    private LuaManager _lua = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The LoginScene stub must exist before the component is added, because the component calls
    /// into it as results arrive. Delays, faults and preferences are set by the tests before this
    /// call.
    /// </summary>
    private ServerCheck Start()
    {
        _f.Publish();
        _f.InstallPublished();
        _lua = _f.StartClient();
        _lua.lua!.DoString("LoginScene = { calls = 0 } function LoginScene.TestFinish() LoginScene.calls = LoginScene.calls + 1 end function Calls() return LoginScene.calls end");
        return new GameObject("Servers").AddComponent<ServerCheck>();
    }

    private long Calls() => Convert.ToInt64(_lua.CallFunction("Calls")![0]);

    [Fact]
    public void Lists_the_servers_measures_them_side_by_side_and_tells_the_login_script_at_the_first_and_the_last()
    {
        // The first server answers at once, the other two later: first result, then the last.
        _f.Services.TimeDelays = [0, 0.4, 0.6];
        var check = Start();
        Assert.Equal(0, check.GetCount());
        // TestFinish is also true while there is no list, which is why the waits in this class
        // test info as well.
        Assert.True(check.TestFinish()); // no list yet
        Assert.True(_f.Pump(() => check.TestFinish() && check.info != null), "the speed test did not finish");

        Assert.Equal(3, check.GetCount());
        Assert.Equal(1, check.GetBetter());
        Assert.Equal([1, 2, 3], check.GetIDs()!);
        Assert.Equal(["服务器 1", "服务器 2", "服务器 3"], check.GetNames()!);
        Assert.All(check.GetPlatformAddresses()!, a => Assert.StartsWith("127.0.0.1:", a));
        Assert.Equal(3, check.GetServerAddresses()!.Count);
        var lags = check.GetLags()!;
        Assert.All(lags, l => Assert.InRange(l, 0, 2000));
        // The third server answers after 0.6 s, so its lag must be at least about 600 ms; 500
        // leaves some margin.
        Assert.True(lags[2] >= 500, "the slow server's lag is measured");
        // Three results give two calls: one at the first and one at the last, none for the server
        // in between.
        Assert.Equal(2, Calls());
    }

    [Fact]
    public void Better_zero_stores_the_list_without_a_speed_test()
    {
        _f.Services.Better = 0;
        var check = Start();
        Assert.True(_f.Pump(() => check.info != null));
        // Gives a speed test ten frames to start, so that the empty request log below means
        // something.
        _f.Shell.Host.Step(10);
        Assert.Equal(0, check.GetBetter());
        Assert.All(check.GetLags()!, l => Assert.Equal(MutableServer.Unmeasured, l));
        Assert.False(check.TestFirst());
        Assert.False(check.TestFinish());
        Assert.Empty(_f.Requests("time1"));
        Assert.Equal(0, Calls());
    }

    [Fact]
    public void A_server_that_fails_the_speed_test_shows_2000_ms_and_english_is_asked_for_language_1()
    {
        Prefs.SetInt("Language", 1);
        _f.Services.Faults.Add(new Fault { Host = "time2", Kind = FaultKind.Refuse });
        var check = Start();
        Assert.True(_f.Pump(() => check.TestFinish() && check.info != null));
        // The refused server is the second in the list, hence index 1; a failure counts as the
        // highest lag and does not keep the test from finishing.
        Assert.Equal(2000, check.GetLags()![1]);
        Assert.Equal("Server 1", check.GetNames()![0]);
        Assert.Equal(["/serverList.php?language=en"], _f.Requests("serverlist"));
    }

    [Theory]
    [InlineData(FaultKind.ServerError)]
    [InlineData(FaultKind.BadJson)]
    [InlineData(FaultKind.WrongTypes)]
    [InlineData(FaultKind.Refuse)]
    public void A_failed_or_malformed_list_keeps_the_previous_one(FaultKind kind)
    {
        var check = Start();
        // The first list and its speed test must be done, so nothing left over from them mixes
        // with the refresh.
        Assert.True(_f.Pump(() => check.info != null && check.TestFinish()));
        var previous = check.info;
        _f.Services.Faults.Add(new Fault { Host = "serverlist", Kind = kind });
        // Empties the request log, so the count of 1 awaited below can only be the refresh.
        _f.Services.Faults.ClearRequests();
        check.Refresh();
        // The request is logged before its answer is handled, so the wait also needs the error
        // line in the client's log.
        Assert.True(_f.Pump(() => _f.Requests("serverlist").Count == 1 && _f.Log.Any(l => l.Contains("RequestMutableServer Error", StringComparison.Ordinal))));
        _f.Shell.Host.Step(5);
        // Same compares references: the list object itself must survive, not an equal copy.
        Assert.Same(previous, check.info);
    }
}
