using System.Numerics;
using Lodix.Engine.Core;

/// <summary>The pre-made copies of one object template, keyed by the template's name.</summary>
[Serializable]
public sealed class CacheObject
{
    public GameObject? prefab;
    public int cacheSize;

    [NonSerialized] public SpawnManager? manager;
    [NonSerialized] public List<GameObject> unAllotObjs = new();
    [NonSerialized] public List<GameObject> allotObjs = new();
    [NonSerialized] public int availabeCount;

    public string Name => prefab?.Name ?? "";

    /// <summary>Makes <see cref="cacheSize"/> inactive copies under the manager's object, named template(1) …</summary>
    public void Fill(SpawnManager owner)
    {
        manager = owner;
        if (prefab == null) return;
        for (var i = 1; i <= cacheSize; i++)
        {
            var copy = Make(owner.Transform, i);
            copy.SetActive(false);
            unAllotObjs.Add(copy);
        }
        availabeCount = unAllotObjs.Count;
    }

    /// <summary>Destroys every copy, idle or handed out.</summary>
    public void Clear()
    {
        manager = null;
        foreach (var g in unAllotObjs) EngineObject.DestroyImmediate(g);
        foreach (var g in allotObjs) EngineObject.DestroyImmediate(g);
        unAllotObjs.Clear();
        allotObjs.Clear();
        availabeCount = 0;
    }

    /// <summary>Hands out an idle copy, or a new one when none is left; the object comes back active.</summary>
    public GameObject? Fetch(Transform? parent)
    {
        if (prefab == null) return null;
        GameObject g;
        if (unAllotObjs.Count == 0)
        {
            var under = parent ?? manager?.Transform;
            g = Make(under, allotObjs.Count + 1);
            allotObjs.Add(g);
        }
        else
        {
            g = unAllotObjs[0];
            unAllotObjs.RemoveAt(0);
            allotObjs.Add(g);
            availabeCount--;
            if (parent is not null) g.Transform.SetParent(parent);
        }
        g.SetActive(true);
        return g;
    }

    /// <summary>Takes a copy back, inactive, under the manager's object.</summary>
    public void Return(GameObject g)
    {
        if (unAllotObjs.Contains(g))
        {
            GameDebug.LogError("The Object Is Recycled Twice: " + g.Name);
            return;
        }
        allotObjs.Remove(g);
        unAllotObjs.Add(g);
        availabeCount++;
        g.Transform.SetParent(manager?.Transform, false);
        g.Transform.LocalPosition = Vector3.Zero;
        g.Transform.LocalScale = Vector3.One;
        g.SetActive(false);
    }

    private GameObject Make(Transform? parent, int number)
    {
        var g = EngineObject.Instantiate(prefab!, parent);
        g.Transform.LocalScale = Vector3.One;
        g.Transform.LocalPosition = Vector3.Zero;
        g.Name = prefab!.Name + "(" + number + ")";
        return g;
    }
}

/// <summary>Hands out and takes back pre-made copies of object templates by template name (letter case ignored).</summary>
public class SpawnManager : Behaviour
{
    public CacheObject[] caches = [];

    protected override void Awake() => OnSpawn();

    /// <summary>Clears and refills every cache.</summary>
    public void OnSpawn()
    {
        foreach (var c in caches)
        {
            c.Clear();
            c.Fill(this);
        }
    }

    public GameObject? Fetch(string name) => Fetch(name, null);

    public GameObject? Fetch(string name, Transform? parent)
    {
        var cache = Find(name);
        if (cache != null) return cache.Fetch(parent);
        GameDebug.LogError("Can't Find The Resouce Of " + name);
        return null;
    }

    public void OnRecycle(GameObject? g)
    {
        if (g == null)
        {
            GameDebug.LogError("The Param Is Null");
            return;
        }
        var bracket = g.Name.IndexOf('(');
        var cache = Find(bracket < 0 ? g.Name : g.Name[..bracket]);
        if (cache != null) cache.Return(g);
        else GameDebug.LogWarning("No Template Matches The Object " + g.Name);
    }

    private CacheObject? Find(string name)
    {
        foreach (var c in caches)
            if (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
        return null;
    }
}

/// <summary>The pool of UI objects: the same operations under their UI names.</summary>
public sealed class UISpawnManager : SpawnManager
{
    public GameObject? OnSpawnUI(string name) => Fetch(name);

    public GameObject? OnSpawnUI(string name, Transform? parent) => Fetch(name, parent);

    public void OnRecycleUI(GameObject? g) => OnRecycle(g);
}
