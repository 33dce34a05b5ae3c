using System.Collections;
using Lodix.Engine;
using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Engine.Networking;
using Lodix.Engine.Platform;
using Lodix.Scripting;
using Lodix.Scripting.Binding;

namespace ScriptFramework;

/// <summary>A loaded bundle and how many users hold it.</summary>
public sealed class AssetBundleInfo(AssetBundle assetBundle)
{
    public AssetBundle m_AssetBundle = assetBundle;
    public int m_ReferencedCount;
}

/// <summary>
/// Loads asset bundles for scripts and the shell: dependencies first, one pending request per name,
/// reference counts per loaded bundle, a cache of single objects, unloading by name or prefix.
/// </summary>
public sealed partial class ResourceManager : Manager
{
    /// <summary>What a request wants out of its bundle.</summary>
    public enum AssetKind { Prefab, AssetBundle, Manifest }

    /// <summary>One pending load, kept until its asset task completes.</summary>
    public sealed class LoadAssetRequest
    {
        public string assetName = "";
        public AssetKind assetType;
        public int refCount;
        public LuaFunction? luaFunc;
        public object?[]? luaFuncArgs;
        public Action<EngineObject?[]>? sharpFunc;
    }

    public string m_BaseDownloadingURL = "";
    public int m_ManifestCount;
    public bool isUnpack;
    public readonly List<string> m_loadMainifestPrefix = new();
    internal readonly Dictionary<string, string[]> m_Dependencies = new();
    internal readonly Dictionary<string, string[]> m_DependenciesInfo = new();
    internal readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new();
    internal readonly Dictionary<string, LoadAssetRequest> m_LoadRequests = new();
    internal readonly Dictionary<string, Dictionary<string, EngineObject>> m_cacheObject = new();

    /// <summary>Finds the bundle location, then reports through <paramref name="initOK"/>.</summary>
    public void Initialize(bool isLogin, Action? initOK = null)
    {
        GetResourcePath();
        initOK?.Invoke();
    }

    /// <summary>Bundles come from the unpacked data directory once it is complete, else from the package.</summary>
    public void GetResourcePath()
    {
        var data = Util.DataPath;
        isUnpack = Directory.Exists(data) && Directory.Exists(data + "lua/") && File.Exists(data + "files.txt");
        m_BaseDownloadingURL = isUnpack ? "file://" + data + Const.AssetBundleDir : Util.AppContentPath() + Const.AssetBundleDir;
    }

    /// <summary>Loads the bundle's object templates and calls <paramref name="func"/>(args…, templates…).</summary>
    public void LoadPrefab(string abName, LuaFunction? func, object?[]? args = null) =>
        LoadAsset(abName, AssetKind.Prefab, func, args, null);

    /// <summary>Loads the bundle's object templates for the shell.</summary>
    [ScriptHidden]
    public void LoadPrefab(string abName, Action<EngineObject?[]>? func) => LoadAsset(abName, AssetKind.Prefab, null, null, func);

    /// <summary>Loads the bundle; the callback receives a one-element list holding it.</summary>
    public void LoadAssetBundle(string abName, Action<EngineObject?[]>? func) => LoadAsset(abName, AssetKind.AssetBundle, null, null, func);

    /// <summary>Loads the bundle and warms up its shader variant collections.</summary>
    public void LoadShaderVariant(string abName) => LoadAsset(abName, AssetKind.AssetBundle, null, null, results =>
    {
        if (results.FirstOrDefault() is not AssetBundle bundle) return;
        foreach (var collection in bundle.LoadAllAssets<ShaderVariantCollection>())
        {
            collection.WarmUp();
            GameDebug.LogError("load shader:" + collection.Name, "Normal");
        }
        ShaderRegistry.WarmupAllShaders();
    });

