using System.Globalization;
using System.Numerics;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Input;
using Lodix.Engine.UI;

namespace Lodix.Client;

/// <summary>
/// Timed input for automation (<c>--input</c>), fed in as if from the devices: "[SECONDS:]click=X,Y" clicks at
/// design coordinates, "[SECONDS:]click=Root/Child/Button" clicks the middle of an object by its scene path
/// (waiting until it is shown), "[SECONDS:]key=Enter" presses a key, "[SECONDS:]hover=X,Y" rests the pointer at a
/// point until the next click (to show what hovering shows), "[SECONDS:]shot=FILE" writes a screenshot of the window.
/// Seconds count from start-up; events run one after another, each pressing for one frame and releasing on the next.
/// </summary>
public sealed class ScriptedInput
{
    public abstract record Step(double At);

    public sealed record ClickAt(double At, Vector2 Point) : Step(At);

    public sealed record ClickObject(double At, string Path) : Step(At);

    public sealed record PressKey(double At, KeyCode Key) : Step(At);

    public sealed record HoverAt(double At, Vector2 Point) : Step(At);

    public sealed record Shot(double At, string Path) : Step(At);

    /// <summary>Writes a screenshot to a path (the window's); without one a "shot" step only logs that it cannot.</summary>
    public Action<string>? TakeScreenshot { get; set; }

    private readonly EngineRuntime _runtime;
    private readonly Queue<Step> _steps;
    private Step? _held;
    private Vector2 _heldPoint;
    private Vector2? _resting;

    public ScriptedInput(EngineRuntime runtime, IEnumerable<Step> steps)
    {
        _runtime = runtime;
        _steps = new Queue<Step>(steps);
    }

    /// <summary>Events not yet finished.</summary>
    public int Pending => _steps.Count + (_held != null ? 1 : 0);

