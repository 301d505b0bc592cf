/*
 * Checks which target the monster hunts, when its blows land, what counts as in its sight, how it
 * copes with a scene that lacks something, and how its drone follows distance. Tests of boarding
 * and leaving the train run on a GameYard and the others on a MonsterYard, each disposed at the
 * end of its test. In a MonsterYard, frames and the wall clock move separately, so a timed blow
 * needs AdvanceClock first and then a Step to act on it. Tests that depend on monster behaviour
 * call Settle before placing anything, so the wake-up animation is over by then.
 */
using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Monsters;
using Ironwake.Game.Tests.Core;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Monsters;

/// <summary>What the monster hunts, what it can see, and scenes that lack what it needs.</summary>
public class MonsterTargetTests
{
    [Fact]
    public void HuntingTheTrainItMeasuresToTheTrainAndItsBlowsHitTheRider()
    {
        using var y = MonsterYard.Start();
        y.Settle();
        y.Player.Health = 10f;
        Ironwake.Game.Core.GameManager.Instance!.TrainMode = true; // riding: the body stays where they stepped aboard
        y.Monster.SetTargetTrain();
        Assert.Same(y.Train.Transform, y.Monster.Target);
        // The yard's monster has zero speed by default, so the 3 metres set here are still 3 when
        // measured, while the player stands 40 away.
        MonsterYard.PlaceAt(y.Train, new Vector3(0f, 0f, -3f));
        y.PlayerAtDistance(40f); // far away, yet the pause notices the train
        y.Enter(MonsterState.IDLE);
        y.Step();
        Assert.Equal(MonsterState.CHASING, y.State);
        Assert.Equal(3f, y.Monster.DistanceToTarget, 3);
        y.Step();
        Assert.Equal(MonsterState.ATTACKING, y.State);
        // Stepping does not move the wall clock, so the blow is brought on by hand; exactly one
        // lands, taking health from 10 to 9.
        y.AdvanceClock(1001);
        y.Step();
        Assert.Equal(9f, y.Player.Health);

        y.Monster.SetTargetPlayer();
        // The distance is measured during a step, so switching the target needs one more frame
        // before 40 can be read.
        y.Step();
        Assert.Equal(40f, y.Monster.DistanceToTarget, 3);
    }

    /// <summary>
    /// A monster that came while the player rode hunts the spot where they stepped aboard. Its
    /// claws reach the rider only if the train stands by it too, however close the empty spot is.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(60f, false)]
    public void BlowsAimedAtTheSpotARiderLeftLandOnlyWhereTheTrainIs(float trainDistance, bool struck)
    {
        // The player's spot is 2 metres east in both cases and only the train moves, to 3 or 60
        // metres south, so the train alone decides the outcome.
        using var y = MonsterYard.Start();
        y.Settle();
        y.Player.Health = 10f;
        Ironwake.Game.Core.GameManager.Instance!.TrainMode = true;
        MonsterYard.PlaceAt(y.Train, new Vector3(0f, 0f, -trainDistance));
        y.PlayerAtDistance(2f);
        y.Enter(MonsterState.ATTACKING);
        y.AdvanceClock(1001);
        y.Step();
        y.AdvanceClock(1001);
        y.Step();
        // Compares with the starting 10 rather than an exact value, so the number of blows landed
        // in the two rounds does not matter.
        Assert.Equal(struck, y.Player.Health < 10f);
    }

    [Fact]
    public void BoardingAndLeavingTheTrainSwitchTheLiveMonstersTarget()
    {
        var monster = new Monster();
        using var yard = GameYard.Build(new GameYard.Options
        {
            Extra = () => new[] { Obj("Monster", monster).At(0f, 0f, 60f) },
        });
        yard.Host.Step();
        Assert.Same(yard.Player.Transform, monster.Target);
        // No frame runs between the switch and the assertion, so the target has to change within
        // the call itself.
        yard.Game.SetModeTrain();
        Assert.Same(yard.Find("Good Train").Transform, monster.Target);
        yard.Game.SetModeWalk();
        Assert.Same(yard.Player.Transform, monster.Target);
    }

    [Fact]
    public void AMonsterThatComesWhileThePlayerRidesHuntsThePlayerUntilTheNextSwitch()
    {
        var monster = new Monster();
        using var yard = GameYard.Build(new GameYard.Options
        {
            Extra = () => new[] { Obj("Monster", monster).At(0f, 0f, 60f).Inactive() },
        });
        yard.Host.Step();
        yard.Game.SetModeTrain();
        // The monster was inactive during the switch to the train, so it wakes with the player as
        // its target although train mode is already on.
        monster.Object.SetActive(true);
        yard.Host.Step();
        Assert.Same(yard.Player.Transform, monster.Target);
        yard.Game.SetModeWalk();
        yard.Game.SetModeTrain();
        Assert.Same(yard.Find("Good Train").Transform, monster.Target);
    }

    public enum Between { Nothing, Wall, OtherMonster, TargetsOwnBody }

