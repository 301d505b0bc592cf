using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Audio;

/// <summary>
/// The mix of everything that plays. Each frame it moves every voice on by the frame time (times
/// its pitch), ends the voices whose clip ran out, and works out each voice's final gain
/// (source volume × occlusion × one-shot scale × the mixer's "Master" × distance attenuation) and pan from
/// the listener. It does not make sound itself: a backend mirrors <see cref="ActiveVoices"/>
/// and the queued <see cref="VoiceEvent"/>s (the desktop plays them; headless runs only keep
/// <see cref="History"/>).
/// </summary>
[AutoSystem]
public sealed class AudioSystem : EngineSystem
{
    private const float ReportThreshold = 1e-4f;

    private readonly List<Voice> voices = new();
    private readonly List<PlayRecord> history = new();
    private readonly Dictionary<long, PlayRecord> openRecords = new();
    private readonly Queue<VoiceEvent> events = new();
    private readonly HashSet<(AudioSource, string)> warned = new();
    private Scene? tracked;
    private ComponentList<AudioSource>? sources;
    private ComponentList<AudioListener>? listeners;
    private long nextId = 1;

    /// <summary>The game's mixer; it lives as long as the host, across scene loads.</summary>
    public AudioMixer Mixer { get; } = new("Game");

    /// <summary>Every voice sounding or paused, in the order they started.</summary>
    public IReadOnlyList<Voice> ActiveVoices => voices;

    /// <summary>Everything that started, oldest first (up to <see cref="HistoryLimit"/> entries).</summary>
    public IReadOnlyList<PlayRecord> History => history;

    /// <summary>How many entries <see cref="History"/> keeps; older ones are dropped.</summary>
    public int HistoryLimit { get; set; } = 4096;

    /// <summary>Whether voice events are queued for <see cref="DrainEvents"/>; a backend that plays sound turns this on.</summary>
    public bool QueueEvents { get; set; }

    /// <summary>
    /// Whether the clips of the scene's sources are made on worker threads as the sources come
    /// (<see cref="AudioClip.MakeAhead"/>), so no frame stops to synthesise a sound it starts. The
    /// game's own program turns it on; tests keep the default, making each sound when it plays.
    /// With no backend playing sound (<see cref="QueueEvents"/> off), a clip that knows its length
    /// unmade is left unmade.
    /// </summary>
    public bool MakeClipsAhead { get; set; }

    /// <summary>The listener used this frame, or null.</summary>
    public AudioListener? Listener { get; private set; }

    /// <summary>Moves the queued voice events, oldest first, into <paramref name="into"/>; returns how many.</summary>
    public int DrainEvents(List<VoiceEvent> into)
    {
        int n = events.Count;
        while (events.Count > 0) into.Add(events.Dequeue());
        return n;
    }

    /// <summary>History entries of one clip, in start order.</summary>
    public IEnumerable<PlayRecord> Played(string clipName) => history.Where(r => r.Clip == clipName);

    public void ClearHistory()
    {
        history.Clear();
        openRecords.Clear();
    }

    // ---- frame ----

    protected internal override void OnSceneCreated(Scene scene) => Track(scene);

    protected internal override void OnBeginFrame()
    {
        EnsureTracked();
        HoldForTime();
        // Voices that sound run in real time, whatever the time scale: the sound card plays them so.
        Advance(Host.Time.UnscaledDelta);
        PollActivation();
    }

    protected internal override void OnBeforeDraw()
    {
        EnsureTracked();
        PollActivation();
        Mix();
    }

    protected internal override void OnShutdown()
    {
        for (int i = voices.Count - 1; i >= 0; i--) StopVoice(voices[i]);
    }

    private void EnsureTracked()
    {
        if (Host.Scene != tracked) Track(Host.Scene);
    }

    private void Track(Scene scene)
    {
        if (scene == tracked) return;
        tracked = scene;
        warned.Clear();
        sources = scene.Track<AudioSource>();
        listeners = scene.Track<AudioListener>();
        sources.Added += OnSourceAdded;
        sources.Removed += OnSourceRemoved;
        foreach (var s in sources) OnSourceAdded(s);
    }

    private void OnSourceAdded(AudioSource s)
    {
        // Without a sound card only a clip's length matters: one that knows it is never made.
        if (MakeClipsAhead && s.Clip is { } clip && (QueueEvents || !clip.KnowsLength)) clip.MakeAhead();
        // A source carried over from the last scene keeps playing and does not start again.
        if (s.wasActive) return;
        if (!s.IsActiveAndEnabled) return;
        s.wasActive = true;
        if (s.PlayOnStart) s.Play();
    }

    private void OnSourceRemoved(AudioSource s)
    {
        if (!s.Object.IsDestroyed && s.Object.Root.KeptAcrossLoads) return;
        StopAll(s);
        s.wasActive = false;
    }

