/*
 * Turns YAML text into input actions or into binding lists keyed by action, and writes changed
 * actions back as YAML. ReadDefaults and ReadUser both start at Load, which gives the root mapping
 * or null for empty content, then walk its keys and throw at the first problem, so a caller never
 * gets a partial result. Both read binding lists through ReadBindings, so the game and the player
 * share one syntax. WriteUser produces the shape ReadUser accepts. No state is kept between calls;
 * a caller holding bytes uses Text to get the string first.
 */
using System.Globalization;
using System.Text;
using Ironwake.Engine.Scenes;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ironwake.Engine.Input;

/// <summary>
/// Reads and writes the two files of controls. The game's defaults (content/input.yaml):
/// <code>
/// actions:
///   Jump:
///     type: button            # button | hold | value
///     bindings: [ "key:Space", "pad:A" ]
///   Use:
///     type: hold
///     holdTime: 0             # seconds before a hold is performed; 0: never
///     bindings: [ "key:E", "mouse:Left", "pad:X" ]
///     maps: [ on-foot ]       # the input maps it belongs to; none: always on
///     label: Use              # what the controls screen calls it; the name when left out
/// </code>
/// The player's changes, in the data directory, hold only bindings, by action:
/// <code>
/// bindings:
///   Jump: [ "key:J" ]
/// </code>
/// Every problem is a <see cref="ContentException"/> naming the file and the line.
/// </summary>
public static class InputBindingsFile
{
    /// <summary>
    /// Empty content is no error here and gives an empty list. Actions come back in the order the
    /// mapping yields them.
    /// </summary>
    public static List<InputAction> ReadDefaults(string yaml, string fileName)
    {
        var root = Load(yaml, fileName);
        var actions = new List<InputAction>();
        if (root == null) return actions;
        foreach (var (key, value) in root.Children)
        {
            string k = Scalar(key, fileName);
            if (k != "actions") throw Error(fileName, key, $"unknown key \"{k}\" (a controls file holds \"actions\")");
            // A bare "actions:" parses as an empty scalar rather than a mapping, so it has to be
            // let through before the mapping check below would refuse it.
            if (value is YamlScalarNode { Value: null or "" }) continue;
            if (value is not YamlMappingNode map) throw Error(fileName, value, "\"actions\" should map action names to their type and bindings");
            // Ordinal comparison makes names case-sensitive: "Jump" and "jump" are two actions.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (nameNode, body) in map.Children)
            {
                string name = Scalar(nameNode, fileName);
                if (name.Length == 0) throw Error(fileName, nameNode, "an action needs a name");
                if (!seen.Add(name)) throw Error(fileName, nameNode, $"the action \"{name}\" is defined twice");
                actions.Add(ReadAction(name, body, fileName));
            }
        }
        return actions;
    }

