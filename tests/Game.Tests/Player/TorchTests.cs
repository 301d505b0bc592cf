using System.Numerics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Player;
using static Ironwake.Game.Tests.GameTestHost;

namespace Ironwake.Game.Tests.Player;

public class TorchTests
{
    private sealed class Rig : IDisposable
    {
        public required Engine.Hosting.GameHost Host;
        public required Torch Torch;
        public required SceneObject Hand;
        public required SceneObject View;
        public required Light Light;
        public void Dispose() => Host.Dispose();
    }

    private static Rig Start(float frame = 1f / 60f, bool lightOn = true)
    {
        var torch = new Torch();
        var light = new Light { Type = LightType.Spot, Enabled = lightOn };
        SceneObject hand = null!, view = null!;
        var host = WithScene(() =>
        {
            hand = Obj("Hand").At(3f, 1.5f, -2f);
            view = Obj("View");
            torch.torchPos = hand;
            torch.target = view;
            return new[] { Obj("Torch", torch, light), hand, view };
        }, frame: frame);
        return new Rig { Host = host, Torch = torch, Hand = hand, View = view, Light = light };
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
        Assert.Equal(new Vector3(-4f, 0f, 9f), r.Torch.Transform.Position);
    }

    [Fact]
    public void TheTorchLagsBehindATurnOfTheView()
    {
        using var r = Start();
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
