/*
 * Checks PlainLook, a look component that Start adds to the player's "Camera Container", by
 * feeding mouse and stick input and reading the resulting angles. Yaw comes from the player's body
 * and Pitch from the holder's local rotation, positive downwards. A test sets MousePerFrame or
 * Stick on the Rig, steps the host and compares; the feed reads both fields again in each frame,
 * so they act until reset. The expected figures rest on 0.15 degrees a pixel, 120 degrees a second
 * at full stick and a pitch limit of 45.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Player;

public class PlainLookTests
{
    private sealed class Rig : IDisposable
    {
        public required PlayerFixture F;
        public required PlainLook Look;
        public Vector2 MousePerFrame;
        public Vector2 Stick;
        public float Yaw => Signed(EulerMath.ToEuler(F.Player.Transform.Rotation).Y);
        public float Pitch => Signed(EulerMath.ToEuler(F.Holder.Transform.LocalRotation).X);
        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Folds the 0 to 360 reading into signed degrees: 315 becomes -45, while 180 stays as it is.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static Rig Start(float frame = PlayerFixture.Frame, Action<PlayerFixture>? before = null)
    {
        // Created out here so that the instance attached while the player is being built is the
        // same one the Rig holds.
        var look = new PlainLook();
        var f = PlayerFixture.Start(new()
        {
            Frame = frame,
            DecoratePlayer = p => p.FindChild("Camera Container")!.AddComponent(look),
        });
        var rig = new Rig { F = f, Look = look };
        ((HeadlessBackend)f.Host.Backend).InputFeed = h =>
        {
            h.Input.AddMouseDelta(rig.MousePerFrame);
            h.Input.SetStick(PadStick.Right, rig.Stick);
        };
        // Runs when the fixture has already started but the player is not yet released, so
        // settings written here must still be picked up by the look.
        before?.Invoke(f);
        f.Unfrozen();
        return rig;
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void TheMouseTurnsByItsDistanceWhateverTheFrameRate(float frame)
    {
        using var r = Start(frame);
        // 300 pixels to the right and 100 down (y grows upwards), spread over however many frames there are in half a second.
        int frames = (int)MathF.Round(0.5f / frame);
        // Half a second is 15 frames of 20 pixels at 1/30 s and 72 smaller ones at 1/144 s. Either
        // way 300 pixels make 45 degrees and 100 make 15.
        r.MousePerFrame = new Vector2(300f, -100f) / frames;
        r.F.Host.Step(frames, frame);
        Assert.Equal(45f, r.Yaw, 2);
        Assert.Equal(15f, r.Pitch, 2);
    }

    [Theory]
    [InlineData(1f / 32f)]
    [InlineData(1f / 128f)]
    public void TheStickTurnsAtARateWhateverTheFrameRate(float frame)
    {
        using var r = Start(frame);
        r.Stick = new Vector2(-1f, 0f);
        // Half a second at 120 degrees a second to the left is -60; the quarter second upwards
        // below gives -30, short of the limit of 45.
        r.F.Host.StepSeconds(0.5, frame);
        Assert.Equal(-60f, r.Yaw, 1);
        r.Stick = new Vector2(0f, 1f); // pushed up looks up
        r.F.Host.StepSeconds(0.25, frame);
        Assert.Equal(-30f, r.Pitch, 1);
    }

    [Theory]
    [InlineData(1000f, 45f)]
    [InlineData(-1000f, -45f)]
    public void PitchStopsAtTheLimit(float pixelsDown, float expected)
    {
        using var r = Start();
        // Each of the three frames asks for 150 degrees, so the limit is passed in the first one
        // already.
        r.MousePerFrame = new Vector2(0f, -pixelsDown);
        r.F.Step(3);
        Assert.Equal(expected, r.Pitch, 3);
        // And turns back at once from there, with no overshoot to unwind.
        r.MousePerFrame = new Vector2(0f, pixelsDown / 1000f * 10f / 0.15f);
        // The movement back is 66.7 pixels, which at 0.15 degrees each is 10 degrees, so 45 must
        // come back to 35 in one frame.
        r.F.Step();
        Assert.Equal(expected - MathF.Sign(expected) * 10f, r.Pitch, 2);
    }

    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(1, 2f, 2f)]
    [InlineData(1, 0.5f, 0.5f)]
    [InlineData(2, 2f, 1f)] // only a flag of exactly 1 counts
    public void TheStoredSensitivityScalesTheLook(int customSensitivity, float modifier, float expectedScale)
    {
        using var r = Start(before: f =>
        {
            f.Host.Settings.SetInt(SettingsKeys.CustomSensitivity, customSensitivity);
            f.Host.Settings.SetFloat(SettingsKeys.SensitivityModifier, modifier);
        });
        // 100 pixels are 15 degrees at scale 1, so a modifier of 2 gives 30 and one of 0.5 gives
        // 7.5.
        r.MousePerFrame = new Vector2(100f, 0f);
        r.F.Step();
        Assert.Equal(15f * expectedScale, r.Yaw, 2);
    }

    [Fact]
    public void NothingTurnsWhileThePlayerIsFrozen()
    {
        using var r = Start();
        r.F.Player.Freeze();
        // Mouse and stick push together for ten frames; either one getting through would show in
        // the angles.
        r.MousePerFrame = new Vector2(50f, 50f);
        r.Stick = Vector2.One;
        r.F.Step(10);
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
        // Lets the look meet the new facing with no input. A yaw remembered from before would give
        // 30 degrees at the end instead of 215.
        r.F.Step();
        r.MousePerFrame = new Vector2(100f, 0f);
        r.F.Step();
        Assert.Equal(-145f, r.Yaw, 2); // 200 + 15, reported signed
    }

    [Fact]
    public void WalkingFollowsTheBodysYaw()
    {
        using var r = Start(frame: 0.02f);
        r.MousePerFrame = new Vector2(600f, 0f); // 90 degrees to the right
        r.F.Step();
        r.MousePerFrame = Vector2.Zero;
        var start = r.F.Position;
        r.F.Player.Movement = new Vector2(0f, 1f);
        r.F.Step(50);
        var moved = r.F.Position - start;
        // Facing 90 degrees turns the forward input onto +X. The 11 is a fixed distance for 50
        // steps of 0.02 s, so it depends on the walking speed the fixture's player has.
        Assert.True(moved.X > 11f && MathF.Abs(moved.Z) < 0.01f, $"moved {moved}");
    }
}
