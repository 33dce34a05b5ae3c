using System.Numerics;
using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Engine.Gui;
using Lodix.Engine.Logging;
using Lodix.Engine.Mathematics;
using ScriptFramework;
using com.kestrel.net;

/// <summary>
/// The on-screen diagnostic console: a movable window listing every engine log message (colour markup shown as
/// colour), with the frame-rate and memory read-outs at its top, a filter by level and text, and a close button.
/// Creating one hooks it into the game manager's frame and GUI passes for good; <see cref="visible"/> (or
/// <see cref="Toggle"/>) hides and shows it, and a hidden console still collects the log. Only the rows in view
/// are laid out, so a very long log costs no more per frame than a short one.
/// </summary>
public sealed class QConsole
{
    // Two kinds with their own names, as scripts construct them; the operator sits on each (the binding reads the type's own).
    public sealed class OnUpdateCallback : ConsoleCallbackList
    {
        public OnUpdateCallback() { }
        public OnUpdateCallback(Action callback) => Add(callback);
        public static OnUpdateCallback operator +(OnUpdateCallback list, Action callback) => Append(list, callback);
    }

    public sealed class OnGUICallback : ConsoleCallbackList
    {
        public OnGUICallback() { }
        public OnGUICallback(Action callback) => Add(callback);
        public static OnGUICallback operator +(OnGUICallback list, Action callback) => Append(list, callback);
    }

    public sealed class ConsoleMessage(string message, string stackTrace, LogType type)
    {
        public readonly string message = message;
        public readonly string stackTrace = stackTrace;
        public readonly LogType type = type;

        /// <summary>What the row shows: an exception with its stack trace.</summary>
        public string Text => type == LogType.Exception ? message + " || " + stackTrace : message;
    }

    /// <summary>A shown row: its entry, and where it sits in the scrolled list.</summary>
    private readonly record struct Row(int Entry, float Top);

    public const int WindowId = 123456;
    private static readonly Color Yellow = new(1f, 0.92f, 0.016f, 1f);
    private const int margin = 20;

    public OnUpdateCallback onUpdateCallback = new();
    public OnGUICallback onGUICallback = new();

    /// <summary>Whether the window and its read-outs show; scripts toggle it (F12, the back-quote key).</summary>
    public bool visible = true;

    /// <summary>Which levels show: plain log lines (and asserts), warnings, errors (and exceptions).</summary>
    public bool showLog = true, showWarning = true, showError = true;

    /// <summary>
    /// Whether the heartbeat's send and receive lines show: off at first, as every connection logs a pair every
    /// few seconds and they would bury everything else (the log file keeps them).
    /// </summary>
    public bool showHeartbeat;

    /// <summary>Only lines containing this text show (any case); a leading '-' hides the lines containing the rest.</summary>
    public string filterText = "";

    internal readonly QFPSCounter fpsCounter;
    internal readonly QMemoryDetector memoryDetector;
    internal readonly List<ConsoleMessage> entries = new();
    internal Vector2 scrollPos;
    internal bool scrollToBottom = true;
    internal bool collapse;
    internal Rect windowRect;

    private readonly GUIContent clearLabel = new("Clear", "Clear the contents of the console.");
    private readonly GUIContent profileLabel = new("Profile", "Sample the scripts' call stacks into a file in the data directory; press again to write it.");
    private readonly GUIContent stopProfileLabel = new("Stop profile", "Stop sampling and write the profile (speedscope format).");
    private readonly GUIContent collapseLabel = new("Collapse", "Hide repeated messages.");
    private readonly GUIContent scrollToBottomLabel = new("ScrollToBottom", "Scroll bar always at bottom");
    private readonly GUIContent closeLabel = new("X", "Close the console (F12).");
    private readonly GUIContent logLabel = new("Log", "Show plain log lines.");
    private readonly GUIContent warningLabel = new("Warning", "Show warnings.");
    private readonly GUIContent errorLabel = new("Error", "Show errors and exceptions.");
    private readonly GUIContent heartbeatLabel = new("Heartbeat", "Show the heartbeat's send and receive lines.");
    private readonly List<(string Text, Color Color)> _readouts = new();

