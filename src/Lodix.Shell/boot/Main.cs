using Lodix.Engine.Core;
using ScriptFramework;

/// <summary>The component on the first scene's "Main" object: starts the manager registry.</summary>
public sealed class Main : Behaviour
{
    // Editor switches kept for scenes that set them; the shell reads Const instead.
    public bool DebugMode;
    public bool isCheck;
    public int DebugAppID;
    public int SkinType;
    public Language Lan;

    protected override void Start() => AppFacade.Instance.StartUp();
}