    /// <summary>Sources that went off fall silent; those that came on with <see cref="AudioSource.PlayOnStart"/> start.</summary>
    private void PollActivation()
    {
        var list = sources!;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            bool active = s.IsActiveAndEnabled;
            if (active == s.wasActive) continue;
            s.wasActive = active;
            if (!active) StopAll(s);
            else if (s.PlayOnStart) s.Play();
        }
    }

    private void Advance(float delta)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Silent) continue;
            // Pitch and looping are read from the source live: code may have changed them since the last mix.
            double length = v.Clip.Length;
            double position = v.Position + delta * Math.Max(0f, v.Source.Pitch);
            if (position >= length)
            {
                if (!v.OneShot && v.Source.Loop && length > 0.0) position -= Math.Floor(position / length) * length;
                else
                {
                    v.Position = length;
                    StopVoice(v);
                    i--;
                    continue;
                }
            }
            v.Position = position;
        }
    }

    /// <summary>While game time stands still every voice is held where it is, except those of sources that ignore the time scale.</summary>
    private void HoldForTime()
    {
        bool stopped = Host.Time.Stopped;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            SetHeldByTime(v, stopped && !v.Source.IgnoreTimeScale);
        }
    }

    private void SetHeldByTime(Voice v, bool held)
    {
        if (v.HeldByTime == held) return;
        bool wasSilent = v.Silent;
        v.HeldByTime = held;
        if (wasSilent != v.Silent) Enqueue(v.Silent ? VoiceEventKind.Paused : VoiceEventKind.Resumed, v);
    }

    private void Mix()
    {
        Listener = FindListener();
        var ears = Listener?.Transform;
        var earPosition = ears?.Position ?? default;
        var earRight = ears?.Right ?? System.Numerics.Vector3.UnitX;
        float master = Mixer.MasterGain;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            Compute(v, master, ears != null, earPosition, earRight);
            if (MathF.Abs(v.Gain - v.reportedGain) > ReportThreshold || MathF.Abs(v.Pan - v.reportedPan) > ReportThreshold ||
                MathF.Abs(v.Pitch - v.reportedPitch) > ReportThreshold || v.Loop != v.reportedLoop)
            {
                Report(v);
                Enqueue(VoiceEventKind.Changed, v);
            }
        }
    }

    private AudioListener? FindListener()
    {
        var list = listeners!;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) return list[i];
        return null;
    }

    private static void Compute(Voice v, float master, bool hasEars, System.Numerics.Vector3 earPosition, System.Numerics.Vector3 earRight)
    {
        var s = v.Source;
        v.Pitch = s.Pitch;
        v.Loop = !v.OneShot && s.Loop;
        float blend = Math.Clamp(s.SpatialBlend, 0f, 1f);
        float attenuation = 1f, pan3d = 0f;
        if (hasEars && blend > 0f)
        {
            var at = s.Transform.Position;
            float distance = System.Numerics.Vector3.Distance(at, earPosition);
            attenuation = AudioSpatial.Attenuation(s.Rolloff, s.MinDistance, s.MaxDistance, distance);
            pan3d = AudioSpatial.Pan(earPosition, earRight, at);
        }
        else blend = hasEars ? blend : 0f;
        float spatialGain = 1f + (attenuation - 1f) * blend;
        v.Gain = s.Mute ? 0f : s.Volume * s.OcclusionGain * v.VolumeScale * master * spatialGain;
        v.Pan = Math.Clamp(s.StereoPan + (pan3d - s.StereoPan) * blend, -1f, 1f);
    }

    private static void Report(Voice v)
    {
        v.reportedGain = v.Gain;
        v.reportedPan = v.Pan;
        v.reportedPitch = v.Pitch;
        v.reportedLoop = v.Loop;
    }

    // ---- voices (called by sources) ----

    internal Voice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = new Voice(nextId++, source, clip, oneShot, volumeScale, Host.Time.Now);
        var ears = FindListener()?.Transform;
        Compute(v, Mixer.MasterGain, ears != null, ears?.Position ?? default, ears?.Right ?? System.Numerics.Vector3.UnitX);
        Report(v);
        voices.Add(v);
        source.voiceCount++;

        var record = new PlayRecord(v, Host.Time.FrameCount, source.Volume * volumeScale);
        history.Add(record);
        openRecords[v.Id] = record;
        if (history.Count > HistoryLimit + HistoryLimit / 4) history.RemoveRange(0, history.Count - HistoryLimit);

        Enqueue(VoiceEventKind.Started, v);
        // A sound started while the game is paused waits for time to run again.
        SetHeldByTime(v, Host.Time.Stopped && !source.IgnoreTimeScale);
        return v;
    }

    internal void StopVoice(Voice v)
    {
        if (!v.IsActive) return;
        v.IsActive = false;
        voices.Remove(v);
        var s = v.Source;
        s.voiceCount--;
        if (s.main == v) s.main = null;
        if (openRecords.Remove(v.Id, out var record)) record.EndTime = Host.Time.Now;
        Enqueue(VoiceEventKind.Stopped, v);
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (i < voices.Count && voices[i].Source == source) StopVoice(voices[i]);
    }

    internal void SetPaused(Voice v, bool paused)
    {
        if (!v.IsActive || v.Paused == paused) return;
        bool wasSilent = v.Silent;
        v.Paused = paused;
        if (wasSilent != v.Silent) Enqueue(v.Silent ? VoiceEventKind.Paused : VoiceEventKind.Resumed, v);
    }

    private void Enqueue(VoiceEventKind kind, Voice v)
    {
        if (QueueEvents) events.Enqueue(new VoiceEvent(kind, v));
    }

    internal void WarnOnce(AudioSource source, string key, string text)
    {
        if (warned.Add((source, key))) Host.Log.Warning(text + ".");
    }
}
