using System.Numerics;
using Lodix.Engine.Assets;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>Something a canvas draws: components implementing it add their pieces to the frame's draw list.</summary>
public interface IUiDrawable
{
    void Populate(UiDrawContext context);
}

/// <summary>Base of the drawn UI elements: colour, pointer hits and material.</summary>
public abstract class Graphic : Behaviour, IUiDrawable
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private Material? _material;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget = true;

    public Color Color { get => _color; set => SceneChanges.Set(ref _color, value); }

    /// <summary>The material, or null for the default UI material.</summary>
    public Material? Material { get => _material; set { _material = value; SceneChanges.Mark(); } }

    /// <summary>Multiplies the colour while drawing; selectables set it for their transitions.</summary>
    public Color Tint { get => _tint; set => SceneChanges.Set(ref _tint, value); }

    private Color _tint = Color.White;

    public RectTransform RectTransform => UiUtil.EnsureRect(GameObject);

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The texture drawn, when there is one.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Position in the last built draw order (higher is on top).</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Sets the colour transition target; the change is immediate.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) =>
        Tint = useAlpha ? target : target with { A = Tint.A };

    /// <summary>Resizes to the picture's own size.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>Whether a screen point hits this graphic (its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    protected internal override void OnEnable() => UiUtil.EnsureRect(GameObject);

    public abstract void Populate(UiDrawContext context);

    /// <summary>Colour to draw with: colour × tint × group alpha × material colour (except the grey shader).</summary>
    protected Color DrawColor(UiDrawContext context)
    {
        var c = _color * Tint;
        if (_material is not null && _material.Shader.Name != ShaderRegistry.UiDefaultGray) c *= _material.Color;
        c = c with { A = c.A * context.Alpha };
        // A shadow copy keeps the shape and the fading of what casts it, in its own colour.
        return _effectColor is { } e ? e with { A = e.A * c.A } : c;
    }

    private Color? _effectColor;

    /// <summary>While set, everything drawn is a shadow copy in this colour.</summary>
    protected Color? EffectColor { get => _effectColor; set => _effectColor = value; }

    /// <summary>The grey shader draws in grey when its material colour is black and normally when it is white.</summary>
    protected bool IsGray =>
        _material is not null && _material.Shader.Name == ShaderRegistry.UiDefaultGray
        && _material.Color.R + _material.Color.G + _material.Color.B < 1.5f;

    /// <summary>Adds a quad of a local rectangle with a texture region (pixels, top-left origin).</summary>
    protected void AddQuad(UiDrawContext context, Texture2D? texture, Rect local, Rect source) =>
        context.AddQuad(this, RectTransform, texture, local, source, DrawColor(context), IsGray, _material);
}
