using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Audio;

/// <summary>
/// Plays clips from its object. <see cref="Play"/> starts the source's own clip (again from the
/// start if it already plays); <see cref="PlayOneShot"/> starts a clip on top of whatever the
/// source plays, so several can sound at once. Volume, pitch and position apply live to every
/// voice of the source. A source whose object is switched off falls silent; with
/// <see cref="PlayOnStart"/> it starts its clip each time it comes on.
/// </summary>
public sealed class AudioSource : Component
{
    [Authored] private AudioClip? clip;
    [Authored] private float volume = 1f;
    [Authored] private float pitch = 1f;

    /// <summary>Starts the clip over when the clip ends.</summary>
    public bool Loop;

    /// <summary>Starts the clip when the object first becomes active (at scene load, instantiation, activation).</summary>
    public bool PlayOnStart;

    /// <summary>Plays on while game time stands still (the pause menu's own sounds); other sources are held.</summary>
    public bool IgnoreTimeScale;

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute;

    /// <summary>0 = heard the same wherever it is; 1 = fully positioned (attenuated with distance and panned).</summary>
    public float SpatialBlend;

    /// <summary>Metres within which a positioned source plays at full volume.</summary>
    public float MinDistance = 1f;

    /// <summary>Metres beyond which it gets no quieter (logarithmic) or is silent (linear).</summary>
    public float MaxDistance = 500f;

    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;

    /// <summary>Pan of the unpositioned part of the sound, -1 left to 1 right.</summary>
    public float StereoPan;

    internal Voice? main;
    internal int voiceCount;
    internal bool wasActive;
    private AudioSystem? system;

    /// <summary>The clip <see cref="Play"/> starts. Changing it stops the clip that plays.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            if (main != null) System?.StopVoice(main);
        }
    }

    private float occlusionGain = 1f;

    /// <summary>
    /// How much of the sound reaches the listener past what stands between them (a roof over the
    /// listener's head): 1 all of it, 0 none. It scales every voice on top of <see cref="Volume"/>,
    /// so whatever fades the volume and whatever muffles the sound do not fight. Set by code while
    /// the scene runs; content does not write it.
    /// </summary>
    public float OcclusionGain
    {
        get => occlusionGain;
        set => occlusionGain = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>0..1; values outside are held at the nearest end.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate of every voice of the source (1 = as recorded).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = value;
    }

    /// <summary>Whether the source's own clip (started by <see cref="Play"/>) plays and is not paused.</summary>
    public bool IsPlaying => main is { Paused: false };

    public bool IsPaused => main is { Paused: true };

    /// <summary>Voices of this source now sounding or paused: its own clip and its one-shots.</summary>
    public int VoiceCount => voiceCount;

    /// <summary>Seconds into the source's own clip (0 when it does not play).</summary>
    public float Time => main != null ? (float)main.Position : 0f;

    /// <summary>Starts <see cref="Clip"/> from the beginning; without a clip, or on an inactive object, nothing plays.</summary>
    public void Play()
    {
        var sys = Ready("Play");
        if (sys == null) return;
        if (clip == null)
        {
            sys.WarnOnce(this, "noclip", $"the audio source on '{Object.Path}' was asked to play but has no clip");
            return;
        }
        if (main != null) sys.StopVoice(main);
        main = sys.StartVoice(this, clip, oneShot: false, 1f);
    }

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever the source plays, at <paramref name="volumeScale"/> × the source volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        var sys = Ready("PlayOneShot");
        if (sys == null) return;
        if (oneShot == null)
        {
            sys.WarnOnce(this, "nooneshot", $"the audio source on '{Object.Path}' was asked to play a one-shot with no clip");
            return;
        }
        sys.StartVoice(this, oneShot, oneShot: true, MathF.Max(0f, volumeScale));
    }

    /// <summary>Stops everything the source plays: its clip and its one-shots.</summary>
    public void Stop()
    {
        Sync();
        System?.StopAll(this);
    }

    /// <summary>Holds the source's own clip where it is; one-shots carry on.</summary>
    public void Pause()
    {
        Sync();
        if (main != null) System?.SetPaused(main, true);
    }

    public void UnPause()
    {
        Sync();
        if (main != null) System?.SetPaused(main, false);
    }

    private AudioSystem? System => system ??= Host?.FindSystem<AudioSystem>();

    /// <summary>The system when the source can play now; an inactive source warns once and plays nothing.</summary>
    private AudioSystem? Ready(string what)
    {
        var sys = System;
        if (sys == null) return null;
        Sync();
        if (!IsActiveAndEnabled)
        {
            sys.WarnOnce(this, "inactive", $"{what} was asked of the audio source on '{Object.Path}', which is switched off or inactive; nothing plays");
            return null;
        }
        return sys;
    }

    /// <summary>Code that plays or stops a source takes charge of it: the start-on-activation rule has seen this activation.</summary>
    private void Sync() => wasActive = IsActiveAndEnabled;

    public override string ToString() => $"AudioSource on {Object?.Path ?? "(detached)"} ({clip?.Name ?? "no clip"})";
}
