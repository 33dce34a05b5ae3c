using System.Numerics;
using System.Runtime.CompilerServices;
using Lodix.Engine.Core;
using Lodix.Engine.Input;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>
/// The UI of one engine runtime: its input, text metrics, clipboard, canvases and touches. It reads input at the
/// start of every frame, runs the pointer events, and builds the draw list on request.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, UiSystem> s_systems = new();
    private readonly EngineRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private int _enableSerial;
    private UiDrawList? _cached;
    private UiDrawList? _spare;
    private readonly List<Canvas> _drawOrder = new();
    private readonly Action<Graphic> _numberGraphic;
    private int _depth;
    private (int Version, int Width, int Height, ITextMeasurer Measurer) _builtFrom;
    private int _framesSinceBuild;
    private int _builtFromAssets;
    private int _lastFrameSeen = -1;

    /// <summary>
    /// Frames a cached draw list serves at most before it is built again and compared: a safety net for a change
    /// made where nothing reports it (a field written directly from code), so it shows within a second at the latest.
    /// </summary>
    public const int RebuildAtLeastEveryFrames = 30;

    private UiSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        Touches = new TouchInput();
        Pointer = new PointerEventProcessor(this);
        _numberGraphic = g => g.Depth = _depth++;
        runtime.AddPhaseHandler(FramePhase.Input, BeginFrame);
        runtime.AddPhaseHandler(FramePhase.PointerEvents, () => Pointer.Process());
    }

    /// <summary>The UI of the running engine, made on first use.</summary>
    public static UiSystem Current => For(EngineRuntime.Current);

    public static UiSystem For(EngineRuntime runtime) => s_systems.GetValue(runtime, static r => new UiSystem(r));

    public EngineRuntime Runtime => _runtime;

    /// <summary>The engine's pointer and keys (fed by the backend, or by <see cref="UseSyntheticInput"/>).</summary>
    public InputState Input => _runtime.Input;

    private SyntheticInput? _synthetic;

    /// <summary>Drives the input from code from the next frame on (headless runs and tests).</summary>
    public SyntheticInput UseSyntheticInput() => _synthetic ??= new SyntheticInput();

    /// <summary>The pointer in UI space: screen pixels from the lower-left corner, y up.</summary>
    public Vector2 PointerPosition => ToUiSpace(Input.PointerPosition);

    /// <summary>A device position (top-left origin, y down) in UI space (lower-left origin, y up).</summary>
    public Vector2 ToUiSpace(Vector2 topLeftPosition) => new(topLeftPosition.X, _runtime.Screen.Height - topLeftPosition.Y);

    public ITextMeasurer TextMeasurer { get; set; } = new FallbackTextMeasurer();

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public TouchInput Touches { get; }

    internal PointerEventProcessor Pointer { get; }

    /// <summary>Raised at the start of every frame after input was read (the immediate-mode GUI listens).</summary>
    public event Action? FrameStarted;

    /// <summary>Canvases that draw on their own, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            var list = new List<Canvas>();
            FillCanvases(list);
            return list;
        }
    }

    private static readonly Comparison<Canvas> s_drawingOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableSerial.CompareTo(b.EnableSerial);

    private void FillCanvases(List<Canvas> list)
    {
        _canvases.RemoveAll(static c => c.IsDestroyed);
        list.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.DrawsSeparately) list.Add(c);
        list.Sort(s_drawingOrder);
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        canvas.EnableSerial = ++_enableSerial;
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private void BeginFrame()
    {
        _synthetic?.Feed(Input);
        Touches.Update(Input, PointerPosition);
        FrameStarted?.Invoke();
    }

    /// <summary>Lays out the root canvases for the current screen.</summary>
    public void UpdateCanvases()
    {
        FillCanvases(_drawOrder);
        foreach (var c in _drawOrder) c.UpdateRoot();
        CoverScreen.CoverAll();
    }

    /// <summary>How many times the draw list was really built (not served from the last build).</summary>
    public int BuildCount { get; private set; }

    /// <summary>Moves only when a build produced a draw list that differs from the one before it.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>
    /// The draw list of the current frame. It is built again only when something that is drawn may have changed
    /// (<see cref="SceneChanges"/>, the screen size, the text metrics), when forced, and at least every
    /// <see cref="RebuildAtLeastEveryFrames"/> frames; otherwise the last list serves. Two lists take turns, so a list
    /// stays valid until the build after the next one; copy items to keep them longer.
    /// </summary>
    public UiDrawList BuildDrawList(bool force = false)
    {
        var frame = _runtime.Time.FrameCount;
        if (frame != _lastFrameSeen)
        {
            _lastFrameSeen = frame;
            _framesSinceBuild++;
        }
        var key = (SceneChanges.Version, _runtime.Screen.Width, _runtime.Screen.Height, TextMeasurer);
        if (!force && _cached is not null && key.Equals(_builtFrom) && _framesSinceBuild < RebuildAtLeastEveryFrames) return _cached;
        UpdateCanvases();
        var list = _spare ?? new UiDrawList();
        list.Items.Clear();
        var previous = _cached;
        _spare = previous;
        var ctx = list.BuildContext ??= new UiDrawContext(list, TextMeasurer, _runtime.Screen.Height);
        ctx.Restart(TextMeasurer, _runtime.Screen.Height);
        _depth = 0;
        foreach (var canvas in _drawOrder)
            Walk(canvas.Transform, canvas.Transform, ctx, new WalkState(null, 1f, true, true), _numberGraphic, populate: true);
        _cached = list;
        BuildCount++;
        if (previous is null || SceneChanges.AssetVersion != _builtFromAssets || !list.SameAs(previous)) ContentVersion++;
        _builtFromAssets = SceneChanges.AssetVersion;
        // Laying out may itself have moved the counter: what was built reflects everything up to now.
        _builtFrom = (SceneChanges.Version, _runtime.Screen.Width, _runtime.Screen.Height, TextMeasurer);
        _framesSinceBuild = 0;
        return list;
    }

    /// <summary>Graphics the pointer can hit at a screen point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        UpdateCanvases();
        var hits = new List<Graphic>();
        var ctx = new UiDrawContext(new UiDrawList(), TextMeasurer, _runtime.Screen.Height);
        var flipped = new Vector2(screenPoint.X, _runtime.Screen.Height - screenPoint.Y);
        foreach (var canvas in Canvases)
            Walk(canvas.Transform, canvas.Transform, ctx, new WalkState(null, 1f, true, true), g =>
            {
                if (!g.raycastTarget || (ctx.Clip is { } clip && !clip.Contains(flipped))) return;
                if (g.Raycast(screenPoint)) hits.Add(g);
            }, populate: false);
        hits.Reverse();
        return hits;
    }

    /// <summary>The topmost hit graphic at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var all = RaycastAll(screenPoint);
        return all.Count > 0 ? all[0] : null;
    }

    private readonly record struct WalkState(Rect? Clip, float Alpha, bool Interactable, bool BlocksRaycasts);

    private static void Walk(Transform t, Transform start, UiDrawContext ctx, WalkState state, Action<Graphic> onGraphic, bool populate)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        if (!ReferenceEquals(t, start) && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            state = group.ignoreParentGroups
                ? state with { Alpha = group.Alpha, Interactable = group.interactable, BlocksRaycasts = group.blocksRaycasts }
                : state with { Alpha = state.Alpha * group.Alpha, Interactable = state.Interactable && group.interactable, BlocksRaycasts = state.BlocksRaycasts && group.blocksRaycasts };
        }
        ctx.Clip = state.Clip;
        ctx.Alpha = state.Alpha;
        var mask = go.GetComponent<Mask>();
        var hideOwnGraphic = mask is { IsActiveAndEnabled: true, showMaskGraphic: false };
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not Behaviour { IsActiveAndEnabled: true } b) continue;
            if (b is Graphic g)
            {
                if (populate)
                {
                    onGraphic(g);
                    if (!hideOwnGraphic) g.Populate(ctx);
                }
                else if (state.BlocksRaycasts) onGraphic(g);
            }
            else if (populate && b is IUiDrawable d) d.Populate(ctx);
        }
        if (t.ChildCount == 0) return;
        var clipsChildren = (mask is { IsActiveAndEnabled: true }) || go.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true };
        if (clipsChildren && t is RectTransform rt)
        {
            var r = ctx.ToScreen(rt.WorldRect);
            state = state with { Clip = state.Clip is { } c0 ? Intersect(c0, r) : r };
        }
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), start, ctx, state, onGraphic, populate);
    }

    /// <summary>Whether the canvas groups above an object let its widgets react.</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is { IsActiveAndEnabled: true })
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.XMin, b.XMin);
        var y0 = MathF.Max(a.YMin, b.YMin);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
