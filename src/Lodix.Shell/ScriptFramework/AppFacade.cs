using Lodix.Engine.Core;

namespace ScriptFramework;

/// <summary>A component registered by name in the manager registry.</summary>
public abstract class Manager : Behaviour
{
    protected AppFacade facade => AppFacade.Instance;
}

/// <summary>The manager registry: managers by name.</summary>
public sealed class AppFacade
{
    private readonly Dictionary<string, Manager> _managers = new();

    public static AppFacade Instance { get; private set; } = new();

    public T AddManager<T>(string typeName, GameObject host) where T : Manager, new()
    {
        if (_managers.TryGetValue(typeName, out var m) && EngineObject.IsAlive(m)) return (T)m;
        var c = host.AddComponent<T>();
        _managers[typeName] = c;
        return c;
    }

    public void AddManager(string typeName, Manager manager) => _managers[typeName] = manager;

    public T? GetManager<T>(string typeName) where T : Manager =>
        _managers.TryGetValue(typeName, out var m) && EngineObject.IsAlive(m) ? m as T : null;

    public Manager? GetManager(string typeName) => GetManager<Manager>(typeName);

    public void RemoveManager(string typeName)
    {
        if (_managers.Remove(typeName, out var m)) EngineObject.Destroy(m);
    }

    /// <summary>Forgets every manager (restart).</summary>
    public void Clear() => _managers.Clear();
}
