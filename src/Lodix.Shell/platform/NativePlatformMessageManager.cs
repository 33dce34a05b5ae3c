using System.Text.RegularExpressions;
using Lodix.Engine;
using Lodix.Engine.Core;

/// <summary>A boot screen that waits for the native layer's device initialisation (the logo scene).</summary>
public interface IDeviceInitWaiter
{
    void DoLeftCount();
}

/// <summary>
/// Receives the native layer's callbacks (a method name and at most one text, on the main thread) and the
/// application's focus, pause and quit events, and hands each to the script module "LuaNativePlatform".
/// The method names are the protocol with the native layer, letter for letter.
/// </summary>
public sealed class NativePlatformMessageManager : Behaviour
{
    public const string Split_Tag = "@PKPK@";

    private const string Module = "LuaNativePlatform";
    private static readonly Regex s_split = new(Regex.Escape(Split_Tag), RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    private static void Call(string func, params object?[] args) => Util.CallMethod(Module, func, args);

    private static void Info(string message) => GameDebug.Log(message, "Normal");

    private static void Error(string message) => GameDebug.LogError(message, "Normal");

    /// <summary>The fields of a callback text, split at the separator in any letter case.</summary>
    internal static string[] Split(string? text) => s_split.Split(text ?? "");

    /// <summary>The text's fields; too few is the native layer's fault and stops the callback.</summary>
    internal static string[] Fields(string? text, int atLeast, string callback)
    {
        var parts = Split(text);
        if (parts.Length < atLeast)
            throw new FormatException($"{callback}: expected at least {atLeast} fields separated by {Split_Tag}, got {parts.Length}");
        return parts;
    }

    public void LoginPlatformSuccess(string account)
    {
        Error("doPlatformLogin:" + AccountLogMask.LoginText(account));
        var f = Fields(account, 5, nameof(LoginPlatformSuccess));
        var isBindGoogle = f.Length == 5 || f[5].ToLowerInvariant() == "true";
        Call("PlatformLoginSuccess", f[0], f[1], f[3], f[2], f[4], isBindGoogle);
    }

    public void OnBindGoogleResult(string result)
    {
        Info("OnBindGoogleResult:" + result);
        Call("OnBindGoogleResult", result.ToLowerInvariant() == "true");
    }

    public void LoginPlatformSuccessPlatformWait(string account) { }

    public void LoginPlatformShowWaitUIView() { }

    public void LoginPlatformResultFailure(string text) => TwoFields(text, "LoginPlatformResultFailure", "NativePlatformFailure");

    public void PlatformResultSuccess(string text) => TwoFields(text, "PlatformResultSuccess", "NativePlatformSucces");

    public void PlatformResultFailure(string text) => TwoFields(text, "PlatformResultFailure", "NativePlatformFailure");

    private static void TwoFields(string text, string callback, string func)
    {
        Info(callback);
        var f = Fields(text, 2, callback);
        Call(func, f[0], f[1]);
    }

    public void AppleAppPurchaseSuccess(string content)
    {
        Error("NativePlatformMessageManager  AppleAppPurchaseSuccess");
        Call("AppleAppPurchaseSuccess");
    }

    public void PurchaseArchiveStatus(string status)
    {
        Error("NativePlatformMessageManager  PurchaseArchiveStatus");
        Call("PurchaseArchiveStatusCallBack", status);
    }

    public void PurchaseSuccessQueryGift() { }

    public void PurchaseSuccessQueryInsureInfo()
    {
        Error("NativePlatformMessageManager  PurchaseSuccessQueryInsureInfo");
        Call("PurchaseSuccessQueryInsureInfo");
    }

    public void PurchaseSuccessQueryPayOrderItemConfig()
    {
        Error("NativePlatformMessageManager  AppleAppPurchaseSuccess");
        Call("PurchaseSuccessQueryPayOrderItemConfig");
    }

    public void OnSendSpeakChat(string address)
    {
        Error("NativePlatformMessageManager  OnSendSpeakChat");
        Call("OnSendSpeakChat", address);
    }

    public void OnSendSpeakChatFail(string code)
    {
        Error("NativePlatformMessageManager  OnSendSpeakChatFail" + code);
        Call("OnSendSpeakChatFail", code);
    }

    public void OnSpeakChatStop()
    {
        Error("NativePlatformMessageManager  OnSpeakChatStop");
        Call("OnSpeakChatStop");
    }

    public void PlatformOnlineConfigOtnerPay() { }

    public void PlatformOnlineConfigPayAll() { }

    public void WebNotifyGotoPayment() => Call("WebNotifyGotoPayment");

    public void AvatarUploadFailure(string message) => Call("AvatarUploadFailure");

    public void AvatarUploadSuccess(string md5) => Call("AvatarUploadSuccess", md5);

    public void AvatarDownloadFailure(string token) => Call("AvatarDownloadFailure", token);

    public void AvatarDownloadSuccess(string token) => Call("AvatarDownloadSuccess", token);

    public void OpenURL(string url)
    {
        Info(url);
        Application.OpenURL(url);
    }

    public void PlatformScanQRCodeResulet(string text)
    {
        Info(text);
        Call("PlatformScanQRCodeResulet", text);
    }

    /// <summary>The native layer finished initialising the device: the logo scene, when loaded, moves on.</summary>
    public void InitDeviceFinish()
    {
        foreach (var b in FindObjectsOfType<Behaviour>())
        {
            if (b is not IDeviceInitWaiter waiter) continue;
            waiter.DoLeftCount();
            return;
        }
    }

    // The application's own events reach the scripts once they run: quitting on the privacy notice, before any script
    // was loaded, would only log that the handler is missing.
    protected override void OnApplicationFocus(bool hasFocus) => CallRunning("OnApplicationFocus", hasFocus);

    protected override void OnApplicationPause(bool paused) => CallRunning("OnApplicationPause", paused);

    protected override void OnApplicationQuit() => CallRunning("OnApplicationQuit");

    private static void CallRunning(string func, params object?[] args)
    {
        if (ScriptFramework.AppFacade.Instance.GetManager<ScriptFramework.LuaManager>(ManagerName.Lua)?.loop != null) Call(func, args);
    }
}
