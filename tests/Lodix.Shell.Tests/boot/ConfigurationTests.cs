/*
 * Checks how the boot configuration turns the platform, the debug flags and a settings text into
 * the paths, addresses and script tables that the shell uses. The values live in static members of
 * Const and Util, so the tests that set them put them back in a finally block. The two path tests
 * build a HeadlessHost first, because the paths start from the environment given to it.
 */
using Lodix.Engine.Hosting;
using Lodix.Engine.Platform;
using Lodix.Shell.Boot;

namespace Lodix.Shell.Tests.Boot;

public sealed class ConfigurationTests
{
    /// <summary>
    /// The hotfix id takes the place of "lodix" only in the last row, on LinuxPlayer with debug on
    /// and an id other than 0: 1702 gives /p/1702/. Id 0, or Android with id 5, stays at /p/lodix/.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, 0, "/p/lodix/")]
    [InlineData(RuntimePlatform.Android, true, 5, "/p/lodix/")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, 0, "/p/lodix/")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, 0, "/p/lodix/")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, 1702, "/p/1702/")]
    public void DataPath_follows_platform_and_development_mode(RuntimePlatform platform, bool debug, int hotfix, string expected)
    {
        using var host = new HeadlessHost(environment: new AppEnvironment { PersistentDataPath = "/p", Platform = platform });
        (Const.DebugMode, Const.DebugHotfixAppId) = (debug, hotfix);
        try { Assert.Equal(expected, Util.DataPath); }
        finally { (Const.DebugMode, Const.DebugHotfixAppId) = (false, 0); }
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "jar:file:///app!/assets/android/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "file:///app/Raw/iphone/")]
    [InlineData(RuntimePlatform.WindowsEditor, "/app/StreamingAssets/android/")]
    [InlineData(RuntimePlatform.LinuxPlayer, "/app/StreamingAssets/")]
    public void AppContentPath_per_platform(RuntimePlatform platform, string expected)
    {
        using var host = new HeadlessHost(environment: new AppEnvironment { DataPath = "/app", Platform = platform });
        Assert.Equal(expected, Util.AppContentPath());
    }

    [Fact]
    public void Settings_set_the_service_addresses_and_script_tables_and_refuse_bad_forms()
    {
        var saved = ShellSettings.Current;
        try
        {
            // The version service ends with a slash, and the addresses checked below are that root
            // plus "service/sync/..."; masterAddress is taken over unchanged.
            var s = ShellSettings.Parse("""{ "versionService": "http://127.0.0.1:9/", "masterAddress": "cdn.local", "scriptXorList": [1,2,3,4,5], "scriptExchanges": [2,7,4,5], "windowWidth": 800 }""");
            s.Apply();
            Assert.Equal("http://127.0.0.1:9/service/sync/resversion?", Const.WebUrl);
            Assert.Equal("http://127.0.0.1:9/service/sync/appresversionlist?appid={0}&os={1}&source={2}", Const.WebVerUrl);
            Assert.Equal("cdn.local", Const.masterAddress);
            Assert.Equal([1, 2, 3, 4, 5], Util.xorlist);
            Assert.Equal([2, 7, 4, 5], Util.exchanges);
            Assert.Equal(24, Const.UM_Key.Length);
            Assert.Equal(80, Const.APP_Key.Length);
            // The exception comes from Parse, so bad values are refused before Apply could change
            // the static members.
            Assert.Throws<InvalidDataException>(() => ShellSettings.Parse("""{ "scriptExchanges": [0, 9, 1, 2] }"""));
            Assert.Throws<InvalidDataException>(() => ShellSettings.Parse("""{ "umKey": "ABC" }"""));
            Assert.Equal(s.ScriptXorList, ShellSettings.Parse(s.ToJson()).ScriptXorList);
        }
        finally { saved.Apply(); }
    }

    [Fact]
    public void HttpPost_to_an_unreachable_address_raises()
    {
        Assert.ThrowsAny<Exception>(() => Const.HttpPost("http://127.0.0.1:1/service/sync/time"));
    }
}