    private static InputAction ReadAction(string name, YamlNode body, string fileName)
    {
        if (body is not YamlMappingNode map) throw Error(fileName, body, $"the action \"{name}\" should have a type and bindings");
        // Stays null until a "type" key is read, so a missing type can be told from the enum's
        // zero value.
        InputActionType? type = null;
        float holdTime = 0f, pressPoint = 0.5f;
        List<InputBinding>? bindings = null;
        List<string>? maps = null;
        string? label = null;
        foreach (var (keyNode, value) in map.Children)
        {
            string key = Scalar(keyNode, fileName);
            switch (key)
            {
                case "type":
                {
                    string t = Scalar(value, fileName);
                    // Enum.TryParse also accepts digits, so "1" would pass as a type; int.TryParse
                    // turns such text away. IsDefined refuses a result that matches no member.
                    if (!Enum.TryParse<InputActionType>(t, ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed) || int.TryParse(t, out _))
                        throw Error(fileName, value, $"\"{t}\" is not an action type (button, hold, value)");
                    type = parsed;
                    break;
                }
                case "holdTime": holdTime = Number(value, fileName, "holdTime", min: 0f); break;
                // The minimum is above zero, so "pressPoint: 0" is refused; leaving the key out
                // gives 0.5.
                case "pressPoint": pressPoint = Number(value, fileName, "pressPoint", min: 0.01f, max: 1f); break;
                case "bindings": bindings = ReadBindings(value, fileName); break;
                case "maps": maps = ReadMaps(value, fileName, name); break;
                case "label":
                    label = Scalar(value, fileName);
                    if (string.IsNullOrWhiteSpace(label)) throw Error(fileName, value, $"the label of \"{name}\" is empty");
                    break;
                default: throw Error(fileName, keyNode, $"unknown key \"{key}\" in the action \"{name}\" (type, holdTime, pressPoint, bindings, maps, label)");
            }
        }
        // The checks that involve the type wait until the loop is done, because the keys of an
        // action may come in any order.
        if (type == null) throw Error(fileName, map, $"the action \"{name}\" has no type (button, hold, value)");
        // A controls file may redefine a UI action but must keep its type: "Navigate" with "type:
        // button" fails, since UiActions has it as a value. TypeOf gives null for other names, and
        // the pattern then skips the check.
        if (UiActions.TypeOf(name) is { } uiType && uiType != type)
            throw Error(fileName, map, $"the UI reads \"{name}\" as a {uiType.ToString().ToLowerInvariant()}, not a {type.Value.ToString().ToLowerInvariant()}");
        // An explicit "holdTime: 0" passes on any type, as it equals leaving the key out.
        if (holdTime > 0f && type != InputActionType.Hold) throw Error(fileName, map, $"only a hold action has a holdTime (\"{name}\" is a {type.Value.ToString().ToLowerInvariant()})");
        // Without a "maps" key the constructor receives null, while an empty "maps:" passes an
        // empty list. Label is likewise null when left out; the "!" only silences the compiler's
        // null check.
        return new InputAction(name, type.Value, bindings ?? new List<InputBinding>(), holdTime, pressPoint, maps) { Label = label! };
    }

    /// <summary>
    /// Accepts a lone name as well as a list: "maps: on-foot" equals "maps: [ on-foot ]".
    /// </summary>
    private static List<string> ReadMaps(YamlNode node, string fileName, string action)
    {
        var maps = new List<string>();
        IEnumerable<YamlNode> items = node switch
        {
            YamlScalarNode { Value: null or "" } => Array.Empty<YamlNode>(),
            YamlScalarNode single => new[] { single },
            YamlSequenceNode seq => seq.Children,
            _ => throw Error(fileName, node, $"the maps of \"{action}\" should be a list such as [ on-foot, train ]"),
        };
        foreach (var item in items)
        {
            // Trimmed before both checks, so a name of spaces counts as empty and " train" counts
            // as a repeat of "train".
            string m = Scalar(item, fileName).Trim();
            if (m.Length == 0) throw Error(fileName, item, $"an empty map name in the action \"{action}\"");
            if (maps.Contains(m)) throw Error(fileName, item, $"the action \"{action}\" names the map \"{m}\" twice");
            maps.Add(m);
        }
        return maps;
    }

    /// <summary>The player's bindings by action name, as written by <see cref="WriteUser"/>.</summary>
    public static Dictionary<string, List<InputBinding>> ReadUser(string yaml, string fileName)
    {
        var result = new Dictionary<string, List<InputBinding>>(StringComparer.Ordinal);
        var root = Load(yaml, fileName);
        if (root == null) throw new ContentException(fileName, 0, "the file is empty");
        // Tells a file without the key, which is refused, from one whose "bindings:" is empty,
        // which gives an empty dictionary.
        bool sawBindings = false;
        foreach (var (key, value) in root.Children)
        {
            string k = Scalar(key, fileName);
            // The version's value is not examined, so any value is accepted.
            if (k == "version") continue;
            if (k != "bindings") throw Error(fileName, key, $"unknown key \"{k}\" (the player's controls file holds \"bindings\")");
            sawBindings = true;
            if (value is YamlScalarNode { Value: null or "" }) continue;
            if (value is not YamlMappingNode map) throw Error(fileName, value, "\"bindings\" should map action names to lists of bindings");
            foreach (var (nameNode, list) in map.Children)
            {
                string name = Scalar(nameNode, fileName);
                if (result.ContainsKey(name)) throw Error(fileName, nameNode, $"the action \"{name}\" is listed twice");
                // An empty list is stored too, so an action stripped of its bindings differs from
                // one that is not listed. Names are not checked against the known actions here.
                result[name] = ReadBindings(list, fileName);
            }
        }
        if (!sawBindings) throw new ContentException(fileName, 1, "no \"bindings\" in the file");
        return result;
    }

