/*
 * Holds a scene object's components, activation, tag and layer, and answers searches over the
 * tree. The tree links live in the transforms, so walks go down through Transform.GetChild and up
 * through Transform.Parent, then back to each object. ActiveInHierarchy is a cached result:
 * SetActive and Transform.SetParent renew it through RefreshActiveInHierarchy, and Lifecycle then
 * wakes or disables the components of objects whose value flipped. While the runtime is
 * constructing, those callbacks are held back, and RefreshAfterConstruction has to be called on
 * the built root once the batch is over.
 */
using Lodix.Engine.Scenes;

namespace Lodix.Engine.Core;

/// <summary>An engine object: a named node of the scene tree that carries components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = Tags.Untagged;
    private int _layer;

    /// <summary>Creates an active root object in the active scene, with a transform and the given components.</summary>
    public GameObject(string name = "New Game Object", params Type[] components)
    {
        Name = name;
        var runtime = EngineRuntime.Current;
        Transform = new Transform();
        Transform.Attach(this);
        // Added by hand because the transform branch of AddComponent compares with and replaces a
        // transform that is already in place.
        _components.Add(Transform);
        // Must be true before the loop below, as AddComponent wakes components only on an active
        // object. A new root has no ancestors to check.
        ActiveInHierarchy = true;
        Scene = runtime.Scenes.ActiveScene;
        Scene.AddRoot(this);
        foreach (var type in components) AddComponent(type);
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene whose tree holds this object.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public string Tag
    {
        get => _tag;
        // Null and empty text both become Tags.Untagged, so _tag is never null.
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    /// <summary>Layer index, 0 to 31; <see cref="Layers"/> names them.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is from 0 to 31.");
            _layer = value;
        }
    }

    public bool CompareTag(string tag) => _tag == tag;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        // Under an inactive parent the flag still changes, but ActiveInHierarchy stays false and
        // no callback runs until the parent is activated.
        if (_activeSelf == value) return;
        _activeSelf = value;
        SceneChanges.Mark();
        RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes active-in-hierarchy for this subtree after a change of activation or parent.</summary>
    internal void RefreshActiveInHierarchy()
    {
        // Flags of the whole subtree are settled before the first callback, so a script's OnEnable
        // or OnDisable sees the final state of its relatives, not a half-updated tree.
        var changed = new List<GameObject>();
        CollectActivationChanges(this, changed);
        // During construction the flags are already updated here; only the callbacks wait.
        if (changed.Count == 0 || EngineRuntime.Current.IsConstructing) return;
        var runtime = EngineRuntime.Current;
        foreach (var go in changed)
        {
            // Iterates over a copy, since callbacks may add or remove components. The flag is read
            // again for each one because an earlier callback may have switched the object back.
            foreach (var c in go._components.ToArray())
            {
                if (go.ActiveInHierarchy) Lifecycle.Wake(c);
                else if (c is Behaviour b)
                {
                    Lifecycle.Disable(b);
                    runtime.Coroutines.StopAll(b);
                }
            }
        }
    }

    private static void CollectActivationChanges(GameObject go, List<GameObject> changed)
    {
        var parent = go.Transform.Parent;
        // The parent's flag is read after its own update, because the walk goes from parent to
        // child.
        var now = go._activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy) && !go.IsDestroyed;
        // An unchanged value ends the walk, as nothing below can have changed either. With A on, B
        // under it off and C under B on, switching A off flips A, finds B already false and never
        // visits C.
        if (now == go.ActiveInHierarchy) return;
        go.ActiveInHierarchy = now;
        changed.Add(go);
        for (var i = 0; i < go.Transform.ChildCount; i++) CollectActivationChanges(go.Transform.GetChild(i).GameObject, changed);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; adding a transform type replaces the object's transform, keeping its place and values.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {Name}.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        // Accepts a non-public parameterless constructor too.
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create {type.Name}."));
        if (component is Transform t)
        {
            // Asking for the exact type already held drops the new instance and returns the
            // current transform.
            if (Transform.GetType() == type) return Transform;
            // The old transform hands over its links first, while it still has them. The new one
            // then takes the same slot in the list, which keeps component order, and the old one
            // is marked destroyed so that SetParent refuses it as a parent.
            Transform.ReplaceWith(t);
            t.Attach(this);
            _components[_components.IndexOf(Transform)] = t;
            Transform.IsDestroyed = true;
            Transform = t;
            return t;
        }
        component.Attach(this);
        _components.Add(component);
        SceneChanges.Mark();
        // On an active object outside a batch, Awake and OnEnable run before this method returns.
        // Otherwise they wait for RefreshActiveInHierarchy or RefreshAfterConstruction.
        if (ActiveInHierarchy && !EngineRuntime.Current.IsConstructing) Lifecycle.Wake(component);
        return component;
    }

    /// <summary>
    /// Only takes the component out of the list; no lifecycle callback is called from here.
    /// </summary>
    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component)) SceneChanges.Mark();
    }

    /// <summary>Wakes this tree once a batch of construction (scene build, clone) is over.</summary>
    internal void RefreshAfterConstruction()
    {
        // Construction scopes nest, so a call made inside an outer scope does nothing and the tree
        // must be refreshed again after the last scope closes.
        if (EngineRuntime.Current.IsConstructing || IsDestroyed || !ActiveInHierarchy) return;
        foreach (var c in _components.ToArray()) Lifecycle.Wake(c);
        // An object's own components wake before those of its children. The copy allows Awake to
        // add or move children.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshAfterConstruction();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Gathers every match in the subtree and returns the first, so this object's own components
    /// win over its descendants'.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.Count > 0 ? list[0] : null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Components of the type in this subtree, depth first in sibling order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class
    {
        // An inactive object ends the walk for its whole subtree, since nothing below it can be
        // active.
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(includeInactive, result);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and does not check activation, so components on inactive ancestors
        // are found too.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name in the loaded scenes; a name with "/" is a path from a root object.
    /// </summary>
    public static GameObject? Find(string name)
    {
        var scenes = EngineRuntime.Current.Scenes;
        if (name.Contains('/'))
        {
            // "/Canvas/Panel/Title" becomes root name "Canvas" and rest "Panel/Title". "/Canvas"
            // leaves no inner slash, so only root objects are compared.
            var path = name.TrimStart('/');
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var root in scenes.AllRootObjects())
            {
                if (root.Name != rootName || !root.ActiveInHierarchy) continue;
                var found = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                // A miss under one root goes on to the next, so several roots may share a name.
                if (found is not null && found.GameObject.ActiveInHierarchy) return found.GameObject;
            }
            return null;
        }
        foreach (var root in scenes.AllRootObjects())
        {
            var found = FindInTree(root, go => go.Name == name);
            if (found != null) return found;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in EngineRuntime.Current.Scenes.AllRootObjects())
            CollectInTree(root, go => go._tag == tag, list);
        return list.ToArray();
    }

    private static GameObject? FindInTree(GameObject go, Func<GameObject, bool> match)
    {
        // Skipping an inactive object skips its subtree as well; a parent is tested before its
        // children.
        if (!go.ActiveInHierarchy || go.IsDestroyed) return null;
        if (match(go)) return go;
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var found = FindInTree(go.Transform.GetChild(i).GameObject, match);
            if (found != null) return found;
        }
        return null;
    }

    private static void CollectInTree(GameObject go, Func<GameObject, bool> match, List<GameObject> result)
    {
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        if (match(go)) result.Add(go);
        for (var i = 0; i < go.Transform.ChildCount; i++) CollectInTree(go.Transform.GetChild(i).GameObject, match, result);
    }
}
