using System.Collections.Concurrent;
using Lodix.Engine;
using Lodix.Engine.Platform;
using Lodix.Engine.Preferences;
using Lodix.Engine.Threading;

namespace Lodix.Client;

/// <summary>
/// Opens the preference store on a pool thread while the window starts; the engine gets it in <see cref="HandTo"/>,
/// with the warnings the opening gave (a file moved aside) written to its log then. A failure to open is thrown there.
/// </summary>
internal sealed class PreferencesAhead : IDisposable
{
    private readonly ConcurrentQueue<string> _warnings = new();
    private readonly Prefetched<PreferenceStore> _store;
    private bool _handed;

    public PreferencesAhead(AppEnvironment environment)
    {
        var path = Path.Combine(environment.PersistentDataPath, "preferences.db");
        _store = new Prefetched<PreferenceStore>(() => PreferenceStore.OpenOrReset(path, _warnings.Enqueue));
    }

    public void HandTo(EngineRuntime runtime)
    {
        var store = _store.Value;
        while (_warnings.TryDequeue(out var warning)) runtime.Log.Warning(warning);
        runtime.Preferences = store;
        _handed = true;
    }

    /// <summary>Closes the store when the start ended before the engine took it.</summary>
    public void Dispose()
    {
        if (_handed) return;
        _handed = true;
        try
        {
            _store.Value.Dispose();
        }
        catch (Exception)
        {
            // It never opened: nothing to close, and the start already reports why it ended.
        }
    }
}
