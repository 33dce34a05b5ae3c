/*
 * Checks how AndroidCrossPlatform turns each operation into a Java call, without a Java runtime.
 * RecordingJavaInterop takes the place of the static Java bridge: it writes each call down as
 * text, then answers or throws as the test has set it. The tests compare that list and the
 * captured log with what they expect. Bridge and cached Java objects are static, so the
 * constructor installs a fresh recorder and clears the cache, and Dispose undoes both.
 */
using Lodix.Engine.Hosting;

namespace Lodix.Shell.Tests.Platform;

/// <summary>Records every Java call as "target.method(type:value,…)"; answers or fails as the test says.</summary>
internal sealed class RecordingJavaInterop : IJavaInterop
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Receives the Java method or field name and gives the result; null by default, which suits
    /// calls whose result is not read.
    /// </summary>
    public Func<string, object?> Answer = _ => null;
    /// <summary>
    /// Makes method calls and field reads throw, but not getInstance, so a test can fail an
    /// operation while the platform object is still created.
    /// </summary>
    public bool FailCalls;
    /// <summary>
    /// Number of coming creations or static calls to fail; it counts down by itself, so a value of
    /// 1 fails the first attempt and lets the second through.
    /// </summary>
    public int FailCreations;

    public IJavaObject NewObject(string className, params JavaValue[] args)
    {
        // Recorded before the failure check, so a failed attempt also shows in Calls.
        Record("new " + className, args);
        if (FailCreations > 0 && FailCreations-- > 0) throw new JavaException("no class " + className);
        return new Obj(this, className);
    }

    public object? CallStatic(string className, string method, JavaType result, params JavaValue[] args)
    {
        Record(className + "." + method, args);
        if (FailCreations > 0 && FailCreations-- > 0) throw new JavaException("no class " + className);
        // getInstance has to return an object that can take further calls; other static methods go
        // through Answer.
        return method == "getInstance" ? new Obj(this, className) : Reply(method);
    }

    /// <summary>
    /// Field reads are answered but leave no entry in Calls.
    /// </summary>
    public object? GetStaticField(string className, string name, JavaType type) => Reply(name);

    /// <summary>
    /// Relies on JavaValue's own text form, such as Int:7, so the type chosen for an argument is
    /// checked along with its value.
    /// </summary>
    private void Record(string target, JavaValue[] args) => Calls.Add(target + "(" + string.Join(",", args) + ")");

    /// <summary>
    /// The exception text repeats the method name, which the log assertions look for.
    /// </summary>
    private object? Reply(string method) => FailCalls ? throw new JavaException(method + " threw") : Answer(method);

    private sealed class Obj(RecordingJavaInterop java, string className) : IJavaObject
    {
        public object? Call(string method, JavaType result, params JavaValue[] args)
        {
            // Recorded without the class name, so an entry reads LoginGuest() and matches the keys
            // of Rows directly.
            java.Record(method, args);
            return java.Reply(method);
        }

        public object? CallStatic(string method, JavaType result, params JavaValue[] args)
        {
            // The prefix tells a static call made through an object from an instance call of the
            // same name.
            java.Record("static " + method, args);
            return java.Reply(method);
        }

        public object? GetField(string name, JavaType type) => java.Reply(name);

        /// <summary>
        /// The platform object's text form ends up in the log after a successful creation, where a
        /// test looks for it.
        /// </summary>
        public override string ToString() => "JavaObject " + className;
    }
}

