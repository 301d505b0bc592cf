/*
 * Checks that a PrimitiveShape, which only describes a shape by kind, size, texture and colour, is
 * turned into a mesh and material on a MeshRenderer once its object is in a running scene. Equal
 * descriptions must share those resources, and wrong ones must end in a log message instead of a
 * renderer.
 */
using System.Numerics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using static Ironwake.Engine.Tests.TestHost;

namespace Ironwake.Engine.Tests.Rendering;

public class PrimitiveShapeTests
{
    [Fact]
    public void A_described_shape_is_built_once_shared_by_its_twins_and_shown_by_a_renderer()
    {
        var a = new PrimitiveShape { Kind = "Cylinder", Size = new Vector3(1, 2, 1), Texture = "bark", Color = new Color(0.5f, 0.4f, 0.3f) };
        // The kind differs from the first only in case, so sharing also requires that case is
        // ignored.
        var b = new PrimitiveShape { Kind = "cylinder", Size = new Vector3(1, 2, 1), Texture = "bark", Color = new Color(0.5f, 0.4f, 0.3f) };
        var host = WithScene(() => new[] { Obj("Camera", new Camera()), Obj("Trunk A", a), Obj("Trunk B", b, new MeshRenderer { Tint = new Color(1, 0, 0) }) });
        host.Step();
        var ra = a.Object.GetComponent<MeshRenderer>()!;
        var rb = b.Object.GetComponent<MeshRenderer>()!;
        Assert.Same(ra.Mesh, rb.Mesh);
        Assert.Same(ra.Material, rb.Material);
        Assert.Equal(new Color(1, 0, 0), rb.Tint); // a renderer already there is kept as it was set
        // The shape is centred on its object: a height of 2 reaches down to -1, and a width of 1
        // reaches out to 0.5.
        Assert.Equal(-1f, ra.Mesh!.Bounds.Min.Y, 4);
        Assert.Equal(0.5f, ra.Mesh.Bounds.Max.X, 4);
        Assert.NotNull(ra.Material!.Texture);
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f), ra.Material.BaseColor);
    }

    [Theory]
    [InlineData("teapot", null, "the shapes are box")]
    [InlineData("box", "marble", "the textures are planks")]
    public void An_unknown_kind_or_texture_is_reported_with_the_objects_path_and_nothing_is_drawn(string kind, string? texture, string hint)
    {
        var shape = new PrimitiveShape { Kind = kind, Texture = texture };
        var host = WithScene(() => new[] { Obj("Camera", new Camera()), Obj("Shed").With(Obj("Odd", shape)) });
        // Three frames rather than one, so that a message repeated each frame would break the
        // count of 1 below.
        host.Step(3);
        Assert.True(host.Log.Contains("'Shed/Odd'"));
        Assert.True(host.Log.Contains(hint));
        Assert.Equal(1, host.Log.RecentLines.Count(l => l.Contains("'Shed/Odd'")));
        Assert.Null(shape.Object.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void A_copy_of_a_template_with_a_shape_is_built_when_it_joins_the_scene()
    {
        // The template is never put in the scene, so only its copy may gain a renderer when the
        // host steps.
        var template = Obj("Jerrycan", new PrimitiveShape { Kind = "box", Size = new Vector3(0.3f, 0.4f, 0.15f), Color = new Color(0.6f, 0.1f, 0.1f) });
        var host = WithScene(() => new[] { Obj("Camera", new Camera()) });
        var copy = host.Scene.Instantiate(template, new Vector3(0, 0, 3));
        host.Step();
        Assert.NotNull(copy.GetComponent<MeshRenderer>()?.Mesh);
        Assert.Null(template.GetComponent<MeshRenderer>());
    }
}
