using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// A basic shape described by its fields, for scene and template files that cannot hold a mesh:
/// when the object joins a scene the shape is built (shared with every other shape of the same
/// kind and size) and shown by the object's <see cref="MeshRenderer"/>, which is added if
/// missing. Kinds: "box", "plane", "cylinder", "cone", "sphere", "capsule". Textures: "planks",
/// "bricks", "gravel", "bark", "grass", "noise".
/// </summary>
public sealed class PrimitiveShape : Component
{
    public static readonly string[] Kinds = { "box", "plane", "cylinder", "cone", "sphere", "capsule" };
    public static readonly string[] Textures = { "planks", "bricks", "gravel", "bark", "grass", "noise" };

    public string Kind = "box";

    /// <summary>Box: its size. Plane: X by Z. Cylinder, cone, capsule: X is the diameter, Y the height. Sphere: X is the diameter.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Round shapes: sides around.</summary>
    public int Segments = 12;

    public Color Color = Color.White;
    public string? Texture;
    public int TextureSeed = 1;

    /// <summary>Texture repeats per metre.</summary>
    public float TextureScale = 1f;

    public Color Emissive = Color.Black;
    public bool Unlit;

    internal bool built;
}

/// <summary>Builds <see cref="PrimitiveShape"/>s once and shares their meshes, textures and materials by description.</summary>
internal sealed class PrimitiveShapeCache
{
    private readonly Dictionary<(string, Vector3, int), Mesh> meshes = new();
    private readonly Dictionary<(string, int), Texture> textures = new();
    private readonly Dictionary<(Color, string?, int, float, Color, bool), Material> materials = new();

    /// <summary>Gives the shape's object its mesh and material; false (and a reason) for a kind or texture it does not know.</summary>
    public bool Build(PrimitiveShape shape, out string? problem)
    {
        problem = null;
        shape.built = true;
        var kind = (shape.Kind ?? "").Trim().ToLowerInvariant();
        if (Array.IndexOf(PrimitiveShape.Kinds, kind) < 0)
        {
            problem = $"'{shape.Object.Path}' asks for a shape \"{shape.Kind}\"; the shapes are {string.Join(", ", PrimitiveShape.Kinds)}.";
            return false;
        }
        var textureName = string.IsNullOrWhiteSpace(shape.Texture) ? null : shape.Texture.Trim().ToLowerInvariant();
        if (textureName != null && Array.IndexOf(PrimitiveShape.Textures, textureName) < 0)
        {
            problem = $"'{shape.Object.Path}' asks for a texture \"{shape.Texture}\"; the textures are {string.Join(", ", PrimitiveShape.Textures)}.";
            return false;
        }
        int segments = Math.Clamp(shape.Segments, 3, 64);
        var s = shape.Size;
        if (!meshes.TryGetValue((kind, s, segments), out var mesh))
        {
            mesh = kind switch
            {
                "box" => Shapes.Box(s),
                "plane" => Shapes.Plane(s.X, s.Z),
                "cylinder" => Shapes.Cylinder(s.X / 2f, s.Y, null, segments),
                "cone" => Shapes.Cone(s.X / 2f, s.Y, null, segments),
                "sphere" => Shapes.Sphere(s.X / 2f, null, segments, Math.Max(4, segments * 2 / 3)),
                _ => Shapes.Capsule(s.X / 2f, s.Y, null, segments, Math.Max(4, segments * 2 / 3)),
            };
            meshes[(kind, s, segments)] = mesh;
        }
        var key = (shape.Color, textureName, shape.TextureSeed, shape.TextureScale, shape.Emissive, shape.Unlit);
        if (!materials.TryGetValue(key, out var material))
        {
            material = new Material($"{kind} {textureName ?? "plain"}")
            {
                BaseColor = shape.Color,
                Texture = textureName == null ? null : TextureFor(textureName, shape.TextureSeed),
                TextureScale = new Vector2(shape.TextureScale),
                Emissive = shape.Emissive,
                Unlit = shape.Unlit,
            };
            materials[key] = material;
        }
        var renderer = shape.Object.GetComponent<MeshRenderer>() ?? (MeshRenderer)shape.Object.AddComponent(new MeshRenderer());
        renderer.Mesh = mesh;
        renderer.Material = material;
        return true;
    }

    /// <summary>Starts painting the texture the shape will be built with, if it names one this cache knows.</summary>
    public void PaintAhead(PrimitiveShape shape)
    {
        var textureName = string.IsNullOrWhiteSpace(shape.Texture) ? null : shape.Texture.Trim().ToLowerInvariant();
        if (textureName != null && Array.IndexOf(PrimitiveShape.Textures, textureName) >= 0)
            TextureFor(textureName, shape.TextureSeed).PaintAhead();
    }

    private Texture TextureFor(string name, int seed)
    {
        if (textures.TryGetValue((name, seed), out var t)) return t;
        t = name switch
        {
            "planks" => TextureGenerator.Planks(seed),
            "bricks" => TextureGenerator.Bricks(seed),
            "gravel" => TextureGenerator.Gravel(seed),
            "bark" => TextureGenerator.Bark(seed),
            "grass" => TextureGenerator.Grass(seed),
            _ => TextureGenerator.NoiseTexture(seed),
        };
        textures[(name, seed)] = t;
        return t;
    }
}
