using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// Shows a <see cref="Mesh"/> at its object's transform with a <see cref="Material"/>. Switching
/// it off (or its object) hides it; the mesh stays uploaded.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshRenderer() { }

    public MeshRenderer(Mesh mesh, Material? material = null)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh? Mesh;

    /// <summary>Null draws with a plain white material (vertex colours lit).</summary>
    public Material? Material;

    /// <summary>This renderer's own colour, multiplied with its material's (animation fades it).</summary>
    public Color Tint = Color.White;
}
