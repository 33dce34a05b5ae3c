using System.Numerics;
using Lodix.Engine;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Scripting;

namespace ScriptFramework;

/// <summary>The classes scripts can reach; other subsystems add theirs before the script host starts.</summary>
public static class ShellBindings
{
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
    ];

    /// <summary>Script-side helpers installed right after the classes are bound.</summary>
    public static readonly List<Action<LuaState>> Setup = [SoundManager.InstallScriptCallbacks];
}
