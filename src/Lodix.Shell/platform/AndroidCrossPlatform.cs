/// <summary>
/// The Android bridge: calls the native layer's platform object ("cn.hollin.platform.Platform") and its text
/// converter ("cn.plumbrook.nanive.StringNativeIconv") through the Java interop. Guarded calls log a failure and
/// return their fallback; the others let it reach the caller.
/// </summary>
public class AndroidCrossPlatform : CrossPlatform
{
    public const string PlatformClass = "cn.hollin.platform.Platform";
    public const string IconvClass = "cn.plumbrook.nanive.StringNativeIconv";

    /// <summary>The interop the bridge calls through; the desktop has none, tests give a recording fake.</summary>
    public static IJavaInterop Java { get; set; } = new DesktopJavaInterop();

    // Created on first use; a failed creation leaves them empty so the next use tries again.
    public static IJavaObject? mUnitedPlatform;
    public static IJavaObject? mStringNativeIconV;

    private static IJavaObject UnitedPlatform()
    {
        if (mUnitedPlatform == null)
        {
            try
            {
                mUnitedPlatform = Java.CallStatic(PlatformClass, "getInstance", JavaType.Object) as IJavaObject;
                if (mUnitedPlatform != null) GameDebug.Log(mUnitedPlatform.ToString(), "Normal");
            }
            catch (Exception e)
            {
                GameDebug.LogError("AndroidCrossPlatform " + PlatformClass + ".getInstance: " + e.Message, "Normal");
            }
        }
        return mUnitedPlatform ?? throw new JavaException("the native platform object " + PlatformClass + " is not available");
    }

    private static IJavaObject StringNativeIconV()
    {
        if (mStringNativeIconV == null)
        {
            try
            {
                mStringNativeIconV = Java.NewObject(IconvClass);
            }
            catch (Exception e)
            {
                GameDebug.LogError("AndroidCrossPlatform new " + IconvClass + ": " + e.Message, "Normal");
            }
        }
        return mStringNativeIconV ?? throw new JavaException("the native text converter " + IconvClass + " is not available");
    }

    private static object? Call(string method, JavaType result, params JavaValue[] args) => UnitedPlatform().Call(method, result, args);

    private static void Send(string method, params JavaValue[] args) => Call(method, JavaType.Void, args);

    private static void Guarded(string method, params JavaValue[] args) => Guarded(method, () => Send(method, args));

