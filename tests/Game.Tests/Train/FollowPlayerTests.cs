/*
 * Checks how a FollowPlayer moves its object toward a target found by name in the scene. Build
 * puts a follower, optional bare targets and an optional GameManager into a small scene; each test
 * then steps the host with a fixed frame time and reads the follower's position. TrainMode on the
 * GameManager decides whether the player or the train is followed. Because the targets stand at
 * known places, the expected positions can be worked out by hand.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Train;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Train;

public class FollowPlayerTests
{
    private static readonly Vector3 PlayerAt = new(10.1f, 4.3f, -7.7f);
    private static readonly Vector3 TrainAt = new(-40, 2, 90);

    // The follower needs only objects named "Player" and "Good Train" to follow: bare markers keep
    // the targets exactly where the tests put them (the rig's player would settle under gravity).
    private static GameHost Build(FollowPlayer follower, Vector3 start, float frame, GameManager? game = null, bool withPlayer = true, bool withTrain = true)
    {
        var objects = new List<SceneObject> { Obj("Follower", follower).At(start.X, start.Y, start.Z) };
        if (withPlayer) objects.Add(Obj("Player").At(PlayerAt.X, PlayerAt.Y, PlayerAt.Z));
        if (withTrain) objects.Add(Obj("Good Train").At(TrainAt.X, TrainAt.Y, TrainAt.Z));
        if (game != null) objects.Add(Obj("Game Manager", game));
        var host = WithScene(() => objects, frame: frame);
        return host;
    }

    /// <summary>
    /// The share is speed times frame held between 0 and 1: 0.25 * 0.25 gives 0.0625, a speed of -3
    /// gives 0, and 100 * 0.02 = 2 is cut to 1.
    /// </summary>
    [Theory]
    // speed, frame, share of the gap closed by one frame
    [InlineData(0.25f, 0.02f, 0.005f)]
    [InlineData(0.25f, 0.25f, 0.0625f)]
    [InlineData(5f, 0.1f, 0.5f)]
    [InlineData(0f, 0.02f, 0f)]
    [InlineData(-3f, 0.02f, 0f)]
    [InlineData(100f, 0.02f, 1f)]
    [InlineData(50f, 0.02f, 1f)]
    public void EachFrameClosesTheFrameTimesSpeedShareOfTheGap(float speed, float frame, float share)
    {
        var start = new Vector3(0.1f, -0.2f, 0.3f);
        var follower = new FollowPlayer { Speed = speed };
        using var host = Build(follower, start, frame);

        // The first frame looks the targets up and already follows.
        host.Step(1, frame);

        var expected = start + (PlayerAt - start) * share;
        var actual = follower.Transform.Position;
        // A full share is compared without tolerance: start + (target - start) * 1 can miss the
        // target by a rounding error, and the uneven coordinates help to expose that.
        if (share >= 1f) Assert.Equal(PlayerAt, actual);
        else Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void AtAFactorOfOneTheFollowerSitsExactlyOnAMovingTarget()
    {
        var follower = new FollowPlayer { Speed = 100f };
        using var host = Build(follower, Vector3.Zero, 0.02f);
        var player = host.Scene.Find("Player")!.Transform;
        for (int i = 0; i < 20; i++)
        {
            // The target moves before the step, so the follower has to use this frame's position;
            // trailing by one frame would fail the exact comparison.
            player.Position += new Vector3(0.1f, 0.03f, -0.07f);
            host.Step(1, 0.02f);
            Assert.Equal(player.Position, follower.Transform.Position);
        }
    }

    [Fact]
    public void IgnoringHeightTheFollowerKeepsItsOwnY()
    {
        var follower = new FollowPlayer { Speed = 2f, IgnoreY = true };
        using var host = Build(follower, new Vector3(0, 17, 0), 0.1f);
        // Each frame closes 2 * 0.1 = 0.2 of the gap, so some 200 frames leave practically nothing
        // of it in X and Z.
        host.StepSeconds(20, 0.1f);
        var p = follower.Transform.Position;
        Assert.Equal(17f, p.Y);
        Assert.True(Vector2.Distance(new Vector2(PlayerAt.X, PlayerAt.Z), new Vector2(p.X, p.Z)) < 1e-3f);
    }

    [Fact]
    public void RidingTheTrainTurnsTheFollowerToTheTrainAtOnce()
    {
        var game = new GameManager();
        // Speed 100 over a 0.02 s frame gives the full share, so one step is enough to arrive and
        // a change of target shows at once.
        var follower = new FollowPlayer { Speed = 100f };
        using var host = Build(follower, Vector3.Zero, 0.02f, game);
        host.Step(1, 0.02f);
        Assert.Equal(PlayerAt, follower.Transform.Position);

        game.TrainMode = true;
        host.Step(1, 0.02f);
        Assert.Equal(TrainAt, follower.Transform.Position);

        game.TrainMode = false;
        host.Step(1, 0.02f);
        Assert.Equal(PlayerAt, follower.Transform.Position);
    }

    /// <summary>
    /// In both cases the other target is present, so the follower must not fall back to it when its
    /// own is missing.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void WithoutItsTargetInTheSceneTheFollowerStaysPut(bool withPlayer, bool withTrain, bool trainMode)
    {
        var game = new GameManager { TrainMode = trainMode };
        var follower = new FollowPlayer { Speed = 1f };
        var start = new Vector3(3, 3, 3);
        using var host = Build(follower, start, 0.02f, game, withPlayer, withTrain);
        host.StepSeconds(2, 0.02f);
        Assert.Equal(start, follower.Transform.Position);
    }
}
