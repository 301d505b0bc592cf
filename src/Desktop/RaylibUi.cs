using System.Numerics;
using System.Reflection;
using Ironwake.Desktop.Rendering;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Ironwake.Engine.Color;

namespace Ironwake.Desktop;

/// <summary>
/// Draws the screen UI over the scene: the UI system's draw list, back to front, in window
/// pixels. Plain and sprite images (partly filled ones cropped or swept as a fan), labels in the
/// serif face the layout measured them with, text selections and carets. Sprites are uploaded
/// like any other texture: once, and again when their pixels change.
/// </summary>
internal sealed class RaylibUi : IBackendPart
{
    private readonly Func<GpuResources?> resources;
    private readonly Dictionary<Type, Func<IUiSprite, Texture?>?> textureOf = new();
    private RaylibTextMeasure? measure;
    private UiSystem? ui;

    /// <param name="resources">Where sprite textures are uploaded (the scene renderer's store).</param>
    public RaylibUi(Func<GpuResources?> resources) { this.resources = resources; }

    internal RaylibTextMeasure? Measure => measure;

    /// <summary>Items drawn in the last frame (tests and the overlay).</summary>
    public int ItemsDrawn { get; private set; }

    public void Start(GameHost host)
    {
        ui = host.FindSystem<UiSystem>();
        if (ui == null) return;
        var path = RaylibTextMeasure.FindSerif();
        if (path == null) host.Log.Warning($"No serif TrueType font was found for the UI (looked for {string.Join(", ", Fonts.SerifCandidates)}); using the built-in font.");
        measure = new RaylibTextMeasure(host.Log, path);
        ui.TextMeasure = measure;
    }

    public void DrawOverlay(GameHost host, FrameStats stats)
    {
        ItemsDrawn = 0;
        if (ui == null || measure == null) return;
        var items = ui.DrawList.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Color.A <= 0f) continue;
            switch (item.Kind)
            {
                case UiDrawKind.Image: DrawImage(item); break;
                case UiDrawKind.Text: DrawText(item); break;
                case UiDrawKind.TextSelection:
                case UiDrawKind.Caret: Raylib.DrawRectangleRec(ToRaylib(item.Rect), ToRaylib(item.Color)); break;
            }
            ItemsDrawn++;
        }
    }

    private void DrawImage(in UiDrawItem item)
    {
        var color = ToRaylib(item.Color);
        var texture = item.Sprite != null ? TextureOf(item.Sprite) : null;
        if (item.Fill == FillMode.Radial && item.FillAmount < 1f)
        {
            DrawRadial(item.Rect, item.FillAmount, texture, color);
            return;
        }
        var (rect, uv) = item.Fill is FillMode.Horizontal or FillMode.Vertical
            ? UiFill.Crop(item.Rect, item.Fill, item.FillAmount)
            : (item.Rect, new PixelRect(0f, 0f, 1f, 1f));
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        if (texture == null)
        {
            Raylib.DrawRectangleRec(ToRaylib(rect), color);
            return;
        }
        var gpu = resources()?.GetTexture(texture);
        if (gpu is not { } t || t.Id == 0)
        {
            Raylib.DrawRectangleRec(ToRaylib(rect), color);
            return;
        }
        var source = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        Raylib.DrawTexturePro(t, source, ToRaylib(rect), Vector2.Zero, 0f, color);
    }

    /// <summary>The swept part of a radially filled image as a fan of triangles round its centre.</summary>
    private void DrawRadial(PixelRect rect, float amount, Texture? texture, RlColor color)
    {
        Span<Vector2> points = stackalloc Vector2[UiFill.MaxRadialPoints];
        int n = UiFill.RadialPolygon(rect, amount, points);
        if (n < 3) return;
        uint textureId = Rlgl.GetTextureIdDefault();
        if (texture != null && resources()?.GetTexture(texture) is { Id: not 0 } t) textureId = t.Id;
        // Each triangle goes in as a quad with its last corner twice, the way raylib draws textured
        // shapes: starting a batch of plain triangles would drop the texture.
        Rlgl.CheckRenderBatchLimit(4 * (n - 2));
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < n; i++)
        {
            var a = points[0];
            var b = points[i];
            var c = points[i + 1];
            // Raylib culls 2D faces that do not turn anticlockwise on screen; the sweep turns clockwise.
            float turn = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            if (turn > 0f) (b, c) = (c, b);
            Corner(rect, a);
            Corner(rect, b);
            Corner(rect, c);
            Corner(rect, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(PixelRect rect, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawText(in UiDrawItem item)
    {
        var text = item.Text;
        if (text == null || measure == null) return;
        var lines = text.Lines;
        if (lines.Count == 0) return;
        var face = measure.FaceFor(text.PixelFontSize, out float scale);
        var color = ToRaylib(item.Color);
        var atlas = face.Font.Texture;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // Whole pixels: a face drawn at the size it was rasterised at lands texel on pixel, crisp.
            float x = MathF.Round(item.Rect.X + line.X), y = MathF.Round(item.Rect.Y + line.Y);
            var s = line.Text;
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                if (c == ' ' || c == '\t' || char.IsControl(c))
                {
                    x += face.AdvanceOf(c) * scale;
                    continue;
                }
                int g = face.GlyphOf(c);
                var src = face.Source[g];
                var off = face.Offset[g];
                var dst = new Rectangle(x + off.X * scale, y + off.Y * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(atlas, src, dst, Vector2.Zero, 0f, color);
                x += face.Advance[g] * scale;
            }
        }
    }

    /// <summary>
    /// The engine texture holding a sprite's pixels: the sprite itself when it is a texture, or
    /// the texture it carries in a public property (looked up once per kind of sprite).
    /// </summary>
    private Texture? TextureOf(IUiSprite sprite)
    {
        if ((object)sprite is Texture direct) return direct;
        var type = sprite.GetType();
        if (!textureOf.TryGetValue(type, out var getter))
        {
            var property = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(p => p.PropertyType == typeof(Texture) && p.CanRead && p.GetIndexParameters().Length == 0);
            getter = property == null ? null : GetterOf(property);
            textureOf[type] = getter;
        }
        return getter?.Invoke(sprite);
    }

    // The getter called through reflection: it allocates nothing a call, where an expression
    // compiled at run time is only interpreted in the published (ahead-of-time) build and
    // allocates on every call, every frame the sprite is drawn.
    private static Func<IUiSprite, Texture?> GetterOf(PropertyInfo property)
    {
        var get = property.GetMethod!;
        return sprite => (Texture?)get.Invoke(sprite, null);
    }

    private static Rectangle ToRaylib(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRaylib(UiColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (ui != null && ReferenceEquals(ui.TextMeasure, measure)) ui.TextMeasure = new HeadlessTextMeasure();
        measure?.Dispose();
        measure = null;
    }
}
