using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;

namespace Ironwake.Game.Core;

/// <summary>
/// Eases the volume of the audio source beside it, every fixed step: up toward the volume it
/// started with while <see cref="FadeIn"/> is set, down toward silence while it is not. It never
/// stops the source; at its target it idles, and it lifts the volume back if something lowers it.
/// </summary>
public class AudioFade : Behaviour
{
    /// <summary>A fade-in from silence to full volume takes this many seconds plus one.</summary>
    public int FadeInSeconds = 10;

    /// <summary>A fade-out from full volume to silence takes this many seconds minus one.</summary>
    public int FadeOutSeconds = 5;

    /// <summary>Which way the volume moves: true toward the starting volume, false toward silence.</summary>
    public bool FadeIn = true;

    /// <summary>Starts a fade-in from silence before the first frame.</summary>
    public bool AtStart;

    private AudioSource? audioSource;
    private float startVolume;

    internal float StartVolume => startVolume;

    protected override void OnFirstFrame()
    {
        audioSource = GetComponent<AudioSource>();
        startVolume = audioSource?.Volume ?? 0f;
        if (AtStart) DoFade();
    }

    /// <summary>Fades in from silence to the starting volume.</summary>
    public void DoFade()
    {
        FadeIn = true;
        if (audioSource != null) audioSource.Volume = 0f;
    }

    protected override void OnFixedStep()
    {
        var source = audioSource;
        if (source == null) return;
        float step = Time.Delta;
        float volume = source.Volume;
        if (FadeIn)
        {
            if (volume >= startVolume) return;
            float seconds = FadeInSeconds + 1;
            // No time to fade in (a setting of -1 or less): the sound is simply there.
            source.Volume = seconds > 0f ? volume + step / seconds : startVolume;
        }
        else
        {
            if (volume <= 0f) return;
            float seconds = FadeOutSeconds - 1;
            // A setting of 1 leaves no time by that rule: the sound then fades out over the one
            // second asked for. Nothing at all (0 or less) cuts it; it is never raised.
            if (seconds <= 0f) seconds = FadeOutSeconds;
            source.Volume = seconds > 0f ? Math.Max(0f, volume - step / seconds) : 0f;
        }
    }
}
