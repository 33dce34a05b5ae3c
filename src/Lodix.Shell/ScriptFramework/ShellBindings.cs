/*
 * Supplies the script host with the .NET types to expose to Lua and with the steps to run on a Lua
 * state once those types are bound. Nothing is bound by the lists themselves: a host has to walk
 * the type list first and then invoke the setup actions in order, because the last action writes
 * into a class table that binding must already have created. The boot's types are kept apart and
 * are merged into a caller's list on request. Both public lists are static and mutable, so a
 * change to either is seen by all later readers in the process.
 */
using System.Numerics;
using Lodix.Engine;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.Tweening;
using Lodix.Scripting;

namespace ScriptFramework;

/// <summary>The classes scripts can reach; other subsystems add theirs before the script host starts.</summary>
public static class ShellBindings
{
    /// <summary>
    /// The readonly modifier fixes only the reference, so entries can still be appended. QConsole
    /// has to stay listed: the setup script below uses its table by that global name, and rawset
    /// raises an error when given nil.
    /// </summary>
    public static readonly List<Type> Types =
    [
        typeof(EngineObject), typeof(GameObject), typeof(Component), typeof(Behaviour), typeof(Transform),
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Rect),
        typeof(Time), typeof(Application), typeof(Screen), typeof(Prefs),
        typeof(Const), typeof(Language), typeof(ManagerName), typeof(NotiConst), typeof(LuaConst), typeof(GameDebug), typeof(Util),
        typeof(Manager), typeof(LuaManager), typeof(LuaHelper), typeof(CSFrameMessager), typeof(NotiData), typeof(CoroutineComponent),
        typeof(CrossPlatform), typeof(IosCrossPlatform), typeof(CrossPlatformInterface), typeof(CrossPlatformDefine), typeof(AccountBean), typeof(AccountLogMask), typeof(StringHelper),
        typeof(Texture2D), typeof(LuaHttpMediator), typeof(SpawnManager), typeof(UISpawnManager), typeof(ObjectPool),
        typeof(SoundManager), typeof(EventUtil), typeof(DragDelegate), typeof(TouchBehaviour), typeof(ColliderTriggerEventLuaCallBack),
        typeof(Lodix.Engine.Bundles.AssetBundle), typeof(ResourceManager), typeof(AssetBundleInfo),
        typeof(PanelManager), typeof(SceneManager), typeof(LuaBehaviour), typeof(LuaRefProperty), typeof(LuaRefList), typeof(LuaRefValue),
        typeof(GameCenter), typeof(com.kestrel.net.HallProtocol), typeof(com.kestrel.net.RoomProtocol), typeof(com.kestrel.net.HallConnectAction),
        typeof(AndroidCrossPlatform), typeof(Lodix.Engine.UI.Text),
        typeof(TweenUtil), typeof(Tween), typeof(Sequence), typeof(Ease), typeof(LoopType), typeof(PathType), typeof(PathMode), typeof(RotateMode),
        typeof(LocalizationManager), typeof(Lodix.Engine.Localization.LanguageSource), typeof(Lodix.Engine.Localization.SetLanguage),
        typeof(Lodix.Engine.Localization.Localize), typeof(LocalizeParam), typeof(QXSource),
        typeof(ButtonAnimation), typeof(ImageGray), typeof(SpriteSwitch), typeof(Lodix.Engine.Rendering.Camera), typeof(QConsole),
        typeof(Lodix.Engine.Input.KeyCode), typeof(Lodix.Engine.UI.CanvasGroup),
    ];

    // The boot's own classes, bound once the managers start.
    private static readonly Type[] s_startUp =
    [
        typeof(GameManager), typeof(SceneManager), typeof(PanelManager), typeof(ResourceManager), typeof(SoundManager),
        typeof(TimerManager), typeof(ObjectPoolManager), typeof(LocalizationManager), typeof(LoadScene), typeof(LogoScene),
        typeof(ServerCheck), typeof(InstallGame), typeof(Lodix.Engine.UI.Text), typeof(Lodix.Engine.UI.Image),
    ];

    /// <summary>Adds the boot's classes to <paramref name="types"/> (those not listed yet, in their order).</summary>
    public static void AddStartUpTypes(List<Type> types)
    {
        // The Contains test makes a repeated call harmless and keeps a type from being listed
        // twice. Starting from the list above as declared, six of the fourteen boot types, such as
        // SceneManager and Text, are already present, so eight are appended.
        foreach (var t in s_startUp)
            if (!types.Contains(t)) types.Add(t);
    }

    /// <summary>Script-side helpers installed right after the classes are bound.</summary>
    public static readonly List<Action<LuaState>> Setup =
    [
        SoundManager.InstallScriptCallbacks,
        lua =>
        {
            // Nested classes live in their outer class table, written raw so its member guard is not asked.
            lua.Register(typeof(ScriptInput), "Input");
            // This global name is only a temporary handle and must match the one read in the
            // script below.
            lua.Register(typeof(QConsole.OnUpdateCallback), "QConsoleOnUpdateCallback");
            lua.Register(typeof(QConsole.OnGUICallback), "QConsoleOnGUICallback");
            // Each line stores the class in QConsole before clearing its global; the table's own
            // reference keeps the class reachable, so scripts use QConsole.OnUpdateCallback.
            // Reversing the two steps would store nil.
            lua.DoString("""
                rawset(QConsole, "OnUpdateCallback", QConsoleOnUpdateCallback) QConsoleOnUpdateCallback = nil
                rawset(QConsole, "OnGUICallback", QConsoleOnGUICallback) QConsoleOnGUICallback = nil
                """, "QConsole");
        },
    ];
}
