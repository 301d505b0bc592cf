using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.Audio.AudioFixture;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Audio;

public class SpatialTests
{
    [Theory]
    [InlineData(AudioRolloff.Logarithmic, 1f, 500f, 0f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 500f, 1f, 1f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 500f, 2f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 2f, 500f, 8f, 0.25f)]
    [InlineData(AudioRolloff.Logarithmic, 1f, 10f, 40f, 0.1f)] // held at its value at the maximum
    [InlineData(AudioRolloff.Linear, 1f, 11f, 1f, 1f)]
    [InlineData(AudioRolloff.Linear, 1f, 11f, 6f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 1f, 11f, 11f, 0f)]
    [InlineData(AudioRolloff.Linear, 1f, 11f, 50f, 0f)]
    [InlineData(AudioRolloff.Linear, 5f, 2f, 6f, 0f)] // maximum below minimum: silent past the minimum
    [InlineData(AudioRolloff.Logarithmic, 0f, 500f, 0.5f, 0.02f)] // a zero minimum is taken as 1 cm
    public void AttenuationByDistance(AudioRolloff rolloff, float min, float max, float distance, float expected)
    {
        Assert.Equal(expected, AudioSpatial.Attenuation(rolloff, min, max, distance), 4);
    }

    // The listener stands at the origin; its yaw decides which way is right.
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, 1f)]
    [InlineData(0f, -5f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 5f, 0f)] // straight ahead
    [InlineData(0f, 0f, 0f, -5f, 0f)] // straight behind
    [InlineData(0f, 5f, 0f, 5f, 0.7071f)]
    [InlineData(0f, 0f, 3f, 0f, 0f)] // overhead
    [InlineData(90f, 0f, 0f, -5f, 1f)] // turned to face +X: -Z is on the right
    [InlineData(90f, 5f, 0f, 0f, 0f)]
    [InlineData(180f, 5f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)] // on top of the listener
    public void PanFromTheListenersRightAxis(float yaw, float x, float y, float z, float expected)
    {
        var right = Vector3.Transform(Vector3.UnitX, EulerMath.FromEuler(0f, yaw, 0f));
        Assert.Equal(expected, AudioSpatial.Pan(Vector3.Zero, right, new Vector3(x, y, z)), 3);
    }

    [Theory]
    [InlineData(1f, 4f, 0.25f, 1f)]
    [InlineData(0f, 4f, 1f, 0f)] // not positioned: full volume, centred
    [InlineData(0.5f, 4f, 0.625f, 0.5f)] // half positioned
    [InlineData(1f, -4f, 0.25f, -1f)]
    public void VoicesAreMixedFromTheListener(float blend, float x, float gain, float pan)
    {
        var src = Source(Clip("whistle", 5f));
        src.SpatialBlend = blend;
        var ears = new AudioListener();
        using var host = WithScene(() => new[]
        {
            Obj("Camera", ears).At(0, 1, 0),
            Obj("Monster", src).At(x, 1, 0),
        });
        src.Play();
        host.Step(1);
        var v = Assert.Single(host.Audio().ActiveVoices);
        Assert.Same(ears, host.Audio().Listener);
        Assert.Equal(gain, v.Gain, 4);
        Assert.Equal(pan, v.Pan, 4);

        // It follows the source as it moves.
        src.Object.Transform.Position = new Vector3(0, 1, 2);
        host.Step(1);
        Assert.Equal(0f, v.Pan, 4);
    }

    [Fact]
    public void WithoutAListenerPositionedSourcesSoundUnpositioned()
    {
        var src = Source(Clip("whistle", 5f), volume: 0.8f);
        src.SpatialBlend = 1f;
        using var host = WithScene(() => new[] { Obj("Monster", src).At(100, 0, 0) });
        src.Play();
        host.Step(1);
        var v = Assert.Single(host.Audio().ActiveVoices);
        Assert.Equal(0.8f, v.Gain, 4);
        Assert.Equal(0f, v.Pan);
    }
}
