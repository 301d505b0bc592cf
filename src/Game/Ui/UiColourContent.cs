using System.Globalization;
using System.Runtime.CompilerServices;
using Ironwake.Engine.Scenes.Yaml;
using Ironwake.Engine.Ui;

namespace Ironwake.Game.Ui;

/// <summary>
/// Lets content write UI colours the way it writes every other colour: "#rrggbb", "#rrggbbaa",
/// [r, g, b] or [r, g, b, a]. Registered as soon as the game's code is first used, and only
/// when nothing else reads UI colours yet.
/// </summary>
internal static class UiColourContent
{
#pragma warning disable CA2255 // the game's content needs this before its first scene loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        if (ContentValueConverters.IsRegistered(typeof(Color))) return;
        ContentValueConverters.Register(typeof(Color), static (ctx, node) => Read(ctx, node));
    }

    private static object Read(ContentReadContext ctx, ContentNode node)
    {
        const string expected = "a colour [r, g, b] / [r, g, b, a] with 0..1 values or \"#rrggbb\" / \"#rrggbbaa\"";
        if (node.IsScalar)
        {
            var s = node.Text;
            if (s.Length is 7 or 9 && s[0] == '#'
                && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
            {
                if (s.Length == 7) v = (v << 8) | 0xFF;
                return new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
            throw ctx.Fail($"expected {expected}, got '{s}'");
        }
        var items = node.Items;
        if (!node.IsSequence || items.Count is < 3 or > 4) throw ctx.Fail($"expected {expected}, got {node.Describe()}");
        Span<float> f = stackalloc float[4] { 0f, 0f, 0f, 1f };
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].IsScalar || !float.TryParse(items[i].Text, NumberStyles.Float, CultureInfo.InvariantCulture, out f[i]) || !float.IsFinite(f[i]))
                throw ctx.Fail(items[i], $"expected {expected}, got {items[i].Describe()}");
        }
        return new Color(f[0], f[1], f[2], f[3]);
    }
}
