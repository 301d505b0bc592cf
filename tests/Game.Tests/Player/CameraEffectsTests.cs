using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Input;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Player;

/// <summary>The fear pulse on the walking camera and the shake of the camera holder.</summary>
public class CameraEffectsTests
{
    // ---- fear ----

    // The rig's own fear, on its walking camera; the view's normal width is the camera's as the rig writes it.
    private static (PlayerFixture F, Fear Fear) StartFear(int fearDisabled = 0, float frame = PlayerFixture.Frame)
    {
        var f = PlayerFixture.Start(new()
        {
            Frame = frame,
            Before = h => h.Settings.SetInt(SettingsKeys.FearDisabled, fearDisabled),
        });
        return (f, f.Part<Fear>(PlayerFixture.CameraPath));
    }

    /// <summary>The field of view at the end of every frame, for <paramref name="frames"/> frames.</summary>
    private static float[] Watch(PlayerFixture f, int frames)
    {
        var seen = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            f.Step();
            seen[i] = f.Camera.FieldOfView;
        }
        return seen;
    }

    [Theory]
    [InlineData(1f, 2f)]  // a calm player: 2 degrees
    [InlineData(3f, 6f)]  // held at 3 by sprinting: 6 degrees
    public void TheViewNarrowsWithFearWidensBackAndNarrowsAgain(float fearAmount, float narrowedBy)
    {
        var (f, fear) = StartFear();
        using var _ = f;
        float normal = f.AuthoredFieldOfView, narrowest = normal - narrowedBy;
        // The first leg takes the player's fear at the moment it starts.
        f.Player.FearAmount = fearAmount;
        f.Step(); // first frame: the pulse starts
        Assert.True(fear.Fearing);
        Assert.Equal(normal, fear.startFOV);

        // 1/32 s frames: each one-second leg writes t = 0, 1/32, ..., 1 and so lands on its target.
        var legs = Watch(f, 32 * 3 + 3);
        float min = legs.Take(34).Min();
        Assert.InRange(min, narrowest - 0.05f, narrowest + 0.05f);
        float backAt = legs.Skip(34).Take(33).Max();
        Assert.Equal(normal, backAt, 2);
        Assert.True(legs.Skip(67).Min() < normal - 1f, "a third leg narrows the view again");
    }

    [Fact]
    public void ALegThatStopsAFrameShortStillCountsAsBackAndThePulseGoesOn()
    {
        // At 60 frames a second a leg ends a frame's share short of its target: the widening leg
        // stops a few hundredths under normal, within the tolerance, so the next one narrows again.
        var (f, _) = StartFear(frame: 1f / 60f);
        using var __ = f;
        float normal = f.AuthoredFieldOfView;
        var seen = Watch(f, 60 * 5);
        int turns = 0;
        for (int i = 2; i < seen.Length; i++)
            if (MathF.Sign(seen[i] - seen[i - 1]) != MathF.Sign(seen[i - 1] - seen[i - 2]) && seen[i] != seen[i - 1]) turns++;
        Assert.InRange(turns, 4, 5); // five one-second legs: down, up, down, up, down
        Assert.True(seen.Max() > normal - 0.1f && seen.Max() <= normal);
        Assert.True(seen.Min() < normal - 1.9f && seen.Min() >= normal - 2f);
    }

    [Fact]
    public void FearDisabledLeavesTheViewAloneAndTheKeyDoesNothing()
    {
        var (f, fear) = StartFear(fearDisabled: 1);
        using var _ = f;
        float normal = f.AuthoredFieldOfView;
        var seen = Watch(f, 40);
        Assert.All(seen, v => Assert.Equal(normal, v));
        fear.StartFear();
        Assert.False(fear.Fearing);
        Assert.All(Watch(f, 40), v => Assert.Equal(normal, v));
    }

    [Fact]
    public void StoppingInTheMiddleOfALegFinishesItThenEasesBackAndEnds()
    {
        var (f, fear) = StartFear();
        using var _ = f;
        float normal = f.AuthoredFieldOfView;
        Watch(f, 16); // half way down the first leg
        fear.StopFear();
        var rest = Watch(f, 33 * 4);
        Assert.True(rest.Take(18).Min() < normal - 1.8f, "the leg under way still reaches the narrow view");
        Assert.Equal(normal, rest[^1]);
        // Once back at normal nothing more moves it.
        Assert.All(rest.Skip(33 * 2 + 2), v => Assert.Equal(normal, v));
    }

    [Fact]
    public void TheDigitKeysStartAndStopThePulse()
    {
        var (f, fear) = StartFear();
        using var _ = f;
        var actions = f.Host.GetSystem<InputActions>();
        Assert.NotNull(actions.Find(Fear.PulseAction));
        f.Step();
        ((HeadlessBackend)f.Host.Backend).InputFeed = h => h.Input.SetKey(Key.Digit5, true);
        f.Step();
        Assert.False(fear.Fearing);
        ((HeadlessBackend)f.Host.Backend).InputFeed = h => { h.Input.SetKey(Key.Digit5, false); h.Input.SetKey(Key.Digit4, true); };
        f.Step();
        Assert.True(fear.Fearing);
    }

    [Fact]
    public void BackFromTheTrainThePulseStartsAgainFromTheNormalView()
    {
        var (f, fear) = StartFear();
        using var _ = f;
        Watch(f, 20);
        var camera = f.Camera.Object;
        camera.SetActive(false); // boarding switches the walking camera off mid-leg
        f.Step(5);
        camera.SetActive(true);
        Assert.Equal(f.AuthoredFieldOfView, f.Camera.FieldOfView);
        Assert.True(Watch(f, 20).Min() < f.AuthoredFieldOfView - 0.5f);
    }

    [Fact]
    public void ASignTurnsToFaceTheCameraEveryFrame()
    {
        var sign = new LookAtCamera();
        SceneObject signObj = null!, eye = null!;
        using var host = WithScene(() =>
        {
            eye = Obj("Eye", new Engine.Rendering.Camera { IsMain = true }).At(0f, 1.6f, 0f);
            signObj = Obj("Sign", sign).At(0f, 1.6f, 10f);
            return new[] { eye, signObj };
        });
        host.Step();
        Assert.True(Vector3.Dot(signObj.Transform.Forward, -Vector3.UnitZ) > 0.9999f);
        eye.Transform.Position = new Vector3(10f, 1.6f, 10f);
        host.Step();
        Assert.True(Vector3.Dot(signObj.Transform.Forward, Vector3.UnitX) > 0.9999f);
    }

    // ---- shake ----

    // The rig's camera holder with its shake, tipped a little so the pose has a rotation to keep.
    private static (GameHost Host, ShakeCamera Shake, SceneObject Holder) StartShake()
    {
        var f = PlayerFixture.Start(new()
        {
            Frame = 0.02f, // one fixed step a frame
            Rig = rig => rig.Part(PlayerFixture.HolderPath).Transform.LocalRotation = EulerMath.FromEuler(10f, 0f, 0f),
        });
        f.Step();
        return (f.Host, f.Part<ShakeCamera>(PlayerFixture.HolderPath), f.Holder);
    }

    [Fact]
    public void AHitShakesForFourteenFixedStepsAndLeavesThePoseNearWhereItWas()
    {
        var (host, shake, holder) = StartShake();
        using var _ = host;
        var start = holder.Transform.LocalPosition;
        shake.Hit();
        Assert.True(shake.Shaking);
        int moving = 0;
        for (int i = 0; i < 20; i++)
        {
            var before = holder.Transform.LocalPosition;
            host.Step();
            if (holder.Transform.LocalPosition != before) moving++;
            var q = holder.Transform.LocalRotation;
            Assert.Equal(1f, q.Length(), 4); // the jittered rotation is normalised before use
        }
        Assert.Equal(14, moving);
        Assert.False(shake.Shaking);
        Assert.True(Vector3.Distance(start, holder.Transform.LocalPosition) <= 0.0025f + 1e-5f);
    }

    [Fact]
    public void AHitDuringAShakeRestartsFromTheJitteredPose()
    {
        var (host, shake, holder) = StartShake();
        using var _ = host;
        shake.Hit();
        host.Step(5);
        var jittered = holder.Transform.LocalPosition;
        shake.Hit();
        Assert.Equal(jittered, shake.OriginalPos);
        Assert.Equal(ShakeCamera.HitIntensity, shake.ShakeIntensity);
    }

    [Theory]
    [InlineData(0f, 0.01f, false)]
    [InlineData(-1f, 0.01f, false)]
    [InlineData(0.05f, 0f, true)] // no decay: it never ends
    public void ShakesWithoutStrengthDoNothingAndWithoutDecayNeverEnd(float intensity, float decay, bool stillShaking)
    {
        var (host, shake, holder) = StartShake();
        using var _ = host;
        var start = holder.Transform.LocalPosition;
        shake.DoShake(intensity, decay);
        host.Step(100);
        Assert.Equal(stillShaking, shake.Shaking);
        Assert.Equal(stillShaking, holder.Transform.LocalPosition != start);
    }
}
