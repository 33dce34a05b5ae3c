/*
 * Checks that LanguageTerm picks its texts by the "Language" preference: 0 reads as Chinese, while
 * 1, an unset preference and the unknown 7 read as English.
 */
using Lodix.Engine;

namespace Lodix.Shell.Tests.Update;

public sealed class LanguageTermTests : IDisposable
{
    private readonly BootTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(0, "UNPACKING", "正在解包文件(此过程不消耗流量)")]
    [InlineData(0, "ERROR_NETWORK", "网络异常,请检查网络后在重试!")]
    [InlineData(0, "LOADING_CONFIG", "正在配置数据")]
    [InlineData(null, "CHECK_STORAGE", "Please check the storage and try again")]
    [InlineData(null, "ERROR_CHECK_STORAGE", "File update failed,Please check the storage or internet")]
    [InlineData(1, "CHECKUPDATEING", "Checking for updates")]
    [InlineData(7, "UPDATEING_FILES", "Updating files")] // a language the table lacks reads as English
    public void Texts_follow_the_language_preference(int? language, string key, string expected)
    {
        // A null case leaves the preference unset to test the default.
        if (language is { } l) Prefs.SetInt("Language", l);
        LanguageTerm.Init();
        Assert.Equal(expected, LanguageTerm.GetTerm(key));
    }

    [Fact]
    public void Init_twice_keeps_seven_entries()
    {
        LanguageTerm.Init();
        LanguageTerm.Init();
        // Seven is one entry per key in the cases above; a repeated Init must neither add to the
        // table nor fail on duplicate keys.
        Assert.Equal(7, LanguageTerm.terms.Count);
    }
}