    /// <summary>Parses one event text; a <see cref="FormatException"/> names the fault.</summary>
    public static Step Parse(string text)
    {
        var eq = text.IndexOf('=');
        if (eq < 0) throw new FormatException($"input '{text}': expected [SECONDS:]click=X,Y, click=Path or key=Name");
        var head = text[..eq];
        var value = text[(eq + 1)..];
        var at = 0.0;
        var colon = head.IndexOf(':');
        if (colon >= 0)
        {
            if (!double.TryParse(head[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out at) || at < 0 || !double.IsFinite(at))
                throw new FormatException($"input '{text}': the time before ':' must be a number of seconds");
            head = head[(colon + 1)..];
        }
        switch (head)
        {
            case "click":
            {
                if (Point(value) is { } p) return new ClickAt(at, p);
                if (value.Trim('/').Length == 0) throw new FormatException($"input '{text}': click needs X,Y or an object path");
                return new ClickObject(at, value.Trim('/'));
            }
            case "hover":
                return Point(value) is { } h ? new HoverAt(at, h) : throw new FormatException($"input '{text}': hover needs X,Y");
            case "shot":
                return value.Length > 0 ? new Shot(at, value) : throw new FormatException($"input '{text}': shot needs a file name");
            case "key":
                if (!Enum.TryParse<KeyCode>(value, true, out var key) || key == KeyCode.None) throw new FormatException($"input '{text}': unknown key '{value}'");
                return new PressKey(at, key);
            default:
                throw new FormatException($"input '{text}': unknown action '{head}' (click, key, hover or shot)");
        }
    }

    private static Vector2? Point(string value)
    {
        var parts = value.Split(',');
        return parts.Length == 2 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            ? new Vector2(x, y)
            : null;
    }

    /// <summary>
    /// Makes the engine read its input through this script from now on. Without a window nothing reads the
    /// devices, so the script then feeds the input phase itself.
    /// </summary>
    public void Install(bool hasDevices)
    {
        _runtime.Input.Filter = Apply;
        if (!hasDevices) _runtime.AddPhaseHandler(FramePhase.Input, () => _runtime.Input.Apply(new InputSnapshot { PointerPresent = false }));
    }

    /// <summary>Warns (in the log, so also on standard error) about every event that never ran; returns their count.</summary>
    public int ReportUnfinished()
    {
        var left = (_held != null ? new[] { _held } : []).Concat(_steps).ToList();
        foreach (var step in left)
        {
            var why = step is ClickObject ? "the object was never shown" : "the run ended first";
            _runtime.Log.Warning($"input: {Describe(step)} at {step.At.ToString(CultureInfo.InvariantCulture)} s never ran ({why})");
        }
        return left.Count;
    }

    /// <summary>The device readings with this frame's scripted press or release laid over them.</summary>
    public InputSnapshot Apply(InputSnapshot device)
    {
        if (_resting is { } rest) device = Copy(device, rest);
        if (_held != null)
        {
            // Release on the frame after the press, at the same point.
            var release = Copy(device, _held is PressKey ? null : _heldPoint);
            _runtime.Log.Info($"input: {Describe(_held)} done");
            _held = null;
            return release;
        }
        if (!_steps.TryPeek(out var next) || _runtime.Time.RealtimeSinceStartup < next.At) return device;
        Vector2? point = next switch
        {
            ClickAt c => ToScreen(c.Point),
            // World rectangles count from the bottom, pointer positions from the top.
            ClickObject o => Find(o.Path) is { } rt ? new Vector2(rt.WorldRect.Center.X, _runtime.Screen.Height - rt.WorldRect.Center.Y) : null,
            _ => null,
        };
        if (next is ClickObject && point == null) return device; // not shown yet: try again next frame
        _steps.Dequeue();
        if (next is Shot shot)
        {
            if (TakeScreenshot is { } take) take(Path.GetFullPath(shot.Path));
            else _runtime.Log.Warning($"input: {Describe(next)} needs a window");
            return device;
        }
        if (next is HoverAt hover)
        {
            _resting = ToScreen(hover.Point);
            _runtime.Log.Info($"input: {Describe(next)} done");
            return Copy(device, _resting);
        }
        if (point != null) _resting = null;
        _held = next;
        var press = Copy(device, point);
        if (next is PressKey k) press.Keys.Add(k.Key);
        else
        {
            _heldPoint = point!.Value;
            press.Buttons.Add(PointerButton.Left);
        }
        return press;
    }

    /// <summary>Design coordinates on the window as the game's canvases fit the design area into it.</summary>
    private Vector2 ToScreen(Vector2 design) => CanvasScaler.FitToScreen(design, DesignSize, _runtime.Screen.Width, _runtime.Screen.Height);

    private static readonly Vector2 DesignSize = new(1136, 640);

    private static InputSnapshot Copy(InputSnapshot device, Vector2? point)
    {
        var s = new InputSnapshot
        {
            PointerPosition = point ?? device.PointerPosition,
            PointerPresent = point != null || device.PointerPresent,
            ScrollDelta = device.ScrollDelta,
            TypedText = device.TypedText,
        };
        s.Buttons.UnionWith(device.Buttons);
        s.Keys.UnionWith(device.Keys);
        s.Events.AddRange(device.Events);
        return s;
    }

    /// <summary>
    /// An active object by path: the first segment names a root object, the rest its descendants. Each name is
    /// matched exactly first, then ignoring case: the panel manager lower-cases the names of the panels it opens.
    /// </summary>
    internal static RectTransform? Find(string path)
    {
        var names = path.Split('/');
        foreach (var root in Matching(EngineRuntime.Current.Scenes.AllRootObjects().Select(r => r.Transform), names[0]))
        {
            if (Descend(root, names, 1) is { } found) return found;
        }
        return null;
    }

    private static RectTransform? Descend(Transform t, string[] names, int next)
    {
        if (next == names.Length) return t is RectTransform rt && t.GameObject.ActiveInHierarchy ? rt : null;
        foreach (var child in Matching(t.Children, names[next]))
        {
            if (Descend(child, names, next + 1) is { } found) return found;
        }
        return null;
    }

    private static IEnumerable<Transform> Matching(IEnumerable<Transform> candidates, string name)
    {
        var list = candidates.ToList();
        return list.Where(c => c.GameObject.Name == name)
            .Concat(list.Where(c => c.GameObject.Name != name && string.Equals(c.GameObject.Name, name, StringComparison.OrdinalIgnoreCase)));
    }

    private static string Describe(Step s) => s switch
    {
        ClickAt c => $"click at {c.Point.X.ToString(CultureInfo.InvariantCulture)},{c.Point.Y.ToString(CultureInfo.InvariantCulture)}",
        ClickObject o => "click on " + o.Path,
        PressKey k => "key " + k.Key,
        Shot shot => "shot " + shot.Path,
        HoverAt h => $"hover at {h.Point.X.ToString(CultureInfo.InvariantCulture)},{h.Point.Y.ToString(CultureInfo.InvariantCulture)}",
        _ => s.ToString(),
    };
}
