using Lodix.Engine;
using Lodix.Engine.Bundles;
using Lodix.Engine.Scenes;
using Lodix.Scripting;
using Lodix.Scripting.Binding;

namespace ScriptFramework;

/// <summary>Switches whole scenes stored in asset bundles.</summary>
public sealed class SceneManager : Manager
{
    public string curSceneABName = "";

    /// <summary>Loads the scene bundle and switches scene (mode 0 replaces, 1 adds).</summary>
    public void CreateScene(string name, int mode) => CreateScene(name, mode, null, null);

    /// <summary>As the two-argument form, then calls <paramref name="func"/>(args…, scene path).</summary>
    public void CreateScene(string name, int mode, LuaFunction? func, object?[]? args = null) =>
        Load(name, mode, path =>
        {
            if (func == null) return;
            try
            {
                func.Call([.. args ?? [], path]);
            }
            finally
            {
                func.Dispose();
            }
        });

    /// <summary>As the two-argument form, then tells the shell the scene path.</summary>
    [ScriptHidden]
    public void CreateScene(string name, int mode, Action<string>? func) => Load(name, mode, func);

    /// <summary>The lower-cased bundle name of the last scene loaded here.</summary>
    public string CurSceneName() => curSceneABName;

    private void Load(string name, int mode, Action<string>? done)
    {
        var abName = name.ToLowerInvariant();
        var res = facade.GetManager<ResourceManager>(ManagerName.Resource);
        res?.LoadAssetBundle(abName, results =>
        {
            if (results.FirstOrDefault() is not AssetBundle bundle || bundle.GetAllScenePaths().FirstOrDefault() is not { } path) return;
            EngineRuntime.Current.Scenes.LoadScene(path, mode == 0 ? LoadSceneMode.Single : LoadSceneMode.Additive);
            curSceneABName = abName;
            done?.Invoke(path);
        });
    }
}
