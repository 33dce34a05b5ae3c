using Lodix.Engine;
using Lodix.Engine.Bundles;

namespace ScriptFramework;

public sealed partial class ResourceManager
{
    // Bundle loads still on their way. A clear (a restart, the boot's re-initialisation) cannot stop them, and one that
    // lands afterwards would stay loaded with no owner, so the next load of that bundle would be refused as a duplicate.
    private readonly List<AssetBundleCreateRequest> m_BundleRequests = new();

    /// <summary>Disowned loads that have not landed yet.</summary>
    internal int m_DisownedLoads;

    /// <summary>Starts a bundle load that <see cref="ClearAll"/> can disown.</summary>
    private AssetBundleCreateRequest RequestBundle(string url)
    {
        var request = AssetBundle.LoadFromWebRequestAsync(url);
        m_BundleRequests.Add(request);
        return request;
    }

    /// <summary>After the load is done: true when it is still ours, false when a clear disowned it (its bundle is then unloaded).</summary>
    private bool Collect(AssetBundleCreateRequest request) => m_BundleRequests.Remove(request);

    /// <summary>False once a clear has disowned the load.</summary>
    private bool Owns(AssetBundleCreateRequest request) => m_BundleRequests.Contains(request);

    /// <summary>Every load still on its way unloads its bundle as soon as it lands.</summary>
    private void DisownBundleRequests()
    {
        foreach (var request in m_BundleRequests)
        {
            m_DisownedLoads++;
            UnloadWhenDone(request, EngineRuntime.Current.Dispatcher);
        }
        m_BundleRequests.Clear();
    }

    private void UnloadWhenDone(AssetBundleCreateRequest request, Lodix.Engine.Threading.MainThreadDispatcher dispatcher)
    {
        // Reading the bundle before the load is done would force it; look again each frame instead.
        if (!request.IsDone)
        {
            dispatcher.Enqueue(() => UnloadWhenDone(request, dispatcher));
            return;
        }
        request.AssetBundle?.Unload(true);
        m_DisownedLoads--;
    }
}
