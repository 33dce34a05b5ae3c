/*
 * Checks what Instantiate copies and what it shares. References inside the cloned tree are
 * redirected to the copy, while sprites and objects outside the tree stay shared. The tests build
 * the same sample panel, clone it or one of its components, and then compare or change the two
 * sides.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Serialization;
using Lodix.Engine.Tests.Serialization;

namespace Lodix.Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Clone_holds_the_same_saved_state_with_references_pointing_into_the_copy()
    {
        var icon = SampleTrees.MakeSprite("icon");
        var frame = SampleTrees.MakeSprite("frame");
        // These sprites are made in code and come from no bundle, so the writer is handed this
        // table to be able to save references to them.
        var assets = new SpriteTable(icon, frame);
        var original = SampleTrees.Panel(icon, frame);

        var clone = EngineObject.Instantiate(original);

        Assert.Equal("Panel(Clone)", clone.Name);
        // The suffix is checked first and then removed, as the JSON comparison includes the name.
        clone.Name = original.Name;
        Assert.Equal(ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(original, assets)), ObjectTreeWriter.ToJson(ObjectTreeWriter.WriteTemplate(clone, assets)));
        var items = clone.GetComponent<SampleList>()!.Items;
        Assert.All(items, w => Assert.True(w.Transform.IsChildOf(clone.Transform)));
        Assert.Same(items[1], items[0].Peer);
        // A reference to the root of the tree must also lead to the copy's root.
        Assert.Same(clone, items[0].Target);
        Assert.Same(icon, items[0].Picture);
        Assert.Same(frame, items[1].Pictures[2]);
        // Disabled components and inactive objects keep their state instead of being switched on
        // by cloning.
        Assert.False(items[1].Enabled);
        Assert.False(items[2].GameObject.ActiveSelf);
        Assert.Equal("s2", items[2].Secret);
    }

    [Fact]
    public void Clone_is_independent_of_the_original_and_wakes_after_it_is_built()
    {
        var original = SampleTrees.Panel(SampleTrees.MakeSprite("icon"), SampleTrees.MakeSprite("frame"));
        // Set on the original to prove that this member is not carried over; the copy is expected
        // to have 0.
        original.GetComponent<SampleList>()!.Items[0].Ignored = 5;

        var clone = EngineObject.Instantiate(original);
        var copy = clone.GetComponent<SampleList>()!.Items[0];
        // Changes an array, a list inside a list element, a nested object and the hierarchy of the
        // copy. A shallow copy of any of them would show up in the original.
        copy.Numbers[0] = 99;
        copy.Paddings[0].Notes.Add("c");
        copy.Inner.Left = 1;
        clone.Transform.GetChild(0).GetChild(0).SetParent(null);

        var source = original.GetComponent<SampleList>()!.Items[0];
        Assert.Equal([0, 0], source.Numbers);
        Assert.Equal(["a", "b"], source.Paddings[0].Notes);
        Assert.Equal(9, source.Inner.Left);
        // The clone lost a grandchild above; the original must still have all three.
        Assert.Equal(3, original.Transform.GetChild(0).ChildCount);
        Assert.Equal(0, copy.Ignored);
        Assert.Equal(1, copy.AwakeCalls);
        // The third item is inactive, so it has not been woken, while the active first one was
        // woken exactly once.
        Assert.Equal(0, clone.GetComponent<SampleList>()!.Items[2].AwakeCalls);
    }

    [Fact]
    public void Cloning_a_component_copies_its_object_under_the_given_parent()
    {
        var original = SampleTrees.Panel(SampleTrees.MakeSprite("icon"), SampleTrees.MakeSprite("frame"));
        var holder = new GameObject("Holder");
        var widget = original.GetComponent<SampleList>()!.Items[1];

        // Given a component, Instantiate clones the whole object that carries it and returns the
        // matching component of the copy.
        var copy = EngineObject.Instantiate(widget, holder.Transform);

        Assert.NotSame(widget, copy);
        Assert.Equal(1, copy.Count);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.Equal("Item1(Clone)", copy.Name);
        // The peer lies outside the cloned object, so the copy keeps pointing at the original's.
        Assert.Same(widget.Peer, copy.Peer);
    }
}
