/*
 * Checks the trigger events heard by the objects of an overlapping pair, and the box and sphere
 * overlap test itself. The event tests place colliders, step the host and compare the strings
 * gathered by TriggerLog in order, so their expected lists depend on the number of fixed steps
 * run. The sphere theory calls TriggerSystem.Overlap directly and needs no step.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Hosting;
using Lodix.Engine.Physics;

namespace Lodix.Engine.Tests.Physics;

/// <summary>
/// Stores each callback as a word and the other collider's name in order of arrival, so one list
/// comparison checks kind, partner and sequence.
/// </summary>
internal sealed class TriggerLog : Behaviour, ITriggerHandler
{
    public readonly List<string> Events = new();
    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    public void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);
    public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
}

public class TriggerSystemTests
{
    [Fact]
    public void Both_objects_hear_enter_then_stay_then_exit_once_per_fixed_step()
    {
        // 50 frames per second with the default 0.02 s fixed step: exactly one fixed step per frame.
        using var host = new HeadlessHost(framesPerSecond: 50);
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();
        var ball = new GameObject("ball");
        ball.AddComponent<SphereCollider>();
        var ballLog = ball.AddComponent<TriggerLog>();
        ball.Transform.Position = new Vector3(3, 0, 0);
        host.Step(2);
        Assert.Empty(zoneLog.Events);

        ball.Transform.Position = new Vector3(0.9f, 0, 0);
        host.Step(3);
        ball.Transform.Position = new Vector3(3, 0, 0);
        host.Step(2);

        // Three steps at 0.9 give one enter and two stays. The first step after moving away gives
        // the exit, and the second adds nothing.
        Assert.Equal(["enter ball", "stay ball", "stay ball", "exit ball"], zoneLog.Events);
        Assert.Equal(["enter zone", "stay zone", "stay zone", "exit zone"], ballLog.Events);
    }

    /// <summary>
    /// The rows fit a box reaching 0.5 from its centre and a sphere of radius 0.5. At (0.9, 0.9)
    /// the closest box point is (0.5, 0.5), about 0.57 away, so they miss; at (0.8, 0.8) the
    /// distance is about 0.42, so they touch.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 0f, 0f, true)]
    [InlineData(1.01f, 0f, 0f, false)]
    [InlineData(0.9f, 0.9f, 0f, false)] // past the box corner's reach, though the bounds overlap
    [InlineData(0.8f, 0.8f, 0f, true)]
    public void A_sphere_touches_a_box_by_its_closest_point(float x, float y, float z, bool touching)
    {
        using var host = new HeadlessHost();
        var box = new GameObject("box").AddComponent<BoxCollider>();
        var sphere = new GameObject("sphere").AddComponent<SphereCollider>();
        sphere.Transform.Position = new Vector3(x, y, z);
        Assert.Equal(touching, TriggerSystem.Overlap(box, sphere));
    }

    [Fact]
    public void Two_solid_colliders_raise_nothing_and_a_disabled_trigger_ends_the_overlap()
    {
        using var host = new HeadlessHost(framesPerSecond: 50);
        var a = new GameObject("a");
        var box = a.AddComponent<BoxCollider>();
        var log = a.AddComponent<TriggerLog>();
        var b = new GameObject("b");
        b.AddComponent<BoxCollider>();
        host.Step(2);
        Assert.Empty(log.Events);

        // Nothing moves here: the boxes already overlap, and one trigger in the pair is enough to
        // raise the enter on the next step.
        box.isTrigger = true;
        host.Step();
        box.Enabled = false;
        host.Step();
        Assert.Equal(["enter b", "exit b"], log.Events);
    }
}
