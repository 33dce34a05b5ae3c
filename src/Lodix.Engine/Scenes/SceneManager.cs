using Lodix.Engine.Core;

namespace Lodix.Engine.Scenes;

/// <summary>Loads and unloads scenes by name, path or build index; keeps the survivors of single-mode loads.</summary>
public sealed class SceneManager
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, ISceneSource> _sources = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _buildScenes = new();
    private readonly List<Scene> _loaded = new();
    private readonly Queue<SceneLoadOperation> _pending = new();
    private Scene? _creationScene;

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", "", -1);
        ActiveScene = new Scene("Untitled", "", -1);
        _loaded.Add(ActiveScene);
    }

    /// <summary>Holds the trees that survive single-mode loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Holds objects that belong to no loaded scene (templates taken out of bundles): never searched, never woken.</summary>
    internal Scene Assets { get; } = new("Assets", "", -1) { IsLoaded = false };

    /// <summary>Until disposed, new root objects go to <paramref name="scene"/> instead of the active scene.</summary>
    internal IDisposable CreateObjectsIn(Scene scene)
    {
        var previous = _creationScene;
        _creationScene = scene;
        return new CreationScope(this, previous);
    }

    private sealed class CreationScope(SceneManager owner, Scene? previous) : IDisposable
    {
        public void Dispose() => owner._creationScene = previous;
    }

    /// <summary>New objects go to the active scene (or to the scene being built).</summary>
    public Scene ActiveScene
    {
        get => _creationScene ?? field;
        private set;
    }

    public int SceneCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    public IReadOnlyList<string> BuildScenes => _buildScenes;

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Sets the build list; index 0 is the first scene.</summary>
    public void SetBuildScenes(IEnumerable<string> paths)
    {
        _buildScenes.Clear();
        _buildScenes.AddRange(paths);
    }

    /// <summary>Makes a scene loadable by its path or by its name (the path's last part without extension).</summary>
    public void RegisterScene(string path, ISceneSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _sources[path] = source;
    }

    public void RegisterScene(string path, Action<Scene> build) => RegisterScene(path, new DelegateSceneSource(build));

    public bool UnregisterScene(string path) => _sources.Remove(path);

    public bool IsRegistered(string nameOrPath) => ResolvePath(nameOrPath) != null;

    public static string NameOfPath(string path) => System.IO.Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public Scene? GetSceneByPath(string path) => _loaded.FirstOrDefault(s => string.Equals(s.Path, path, StringComparison.OrdinalIgnoreCase));

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new ArgumentException($"Scene {scene} is not loaded.", nameof(scene));
        ActiveScene = scene;
    }

    public Scene LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) =>
        Load(ResolvePath(nameOrPath) ?? throw new ArgumentException($"Scene '{nameOrPath}' is not registered nor in the build list."), mode);

    public Scene LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Load(PathOfIndex(buildIndex), mode);

    /// <summary>Loads the scene in a later frame; a stepped task can wait on the operation.</summary>
    public SceneLoadOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) =>
        Queue(ResolvePath(nameOrPath) ?? throw new ArgumentException($"Scene '{nameOrPath}' is not registered nor in the build list."), mode);

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Queue(PathOfIndex(buildIndex), mode);

    /// <summary>Destroys a loaded scene's objects and removes it from the loaded list.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!_loaded.Remove(scene)) return;
        foreach (var root in scene.Roots.ToArray()) _runtime.Destruction.DestroyNow(root);
        scene.IsLoaded = false;
        if (ReferenceEquals(ActiveScene, scene))
        {
            if (_loaded.Count == 0) _loaded.Add(new Scene("Untitled", "", -1));
            ActiveScene = _loaded[0];
        }
        SceneUnloaded?.Invoke(scene);
    }

    /// <summary>Moves a root object's tree into the survivors' scene.</summary>
    private readonly List<GameObject> _movedWhileBuilding = new();

    internal void MoveToPersistent(GameObject root)
    {
        if (ReferenceEquals(root.Scene, Persistent)) return;
        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        // Moved while a scene is being built: it must still wake with that scene's objects.
        if (_runtime.IsConstructing) _movedWhileBuilding.Add(root);
    }

    /// <summary>Root objects of every loaded scene, survivors last.</summary>
    public IEnumerable<GameObject> AllRootObjects()
    {
        foreach (var scene in _loaded.ToArray())
            foreach (var root in scene.Roots.ToArray())
                if (!root.IsDestroyed) yield return root;
        foreach (var root in Persistent.Roots.ToArray())
            if (!root.IsDestroyed) yield return root;
    }

    /// <summary>Unloads everything, survivors included (restart and shutdown).</summary>
    internal void DestroyAll()
    {
        foreach (var scene in _loaded.ToArray().Append(Persistent).Append(Assets))
            foreach (var root in scene.Roots.ToArray()) _runtime.Destruction.DestroyNow(root);
    }

    internal void RunPendingLoads()
    {
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
        {
            var op = _pending.Dequeue();
            if (!op.AllowSceneActivation)
            {
                _pending.Enqueue(op);
                continue;
            }
            try
            {
                op.Finish(Load(op.Path, op.Mode));
            }
            catch (Exception e)
            {
                op.Fail(e.Message);
                _runtime.Log.Exception(e);
            }
        }
    }

    private SceneLoadOperation Queue(string path, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation(path, mode);
        _pending.Enqueue(op);
        return op;
    }

    private string PathOfIndex(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _buildScenes.Count ? _buildScenes[buildIndex] : throw new ArgumentOutOfRangeException(nameof(buildIndex), $"The build list has {_buildScenes.Count} scenes.");

    private string? ResolvePath(string nameOrPath)
    {
        if (_sources.ContainsKey(nameOrPath)) return _sources.Keys.First(k => string.Equals(k, nameOrPath, StringComparison.OrdinalIgnoreCase));
        foreach (var path in _buildScenes.Concat(_sources.Keys))
            if (string.Equals(NameOfPath(path), nameOrPath, StringComparison.OrdinalIgnoreCase) && _sources.ContainsKey(path)) return path;
        return null;
    }

    private Scene Load(string path, LoadSceneMode mode)
    {
        if (!_sources.TryGetValue(path, out var source)) throw new ArgumentException($"Scene '{path}' has no registered content.");
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadScene(s);

        var scene = new Scene(NameOfPath(path), path, _buildScenes.FindIndex(p => string.Equals(p, path, StringComparison.OrdinalIgnoreCase)));
        _loaded.Add(scene);
        // Placeholder scene made when nothing was loaded yet: drop it if it stayed empty.
        _loaded.RemoveAll(s => s != scene && s.Path.Length == 0 && s.RootCount == 0 && s.Name == "Untitled");
        var previousCreation = _creationScene;
        _creationScene = scene;
        try
        {
            using (_runtime.BeginConstruction()) source.Build(scene);
        }
        catch
        {
            _creationScene = previousCreation;
            UnloadScene(scene);
            throw;
        }
        _creationScene = previousCreation;
        if (mode == LoadSceneMode.Single || _loaded.Count == 1) ActiveScene = scene;
        var moved = _movedWhileBuilding.ToArray();
        _movedWhileBuilding.Clear();
        foreach (var root in scene.Roots.ToArray().Concat(moved)) root.RefreshAfterConstruction();
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }
}

/// <summary>A scene load that happens in a later frame.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private volatile bool _done;

    internal SceneLoadOperation(string path, LoadSceneMode mode)
    {
        Path = path;
        Mode = mode;
    }

    public string Path { get; }
    public LoadSceneMode Mode { get; }

    /// <summary>While false the load waits at 0.9 progress.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public Scene? Scene { get; private set; }
    public string? Error { get; private set; }

    public override bool IsDone => _done;

    public override float Progress => _done ? 1f : 0.9f;

    internal void Finish(Scene scene)
    {
        Scene = scene;
        _done = true;
    }

    internal void Fail(string error)
    {
        Error = error;
        _done = true;
    }
}
