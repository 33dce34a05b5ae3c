using Lodix.Engine.Assets;
using Lodix.Engine.Core;

namespace Lodix.Engine.Rendering;

/// <summary>Draws its object with materials; <see cref="Material"/> gives the renderer its own copy on first use.</summary>
public class Renderer : Component
{
    [SerializeField] private Material?[] _sharedMaterials = [];
    private bool _ownsFirst;
    public bool enabled = true;

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (_sharedMaterials.Length == 0) _sharedMaterials = new Material?[1];
            _sharedMaterials[0] = value;
            _ownsFirst = false;
        }
    }

    /// <summary>This renderer's own copy of the first material (made on first use, so changes stay local).</summary>
    public Material? Material
    {
        get
        {
            if (SharedMaterial is not { } shared) return null;
            if (!_ownsFirst)
            {
                _sharedMaterials[0] = new Material(shared);
                _ownsFirst = true;
            }
            return _sharedMaterials[0];
        }
        set => SharedMaterial = value;
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = (Material?[])(value ?? []).Clone();
            _ownsFirst = false;
        }
    }
}

/// <summary>A renderer of a mesh; the engine keeps only its materials.</summary>
public sealed class MeshRenderer : Renderer;
