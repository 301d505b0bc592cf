/*
 * Exercises the roof gun in the loaded "Balance" yard: the mouse turns it, the train camera leans
 * after it, and the sight and the shots agree with its barrel. Board loads the yard, connects the
 * mouse feed and switches the game to train mode, so it comes first in each test. Ride.Move then
 * plays one frame of mouse movement, after which a test reads the gun, its transforms or the
 * sight. Mode changes and shots go through the shared GameManager.Instance.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Ui;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using Ironwake.Game.Tests.Content;
using Ironwake.Game.Train;
using Ironwake.Game.Ui;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Train;

/// <summary>The roof gun of the practice yard's train, aimed by the rider.</summary>
public sealed class GunAimTests
{
    /// <summary>
    /// Owns the loaded yard and disposes it. The transforms are looked up by path at each access,
    /// so the scene's object paths must keep these names.
    /// </summary>
    private sealed class Ride : IDisposable
    {
        public required ContentYard Yard;
        public required GunAim Gun;
        public Vector2 MousePerFrame;
        public Transform Muzzle => Yard.Object("Good Train/Gun/Muzzle").Transform;
        public Transform Aim => Yard.Object("Good Train/Gun/Aim").Transform;
        public Transform Camera => Yard.Object("Good Train/Camera Train").Transform;
        public void Dispose() => Yard.Dispose();

        /// <summary>The mouse moved by <paramref name="pixels"/> (y up) in one frame, then still.</summary>
        public void Move(Vector2 pixels)
        {
            MousePerFrame = pixels;
            Yard.Step();
            // The input feed reads this value whenever it runs, so without the reset the same
            // movement would be added again in the following steps.
            MousePerFrame = Vector2.Zero;
            Yard.Step();
        }
    }

    private static Ride Board()
    {
        var yard = ContentYard.Load("Balance").Settled();
        // The ride must exist before the feed is set, because the lambda captures it and reads
        // MousePerFrame anew at each call.
        var ride = new Ride { Yard = yard, Gun = yard.Component<GunAim>("Good Train/Gun") };
        ((HeadlessBackend)yard.Host.Backend).InputFeed = h => h.Input.AddMouseDelta(ride.MousePerFrame);
        GameManager.Instance!.SetModeTrain();
        yard.Step();
        return ride;
    }

    /// <summary>
    /// Brings an angle from 0..360 into -180..180, so 350 becomes -10. Without it, a difference
    /// taken across zero would be off by a full turn.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// The first case sets the scale: 300 pixels turn the gun 30 degrees, a tenth of a degree per
    /// pixel. At that rate 2000 pixels would be 200 degrees, which the limit cuts to 60.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 30f, 0f)]
    [InlineData(2000f, 0f, 60f, 0f)]     // stops at its swing
    [InlineData(-2000f, 0f, -60f, 0f)]
    [InlineData(0f, 1000f, 0f, 25f)]     // mouse up raises the barrel, as far as 25 degrees
    [InlineData(0f, -1000f, 0f, -10f)]   // and lowers it no further than 10
    public void WhileRidingTheMouseSwingsTheGunWithinItsLimits(float dx, float dy, float yaw, float elevation)
    {
        using var r = Board();
        // The train's forward is the zero direction that the gun's yaw is measured from.
        var restForward = r.Yard.Object("Good Train").Transform.Forward;
        r.Move(new Vector2(dx, dy));
        Assert.Equal(yaw, r.Gun.Yaw, 3);
        Assert.Equal(elevation, r.Gun.Elevation, 3);
        // The barrel points where the gun says: its muzzle-to-aim line turned by the same angles.
        var barrel = Vector3.Normalize(r.Aim.Position - r.Muzzle.Position);
        // In a vector of length one, Y is the sine of its angle above the horizon.
        float rise = MathF.Asin(barrel.Y) * EulerMath.Rad2Deg;
        Assert.InRange(rise, elevation - 0.5f, elevation + 1.5f); // the aim point sits a little above the barrel's line
        // With the height removed and the length restored, only the heading is compared; a dot
        // product above 0.9999 means less than one degree apart.
        var flat = Vector3.Normalize(barrel with { Y = 0f });
        var expected = Vector3.Transform(Vector3.Normalize(restForward with { Y = 0f }), EulerMath.FromEuler(0f, yaw, 0f));
        Assert.True(Vector3.Dot(expected, flat) > 0.9999f, $"the barrel points {flat}, not {expected}");
    }

    [Fact]
    public void TheTrainCameraLeansAShareOfTheWayAfterTheGun()
    {
        using var r = Board();
        float before = Signed(EulerMath.ToEuler(r.Camera.LocalRotation).Y);
        r.Move(new Vector2(400f, 0f));
        float after = Signed(EulerMath.ToEuler(r.Camera.LocalRotation).Y);
        Assert.InRange(after - before, 5f, 20f); // some of the 40 degrees, never all
    }

    [Fact]
    public void OnFootTheMouseLeavesTheGunAloneAndRidingLeavesTheWalkingViewAlone()
    {
        using var r = Board();
        var player = PlayerController.Instance!;
        // Read after boarding, so the later comparison covers the mouse movement made during the
        // ride and the step back to walking.
        var facing = player.Transform.Rotation;
        r.Move(new Vector2(500f, 300f));
        GameManager.Instance!.SetModeWalk();
        r.Yard.Step();
        // Stepping off turns nothing: the view faces where it did before boarding.
        Assert.True(Quaternion.Dot(facing, player.Transform.Rotation) > 0.9999f);
        // Taken after the return to walking, so any change from here on would come from the mouse
        // movement on foot.
        float yaw = r.Gun.Yaw;
        r.Move(new Vector2(-500f, 0f));
        Assert.Equal(yaw, r.Gun.Yaw);
    }

    [Fact]
    public void AShotLeavesTheMuzzleAlongTheBarrelTowardTheSight()
    {
        using var r = Board();
        // The gun is turned both sideways and up, so a shot that ignored either angle would miss
        // the sight's direction.
        r.Move(new Vector2(-250f, 80f));
        var muzzle = r.Muzzle.Position;
        var sight = r.Yard.Object("Rig/Train Controls/Gun Sight").GetComponent<UiWorldAnchor>()!;
        Assert.Equal(r.Gun.ShellPoint, sight.WorldPoint);

        GameManager.Instance!.FireProjectile();
        // Single also fails when there is more than one live shot, so this checks that one call
        // fires one projectile.
        var shot = r.Yard.Scene.Track<Projectile>().Items.Single(p => !p.Object.IsDestroyed);
        Assert.True(Vector3.Distance(muzzle, shot.Transform.Position) < 1e-3f, "the shot did not start at the muzzle");
        var toSight = Vector3.Normalize(r.Gun.ShellPoint - muzzle);
        // The tolerance is about a quarter of a degree between the flight and the line from muzzle
        // to sight.
        Assert.True(Vector3.Dot(toSight, shot.FiringDirection) > 0.99999f, $"the shot flies {shot.FiringDirection}, the sight is along {toSight}");
    }

    [Fact]
    public void TheSightStopsAtWhatStandsInTheLineOfFire()
    {
        using var r = Board();
        var muzzle = r.Muzzle.Position;
        var along = Vector3.Normalize(r.Aim.Position - muzzle);
        Assert.Equal(70f, Vector3.Distance(muzzle, r.Gun.ShellPoint), 1); // nothing ahead: the end of the shell's flight

        // The wall is 1 unit thick and turned to face along the barrel. With its centre 15.5 units
        // out, its near face lies at 15.5 - 0.5 = 15, where the sight must stop.
        var wall = Obj("Wall", new BoxCollider { Size = new Vector3(30f, 30f, 1f) });
        r.Yard.Scene.Instantiate(wall, muzzle + along * 15.5f, EulerMath.LookRotation(along, Axes.Up));
        // The sight point is read only after a frame has run with the wall in the scene.
        r.Yard.Step();
        Assert.Equal(15f, Vector3.Distance(muzzle, r.Gun.ShellPoint), 1);
    }
}
