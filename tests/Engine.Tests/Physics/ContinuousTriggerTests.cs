/*
 * Checks that trigger notifications depend on the path a collider covers within a frame, not only
 * on where it stands when the frame ends. The behaviours at the top supply motion and logging: one
 * writes the transform directly, one moves a character capsule, and one adds its lines to a list
 * the test hands to several triggers. A test builds a scene, steps the host at a chosen frame
 * length, then compares the logged lines. The last test covers the exception, a teleport, which
 * must not count as a path.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.Physics.PhysicsFixtures;

namespace Ironwake.Engine.Tests.Physics;

/// <summary>Flies its object at a constant velocity every frame, as a shot does.</summary>
public sealed class Flyer : Behaviour
{
    public Vector3 Velocity;
    /// <summary>
    /// Writing the transform directly means no solid stops the object, so a shot can pass its
    /// target and leave again. At 500 m/s and 0.25 s one frame is a leap of 125 m.
    /// </summary>
    protected internal override void OnFrame() => Transform.Position += Velocity * Time.Delta;
}

/// <summary>Walks its capsule at a constant velocity every frame.</summary>
public sealed class CapsuleWalker : Behaviour
{
    public Vector3 Velocity;
    /// <summary>
    /// Goes through the capsule's own move instead of the transform, and needs a CharacterCapsule
    /// on the same object.
    /// </summary>
    protected internal override void OnFrame() => Object.GetComponent<CharacterCapsule>()!.Move(Velocity * Time.Delta);
}

/// <summary>Writes every trigger notification of its object into one journal shared by several triggers.</summary>
public sealed class SharedTriggerLog : Behaviour
{
    /// <summary>
    /// Replaced by the test with a common list, so lines from different triggers keep their
    /// relative order.
    /// </summary>
    public List<string> Journal = new();
    protected internal override void OnTriggerEntered(Collider other) => Journal.Add($"{Object.Name} enter {other.Object.Name}");
    protected internal override void OnTriggerLeft(Collider other) => Journal.Add($"{Object.Name} leave {other.Object.Name}");
}

public class ContinuousTriggerTests
{
    public static readonly float[] FrameLengths = { 1f / 60f, 0.1f, 0.25f };

    /// <summary>
    /// Even the mildest case can jump the target: 38 m/s at 1/60 s moves 0.63 m, while the shot's
    /// 0.3 m diameter plus the 0.05 m pane span only 0.35 m.
    /// </summary>
    public static IEnumerable<object[]> Shots() =>
        from speed in new[] { 38f, 150f, 500f }
        from frame in FrameLengths
        from shotIsTrigger in new[] { false, true }
        select new object[] { speed, frame, shotIsTrigger };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_fast_shot_meets_the_thin_target_in_its_path_once_and_misses_the_one_beside_it(float speed, float frame, bool shotIsTrigger)
    {
        // Either a solid shot through thin trigger panes, or a trigger shot (the gun's) through thin
        // solid targets that can occupy it (they stand on agents, as the monster does).
        var shotLog = new TriggerLog();
        var inPath = new TriggerLog();
        var beside = new TriggerLog();
        var shot = Sphere("Shot", Vector3.Zero, 0.15f, shotIsTrigger, new Flyer { Velocity = new Vector3(0, 0, speed) }, shotLog);
        // Exactly one side of the pair is a trigger. The log goes on that side, so with a trigger
        // shot the target carries an agent and inPath stays unused.
        var target = Box("Target", new Vector3(0, 0, 40), new Vector3(2, 2, 0.05f), !shotIsTrigger, shotIsTrigger ? new NavAgent() : inPath);
        // Spans x from 1.5 to 2.5, clear of the shot's 0.15 m radius, so a notification here would
        // mean the sweep is too wide.
        var aside = Box("Aside", new Vector3(2f, 0, 40), new Vector3(1, 2, 0.05f), !shotIsTrigger, shotIsTrigger ? new NavAgent() : beside);
        using var host = Scene(shot, target, aside);

        // Time for 100 m plus half a second. At 500 m/s that is 0.7 s, only two or three frames of
        // 0.25 s, yet the shot is well past z = 60.
        host.StepSeconds(100f / speed + 0.5f, frame);

        Assert.True(host.Get("Shot").Transform.Position.Z > 60f);
        // The whole list is compared, so a line for Aside or a repeated entry fails as well.
        if (shotIsTrigger) Assert.Equal(new[] { "enter Target", "leave Target" }, shotLog.Lines);
        else
        {
            Assert.Equal(new[] { "enter Shot", "leave Shot" }, inPath.Lines);
            Assert.Empty(beside.Lines);
        }
    }

    public static IEnumerable<object[]> Frames() => FrameLengths.Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_walker_through_two_thin_triggers_enters_and_leaves_each_once_in_the_order_met(float frame)
    {
        var journal = new List<string>();
        // Listed far one first: the order told must be the order met, not the order in the scene.
        var far = Box("Far", new Vector3(0, 1, 6), new Vector3(3, 3, 0.05f), true, new SharedTriggerLog { Journal = journal });
        var near = Box("Near", new Vector3(0, 1, 3), new Vector3(3, 3, 0.05f), true, new SharedTriggerLog { Journal = journal });
        // At 0.25 s the walker advances 2 m a frame: between z = 2 and z = 4 it crosses Near
        // within one move, while at z = 6 it stands in Far.
        var walker = Capsule("Walker", Vector3.Zero, out _, radius: 0.3f, height: 1.8f, new CapsuleWalker { Velocity = new Vector3(0, 0, 8f) });
        using var host = Scene(Ground(), far, near, walker);

        host.StepSeconds(1.5, frame);

        Assert.True(host.Get("Walker").Transform.Position.Z > 9f);
        Assert.Equal(new[] { "Near enter Walker", "Near leave Walker", "Far enter Walker", "Far leave Walker" }, journal);
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_fast_object_destroyed_inside_a_trigger_leaves_once(float frame)
    {
        var log = new TriggerLog();
        var zone = Box("Zone", new Vector3(0, 0, 30), new Vector3(4, 4, 4), true, log);
        var shot = Sphere("Shot", Vector3.Zero, 0.15f, false, new Flyer { Velocity = new Vector3(0, 0, 120f) });
        // The zone covers z from 28 to 32. Frames of 0.1 s put the shot at 12, 24 and 36, right
        // past it; frames of 0.25 s land it on 30.
        using var host = Scene(zone, shot);
        var o = host.Get("Shot");
        while (o.Transform.Position.Z < 28f) host.Step(1, frame);
        // Stop it inside (or at the far side of its last leap, which passed through).
        o.GetComponent<Flyer>()!.Velocity = Vector3.Zero;
        // Set after the velocity is cleared, or the next frame would carry the shot out again.
        // Even when the last leap overshot, the log must hold a single entry.
        o.Transform.Position = new Vector3(0, 0, 30);
        host.Step(2, frame);
        host.Scene.Destroy(o);
        // Gives the physics frames in which to report the leaving of an object that is already
        // destroyed.
        host.Step(3, frame);

        Assert.Equal(1, log.Lines.Count(l => l == "leave Shot"));
        Assert.Equal(1, log.Lines.Count(l => l == "enter Shot"));
        Assert.Equal("leave Shot", log.Lines[^1]);
    }

    [Fact]
    public void A_teleported_collider_enters_only_where_it_lands()
    {
        var journal = new List<string>();
        var onTheWay = Box("On The Way", new Vector3(0, 1, 5), new Vector3(3, 3, 0.05f), true, new SharedTriggerLog { Journal = journal });
        var landing = Box("Landing", new Vector3(0, 1, 10), new Vector3(3, 3, 3), true, new SharedTriggerLog { Journal = journal });
        var agent = new NavAgent();
        var crate = Box("Crate", new Vector3(0, 1, 0), Vector3.One, false, agent);
        var walker = Capsule("Walker", new Vector3(3, 0, 0), out var capsule, radius: 0.3f, height: 1.8f);
        using var host = Scene(Ground(), onTheWay, landing, crate, walker);
        // Lets both movers be known at their starting places first, so that the jump has an old
        // position it could wrongly be swept from.
        host.Step(2, 0.02f);

        // The player's way: off, set the position, on.
        capsule.Enabled = false;
        // The straight line from (3, 0, 0) to here touches the edge of On The Way at z = 5, so a
        // swept move would enter it.
        host.Get("Walker").Transform.Position = new Vector3(0, 0, 10);
        capsule.Enabled = true;
        // An agent's warp.
        host.Get("Crate").Transform.Position = new Vector3(0, 1, 10);
        // The crate's collider stays enabled throughout, so this call is what marks the move as a
        // jump.
        host.Physics().Teleported(host.Get("Crate"));
        host.Step(2, 0.02f);

        // Sorted because the order of the two arrivals is not part of the rule. Any line from On
        // The Way would fail the comparison.
        Assert.Equal(new[] { "Landing enter Crate", "Landing enter Walker" }, journal.OrderBy(l => l));
    }
}
