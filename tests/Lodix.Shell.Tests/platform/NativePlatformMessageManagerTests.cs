/*
 * Checks the way from a native callback to the Lua scripts. NativeLayerSimulator sends a method
 * name and a text to the object named as receiver; its NativePlatformMessageManager splits the
 * text and calls a function of LuaNativePlatform. That table is replaced by a recorder, so a test
 * sends a message, runs frames and compares the recorded lines. Application focus, pause and quit
 * events take the same last step into the scripts.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Logging;
using Lodix.Shell.Tests.ScriptFramework;

namespace Lodix.Shell.Tests.Platform;

public sealed class NativePlatformMessageManagerTests : IDisposable
{
    // Every function of the module records its name and arguments, so a missing case shows as a missing line.
    private const string Recorder = """
        calls = {}
        LuaNativePlatform = setmetatable({}, { __index = function(_, name)
            return function(...)
                local t = { name }
                for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end
                calls[#calls + 1] = table.concat(t, "|")
            end
        end })
        function Calls() return table.concat(calls, "\n") end
        """;

    private readonly ShellFixture _f = new();
    private readonly NativeLayerSimulator _native;

    /// <summary>
    /// The order matters: the recorder needs a running Lua state, and events are forwarded only
    /// once the looper exists. The receiver name given to the simulator must equal the game
    /// object's name, or messages find no target.
    /// </summary>
    public NativePlatformMessageManagerTests()
    {
        var lua = _f.StartLua();
        lua.lua!.DoString(Recorder);
        lua.StartLooper(); // the scripts run
        new GameObject("PlatformReceiver").AddComponent<NativePlatformMessageManager>();
        _native = NativeLayerSimulator.Install();
        _native.SetReceiver("PlatformReceiver");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives an empty text when the Lua manager has been removed. The global:: prefix is needed
    /// because Lodix.Shell.Tests.ScriptFramework would otherwise hide the outer namespace.
    /// </summary>
    private string Calls() =>
        global::ScriptFramework.AppFacade.Instance.GetManager<global::ScriptFramework.LuaManager>(ManagerName.Lua) is { } lua
            ? (string?)lua.CallFunction("Calls")?[0] ?? ""
            : "";

    /// <summary>
    /// Runs two frames between sending and reading, to let the message arrive. Recorded calls add
    /// up within a test, so the result holds earlier lines too.
    /// </summary>
    private string Deliver(string method, string? text)
    {
        _native.Send(method, text);
        _f.Host.Step(2);
        return Calls();
    }

    /// <summary>
    /// Login success swaps its third and fourth fields: a, b, c, d, e reach the script as a, b, d,
    /// c, e. The sixth field is optional and counts as true when absent; otherwise only true, in
    /// either case, gives true. Surplus fields are dropped. The rows expecting an empty text are
    /// callbacks that are accepted but call no script function.
    /// </summary>
    [Theory]
    [InlineData("LoginPlatformSuccess", "a@PKPK@b@PKPK@c@PKPK@d@PKPK@e", "PlatformLoginSuccess|a|b|d|c|e|true")]
    [InlineData("LoginPlatformSuccess", "a@PKPK@b@PKPK@c@PKPK@d@PKPK@e@PKPK@TRUE", "PlatformLoginSuccess|a|b|d|c|e|true")]
    [InlineData("LoginPlatformSuccess", "a@PKPK@b@PKPK@c@PKPK@d@PKPK@e@PKPK@no", "PlatformLoginSuccess|a|b|d|c|e|false")]
    [InlineData("LoginPlatformSuccess", "a@pkpk@b@PkPk@c@PKPK@d@PKPK@e@PKPK@true@PKPK@extra", "PlatformLoginSuccess|a|b|d|c|e|true")]
    [InlineData("PlatformResultSuccess", "x@pkpk@y", "NativePlatformSucces|x|y")]
    [InlineData("PlatformResultFailure", "x@PKPK@y@PKPK@z", "NativePlatformFailure|x|y")]
    [InlineData("LoginPlatformResultFailure", "p@PKPK@q", "NativePlatformFailure|p|q")]
    [InlineData("OnBindGoogleResult", "TRUE", "OnBindGoogleResult|true")]
    [InlineData("OnBindGoogleResult", "yes", "OnBindGoogleResult|false")]
    [InlineData("AppleAppPurchaseSuccess", "ignored", "AppleAppPurchaseSuccess")]
    [InlineData("PurchaseArchiveStatus", "paid", "PurchaseArchiveStatusCallBack|paid")]
    [InlineData("PurchaseSuccessQueryInsureInfo", null, "PurchaseSuccessQueryInsureInfo")]
    [InlineData("PurchaseSuccessQueryPayOrderItemConfig", null, "PurchaseSuccessQueryPayOrderItemConfig")]
    [InlineData("OnSendSpeakChat", "http://voice/1", "OnSendSpeakChat|http://voice/1")]
    [InlineData("OnSendSpeakChatFail", "7", "OnSendSpeakChatFail|7")]
    [InlineData("OnSpeakChatStop", null, "OnSpeakChatStop")]
    [InlineData("WebNotifyGotoPayment", null, "WebNotifyGotoPayment")]
    [InlineData("AvatarUploadFailure", "why", "AvatarUploadFailure")]
    [InlineData("AvatarUploadSuccess", "0123abcd", "AvatarUploadSuccess|0123abcd")]
    [InlineData("AvatarDownloadFailure", "tok", "AvatarDownloadFailure|tok")]
    [InlineData("AvatarDownloadSuccess", "tok", "AvatarDownloadSuccess|tok")]
    [InlineData("PlatformScanQRCodeResulet", "scanned", "PlatformScanQRCodeResulet|scanned")]
    [InlineData("LoginPlatformSuccessPlatformWait", "a", "")]
    [InlineData("LoginPlatformShowWaitUIView", null, "")]
    [InlineData("PurchaseSuccessQueryGift", null, "")]
    [InlineData("PlatformOnlineConfigOtnerPay", null, "")]
    [InlineData("PlatformOnlineConfigPayAll", null, "")]
    public void Callback_reaches_the_script_function_with_its_arguments_in_order(string method, string? text, string expected) =>
        Assert.Equal(expected, Deliver(method, text));

    [Theory]
    [InlineData("LoginPlatformSuccess", "a@PKPK@b@PKPK@c@PKPK@d")]
    [InlineData("PlatformResultFailure", "no separator")]
    [InlineData("PlatformResultSuccess", "")]
    [InlineData("LoginPlatformResultFailure", "one@PKP@two")]
    public void Too_few_fields_are_rejected_and_logged(string method, string text)
    {
        Assert.Equal("", Deliver(method, text));
        Assert.Contains(_f.Log, l => l.Type == LogType.Exception && l.Message.Contains("fields"));
        // Only this line is recorded, so the rejected message left no partial call behind.
        Assert.Equal("NativePlatformSucces|x|y", Deliver("PlatformResultSuccess", "x@PKPK@y")); // and it keeps working
    }

    [Fact]
    public void Application_events_are_forwarded()
    {
        _f.Host.Step();
        // No frame runs between these events and the reading of the calls, so each is forwarded
        // during the call itself.
        _f.Host.Runtime.SendApplicationFocus(false);
        _f.Host.Runtime.SendApplicationPause(true);
        _f.Host.Runtime.SendApplicationQuit();
        Assert.Equal("OnApplicationFocus|false\nOnApplicationPause|true\nOnApplicationQuit", Calls());
    }

    [Fact]
    public void Application_events_before_the_scripts_run_are_dropped_without_a_line()
    {
        var lua = global::ScriptFramework.AppFacade.Instance.GetManager<global::ScriptFramework.LuaManager>(ManagerName.Lua)!;
        // Lua itself stays alive so that Calls can still be read; only the looper goes, which is
        // what marks the scripts as running.
        EngineObject.DestroyImmediate(lua.loop!);
        lua.loop = null;
        _f.Host.Step();
        _f.Host.Runtime.SendApplicationFocus(false);
        _f.Host.Runtime.SendApplicationQuit();
        Assert.Equal("", Calls());
        Assert.DoesNotContain(_f.Log, l => l.Message.Contains("not exists", StringComparison.Ordinal));
    }

    [Fact]
    public void Minimising_and_restoring_reach_the_scripts_in_order_and_hold_the_audio_meanwhile()
    {
        _f.Host.Step();
        var app = _f.Host.Runtime.Application;

        // Focus is lost before the pause begins, and on return the pause ends before focus comes
        // back, so scripts see the two events nested.
        app.SetPaused(true);
        Assert.Equal("OnApplicationFocus|false\nOnApplicationPause|true", Calls());
        Assert.True(Lodix.Engine.Audio.AudioMixer.Current.ApplicationPaused);

        app.SetPaused(false);
        Assert.Equal("OnApplicationFocus|false\nOnApplicationPause|true\nOnApplicationPause|false\nOnApplicationFocus|true", Calls());
        Assert.False(Lodix.Engine.Audio.AudioMixer.Current.ApplicationPaused);
    }

    [Fact]
    public void Init_device_is_answered_on_the_next_frame_and_moves_the_waiting_screen_on()
    {
        var logo = new GameObject("logo").AddComponent<FakeLogoScene>();
        _f.Host.Step();
        CrossPlatformInterface.platform.InitDevice();
        // The answer must not come inside InitDevice, since the caller may not be waiting yet; it
        // arrives with the next frame, and later frames do not repeat it.
        Assert.Equal(0, logo.Calls);
        _f.Host.Step();
        Assert.Equal(1, logo.Calls);
        _f.Host.Step(3);
        Assert.Equal(1, logo.Calls);
    }

    [Fact]
    public void Init_device_finish_without_a_waiting_screen_does_nothing()
    {
        // No object implements IDeviceInitWaiter here, so the message has nobody to notify and
        // must pass without an error.
        Deliver("InitDeviceFinish", null);
        Assert.DoesNotContain(_f.Log, l => l.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Callback_before_the_script_host_exists_is_dropped()
    {
        global::ScriptFramework.AppFacade.Instance.RemoveManager(ManagerName.Lua);
        _native.Send("AvatarUploadSuccess", "md5");
        _f.Host.Step(2);
        // Proves that the message was really delivered; without it, the missing exception would
        // say nothing about the manager.
        Assert.Contains(_native.Delivered, d => d.Method == "AvatarUploadSuccess");
        Assert.DoesNotContain(_f.Log, l => l.Type == LogType.Exception);
    }

    [Fact]
    public void Delayed_command_waits_its_seconds_and_goes_to_the_named_receiver()
    {
        // Two frames are shorter than the half second, so nothing is recorded until the clock is
        // moved on.
        _native.SendCommand("0.5:AvatarDownloadSuccess=tok");
        _f.Host.Step(2);
        Assert.Equal("", Calls());
        _f.Host.Advance(0.5);
        Assert.Equal("AvatarDownloadSuccess|tok", Calls());
    }

    /// <summary>
    /// The first equals sign ends the method name and later ones belong to the text, as in b=c. A
    /// colon counts as the end of a delay only before that sign, so the one in the address is kept.
    /// No equals sign gives null, while one with nothing after it gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("InitDeviceFinish", 0.0, "InitDeviceFinish", null)]
    [InlineData("2.5:PlatformResultSuccess=a@PKPK@b=c", 2.5, "PlatformResultSuccess", "a@PKPK@b=c")]
    [InlineData("OpenURL=http://127.0.0.1:1/x", 0.0, "OpenURL", "http://127.0.0.1:1/x")]
    [InlineData("OnSpeakChatStop=", 0.0, "OnSpeakChatStop", "")]
    public void Command_texts_parse(string command, double delay, string method, string? text) =>
        Assert.Equal((delay, method, text), NativeLayerSimulator.ParseCommand(command));

    /// <summary>
    /// Refused are an empty command, a missing method name, a delay that is not a number and a
    /// negative delay.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("=text")]
    [InlineData("soon:Method")]
    [InlineData("-1:Method")]
    public void Bad_command_texts_are_refused(string command) =>
        Assert.Throws<FormatException>(() => NativeLayerSimulator.ParseCommand(command));

    /// <summary>
    /// Counts the calls that tell a waiting screen the device is ready, so a test can see both a
    /// missing and a repeated one.
    /// </summary>
    private sealed class FakeLogoScene : Behaviour, IDeviceInitWaiter
    {
        public int Calls;

        public void DoLeftCount() => Calls++;
    }
}
