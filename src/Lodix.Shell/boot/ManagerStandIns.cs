using Lodix.Engine;
using Lodix.Engine.Bundles;
using Lodix.Engine.Core;
using Lodix.Engine.Scenes;

namespace ScriptFramework;

// Interim managers so the boot runs end to end; the asset bundle, panel, scene and sound managers replace
// this file with the same member names.

/// <summary>Finds bundles in the data directory once unpacked, else in the packaged resources.</summary>
public sealed class ResourceManager : Manager
{
    public string m_BaseDownloadingURL = "";
    public bool isUnpack;

    public void Initialize(bool isLogin, Action? initOK)
    {
        GetResourcePath();
        initOK?.Invoke();
    }

    public void GetResourcePath()
    {
        var data = Util.DataPath;
        isUnpack = Directory.Exists(data) && Directory.Exists(data + "lua/") && File.Exists(data + "files.txt");
        m_BaseDownloadingURL = isUnpack ? "file://" + data + "res/" : Util.AppContentPath() + "res/";
    }

    /// <summary>The loaded bundle of that name, loading it from the resource location; null when missing.</summary>
    public AssetBundle? LoadAssetBundle(string abName)
    {
        abName = abName.ToLowerInvariant();
        if (AssetBundle.FindLoaded(abName) is { } loaded) return loaded;
        var path = m_BaseDownloadingURL.StartsWith("file://", StringComparison.Ordinal) ? m_BaseDownloadingURL[7..] : m_BaseDownloadingURL;
        path += abName;
        if (!File.Exists(path)) return null;
        // Dependencies first, so references into them resolve while the bundle's objects are read.
        if (File.Exists(path + ".dep"))
        {
            var depFile = AssetBundle.LoadFromFile(path + ".dep");
            var manifest = depFile.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetPath);
            depFile.Unload(false);
            foreach (var dep in manifest?.GetAllDependencies(abName) ?? []) LoadAssetBundle(dep);
        }
        return AssetBundle.LoadFromFile(path);
    }

    public void ClearAll()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(false);
    }
}

/// <summary>Switches whole scenes stored in bundles.</summary>
public sealed class SceneManager : Manager
{
    public string curSceneABName = "";

    public void CreateScene(string name, int mode) => CreateScene(name, mode, null);

    public void CreateScene(string name, int mode, Action<string>? func)
    {
        var abName = name.ToLowerInvariant();
        var res = facade.GetManager<ResourceManager>(ManagerName.Resource);
        var path = res?.LoadAssetBundle(abName)?.GetAllScenePaths().FirstOrDefault();
        var scenes = EngineRuntime.Current.Scenes;
        // A scene registered under the bundle name stands in when no bundle holds it (tests, tools).
        if (path == null && scenes.IsRegistered(abName)) path = abName;
        if (path == null)
        {
            GameDebug.LogError("scene bundle " + abName + " not found", "Normal");
            return;
        }
        scenes.LoadScene(path, mode == 0 ? LoadSceneMode.Single : LoadSceneMode.Additive);
        curSceneABName = abName;
        func?.Invoke(path);
    }

    public string CurSceneName() => curSceneABName;
}

/// <summary>Creates panels from their bundles under the UI root.</summary>
public sealed class PanelManager : Manager
{
    public void CreatePanel(string name, bool isGlobal) => CreatePanel(name, isGlobal, null);

    public void CreatePanel(string name, bool isGlobal, Lodix.Scripting.LuaFunction? func, params object?[] args)
    {
        var abName = name.ToLowerInvariant();
        var parent = GameObject.Find(isGlobal ? "GlobalCanvas" : "Canvas")?.Transform;
        var bundle = facade.GetManager<ResourceManager>(ManagerName.Resource)?.LoadAssetBundle(abName);
        var template = bundle?.LoadAllAssets<GameObject>().FirstOrDefault();
        if (template == null || parent == null)
        {
            GameDebug.LogError("panel " + abName + " not found", "Normal");
            return;
        }
        var go = Instantiate(template, parent);
        go.Name = Path.GetFileName(abName);
        func?.Call([.. args, go]);
    }
}

/// <summary>Music and effects; silent until the sound manager arrives.</summary>
public sealed class SoundManager : Manager;
