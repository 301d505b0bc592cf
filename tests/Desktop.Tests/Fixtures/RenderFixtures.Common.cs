/*
 * Makes scene objects for the drawing tests from a name, a position and components. Object is the
 * base step; the camera, moon and air helpers call it, then aim or fill in what they get back.
 * Crowd joins these into a whole scene whose size follows its argument. Layout, meshes and
 * materials come from indices and constants, so two calls with the same count give the same scene
 * in new objects.
 */
using System.Numerics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Color = Ironwake.Engine.Color;

namespace Ironwake.Desktop.Tests.Fixtures;

/// <summary>The pieces every drawing fixture is made of, and the crowd of meshes the benchmark draws too.</summary>
public static partial class RenderFixtures
{
    private static SceneObject Object(string name, Vector3 position, params Component[] components)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    private static SceneObject CameraAt(Vector3 position, Vector3 lookAt, float fov = 60f)
    {
        var o = Object("Main Camera", position, new Camera { FieldOfView = fov, IsMain = true, FarClip = 500f });
        o.Tag = Camera.MainCameraTag;
        // The position is already set by Object, and has to be: LookAt works out the turn from
        // where the camera stands.
        o.Transform.LookAt(lookAt);
        return o;
    }

    private static SceneObject Moon(Vector3 direction, float intensity = 1f, Color? colour = null)
    {
        var o = Object("Moon", Vector3.Zero, new Light { Type = LightType.Directional, Intensity = intensity, Color = colour ?? new Color(0.75f, 0.82f, 1f) });
        // A directional light's place plays no part, so it stays at the origin. The direction is
        // the way the light travels: a negative Y shines down.
        o.Transform.LookAlong(direction, Axes.Up);
        return o;
    }

    private static SceneObject Air(float fog, Color? fogColour = null, Color? ambient = null, Color? sky = null) =>
        Object("Environment", Vector3.Zero, new SceneEnvironment
        {
            FogDensity = fog,
            FogColor = fogColour ?? new Color(0.07f, 0.08f, 0.10f),
            AmbientColor = ambient ?? new Color(0.08f, 0.09f, 0.11f),
            SkyTint = sky ?? new Color(0.10f, 0.12f, 0.17f),
        });

    /// <summary><paramref name="count"/> lit, fogged, textured meshes in a grid with a few lamps: the benchmark's scene.</summary>
    public static IReadOnlyList<SceneObject> Crowd(int count)
    {
        var list = new List<SceneObject>
        {
            CameraAt(new Vector3(0, 6f, -18f), new Vector3(0, 0, 20f), fov: 65f),
            Moon(new Vector3(0.4f, -0.6f, 0.7f), 0.6f),
            Air(0.02f),
        };
        var meshes = new[] { Shapes.Cube(1.2f), Shapes.Cylinder(0.5f, 1.6f, segments: 16), Shapes.Sphere(0.7f, segments: 16, rings: 10), Shapes.Cone(0.7f, 1.6f, segments: 16) };
        var materials = new[]
        {
            new Material("Bricks") { Texture = TextureGenerator.Bricks(1) },
            new Material("Planks") { Texture = TextureGenerator.Planks(2) },
            Material.Colored(new Color(0.7f, 0.6f, 0.5f)),
            new Material("Bark") { Texture = TextureGenerator.Bark(3) },
        };
        // Rounding the root up gives a square grid with room for count: 400 gives 20 a side, 401
        // gives 21. A count of 0 gives side 0, but then the loop that divides by side does not
        // run.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            int gx = i % side, gz = i / side;
            // The mesh changes with each prop and the material with every third, so the pairing
            // repeats only after 12 props.
            var o = Object($"Prop {i}", new Vector3((gx - side / 2f) * 2.5f, 0.8f, gz * 2.5f), new MeshRenderer(meshes[i % meshes.Length], materials[(i / 3) % materials.Length]));
            o.Transform.EulerAngles = new Vector3(0, i * 37 % 360, 0);
            list.Add(o);
        }
        for (int i = 0; i < 6; i++)
            list.Add(Object($"Lamp {i}", new Vector3((i % 3 - 1) * 12f, 4f, 6f + (i / 3) * 20f), new Light { Type = LightType.Point, Range = 14f, Intensity = 1.5f, Color = new Color(1f, 0.65f, 0.3f) }));
        list.Add(Object("Ground", Vector3.Zero, new MeshRenderer(Shapes.Plane(200, 200, cellsX: 20, cellsZ: 20), Material.Colored(new Color(0.3f, 0.3f, 0.28f)))));
        return list;
    }
}
