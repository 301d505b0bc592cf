using System.Numerics;
using Ironwake.Engine.Audio;
using Ironwake.Engine.Scenes;
using Ironwake.Game.Core;

namespace Ironwake.Game.Ui;

/// <summary>
/// Captions of the sounds that matter, low on the screen, while the "Captions" setting is on:
/// "[a whistle, close]", "[heavy footsteps, left]". Every frame it looks at what the mixer plays;
/// a sound with a caption in the table shows one line for as long as it plays, and a moment
/// longer (<see cref="Linger"/>), so a click is readable and a run of footsteps does not blink.
/// A positioned sound says where it is from the listener: ahead, behind, left or right, and
/// close or far (not the train's own sounds to a listener riding it: they are all around). Several sounds stack, newest at the bottom; one sound never takes two lines
/// (the takes of a footstep share one, refreshed). Switching the setting off clears the board
/// at once.
/// </summary>
public sealed class CaptionBoard : Behaviour
{
    /// <summary>Within this many metres a positioned sound is "close".</summary>
    public float CloseDistance = 6f;

    /// <summary>From this many metres on it is "far".</summary>
    public float FarDistance = 30f;

    /// <summary>Closer than this across the ground the sound is on top of the listener: it has no side.</summary>
    public float OnTopDistance = 1.5f;

    /// <summary>Seconds a caption stays after its sound stopped.</summary>
    public float Linger = 1.2f;

    /// <summary>A sound quieter than this at the listener (source volume × distance, before the master volume, so a player who turned the sound down still reads it) goes uncaptioned.</summary>
    public float Audible = 0.03f;

    /// <summary>The captions of the game's sounds, by sound name.</summary>
    [Authored] internal SoundCaptions? captions;

    /// <summary>The lines, the lowest first: the newest caption takes the first.</summary>
    [Authored] internal Engine.Ui.UiText[] lines = Array.Empty<Engine.Ui.UiText>();

    private const int Sides = 5, Distances = 3;

    /// <summary>One caption on the board: its sound, the words shown and when it was last heard.</summary>
    private struct Entry
    {
        public SoundCaption? Caption;
        public string[] Texts;
        public int Shown;
        public double LastHeard;
        public long Order;
        // This frame's nearest voice of the caption: its distance and the text it calls for.
        public float Nearest;
        public int Wanted;
    }

    private Entry[] entries = Array.Empty<Entry>();
    private readonly Dictionary<SoundCaption, string[]> texts = new();
    private readonly Dictionary<AudioClip, SoundCaption?> byClip = new();
    private AudioSystem? audio;
    private long nextOrder;
    private bool wasOn;

    protected override void OnCreated()
    {
        entries = new Entry[lines.Length];
        audio = Host!.FindSystem<AudioSystem>();
        for (int i = 0; i < lines.Length; i++) Show(i, null);
    }

    protected override void OnFrame()
    {
        bool on = Host!.Settings.IsOn(SettingsKeys.Captions);
        if (!on)
        {
            if (wasOn) Clear();
            wasOn = false;
            return;
        }
        wasOn = true;
        double now = Time.UnscaledNow;
        for (int i = 0; i < entries.Length; i++) entries[i].Nearest = float.MaxValue;
        if (audio != null) Listen(audio, now);
        for (int i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            if (e.Caption == null) continue;
            if (now - e.LastHeard > Linger) e = default;
            else if (e.Nearest < float.MaxValue) e.Shown = e.Wanted;
        }
        Lay();
    }

    /// <summary>What stands on the board now, from the top line to the bottom one.</summary>
    public IEnumerable<string> Shown
    {
        get
        {
            for (int i = lines.Length - 1; i >= 0; i--)
                if (lines[i].Object.ActiveSelf) yield return lines[i].Text;
        }
    }

    private void Listen(AudioSystem system, double now)
    {
        var voices = system.ActiveVoices;
        var ears = system.Listener?.Transform;
        for (int v = 0; v < voices.Count; v++)
        {
            var voice = voices[v];
            if (voice.Paused || voice.HeldByTime || voice.Source.Mute) continue;
            var caption = CaptionOf(voice.Clip);
            if (caption == null) continue;
            if (caption.Seconds > 0f && Time.Now - voice.StartedAt > caption.Seconds) continue;
            int wanted = Placement(voice, ears, out float distance);
            if (wanted < 0) continue;
            int slot = SlotFor(caption, now);
            ref var e = ref entries[slot];
            e.LastHeard = now;
            if (distance < e.Nearest)
            {
                e.Nearest = distance;
                e.Wanted = wanted;
            }
        }
    }

    private SoundCaption? CaptionOf(AudioClip clip)
    {
        if (byClip.TryGetValue(clip, out var known)) return known;
        var caption = captions?.For(clip.Name);
        byClip[clip] = caption;
        return caption;
    }

