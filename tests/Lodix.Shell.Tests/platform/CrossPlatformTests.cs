/*
 * Checks the plain CrossPlatform bridge used where there is no phone: its fixed answers, what it
 * writes to the log, how the bridge is chosen for a platform, and how AccountBean parses its text.
 * The second class reaches the same bridge from Lua. CrossPlatformInterface keeps the chosen
 * bridge in static state, so both classes reset it in Dispose.
 */
using Lodix.Engine.Logging;
using Lodix.Engine.Platform;

namespace Lodix.Shell.Tests.Platform;

public sealed class CrossPlatformTests : IDisposable
{
    private readonly BootTestHost _t = new();
    private readonly List<string> _log = new();
    private readonly CrossPlatform _p = new();

    /// <summary>
    /// Keeps just the message text; the assertions search this list right after a call, without
    /// running a frame.
    /// </summary>
    public CrossPlatformTests() => _t.Host.Runtime.Log.MessageReceived += (m, _, _) => _log.Add(m);

    public void Dispose()
    {
        // Drops the static bridge before the host goes, so the next test picks its own.
        CrossPlatformInterface.Reset();
        _t.Dispose();
    }

    [Fact]
    public void Fallback_values()
    {
        Assert.Equal("en", _p.OnGetLanguage());
        // The id varies by machine, so only its form is checked: 32 lowercase hex digits.
        Assert.Matches("^[0-9a-f]{32}$", _p.OnAchivePlatformUDID());
        Assert.Equal("9e1f8a27d3b6c04f72e91a3b", _p.OnAchivePlatformUMengKey());
        Assert.Equal("y_dov", _p.OnAchivePlatformSource());
        Assert.Equal("ios", _p.OnAchivePlatformDeviceType());
        Assert.Equal("1.0.0", _p.OnAchivePlatformVersion());
        Assert.True(_p.OnAchiveBindGoogle());
        Assert.Equal(0, _p.GetAccountCount());
        Assert.Equal("@9898@2015-05-14 10:53:30@9898@2015-05-14 10:01:45", _p.OnAchivePurchaseMakesUpList());
        Assert.True(_p.OnCheckNetConnect());
        Assert.True(_p.OnSpeakChatStart());
        Assert.True(_p.OnPurchaseSurpport("wx"));
        Assert.Equal("", _p.OnImagePathWithUidAndMd5(1, "m"));
        Assert.Equal("", _p.OnNewImagePathWithUidAndMd5(1, "m", "u"));
        Assert.Equal("", _p.OnAchiveCurrentDeviceModel());
        // The answer is the host name followed by &&ipv4; the port does not appear in it.
        Assert.Equal("game.example&&ipv4", _p.GetIPAddressType("game.example", "9000"));
        Assert.Equal(new Lodix.Engine.Mathematics.Rect(0, 0, 1136, 640), _p.GetSafeArea());
        // Decoding stops at the zero byte, so the 65 after it, a letter A, is not part of the
        // result.
        Assert.Equal("麻将", _p.OnDecodeGB18030([.. _p.OnEncodeGB18030("麻将"), 0, 65]));
    }

    [Fact]
    public void Missing_account_logs_and_returns_none()
    {
        Assert.Null(_p.GetAccountBeanByIndex(0));
        Assert.Contains(_log, l => l.EndsWith("Return Null AccountBean"));
    }

    [Fact]
    public void Test_picture_is_an_avatar_sized_texture_and_callers_cannot_change_it()
    {
        var tex = _p.GetCustImage(42);
        Assert.Equal((CrossPlatformDefine.HEAD_WIDTH, CrossPlatformDefine.HEAD_HEIGHT), (tex.Width, tex.Height));
        var bytes = _p.GetImageByteData(1);
        // Spoils the returned array on purpose. The second read still starts with 0x89, so each
        // caller works on its own bytes.
        bytes[0] = 0;
        Assert.Equal(0x89, _p.GetImageByteData(1)[0]);
    }

