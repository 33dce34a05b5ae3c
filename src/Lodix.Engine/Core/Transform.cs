/*
 * Stores local position, rotation and scale with the parent and child links, and works out world
 * values on each read by going up through Parent, with no cache. World setters convert into the
 * parent's space and store the local value. A link is held on two sides, in the child's Parent and
 * the parent's _children, while a root is listed by its scene instead; SetParent, Detach and
 * ReplaceWith keep these in step. Changes go to SceneChanges first and then to OnChanged for
 * subclasses.
 */
using System.Numerics;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.Core;

/// <summary>Position, rotation and scale of an object, and its place among its parent's children.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    /// <summary>
    /// These three fields are this type's saved state. SerializedFields passes over _children,
    /// which is read-only, and Parent, whose backing field is private and unmarked.
    /// </summary>
    [SerializeField] private Vector3 _localPosition;
    [SerializeField] private Quaternion _localRotation = Quaternion.Identity;
    [SerializeField] private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) =>
        index >= 0 && index < _children.Count ? _children[index] : throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has {_children.Count} children.");

    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        // OnChanged runs even when the value is equal; only the change counter needs a real
        // difference.
        set { SceneChanges.Set(ref _localPosition, value); OnChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { SceneChanges.Set(ref _localRotation, Quaternion.Normalize(value)); OnChanged(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { SceneChanges.Set(ref _localScale, value); OnChanged(); }
    }

    /// <summary>Local space to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // System.Numerics applies the leftmost matrix first: scale, rotation, translation,
            // then the parent. With scale 2 and position (5,0,0), the point (1,0,0) goes to
            // (7,0,0); translating first would give (12,0,0).
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// A scale of 0 on an axis leaves no inverse, and the identity then passes points through
    /// unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        // Uses the parent's matrix, as an object's own rotation and scale do not move its origin.
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right operand first, the reverse of the matrix order
        // above, so the parent stands on the left.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public void Translate(Vector3 delta) => Position += delta;

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        // Writes both fields before notifying, so OnChanged runs once and sees the new pair.
        _localRotation = Quaternion.Normalize(rotation);
        Changed();
    }

    private void Changed()
    {
        SceneChanges.Mark();
        OnChanged();
    }

    /// <summary>Called after a local value changes; rect transforms refresh their layout here.</summary>
    protected virtual void OnChanged() { }

    /// <summary>Called after the parent changes.</summary>
    protected virtual void OnParentChanged() { }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves the object under <paramref name="parent"/> (last sibling), keeping its world placement or its local values.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        // Setting the same parent again leaves the sibling order alone.
        if (ReferenceEquals(parent, Parent)) return;
        // IsChildOf counts the transform itself, so this also refuses parenting an object to
        // itself.
        if (parent is not null && (parent.IsDestroyed || parent.IsChildOf(this)))
            throw new InvalidOperationException($"Cannot parent {Name} under {parent.Name}: it would form a cycle or use a destroyed object.");
        // Read before the links change, because all three are computed through the old parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        // Must come before Parent is assigned, since Detach reads Parent to choose the list to
        // leave.
        Detach();
        Parent = parent;
        if (parent is null)
        {
            GameObject.Scene.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
            // The new parent may be in another scene, so the whole subtree follows it. An object
            // that becomes a root stays in its present scene.
            SetSceneOfTree(parent.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            _localPosition = parent is null ? worldPos : Vector3.Transform(worldPos, parent.WorldToLocalMatrix);
        }
        // Links and values are final before any callback, and activation comes last, so scripts
        // woken by the move see the new place.
        Changed();
        OnParentChanged();
        GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// A world scale of 6 under a parent scale of 2 gives 3; under 0 it stays 6 instead of becoming
    /// infinite.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Leaves the parent's child list or the scene's root list.</summary>
    internal void Detach()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);
    }

    internal void SetSceneOfTree(Scenes.Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var c in _children) c.SetSceneOfTree(scene);
    }

    private List<Transform>? SiblingList => Parent?._children;

    public int GetSiblingIndex() => Parent is null ? GameObject.Scene.IndexOfRoot(GameObject) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = SiblingList;
        if (list is null)
        {
            GameObject.Scene.MoveRoot(GameObject, index);
            SceneChanges.Mark();
            return;
        }
        // The index counts positions after removal. Moving A to 1 in A, B, C leaves B, C and gives
        // B, A, C; int.MaxValue is clamped to the end.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a descendant by a "/"-separated path of names (inactive ones included).</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Empty parts are dropped, so an empty path returns this transform. Each level takes the
        // first child with the name and does not go back to try a namesake.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        // Iterates over a copy because SetParent removes each child from _children.
        foreach (var c in _children.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Hands this transform's place, children and local values to a replacement (a rect transform).</summary>
    internal virtual void ReplaceWith(Transform replacement)
    {
        replacement.Parent = Parent;
        replacement._localPosition = _localPosition;
        replacement._localRotation = _localRotation;
        replacement._localScale = _localScale;
        replacement._children.AddRange(_children);
        foreach (var c in _children) c.Parent = replacement;
        _children.Clear();
        // Taking the same index keeps the sibling order. A root needs no swap, as the scene lists
        // the object and not its transform.
        if (Parent is not null) Parent._children[Parent._children.IndexOf(this)] = replacement;
    }
}
