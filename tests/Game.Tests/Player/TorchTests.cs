using System.Numerics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Player;

namespace Ironwake.Game.Tests.Player;

public class TorchTests
{
    private sealed class Rig : IDisposable
    {
        public required PlayerFixture F;
        public Engine.Hosting.GameHost Host => F.Host;
        public Torch Torch => F.Torch;
        public Light Light => F.Light;
        public required SceneObject Hand;
        public SceneObject View => F.Camera.Object;
        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The rig's torch, standing at the rig's torch hold and turning after its walking camera. The
    /// mouse look is off: these tests turn the view by hand.
    /// </summary>
    private static Rig Start(float frame = 1f / 60f, bool lightOn = true, float? speed = null)
    {
        var f = PlayerFixture.Start(new()
        {
            Frame = frame,
            Rig = rig =>
            {
                rig.Part<Light>(PlayerFixture.TorchPath).Enabled = lightOn;
                rig.Part<MouseLook>(PlayerFixture.CameraPath).Enabled = false;
                if (speed is float s) rig.Part<Torch>(PlayerFixture.TorchPath).speed = s;
            },
        });
        return new Rig { F = f, Hand = f.Rig.Part(PlayerFixture.CameraPath + "/Torch Hold") };
    }

    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * EulerMath.Rad2Deg;

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a scene may start with the light off while the torch counts as on
    public void ToggleSwitchesTheTorchAndItsLightTogether(bool lightAtStart)
    {
        using var r = Start(lightOn: lightAtStart);
        r.Host.Step();
        Assert.True(r.Torch.On);
        Assert.Equal(lightAtStart, r.Light.Enabled);
        r.Torch.Toggle();
        Assert.False(r.Torch.On);
        Assert.False(r.Light.Enabled);
        r.Torch.Toggle();
        Assert.True(r.Torch.On);
        Assert.True(r.Light.Enabled);
    }

    [Fact]
    public void TheTorchStandsWhereItsHoldingPointIsEveryFrame()
    {
        using var r = Start();
        r.Host.Step();
        Assert.Equal(r.Hand.Transform.Position, r.Torch.Transform.Position);
        r.Hand.Transform.Position = new Vector3(-4f, 0f, 9f);
        r.Host.Step();
        // The hand moves with the player (who settles on the floor a little), and the torch with the hand.
        Assert.Equal(r.Hand.Transform.Position, r.Torch.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(-4f, 0f, 9f), r.Torch.Transform.Position) < 0.01f, $"at {r.Torch.Transform.Position}");
    }

    [Fact]
    public void TheTorchLagsBehindATurnOfTheView()
    {
        using var r = Start(speed: 1f);
        r.Host.Step();
        r.View.Transform.Rotation = EulerMath.FromEuler(0f, 90f, 0f);
        r.Host.Step();
        // About 1/60 of the remaining turn per frame at speed 1: roughly 1.5 degrees, not 90.
        float behind = AngleBetween(r.Torch.Transform.Rotation, r.View.Transform.Rotation);
        Assert.InRange(behind, 88f, 89.2f);
        r.Host.StepSeconds(5);
        behind = AngleBetween(r.Torch.Transform.Rotation, r.View.Transform.Rotation);
        Assert.InRange(behind, 0f, 1.5f);
    }
}