    /// <summary>
    /// The 99 and 100 degree rows pin the limit as exclusive. The wall at 60 degrees is well inside
    /// that limit, so only the wall can hide the target there.
    /// </summary>
    [Theory]
    [InlineData(0f, Between.Nothing, true)]
    [InlineData(99f, Between.Nothing, true)]
    [InlineData(100f, Between.Nothing, false)]
    [InlineData(-100f, Between.Nothing, false)]
    [InlineData(180f, Between.Nothing, false)]
    [InlineData(0f, Between.Wall, false)]
    [InlineData(60f, Between.Wall, false)]
    [InlineData(0f, Between.OtherMonster, true)]
    [InlineData(0f, Between.TargetsOwnBody, true)]
    public void ItSeesWhatIsLessThanAHundredDegreesOffItsHeadingWithNothingButMonstersInBetween(float bearing, Between between, bool sees)
    {
        // Bearing 0 is +Z and 90 is +X; -100 puts the target at about (-9.85, 0, -1.74), slightly
        // behind the monster's left side.
        float rad = bearing * MathF.PI / 180f;
        var direction = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
        var at = direction * 10f;
        var mid = direction * 5f;
        var target = Obj("Target").At(at.X, 0f, at.Z);
        using var y = MonsterYard.Start(new()
        {
            Extra = () =>
            {
                var list = new List<SceneObject> { target };
                if (between == Between.Wall) list.Add(Obj("Wall", new BoxCollider { Size = new Vector3(2f, 3f, 2f) }).At(mid.X, 1.5f, mid.Z));
                if (between == Between.OtherMonster)
                {
                    // Has the size and position of the wall above, so the opposite result comes
                    // from what marks it as a monster, not from its shape.
                    var other = Obj("Other Monster", new BoxCollider { Size = new Vector3(2f, 3f, 2f), AffectsNavigation = false }).At(mid.X, 1.5f, mid.Z);
                    other.Tag = Monster.MonsterTag;
                    list.Add(other);
                }
                if (between == Between.TargetsOwnBody) target.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 1f), Center = new Vector3(0f, 1f, 0f) });
                return list;
            },
        });
        y.Step();
        // Set after the step, with no frame following, so nothing can turn the monster away from
        // +Z, the heading that bearings are measured from.
        y.Monster.Transform.Rotation = Quaternion.Identity;
        Assert.Equal(sees, y.Monster.HasLineOfSight(target.Transform));
    }

    [Fact]
    public void NothingToSeeIsNotSeen()
    {
        using var y = MonsterYard.Start();
        y.Step();
        Assert.False(y.Monster.HasLineOfSight(null));
    }

    public enum Lack { Waypoints, Surface, CameraHolder }

    [Theory]
    [InlineData(Lack.Waypoints, "Waypoint")]
    [InlineData(Lack.Surface, "walkable surface")]
    [InlineData(Lack.CameraHolder, "Camera Container")]
    public void ASceneMissingWhatTheMonsterNeedsIsLoggedOnceAndTheMonsterCarriesOn(Lack lack, string named)
    {
        // Each case removes one thing and keeps the other two. Still is false so the monster has
        // its normal speeds; otherwise the unchanged position checked at the end would prove
        // nothing.
        using var y = MonsterYard.Start(new()
        {
            Still = false,
            Waypoints = lack == Lack.Waypoints ? Array.Empty<Vector3>() : new[] { new Vector3(0f, 0f, 40f) },
            WithFloor = lack != Lack.Surface,
            WithCameraHolder = lack != Lack.CameraHolder,
        });
        y.Settle();
        var start = y.Monster.Transform.Position;
        y.Player.Health = 10f;
        // Patrol rounds (pauses end on the wall clock), then a strike.
        for (int i = 0; i < 4; i++)
        {
            // Four rounds give 12 seconds of wall clock but only 2 seconds of frames, with
            // repeated chances for the warning to be logged again.
            y.AdvanceClock(3000);
            y.StepSeconds(0.5);
        }
        y.PlayerAtDistance(3f);
        y.Enter(MonsterState.ATTACKING);
        y.AdvanceClock(1001);
        y.Step();
        y.AdvanceClock(1001);
        y.Step();

        var warnings = y.Warnings.Where(w => w.Contains(named, StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.StartsWith("Monster: ", warnings[0]);
        Assert.True(y.Player.Health < 10f, "the blows still land");
        // Without waypoints or a surface the monster must not have moved; without only the camera
        // holder it can still patrol, so its position is not checked.
        if (lack != Lack.CameraHolder) Assert.Equal(start, y.Monster.Transform.Position);
    }

    /// <summary>
    /// The values run between 40 and 4 metres and hold beyond both ends. At 22, halfway, pitch is 1
    /// + 0.25 × 0.5 = 1.125, but volume is 0.7 × 0.5² = 0.175, so volume rises with the square of
    /// closeness.
    /// </summary>
    [Theory]
    [InlineData(45f, 0f, 1f)]
    [InlineData(40f, 0f, 1f)]
    [InlineData(22f, 0.175f, 1.125f)]
    [InlineData(4f, 0.7f, 1.25f)]
    [InlineData(1f, 0.7f, 1.25f)]
    public void TheDroneSwellsAndRisesAsTheMonsterCloses(float distance, float volume, float pitch)
    {
        var source = new Engine.Audio.AudioSource { Loop = true };
        var drone = new MonsterDrone { source = source };
        using var y = MonsterYard.Start(new() { Extra = () => new[] { Obj("Drone", source, drone) } });
        // The monster exists only once Start has built the yard, so the drone is linked here,
        // before Settle runs the first frames.
        drone.monster = y.Monster;
        y.Settle();
        y.PlayerAtDistance(distance);
        y.Step(2);
        Assert.Equal(volume, source.Volume, 3);
        Assert.Equal(pitch, source.Pitch, 3);
    }
}
