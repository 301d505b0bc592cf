using System.Numerics;
using Ironwake.Engine.Rendering;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Rendering;

public class LightTests
{
    // A torch at the origin pointing along +Z: 40° cone (20° each side), soft over its outer 35 %
    // (so full inside 13°), reaching 20 m. The distance falloff is (1 - (d/range)²)²; the cone
    // multiplies it by 1 inside, 0 outside and something between in the soft edge (-1 below).
    [Theory]
    [InlineData(0f, 0.5f, true, 1f)]
    [InlineData(0f, 10f, true, 1f)]
    [InlineData(0f, 20f, true, 1f)]  // at its range the falloff itself is 0
    [InlineData(10f, 5f, true, 1f)]
    [InlineData(17f, 5f, true, -1f)]
    [InlineData(17f, 5f, false, 1f)] // a hard edge has no fade inside the cone
    [InlineData(21f, 5f, false, 0f)]
    [InlineData(30f, 5f, true, 0f)]
    public void A_spot_light_falls_off_with_distance_and_fades_at_the_edge_of_its_cone(float degreesOffAxis, float distance, bool soft, float cone)
    {
        var torch = new Light { Type = LightType.Spot, Range = 20f, SpotAngle = 40f, SpotSoftness = 0.35f };
        WithScene(() => new[] { Obj("Torch", torch) });
        float a = degreesOffAxis * MathF.PI / 180f;
        var point = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * distance;
        float x = distance / 20f;
        float falloff = (1f - x * x) * (1f - x * x);
        float att = torch.AttenuationAt(point, soft);
        if (cone >= 0f) Assert.Equal(falloff * cone, att, 4);
        else Assert.InRange(att, 0.01f * falloff, 0.99f * falloff);
    }

    [Fact]
    public void A_point_light_shines_all_round_and_a_directional_light_everywhere()
    {
        var lamp = new Light { Type = LightType.Point, Range = 10f };
        var moon = new Light { Type = LightType.Directional };
        WithScene(() => new[] { Obj("Lamp", lamp), Obj("Moon", moon) });
        Assert.Equal(lamp.AttenuationAt(new Vector3(3, 0, 0)), lamp.AttenuationAt(new Vector3(0, -3, 0)), 5);
        Assert.Equal(0f, lamp.AttenuationAt(new Vector3(0, 0, 11)));
        Assert.Equal(1f, moon.AttenuationAt(new Vector3(500, 0, 0)));
    }
}
