/*
 * Keeps shaders in a process-wide table by name and gives materials a shader plus colours, numbers
 * and textures keyed by property name. Shader objects are created through the registry, so code
 * asking for the same name shares one object until it is destroyed. Warm-up here only raises
 * counters, whether for the whole table or for one collection's list. Material setters write to a
 * dictionary or field and then mark the scene as changed.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.Assets;

/// <summary>A named way of drawing; the backend maps names to its own effects.</summary>
public sealed class Shader : EngineObject
{
    internal Shader(string name) => Name = name;

    public int WarmUpCount { get; internal set; }

    public bool IsSupported => true;

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Find(name);
}

/// <summary>Shaders known by name. "UI/Default" and "UI/DefaultGray" always exist.</summary>
public static class ShaderRegistry
{
    public const string UiDefault = "UI/Default";
    public const string UiDefaultGray = "UI/DefaultGray";

    /// <summary>
    /// Guarded by s_gate. Keys are case-sensitive, and a destroyed shader keeps its entry until
    /// Register replaces it.
    /// </summary>
    private static readonly Dictionary<string, Shader> s_shaders = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    static ShaderRegistry()
    {
        Register(UiDefault);
        Register(UiDefaultGray);
    }

    /// <summary>How many times warm-up calls ran, for diagnostics and tests.</summary>
    public static int WarmUpCalls { get; private set; }

    /// <summary>
    /// Returns the live shader already under this name, so repeated calls are harmless. After a
    /// shader is destroyed the next call stores a new object, while holders of the old one keep the
    /// destroyed one.
    /// </summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_gate)
        {
            if (!s_shaders.TryGetValue(name, out var shader) || shader.IsDestroyed) s_shaders[name] = shader = new Shader(name);
            return shader;
        }
    }

    public static Shader? Find(string name)
    {
        lock (s_gate) return s_shaders.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;
    }

    /// <summary>Prepares every registered shader.</summary>
    public static void WarmupAllShaders()
    {
        lock (s_gate)
        {
            WarmUpCalls++;
            foreach (var s in s_shaders.Values) s.WarmUpCount++;
        }
    }

    /// <summary>
    /// Raises WarmUpCalls once per call but WarmUpCount once per list entry: a list naming one
    /// shader twice adds 1 and 2.
    /// </summary>
    internal static void WarmUp(IEnumerable<Shader> shaders)
    {
        lock (s_gate)
        {
            WarmUpCalls++;
            foreach (var s in shaders) s.WarmUpCount++;
        }
    }
}

/// <summary>A list of shaders to prepare before they are first drawn.</summary>
public sealed class ShaderVariantCollection : EngineObject
{
    private readonly List<Shader> _shaders = new();

    /// <summary>
    /// Names not yet known are registered here, so the list holds no nulls; a null or empty name
    /// throws. Repeated names stay as repeated entries.
    /// </summary>
    public ShaderVariantCollection(IEnumerable<string> shaderNames, string name = "")
    {
        Name = name;
        foreach (var n in shaderNames) _shaders.Add(ShaderRegistry.Register(n));
    }

    public IReadOnlyList<Shader> Shaders => _shaders;

    public bool IsWarmedUp { get; private set; }

    public void WarmUp()
    {
        ShaderRegistry.WarmUp(_shaders);
        IsWarmedUp = true;
    }
}

/// <summary>A shader with its colour, numbers and textures by property name ("_MainTex", "_Color").</summary>
public sealed class Material : EngineObject
{
    public const string MainTexture = "_MainTex";
    public const string ColorProperty = "_Color";

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(Shader shader, string name = "")
    {
        // Assigning through the property also marks the scene as changed, which covers the direct
        // dictionary writes in both constructors.
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name.Length > 0 ? name : shader.Name;
        _colors[ColorProperty] = Color.White;
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source) : this(source.Shader, source.Name)
    {
        // The chained constructor has already set "_Color" to white, so the source's colours must
        // be copied after it. Textures are shared with the source, not duplicated.
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._floats) _floats[k] = v;
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            SceneChanges.Mark();
        }
    }

    private Shader _shader = null!;

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTex
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    /// <summary>
    /// True once a key was set, even to a null texture: after SetTexture("_MainTex", null) this is
    /// true while MainTex is null.
    /// </summary>
    public bool HasProperty(string name) => _textures.ContainsKey(name) || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>
    /// A destroyed texture reads as null although its entry remains.
    /// </summary>
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) && IsAlive(t) ? t : null;

    public void SetTexture(string name, Texture2D? texture)
    {
        _textures[name] = texture;
        SceneChanges.Mark();
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color color)
    {
        _colors[name] = color;
        SceneChanges.Mark();
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        SceneChanges.Mark();
    }

    /// <summary>
    /// Live views, not snapshots. Texture values may be null or destroyed here, unlike those from
    /// GetTexture.
    /// </summary>
    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
}