    // Row layout, extended as entries arrive and rebuilt when the width or the collapse choice changes.
    private readonly List<Row> _rows = new();
    private int _laidOut;
    private float _rowsWidth = -1;
    private bool _rowsCollapse;
    private (bool Log, bool Warning, bool Error, bool Heartbeat, string Text) _rowsFilter = (true, true, true, false, "");
    private float _contentHeight;

    public QConsole()
    {
        var screen = EngineRuntime.Current.Screen;
        // The right half, over the upper seven tenths: the player's own tiles along the bottom stay in view.
        windowRect = new Rect(screen.Width / 2f + margin, margin, screen.Width / 2f - margin * 2, screen.Height * 0.7f - margin);
        fpsCounter = new QFPSCounter(this);
        memoryDetector = new QMemoryDetector(this);
        if (AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) is { } gm && EngineObject.IsAlive(gm))
        {
            gm.onUpdate += Update;
            gm.onGUI += OnGUI;
        }
        else
        {
            // Without the game manager (tools, tests) a runner of its own drives the console.
            var host = new GameObject("QConsole");
            EngineObject.DontDestroyOnLoad(host);
            host.AddComponent<QConsoleRunner>().console = this;
        }
        EngineRuntime.Current.Log.MessageReceived += HandleLog;
    }

    /// <summary>Messages received, oldest first.</summary>
    public IReadOnlyList<ConsoleMessage> Entries => entries;

    public Rect WindowRect => windowRect;

    private void HandleLog(string message, string stackTrace, LogType type) => entries.Add(new ConsoleMessage(message ?? "", stackTrace ?? "", type));

    internal void Update()
    {
        // Scripts may set a list to nil: no entries then.
        if (onUpdateCallback is { Count: > 0 } update) update.Invoke();
    }

    internal void OnGUI()
    {
        if (!visible) return;
        _readouts.Clear();
        if (onGUICallback is { Count: > 0 } gui) gui.Invoke();
        windowRect = GUI.Window(WindowId, windowRect, DrawWindow, "Console");
    }

    /// <summary>Shows a hidden console and hides a shown one.</summary>
    public void Toggle() => visible = !visible;

    /// <summary>
    /// A read-out line for this pass, drawn at the top of the window (the frame rate and memory lines), so the
    /// read-outs sit on the console's own panel rather than over the game's texts.
    /// </summary>
    public void Readout(string text, Color color) => _readouts.Add((text, color));

    /// <summary>Empties the list, as the "Clear" button does.</summary>
    public void Clear()
    {
        entries.Clear();
        ResetRows();
    }

    private void DrawWindow(int id)
    {
        if (GUI.Button(new Rect(windowRect.Width - 24, 2, 20, 16), closeLabel)) visible = false;
        DrawReadouts();
        DrawFilter();
        var start = scrollToBottom ? new Vector2(0, 100f * entries.Count) : scrollPos;
        var pos = GUILayout.BeginScrollView(start);
        if (!scrollToBottom) scrollPos = pos;
        DrawRows(pos.Y, pos.Y + windowRect.Height);
        GUI.contentColor = Color.White;
        GUILayout.EndScrollView();

        GUILayout.BeginHorizontal();
        if (GUILayout.Button(clearLabel)) Clear();
        if (GUILayout.Button(ScriptProfile.Running ? stopProfileLabel : profileLabel, GUILayout.ExpandWidth(false))) ScriptProfile.Toggle();
        collapse = GUILayout.Toggle(collapse, collapseLabel, GUILayout.ExpandWidth(false));
        scrollToBottom = GUILayout.Toggle(scrollToBottom, scrollToBottomLabel, GUILayout.ExpandWidth(false));
        GUILayout.EndHorizontal();
        GUI.DragWindow(new Rect(0, 0, 10000, 20));
        GUI.DrawTooltip();
    }

    private void DrawReadouts()
    {
        // Three to a row: the frame rate and two memory lines, then the other three.
        for (var i = 0; i < _readouts.Count; i += 3)
        {
            GUILayout.BeginHorizontal();
            for (var k = i; k < Math.Min(i + 3, _readouts.Count); k++)
            {
                var (text, color) = _readouts[k];
                // On the dark window a black read-out would vanish: it shows light grey.
                GUI.contentColor = color.R + color.G + color.B < 0.3f ? new Color(0.8f, 0.8f, 0.8f) : color;
                GUILayout.Label(text, GUILayout.ExpandWidth(false));
            }
            GUILayout.EndHorizontal();
        }
        GUI.contentColor = Color.White;
    }

    private void DrawFilter()
    {
        GUILayout.BeginHorizontal();
        showLog = GUILayout.Toggle(showLog, logLabel, GUILayout.ExpandWidth(false));
        showWarning = GUILayout.Toggle(showWarning, warningLabel, GUILayout.ExpandWidth(false));
        showError = GUILayout.Toggle(showError, errorLabel, GUILayout.ExpandWidth(false));
        showHeartbeat = GUILayout.Toggle(showHeartbeat, heartbeatLabel, GUILayout.ExpandWidth(false));
        GUILayout.Label("Filter", GUILayout.ExpandWidth(false));
        filterText = GUILayout.TextField(filterText ?? "", 160);
        GUILayout.Label($"{_rows.Count}/{entries.Count}", GUILayout.ExpandWidth(false));
        GUILayout.EndHorizontal();
    }

    /// <summary>Whether an entry passes the level and text filter.</summary>
    internal bool Shows(ConsoleMessage e)
    {
        var level = e.type switch
        {
            LogType.Error or LogType.Exception => showError,
            LogType.Warning => showWarning,
            _ => showLog,
        };
        if (!level || (!showHeartbeat && NetLog.IsHeartbeat(e.message))) return false;
        var text = filterText ?? "";
        if (text.Length == 0 || text == "-") return true;
        return text[0] == '-'
            ? !e.message.Contains(text[1..], StringComparison.OrdinalIgnoreCase)
            : e.message.Contains(text, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Lays out the rows that meet the band [top, bottom) of the list; the others are blank space of their height.</summary>
    private void DrawRows(float top, float bottom)
    {
        LayOutRows(GUILayout.CurrentWidth);
        var first = FirstRowBelow(top);
        var y = first < _rows.Count ? _rows[first].Top : _contentHeight;
        if (y > 0) GUILayout.Space(y);
        var k = first;
        for (; k < _rows.Count && _rows[k].Top < bottom; k++)
        {
            var e = entries[_rows[k].Entry];
            GUI.contentColor = e.type switch
            {
                LogType.Error or LogType.Exception => Color.Red,
                LogType.Warning => Yellow,
                _ => Color.White,
            };
            GUILayout.Label(e.Text);
        }
        var rest = _contentHeight - (k < _rows.Count ? _rows[k].Top : _contentHeight);
        if (rest > 0) GUILayout.Space(rest);
    }

    private void LayOutRows(float width)
    {
        var filter = (showLog, showWarning, showError, showHeartbeat, filterText ?? "");
        if (width != _rowsWidth || collapse != _rowsCollapse || filter != _rowsFilter)
        {
            ResetRows();
            _rowsWidth = width;
            _rowsCollapse = collapse;
            _rowsFilter = filter;
        }
        for (; _laidOut < entries.Count; _laidOut++)
        {
            var i = _laidOut;
            if (collapse && i > 0 && entries[i].message == entries[i - 1].message) continue;
            if (!Shows(entries[i])) continue;
            _rows.Add(new Row(i, _contentHeight));
            _contentHeight += GUILayout.LabelHeight(entries[i].Text, width) + GUILayout.Spacing;
        }
    }

    private void ResetRows()
    {
        _rows.Clear();
        _laidOut = 0;
        _contentHeight = 0;
    }

    /// <summary>The row that holds the height <paramref name="y"/> (the first row when above them all).</summary>
    private int FirstRowBelow(float y)
    {
        int lo = 0, hi = _rows.Count - 1, found = 0;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (_rows[mid].Top <= y)
            {
                found = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>The rows the last GUI pass laid out (entry indices), for tests and tools.</summary>
    internal int ShownRowCount => _rows.Count;
}

/// <summary>Drives a console's frame and GUI passes when there is no game manager.</summary>
public sealed class QConsoleRunner : Behaviour
{
    internal QConsole? console;

    protected override void Update() => console?.Update();

    protected override void OnGUI() => console?.OnGUI();
}
