/*
 * Checks that moving scenery acts on a player who gives no input: a swinging door pushes them and
 * a moving deck carries and turns them. SceneryMover supplies the motion, turning and sliding its
 * object each frame. Both tests run at 1/60, 0.1 and 0.25 s a frame, because a long frame moves
 * the scenery far enough in one go to pass through or leave behind the player.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Player;

/// <summary>Turns its object about the vertical and slides it every frame, up to a limit of turn.</summary>
public sealed class SceneryMover : Behaviour
{
    public float DegreesPerSecond;
    /// <summary>
    /// Infinity means no limit, which the deck relies on.
    /// </summary>
    public float StopAtDegrees = float.PositiveInfinity;
    public Vector3 Velocity;
    public float Turned;

    protected override void OnFrame()
    {
        float step = DegreesPerSecond * Time.Delta;
        // Cuts the last step so the turn ends exactly on the limit, keeping its direction. At −90
        // with a step of −18, −108 is past 90, so the step becomes −90 − (−90) = 0.
        if (MathF.Abs(Turned + step) > StopAtDegrees) step = MathF.CopySign(StopAtDegrees, step) - Turned;
        Turned += step;
        Transform.TurnAbout(Vector3.UnitY, step);
        Transform.Position += Velocity * Time.Delta;
    }
}

/// <summary>The player standing still while the scenery moves: a door swung into them, a deck under them.</summary>
public class PlayerPushedAndCarriedTests
{
    public static IEnumerable<object[]> Frames() => new[] { 1f / 60f, 0.1f, 0.25f }.Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_door_swung_into_the_player_pushes_them_ahead_of_the_leaf(float frame)
    {
        // A 2 m leaf along +X from its hinge, thrown open a quarter turn toward +Z in half a second.
        var hinge = Obj("Hinge", new SceneryMover { DegreesPerSecond = -180f, StopAtDegrees = 90f })
            .With(Obj("Leaf", new BoxCollider { Size = new Vector3(2f, 2.5f, 0.05f) }).At(1f, 1.25f, 0f));
        // The player stands about 1.58 m from the hinge at about 35°, within the leaf's reach and
        // in its path.
        using var f = PlayerFixture.Start(new PlayerFixture.Options { Frame = frame, PlayerAt = new Vector3(1.3f, 0f, 0.9f), Extra = () => new[] { hinge } });
        var swing = f.Host.Scene.FindByPath("Hinge")!.GetComponent<SceneryMover>()!;

        // The swing takes half a second; the rest of the 1.5 s checks that the player stays ahead
        // once it has stopped.
        for (int i = 0; i < (int)MathF.Ceiling(1.5f / frame); i++)
        {
            f.Step();
            var at = f.Position;
            float angle = MathF.Atan2(at.Z, at.X) * 180f / MathF.PI;
            // With the leaf at 45° the player must be at 44° or more. Beyond 2.2 m they are clear
            // of the 2 m leaf, so the angle no longer matters.
            Assert.True(angle >= -swing.Turned - 1f || new Vector2(at.X, at.Z).Length() > 2.2f,
                $"after {(i + 1) * frame:0.00} s the player at {at} is behind the leaf at {-swing.Turned}°");
        }
        // Without this, a door that never moved would pass the loop.
        Assert.Equal(-90f, swing.Turned, 3);
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_player_on_a_deck_that_slides_and_turns_rides_along_and_turns_with_it(float frame)
    {
        var deck = Obj("Deck", new BoxCollider { Size = new Vector3(6f, 0.4f, 6f) }, new SceneryMover()).At(0f, 0.2f, 0f);
        // The deck's centre is at 0.2 and it is 0.4 thick, so its top is at y = 0.4, where the
        // player starts.
        using var f = PlayerFixture.Start(new PlayerFixture.Options { Frame = frame, PlayerAt = new Vector3(1.5f, 0.4f, 0f), Extra = () => new[] { deck } });
        f.Unfrozen();
        Assert.True(f.Capsule.IsGrounded);
        var d = f.Host.Scene.FindByPath("Deck")!;
        var offset = f.Position - d.Transform.Position;
        float yaw0 = f.Player.Transform.EulerAngles.Y;
        var mover = d.GetComponent<SceneryMover>()!;
        // Motion starts only after the player has settled and the offset and yaw are recorded.
        mover.DegreesPerSecond = 45f;
        mover.Velocity = new Vector3(0f, 0f, 2f);

        f.Host.StepSeconds(2.0, frame);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, mover.Turned * MathF.PI / 180f);
        // Two seconds give 90° and 4 m along Z. The offset (1.5, 0) in X and Z turns to (0, −1.5),
        // so the spot is near x = 0, z = 2.5.
        var expected = d.Transform.Position + Vector3.Transform(offset, turn);
        Assert.True(Vector3.Distance(expected, f.Position) < 0.15f, $"the player is at {f.Position}, the deck's spot at {expected}");
        // Wraps the difference into 0 to 360: from 350° to 80° is −270, which becomes 90.
        float yaw = ((f.Player.Transform.EulerAngles.Y - yaw0) % 360f + 360f) % 360f;
        Assert.Equal(90f, yaw, 1f);
    }
}