    // An unpositioned voice counts as the farthest: when the same sound also plays from a place
    // (an explosion's own burst beside the game's overall bang), the place is what is shown.
    private const float Unplaced = 1e30f;

    /// <summary>
    /// Which of the caption's wordings the voice calls for (side × distance), or -1 when it is
    /// too faint to be heard; <paramref name="distance"/> is how far it is.
    /// </summary>
    private int Placement(Voice voice, Engine.Scenes.Transform? ears, out float distance)
    {
        distance = Unplaced;
        var source = voice.Source;
        float level = source.Volume * voice.VolumeScale;
        if (ears == null || source.SpatialBlend < 0.5f || Carries(source.Object, ears.Object)) return level < Audible ? -1 : 0;
        var offset = source.Transform.Position - ears.Position;
        distance = offset.Length();
        if (level * AudioSpatial.Attenuation(source.Rolloff, source.MinDistance, source.MaxDistance, distance) < Audible) return -1;
        int near = distance <= CloseDistance ? 1 : distance >= FarDistance ? 2 : 0;
        return Side(offset, ears) * Distances + near;
    }

    /// <summary>Whether the listener rides on the sound's object (the train's engine heard from its cab): such a sound has no place.</summary>
    private static bool Carries(SceneObject source, SceneObject ears)
    {
        for (var o = ears.Parent; o != null; o = o.Parent)
            if (o == source) return true;
        return false;
    }

    /// <summary>0 on top of the listener, then 1 ahead, 2 behind, 3 left, 4 right.</summary>
    private int Side(Vector3 offset, Engine.Scenes.Transform ears)
    {
        // Across the ground: a listener looking down still hears the door on their left.
        var right = ears.Right with { Y = 0f };
        if (right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var forward = Vector3.Cross(right, Vector3.UnitY);
        float x = Vector3.Dot(offset, right), z = Vector3.Dot(offset, forward);
        if (x * x + z * z < OnTopDistance * OnTopDistance) return 0;
        if (MathF.Abs(z) >= MathF.Abs(x)) return z >= 0f ? 1 : 2;
        return x < 0f ? 3 : 4;
    }

    /// <summary>The entry of <paramref name="caption"/>, or a new one at the bottom (the oldest gives way when the board is full).</summary>
    private int SlotFor(SoundCaption caption, double now)
    {
        int free = -1, oldest = -1;
        for (int i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            if (ReferenceEquals(e.Caption, caption)) return i;
            if (e.Caption == null) { if (free < 0) free = i; }
            else if (oldest < 0 || e.Order < entries[oldest].Order) oldest = i;
        }
        int slot = free >= 0 ? free : oldest;
        entries[slot] = new Entry
        {
            Caption = caption,
            Texts = Wordings(caption),
            Order = nextOrder++,
            LastHeard = now,
            Nearest = float.MaxValue,
        };
        return slot;
    }

    /// <summary>Every wording of a caption, made the first time it is shown, so showing one never builds a string.</summary>
    private string[] Wordings(SoundCaption caption)
    {
        if (texts.TryGetValue(caption, out var made)) return made;
        string[] sides = { "", "ahead", "behind", "left", "right" };
        string[] distances = { "", "close", "far" };
        made = new string[Sides * Distances];
        for (int s = 0; s < Sides; s++)
            for (int d = 0; d < Distances; d++)
            {
                string where = (distances[d] + " " + sides[s]).Trim();
                made[s * Distances + d] = where.Length == 0 ? $"[{caption.Text}]" : $"[{caption.Text}, {where}]";
            }
        texts[caption] = made;
        return made;
    }

    /// <summary>Puts the entries on the lines, newest on the lowest, without sorting anything.</summary>
    private void Lay()
    {
        long below = long.MaxValue;
        for (int line = 0; line < lines.Length; line++)
        {
            // The newest entry older than the one on the line below.
            int pick = -1;
            for (int i = 0; i < entries.Length; i++)
            {
                ref var e = ref entries[i];
                if (e.Caption == null || e.Order >= below) continue;
                if (pick < 0 || e.Order > entries[pick].Order) pick = i;
            }
            if (pick < 0) { Show(line, null); continue; }
            below = entries[pick].Order;
            Show(line, entries[pick].Texts[entries[pick].Shown]);
        }
    }

    private void Clear()
    {
        Array.Clear(entries);
        for (int i = 0; i < lines.Length; i++) Show(i, null);
    }

    private void Show(int line, string? text)
    {
        var label = lines[line];
        if (label == null) return;
        if (text != null && !ReferenceEquals(label.Text, text)) label.Text = text;
        if (label.Object.ActiveSelf != (text != null)) label.Object.SetActive(text != null);
    }
}
