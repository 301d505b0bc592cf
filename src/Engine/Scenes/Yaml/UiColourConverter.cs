/*
 * Reads one UI colour from content, taking either hex text or a list of three or four numbers, and
 * reports anything else as a content error that names both accepted forms.
 */
using System.Globalization;
using Ironwake.Engine.Ui;

namespace Ironwake.Engine.Scenes.Yaml;

/// <summary>
/// Lets content write UI colours the way it writes every other colour: "#rrggbb", "#rrggbbaa",
/// [r, g, b] or [r, g, b, a].
/// </summary>
internal static class UiColourConverter
{
    internal static object Read(ContentReadContext ctx, ContentNode node)
    {
        const string expected = "a colour [r, g, b] / [r, g, b, a] with 0..1 values or \"#rrggbb\" / \"#rrggbbaa\"";
        if (node.IsScalar)
        {
            var s = node.Text;
            if (s.Length is 7 or 9 && s[0] == '#'
                && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            {
                // Six digits carry no alpha, so shift them up and add an opaque one: "#ff8000"
                // parses to 0x00FF8000 and becomes 0xFF8000FF, which the unpacking below splits
                // like an eight-digit value.
                if (s.Length == 7) v = (v << 8) | 0xFF;
                return new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
            throw ctx.Fail($"expected {expected}, got '{s}'");
        }
        var items = node.Items;
        if (!node.IsSequence || items.Count is < 3 or > 4) throw ctx.Fail($"expected {expected}, got {node.Describe()}");
        // Alpha starts at 1, so a list of three numbers gives an opaque colour.
        Span<float> f = stackalloc float[4] { 0f, 0f, 0f, 1f };
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].IsScalar || !float.TryParse(items[i].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i]))
                throw ctx.Fail(items[i], $"expected {expected}, got {items[i].Describe()}");
        }
        return new Color(f[0], f[1], f[2], f[3]);
    }
}
