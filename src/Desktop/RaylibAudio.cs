using Ironwake.Engine.Audio;
using Ironwake.Engine.Hosting;
using Raylib_cs;

namespace Ironwake.Desktop;

/// <summary>
/// Plays the engine's voices through the sound card. The audio system decides what sounds, how
/// loud, where and how fast; this mirrors each voice by its id: a one-shot or a clip that does
/// not loop plays as its own alias of the clip's sound (the samples are uploaded once per clip),
/// a looping clip is streamed round and round so the loop has no gap. Without a sound card the
/// game runs silently and says so once.
/// </summary>
internal sealed unsafe class RaylibAudio : IBackendPart
{
    public const string NoDeviceMessage = "No audio device: the game runs silently.";

    /// <summary>Frames in each half of a looping voice's stream: about a tenth of a second, so a slow frame does not starve it.</summary>
    internal const int StreamFrames = 4096;

    private sealed class Playing
    {
        public Voice Voice = null!;
        public bool Streamed;
        public Sound Sound;
        public AudioStream Stream;
        public short[] Samples = Array.Empty<short>();
        public int Channels;
        public int Cursor; // next frame of the clip to stream
        public bool Paused;
    }

    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Playing> playing = new();
    private readonly List<Playing> active = new();
    private readonly List<Sound> finishing = new(); // voices that ended in the engine, left to play out their last samples
    private readonly List<VoiceEvent> events = new();
    private readonly Stack<Playing> spare = new();
    private short[] scratch = new short[StreamFrames * 2];
    private AudioSystem? audio;
    private GameHost? host;

    /// <summary>The sound card opened.</summary>
    public bool DeviceReady { get; private set; }

    /// <summary>Voices started and stopped on the sound card so far.</summary>
    public int VoicesStarted { get; private set; }
    public int VoicesStopped { get; private set; }

    /// <summary>Of those started, the looping ones streamed round and round.</summary>
    public int VoicesStreamed { get; private set; }

    /// <summary>Voices the sound card is playing or holding paused now.</summary>
    public int VoicesPlaying => active.Count;

    /// <summary>Clips uploaded to the sound card.</summary>
    public int ClipsLoaded => sounds.Count;

