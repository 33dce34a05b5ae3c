using Lodix.Engine;
using Lodix.Engine.Core;
using Lodix.Scripting;
using ScriptFramework;

namespace Lodix.Shell.Boot;

/// <summary>
/// Development aid, off unless the client is started with it: watches a script source folder and, once a burst of
/// saves has settled, republishes the changed scripts (compiled and scrambled as the publisher does) into the
/// folder the interpreter reads, then restarts the client through the game manager's own restart.
/// </summary>
/// <remarks>
/// The folder is polled from the frame on the main thread rather than through file-system events: editors save by
/// rename, formatters touch a file twice, and polling keeps all of it in step with the frame (tests step a headless
/// host). It lives outside the object tree because a restart destroys every object. Published files are written
/// beside their target and moved over it, so the interpreter never reads half a file. The unpack markers
/// ("files.txt", "AppVersion") are left alone: the data directory stays a complete unpack, so the restart's boot
/// keeps these scripts instead of unpacking the packaged ones over them.
/// </remarks>
public sealed class ScriptWatch : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, (long Length, DateTime Written)> _seen = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _changed = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _deleted = new(StringComparer.Ordinal);
    // Saved since the last publish (the first pass compares every script, but only saves are news to the developer).
    private readonly SortedSet<string> _saved = new(StringComparer.Ordinal);
    private double _nextPoll;
    private double _lastChange;
    private bool _dirty;
    private bool _sourceMissingLogged;
    private bool _lastFailed;
    private GameManager? _restarted;

    /// <summary>Starts watching <paramref name="sourceDir"/> on the given engine; the first pass brings the published scripts up to date.</summary>
    public ScriptWatch(EngineRuntime runtime, string sourceDir)
    {
        _runtime = runtime;
        SourceDir = Path.GetFullPath(sourceDir);
        if (!Directory.Exists(SourceDir)) throw new DirectoryNotFoundException("script folder " + SourceDir + " does not exist");
        // Scripts saved while the client was closed may be newer than the unpacked ones: all are compared once.
        foreach (var rel in ScriptPublisher.ScriptFiles(SourceDir))
        {
            if (Stamp(rel) is not { } stamp) continue;
            _seen[rel] = stamp;
            _changed.Add(rel);
        }
        _dirty = true;
        _lastChange = double.NegativeInfinity;
        _runtime.AddPhaseHandler(FramePhase.Input, Tick);
        GameDebug.Log("script watch: " + SourceDir + " (" + _seen.Count + " scripts)", "Normal");
    }

    public string SourceDir { get; }

    /// <summary>Seconds without a further change before a burst of saves is published.</summary>
    public double QuietSeconds { get; set; } = 0.3;

    /// <summary>Seconds between two looks at the folder.</summary>
    public double PollSeconds { get; set; } = 0.25;

    /// <summary>Restarts this watch has asked for.</summary>
    public int Restarts { get; private set; }

    private double Now => _runtime.Time.RealtimeSinceStartup;

    private void Tick()
    {
        var now = Now;
        if (now < _nextPoll) return;
        _nextPoll = now + PollSeconds;
        try
        {
            if (Poll()) _lastChange = now;
            if (_dirty && now - _lastChange >= QuietSeconds) TryPublish();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file being saved at this very moment; the next look sees it whole.
            GameDebug.LogWarning("script watch: " + e.Message, "Normal");
        }
    }

    /// <summary>Compares the folder with what was seen last; true when something changed.</summary>
    private bool Poll()
    {
        if (!Directory.Exists(SourceDir))
        {
            // A branch switch or a moved folder: the running scripts stay until it is back.
            if (!_sourceMissingLogged) GameDebug.LogWarning("script watch: " + SourceDir + " is gone; waiting for it", "Normal");
            _sourceMissingLogged = true;
            return false;
        }
        _sourceMissingLogged = false;
        var any = false;
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rel in ScriptPublisher.ScriptFiles(SourceDir))
        {
            // An editor's lock file can be a link to nowhere: it is no script.
            if (Stamp(rel) is not { } stamp) continue;
            present.Add(rel);
            if (_seen.TryGetValue(rel, out var old) && old == stamp) continue;
            _seen[rel] = stamp;
            _changed.Add(rel);
            _saved.Add(rel);
            _deleted.Remove(rel);
            any = true;
        }
        foreach (var rel in _seen.Keys.Where(k => !present.Contains(k)).ToList())
        {
            _seen.Remove(rel);
            _changed.Remove(rel);
            _deleted.Add(rel);
            any = true;
        }
        _dirty |= any;
        return any;
    }

    private (long Length, DateTime Written)? Stamp(string rel)
    {
        try
        {
            var info = new FileInfo(Path.Combine(SourceDir, rel));
            return (info.Length, info.LastWriteTimeUtc);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Publishes the pending changes when the scripts are running (the boot has passed unpacking and set the search
    /// path). A script that does not compile publishes nothing: the running scripts stay and the next save retries.
    /// </summary>
    private void TryPublish()
    {
        var lua = EngineObject.FindObjectOfType<LuaManager>(true);
        var game = EngineObject.FindObjectOfType<GameManager>(true);
        if (lua?.loader is not { SearchPaths.Count: > 0 } loader || game == null || ReferenceEquals(game, _restarted)) return;
        var target = Path.GetDirectoryName(loader.SearchPaths[0])!;
        var settings = ShellSettings.Current;

        var published = new List<(string Rel, byte[] Bytes)>();
        var broken = new List<string>();
        using (var compiler = new LuaState())
        {
            foreach (var rel in _changed)
            {
                try
                {
                    published.Add((rel, ScriptPublisher.PublishedBytes(compiler, File.ReadAllBytes(Path.Combine(SourceDir, rel)), rel, settings)));
                }
                catch (ScriptException e)
                {
                    broken.Add(e.Message);
                }
                catch (FileNotFoundException)
                {
                    // Deleted since the last look; the next look records it.
                }
            }
        }
        _dirty = false;
        var failedBefore = _lastFailed;
        _lastFailed = broken.Count > 0;
        if (broken.Count > 0)
        {
            foreach (var message in broken) GameDebug.LogError("script watch: " + message, "Normal");
            GameDebug.LogError("script watch: nothing republished, the running scripts stay; save again to retry", "Normal");
            return;
        }

        var written = new List<string>();
        foreach (var (rel, bytes) in published)
        {
            var path = Path.Combine(target, rel);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            written.Add(rel);
        }
        foreach (var rel in _deleted)
        {
            var path = Path.Combine(target, rel);
            if (!File.Exists(path)) continue;
            File.Delete(path);
            written.Add(rel + " (deleted)");
        }
        var saved = published.Select(p => p.Rel).Where(_saved.Contains).ToList();
        _changed.Clear();
        _deleted.Clear();
        _saved.Clear();
        if (written.Count == 0)
        {
            // A comment, a blank line or a fix back to what runs: say so, or the developer waits for a restart that need not come.
            if (saved.Count > 0)
                GameDebug.Log("script watch: " + string.Join(", ", saved) + " compile" + (saved.Count == 1 ? "s" : "")
                    + " to the scripts already running" + (failedBefore ? " (the errors are mended)" : "") + "; no restart needed", "Normal");
            return;
        }

        GameDebug.Log("script watch: republished " + string.Join(", ", written) + "; restarting the scripts", "Normal");
        _restarted = game;
        Restarts++;
        game.OnResetStart();
    }

    public void Dispose() => _runtime.RemovePhaseHandler(FramePhase.Input, Tick);
}
