/*
 * Gives scripts and the shell a flat set of static helpers for locating files, hashing, converting
 * values, finding scene objects and calling script functions. Most are independent one-step
 * wrappers over the engine, while a few share a base: the path functions branch on the running
 * platform, and the scene look-ups go through TransformOf, which turns a dead or unknown object
 * into null. Script calls and the script collection ask the facade for the script host each time
 * and do nothing without one. The static arrays and the random source are state shared by all
 * callers.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Platform;
using ScriptFramework;

/// <summary>Helpers of the shell, bound function by function to scripts: paths, digests, sizes, look-ups, script calls.</summary>
public static class Util
{
    /// <summary>
    /// Masks for SwapByte, indexed by position minus one, so the order from 128 down to 1 is what
    /// makes position 1 the most significant bit.
    /// </summary>
    public static int[] bits = [128, 64, 32, 16, 8, 4, 2, 1];
    /// <summary>
    /// Cloned once when the class initialises: writes to elements here leave the settings' array
    /// alone, and settings replaced later are not picked up.
    /// </summary>
    public static int[] xorlist = (int[])Lodix.Shell.Boot.ShellSettings.Current.ScriptXorList.Clone();
    public static int[] exchanges = (int[])Lodix.Shell.Boot.ShellSettings.Current.ScriptExchanges.Clone();
    public static List<string> luaPaths = new();

    /// <summary>The random source; tests replace it.</summary>
    internal static Random s_random = new();

    // 2^24 + 1 evenly spaced steps: a float's precision, both ends included.
    private const long FloatSteps = 1L << 24;

    // ---- paths ----

    public static string GetPlatformName() => Application.Platform switch
    {
        RuntimePlatform.Android or RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor => "android",
        RuntimePlatform.IPhonePlayer => "iphone",
        _ => "",
    };

    /// <summary>
    /// True on the devices themselves only; the editors are not phones here, although
    /// GetPlatformName answers "android" for them.
    /// </summary>
    private static bool IsPhone => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>
    /// Ends in "/" in every branch. The phone branches return URLs, the default one a plain path:
    /// an editor gets the "android/" subfolder, and a platform with an empty name gets the
    /// streaming assets folder itself.
    /// </summary>
    public static string AppContentPath()
    {
        var data = Application.DataPath;
        return Application.Platform switch
        {
            RuntimePlatform.IPhonePlayer => "file://" + data + "/Raw/iphone/",
            RuntimePlatform.Android => "jar:file://" + data + "!/assets/android/",
            _ => Application.StreamingAssetsPath + "/" + (GetPlatformName() is { Length: > 0 } p ? p + "/" : ""),
        };
    }

    /// <summary>The writable data directory, ending in "/". A desktop build uses the persistent data directory, like a phone.</summary>
    public static string DataPath
    {
        get
        {
            var game = Const.AppName.ToLowerInvariant();
            var persistent = Application.PersistentDataPath.Replace('\\', '/');
            // The debug directory applies off phones only: with debug mode on and an id of 7 the
            // path ends in "/7/" instead of the lower-cased app name.
            if (!IsPhone && Const.DebugMode && Const.DebugHotfixAppId != 0) return persistent + "/" + Const.DebugHotfixAppId + "/";
            return persistent + "/" + game + "/";
        }
    }

    /// <summary>
    /// A file URL ending in "/". The editor case must be tested first, since an editor would
    /// otherwise fall through to the last return.
    /// </summary>
    public static string GetRelativePath()
    {
        if (Application.IsEditor)
            return "file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/" + Path.GetFileName(Application.StreamingAssetsPath) + "/res/";
        if (IsPhone) return "file://" + DataPath;
        return "file://" + Application.StreamingAssetsPath + "/";
    }

    /// <summary>
    /// Returns 0 when all is in place, -1 when the streaming assets folder is missing, empty or
    /// lacks files.txt, and -2 when the Generate folder is missing or empty. Outside the editor
    /// nothing is checked.
    /// </summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.IsEditor) return 0;
        var res = Application.StreamingAssetsPath;
        // Existence is tested first because enumerating a missing directory throws.
        if (!Directory.Exists(res) || !Directory.EnumerateFileSystemEntries(res).Any() || !File.Exists(Path.Combine(res, "files.txt"))) return -1;
        var gen = Const.FrameworkRoot + "/Generate";
        if (!Directory.Exists(gen) || !Directory.EnumerateFileSystemEntries(gen).Any()) return -2;
        return 0;
    }

    // ---- logging ----

    public static void Log(string str) => GameDebug.Log(str, "Normal");
    public static void LogWarning(string str) => GameDebug.LogWarning(str, "Normal");
    public static void LogError(string str) => GameDebug.LogError(str, "Normal");
    public static void LogEnable(bool isAble) => EngineRuntime.Current.Log.Enabled = isAble;

    // ---- script calls ----

    /// <summary>Calls the script function module.func through the script host; null when there is no host.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        return lua == null ? null : lua.CallFunction(module + "." + func, args);
    }

    // ---- digests and sizes ----

    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string md5file(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            // Hashes from the stream, so a large file is not read into memory whole; the result
            // has the same lower-case hex form as md5.
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e)
        {
            // Any failure reaches the caller as an IOException, with the cause kept as the inner
            // exception.
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static string ByteConvert(float size)
    {
        double v = size;
        var n = 0;
        // Strictly greater, so 1024 stays "1,024B" in an English culture, while 1536 is divided
        // once and gives "1.50KB".
        while (v > 1024)
        {
            v /= 1024;
            n++;
        }
        return n switch
        {
            0 => string.Format(CultureInfo.CurrentCulture, "{0:N0}B", v),
            1 => string.Format(CultureInfo.CurrentCulture, "{0:N2}KB", v),
            2 => string.Format(CultureInfo.CurrentCulture, "{0:N2}MB", v),
            _ => "",
        };
    }

    // ---- conversions, random, time ----

    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);
    /// <summary>
    /// Rounds to two decimals with ties going to the even digit: 0.125 becomes 0.12. A null
    /// converts to 0.
    /// </summary>
    public static float Float(object o) => (float)Math.Round(Convert.ToDouble(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);
    /// <summary>
    /// The upper bound is excluded, unlike in the float overload; min above max throws.
    /// </summary>
    public static int Random(int min, int max) => s_random.Next(min, max);
    public static float Random(float min, float max)
    {
        // NextInt64 excludes its upper bound, so the + 1 lets t reach exactly 1.
        var t = s_random.NextInt64(0, FloatSteps + 1) / (double)FloatSteps;
        // Subtracting in double keeps a very wide range from overflowing to infinity.
        var v = (float)(min + t * ((double)max - min));
        // Rounding to float must not step past either end.
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    public static string Uid(string uid)
    {
        var i = uid.LastIndexOf('_');
        // Keeps what follows the last underscore: "a_b_12" gives "12", and a trailing underscore
        // gives an empty string.
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- scene look-ups ----

    private static Transform? TransformOf(object? go) => go switch
    {
        GameObject g when EngineObject.IsAlive(g) => g.Transform,
        Component c when EngineObject.IsAlive(c) => c.Transform,
        _ => null,
    };

    public static T? Get<T>(object? go, string subnode) where T : Component =>
        TransformOf(go)?.Find(subnode) is { } t && EngineObject.IsAlive(t) ? t.GetComponent<T>() : null;

    /// <summary>
    /// Replaces rather than adds: existing components of the type are destroyed before a fresh one
    /// is attached. Null when the object is dead or of another kind.
    /// </summary>
    public static T? Add<T>(object? go) where T : Component, new()
    {
        var obj = TransformOf(go)?.GameObject;
        if (obj == null) return null;
        foreach (var c in obj.GetComponents<T>()) EngineObject.Destroy(c);
        return obj.AddComponent<T>();
    }

    public static GameObject? Child(object? go, string subnode) => TransformOf(go)?.Find(subnode)?.GameObject;

    /// <summary>
    /// Searches from the parent, so an object without a parent yields null.
    /// </summary>
    public static GameObject? Peer(object? go, string subnode) => TransformOf(go)?.Parent?.Find(subnode)?.GameObject;

    public static void ClearChild(object? go)
    {
        var t = TransformOf(go);
        if (t == null) return;
        // Counting down keeps the remaining indexes valid even if a destroyed child leaves the
        // list at once.
        for (var i = t.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).GameObject);
    }

    public static void ClearMemory()
    {
        Lodix.Engine.Bundles.AssetBundle.UnloadUnusedAssets();
        GC.Collect();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static List<T>? MergeObjects<T>(List<T>? objs1, List<T>? objs2)
    {
        // With one list null the other is returned itself, not a copy, so changing the result
        // changes the argument; two nulls give null.
        if (objs1 == null) return objs2;
        if (objs2 == null) return objs1;
        var r = new List<T>(objs1.Count + objs2.Count);
        r.AddRange(objs1);
        r.AddRange(objs2);
        return r;
    }

    public static List<T>? MergeObjects<T>(T? obj1, List<T>? objs2) where T : class => MergeObjects(obj1 == null ? null : new List<T> { obj1 }, objs2);

    public static List<T>? MergeObjects<T>(List<T>? objs1, T? obj2) where T : class => MergeObjects(objs1, obj2 == null ? null : new List<T> { obj2 });

    /// <summary>One short device vibration; desktops have none.</summary>
    /// <summary>The first camera of the scene whose tag is <paramref name="tag"/>, or null.</summary>
    public static Lodix.Engine.Rendering.Camera? GetCameraByTag(string tag) =>
        EngineObject.FindObjectsOfType<Lodix.Engine.Rendering.Camera>().FirstOrDefault(c => c.GameObject.CompareTag(tag));

    /// <summary>Binds each material (the object itself, or the shared materials of every renderer in it and below) to the registered shader of its shader's name.</summary>
    public static void ResetShader(object? obj)
    {
        var materials = obj switch
        {
            Lodix.Engine.Assets.Material m => [m],
            GameObject go => go.GetComponentsInChildren<Lodix.Engine.Rendering.Renderer>(true).SelectMany(r => r.SharedMaterials),
            Component c => c.GetComponentsInChildren<Lodix.Engine.Rendering.Renderer>(true).SelectMany(r => r.SharedMaterials),
            _ => [],
        };
        // A material whose shader name is not found keeps its present shader. The assignment
        // alters the shared material itself, so other holders of it see the change.
        foreach (var m in materials)
            if (m is not null && EngineObject.IsAlive(m) && Lodix.Engine.Assets.Shader.Find(m.Shader.Name) is { } shader) m.Shader = shader;
    }

    public static void Vibrate() { }

    public static string ReplaceScheme(string uriStr)
    {
        _ = new Uri(uriStr, UriKind.Absolute); // an invalid address raises here
        return uriStr;
    }

    /// <summary>Swaps two bits of a byte; positions 1 (most significant) to 8.</summary>
    public static int SwapByte(int val, int pos1, int pos2)
    {
        // Only the low eight bits count; higher bits are dropped from the result.
        var b = val & 0xFF;
        if (pos1 == pos2) return b;
        var m1 = bits[pos1 - 1];
        var m2 = bits[pos2 - 1];
        // Equal bits need no swap. Otherwise flipping both exchanges them: 128 with positions 1
        // and 8 becomes 128 ^ 128 ^ 1 = 1.
        if (((b & m1) != 0) == ((b & m2) != 0)) return b;
        return b ^ m1 ^ m2;
    }
}
