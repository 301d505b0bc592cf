using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.World;

// Under a roof: the drops stop at every shelter's box, and while the player stands in one the
// rain is heard through the roof, lowered, easing down on the way in and up on the way out so
// the loop never jumps.
public partial class WeatherManager
{
    /// <summary>How much of the rain's loudness comes through a roof.</summary>
    [Authored] internal float shelteredRainGain = 0.3f;

    /// <summary>Seconds the rain takes to sink to its sheltered loudness, and to rise again.</summary>
    [Authored] internal float shelterEaseSeconds = 0.8f;

    // Shelters overlap at their doors: the player is under cover while in any of them.
    private int sheltersHoldingPlayer;

    /// <summary>True while the player stands inside a shelter.</summary>
    public bool Sheltered => sheltersHoldingPlayer > 0;

    internal void AddShelter(Shelter shelter) => RainParticles?.AddStopBox(shelter.Box);

    internal void RemoveShelter(Shelter shelter) => RainParticles?.RemoveStopBox(shelter.Box);

    internal void EnterShelter() => sheltersHoldingPlayer++;

    internal void LeaveShelter() => sheltersHoldingPlayer = Math.Max(0, sheltersHoldingPlayer - 1);

    /// <summary>Moves the rain's loudness toward what reaches the player where they stand.</summary>
    private void EaseRainUnderCover()
    {
        var sound = SoundRain;
        if (sound == null) return;
        float target = Sheltered ? Math.Clamp(shelteredRainGain, 0f, 1f) : 1f;
        float now = sound.OcclusionGain;
        if (now == target) return;
        float range = Math.Max(1e-3f, 1f - Math.Clamp(shelteredRainGain, 0f, 1f));
        float step = shelterEaseSeconds > 0f ? Time.Delta * range / shelterEaseSeconds : 1f;
        sound.OcclusionGain = now < target ? Math.Min(target, now + step) : Math.Max(target, now - step);
    }
}
