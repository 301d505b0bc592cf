using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Train;

/// <summary>
/// The train's sounds of pulling away and of braking, on the train's own audio source, whenever
/// its <see cref="RailMover"/> starts or stops moving: by the player's controls, by leaving the
/// train, or by anything else that sets it. She sounds her horn as she pulls away, the way a
/// driver warns the line. The train standing still when the scene begins is not a stop.
/// </summary>
public sealed class TrainDriveSounds : Behaviour
{
    [Authored] internal AudioClip? clipStart;
    [Authored] internal AudioClip? clipStop;
    [Authored] internal AudioClip? clipHorn;

    private RailMover? mover;
    private AudioSource? source;
    private bool wasMoving;

    protected override void OnFirstFrame()
    {
        mover = GetComponent<RailMover>();
        source = GetComponent<AudioSource>();
        wasMoving = mover?.Moving ?? false;
    }

    protected override void OnFrame()
    {
        if (mover == null) return;
        bool moving = mover.Moving;
        if (moving == wasMoving) return;
        wasMoving = moving;
        if (source == null || !source.IsActiveAndEnabled) return;
        Play(moving ? clipStart : clipStop);
        if (moving) Play(clipHorn);
    }

    private void Play(AudioClip? clip)
    {
        if (clip != null) source!.PlayOneShot(clip);
    }
}
