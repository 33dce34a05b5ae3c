using Lodix.Engine.Assets;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;

namespace ScriptFramework;

public sealed partial class ResourceManager
{
    /// <summary>The cached object, else <see cref="LoadObject"/>.</summary>
    public EngineObject? GetObject(string abName, string objName)
    {
        // An object destroyed by a thorough unload is taken out again rather than handed back dead.
        if (m_cacheObject.TryGetValue(abName, out var objects) && objects.TryGetValue(objName.ToLowerInvariant(), out var cached) && EngineObject.IsAlive(cached))
            return cached;
        return LoadObject(abName, objName);
    }

    /// <summary>The object if it is a sprite, else null.</summary>
    public Sprite? GetSprite(string abName, string name) => GetObject(abName, name) as Sprite;

    /// <summary>The object if it is a material, else null.</summary>
    public Material? GetMaterial(string abName, string name) => GetObject(abName, name) as Material;

    /// <summary>The object if it is a shader, after warming up all shaders; else null.</summary>
    public Shader? GetShader(string abName, string name)
    {
        var shader = GetObject(abName, name) as Shader;
        ShaderRegistry.WarmupAllShaders();
        if (shader != null) GameDebug.LogError("get shader:" + shader.Name, "Normal");
        return shader;
    }

    /// <summary>Takes the object whose file name (before its first dot) matches out of a loaded bundle and caches it.</summary>
    public EngineObject? LoadObject(string abName, string objName)
    {
        objName = objName.ToLowerInvariant();
        var info = GetLoadedAssetBundle(abName);
        if (info == null)
        {
            GameDebug.LogError("未加载" + abName, "Normal");
            return null;
        }
        var bundle = info.m_AssetBundle;
        foreach (var path in bundle.GetAllAssetNames())
        {
            if (AssetBundle.ShortName(path).ToLowerInvariant() != objName) continue;
            var obj = WantedOf(bundle, path, objName);
            if (obj != null) CacheObject(abName, objName, obj);
            return obj;
        }
        GameDebug.LogError(abName + "没有:" + objName, "Normal");
        return null;
    }

    // A picture holds its texture and sprites; callers asking by name want the sprite of that name when there is one.
    private static EngineObject? WantedOf(AssetBundle bundle, string path, string objName)
    {
        var all = bundle.LoadAssetWithSubAssets(path, typeof(EngineObject));
        return all.OfType<Sprite>().FirstOrDefault(s => s.Name.Equals(objName, StringComparison.OrdinalIgnoreCase))
            ?? (all.OfType<Texture2D>().Any() ? all.OfType<Sprite>().FirstOrDefault() : null)
            ?? all.FirstOrDefault();
    }

    /// <summary>Stores an object in the cache unless that name is already cached.</summary>
    public void CacheObject(string abName, string objName, EngineObject obj)
    {
        if (!m_cacheObject.TryGetValue(abName, out var objects)) m_cacheObject[abName] = objects = new();
        if (objects.TryGetValue(objName, out var old) && EngineObject.IsAlive(old)) return;
        objects[objName] = obj;
    }

    /// <summary>Drops the cache entries of every bundle whose name starts with the prefix.</summary>
    public void UnloadObject(string prefix)
    {
        foreach (var key in m_cacheObject.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList()) m_cacheObject.Remove(key);
    }

    /// <summary>Releases one reference of the bundle and of each of its dependencies; thorough releases unload the bundle.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        abName = abName.ToLowerInvariant();
        LogCount(" assetbundle(s) in memory before unloading ", abName);
        Release(abName, isThorough);
        LogCount(" assetbundle(s) in memory after unloading ", abName);
    }

    /// <summary>Drops cached objects of the prefix, then releases every loaded bundle whose name starts with it.</summary>
    public void UnloadAssetBundleWithPrefix(string prefix, bool isThorough)
    {
        prefix = prefix.ToLowerInvariant();
        var names = m_LoadedAssetBundles.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        UnloadObject(prefix);
        LogCount(" assetbundle(s) in memory before unloading ", prefix);
        foreach (var name in names) Release(name, isThorough);
        LogCount(" assetbundle(s) in memory after unloading ", prefix);
    }

    private void LogCount(string what, string name) => GameDebug.Log(m_LoadedAssetBundles.Count + what + name, "Normal");

    private void Release(string abName, bool isThorough)
    {
        ReleaseOne(abName, isThorough, false);
        if (m_Dependencies.Remove(abName, out var deps))
            foreach (var dep in deps) ReleaseOne(dep, isThorough, true);
    }

    private void ReleaseOne(string abName, bool isThorough, bool isDependency)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info)) return;
        info.m_ReferencedCount--;
        if (!isThorough || isDependency || m_LoadRequests.ContainsKey(abName)) return;
        info.m_AssetBundle.Unload(true);
        m_LoadedAssetBundles.Remove(abName);
    }
}
