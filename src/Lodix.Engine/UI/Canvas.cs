using System.Numerics;
using Lodix.Engine.Core;

namespace Lodix.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a drawn UI tree, covering the screen. Canvases draw by <see cref="SortingOrder"/> (then in the
/// order they were enabled); a nested canvas with <see cref="OverrideSorting"/> draws on its own, unclipped.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private int _sortingOrder;
    [SerializeField] private bool _overrideSorting;
    [SerializeField] private float _scaleFactor = 1f;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    internal int EnableSerial;

    public int SortingOrder { get => _sortingOrder; set => SceneChanges.Set(ref _sortingOrder, value); }

    public bool OverrideSorting { get => _overrideSorting; set => SceneChanges.Set(ref _overrideSorting, value); }

    /// <summary>UI pixels to screen pixels; a canvas scaler sets it.</summary>
    public float ScaleFactor { get => _scaleFactor; set => SceneChanges.Set(ref _scaleFactor, value > 0 ? value : 1f); }

    /// <summary>A root canvas, or a nested one drawn on its own.</summary>
    public bool IsRootCanvas => Transform.Parent is null || Transform.Parent.GetComponentInParentOf<Canvas>() is null;

    public bool DrawsSeparately => IsRootCanvas || _overrideSorting;

    public RectTransform RectTransform => UiUtil.EnsureRect(GameObject);

    /// <summary>The root canvas above (or this one).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } p) c = p;
            return c;
        }
    }

    protected internal override void OnEnable()
    {
        UiSystem.Current.Register(this);
        UpdateRoot();
    }

    protected internal override void OnDisable() => UiSystem.Current.Unregister(this);

    /// <summary>Covers the screen: a root canvas is sized to the screen divided by the scale factor.</summary>
    internal void UpdateRoot()
    {
        if (!IsRootCanvas) return;
        var scaler = GetComponent<CanvasScaler>();
        scaler?.Apply(this);
        var screen = EngineRuntime.Current.Screen;
        var rt = RectTransform;
        // A fitting scaler keeps the design area itself, centred with bars around it; otherwise the canvas covers the screen.
        var size = scaler is { Fits: true } ? scaler.referenceResolution : new Vector2(screen.Width / _scaleFactor, screen.Height / _scaleFactor);
        if (rt.SizeDelta != size || rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), rt.AnchoredPosition, size);
        var pos = new Vector3(screen.Width / 2f, screen.Height / 2f, 0);
        if (rt.LocalPosition != pos) rt.LocalPosition = pos;
        var scale = new Vector3(_scaleFactor, _scaleFactor, 1);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }
}

public enum ScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,
    Expand,
    Shrink,
    /// <summary>
    /// The whole reference area shows at the largest scale that fits, centred, with bars beside or above and below
    /// it (a <see cref="CoverScreen"/> backdrop fills them); the canvas keeps the reference size.
    /// </summary>
    Fit,
}

/// <summary>Scales a canvas so a design made at the reference resolution fits the screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1136, 640);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;

    /// <summary>The scale for a screen size.</summary>
    public float ScaleFor(float width, float height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return scaleFactor;
        var sx = width / referenceResolution.X;
        var sy = height / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand or ScreenMatchMode.Fit => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(matchWidthOrHeight, 0, 1))),
        };
    }

    /// <summary>True when the canvas is the reference area fitted into the screen.</summary>
    public bool Fits => screenMatchMode == ScreenMatchMode.Fit && uiScaleMode == ScaleMode.ScaleWithScreenSize
        && referenceResolution.X > 0 && referenceResolution.Y > 0 && (IsActiveAndEnabled || !Awoken);

    /// <summary>
    /// Where a point of a fitted reference area (pixels from its top-left corner) lies on a screen of the given
    /// size (pixels from the screen's top-left corner): the reference area at the largest scale that fits, centred.
    /// </summary>
    public static Vector2 FitToScreen(Vector2 designPoint, Vector2 reference, float screenWidth, float screenHeight)
    {
        var scale = MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
        var offset = (new Vector2(screenWidth, screenHeight) - reference * scale) / 2;
        return offset + designPoint * scale;
    }

    internal void Apply(Canvas canvas)
    {
        if (!IsActiveAndEnabled && Awoken) return;
        var screen = EngineRuntime.Current.Screen;
        canvas.ScaleFactor = ScaleFor(screen.Width, screen.Height);
    }
}

/// <summary>
/// Sizes its rectangle to the whole screen whatever its parent's rectangle, at every layout: a backdrop that also
/// fills the bars beside a fitted canvas.
/// </summary>
public sealed class CoverScreen : Behaviour
{
    private static readonly List<CoverScreen> s_enabled = new();

    protected internal override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        Cover();
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Lays out every enabled cover for the current screen; the UI calls it after the root canvases.</summary>
    internal static void CoverAll()
    {
        for (var i = s_enabled.Count - 1; i >= 0; i--)
        {
            var c = s_enabled[i];
            if (c.IsDestroyed) s_enabled.RemoveAt(i);
            else if (c.IsActiveAndEnabled) c.Cover();
        }
    }

    private void Cover()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var screen = EngineRuntime.Current.Screen;
        var p = parent.WorldRect;
        var scale = parent.LossyScale;
        if (scale.X == 0 || scale.Y == 0) return;
        var s = new Vector2(scale.X, scale.Y);
        var offsetMin = (Vector2.Zero - new Vector2(p.XMin, p.YMin)) / s;
        var offsetMax = (new Vector2(screen.Width, screen.Height) - new Vector2(p.XMax, p.YMax)) / s;
        rt.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), (offsetMin + offsetMax) / 2, offsetMax - offsetMin);
    }
}

/// <summary>Fades, disables or lets clicks through a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float _alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float Alpha { get => _alpha; set => SceneChanges.Set(ref _alpha, Math.Clamp(value, 0f, 1f)); }
}

/// <summary>Clips the drawing and the pointer hits of its subtree to its rectangle.</summary>
public sealed class RectMask2D : Behaviour
{
}

/// <summary>Clips its subtree to its rectangle (by scissor); the graphic of its own object shows unless hidden.</summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;
}

internal static class UiUtil
{
    public static RectTransform EnsureRect(GameObject go) =>
        go.Transform as RectTransform ?? go.AddComponent<RectTransform>();

    public static T? GetComponentInParentOf<T>(this Transform t) where T : class => t.GameObject.GetComponentInParent<T>();
}
