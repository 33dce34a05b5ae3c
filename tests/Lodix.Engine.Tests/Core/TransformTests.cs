/*
 * Checks the arithmetic between local and world values and the rules of the transform hierarchy.
 * The tests build small trees under a fresh HeadlessHost, write one side of a relation (local or
 * world, order or path) and read the other. Vectors are compared through Near, since rotations
 * leave rounding errors.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Passes when the points are less than 0.001 apart; the same limit serves for positions,
    /// scales and angles in degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacementComposesParentScaleRotationAndPosition()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1, 0, 0);

        // Scale first, then rotation, then position: (1, 0, 0) becomes (2, 0, 0), turned 90
        // degrees about z (0, 2, 0), and moved by the parent (10, 2, 0).
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(0, 0, 90), child.EulerAngles);
        Near(new Vector3(2, 2, 2), child.LossyScale);

        child.Position = new Vector3(10, 4, 0);
        // The same steps backwards: (10, 4, 0) less the parent's position is (0, 4, 0), turned
        // back (4, 0, 0), halved (2, 0, 0).
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalValues(bool worldPositionStays)
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(5, 5, 0);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(1, 1, 0);
        child.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 0), child.Position);
            // To stay at (1, 1) under a parent at (5, 5), the local position must become 1 - 5 =
            // -4 on both axes.
            Near(new Vector3(-4, -4, 0), child.LocalPosition);
        }
        else
        {
            Near(new Vector3(1, 1, 0), child.LocalPosition);
            Near(new Vector3(6, 6, 0), child.Position);
        }
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 0, 270)]
    [InlineData(350, 120, 10)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Angles must come back in the form they were given, so 270 may not return as -90, nor 350
        // as -10.
        Near(new Vector3(x, y, z), t.LocalEulerAngles);
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void SiblingOrderMovesAndPathsFindChildren()
    {
        var root = new GameObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new GameObject(n).Transform.SetParent(root);
        root.Find("a")!.SetAsLastSibling();
        Assert.Equal(["b", "c", "a"], root.Children.Select(c => c.Name));
        root.Find("a")!.SetSiblingIndex(0);
        Assert.Equal(["a", "b", "c"], root.Children.Select(c => c.Name));
        new GameObject("deep").Transform.SetParent(root.Find("b"));
        Assert.Equal("deep", root.Find("b/deep")!.Name);
        Assert.Null(root.Find("b/missing"));
        // "deep" hangs below b, so it doesn't count among the root's children.
        Assert.Equal(3, root.ChildCount);
        Assert.Equal(1, root.Find("b")!.GetSiblingIndex());
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused call must leave the hierarchy as it was.
        Assert.Null(a.Parent);
    }
}
