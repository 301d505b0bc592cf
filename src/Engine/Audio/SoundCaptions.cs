using Ironwake.Engine.Audio.Synthesis;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Scenes.Yaml;

namespace Ironwake.Engine.Audio;

/// <summary>
/// What one sound says to a player who cannot hear it: a few words ("a whistle") and, for a bed
/// that plays on and on, how long after its start the words stay up ("rain begins" is news for
/// a few seconds, not for the whole downpour).
/// </summary>
public sealed class SoundCaption
{
    internal SoundCaption(string text, float seconds)
    {
        Text = text;
        Seconds = seconds;
    }

    public string Text { get; }

    /// <summary>Seconds from the sound's start that the caption is shown; 0 = as long as it plays.</summary>
    public float Seconds { get; }

    public override string ToString() => Seconds > 0f ? $"[{Text}] for {Seconds} s" : $"[{Text}]";
}

/// <summary>
/// The captions of the sounds that matter, by sound name, read from a content file:
/// <code>
/// monster_whistle: { caption: a whistle }
/// rain_loop: { caption: rain begins, seconds: 4 }
/// </code>
/// Every name must be a sound the game registered, and an entry takes only <c>caption</c> (text,
/// required) and <c>seconds</c>; anything else is a content error at its line. Sounds that share
/// a caption (the takes of one footstep) share one <see cref="SoundCaption"/>, so a screen of
/// captions can tell they are the same sound.
/// </summary>
public sealed class SoundCaptions
{
    /// <summary>The usual file, at the content root.</summary>
    public const string FileName = "sounds.yaml";

    private const string CaptionKey = "caption";
    private const string SecondsKey = "seconds";
    private static readonly string[] keys = { CaptionKey, SecondsKey };

    private readonly Dictionary<string, SoundCaption> bySound = new(StringComparer.Ordinal);

    /// <summary>A table with no captions at all.</summary>
    public static SoundCaptions None { get; } = new();

    private SoundCaptions() { }

    /// <summary>How many sounds have a caption.</summary>
    public int Count => bySound.Count;

    /// <summary>The names of the sounds that have one.</summary>
    public IEnumerable<string> Sounds => bySound.Keys;

    /// <summary>The caption of the sound named <paramref name="sound"/>, or null when it has none.</summary>
    public SoundCaption? For(string sound) => bySound.TryGetValue(sound, out var c) ? c : null;

    /// <summary>Reads the captions file at <paramref name="fullPath"/> through the content folder's checks.</summary>
    public static SoundCaptions Load(ContentFolder folder, string fullPath) => Read(folder.ReadDocument(fullPath), folder.DisplayName(fullPath));

    /// <summary>Reads captions from YAML text; <paramref name="file"/> names it in messages.</summary>
    public static SoundCaptions Parse(string text, string file) => Read(ContentDocument.Parse(text, file), file);

    private static SoundCaptions Read(ContentNode? doc, string file)
    {
        var table = new SoundCaptions();
        if (doc == null || doc.IsNull) return table;
        if (!doc.IsMapping)
            throw doc.Error($"{file} maps each sound's name to its caption, e.g. 'monster_whistle: {{ caption: a whistle }}'; got {doc.Describe()}");
        var shared = new Dictionary<(string, float), SoundCaption>();
        foreach (var (key, value) in doc.Entries)
        {
            string sound = key.Text;
            if (!SynthLibrary.Contains(sound))
                throw key.Error($"there is no sound named '{sound}'" + Suggestions.Hint(sound, SynthLibrary.Names, "the sounds are", maxListed: 80));
            var (text, seconds) = ReadEntry(sound, value);
            if (!shared.TryGetValue((text, seconds), out var caption))
                shared[(text, seconds)] = caption = new SoundCaption(text, seconds);
            table.bySound[sound] = caption;
        }
        return table;
    }

    private static (string Text, float Seconds) ReadEntry(string sound, ContentNode value)
    {
        if (!value.IsMapping)
            throw value.Error($"the caption of '{sound}' is written as a mapping, e.g. '{{ caption: a whistle }}'; got {value.Describe()}");
        string? text = null;
        float seconds = 0f;
        foreach (var (key, field) in value.Entries)
        {
            switch (key.Text)
            {
                case CaptionKey:
                    if (!field.IsScalar || field.IsNull || string.IsNullOrWhiteSpace(field.Text))
                        throw field.Error($"the caption of '{sound}' needs some words; got {field.Describe()}");
                    text = field.Text.Trim();
                    break;
                case SecondsKey:
                    if (!field.IsScalar || !float.TryParse(field.Text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds)
                        || !float.IsFinite(seconds) || seconds <= 0f)
                        throw field.Error($"'seconds' of '{sound}' is how long the caption stays up after the sound starts, a number above 0; got {field.Describe()}");
                    break;
                default:
                    throw key.Error($"unknown key '{key.Text}' in the caption of '{sound}'" + Suggestions.Hint(key.Text, keys, "an entry takes"));
            }
        }
        if (text == null) throw value.Error($"the entry of '{sound}' has no 'caption'");
        return (text, seconds);
    }
}
