/*
 * Pins the request addresses UpdateRequests builds and the decision CheckUpdate takes, with no
 * server behind them. The constructor applies fixed settings, empties the shared Const.verDic and
 * starts a script host whose FlistManager.GetVersion is replaced by a table lookup; each test then
 * compares one result. Settings and version dictionary are process-wide, so Dispose puts both back
 * for the tests that follow.
 */
using Lodix.Engine;
using Lodix.Shell.Boot;
using Lodix.Shell.Tests.ScriptFramework;

namespace Lodix.Shell.Tests.Update;

/// <summary>The update check's two requests, byte for byte, and its version comparison through the manifest script.</summary>
public sealed class CheckUpdateTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public CheckUpdateTests()
    {
        // The address ends in a slash while the expected requests hold just one before "service",
        // so joining the two parts is covered as well.
        new ShellSettings { VersionService = "http://vs.example:81/" }.Apply();
        Const.verDic.Clear();
        _f.WriteEntryScripts();
        // The host has to be running first: the chunk below assigns into the FlistManager table,
        // and Lua raises an error when that table does not exist.
        _f.StartLua().InitStart();
        // The local manifest versions the script reports; mainflist may be missing.
        _f.Main.GetComponent<global::ScriptFramework.LuaManager>()!.lua!.DoString(
            "Local = { loginflist = 12 } function FlistManager.GetVersion(name, dir) return Local[name] end");
    }

    public void Dispose()
    {
        _f.Dispose();
        new ShellSettings().Apply();
        Const.verDic.Clear();
    }

    private static string Source => CrossPlatformInterface.platform.OnAchivePlatformSource();

    [Theory]
    [InlineData(null, "default", "source=PLATFORM")]
    [InlineData("default", "default", "source=PLATFORM")]
    [InlineData("Test", "Test", "source=test")]
    [InlineData("TEST", "TEST", "source=PLATFORM")] // the second request compares exactly
    [InlineData("test", "test", "source=PLATFORM")]
    [InlineData("Release", "default", "source=PLATFORM")]
    public void Requests_carry_the_channel_as_each_reads_ResourceType(string? type, string listSource, string infoSource)
    {
        if (type != null) Prefs.SetString("ResourceType", type);
        Assert.Equal($"http://vs.example:81/service/sync/appresversionlist?appid=1700&os=android&source={listSource}", UpdateRequests.VersionListUrl());
        Assert.Equal($"http://vs.example:81/service/sync/resversion?appid=1700&os=android&{infoSource.Replace("PLATFORM", Source, StringComparison.Ordinal)}&data=%7b%22mainflist%22%3a12.5%7d",
            UpdateRequests.DownloadInfoUrl("mainflist", 12.5));
    }

    /// <summary>
    /// Fifteen significant digits are kept, so 1234567890123456789 becomes 1.23456789012346E+18,
    /// and its plus sign is escaped as %2b because a bare plus in a query is often read as a space.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(12, "12")]
    [InlineData(12.5, "12.5")]
    [InlineData(1234567890123456789d, "1.23456789012346E%2b18")]
    public void The_local_version_is_written_in_general_format(double local, string written)
    {
        Assert.EndsWith("&data=%7b%22loginflist%22%3a" + written + "%7d", UpdateRequests.DownloadInfoUrl("loginflist", local));
    }

    [Theory]
    [InlineData("loginflist", 12.0, false)]
    [InlineData("loginflist", 12.5, true)]
    [InlineData("loginflist", 11.0, false)]
    [InlineData("mainflist", 1.0, true)] // no local manifest: local 0
    public void An_update_is_needed_exactly_when_local_is_below_remote(string flist, double remote, bool needed)
    {
        Assert.Equal(needed, CheckUpdate.Instance.CheckFlistVersion(flist, remote));
        // The script's 12 is recorded whichever way the comparison went, while a group without a
        // local version leaves no entry.
        if (flist == "loginflist") Assert.Equal(12, Const.verDic["loginflist"]);
        else Assert.False(Const.verDic.ContainsKey(flist));
    }
}
