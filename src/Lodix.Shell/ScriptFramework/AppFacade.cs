using Lodix.Engine.Core;

namespace ScriptFramework;

/// <summary>A component registered by name in the manager registry.</summary>
public abstract class Manager : Behaviour
{
    protected AppFacade facade => AppFacade.Instance;
}

/// <summary>The application's manager registry: builds the framework and starts the boot with the "StartUp" command.</summary>
public sealed class AppFacade : Facade
{
    private static AppFacade? s_instance;

    /// <summary>The one registry; built on first use and again after <see cref="Clear"/>.</summary>
    public static AppFacade Instance => s_instance ??= new AppFacade();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, () => new StartUpCommand());
    }

    /// <summary>Runs the start-up command once; it registers the managers.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Kept for callers that add a manager onto an object of their own (tests, tools).</summary>
    public T AddManager<T>(string typeName, GameObject host) where T : Manager, new()
    {
        if (GetManager<T>(typeName) is { } m) return m;
        var c = host.AddComponent<T>();
        m_Managers[typeName] = c;
        return c;
    }

    public void AddManager(string typeName, Manager manager) => m_Managers[typeName] = manager;

    private static readonly string[] s_startOrder =
    [
        ManagerName.Lua, ManagerName.Scene, ManagerName.Panel, ManagerName.Sound, ManagerName.Timer,
        ManagerName.Resource, ManagerName.ObjectPool, ManagerName.Game, ManagerName.Localization,
    ];

    /// <summary>Removes the managers of the start-up and drops this registry, so a restart builds a fresh one.</summary>
    public void Clear()
    {
        foreach (var name in s_startOrder) RemoveManager(name);
        m_Managers.Clear();
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