public sealed class AndroidCrossPlatformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly RecordingJavaInterop _java = new();
    private readonly AndroidCrossPlatform _p = new();

    /// <summary>
    /// The cache is cleared after the recorder is set, so the first operation of each test asks
    /// this recorder for getInstance. The exact call lists below depend on that.
    /// </summary>
    public AndroidCrossPlatformTests()
    {
        _host.Runtime.Log.WriteToStandardError = false;
        _host.Runtime.Log.MessageReceived += (m, _, _) => _log.Add(m);
        AndroidCrossPlatform.Java = _java;
        AndroidCrossPlatform.ResetObjects();
    }

    /// <summary>
    /// Puts the desktop bridge back and clears the cache, so that later tests do not call into this
    /// recorder.
    /// </summary>
    public void Dispose()
    {
        AndroidCrossPlatform.Java = new DesktopJavaInterop();
        AndroidCrossPlatform.ResetObjects();
        _host.Dispose();
    }

    /// <summary>
    /// Each key is at once the test case's name and the exact call text expected; the value runs
    /// the C# operation, whose name often differs from the Java one. Arguments of one call differ
    /// from each other so that a swapped pair shows. The OnShared row passes four texts and expects
    /// only the first three to be sent.
    /// </summary>
    private static readonly Dictionary<string, Action<AndroidCrossPlatform>> Rows = new()
    {
        ["UMCollect(String:e,String:k,String:v)"] = p => p.OnUMCollect("e", "k", "v"),
        ["ChangeDomain(String:d)"] = p => p.OnChangeDomain("d"),
        ["SetReciver(String:Main)"] = p => p.OnSetReciverName("Main"),
        ["SetSpliteTag(String:@)"] = p => p.OnSetSpliteTag("@"),
        ["initUnitedPlatform()"] = p => p.OnInitUnitedPlatform(),
        ["SetNativePlatformInfo(Int:7,Int:9)"] = p => p.OnSetNativePlatformInfo(7, 9),
        ["InitCmmmPay()"] = p => p.OnInitCmmmPay(),
        ["InitEGamePay()"] = p => p.OnInitEGamePay(),
        ["ApplicationExit()"] = p => p.OnApplicationExit(),
        ["OnAllowGuestLogin(Boolean:True)"] = p => p.OnAllowGuest(true),
        ["OnLoginAccount(String:a,String:pw)"] = p => p.OnLoginAccount("a", "pw"),
        ["OnLoginAccountByUserID(Int:5)"] = p => p.OnLoginAcountByUserID(5),
        ["LoginGuest()"] = p => p.OnLoginGuest(),
        ["LoginGoogle(Int:2)"] = p => p.OnLoginGoogle(2),
        ["OnLoginAuto(Boolean:False)"] = p => p.OnLoginAuto(false),
        ["OnLoginByWX()"] = p => p.OnLoginWX(),
        ["OnLoginByPhone(String:138,Int:1234,String:pw)"] = p => p.OnLoginPhone("138", 1234, "pw"),
        ["ThirdSdkLogin()"] = p => p.OnThirdSdkLogin(),
        ["OnBindPhoneStepGiveAuth(String:138)"] = p => p.OnBindPhoneAuth("138"),
        ["OnBindPhone(String:c)"] = p => p.OnBingPhone("c"),
        ["OnBindEmail(String:m)"] = p => p.OnBingEmail("m"),
        ["FindPasswordSmsStepAuth(String:138)"] = p => p.OnFindPasswordSmsAuth("138"),
        ["FindPasswordSms(String:138,Int:42,String:n)"] = p => p.OnFindPasswordSms("138", 42, "n"),
        ["OnFindPasswordEmail(String:m)"] = p => p.OnFindPasswwordEmail("m"),
        ["OnChangePassward(String:u,String:o,String:n)"] = p => p.OnChangePassward("u", "o", "n"),
        ["OnResetPasswordEmail(String:m)"] = p => p.OnResetPasswardEmail("m"),
        ["OnPurchaseMakesUpByIndex(Int:3)"] = p => p.OnPurchaseMakesUpByIndex(3),
        ["OnPurchaseMakesUp()"] = p => p.OnPurchaseMakesUp(),
        ["SavePhotoToAndroidDevice(String:/p)"] = p => p.OnSavePhotoToNaviteDevice("/p"),
        ["SpeakChatStop()"] = p => p.OnSpeakChatStop(),
        ["PlayChatSpeak(String:u)"] = p => p.OnPlayChatSpeak("u"),
        ["SetPlaySpeakVolume(Float:0.5)"] = p => p.SetPlaySpeakVolume(0.5f),
        ["ChooseAvatarFromPhotoAlbum()"] = p => p.OnChooseAvatarFromPhotoAlbum(),
        ["ChooseAvatarFromTakePhoto()"] = p => p.OnChooseAvatarFromTakePhoto(),
        ["OnShowPortraitWebview(String:u)"] = p => p.OnShowPortraitWebview("u"),
        ["OnPurchasePackage(Int:1,Int:2,String:m,Int:3,String:kv)"] = p => p.OnPurchasePackage(1, 2, "m", 3, "kv"),
        ["InitShared(String:q,String:k)"] = p => p.OnInitShared("q", "k"),
        ["OnShared(Int:2,String:a,String:b,String:c)"] = p => p.OnShared(2, ["a", "b", "c", "d"]),
        // unguarded
        ["OnRegisteAccount(String:a,String:pw)"] = p => p.OnRegisteAccount("a", "pw"),
        ["OnModifyPassword(String:n)"] = p => p.OnModifyPassword("n"),
        ["OnArchivePurchaseStatus()"] = p => p.OnPurchaseStatus(),
        ["OnCopyTextToClipboard(String:t)"] = p => p.OnCopyTextToClipboard("t"),
        ["OnScanEnter(Int:1)"] = p => p.OnScanQRCode(1),
        ["OnApplyPermissons()"] = p => p.OnApplyPermissons(),
        ["OnInitDevice()"] = p => p.InitDevice(),
    };

    /// <summary>
    /// Hands only the keys to the theories; each test looks its delegate up in Rows again.
    /// </summary>
    public static TheoryData<string> RowNames => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(RowNames))]
    public void Each_operation_calls_its_java_method_with_its_arguments_in_order(string expected)
    {
        Rows[expected](_p);
        // Compares the whole list, so an extra call or a second getInstance fails as well.
        Assert.Equal(["cn.hollin.platform.Platform.getInstance()", expected], _java.Calls);
    }

    /// <summary>
    /// Java method names, as cut from the keys of Rows before the bracket, whose exceptions pass
    /// through to the caller. An operation that gains or loses its guard must be moved here too, or
    /// the failure test expects the wrong outcome.
    /// </summary>
    private static readonly string[] Unguarded = ["OnRegisteAccount", "OnModifyPassword", "OnArchivePurchaseStatus", "OnCopyTextToClipboard", "OnScanEnter", "OnApplyPermissons", "OnInitDevice"];

    [Theory]
    [MemberData(nameof(RowNames))]
    public void A_failing_call_is_logged_when_guarded_and_reaches_the_caller_otherwise(string row)
    {
        _java.FailCalls = true;
        var method = row[..row.IndexOf('(')];
        if (Unguarded.Contains(method))
        {
            Assert.Throws<JavaException>(() => Rows[row](_p));
            return;
        }
        Rows[row](_p);
        _host.Step();
        // A guarded operation swallows the exception but must name itself and the cause in the
        // log.
        Assert.Contains(_log, l => l.Contains("AndroidCrossPlatform " + method + ": " + method + " threw"));
        // The login rows use pw as password, so this shows that a failure message does not carry
        // the arguments along.
        Assert.DoesNotContain(_log, l => l.Contains("pw"));
    }

    [Fact]
    public void Results_are_read_and_failures_give_the_fallbacks()
    {
        // Keyed by Java method name; an operation calling a name missing here fails with a
        // KeyNotFoundException instead of passing on null.
        var answers = new Dictionary<string, object?>
        {
            ["AchivePlatformVersion"] = "2.3.4", ["GetUUID"] = "uuid", ["AchivePlatformUMengKey"] = "um", ["AchivePlatformSource"] = "src",
            ["AchivePlatformDeviceType"] = "android", ["AchivePlatformFileDir"] = "/sdcard/x", ["GetAccountCount"] = 3,
            ["GetAccountBeanByIndex"] = "12@SPLITE@name@SPLITE@nick@SPLITE@a.png", ["OnAchivePurchaseMakesUpList"] = "@1@t",
            ["CheckNetConnect"] = true, ["SpeakChatStart"] = true, ["IsBindGoogle"] = false,
            ["ImagePathWithUidAndMd5"] = "/img/1", ["NewImagePathWithUidAndMd5"] = "/img/2",
            ["iconvStringUsePlatform"] = "麻将", ["iconvStrint2GBKByteArrayUsePlatform"] = new byte[] { 0xC2, 0xE9 },
        };
        _java.Answer = m => answers[m];
        // The order must match that of expected and fallbacks below, since the three lists are
        // compared position by position.
        Func<AndroidCrossPlatform, object?>[] reads =
        [
            p => p.OnAchivePlatformVersion(), p => p.OnAchivePlatformUDID(), p => p.OnAchivePlatformUMengKey(), p => p.OnAchivePlatformSource(),
            p => p.OnAchivePlatformDeviceType(), p => p.OnAchivePlatformFileDir(), p => p.GetAccountCount(),
            p => p.GetAccountBeanByIndex(0) is { } b ? $"{b.mUserID}/{b.mUserName}/{b.mNickName}/{b.mAvatar}" : null,
            p => p.OnAchivePurchaseMakesUpList(), p => p.OnCheckNetConnect(), p => p.OnSpeakChatStart(),
            p => p.OnImagePathWithUidAndMd5(1, "m"), p => p.OnNewImagePathWithUidAndMd5(1, "m", "u"),
        ];
        object?[] expected = ["2.3.4", "uuid", "um", "src", "android", "/sdcard/x", 3, "12/name/nick/a.png", "@1@t", true, true, "/img/1", "/img/2"];
        // Device id and file directory are not constants, so they are taken from a plain
        // CrossPlatform. A missing account gives null rather than an empty bean.
        object?[] fallbacks = ["", new CrossPlatform().OnAchivePlatformUDID(), "9e1f8a27d3b6c04f72e91a3b", "y_dov", "ios", new CrossPlatform().OnAchivePlatformFileDir(), 0, null, "", false, false, "", ""];
        Assert.Equal(expected, reads.Select(r => r(_p)).ToArray());
        // Kept out of the shared list because it has no fallback: when Java fails, the exception
        // reaches the caller, as it does for the two text conversions.
        Assert.False(_p.OnAchiveBindGoogle());
        Assert.Equal("麻将", _p.OnDecodeGB18030([0xC2, 0xE9]));
        Assert.Equal(new byte[] { 0xC2, 0xE9 }, _p.OnEncodeGB18030("麻将"));
        // The conversions use a second Java object, created with new, and call static methods on
        // it; byte arrays are recorded as hex digits.
        Assert.Contains("new cn.plumbrook.nanive.StringNativeIconv()", _java.Calls);
        Assert.Contains("static iconvStringUsePlatform(ByteArray:C2E9)", _java.Calls);
        Assert.Contains("static iconvStrint2GBKByteArrayUsePlatform(String:麻将)", _java.Calls);

        _java.FailCalls = true;
        Assert.Equal(fallbacks, reads.Select(r => r(_p)).ToArray());
        Assert.Throws<JavaException>(() => _p.OnAchiveBindGoogle());
        Assert.Throws<JavaException>(() => _p.OnDecodeGB18030([1]));
        Assert.Throws<JavaException>(() => _p.OnEncodeGB18030("x"));
    }

    [Fact]
    public void An_absent_event_name_sends_and_logs_nothing()
    {
        // A null name returns before the platform object is even asked for, so not even
        // getInstance is recorded.
        _p.OnUMCollect(null!, "k", "v");
        _host.Step();
        Assert.Empty(_java.Calls);
        Assert.Empty(_log);
    }

    [Fact]
    public void Sharing_with_fewer_than_three_arguments_is_logged_and_sends_nothing()
    {
        _p.OnShared(1, ["a", "b"]);
        _host.Step();
        // Looks only for OnShared, because getInstance may already have been recorded when the
        // argument count is checked.
        Assert.DoesNotContain(_java.Calls, c => c.StartsWith("OnShared", StringComparison.Ordinal));
        Assert.Contains(_log, l => l.Contains("OnShared needs three arguments, got 2"));
    }

    [Fact]
    public void Without_a_java_runtime_the_source_is_the_fallback_after_an_error_line()
    {
        // Here getInstance itself fails. Two lines are expected, one from the bridge saying what
        // it could not reach and one from the operation, and the caller still gets the fallback.
        AndroidCrossPlatform.Java = new DesktopJavaInterop();
        Assert.Equal("y_dov", _p.OnAchivePlatformSource());
        _host.Step();
        Assert.Contains(_log, l => l.Contains("no Java runtime on this machine: cannot reach cn.hollin.platform.Platform.getInstance"));
        Assert.Contains(_log, l => l.Contains("OnAchivePlatformSource.....Error....."));
    }

    [Fact]
    public void A_failed_creation_of_the_platform_object_is_tried_again_on_the_next_use()
    {
        // The first login fails at creation and leaves the field null, so nothing broken is
        // cached. The second creates the object and sends LoginGuest; the third reuses it and adds
        // one entry, making four.
        _java.FailCreations = 1;
        _p.OnLoginGuest();
        Assert.Null(AndroidCrossPlatform.mUnitedPlatform);
        _p.OnLoginGuest();
        Assert.NotNull(AndroidCrossPlatform.mUnitedPlatform);
        Assert.Equal(["cn.hollin.platform.Platform.getInstance()", "cn.hollin.platform.Platform.getInstance()", "LoginGuest()"], _java.Calls);
        _p.OnLoginGuest();
        Assert.Equal(4, _java.Calls.Count);
        _host.Step();
        Assert.Contains(_log, l => l.EndsWith("JavaObject cn.hollin.platform.Platform", StringComparison.Ordinal));
    }
}
