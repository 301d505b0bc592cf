using System.Numerics;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// How a surface looks: a base colour multiplied with the vertex colours and the texture, a
/// glow that ignores light (lit windows, the headlight glass), and whether light matters at all.
/// Shared between renderers; a renderer's own <see cref="MeshRenderer.Tint"/> varies one of them.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") { Name = name; }

    public string Name { get; set; }
    public Color BaseColor { get; set; } = Color.White;

    /// <summary>Null for none: the vertex colours alone.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Texture repeats per metre of surface along U and V.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Added after lighting, before fog.</summary>
    public Color Emissive { get; set; } = Color.Black;

    /// <summary>Drawn in its own colours, untouched by lights (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn from both sides (leaves, thin panels).</summary>
    public bool DoubleSided { get; set; }

    public static Material Colored(Color color, string? name = null) => new(name ?? "Colour") { BaseColor = color };

    public override string ToString() => $"Material \"{Name}\"";
}
