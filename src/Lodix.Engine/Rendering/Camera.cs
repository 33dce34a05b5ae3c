using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.Rendering;

/// <summary>A view onto the scene; UI canvases and scripts find cameras by tag.</summary>
public sealed class Camera : Behaviour
{
    public float depth;
    public bool orthographic = true;
    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main => FindObjectsOfType<Camera>().FirstOrDefault(c => c.Enabled && c.GameObject.CompareTag(Tags.MainCamera));
}
