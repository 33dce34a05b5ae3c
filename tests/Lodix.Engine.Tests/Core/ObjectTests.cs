/*
 * Exercises game objects, components and transforms through look-up, destruction, cloning and
 * replacement of the transform. The first class holds a HeadlessHost per test, because xUnit
 * builds a new instance for every test and disposes it afterwards. Objects are created without
 * being handed a runtime, so a host has to be alive first. Holder is the component whose fields
 * the look-up and clone tests inspect. The nesting test creates its own hosts because it needs two
 * alive at once.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;

namespace Lodix.Engine.Tests.Core;

public sealed class ObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Holder : Behaviour
    {
        public int Count;
        public string Label = "";
        public GameObject? Target;
        public List<Transform> Items = new();
        /// <summary>
        /// Private, yet cloned because of the attribute; the clone test sets 2.5 and reads it back
        /// through Hidden.
        /// </summary>
        [SerializeField] private float _hidden;
        /// <summary>
        /// Public, yet not cloned: the copy's dictionary is empty although the source holds an
        /// entry.
        /// </summary>
        public Dictionary<string, int> NotSaved = new();
        public float Hidden { get => _hidden; set => _hidden = value; }
    }

    [Fact]
    public void FindsByNamePathAndTagSkippingInactive()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child") { Tag = "Canvas" };
        child.Transform.SetParent(root.Transform);
        var hidden = new GameObject("Hidden") { Tag = "Canvas" };
        hidden.Transform.SetParent(root.Transform);
        // Hidden shares the tag "Canvas" with Child, so the tag search returns a single object
        // only if inactive ones are skipped.
        hidden.SetActive(false);

        Assert.Same(child, GameObject.Find("Child"));
        Assert.Same(child, GameObject.Find("Root/Child"));
        Assert.Null(GameObject.Find("Hidden"));
        Assert.Same(hidden.Transform, root.Transform.Find("Hidden")); // transform look-up sees inactive children
        Assert.Equal([child], GameObject.FindGameObjectsWithTag("Canvas"));
    }

    [Fact]
    public void ComponentsInChildrenHonourIncludeInactive()
    {
        var root = new GameObject("r");
        root.AddComponent<Holder>();
        var off = new GameObject("off");
        off.Transform.SetParent(root.Transform);
        off.AddComponent<Holder>();
        off.SetActive(false);
        Assert.Single(root.GetComponentsInChildren<Holder>());
        Assert.Equal(2, root.GetComponentsInChildren<Holder>(includeInactive: true).Length);
        Assert.Single(EngineObject.FindObjectsOfType<Holder>());
    }

    [Fact]
    public void DestroyedObjectComparesEqualToNullButKeepsIdentity()
    {
        var a = new GameObject("a");
        var c = a.AddComponent<Holder>();
        // Filled before the destruction, so finding the object afterwards needs its hash code and
        // its Equals to be unaffected by it.
        var set = new HashSet<EngineObject> { a };
        EngineObject.DestroyImmediate(a);
        // The variable still holds a reference; it is the == operator of EngineObject that reports
        // a destroyed object as null. The component goes the same way because its owner was
        // destroyed.
        Assert.True(a == null);
        Assert.True(c == null);
        Assert.False(EngineObject.IsAlive(a));
        Assert.Contains(a!, set);
    }

    [Fact]
    public void InstantiateCopiesStateAndRemapsReferencesInsideTheTree()
    {
        var root = new GameObject("panel") { Tag = "T", Layer = 5 };
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform, false);
        child.SetActive(false);
        var outside = new GameObject("outside");
        var h = root.AddComponent<Holder>();
        h.Count = 7;
        h.Label = "x";
        h.Hidden = 2.5f;
        h.Target = child;
        h.Items.Add(child.Transform);
        // One item lies inside the cloned tree and one outside. The first must become the clone's
        // own child, the second must keep pointing at the same outside transform.
        h.Items.Add(outside.Transform);
        h.NotSaved["k"] = 1;
        h.Enabled = false;

        var parent = new GameObject("parent");
        // Cloning a component clones its whole game object with the children and returns the
        // matching component, so the new root is reached through copy.GameObject.
        var copy = EngineObject.Instantiate(h, parent.Transform);
        var copyRoot = copy.GameObject;

        Assert.Equal("panel(Clone)", copyRoot.Name);
        Assert.Same(parent.Transform, copyRoot.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copyRoot.Transform.LocalPosition);
        Assert.Equal(("T", 5), (copyRoot.Tag, copyRoot.Layer));
        Assert.Equal((7, "x", 2.5f, false), (copy.Count, copy.Label, copy.Hidden, copy.Enabled));
        var copyChild = copyRoot.Transform.Find("child")!.GameObject;
        Assert.NotSame(child, copyChild);
        Assert.False(copyChild.ActiveSelf);
        Assert.Same(copyChild, copy.Target);
        Assert.Same(copyChild.Transform, copy.Items[0]);
        Assert.Same(outside.Transform, copy.Items[1]);
        Assert.NotSame(h.Items, copy.Items);
        Assert.Empty(copy.NotSaved);

        copy.Count = 9;
        Assert.Equal(7, h.Count);
    }

    [Fact]
    public void AddingATransformSubtypeReplacesTheTransformInPlace()
    {
        var parent = new GameObject("p");
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.Transform.SetParent(parent.Transform);
        b.Transform.SetParent(parent.Transform);
        // Gives the replaced transform a child, so the links can be checked both upwards and
        // downwards after the swap.
        new GameObject("kid").Transform.SetParent(a.Transform);
        a.Transform.LocalPosition = new Vector3(4, 5, 6);
        var old = a.Transform;

        var replaced = a.AddComponent<CustomTransform>();

        Assert.Same(replaced, a.Transform);
        Assert.True(old == null);
        // Sibling b is already in the list, so a replacement that was removed and appended would
        // report 1 instead of 0.
        Assert.Equal(0, replaced.GetSiblingIndex());
        Assert.Same(parent.Transform, replaced.Parent);
        Assert.Same(replaced, a.Transform.GetChild(0).Parent);
        Assert.Equal(new Vector3(4, 5, 6), replaced.LocalPosition);
        Assert.Same(replaced, parent.Transform.GetChild(0));
    }

    private sealed class CustomTransform : Transform;
}

public sealed class RuntimeNestingTests
{
    [Fact]
    public void DisposingANestedRuntimeRestoresTheOuterOne()
    {
        using var outer = new HeadlessHost();
        using (var inner = new HeadlessHost())
            Assert.Same(inner.Runtime, EngineRuntime.Current);
        // Disposing the inner host must hand Current back to the outer runtime rather than clear
        // it, and new objects must still be creatable there.
        Assert.Same(outer.Runtime, EngineRuntime.Current);
        Assert.NotNull(new GameObject("still works"));
    }
}
