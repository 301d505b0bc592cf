using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Monsters;

/// <summary>
/// Sits on the monster's model, where its clips' events arrive: a footfall, the swing of an arm,
/// the moment a blow lands.
/// </summary>
public class MonsterAnimEvents : Behaviour
{
    public const float SwingPitchMin = 0.9f;
    public const float SwingPitchMax = 1.1f;

    [Authored] internal AudioClip[] audioFootSteps = Array.Empty<AudioClip>();
    [Authored] internal AudioClip? audioSwing;
    private AudioSource? audio;

    protected override void OnFirstFrame() => audio = GetComponent<AudioSource>();

    /// <summary>One of the footsteps, at whatever pitch the voice has (after a swing, the swing's).</summary>
    public void PlayStep()
    {
        if (audio == null || audioFootSteps.Length == 0) return;
        audio.PlayOneShot(audioFootSteps[Host!.Random.Range(0, audioFootSteps.Length)]);
    }

    /// <summary>The arm cutting the air, a little higher or lower each time.</summary>
    public void PlaySwing()
    {
        if (audio == null) return;
        audio.Pitch = Host!.Random.Range(SwingPitchMin, SwingPitchMax);
        audio.PlayOneShot(audioSwing);
    }

    /// <summary>The apex of a strike: the blow lands if the target is still within reach. Nothing lands while play is held.</summary>
    public void HitApex()
    {
        var monster = Monster.Instance;
        if (monster == null || monster.PlayHeld) return;
        monster.AttackPlayer();
    }
}
