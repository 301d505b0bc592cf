using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Ironwake.Engine.Diagnostics;
using Ironwake.Engine.Timing;

namespace Ironwake.Engine.Storage;

/// <summary>
/// The file format of the settings store, readable and editable by hand:
/// <code>
/// {
///   "ints": { "CustomQuality": 1, "QualityLevel": 2 },
///   "floats": { "MasterVolume": 0.5 }
/// }
/// </code>
/// Keys are sorted so that the file only changes where a value changed. Floats that are not
/// finite are written as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class SettingsFile
{
    internal sealed record Stored(Dictionary<string, int> Ints, Dictionary<string, float> Floats);

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
    };

    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, float> floats)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var k in ints.Keys.Order(StringComparer.Ordinal)) w.WriteNumber(k, ints[k]);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var k in floats.Keys.Order(StringComparer.Ordinal))
            {
                float v = floats[k];
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The values in <paramref name="bytes"/>, or what is wrong with them.</summary>
    public static Stored? Parse(ReadOnlySpan<byte> bytes, out string? problem)
    {
        problem = null;
        // Editors on some systems start a UTF-8 file with a byte-order mark.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (bytes.IsEmpty) { problem = "it is empty"; return null; }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), ReadOptions);
        }
        catch (JsonException ex)
        {
            problem = $"it is not valid JSON (line {(ex.LineNumber ?? 0) + 1}: {FirstSentence(ex.Message)})";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "it does not hold a JSON object"; return null; }
            var stored = new Stored(new(StringComparer.Ordinal), new(StringComparer.Ordinal));
            foreach (var section in root.EnumerateObject())
            {
                bool isInts = section.NameEquals("ints");
                if (!isInts && !section.NameEquals("floats")) continue; // written by a later version: not ours to judge
                if (section.Value.ValueKind != JsonValueKind.Object) { problem = $"\"{section.Name}\" is not an object"; return null; }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (isInts)
                    {
                        if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var i))
                        {
                            problem = $"the value of \"{entry.Name}\" in \"ints\" is not a 32-bit integer";
                            return null;
                        }
                        stored.Floats.Remove(entry.Name);
                        stored.Ints[entry.Name] = i;
                    }
                    else
                    {
                        if (!TryReadFloat(entry.Value, out var f))
                        {
                            problem = $"the value of \"{entry.Name}\" in \"floats\" is not a 32-bit float";
                            return null;
                        }
                        stored.Ints.Remove(entry.Name);
                        stored.Floats[entry.Name] = f;
                    }
                }
            }
            return stored;
        }
    }

    private static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out value) && float.IsFinite(value);
        if (e.ValueKind != JsonValueKind.String) return false;
        switch (e.GetString())
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd('.');
    }

    /// <summary>
    /// Reads the stored values. A file that cannot be understood is set aside under the data
    /// directory's rule and reported, and null comes back (defaults); <paramref name="asidePath"/>
    /// names where it went. A file the game may not read, or one that could not be moved, sets
    /// <paramref name="blocked"/>: nothing may be written over it in this run.
    /// </summary>
    public static Stored? Load(DataDirectory dir, PlatformLog log, IWallClock clock, out bool blocked, out string? asidePath)
    {
        const string What = "settings file", Instead = "the game starts with default settings";
        blocked = false;
        asidePath = null;
        dir.RemoveStaleTemporaryFiles(SettingsStore.FileName);
        var read = dir.ReadStored(SettingsStore.FileName);
        switch (read.State)
        {
            case StoredFileState.Missing: return null;
            case StoredFileState.Unreadable:
                blocked = true;
                dir.ReportUnreadable(SettingsStore.FileName, What, read.Problem!, Instead, log);
                return null;
        }
        string? problem = read.Problem;
        if (read.Bytes != null)
        {
            var stored = Parse(read.Bytes, out problem);
            if (stored != null) return stored;
        }
        asidePath = dir.SetAsideDamaged(SettingsStore.FileName, What, problem!, Instead, log, clock.Now);
        blocked = asidePath == null;
        return null;
    }

    /// <summary>Writes the file atomically; the failure, if any, comes back rather than being thrown (this runs on a worker thread).</summary>
    public static Exception? TryWrite(DataDirectory dir, byte[] bytes)
    {
        try
        {
            dir.WriteAtomically(SettingsStore.FileName, bytes);
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }
}
