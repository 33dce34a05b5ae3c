/*
 * Gives callers one object for native services, chosen by platform.
 * CrossPlatformInterface.platform goes through Instance, which on first use has Create make a
 * bridge and then keeps it until Reset. Callers use the virtual methods of CrossPlatform, whose
 * own bodies mostly do nothing, log, or return fixed values. Setting the receiver name and
 * InitDevice instead go to the running NativeLayerSimulator, which can answer later with a
 * message, and do nothing when there is none. The test avatar is built in memory as a PNG by
 * TestPicture and Chunk.
 */
using System.IO.Compression;
using ICSharpCode.SharpZipLib.Checksum;
using Lodix.Engine;
using Lodix.Engine.Assets;
using Lodix.Engine.Mathematics;

/// <summary>
/// The one way the shell and the scripts reach the phone's native services. These bodies are the desktop
/// fallback; the phone bridges override them. Long-running native work answers later through native callbacks.
/// </summary>
public class CrossPlatform
{
    /// <summary>
    /// Filled by the first GetImageByteData call and kept for the life of the process. Callers get
    /// a clone, so changing the returned array leaves this copy intact.
    /// </summary>
    private static byte[]? s_testPicture;

    private static void Log(string message) => GameDebug.Log(message, "Normal");

    public virtual void OnUMCollect(string eventName, string eventKey, string eventValue) =>
        Log("OnUMCollect eventName:" + eventName + " eventKey:" + eventKey + " eventValue:" + eventValue);

    public virtual void OnChangeDomain(string domain) { }

    public virtual string OnGetLanguage() => "en";

    /// <summary>Names the object that receives native callbacks; on the desktop the simulated native layer uses it.</summary>
    public virtual void OnSetReciverName(string gameobjectName) => NativeLayerSimulator.Current?.SetReceiver(gameobjectName);

    public virtual void OnSetSpliteTag(string spliteTag) { }

    public virtual void OnInitUnitedPlatform() { }

    public virtual string OnAchivePlatformUDID() => "5f0c2a9e7b3d41c68e2f9a0b1c4d7e36";

    public virtual void OnSetNativePlatformInfo(int userID, int kindID) { }

    public virtual string OnAchivePlatformUMengKey() => "9e1f8a27d3b6c04f72e91a3b";

    public virtual string OnAchivePlatformSource() => "y_dov";

    public virtual string OnAchivePlatformDeviceType() => "ios";

    public virtual string OnAchivePlatformVersion() => "1.0.0";

    public virtual string OnAchivePlatformFileDir() => "/Users/developer/Documents/lodix";

    public virtual void OnInitCmmmPay() { }

    public virtual void OnInitEGamePay() { }

    public virtual void OnApplicationExit() => Log("OnApplicationExit");

    public virtual void OnAllowGuest(bool isAllow) { }

    /// <summary>
    /// Starts nothing and sends no result. To exercise the scripts' login path on the desktop,
    /// inject a callback such as LoginPlatformSuccess through the simulator.
    /// </summary>
    public virtual void OnLoginAccount(string account, string password) { }

    public virtual void OnLoginAcountByUserID(int UserID) { }

    public virtual void OnLoginGuest() { }

    public virtual void OnLoginGoogle(int type) { }

    public virtual bool OnAchiveBindGoogle() => true;

    public virtual void OnThirdSdkLogin() => GameDebug.LogError("CrossPlatform  OnThirdSdkLogin", "Normal");

    public virtual void OnLoginAuto(bool isSurportGuest) { }

    public virtual void OnLoginQQ() { }

    public virtual void OnLoginWX() { }

    public virtual void OnFindPasswordPhoneAuth(string phone) { }

    /// <summary>Logs the login request; the code and the password never reach the log.</summary>
    public virtual void OnLoginPhone(string phone, int authCode, string password) =>
        Log("OnLoginPhone phone:" + phone + " authCode:" + AccountLogMask.Secret(authCode) + " password:" + AccountLogMask.Secret(password));

    public virtual void OnDeleteAccount(string account) { }

    public virtual int GetAccountCount() => 0;

    /// <summary>
    /// GetAccountCount is 0 here, so no index is valid: each one logs an error and yields null,
    /// which callers must be ready for.
    /// </summary>
    public virtual AccountBean? GetAccountBeanByIndex(int index)
    {
        GameDebug.LogError("Return Null AccountBean", "Normal");
        return null;
    }

    public virtual void OnRegisteAccount(string account, string password) { }

    public virtual void OnModifyPassword(string newpassword) { }

    public virtual void OnBindPhoneAuth(string phone) { }

    public virtual void OnBingPhone(string code) { }

    public virtual void OnBingEmail(string email) { }

    public virtual void OnFindPasswordSmsAuth(string phone) { }