    [Fact]
    public void Passwords_and_login_codes_never_reach_the_log()
    {
        // All three passwords contain the word secret, so one search at the end covers them. The
        // code 4321 does not occur in the phone number, so finding it could only mean that the
        // code leaked.
        _p.OnLoginPhone("13800000000", 4321, "pw-login-secret");
        _p.OnChangePassward("zhang", "pw-old-secret", "pw-new-secret");
        _p.OnUMCollect("RetryLoadScene", "k", "v");
        Assert.Contains(_log, l => l.Contains("13800000000") && l.Contains("authCode:******") && !l.Contains("4321"));
        Assert.Contains(_log, l => l.Contains("zhang"));
        Assert.Contains(_log, l => l.Contains("RetryLoadScene") && l.Contains('k') && l.Contains('v'));
        Assert.DoesNotContain(_log, l => l.Contains("secret"));
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, typeof(IosCrossPlatform))]
    [InlineData(RuntimePlatform.Android, typeof(AndroidCrossPlatform))]
    [InlineData(RuntimePlatform.LinuxPlayer, typeof(CrossPlatform))]
    [InlineData(RuntimePlatform.WindowsEditor, typeof(CrossPlatform))]
    public void Bridge_is_chosen_by_platform(RuntimePlatform platform, Type expected) =>
        Assert.Equal(expected, CrossPlatformInterface.Create(platform).GetType());

    [Fact]
    public void Bridge_is_picked_once()
    {
        // The static shortcut and the singleton must lead to the same object, or state kept in the
        // bridge would split in two.
        Assert.Same(CrossPlatformInterface.platform, CrossPlatformInterface.Instance.CrossPlatFormInstance);
        Assert.Same(CrossPlatformInterface.Instance, CrossPlatformInterface.Instance);
    }

    /// <summary>
    /// The separator matches in either case and parts after the fourth are ignored. With three
    /// parts nothing is taken over, not even the id 7, so the bean keeps 0 and empty texts.
    /// </summary>
    [Theory]
    [InlineData("7@SPLITE@zhang@splite@Zhang San@SPLITE@http://a/1.png", 7, "zhang", "Zhang San", "http://a/1.png")]
    [InlineData("7@SPLITE@zhang@SPLITE@Zhang San@SPLITE@a@SPLITE@more", 7, "zhang", "Zhang San", "a")]
    [InlineData("7@SPLITE@zhang@SPLITE@Zhang San", 0, "", "", "")]
    public void Account_text_is_parsed_when_it_has_four_parts(string text, int id, string user, string nick, string avatar)
    {
        var bean = new AccountBean();
        bean.Inter(text);
        Assert.Equal((id, user, nick, avatar), (bean.mUserID, bean.mUserName, bean.mNickName, bean.mAvatar));
    }

    [Fact]
    public void Empty_account_text_is_logged()
    {
        // Empty text does not throw; the log line is the only sign of it.
        new AccountBean().Inter("");
        Assert.Contains(_log, l => l.EndsWith("Message Is Error !"));
    }
}

/// <summary>
/// Needs the full shell fixture because the bridge and StringHelper are reached through a running
/// Lua state.
/// </summary>
public sealed class CrossPlatformScriptTests : IDisposable
{
    private readonly Lodix.Shell.Tests.ScriptFramework.ShellFixture _f = new();

    public void Dispose()
    {
        CrossPlatformInterface.Reset();
        _f.Dispose();
    }

    [Fact]
    public void Scripts_reach_the_bridge_and_the_text_helpers()
    {
        // 150000 is shown in units of ten thousand, hence 15万. The last value sends a byte array
        // from the bridge through Lua and back into a helper, which shows that arrays survive the
        // crossing.
        var r = _f.StartLua().lua!.DoString("""
            local p = CrossPlatformInterface.platform
            return p:OnGetLanguage(), p:GetIPAddressType("h", "1"), StringHelper.FormatIntegerScore(150000), StringHelper.ByteArray2GBKString(p:OnEncodeGB18030("ab"))
            """);
        // A result that is not a string becomes null here and fails the comparison.
        Assert.Equal(["en", "h&&ipv4", "15万", "ab"], r.Select(o => o as string));
    }
}