    /// <summary>
    /// Writes names and bindings only. Reading them back relies on the ToString of a binding giving
    /// text that InputBinding.TryParse accepts.
    /// </summary>
    public static string WriteUser(IEnumerable<InputAction> changed)
    {
        var sb = new StringBuilder();
        sb.Append("# Controls changed in the game. Delete this file to go back to the defaults.\n");
        sb.Append("version: 1\n");
        // Copied so that the sequence is enumerated once, though it is both counted and walked.
        var list = changed.ToList();
        if (list.Count == 0) { sb.Append("bindings: {}\n"); return sb.ToString(); }
        sb.Append("bindings:\n");
        foreach (var a in list)
        {
            sb.Append("  ").Append(Quote(a.Name)).Append(": [");
            for (int i = 0; i < a.Bindings.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(Quote(a.Bindings[i].ToString()));
            }
            sb.Append("]\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Backslashes are doubled before quotes are escaped. In the other order, a"b would first
    /// become a\"b and then a\\"b, where the quote ends the YAML string early.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static List<InputBinding> ReadBindings(YamlNode node, string fileName)
    {
        var list = new List<InputBinding>();
        if (node is YamlScalarNode { Value: null or "" }) return list;
        // A lone binding needs no brackets: "bindings: key:E" gives a list of one.
        if (node is YamlScalarNode single) { list.Add(ReadBinding(single, fileName)); return list; }
        if (node is not YamlSequenceNode seq) throw Error(fileName, node, "bindings should be a list such as [ \"key:Space\", \"pad:A\" ]");
        foreach (var item in seq.Children)
        {
            if (item is not YamlScalarNode s) throw Error(fileName, item, "a binding is one line of text such as \"key:Space\"");
            list.Add(ReadBinding(s, fileName));
        }
        return list;
    }

    private static InputBinding ReadBinding(YamlScalarNode node, string fileName)
    {
        if (!InputBinding.TryParse(node.Value ?? "", out var b, out var error)) throw Error(fileName, node, error!);
        return b!;
    }

    /// <summary>The most a controls file may hold.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>The text of a controls file's bytes (UTF-8, with or without a byte-order mark).</summary>
    public static string Text(byte[] bytes, string fileName)
    {
        try
        {
            return Storage.ContentPaths.DecodeText(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ContentException(fileName, 1, "the file is not UTF-8 text");
        }
    }

    private static YamlMappingNode? Load(string yaml, string fileName)
    {
        // The content reader first: it words syntax errors with their line (an unclosed list makes
        // the node reader below fail without one) and refuses nesting and alias expansion past sane limits.
        Scenes.Yaml.ContentDocument.Parse(yaml, fileName);
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(yaml));
        }
        catch (YamlException ex)
        {
            throw new ContentException(fileName, (int)ex.Start.Line, "not valid YAML: " + ex.Message, ex);
        }
        if (stream.Documents.Count == 0) return null;
        var root = stream.Documents[0].RootNode;
        // Content with an empty root value counts as empty, the same as having no document; each
        // caller decides whether that is an error.
        if (root is YamlScalarNode { Value: null or "" }) return null;
        if (root is not YamlMappingNode map) throw Error(fileName, root, "the file should be a mapping of keys");
        return map;
    }

    /// <summary>
    /// A missing value becomes an empty string instead of an error, so callers that need text check
    /// for it themselves. Lists and mappings are refused.
    /// </summary>
    private static string Scalar(YamlNode node, string fileName) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Error(fileName, node, "expected a single value here");

    private static float Number(YamlNode node, string fileName, string what, float min, float max = float.MaxValue)
    {
        string s = Scalar(node, fileName);
        // The invariant culture keeps "0.5" readable on a machine whose decimal sign is a comma;
        // "0,5" is refused everywhere. IsFinite is needed because "NaN" can parse, and NaN would
        // slip past both range comparisons.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < min || v > max)
            throw Error(fileName, node, $"{what} should be a number from {min.ToString(CultureInfo.InvariantCulture)}" +
                (max < float.MaxValue ? $" to {max.ToString(CultureInfo.InvariantCulture)}" : " up") + $", not \"{s}\"");
        return v;
    }

    private static ContentException Error(string fileName, YamlNode node, string problem) =>
        new(fileName, (int)node.Start.Line, problem);
}