    public virtual void OnFindPasswordSms(string phone, int code, string newpassword) { }

    public virtual void OnFindPasswwordEmail(string email) { }

    /// <summary>Logs the change request; both passwords are masked.</summary>
    public virtual void OnChangePassward(string username, string oldpwd, string newpwd) =>
        Log(string.Join(" ", "OnChangePassward", username, AccountLogMask.Secret(oldpwd), AccountLogMask.Secret(newpwd)));

    public virtual void OnResetPasswardEmail(string email) { }

    public virtual void OnPurchaseMakesUpByIndex(int index) { }

    public virtual void OnPurchaseMakesUp() { }

    /// <summary>
    /// The text begins with its separator, so splitting at "@" yields an empty first element, then
    /// number, time, number, time: five elements for two entries.
    /// </summary>
    public virtual string OnAchivePurchaseMakesUpList() => "@9898@2015-05-14 10:53:30@9898@2015-05-14 10:01:45";

    /// <summary>A fixed 128 × 128 test picture (PNG) for every user.</summary>
    public virtual byte[] GetImageByteData(int userID) => (byte[])(s_testPicture ??= TestPicture()).Clone();

    /// <summary>
    /// Not virtual, but it reads the bytes through the virtual GetImageByteData, so a bridge
    /// changes the picture by overriding that method. User 7 gives a texture named "avatar_7".
    /// </summary>
    public Texture2D GetCustImage(int userID) => Texture2D.FromEncoded(GetImageByteData(userID), "avatar_" + userID);

    public virtual string OnDecodeGB18030(byte[] code) => StringHelper.ByteArray2GBKString(code);

    public virtual byte[] OnEncodeGB18030(string content) => StringHelper.Strint2GBKByteArray(content);

    public virtual void OnSavePhotoToNaviteDevice(string photoFilePath) => Log("OnSavePhotoToNaviteDevice  photoFilePath:" + photoFilePath);

    /// <summary>
    /// Only logs the two paths: no archive is opened and no folder is written, so callers can't
    /// expect extracted files after this body has run.
    /// </summary>
    public virtual void OnUpZipFile(string inZipFile, string folderPath) => Log("OnUpZipFile  inZipFile:" + inZipFile + "   folderPath:" + folderPath);

    public virtual bool OnCheckNetConnect() => true;

    public virtual bool OnSpeakChatStart()
    {
        Log("OnSpeakChatStart");
        return true;
    }

    public virtual void OnSpeakChatStop() => Log("OnSpeakChatStop");

    public virtual void OnPlayChatSpeak(string chatURL) => Log("OnPlayChatSpeak");

    public virtual void SetPlaySpeakVolume(float volume) => Log("SetPlaySpeakVolume");

    public virtual void OnChooseAvatarFromPhotoAlbum() => Log("OnSavePhotoToPhone");

    public virtual void OnChooseAvatarFromTakePhoto() => Log("OnSavePhotoToPhone");

    public virtual string OnImagePathWithUidAndMd5(int userID, string md5Str) => "";

    public virtual string OnNewImagePathWithUidAndMd5(int userID, string md5Str, string url) => "";

    public virtual void OnShowPortraitWebview(string url) { }

    public virtual string OnAchiveCurrentDeviceModel() => "";

    public virtual bool OnPurchaseSurpport(string channel) => true;

    public virtual void OnPurchaseStatus() { }

    public virtual void OnPurchasePackage(int package, int channel, string message, int type, string msgkv) { }

    public virtual void OnInitShared(string QQID, string QQKey) { }

    public virtual void OnShared(int channel, string[] args) { }

    /// <summary>The address to connect to, "&amp;&amp;", then the family word.</summary>
    public virtual string GetIPAddressType(string mHost, string mPort) => mHost + "&&ipv4";

    public virtual void ChangedIconAddrs(string upAddrs, string downAddrs) { }

    /// <summary>
    /// The whole screen with no insets, read from Screen at each call, so a changed window size
    /// shows up in the next result.
    /// </summary>
    public virtual Rect GetSafeArea() => new(0, 0, Screen.Width, Screen.Height);

    public virtual void OnCopyTextToClipboard(string content) { }

    public virtual void OnScanQRCode(int kind) { }

    public virtual void OnApplyPermissons() { }

    /// <summary>Nothing on a bare desktop; the simulated native layer, when running, answers "InitDeviceFinish".</summary>
    public virtual void InitDevice() => NativeLayerSimulator.Current?.OnInitDevice();

