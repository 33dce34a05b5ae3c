/*
 * Holds the settings and names that the boot steps share: fixed constants, mutable static state,
 * manager keys, notification names and script paths. The static constructor of Const fills the
 * service addresses and keys from the current shell settings. Boot code then overwrites parts of
 * the state as it runs: GameManager sets the platform version, and LoadConfig sets the stored
 * version and the review switch. GameManager later reads that switch and the debug values to
 * choose between unpacking, the update check and going straight to the scripts.
 */
using System.Numerics;
using System.Text;
using Lodix.Engine;
using Lodix.Shell.Boot;

/// <summary>Languages scripts can select.</summary>
public enum Language
{
    /// <summary>
    /// Members are numbered from 0 in this order, so inserting one before another changes the
    /// numeric values of those after it.
    /// </summary>
    Chinese,
    ChineseTraditional,
    English,
}

/// <summary>Build constants and process-wide boot state, readable and writable by scripts.</summary>
public static partial class Const
{
    public const bool ExampleMode = false;
    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string PreAppName = "lodix";
    public const string AppName = "lodix";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string DepExtName = ".dep";
    public const string AssetBundleDir = "res/";
    public const string AssetDir = "res";

    public static int SkinType = 1;
    public static Language Lan = Language.Chinese;
    /// <summary>
    /// Unpacking is skipped only when this is true and DebugHotfixAppId is 0; a nonzero id unpacks
    /// even in debug mode.
    /// </summary>
    public static bool DebugMode = false;
    public static bool isBranchDebug = false;
    public static int DebugHotfixAppId = 0;
    /// <summary>
    /// True makes GameManager skip the update check after unpacking. LoadConfig overwrites it on
    /// each run: a stored "ClientState" of "true" gives false, anything else gives true.
    /// </summary>
    public static bool isCheck = true;
    /// <summary>
    /// LoadConfig replaces this only when the stored "Version" preference is not empty.
    /// </summary>
    public static string version = "";
    public static string rootVer = "1.1.1";
    public static string WebUrl = "";
    public static string WebVerUrl = "";
    public static string masterAddress = "";
    public static string UserId = "0";
    public static int SocketPort = 0;
    public static string SocketAddress = "";

    /// <summary>The scripted player plays the table (from the settings' "autoPlay").</summary>
    public static bool AutoPlay;

    /// <summary>Hands the scripted player plays before it goes back to the hall; 0 plays on for ever (settings "autoPlayHands").</summary>
    public static int AutoPlayHands;
    public static Vector2 DesignSize = new(1136, 640);
    public static string MainAssetPackage = "main";
    public static int AppID = 1700;
    public static string DefaultLanguage = "ChineseTraditional";
    public static int frameworkVer = 1;
    public static string[]? flists;
    public static List<string> flistFiles = new();
    public static Dictionary<string, int> verDic = new();
    public static bool isChildGame = false;
    public static string UM_Key = "";
    public static string APP_Key = "";
    public static bool UM_Collect = true;

    /// <summary>
    /// Runs after the static field initialisers, so the settings replace the empty strings above
    /// instead of being reset by them.
    /// </summary>
    static Const() => ApplySettings(ShellSettings.Current);

    internal static void ApplySettings(ShellSettings s)
    {
        // Strips all trailing slashes, so the paths below join with exactly one.
        var baseUrl = s.VersionService.TrimEnd('/');
        WebUrl = baseUrl + "/service/sync/resversion?";
        // The placeholders stay literal here; they must be formatted with app id, OS and source,
        // in that order, before use.
        WebVerUrl = baseUrl + "/service/sync/appresversionlist?appid={0}&os={1}&source={2}";
        masterAddress = s.MasterAddress;
        UM_Key = s.UmKey;
        APP_Key = s.AppKey;
    }

    /// <summary>The install data directory followed by "/ScriptFramework".</summary>
    public static string FrameworkRoot => Application.DataPath + "/ScriptFramework";

    /// <summary>
    /// One client serves all calls; a request that exceeds 30 seconds throws.
    /// </summary>
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>A blocking GET with a JSON content type; the whole body as UTF-8. Errors reach the caller.</summary>
    public static string HttpPost(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Content-Type belongs to the content headers, so even this GET needs an empty content
        // object to carry it.
        request.Content = new StringContent("", Encoding.UTF8);
        request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
        // Does not throw on an HTTP error status; the body of such a reply is returned like any
        // other.
        using var response = s_http.Send(request);
        using var stream = response.Content.ReadAsStream();
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}

/// <summary>Registry keys of the managers.</summary>
public static class ManagerName
{
    /// <summary>
    /// Facade compares these keys by exact case, so registration and lookup must use the same
    /// string.
    /// </summary>
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Scene = "SceneManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Localization = "LocalizationManager";
}

/// <summary>Framework notification names.</summary>
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
}

/// <summary>Script directories of the script host; the paths follow the running application's directories.</summary>
public static class LuaConst
{
    public static string luaDir => Application.DataPath + "/ScriptFramework/Lua";
    public static string runtimeLuaDir => Const.FrameworkRoot + "/Runtime/Lua";
    public static string osDir = "android";
    /// <summary>
    /// Built anew at each read, so changing osDir moves this path and debuggerDir with it;
    /// "android" gives the persistent data path plus "/android/Lua".
    /// </summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", Application.PersistentDataPath, osDir);
    public static string debuggerDir => luaResDir + "/debugger/";
    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
