/*
 * Runs small scenes in which moving colliders meet a character capsule, and checks that the
 * capsule is pushed, carried or left where it was. Swinger changes its object's transform in the
 * frame callback while Stander presses the capsule down in the fixed step, so a push has to come
 * from the physics noticing a changed transform. The theories fed by Frames repeat a scene at
 * several frame lengths, because a long frame moves a collider far in one go. A test builds
 * objects, gives them to Scene, steps the host and reads the results back by object name.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.Physics.PhysicsFixtures;

namespace Ironwake.Engine.Tests.Physics;

/// <summary>Stands its capsule on whatever is under it, every fixed step, as a player standing still does.</summary>
public sealed class Stander : Behaviour
{
    /// <summary>
    /// The downward speed is 2 units a second, so a Time.Delta of 0.02 asks for a move of 0.04. The
    /// object must also carry a CharacterCapsule, since the lookup result is used without a null
    /// check.
    /// </summary>
    protected internal override void OnFixedStep() => Object.GetComponent<CharacterCapsule>()!.Move(new Vector3(0, -2f * Time.Delta, 0));
}

/// <summary>Turns its object about the vertical and slides it every frame, up to a limit of turn.</summary>
public sealed class Swinger : Behaviour
{
    public float DegreesPerSecond;
    /// <summary>
    /// With the infinite default the limit check in OnFrame is never true, so the turning does not
    /// end.
    /// </summary>
    public float StopAtDegrees = float.PositiveInfinity;
    public Vector3 Velocity;
    /// <summary>
    /// Signed sum of the degrees turned so far; the door test reads it to know where the leaf is.
    /// </summary>
    public float Turned;

    protected internal override void OnFrame()
    {
        float step = DegreesPerSecond * Time.Delta;
        // Shortens the last step so the turn ends on the limit, on the side it is moving toward.
        // At -180 degrees a second and 0.2 s frames, Turned goes to -36 and -72, then the step
        // becomes -90 - (-72) = -18. Later steps come out as 0, while the slide below carries on.
        if (MathF.Abs(Turned + step) > StopAtDegrees) step = MathF.CopySign(StopAtDegrees, step) - Turned;
        Turned += step;
        Transform.TurnAbout(Vector3.UnitY, step);
        Transform.Position += Velocity * Time.Delta;
    }
}

public class PushTests
{
    public static IEnumerable<object[]> Frames() => ContinuousTriggerTests.FrameLengths.Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_door_swinging_into_the_player_pushes_them_ahead_and_never_through(float frame)
    {
        // The leaf runs 2 m along +X from its hinge and swings a quarter turn to +Z, fast.
        var leaf = Box("Leaf", new Vector3(1, 1.25f, 0), new Vector3(2, 2.5f, 0.05f));
        var hinge = new SceneObject("Hinge");
        hinge.AddComponent(new Swinger { DegreesPerSecond = -180f, StopAtDegrees = 90f });
        // The leaf's centre is 1 m from the hinge, so turning the hinge sweeps the leaf across the
        // quarter circle in which the player stands.
        hinge.AttachChildRaw(leaf);
        var player = Capsule("Player", new Vector3(1.2f, 0, 0.8f), out var capsule, radius: 0.3f, height: 1.8f, new Stander());
        using var host = Scene(Ground(), hinge, player);
        var p = host.Get("Player");
        var swing = host.Get("Hinge").GetComponent<Swinger>()!;

        // Rounding up covers at least one second even when the frame length does not divide it;
        // the quarter turn takes half a second.
        for (int i = 0; i < (int)MathF.Ceiling(1f / frame); i++)
        {
            host.Step(1, frame);
            var at = p.Transform.Position;
            // Measured from +X toward +Z, the way the leaf swings, so it compares directly with
            // -Turned. The start at (1.2, 0.8) is about 34 degrees round and 1.44 m out, within
            // the leaf's 2 m.
            float angle = MathF.Atan2(at.Z, at.X) * 180f / MathF.PI;
            float reach = new Vector2(at.X, at.Z).Length();
            // Ahead of the leaf (on the side it swings toward) or pushed out past its end.
            Assert.True(angle >= -swing.Turned - 1f || reach > 2f + 0.25f, $"frame {i}: the player at {at} is behind the leaf at {swing.Turned}°");
        }
        Assert.Equal(-90f, swing.Turned, 3);
        var end = p.Transform.Position;
        // The leaf now lies along +Z at x = 0, so a player still beside it must have their centre
        // about one radius, 0.3, beyond it.
        Assert.True(end.X < -0.3f + 0.01f || new Vector2(end.X, end.Z).Length() > 2.25f, $"the player ended at {end}");
        Assert.InRange(end.Y, -0.05f, 0.05f);
    }

    /// <summary>
    /// The block's front travels from z = -2.75 to 3.25, through the player's start at 0. A 0.25 s
    /// frame would move it 3 m at once, more than the depths of block and capsule together, so
    /// testing for overlap only where the block lands would miss the player.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void A_block_sliding_fast_into_the_player_shoves_them_along(float frame)
    {
        var block = Box("Block", new Vector3(0, 1, -3), new Vector3(2, 2, 0.5f), false, new Swinger { Velocity = new Vector3(0, 0, 12f) });
        var player = Capsule("Player", new Vector3(0, 0, 0), out _, radius: 0.3f, height: 1.8f, new Stander());
        using var host = Scene(Ground(), block, player);

        host.StepSeconds(0.5, frame);

        float blockFront = host.Get("Block").Transform.Position.Z + 0.25f;
        var at = host.Get("Player").Transform.Position;
        Assert.True(at.Z >= blockFront + 0.3f - 0.01f, $"the player at {at.Z} is not ahead of the block's front at {blockFront}");
        Assert.InRange(at.X, -0.2f, 0.2f);
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_player_standing_on_a_deck_that_slides_and_turns_rides_along(float frame)
    {
        var deck = Box("Deck", new Vector3(0, 0.25f, 0), new Vector3(5, 0.5f, 5), false,
            new Swinger { DegreesPerSecond = 45f, Velocity = new Vector3(2f, 0, 0) });
        var player = Capsule("Player", new Vector3(1, 0.5f, 0), out var capsule, radius: 0.3f, height: 1.8f, new Stander());
        using var host = Scene(deck, player);
        host.Step(3, 0.02f);
        Assert.True(capsule.IsGrounded);
        var p = host.Get("Player");
        var d = host.Get("Deck");
        // Taken after the settling steps because the deck is already moving during them; the ride
        // is measured from here on.
        var offset = p.Transform.Position - d.Transform.Position;
        var startRotation = p.Transform.Rotation;
        var startDeck = d.Transform.Rotation;

        host.StepSeconds(2.0, frame);

        // The conjugate undoes the deck's rotation at the start of the ride, leaving just the turn
        // made since: 2 s at 45 degrees is 90. Turning the old offset by it gives the spot on the
        // deck where the rider belongs.
        var turn = d.Transform.Rotation * Quaternion.Conjugate(startDeck);
        var expected = d.Transform.Position + Vector3.Transform(offset, turn);
        var at = p.Transform.Position;
        Assert.True(Vector3.Distance(expected, at) < 0.1f, $"the rider is at {at}, the deck's spot at {expected}");
        float yaw = EulerMath.ToEuler(p.Transform.Rotation * Quaternion.Conjugate(startRotation)).Y;
        Assert.Equal(90f, yaw, 0.5f);
        Assert.True(capsule.IsGrounded);
    }

    /// <summary>
    /// Both jumps take the block straight through the player's place at z = 0. The 6 m one is
    /// declared with Teleported, while the 30 m one is not and must be taken for a jump by its size
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(true, 6f)]
    [InlineData(false, 30f)]
    public void Scenery_put_somewhere_else_does_not_sweep_the_player_along_the_jump(bool marked, float jump)
    {
        var block = Box("Block", new Vector3(0, 1, -jump / 2), new Vector3(2, 2, 0.5f));
        var player = Capsule("Player", Vector3.Zero, out _, radius: 0.3f, height: 1.8f, new Stander());
        using var host = Scene(Ground(), block, player);
        host.Step(2, 0.02f);

        host.Get("Block").Transform.Position = new Vector3(0, 1, jump / 2);
        if (marked) host.Physics().Teleported(host.Get("Block"));
        host.Step(2, 0.02f);

        Assert.InRange(host.Get("Player").Transform.Position.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void A_lift_rising_fast_carries_its_rider_up_without_losing_them()
    {
        var lift = Box("Lift", new Vector3(0, 0.25f, 0), new Vector3(3, 0.5f, 3), false, new Swinger { Velocity = new Vector3(0, 6f, 0) });
        var player = Capsule("Player", new Vector3(0, 0.5f, 0), out var capsule, radius: 0.3f, height: 1.8f, new Stander());
        using var host = Scene(lift, player);
        host.Step(3, 0.02f);

        // Each 0.25 s frame lifts the deck 1.5 m, three times its own thickness, so a rider who is
        // not carried would end up underneath it.
        host.StepSeconds(1.0, 0.25f);

        float top = host.Get("Lift").Transform.Position.Y + 0.25f;
        Assert.InRange(host.Get("Player").Transform.Position.Y, top - 0.01f, top + 0.1f);
        Assert.Same(host.Get("Lift").GetComponent<Collider>(), capsule.Ground);
    }
}