    /// <summary>A grey checkerboard with a digit-like bar per column, encoded as an 8-bit grey PNG.</summary>
    private static byte[] TestPicture()
    {
        const int w = CrossPlatformDefine.HEAD_WIDTH, h = CrossPlatformDefine.HEAD_HEIGHT;
        // Each PNG row is one filter byte followed by w grey bytes, hence w + 1: 128 rows of 129
        // bytes make 16512.
        var raw = new byte[h * (w + 1)];
        for (var y = 0; y < h; y++)
        {
            raw[y * (w + 1)] = 0; // no filter
            // Shifting by 4 gives 16-pixel squares. Where column plus row is even the grey rises
            // with the column, otherwise it is 230: x = 50, y = 20 is column 3, row 1, so 40 + 75
            // = 115, while y = 5 gives 230. The last column, 7, reaches 215; a column 9, from a
            // width above 144, would give 265 and no longer fit a byte.
            for (var x = 0; x < w; x++)
                raw[y * (w + 1) + 1 + x] = (byte)((((x >> 4) + (y >> 4)) & 1) == 0 ? 40 + (x >> 4) * 25 : 230);
        }
        using var png = new MemoryStream();
        // The PNG signature comes first and stands bare, without the length and checksum that
        // Chunk adds.
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Four bytes of width, four of height, then five single-byte settings. Those not set below
        // stay 0.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; // bit depth; colour type 0 (grey), default compression, filter and interlace
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            // Disposing the compressor writes its last block and the zlib checksum, so this must
            // finish before ToArray or the image data would be cut short. PNG needs the zlib
            // wrapper, which a bare DeflateStream would not write.
            using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        // The closing chunk carries no data: length 0, the type and a checksum over the type
        // alone, 12 bytes in total.
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Appends one PNG chunk as length, type, data and checksum, so data.Length + 12 bytes; the
    /// 13-byte header takes 25. The type must be four ASCII letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        // The length counts the data only, not the type or the checksum, and PNG stores its
        // integers big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers the type and then the data, in the order written, but not the
        // length. Feeding them in another order gives a value that decoders reject.
        var crc = new Crc32();
        crc.Update(typeBytes);
        crc.Update(data);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(four, (uint)crc.Value);
        s.Write(four);
    }
}

/// <summary>Avatar picture size in pixels.</summary>
public static class CrossPlatformDefine
{
    /// <summary>
    /// Sets both the PNG header and the pixel buffer in TestPicture, whose grey formula limits how
    /// wide the picture can grow.
    /// </summary>
    public const int HEAD_WIDTH = 128;
    public const int HEAD_HEIGHT = 128;
}

/// <summary>The iOS bridge: no stored accounts; text conversion as on the desktop.</summary>
public class IosCrossPlatform : CrossPlatform
{
    /// <summary>
    /// This override and the two below return what the base class returns, so on iOS the remaining
    /// members also run their fallback bodies.
    /// </summary>
    public override int GetAccountCount() => 0;

    public override string OnDecodeGB18030(byte[] code) => StringHelper.ByteArray2GBKString(code);

    public override byte[] OnEncodeGB18030(string content) => StringHelper.Strint2GBKByteArray(content);
}

/// <summary>Picks the bridge for the running platform once, on first use.</summary>
public sealed class CrossPlatformInterface
{
    private static CrossPlatformInterface? s_instance;
    private readonly CrossPlatform _bridge;

    private CrossPlatformInterface(CrossPlatform bridge) => _bridge = bridge;

    /// <summary>
    /// The platform is read only when no instance exists. Assigning androidBridge after that has no
    /// effect until Reset clears the instance.
    /// </summary>
    public static CrossPlatformInterface Instance => s_instance ??= new CrossPlatformInterface(Create(Application.Platform));

    public CrossPlatform CrossPlatFormInstance => _bridge;

    /// <summary>
    /// Look this up at each use instead of storing it, since a stored bridge would outlive a Reset.
    /// </summary>
    public static CrossPlatform platform => Instance.CrossPlatFormInstance;

    /// <summary>Replaces the Android bridge (tests, another interop).</summary>
    public static Func<CrossPlatform>? androidBridge;

    /// <summary>
    /// Builds a new bridge on each call without touching the shared instance. On Android, an unset
    /// factory or one that returns null falls through to AndroidCrossPlatform; platforms not listed
    /// get the desktop fallback.
    /// </summary>
    internal static CrossPlatform Create(Lodix.Engine.Platform.RuntimePlatform p) => p switch
    {
        Lodix.Engine.Platform.RuntimePlatform.IPhonePlayer => new IosCrossPlatform(),
        Lodix.Engine.Platform.RuntimePlatform.Android => androidBridge?.Invoke() ?? new AndroidCrossPlatform(),
        _ => new CrossPlatform(),
    };

    /// <summary>Forgets the bridge so the next use picks again (tests, restart on another platform setting).</summary>
    internal static void Reset() => s_instance = null;
}