    /// <summary>Loads the bundle and hands each protocol description in it to the scripts, in the bundle's order.</summary>
    public void LoadPB(string abName) => LoadAsset(abName, AssetKind.AssetBundle, null, null, results =>
    {
        if (results.FirstOrDefault() is not AssetBundle bundle) return;
        var lua = facade.GetManager<LuaManager>(ManagerName.Lua);
        foreach (var name in bundle.GetAllAssetNames())
        {
            var text = bundle.LoadAsset<TextAsset>(name);
            if (text == null) GameDebug.LogError("PB Error -------->" + name, "Normal");
            else lua?.CallFunctionByPB("GolbalPbco.register", text.Bytes);
        }
    });

    /// <summary>Dependency list read from the dependency files, or null when the name is not known.</summary>
    public string[]? GetAllDependencies(string abName) => m_DependenciesInfo.TryGetValue(abName, out var d) ? d : null;

    /// <summary>The bundle when it and every recorded dependency are loaded, else null.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        abName = abName.ToLowerInvariant();
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (m_Dependencies.TryGetValue(abName, out var deps))
            foreach (var dep in deps)
                if (!m_LoadedAssetBundles.ContainsKey(dep)) return null;
        return info;
    }

    /// <summary>Records every bundle's dependency list not yet known.</summary>
    public void CacheAssetBundleManifest(AssetBundleManifest obj)
    {
        foreach (var name in obj.GetAllAssetBundles()) m_DependenciesInfo.TryAdd(name, obj.GetAllDependencies(name));
    }

    /// <summary>Unloads that bundle with its objects and forgets it.</summary>
    public void UnloadAssetBundleManifest(string manifestName)
    {
        if (m_LoadedAssetBundles.Remove(manifestName.ToLowerInvariant(), out var info)) info.m_AssetBundle.Unload(true);
    }

    /// <summary>Unloads every bundle (objects already taken out stay) and forgets all state.</summary>
    public void ClearAll()
    {
        foreach (var info in m_LoadedAssetBundles.Values) info.m_AssetBundle.Unload(false);
        m_LoadedAssetBundles.Clear();
        DisownBundleRequests();
        m_LoadRequests.Clear();
        m_Dependencies.Clear();
        m_DependenciesInfo.Clear();
        m_cacheObject.Clear();
        m_loadMainifestPrefix.Clear();
        m_ManifestCount = 0;
    }

    private void LoadAsset(string abName, AssetKind kind, LuaFunction? func, object?[]? args, Action<EngineObject?[]>? sharpFunc)
    {
        abName = abName.ToLowerInvariant();
        if (m_LoadRequests.ContainsKey(abName))
        {
            // Only the first request for a name is served; the later caller's function is dropped unused.
            func?.Dispose();
            return;
        }
        var request = new LoadAssetRequest { assetName = abName, assetType = kind, luaFunc = func, luaFuncArgs = args, sharpFunc = sharpFunc };
        m_LoadRequests[abName] = request;
        StartCoroutine(OnLoadAsset(request));
    }

    private IEnumerator OnLoadAsset(LoadAssetRequest request)
    {
        var name = request.assetName;
        var info = GetLoadedAssetBundle(name);
        if (info == null)
        {
            yield return OnLoadAssetBundle(name, request.assetType);
            info = GetLoadedAssetBundle(name);
            if (info == null)
            {
                if (m_LoadRequests.TryGetValue(name, out var own) && own == request) m_LoadRequests.Remove(name);
                GameDebug.LogError("OnLoadAsset--->>>" + name, "Normal");
                yield break;
            }
        }
        if (!m_LoadRequests.TryGetValue(name, out var current) || current != request) yield break;

        var bundle = info.m_AssetBundle;
        var results = new List<EngineObject?>();
        if (request.assetType == AssetKind.AssetBundle) results.Add(bundle);
        else
        {
            var type = request.assetType == AssetKind.Manifest ? typeof(AssetBundleManifest) : typeof(GameObject);
            foreach (var path in bundle.GetAllAssetNames())
            {
                var op = bundle.LoadAssetAsync(path, type);
                yield return op;
                results.Add(op.Asset);
            }
        }

        m_LoadRequests.Remove(name);
        var array = results.ToArray();
        var sharp = request.sharpFunc;
        request.sharpFunc = null;
        sharp?.Invoke(array);
        if (request.luaFunc is { } func)
        {
            request.luaFunc = null;
            try
            {
                func.Call([.. request.luaFuncArgs ?? [], .. array]);
            }
            finally
            {
                func.Dispose();
            }
        }
        info.m_ReferencedCount += request.refCount + 1;
    }

    private IEnumerator OnLoadAssetBundle(string abName, AssetKind kind)
    {
        var url = m_BaseDownloadingURL + abName;
        if (kind == AssetKind.Manifest)
        {
            yield return LoadDependencyFile(abName, url);
            yield break;
        }

        var deps = GetAllDependencies(abName);
        if (deps == null)
        {
            yield return OnLoadAssetBundle(abName + Const.DepExtName, AssetKind.Manifest);
            deps = GetAllDependencies(abName) ?? [];
        }
        if (deps.Length > 0)
        {
            m_Dependencies.TryAdd(abName, deps);
            foreach (var dep in deps)
            {
                if (m_LoadedAssetBundles.TryGetValue(dep, out var loaded)) loaded.m_ReferencedCount++;
                else if (m_LoadRequests.TryGetValue(dep, out var pending)) pending.refCount++;
                else
                {
                    var bare = new LoadAssetRequest { assetName = dep, assetType = kind };
                    m_LoadRequests[dep] = bare;
                    yield return OnLoadAssetBundle(dep, kind);
                    var stillOurs = m_LoadRequests.TryGetValue(dep, out var r) && r == bare;
                    if (m_LoadedAssetBundles.TryGetValue(dep, out var now))
                    {
                        if (stillOurs)
                        {
                            now.m_ReferencedCount += bare.refCount + 1;
                            m_LoadRequests.Remove(dep);
                        }
                    }
                    // A failed dependency must not stay pending: that would refuse every later load of it for the whole run.
                    else if (stillOurs) m_LoadRequests.Remove(dep);
                }
            }
        }

        // A bundle already loaded (a dependency retried after a failure) is kept, not loaded twice.
        if (m_LoadedAssetBundles.ContainsKey(abName)) yield break;
        var request = RequestBundle(url);
        yield return request;
        if (!Collect(request)) yield break;
        if (request.AssetBundle is { } bundle) m_LoadedAssetBundles[abName] = new AssetBundleInfo(bundle);
        if (request.Error != null) GameDebug.LogError(request.Error, "Normal");
    }

    private IEnumerator LoadDependencyFile(string depName, string url)
    {
        var owner = depName[..^Const.DepExtName.Length];
        var remote = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        if (remote || (Application.Platform == RuntimePlatform.Android && !isUnpack))
        {
            // Inside the package or on a server a location cannot be tested as a file: a first read tells whether it is there.
            using var probe = WebRequest.Get(url);
            yield return probe.SendWebRequest();
            if (probe.Result != WebRequestResult.Success)
            {
                GameDebug.LogError(probe.Error ?? probe.Result.ToString(), "Normal");
                m_DependenciesInfo.TryAdd(owner, []);
                yield break;
            }
        }
        else
        {
            var file = url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
            if (!File.Exists(file))
            {
                m_DependenciesInfo.TryAdd(owner, []);
                yield break;
            }
        }

        // Ours until it is unloaded again below: a clear meanwhile unloads it instead.
        var request = RequestBundle(url);
        yield return request;
        if (!Owns(request)) yield break;
        if (request.AssetBundle is { } bundle)
        {
            foreach (var path in bundle.GetAllAssetNames())
            {
                var op = bundle.LoadAssetAsync(path, typeof(AssetBundleManifest));
                yield return op;
                if (!Owns(request)) yield break;
                foreach (var manifest in op.AllAssets.OfType<AssetBundleManifest>()) CacheAssetBundleManifest(manifest);
            }
            bundle.Unload(true);
            // A dependency file that does not list its bundle means no dependencies.
            m_DependenciesInfo.TryAdd(owner, []);
        }
        Collect(request);
        if (request.Error != null) GameDebug.LogError(request.Error, "Normal");
    }
}