    private static void Guarded(string method, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            GameDebug.LogError("AndroidCrossPlatform " + method + ": " + e.Message, "Normal");
        }
    }

    private static T Guarded<T>(string method, T fallback, Func<T> call)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            GameDebug.LogError("AndroidCrossPlatform " + method + ": " + e.Message, "Normal");
            return fallback;
        }
    }

    private static string Text(string method, string fallback) => Guarded(method, fallback, () => Call(method, JavaType.String) as string ?? "");

    private static void Noted(string method, params JavaValue[] args)
    {
        GameDebug.Log("------" + method + "----", "Normal");
        Guarded(method, args);
    }

    public override string OnAchivePlatformVersion() => Text("AchivePlatformVersion", "");

    public override void OnUMCollect(string eventName, string eventKey, string eventValue)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Guarded("UMCollect", eventName, eventKey, eventValue);
    }

    public override void OnChangeDomain(string domain) => Guarded("ChangeDomain", domain);

    public override void OnSetReciverName(string gameobjectName) => Guarded("SetReciver", gameobjectName);

    public override void OnSetSpliteTag(string spliteTag) => Guarded("SetSpliteTag", spliteTag);

    public override void OnInitUnitedPlatform() => Guarded("initUnitedPlatform");

    public override string OnAchivePlatformUDID() => Text("GetUUID", base.OnAchivePlatformUDID());

    public override void OnSetNativePlatformInfo(int userID, int kindID) => Guarded("SetNativePlatformInfo", userID, kindID);

    public override string OnAchivePlatformUMengKey() => Text("AchivePlatformUMengKey", "9e1f8a27d3b6c04f72e91a3b");

    public override string OnAchivePlatformSource()
    {
        try
        {
            return Call("AchivePlatformSource", JavaType.String) as string ?? "";
        }
        catch (Exception e)
        {
            GameDebug.LogError("OnAchivePlatformSource.....Error....." + e.Message, "Normal");
            return "y_dov";
        }
    }

    public override string OnAchivePlatformDeviceType() => Text("AchivePlatformDeviceType", "ios");

    public override string OnAchivePlatformFileDir() => Text("AchivePlatformFileDir", base.OnAchivePlatformFileDir());

    public override void OnInitCmmmPay() => Guarded("InitCmmmPay");

    public override void OnInitEGamePay() => Guarded("InitEGamePay");

    public override void OnApplicationExit() => Guarded("ApplicationExit");

    public override void OnAllowGuest(bool isAllow) => Guarded("OnAllowGuestLogin", isAllow);

    public override void OnLoginAccount(string account, string password) => Guarded("OnLoginAccount", account, password);

    public override void OnLoginAcountByUserID(int UserID) => Guarded("OnLoginAccountByUserID", UserID);

    public override void OnLoginGuest() => Guarded("LoginGuest");

    public override void OnLoginGoogle(int type) => Guarded("LoginGoogle", type);

    public override bool OnAchiveBindGoogle() => (bool)Call("IsBindGoogle", JavaType.Boolean)!;

    public override void OnLoginAuto(bool isSurportGuest) => Guarded("OnLoginAuto", isSurportGuest);

    public override void OnLoginWX() => Guarded("OnLoginByWX");

    public override void OnLoginPhone(string phone, int authCode, string password) => Guarded("OnLoginByPhone", phone, authCode, password);

    public override void OnThirdSdkLogin() => Guarded("ThirdSdkLogin");

    public override int GetAccountCount() => Guarded("GetAccountCount", 0, () => (int)Call("GetAccountCount", JavaType.Int)!);

    public override AccountBean? GetAccountBeanByIndex(int index) => Guarded<AccountBean?>("GetAccountBeanByIndex", null, () =>
    {
        var bean = new AccountBean();
        bean.Inter(Call("GetAccountBeanByIndex", JavaType.String, index) as string);
        return bean;
    });

    public override void OnRegisteAccount(string account, string password) => Send("OnRegisteAccount", account, password);

    public override void OnModifyPassword(string newpassword) => Send("OnModifyPassword", newpassword);

    public override void OnBindPhoneAuth(string phone) => Guarded("OnBindPhoneStepGiveAuth", phone);

    public override void OnBingPhone(string code) => Guarded("OnBindPhone", code);

    public override void OnBingEmail(string email) => Guarded("OnBindEmail", email);

    public override void OnFindPasswordSmsAuth(string phone) => Guarded("FindPasswordSmsStepAuth", phone);

    public override void OnFindPasswordSms(string phone, int code, string newpassword) => Guarded("FindPasswordSms", phone, code, newpassword);

    public override void OnFindPasswwordEmail(string email) => Guarded("OnFindPasswordEmail", email);

    public override void OnChangePassward(string username, string oldpwd, string newpwd) => Guarded("OnChangePassward", username, oldpwd, newpwd);

    public override void OnResetPasswardEmail(string email) => Guarded("OnResetPasswordEmail", email);

    public override void OnPurchaseMakesUpByIndex(int index) => Guarded("OnPurchaseMakesUpByIndex", index);

    public override void OnPurchaseMakesUp() => Guarded("OnPurchaseMakesUp");

    public override string OnAchivePurchaseMakesUpList() => Text("OnAchivePurchaseMakesUpList", "");

    public override string OnDecodeGB18030(byte[] code) => StringNativeIconV().CallStatic("iconvStringUsePlatform", JavaType.String, code) as string ?? "";

    public override byte[] OnEncodeGB18030(string content) =>
        StringNativeIconV().CallStatic("iconvStrint2GBKByteArrayUsePlatform", JavaType.ByteArray, content) as byte[] ?? [];

    public override void OnSavePhotoToNaviteDevice(string photoFilePath) => Guarded("SavePhotoToAndroidDevice", photoFilePath);

    public override bool OnCheckNetConnect() => Guarded("CheckNetConnect", false, () => (bool)Call("CheckNetConnect", JavaType.Boolean)!);

    public override bool OnSpeakChatStart() => Guarded("SpeakChatStart", false, () => (bool)Call("SpeakChatStart", JavaType.Boolean)!);

    public override void OnSpeakChatStop() => Guarded("SpeakChatStop");

    public override void OnPlayChatSpeak(string chatURL) => Guarded("PlayChatSpeak", chatURL);

    public override void SetPlaySpeakVolume(float volume) => Guarded("SetPlaySpeakVolume", volume);

    public override void OnChooseAvatarFromPhotoAlbum() => Noted("ChooseAvatarFromPhotoAlbum");

    public override void OnChooseAvatarFromTakePhoto() => Noted("ChooseAvatarFromTakePhoto");

    public override string OnImagePathWithUidAndMd5(int userID, string md5Str)
    {
        GameDebug.Log("------ImagePathWithUidAndMd5----", "Normal");
        return Guarded("ImagePathWithUidAndMd5", "", () => Call("ImagePathWithUidAndMd5", JavaType.String, userID, md5Str) as string ?? "");
    }

    public override string OnNewImagePathWithUidAndMd5(int userID, string md5Str, string url)
    {
        GameDebug.Log("------NewImagePathWithUidAndMd5----", "Normal");
        return Guarded("NewImagePathWithUidAndMd5", "", () => Call("NewImagePathWithUidAndMd5", JavaType.String, userID, md5Str, url) as string ?? "");
    }

    public override void OnShowPortraitWebview(string url) => Noted("OnShowPortraitWebview", url);

    public override void OnPurchaseStatus() => Send("OnArchivePurchaseStatus");

    public override void OnPurchasePackage(int package, int channel, string message, int type, string msgkv) =>
        Noted("OnPurchasePackage", package, channel, message, type, msgkv);

    public override void OnInitShared(string QQID, string QQKey)
    {
        GameDebug.Log("------InitShared----", "Normal");
        Guarded("InitShared", QQID, QQKey);
    }

    public override void OnShared(int channel, string[] args) => Guarded("OnShared", () =>
    {
        GameDebug.Log("------OnShared----", "Normal");
        if (args == null || args.Length < 3) throw new ArgumentException("OnShared needs three arguments, got " + (args?.Length ?? 0));
        Send("OnShared", channel, args[0], args[1], args[2]);
    });

    public override void OnCopyTextToClipboard(string content) => Send("OnCopyTextToClipboard", content);

    public override void OnScanQRCode(int kind) => Send("OnScanEnter", kind);

    public override void OnApplyPermissons() => Send("OnApplyPermissons");

    public override void InitDevice() => Send("OnInitDevice");

    /// <summary>Forgets both Java objects (tests).</summary>
    internal static void ResetObjects()
    {
        mUnitedPlatform = null;
        mStringNativeIconV = null;
    }
}
