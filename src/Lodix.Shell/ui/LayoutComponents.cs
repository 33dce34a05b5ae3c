using System.Numerics;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;
using Lodix.Engine.UI;

/// <summary>Sizes a graphic to its picture once, when it starts.</summary>
public sealed class AutoNativeSize : Behaviour
{
    public Graphic? image;

    public void Reset() => image ??= GetComponent<Graphic>();

    protected override void Start()
    {
        Reset();
        image?.SetNativeSize();
    }
}

/// <summary>Keeps a panel inside the screen's safe area (notches, rounded corners), following changes every frame.</summary>
public sealed class SetCanvasBounds : Behaviour
{
    public RectTransform? panel;
    public Rect lastSafeArea;

    public void Reset() => panel ??= GetComponent<RectTransform>();

    protected override void Update()
    {
        var area = CrossPlatformInterface.platform.GetSafeArea();
        if (area != lastSafeArea) ApplySafeArea(area);
    }

    private void ApplySafeArea(Rect area)
    {
        Reset();
        float w = Screen.Width, h = Screen.Height;
        if (panel is null || w <= 0 || h <= 0) return;
        panel.AnchorMin = new Vector2(area.X / w, area.Y / h);
        panel.AnchorMax = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
        lastSafeArea = area;
    }
}

/// <summary>Shrinks particle effects on screens narrower than the design so they keep their look.</summary>
public sealed class UIParticleExtend : Behaviour
{
    [Serializable]
    public sealed class ScaleData
    {
        public Transform? transform;
        public Vector3 beginScale = Vector3.One;
    }

    public List<ScaleData> scaleDatas = new();
    public float designWidth;
    public float designHeight;

    protected override void Awake()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            scaleDatas.Add(new ScaleData { transform = ps.Transform, beginScale = ps.Transform.LocalScale });
        if (FindObjectOfType<CanvasScaler>() is { } scaler)
        {
            designWidth = scaler.referenceResolution.X;
            designHeight = scaler.referenceResolution.Y;
        }
    }

    protected override void Start()
    {
        if (designWidth == 0 || designHeight == 0)
        {
            designWidth = 1136;
            designHeight = 640;
        }
        var design = designWidth / designHeight;
        var screen = (float)Screen.Width / Screen.Height;
        var factor = design > screen ? screen / design : 1f;
        foreach (var d in scaleDatas)
            if (d.transform is { } t && IsAlive(t)) t.LocalScale = d.beginScale * factor;
    }
}