    public void Start(GameHost host)
    {
        this.host = host;
        audio = host.FindSystem<AudioSystem>();
        if (audio == null) return;
        AlsaQuiet.Silence();
        // Raylib's own warning about the missing device says the same less calmly: one line is enough.
        using (RaylibLog.Muted("AUDIO: "))
            Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            host.Log.Info(NoDeviceMessage);
            return;
        }
        DeviceReady = true;
        audio.QueueEvents = true;
        // Sounds are made when first needed; with a device to play them, make them now, off the
        // frame's thread, so the first footstep does not wait for its synthesis.
        ThreadPool.QueueUserWorkItem(_ => AudioClip.MakePending());
    }

    /// <summary>By drawing time the frame's mix is final: every play, stop and change of the frame is in.</summary>
    public void DrawOverlay(GameHost host, FrameStats stats) => Update();

    internal void Update()
    {
        if (!DeviceReady || audio == null) return;
        events.Clear();
        audio.DrainEvents(events);
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case VoiceEventKind.Started: Begin(e.Voice); break;
                case VoiceEventKind.Stopped: End(e.Voice); break;
                case VoiceEventKind.Paused: SetPaused(e.Voice, true); break;
                case VoiceEventKind.Resumed: SetPaused(e.Voice, false); break;
                case VoiceEventKind.Changed:
                    if (playing.TryGetValue(e.Voice.Id, out var p)) Apply(p);
                    break;
            }
        }
        events.Clear();

        for (int i = 0; i < active.Count; i++)
        {
            var p = active[i];
            if (p.Paused) continue;
            if (p.Streamed) Feed(p);
            else if (p.Voice.Loop && !Raylib.IsSoundPlaying(p.Sound)) Raylib.PlaySound(p.Sound); // looping was switched on while it played
        }
        for (int i = finishing.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(finishing[i])) continue;
            Raylib.UnloadSoundAlias(finishing[i]);
            finishing.RemoveAt(i);
        }
    }

    private void Begin(Voice v)
    {
        if (playing.ContainsKey(v.Id)) return;
        // Stopped by the game before it was ever heard: nothing to play. One that ran out within
        // the frame it started in (a click shorter than a frame) is still worth hearing.
        if (!v.IsActive && v.Position < v.Clip.Length) return;
        var p = spare.Count > 0 ? spare.Pop() : new Playing();
        p.Voice = v;
        p.Paused = false;
        p.Cursor = 0;
        p.Channels = v.Clip.Channels;
        p.Samples = v.Clip.ToPcm16();
        p.Streamed = v.IsActive && v.Loop && !v.OneShot && v.Clip.FrameCount > 0;
        if (p.Streamed)
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            p.Stream = Raylib.LoadAudioStream((uint)v.Clip.SampleRate, 16, (uint)v.Clip.Channels);
            if (!Raylib.IsAudioStreamValid(p.Stream))
            {
                host?.Log.Warning($"The looping sound \"{v.Clip.Name}\" could not be streamed; it stays silent.");
                spare.Push(p);
                return;
            }
            Apply(p);
            Feed(p);
            Raylib.PlayAudioStream(p.Stream);
            VoicesStreamed++;
        }
        else
        {
            var baseSound = SoundOf(v.Clip);
            if (!Raylib.IsSoundValid(baseSound)) { spare.Push(p); return; }
            p.Sound = Raylib.LoadSoundAlias(baseSound);
            Apply(p);
            Raylib.PlaySound(p.Sound);
        }
        VoicesStarted++;
        if (!v.IsActive)
        {
            // Already over in the engine: let it play out on its own.
            finishing.Add(p.Sound);
            VoicesStopped++;
            p.Voice = null!;
            spare.Push(p);
            return;
        }
        playing[v.Id] = p;
        active.Add(p);
    }

    private void End(Voice v)
    {
        if (!playing.Remove(v.Id, out var p)) return;
        active.Remove(p);
        VoicesStopped++;
        if (p.Streamed)
        {
            Raylib.StopAudioStream(p.Stream);
            Raylib.UnloadAudioStream(p.Stream);
        }
        else if (v.Position >= v.Clip.Length && !p.Paused)
        {
            // Ran to its end in game time; the card may still have its last few samples to play.
            finishing.Add(p.Sound);
        }
        else
        {
            Raylib.StopSound(p.Sound);
            Raylib.UnloadSoundAlias(p.Sound);
        }
        p.Voice = null!;
        p.Samples = Array.Empty<short>();
        spare.Push(p);
    }

    private void SetPaused(Voice v, bool paused)
    {
        if (!playing.TryGetValue(v.Id, out var p) || p.Paused == paused) return;
        p.Paused = paused;
        if (p.Streamed)
        {
            if (paused) Raylib.PauseAudioStream(p.Stream); else Raylib.ResumeAudioStream(p.Stream);
        }
        else if (paused) Raylib.PauseSound(p.Sound);
        else Raylib.ResumeSound(p.Sound);
    }

    private static void Apply(Playing p)
    {
        var v = p.Voice;
        float volume = Math.Clamp(v.Gain, 0f, 1f);
        float pan = ToRaylibPan(v.Pan);
        float pitch = Math.Clamp(v.Pitch, 0.05f, 8f);
        if (p.Streamed)
        {
            Raylib.SetAudioStreamVolume(p.Stream, volume);
            Raylib.SetAudioStreamPan(p.Stream, pan);
            Raylib.SetAudioStreamPitch(p.Stream, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(p.Sound, volume);
            Raylib.SetSoundPan(p.Sound, pan);
            Raylib.SetSoundPitch(p.Sound, pitch);
        }
    }

    /// <summary>
    /// The engine pans from -1 (left) to 1 (right); the sound card's mixer takes 0..1 with 0.5 in
    /// the middle and 1 fully left.
    /// </summary>
    internal static float ToRaylibPan(float pan) => 0.5f - 0.5f * Math.Clamp(float.IsNaN(pan) ? 0f : pan, -1f, 1f);

    /// <summary>Tops up a looping voice's stream with the clip, round and round while it loops and with silence once it does not.</summary>
    private void Feed(Playing p)
    {
        int channels = p.Channels;
        int needed = StreamFrames * channels;
        if (scratch.Length < needed) scratch = new short[needed];
        int clipFrames = p.Samples.Length / channels;
        for (int refill = 0; refill < 2 && Raylib.IsAudioStreamProcessed(p.Stream); refill++)
        {
            int written = 0;
            while (written < StreamFrames)
            {
                if (p.Cursor >= clipFrames)
                {
                    if (!p.Voice.Loop) break;
                    p.Cursor = 0;
                }
                int n = Math.Min(StreamFrames - written, clipFrames - p.Cursor);
                Array.Copy(p.Samples, p.Cursor * channels, scratch, written * channels, n * channels);
                written += n;
                p.Cursor += n;
            }
            if (written < StreamFrames) Array.Clear(scratch, written * channels, (StreamFrames - written) * channels);
            fixed (short* data = scratch) Raylib.UpdateAudioStream(p.Stream, data, StreamFrames);
        }
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var pcm = clip.ToPcm16();
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount, // raylib counts frames (samples per channel) here
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (!Raylib.IsSoundValid(s)) host?.Log.Warning($"The sound \"{clip.Name}\" could not be loaded on the sound card; it stays silent.");
        sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (!DeviceReady) return;
        foreach (var p in active)
        {
            if (p.Streamed) { Raylib.StopAudioStream(p.Stream); Raylib.UnloadAudioStream(p.Stream); }
            else { Raylib.StopSound(p.Sound); Raylib.UnloadSoundAlias(p.Sound); }
        }
        foreach (var s in finishing) { Raylib.StopSound(s); Raylib.UnloadSoundAlias(s); }
        foreach (var s in sounds.Values)
            if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        active.Clear();
        playing.Clear();
        finishing.Clear();
        sounds.Clear();
        if (audio != null) audio.QueueEvents = false;
        Raylib.CloseAudioDevice();
        DeviceReady = false;
    }
}
