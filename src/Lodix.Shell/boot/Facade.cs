using Lodix.Engine.Core;

namespace ScriptFramework;

/// <summary>A command the registry runs by name.</summary>
public interface ICommand
{
    void Execute(object? message);
}

/// <summary>Commands by name: each send creates the registered command and runs it.</summary>
public sealed class Controller
{
    private readonly Dictionary<string, Func<ICommand>> _commands = new(StringComparer.Ordinal);

    public void RegisterCommand(string name, Func<ICommand> create) => _commands[name] = create;

    public void RemoveCommand(string name) => _commands.Remove(name);

    public bool HasCommand(string name) => _commands.ContainsKey(name);

    public void ExecuteCommand(string name, object? body)
    {
        if (_commands.TryGetValue(name, out var create)) create().Execute(body);
    }
}

/// <summary>The registry base: managers by name on the "Main" object, and a command dispatcher.</summary>
public abstract class Facade
{
    protected readonly Dictionary<string, Manager> m_Managers = new(StringComparer.Ordinal);
    protected Controller? m_controller;
    private GameObject? m_GameManager;

    protected Facade() => InitFramework();

    /// <summary>Creates the command dispatcher; subclasses register their commands after calling this.</summary>
    protected virtual void InitFramework() => m_controller = new Controller();

    /// <summary>The "Main" object of the first scene, where every manager lives; found on first use.</summary>
    public GameObject AppGameManager
    {
        get
        {
            if (!EngineObject.IsAlive(m_GameManager)) m_GameManager = GameObject.Find("Main");
            return m_GameManager ?? throw new InvalidOperationException("the first scene has no object named \"Main\"");
        }
    }

    public void RegisterCommand(string name, Func<ICommand> create) => m_controller!.RegisterCommand(name, create);

    public void RemoveMultiCommand(params string[] names)
    {
        foreach (var n in names) m_controller!.RemoveCommand(n);
    }

    public bool HasCommand(string name) => m_controller!.HasCommand(name);

    public void SendMessageCommand(string name, object? body = null) => m_controller!.ExecuteCommand(name, body);

    /// <summary>The registered manager of that name, else a new component of type T on "Main", registered.</summary>
    public T AddManager<T>(string typeName) where T : Manager, new()
    {
        if (m_Managers.TryGetValue(typeName, out var m) && EngineObject.IsAlive(m)) return (T)m;
        var c = AppGameManager.AddComponent<T>();
        m_Managers[typeName] = c;
        return c;
    }

    public T? GetManager<T>(string typeName) where T : Manager =>
        m_Managers.TryGetValue(typeName, out var m) && EngineObject.IsAlive(m) ? m as T : null;

    public Manager? GetManager(string typeName) => GetManager<Manager>(typeName);

    public void RemoveManager(string typeName)
    {
        if (m_Managers.Remove(typeName, out var m)) EngineObject.Destroy(m);
    }
}
