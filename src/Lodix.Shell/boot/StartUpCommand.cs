using Lodix.Engine.Core;

namespace ScriptFramework;

/// <summary>The application's view component on "GlobalGenerator": marks that the framework is running there.</summary>
public sealed class AppView : Behaviour;

/// <summary>Registers the nine managers in their fixed order; adding the game manager starts the boot.</summary>
public sealed class StartUpCommand : ICommand
{
    public void Execute(object? message)
    {
        if (GameObject.Find("GlobalGenerator") is { } generator && generator.GetComponent<AppView>() == null) generator.AddComponent<AppView>();
        // Scripts reach the managers through the registry getters; the script host binds what is listed when it starts.
        ShellBindings.AddStartUpTypes(ShellBindings.Types);
        var f = AppFacade.Instance;
        f.AddManager<LuaManager>(ManagerName.Lua);
        f.AddManager<SceneManager>(ManagerName.Scene);
        f.AddManager<PanelManager>(ManagerName.Panel);
        f.AddManager<SoundManager>(ManagerName.Sound);
        f.AddManager<TimerManager>(ManagerName.Timer);
        f.AddManager<ResourceManager>(ManagerName.Resource);
        f.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        f.AddManager<GameManager>(ManagerName.Game);
        f.AddManager<LocalizationManager>(ManagerName.Localization);
    }
}
