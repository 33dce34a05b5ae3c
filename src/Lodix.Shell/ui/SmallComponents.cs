using System.Numerics;
using Lodix.Engine;
using Lodix.Engine.Core;

/// <summary>Spins its object around the vertical axis at 100 degrees per second.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += 100f * Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}

/// <summary>Binds the materials under its object to the registered shaders of their names, as it starts.</summary>
public sealed class ShaderReset : Behaviour
{
    protected override void Start() => Util.ResetShader(GameObject);
}

/// <summary>Keeps its object across scene changes.</summary>
public sealed class DontDestroy : Behaviour
{
    protected override void Awake() => DontDestroyOnLoad(GameObject);
}
