/*
 * Drives MouseLook on the rig's walking camera through mouse, stick and touch input, and checks
 * the angles that come out. Start builds a PlayerFixture and hooks an input feed that hands the
 * Rig's current MousePerFrame, Stick and Touches to the host, so a test sets those fields, steps
 * the host, then reads Yaw and Pitch. Yaw is read from the player's body and Pitch from the
 * camera's local rotation, with positive pitch looking down. Mouse and stick values last until a
 * test changes them, while touches are reported once and cleared.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Player;

public class MouseLookTests
{
    private sealed class Rig : IDisposable
    {
        public required PlayerFixture F;
        public required MouseLook Look;
        /// <summary>
        /// Pixels fed again in each frame until a test sets it back, so two steps at 100 pixels
        /// turn the view by 200 pixels' worth.
        /// </summary>
        public Vector2 MousePerFrame;
        public Vector2 Stick;
        /// <summary>Touches to report in the next frame: id, phase, position.</summary>
        public readonly List<(int Id, TouchPhase Phase, Vector2 At)> Touches = new();
        /// <summary>
        /// The look is split over two transforms: the body carries the yaw, so walking follows it,
        /// and the camera under it carries only the pitch.
        /// </summary>
        public float Yaw => Signed(EulerMath.ToEuler(F.Player.Transform.Rotation).Y);
        public float Pitch => Signed(EulerMath.ToEuler(F.Camera.Transform.LocalRotation).X);
        public void Dispose() => F.Dispose();

        /// <summary>One drag of a finger that is already down at <paramref name="from"/>, moving by <paramref name="by"/> in one frame.</summary>
        public void Drag(int id, Vector2 from, Vector2 by)
        {
            // Three frames, one per phase, of which only the middle one has any distance to turn
            // by: the finger goes down at one point, moves, and lifts where it already is. Mouse
            // and stick values still set on the rig act in all three frames, so tests that want
            // the drag alone zero them first.
            Touches.Add((id, TouchPhase.Began, from));
            F.Step();
            Touches.Add((id, TouchPhase.Moved, from + by));
            F.Step();
            Touches.Add((id, TouchPhase.Ended, from + by));
            F.Step();
        }
    }

    /// <summary>
    /// Euler angles read back in 0 to 360, so a view 10 degrees up reads 350. This folds it to -10,
    /// which lets the tests compare left with right and up with down by sign.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// The settings callback and the starting pitch are handed to the fixture's own start, so they
    /// are in place before the look component first runs.
    /// </summary>
    private static Rig Start(float frame = PlayerFixture.Frame, Action<GameHost>? before = null, float startPitch = 0f)
    {
        // The rig's own mouse look on its walking camera, turning the rig's player.
        var f = PlayerFixture.Start(new()
        {
            Frame = frame,
            Before = before,
            Rig = rig => rig.Part(PlayerFixture.CameraPath).Transform.LocalRotation = EulerMath.FromEuler(startPitch, 0f, 0f),
        });
        // The feed below closes over this object rather than over copies of its values, which is
        // why a field changed between two steps takes effect in the next one.
        var rig = new Rig { F = f, Look = f.Part<MouseLook>(PlayerFixture.CameraPath) };
        ((HeadlessBackend)f.Host.Backend).InputFeed = h =>
        {
            h.Input.AddMouseDelta(rig.MousePerFrame);
            h.Input.SetStick(PadStick.Right, rig.Stick);
            foreach (var (id, phase, at) in rig.Touches) h.Input.SetTouch(id, phase, at);
            rig.Touches.Clear();
        };
        // The feed is hooked up before the player is released, with all inputs still at zero, so
        // the view has not been turned when a test takes over.
        f.Unfrozen();
        return rig;
    }

    // ---- mouse ----

    [Theory]
    [InlineData(10, 1f / 30f)]
    [InlineData(100, 1f / 30f)]
    [InlineData(10, 1f / 144f)]
    [InlineData(100, 1f / 144f)]
    public void OneMouseMovementEndsAtTheSameViewHoweverManyFramesItTakes(int frames, float frame)
    {
        using var r = Start(frame);
        // 300 pixels to the right and 100 down (y grows upwards): 0.1 degree a pixel.
        r.MousePerFrame = new Vector2(300f, -100f) / frames;
        // At 10 frames each brings 30 pixels, or 3 degrees of yaw; at 100 frames, 3 pixels and 0.3
        // degrees. Both add up to 30, and the frame time must not enter into it.
        r.F.Host.Step(frames, frame);
        Assert.Equal(30f, r.Yaw, 2);
        Assert.Equal(10f, r.Pitch, 2);
    }

    [Theory]
    [InlineData(1f / 32f)]
    [InlineData(1f / 128f)]
    public void TheStickTurnsAtARateWhateverTheFrameRate(float frame)
    {
        using var r = Start(frame);
        r.Stick = new Vector2(-1f, 0f);
        // A full push turns 100 degrees a second, so half a second to the left gives -50. Both
        // frame times divide the half second exactly, into 16 and 64 frames, so no leftover frame
        // blurs the result.
        r.F.Host.StepSeconds(0.5, frame);
        Assert.Equal(-50f, r.Yaw, 1);
        r.Stick = new Vector2(0f, 1f); // pushed up looks up
        r.F.Host.StepSeconds(0.25, frame);
        Assert.Equal(-25f, r.Pitch, 1);
    }

    [Theory]
    [InlineData(2000f, 80f)]
    [InlineData(-2000f, -80f)]
    public void MousePitchStopsAtTheFeetAndTheSky(float pixelsDown, float expected)
    {
        using var r = Start();
        // 2000 pixels would be 200 degrees in a single frame, far past the limit of 80, and it is
        // repeated for three frames.
        r.MousePerFrame = new Vector2(0f, -pixelsDown);
        r.F.Step(3);
        Assert.Equal(expected, r.Pitch, 3);
        // And turns back at once from there, with no overshoot to unwind: 100 pixels are 10 degrees.
        r.MousePerFrame = new Vector2(0f, MathF.Sign(pixelsDown) * 100f);
        // From 80 this must read 70. Were the excess of the earlier frames still stored behind the
        // limit, the view would stay at 80 here.
        r.F.Step();
        Assert.Equal(expected - MathF.Sign(expected) * 10f, r.Pitch, 2);
    }

    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(1, 2f, 2f)]
    [InlineData(1, 0.5f, 0.5f)]
    [InlineData(2, 2f, 1f)] // only a flag of exactly 1 counts
    public void TheStoredSensitivityScalesMouseAndTouchFromTheStart(int customSensitivity, float modifier, float expectedScale)
    {
        using var r = Start(before: h =>
        {
            h.Settings.SetInt(SettingsKeys.CustomSensitivity, customSensitivity);
            h.Settings.SetFloat(SettingsKeys.SensitivityModifier, modifier);
        });
        // With a modifier of 0.5 the mouse gives 5 degrees here and the drag below adds another 5,
        // so both inputs carry the same scale. The first case stores a modifier of 0 with the flag
        // off: applied by mistake, it would stop the view altogether.
        r.MousePerFrame = new Vector2(100f, 0f);
        r.F.Step();
        Assert.Equal(10f * expectedScale, r.Yaw, 2);
        r.MousePerFrame = Vector2.Zero;
        // 32 pixels right at 1/32 s: 10 degrees a pixel-second gives 10 degrees.
        r.Drag(1, new Vector2(1000f, 300f), new Vector2(32f, 0f));
        Assert.Equal(20f * expectedScale, r.Yaw, 2);
    }

    [Fact]
    public void InvertYLooksDownWhenTheMouseGoesUp()
    {
        using var r = Start(before: h => h.Settings.SetInt(SettingsKeys.InvertY, 1));
        // Mouse up normally gives a negative pitch; with the setting on, the same 100 pixels give
        // +10.
        r.MousePerFrame = new Vector2(0f, 100f);
        r.F.Step();
        Assert.Equal(10f, r.Pitch, 2);
    }

    [Fact]
    public void SmoothingIsOffByDefaultAndWhenOnStillArrivesWholly()
    {
        using var plain = Start();
        plain.MousePerFrame = new Vector2(100f, 0f);
        plain.F.Step();
        Assert.Equal(10f, plain.Yaw, 3);
        // Closes the first host before the second one starts. The using declaration disposes it
        // again at the end of the method, so the fixture's Dispose has to bear a second call.
        plain.Dispose();

        using var smooth = Start(before: h => h.Settings.SetInt(SettingsKeys.MouseSmoothing, 1));
        smooth.MousePerFrame = new Vector2(100f, 0f);
        smooth.F.Step();
        smooth.MousePerFrame = Vector2.Zero;
        // After the one frame with movement the view is only part of the way there; the 20 frames
        // without input that follow must deliver the rest, with nothing lost.
        Assert.InRange(smooth.Yaw, 1f, 9.9f);
        smooth.F.Step(20);
        Assert.Equal(10f, smooth.Yaw, 2);
    }

    // ---- touch ----

    [Theory]
    [InlineData(1000f, true)]  // right half: the look pad
    [InlineData(641f, true)]
    [InlineData(640f, false)]  // exactly half: neither pad
    [InlineData(200f, false)]  // left half: the move pad
    public void OnlyDragsOnTheRightHalfTurnTheView(float x, bool turns)
    {
        using var r = Start();
        // The finger ends its drag at x: where it is now decides which pad it is on.
        r.Drag(1, new Vector2(x - 32f, 300f), new Vector2(32f, 32f));
        Assert.Equal(turns ? 10f : 0f, r.Yaw, 3);
        Assert.Equal(turns ? -10f : 0f, r.Pitch, 3); // dragging up looks up
    }

    [Fact]
    public void TwoDragsInOneFrameBothTurnTheView()
    {
        using var r = Start();
        r.Touches.Add((1, TouchPhase.Began, new Vector2(900f, 300f)));
        r.Touches.Add((2, TouchPhase.Began, new Vector2(1100f, 300f)));
        r.F.Step();
        // The fingers move 32 and 16 pixels, worth 10 and 5 degrees, so the 15 below shows the
        // drags are summed and neither replaces the other.
        r.Touches.Add((1, TouchPhase.Moved, new Vector2(932f, 300f)));
        r.Touches.Add((2, TouchPhase.Moved, new Vector2(1116f, 300f)));
        r.F.Step();
        Assert.Equal(15f, r.Yaw, 3);
    }

    [Fact]
    public void TouchPitchKeepsItsNarrowerLimit()
    {
        using var r = Start();
        r.Drag(1, new Vector2(1000f, 300f), new Vector2(0f, -320f)); // 100 degrees down
        // Touch stops at 30 degrees, where the mouse may go on to 80.
        Assert.Equal(30f, r.Pitch, 3);
    }

    [Fact]
    public void AViewStartingAboveTheHorizonTurnsOnFromThereWithoutAJump()
    {
        // Tilted up by 10 degrees: the rotation reads 350.
        using var r = Start(startPitch: -10f);
        // The starting angle must be taken as -10, not 350: clamped to the pitch limit, 350 would
        // throw the view down to the stop on the first movement.
        Assert.Equal(-10f, r.Look.axisVertical, 3);
        r.MousePerFrame = new Vector2(0f, -10f); // 1 degree down
        r.F.Step();
        Assert.Equal(-9f, r.Pitch, 2);
        r.MousePerFrame = Vector2.Zero;
        // The touch goes on from the -9 the mouse left, so both inputs work on one shared pitch.
        r.Drag(1, new Vector2(1000f, 300f), new Vector2(0f, -3.2f)); // a touch: 1 degree down
        Assert.Equal(-8f, r.Pitch, 2);
    }

    // ---- who may look ----

    [Fact]
    public void NothingTurnsWhileThePlayerIsFrozen()
    {
        using var r = Start();
        r.F.Player.Freeze();
        // Mouse and stick stay on during the drag as well, so all three inputs are tried against
        // the freeze.
        r.MousePerFrame = new Vector2(50f, 50f);
        r.Stick = Vector2.One;
        r.F.Step(10);
        r.Drag(1, new Vector2(1000f, 300f), new Vector2(50f, 50f));
        Assert.Equal(0f, r.Yaw, 3);
        Assert.Equal(0f, r.Pitch, 3);
    }

    [Fact]
    public void RidingTheTrainLeavesTheWalkingViewAlone()
    {
        using var r = Start();
        r.F.SetRiding(true);
        r.MousePerFrame = new Vector2(500f, 500f);
        r.Stick = Vector2.One;
        r.F.Step(10);
        r.F.SetRiding(false);
        // The inputs are cleared before the next step, so no frame has both walking and movement.
        // The single step after that would show any turn saved up during the ride.
        r.MousePerFrame = Vector2.Zero;
        r.Stick = Vector2.Zero;
        r.F.Step();
        Assert.Equal(0f, r.Yaw, 3);
        Assert.Equal(0f, r.Pitch, 3);
    }

    [Fact]
    public void AFreeCursorDoesNotTurnTheViewButTheStickStillDoes()
    {
        using var r = Start();
        Assert.True(r.F.Host.Screen.CursorLocked);
        r.F.Host.Screen.CursorLocked = false;
        r.MousePerFrame = new Vector2(50f, 0f);
        r.F.Step(10);
        Assert.Equal(0f, r.Yaw, 3);
        // The mouse is still moving at this point, but the ten frames above have shown it has no
        // effect, so the turn to the right comes from the stick.
        r.Stick = new Vector2(1f, 0f);
        r.F.Step();
        Assert.True(r.Yaw > 0f);
    }

    [Fact]
    public void ATeleportedBodyTurnsOnFromItsNewFacing()
    {
        using var r = Start();
        r.MousePerFrame = new Vector2(100f, 0f);
        r.F.Step();
        r.MousePerFrame = Vector2.Zero;
        r.F.Player.Transform.Rotation = EulerMath.FromEuler(0f, 200f, 0f);
        // A frame without input after the body is turned from outside. If the look kept a yaw of
        // its own, it would end at 20 degrees instead of 210.
        r.F.Step();
        r.MousePerFrame = new Vector2(100f, 0f);
        r.F.Step();
        Assert.Equal(-150f, r.Yaw, 2); // 200 + 10, reported signed
    }

    [Fact]
    public void WalkingFollowsTheBodysYaw()
    {
        using var r = Start(frame: 0.02f);
        r.MousePerFrame = new Vector2(900f, 0f); // 90 degrees to the right
        r.F.Step();
        // The mouse must rest before the walk starts, or the body would turn another 90 degrees in
        // each frame and the path would not be straight.
        r.MousePerFrame = Vector2.Zero;
        var start = r.F.Position;
        r.F.Player.Movement = new Vector2(0f, 1f);
        r.F.Step(50);
        var moved = r.F.Position - start;
        // A second's walk, all of it along +X.
        Assert.True(moved.X > r.F.Player.speed - 1f && MathF.Abs(moved.Z) < 0.01f, $"moved {moved}");
    }
}
