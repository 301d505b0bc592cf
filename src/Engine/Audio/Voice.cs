namespace Ironwake.Engine.Audio;

/// <summary>
/// One sound playing: a source's clip started by <see cref="AudioSource.Play"/>, or one of its
/// overlapping one-shots. The audio system keeps <see cref="Gain"/>, <see cref="Pan"/> and
/// <see cref="Pitch"/> up to date every frame; a backend mirrors each voice by its
/// <see cref="Id"/>, which is never reused within a run.
/// </summary>
public sealed class Voice
{
    internal Voice(long id, AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double startedAt)
    {
        Id = id; Source = source; Clip = clip; OneShot = oneShot; VolumeScale = volumeScale; StartedAt = startedAt;
        SourcePath = source.Object.Path;
    }

    public long Id { get; }
    public AudioSource Source { get; }
    public AudioClip Clip { get; }

    /// <summary>Path of the source's object when the voice started.</summary>
    public string SourcePath { get; }

    /// <summary>Started by <see cref="AudioSource.PlayOneShot"/>; it never loops and others may overlap it.</summary>
    public bool OneShot { get; }

    /// <summary>The one-shot's own volume factor (1 for the main voice).</summary>
    public float VolumeScale { get; }

    /// <summary>Final linear gain: source volume × volume scale × mixer × distance attenuation.</summary>
    public float Gain { get; internal set; }

    /// <summary>-1 left, 0 centre, 1 right.</summary>
    public float Pan { get; internal set; }

    /// <summary>Playback rate: 1 plays as recorded, 2 an octave up and twice as fast.</summary>
    public float Pitch { get; internal set; }

    public bool Loop { get; internal set; }

    /// <summary>Held by its source's <see cref="AudioSource.Pause"/>.</summary>
    public bool Paused { get; internal set; }

    /// <summary>Held because game time stands still (the game is paused); it goes on where it was when time runs again.</summary>
    public bool HeldByTime { get; internal set; }

    internal bool Silent => Paused || HeldByTime;

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }

    /// <summary>Game time at which it started.</summary>
    public double StartedAt { get; }

    /// <summary>False once it has stopped or ended.</summary>
    public bool IsActive { get; internal set; } = true;

    // The values last announced to a backend, to tell when a change is worth a message.
    internal float reportedGain, reportedPan, reportedPitch;
    internal bool reportedLoop;

    public override string ToString() => $"voice {Id}: {Clip.Name} on '{SourcePath}' gain {Gain:0.###} pan {Pan:0.##} pitch {Pitch:0.##}";
}

public enum VoiceEventKind { Started, Stopped, Paused, Resumed, Changed }

/// <summary>What happened to a voice, for a backend to mirror.</summary>
public readonly record struct VoiceEvent(VoiceEventKind Kind, Voice Voice);

/// <summary>What started playing, when and where: the headless record tests read.</summary>
public sealed class PlayRecord
{
    internal PlayRecord(Voice voice, long frame, float volume)
    {
        VoiceId = voice.Id;
        Time = voice.StartedAt;
        Frame = frame;
        Source = voice.SourcePath;
        Clip = voice.Clip.Name;
        Pitch = voice.Pitch;
        Volume = volume;
        Gain = voice.Gain;
        OneShot = voice.OneShot;
        Loop = voice.Loop;
    }

    public long VoiceId { get; }

    /// <summary>Game time of the start.</summary>
    public double Time { get; }
    public long Frame { get; }

    /// <summary>The source object's path.</summary>
    public string Source { get; }
    public string Clip { get; }
    public float Pitch { get; }

    /// <summary>Source volume × one-shot scale at the start (before the mixer and distance).</summary>
    public float Volume { get; }

    /// <summary>The final gain at the start.</summary>
    public float Gain { get; }
    public bool OneShot { get; }
    public bool Loop { get; }

    /// <summary>Game time at which it stopped or ended; null while it plays.</summary>
    public double? EndTime { get; internal set; }

    /// <summary>Whether the two sounded at the same moment.</summary>
    public bool Overlaps(PlayRecord other)
    {
        double myEnd = EndTime ?? double.PositiveInfinity;
        double otherEnd = other.EndTime ?? double.PositiveInfinity;
        return Time < otherEnd && other.Time < myEnd;
    }

    public override string ToString() =>
        $"{Time:0.000}s {Clip} on '{Source}' pitch {Pitch:0.##} volume {Volume:0.##}{(OneShot ? " (one-shot)" : "")}";
}
