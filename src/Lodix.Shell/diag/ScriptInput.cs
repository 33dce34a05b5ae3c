using Lodix.Engine;
using Lodix.Engine.Input;

/// <summary>Keyboard state for scripts (bound as "Input"): whether a key is held, or went down or up this frame.</summary>
public static class ScriptInput
{
    public static bool GetKey(KeyCode key) => EngineRuntime.Current.Input.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => EngineRuntime.Current.Input.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => EngineRuntime.Current.Input.GetKeyUp(key);
}
