using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Physics;
using Ironwake.Game.Core;
using Ironwake.Game.Player;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Player;

public class HeadBobberTests
{
    private const float Step = 0.02f; // one fixed step a frame
    private const float Rest = 0f;    // the camera's local height under its holder

    private static AudioClip Clip(string name) => new(name, 8000, 1, new float[80]);

    private sealed class Rig : IDisposable
    {
        public required PlayerFixture F;
        public required HeadBobber Bob;
        public required AudioSource Source;
        public float Height => F.Camera.Transform.LocalPosition.Y;
        public PlayRecord[] Footsteps => F.Host.GetSystem<AudioSystem>().History.Where(r => r.Source == Source.Object.Path).ToArray();
        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The rig's player, its camera's bob set to a full wave a second by 0.1 (as a scene's overrides
    /// would set it) with steps named for the ground, its footstep source at half volume. The floor
    /// is unmarked ground (the default steps); a wooden plate and a steel plate lie on it at x = 10
    /// and x = 20.
    /// </summary>
    private static Rig Start(Action<Engine.Hosting.GameHost>? before = null)
    {
        var f = PlayerFixture.Start(new()
        {
            Frame = Step,
            Before = before,
            Rig = rig =>
            {
                var bob = rig.Part<HeadBobber>(PlayerFixture.CameraPath);
                bob.bobbingSpeed = 2f * MathF.PI;
                bob.bobbingAmount = 0.1f;
                bob.steps = new[] { Clip("default_step") };
                bob.surfaceSteps = new()
                {
                    [Surface.Wood] = new[] { Clip("wood_1"), Clip("wood_2") },
                    [Surface.Metal] = new[] { Clip("metal_1") },
                };
                rig.Part<AudioSource>(PlayerFixture.CameraPath).Volume = 0.5f;
            },
            Extra = () => new[]
            {
                Obj("Planks", new BoxCollider { Size = new Vector3(2f, 0.02f, 2f) }, new GroundSurface { Kind = Surface.Wood }).At(10f, 0.01f, 0f),
                Obj("Steel Plate", new BoxCollider { Size = new Vector3(2f, 0.02f, 2f) }, new GroundSurface { Kind = Surface.Metal }).At(20f, 0.01f, 0f),
            },
        });
        f.Unfrozen();
        f.Player.speed = 0f; // the bob follows the input; standing still keeps the ground the same
        var bob = f.Part<HeadBobber>(PlayerFixture.CameraPath);
        var source = f.Part<AudioSource>(PlayerFixture.CameraPath);
        return new Rig { F = f, Bob = bob, Source = source };
    }

    [Theory]
    [InlineData(0, 0f)]        // the first moving step sits at the rest height
    [InlineData(12, 0.0998f)]  // 0.24 of a wave: near the top
    [InlineData(25, 0f)]       // half a wave: back through the rest height
    [InlineData(37, -0.0998f)] // 0.74 of a wave: near the bottom
    public void TheViewRidesASineWaveOfTheMovementInput(int stepsBefore, float expectedHeight)
    {
        using var r = Start();
        r.F.Player.Movement = new Vector2(0f, 1f);
        // Each step sets the height from the phase before its own advance of 0.04π.
        r.F.Step(stepsBefore + 1);
        Assert.Equal(Rest + expectedHeight, r.Height, 3);
        Assert.InRange(r.Bob.timer, 0f, 2f * MathF.PI);
    }

    [Theory]
    [InlineData(false, false, 3, 0.5f)]
    [InlineData(true, false, 6, 1.0f)]   // sprinting: twice the pace, twice as loud
    [InlineData(false, true, 3, 0.25f)]  // crouching: the same pace, half as loud
    public void OneFootstepAWaveAtThePaceAndLoudnessOfThePosture(bool sprinting, bool crouching, int expectedSteps, float expectedVolume)
    {
        using var r = Start();
        r.F.Player.Sprinting = sprinting;
        r.F.Player.Crouching = crouching;
        r.F.Player.Movement = new Vector2(1f, 0f);
        r.F.StepSeconds(3.0);
        var steps = r.Footsteps;
        Assert.Equal(expectedSteps, steps.Length);
        Assert.All(steps, s => Assert.Equal(expectedVolume, s.Volume, 3));
        Assert.All(steps, s => Assert.InRange(s.Pitch, 0.75f, 1.25f));
        Assert.True(steps.Select(s => s.Pitch).Distinct().Count() > 1, "each step has its own pitch");
    }

    [Fact]
    public void NoInputNoBobAndNoFootsteps()
    {
        using var r = Start();
        r.F.Player.Movement = new Vector2(0f, 1f);
        r.F.Step(13);
        r.F.Player.Movement = Vector2.Zero;
        r.F.Step();
        Assert.Equal(Rest, r.Height);
        Assert.Equal(0f, r.Bob.timer);
        int before = r.Footsteps.Length;
        r.F.StepSeconds(2.0);
        Assert.Equal(before, r.Footsteps.Length);

        // A frozen player's movement is zero: no bob either.
        r.F.Player.Movement = new Vector2(0f, 1f);
        r.F.Player.Freeze();
        r.F.StepSeconds(1.0);
        Assert.Equal(Rest, r.Height);
        Assert.Equal(before, r.Footsteps.Length);
    }

    [Fact]
    public void WalkingDiagonallyBobsNoHigherThanStraight()
    {
        using var r = Start();
        r.F.Player.Movement = new Vector2(1f, 1f);
        float highest = float.MinValue;
        for (int i = 0; i < 60; i++) { r.F.Step(); highest = MathF.Max(highest, r.Height); }
        Assert.InRange(highest, 0.099f, 0.1001f);
    }

    [Fact]
    public void WithTheHeadBobOffTheViewStaysLevelButTheFeetStillSound()
    {
        using var r = Start(h => h.Settings.SetInt(SettingsKeys.HeadBobDisabled, 1));
        r.F.Player.Movement = new Vector2(0f, 1f);
        for (int i = 0; i < 60; i++) { r.F.Step(); Assert.Equal(Rest, r.Height); }
        Assert.NotEmpty(r.Footsteps);
    }

    [Theory]
    [InlineData(0f, null, "default_step")]            // unmarked ground
    [InlineData(10f, Surface.Wood, "wood_")]
    [InlineData(20f, Surface.Metal, "metal_1")]
    public void FootstepsSoundOfTheGroundUnderfoot(float x, Surface? surface, string clip)
    {
        using var r = Start();
        r.F.Player.Transform.Position = new Vector3(x, 0.02f, 0f);
        r.F.Step();
        r.F.Player.Movement = new Vector2(0f, 1f);
        r.F.StepSeconds(2.0);
        Assert.Equal(surface, r.Bob.LastSurface);
        Assert.NotEmpty(r.Footsteps);
        Assert.All(r.Footsteps, s => Assert.StartsWith(clip, s.Clip));
    }
}
