using Lodix.Engine.Core;

namespace Lodix.Engine.Scenes;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, string path, int buildIndex)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The path the scene was registered under ("" for scenes made at run time).</summary>
    public string Path { get; }

    /// <summary>Position in the build list, or -1.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();

    internal IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        go.Scene = this;
        go.Transform.SetSceneOfTree(this);
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => Path.Length > 0 ? Path : Name;
}

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene first; objects marked to survive scene loads stay.</summary>
    Single = 0,
    Additive = 1,
}

/// <summary>Builds a scene's objects; called with the new scene as the place where created objects go.</summary>
public interface ISceneSource
{
    void Build(Scene scene);
}

/// <summary>A scene source given as a function.</summary>
public sealed class DelegateSceneSource(Action<Scene> build) : ISceneSource
{
    public void Build(Scene scene) => build(scene);
}
