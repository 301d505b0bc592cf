using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Monsters;

/// <summary>
/// The low drone that swells as the monster closes in: silent beyond <see cref="FarDistance"/>,
/// full at <see cref="NearDistance"/>, rising a little in pitch as it comes. It reads the distance
/// the monster measured this frame, so it costs no search and no extra distance.
/// </summary>
public class MonsterDrone : Behaviour
{
    public float FarDistance = 40f;
    public float NearDistance = 4f;
    public float MaxVolume = 0.7f;
    public float PitchRise = 0.25f;

    /// <summary>The drone's source; it should loop the drone and play from the start.</summary>
    [Authored] internal AudioSource? source;
    [Authored] internal Monster? monster;

    protected override void OnFrame()
    {
        if (source == null || monster == null) return;
        float d = monster.DistanceToTarget;
        float near = float.IsFinite(d) ? Math.Clamp((FarDistance - d) / (FarDistance - NearDistance), 0f, 1f) : 0f;
        source.Volume = MaxVolume * near * near;
        source.Pitch = 1f + PitchRise * near;
    }
}
