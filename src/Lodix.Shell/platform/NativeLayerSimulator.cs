using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Lodix.Engine;
using Lodix.Engine.Core;

/// <summary>
/// Stands in for the phone's native layer on the desktop: delivers native messages (a method name and at most
/// one text) to the receiver object on the main thread, and answers the device initialisation with
/// "InitDeviceFinish" on the next frame. Developers inject any callback with <see cref="Send"/> or with
/// command texts "[SECONDS:]Method[=text]" (<see cref="SendCommand"/>), e.g. from a command-line option.
/// </summary>
public sealed class NativeLayerSimulator : Behaviour
{
    private readonly ConcurrentQueue<Message> _incoming = new();
    private readonly List<Message> _pending = new();
    private string? _receiverName;

    /// <summary>The running simulator, or null when the native layer is not simulated.</summary>
    public static NativeLayerSimulator? Current { get; private set; }

    /// <summary>Messages delivered so far, in order (method, text); for tests and the console.</summary>
    public List<(string Method, string? Text)> Delivered { get; } = new();

    /// <summary>Creates the simulator on an object that survives scene loads.</summary>
    public static NativeLayerSimulator Install()
    {
        if (EngineObject.IsAlive(Current)) return Current;
        var go = new GameObject("NativeLayerSimulator");
        DontDestroyOnLoad(go);
        return go.AddComponent<NativeLayerSimulator>();
    }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>The object the scripts registered for callbacks; without one the first callback receiver found is used.</summary>
    public void SetReceiver(string? gameobjectName) => _receiverName = string.IsNullOrEmpty(gameobjectName) ? null : gameobjectName;

    /// <summary>What the native layer does for <c>InitDevice</c>: report back that the device is ready.</summary>
    public void OnInitDevice() => Send("InitDeviceFinish");

    /// <summary>Queues a native message from any thread; it is delivered on the main thread, at the earliest on the next frame.</summary>
    public void Send(string method, string? text = null, double delaySeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var m = new Message(method, text, delaySeconds);
        // Sent on the main thread: the next frame counts from this one, wherever in the frame we are.
        if (EngineRuntime.Current.Dispatcher.IsMainThread) Stamp(m);
        _incoming.Enqueue(m);
    }

    /// <summary>Queues a command "[SECONDS:]Method[=text]": an optional delay, the method name, an optional text.</summary>
    public void SendCommand(string command)
    {
        var (delay, method, text) = ParseCommand(command);
        Send(method, text, delay);
    }

    /// <summary>Queues every command of a list (the values of a repeated command-line option), in order.</summary>
    public void SendCommands(IEnumerable<string> commands)
    {
        foreach (var c in commands) SendCommand(c);
    }

    public static (double Delay, string Method, string? Text) ParseCommand(string command)
    {
        var eq = command.IndexOf('=');
        var head = eq < 0 ? command : command[..eq];
        var text = eq < 0 ? null : command[(eq + 1)..];
        var delay = 0.0;
        var colon = head.IndexOf(':');
        if (colon >= 0)
        {
            if (!double.TryParse(head[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out delay) || delay < 0 || !double.IsFinite(delay))
                throw new FormatException($"native message '{command}': the delay before ':' must be a number of seconds");
            head = head[(colon + 1)..];
        }
        head = head.Trim();
        if (head.Length == 0) throw new FormatException($"native message '{command}': no method name");
        return (delay, head, text);
    }

    protected override void Update()
    {
        var frame = Time.FrameCount;
        var now = Time.UnscaledTime;
        while (_incoming.TryDequeue(out var m))
        {
            if (m.NotBeforeFrame < 0) Stamp(m);
            _pending.Add(m);
        }
        // Each message may add more (InitDevice answered from a callback), so walk a snapshot.
        foreach (var m in _pending.ToArray())
        {
            if (frame < m.NotBeforeFrame || now < m.DueAt - 1e-9) continue;
            _pending.Remove(m);
            Deliver(m.Method, m.Text);
        }
    }

    private static void Stamp(Message m)
    {
        m.NotBeforeFrame = Time.FrameCount + 1;
        m.DueAt = Time.UnscaledTime + m.Delay;
    }

    /// <summary>Calls the named public method, with no argument or one text, on every component of the receiver.</summary>
    private void Deliver(string method, string? text)
    {
        var receiver = _receiverName != null ? GameObject.Find(_receiverName) : FindObjectOfType<NativePlatformMessageManager>()?.GameObject;
        Delivered.Add((method, text));
        if (receiver == null)
        {
            GameDebug.LogWarning("native message " + method + " has no receiver " + (_receiverName ?? ""), "Normal");
            return;
        }
        var handled = false;
        foreach (var c in receiver.Components.ToArray())
        {
            var target = FindMethod(c.GetType(), method);
            if (target == null) continue;
            handled = true;
            try
            {
                target.Invoke(c, target.GetParameters().Length == 0 ? null : [text ?? ""]);
            }
            catch (TargetInvocationException e)
            {
                EngineRuntime.Current.Log.Exception(e.InnerException ?? e);
            }
        }
        if (!handled) GameDebug.LogWarning("native message " + method + " has no receiver method", "Normal");
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != name) continue;
            var p = m.GetParameters();
            if (p.Length == 0 || (p.Length == 1 && p[0].ParameterType == typeof(string))) return m;
        }
        return null;
    }

    private sealed class Message(string method, string? text, double delay)
    {
        public string Method { get; } = method;
        public string? Text { get; } = text;
        public double Delay { get; } = delay;
        public int NotBeforeFrame = -1;
        public double DueAt;
    }
}
