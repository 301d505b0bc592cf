using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Player;
using Ironwake.Game.Tests.Content;
using Ironwake.Game.World;

namespace Ironwake.Game.Tests.Weather;

/// <summary>
/// Rain under a roof, in content/scenes/fixtures/Shelter Yard.yaml: no drops fall inside the
/// hut, and the player in it hears the rain lowered, easing down and up with no jump.
/// </summary>
public sealed class ShelterTests
{
    private const float Frame = 1f / 60f;
    private static readonly Vector3 HutFloor = new(0, 0, 10);

    private sealed class Yard : IDisposable
    {
        public required GameHost Host;
        public WeatherManager Weather => WeatherManager.Instance!;
        public ParticleEmitter Rain => Host.Scene.FindByPath("Weather/Rain")!.GetComponent<ParticleEmitter>()!;
        public AudioSource Sound => Host.Scene.FindByPath(WeatherManager.RainSoundObjectName)!.GetComponent<AudioSource>()!;
        public Voice? RainVoice => Host.GetSystem<AudioSystem>().ActiveVoices.FirstOrDefault(v => v.Source == Sound);
        public void Dispose() => Host.Dispose();

        public void StartRain()
        {
            Weather.Object.SendMessage("ToggleRain");
            // The sound comes in two seconds after the first drops.
            Host.StepSeconds(WeatherManager.RainSoundDelay + 0.5);
        }

        /// <summary>Walks the player to <paramref name="to"/> at a walking pace, one frame at a time.</summary>
        public List<float> WalkTo(Vector3 to)
        {
            var gains = new List<float>();
            var player = PlayerController.Instance!;
            var from = player.Transform.Position;
            int frames = (int)MathF.Ceiling(Vector3.Distance(from, to) / (3f * Frame));
            for (int i = 1; i <= frames; i++)
            {
                player.Transform.Position = Vector3.Lerp(from, to, i / (float)frames);
                Host.Step();
                gains.Add(Sound.OcclusionGain);
            }
            return gains;
        }

        /// <summary>Live drops in a box 4 m square and 3 m tall standing on <paramref name="floor"/>.</summary>
        public int DropsAround(Vector3 floor)
        {
            var box = new Bounds(floor - new Vector3(2, 0, 2), floor + new Vector3(2, 3, 2));
            int n = 0;
            foreach (ref readonly var p in Rain.Particles)
                if (box.Contains(Rain.WorldPositionOf(p))) n++;
            return n;
        }
    }

    private static Yard Open()
    {
        return new Yard { Host = ContentYard.StartFixture("Fixture Shelter Yard", settleSeconds: 0.5) };
    }

    private static void AssertEasedWithoutAJump(List<float> gains, float from, float to)
    {
        // Eased over half a second: no frame moves it by more than its share of the way.
        float most = MathF.Abs(to - from) / 0.5f * Frame + 1e-4f;
        float previous = from;
        foreach (float g in gains)
        {
            Assert.True(MathF.Abs(g - previous) <= most, $"the rain's loudness jumped from {previous} to {g} in one frame");
            previous = g;
        }
        Assert.Equal(to, gains[^1], 3);
    }

    [Fact]
    public void Walking_in_out_of_the_rain_stops_the_drops_round_the_player_and_lowers_the_sound_until_they_leave()
    {
        using var yard = Open();
        yard.StartRain();
        Assert.True(yard.Sound.IsPlaying);
        Assert.True(yard.DropsAround(Vector3.Zero) > 0, "no rain falls round the player in the open");
        Assert.Equal(1f, yard.Sound.OcclusionGain);

        var inward = yard.WalkTo(HutFloor);
        yard.Host.StepSeconds(1);
        Assert.True(yard.Weather.Sheltered);
        Assert.Equal(0, yard.DropsAround(HutFloor));
        AssertEasedWithoutAJump(inward.Concat(new[] { yard.Sound.OcclusionGain }).ToList(), 1f, 0.3f);
        var voice = Assert.IsType<Voice>(yard.RainVoice);
        Assert.Equal(yard.Sound.Volume * 0.3f, voice.Gain, 3);
        // The weather itself goes on: it still rains, and the ground outside still soaks.
        Assert.True(yard.Rain.IsPlaying);
        Assert.True(yard.Weather.Raining);

        var outward = yard.WalkTo(Vector3.Zero);
        yard.Host.StepSeconds(1);
        Assert.False(yard.Weather.Sheltered);
        AssertEasedWithoutAJump(outward.Concat(new[] { yard.Sound.OcclusionGain }).ToList(), 0.3f, 1f);
        Assert.True(yard.DropsAround(Vector3.Zero) > 0, "the rain did not come back round the player outside");
        Assert.Equal(yard.Sound.Volume, yard.RainVoice!.Gain, 3);
    }

    [Fact]
    public void Rain_that_starts_while_the_player_is_inside_is_heard_muffled_and_falls_only_outside()
    {
        using var yard = Open();
        yard.WalkTo(HutFloor);
        yard.Host.StepSeconds(1);
        Assert.True(yard.Weather.Sheltered);

        yard.StartRain();
        // The rain's own fade-in runs on under the roof: the roof lowers whatever it has reached.
        yard.Host.StepSeconds(3);
        Assert.True(yard.Sound.IsPlaying);
        Assert.Equal(0.3f, yard.Sound.OcclusionGain, 3);
        Assert.Equal(yard.Sound.Volume * 0.3f, yard.RainVoice!.Gain, 3);
        Assert.Equal(0, yard.DropsAround(HutFloor));
        Assert.True(yard.DropsAround(HutFloor + new Vector3(6, 0, 0)) > 0, "no rain falls beside the hut");
    }

    /// <summary>Every building a player can walk into keeps the rain out of the inside they stand in.</summary>
    [Theory]
    [InlineData("Village/Church", 0, 1, 0)]
    [InlineData("Village/Church", 3, 1, -7)]
    [InlineData("Village/Garage", 0, 1, 0)]
    [InlineData("Village/Garage", 3, 1, 2.5)]
    [InlineData("Railway/Signal Box", 0, 3.5, 0)]
    [InlineData("Railway/Halt", 2.8, 1.5, 2)]
    [InlineData("Forest Road/Hut", 0, 1, 0)]
    public void Each_building_one_can_enter_is_a_shelter_over_its_floor(string template, float x, float y, float z)
    {
        using var yard = ContentYard.Create(out _);
        var root = yard.Content.Templates.Load(template);
        var shelters = new List<(BoxCollider box, Transform at)>();
        Collect(root, shelters);
        var inside = new Vector3(x, y, z);
        Assert.Contains(shelters, s =>
        {
            var half = s.box.Size * 0.5f;
            return new Bounds(s.box.Center - half, s.box.Center + half).Transformed(s.at.LocalToWorld).Contains(inside);
        });
    }

    private static void Collect(SceneObject o, List<(BoxCollider, Transform)> into)
    {
        if (o.GetComponent<Shelter>() != null && o.GetComponent<BoxCollider>() is { IsTrigger: true } box) into.Add((box, o.Transform));
        foreach (var child in o.Children) Collect(child, into);
    }
}
