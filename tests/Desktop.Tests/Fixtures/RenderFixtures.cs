/*
 * Builds the scenes that the drawing tests look at and registers them by name in Source, which
 * holds builder methods rather than finished scenes. Each builder returns a list of new objects,
 * made with the helpers for cameras, lights and air. Some scenes start from another one: Changing
 * adds a moving mesh to LitBox, while FogReach and Wet call Showcase and alter its environment.
 * Showcase is the large scene, and takes its houses from House and its rails from Offset.
 * Positions, colours and seeds are constants, so a scene is laid out the same way on each call;
 * Flutter alone changes a mesh while frames run.
 */
using System.Numerics;
using Ironwake.Engine.Rendering;
using Ironwake.Engine.Scenes;
using Color = Ironwake.Engine.Color;

namespace Ironwake.Desktop.Tests.Fixtures;

/// <summary>
/// Small scenes built in code that show one thing each about the drawing (which side is lit,
/// which side is right, how fog and the torch fall off), plus a showcase of the look and a
/// crowd of meshes for the benchmark.
/// </summary>
public static partial class RenderFixtures
{
    /// <summary>
    /// The methods are handed over uncalled, so listing names builds no scene. Crowd needs a lambda
    /// because it takes a count. A new scene must be added here to be found by name and to appear
    /// in Names.
    /// </summary>
    public static CodeSceneSource Source() => new CodeSceneSource()
        .Add("render-lit-box", LitBox)
        .Add("render-sides", Sides)
        .Add("render-fog", Fog)
        .Add("render-torch", Torch)
        .Add("render-particles", Particles)
        .Add("render-showcase", Showcase)
        .Add("render-crowd", () => Crowd(400))
        .Add("render-changing", Changing)
        .Add("render-shadow", Shadow)
        .Add("render-fog-reach", FogReach)
        .Add("render-wet", Wet)
        .Add("render-rail", Rail);

    public static IEnumerable<string> Names => Source().Names;

    /// <summary>A box turned 45° with the moon low on its right: its right face lit, its left face in shadow.</summary>
    public static IReadOnlyList<SceneObject> LitBox()
    {
        // The 45° turn points a vertical edge at the camera, so two faces show with normals of
        // about (±0.71, 0, -0.71). Towards the moon is (1, 0.35, -0.1) before normalizing, which
        // gives a dot product of about 0.73 for the right face and -0.60 for the left. The left
        // one is clamped to 0 and keeps only the ambient light.
        var box = Object("Box", new Vector3(0, 0.75f, 0), new MeshRenderer(Shapes.Cube(1.5f), Material.Colored(new Color(0.8f, 0.8f, 0.8f))));
        box.Transform.EulerAngles = new Vector3(0, 45, 0);
        return new[]
        {
            CameraAt(new Vector3(0, 1.6f, -5f), new Vector3(0, 0.75f, 0)),
            Moon(new Vector3(-1f, -0.35f, 0.1f), 1.1f, Color.White),
            Air(0.01f),
            box,
            Object("Ground", Vector3.Zero, new MeshRenderer(Shapes.Plane(40, 40, cellsX: 8, cellsZ: 8), Material.Colored(new Color(0.35f, 0.35f, 0.33f)))),
        };
    }

    /// <summary>Red on the world's +X side, blue on its -X side, seen looking along +Z.</summary>
    public static IReadOnlyList<SceneObject> Sides()
    {
        // Unlit materials and a fog density of 0 leave the pure base colour on screen, so a test
        // can tell the sides apart by colour alone, with no light in the scene.
        var red = new Material("Red") { BaseColor = new Color(1, 0, 0), Unlit = true };
        var blue = new Material("Blue") { BaseColor = new Color(0, 0, 1), Unlit = true };
        return new[]
        {
            CameraAt(Vector3.Zero, new Vector3(0, 0, 10)),
            Air(0f, Color.Black),
            Object("Right Box", new Vector3(2.5f, 0, 8), new MeshRenderer(Shapes.Cube(1.5f), red)),
            Object("Left Box", new Vector3(-2.5f, 0, 8), new MeshRenderer(Shapes.Cube(1.5f), blue)),
            Object("Up Box", new Vector3(0, 2.5f, 8), new MeshRenderer(Shapes.Cube(1f), new Material("Green") { BaseColor = new Color(0, 1, 0), Unlit = true })),
        };
    }

    /// <summary>Two white boxes that look the same size, one 6 m away and one 40 m away, in black fog.</summary>
    public static IReadOnlyList<SceneObject> Fog()
    {
        var white = new Material("White") { BaseColor = Color.White, Unlit = true };
        var near = Object("Near Box", new Vector3(-1.2f, 0, 6), new MeshRenderer(Shapes.Cube(1f), white));
        var far = Object("Far Box", new Vector3(8f, 0, 40), new MeshRenderer(Shapes.Cube(1f), white));
        // Distance, size and sideways offset all grow by the same 40/6, so both boxes cover the
        // same angle: 1.2/6 and 8/40 are both 0.2. What differs is the fog. With the falloff
        // exp(-density * distance), about 0.74 of the white is left at 6 m and about 0.14 at 40 m.
        // Change one of these numbers and the others must follow.
        far.Transform.LocalScale = new Vector3(40f / 6f);
        return new[] { CameraAt(Vector3.Zero, new Vector3(0, 0, 10), fov: 70f), Air(0.05f, Color.Black, sky: Color.Black), near, far };
    }

    /// <summary>A flat floor in the dark lit only by a torch from the eye.</summary>
    public static IReadOnlyList<SceneObject> Torch()
    {
        var cam = CameraAt(new Vector3(0, 1.6f, 0), new Vector3(0, 0, 6));
        // The torch has the camera's position and target, so its beam is centred in the picture.
        // With no moon and very little ambient light, the brightness of the floor comes almost
        // wholly from the spot's cone and range.
        var torch = Object("Torch", new Vector3(0, 1.6f, 0), new Light { Type = LightType.Spot, Range = 20f, SpotAngle = 40f, Intensity = 2.2f, Color = new Color(1f, 0.9f, 0.7f) });
        torch.Transform.LookAt(new Vector3(0, 0, 6));
        return new[]
        {
            cam, torch,
            Air(0f, Color.Black, ambient: new Color(0.02f, 0.02f, 0.02f), sky: Color.Black),
            Object("Floor", Vector3.Zero, new MeshRenderer(Shapes.Plane(60, 60, cellsX: 30, cellsZ: 30), Material.Colored(new Color(0.7f, 0.7f, 0.7f)))),
        };
    }

    /// <summary>Where the torch held off to the right throws a post's shadow onto the floor.</summary>
    public static readonly Vector3 ShadowTorchAt = new(1.2f, 2.5f, 0f), ShadowPostAt = new(0f, 0.4f, 4.5f);

    /// <summary>A post in the torch's beam on a dark floor; its shadow falls behind it to the left.</summary>
    /// <summary>One thin pale rail across a black night, tilted 3° so its edges climb slowly across the picture.</summary>
    public static IReadOnlyList<SceneObject> Rail()
    {
        // Over its 14 m length the 3° tilt lifts one end about 0.73 m above the other, while the
        // rail is only 0.06 m thick and 10 m away. Being unlit, in air without fog, it keeps one
        // even colour against black, so what varies along its edges is how they are drawn.
        var rail = Object("Rail", new Vector3(0, 0, 10f), new MeshRenderer(Shapes.Box(new Vector3(14f, 0.06f, 0.06f)), new Material("Steel") { BaseColor = new Color(0.9f, 0.9f, 0.85f), Unlit = true }));
        rail.Transform.EulerAngles = new Vector3(0, 0, 3f);
        return new[]
        {
            CameraAt(Vector3.Zero, new Vector3(0, 0, 10f)),
            Air(0f, new Color(0, 0, 0), new Color(0, 0, 0), new Color(0, 0, 0)),
            rail,
        };
    }

    /// <summary>
    /// Takes the torch and post positions from the two public fields, so a caller can work out
    /// where the shadow must fall. The post is 0.8 m high and centred at 0.4 m, so it stands on the
    /// floor. A ray from the torch at (1.2, 2.5, 0) over the middle of its top at (0, 0.8, 4.5)
    /// meets the floor near (-0.56, 0, 6.6): behind the post and to the left.
    /// </summary>
    public static IReadOnlyList<SceneObject> Shadow()
    {
        var torch = Object("Torch", ShadowTorchAt, new Light { Type = LightType.Spot, Range = 20f, SpotAngle = 50f, Intensity = 2.2f, Color = new Color(1f, 0.92f, 0.8f) });
        torch.Transform.LookAt(new Vector3(0, 0, 6));
        return new[]
        {
            CameraAt(new Vector3(0, 1.6f, 0), new Vector3(0, 0, 6)), torch,
            Air(0f, Color.Black, ambient: new Color(0.02f, 0.02f, 0.02f), sky: Color.Black),
            Object("Floor", Vector3.Zero, new MeshRenderer(Shapes.Plane(60, 60, cellsX: 30, cellsZ: 30), Material.Colored(new Color(0.7f, 0.7f, 0.7f)))),
            Object("Post", ShadowPostAt, new MeshRenderer(Shapes.Box(new Vector3(0.5f, 0.8f, 0.5f)), Material.Colored(new Color(0.6f, 0.5f, 0.4f)))),
        };
    }

    /// <summary>A burst of white sparks in front of the camera in the dark.</summary>
    public static IReadOnlyList<SceneObject> Particles()
    {
        // With a rate of 0 the burst at time 0 is the only source of sparks. Each lives exactly 10
        // s and drifts at most 0.05 m/s, so it moves no more than 0.5 m in its life, and the cloud
        // looks nearly the same whichever early frame is captured.
        var sparks = new ParticleEmitter
        {
            Rate = 0f, Loop = false, Duration = 10f, Bursts = new[] { new ParticleBurst(0f, 300) },
            LifetimeMin = 10f, LifetimeMax = 10f, SpeedMin = 0f, SpeedMax = 0.05f, EmitRadius = 1.5f,
            StartSizeMin = 0.25f, StartSizeMax = 0.3f, ColorOverLife = new[] { Color.White }, Seed = 5,
        };
        return new[] { CameraAt(Vector3.Zero, new Vector3(0, 0, 6)), Air(0f, Color.Black, sky: Color.Black), Object("Sparks", new Vector3(0, 0, 6), sparks) };
    }

    /// <summary>The lit box, with a mesh whose shape changes every frame (a flag in the wind).</summary>
    public static IReadOnlyList<SceneObject> Changing()
    {
        // LitBox returns a read-only list, so it is copied into one that can grow.
        var list = LitBox().ToList();
        // The flag gets a mesh of its own because Flutter rewrites the vertices; an object sharing
        // the mesh would wave along with it.
        var cloth = Shapes.Plane(1f, 1f, cellsX: 4, cellsZ: 4);
        list.Add(Object("Flag", new Vector3(1.5f, 1.5f, 0), new MeshRenderer(cloth, Material.Colored(new Color(0.7f, 0.1f, 0.1f))), new Flutter()));
        return list;
    }

    /// <summary>Moves a mesh's vertices every frame, so the backend must upload it again each time.</summary>
    public sealed class Flutter : Behaviour
    {
        protected override void OnFrame()
        {
            // Needs a MeshRenderer with a mesh on the same object. The ! marks only quiet the
            // compiler and check nothing at run time.
            var mesh = GetComponent<MeshRenderer>()!.Mesh!;
            var p = mesh.Positions;
            // Y is worked out afresh from X and the time, and X is never written, so no error
            // builds up over the frames. A wave is about 1.05 m long (2π/6), roughly one across
            // the 1 m cloth, and passes in about 1.26 s (2π/5).
            for (int i = 0; i < p.Length; i++) p[i].Y = 0.1f * MathF.Sin(p[i].X * 6f + Time.SinceStart * 5f);
            // Must come after the vertex writes: it is what announces that the mesh has new
            // contents to upload.
            mesh.MarkChanged();
        }
    }

    /// <summary>The look of the game: a foggy moonlit yard with a house, trees, a curved track, sodium lamps and rain.</summary>
    /// <summary>The showcase in fog thick enough that its far trees and ground lie past what fog lets through (52 m).</summary>
    public static IReadOnlyList<SceneObject> FogReach()
    {
        // Showcase makes new objects on each call, so changing the air here does not reach the
        // other scenes built from it. At density 0.16 the share of colour left at 52 m is
        // exp(-8.32), about 0.0002, far below one step of an 8-bit channel.
        var scene = Showcase();
        foreach (var o in scene)
            if (o.GetComponent<SceneEnvironment>() is { } air) air.FogDensity = 0.16f;
        return scene;
    }

    /// <summary>The showcase after rain: the ground soaked through.</summary>
    public static IReadOnlyList<SceneObject> Wet()
    {
        // Wetness is the one setting changed; the geometry, lamps, fog and rain are as Showcase
        // made them.
        var scene = Showcase();
        foreach (var o in scene)
            if (o.GetComponent<SceneEnvironment>() is { } air) air.Wetness = 1f;
        return scene;
    }

    /// <summary>
    /// Adds the parts from the ground up: air and lights, terrain, track, houses, trees, lamps,
    /// rain. FogReach and Wet look for the SceneEnvironment in the returned list, so it must stay a
    /// top-level entry there and not become a child of another object.
    /// </summary>
    public static IReadOnlyList<SceneObject> Showcase()
    {
        var list = new List<SceneObject>
        {
            CameraAt(new Vector3(-3f, 1.7f, -9f), new Vector3(2f, 1.2f, 6f), fov: 65f),
            Moon(new Vector3(0.45f, -0.35f, 0.8f), 0.55f),
            Object("Environment", Vector3.Zero, new SceneEnvironment
            {
                FogDensity = 0.045f, FogColor = new Color(0.08f, 0.09f, 0.11f),
                AmbientColor = new Color(0.09f, 0.10f, 0.13f), SkyTint = new Color(0.05f, 0.07f, 0.12f),
            }),
        };
        var torch = Object("Torch", new Vector3(-2.7f, 1.5f, -8.8f), new Light { Type = LightType.Spot, Range = 20f, SpotAngle = 38f, Intensity = 1.8f, Color = new Color(1f, 0.88f, 0.66f) });
        torch.Transform.LookAt(new Vector3(1f, 0.3f, 2f));
        list.Add(torch);

        // The same height function shapes the ground and plants the trees, so the two stay in
        // step. The ground is lowered by 0.15 m and the tree roots by 0.2 m, which sinks each
        // trunk 0.05 m into the soil.
        var heights = Terrain.NoiseHeights(seed: 21, amplitude: 0.6f, featureSize: 12f);
        var grass = new Material("Grass") { Texture = TextureGenerator.Grass(4), TextureScale = new Vector2(0.5f) };
        // The grass texture carries the colour; the vertices only vary it, lighter on the flat, earthier on slopes.
        Color GroundTint(Vector3 p, Vector3 n) => Color.Lerp(new Color(1f, 1f, 0.95f), new Color(1.1f, 0.85f, 0.7f), 1f - Math.Clamp((n.Y - 0.9f) / 0.1f, 0f, 1f))
            * (0.85f + 0.3f * Noise.Value(p.X * 0.3f, p.Z * 0.3f, 5));
        // GroundTint reads the slope from the normal: straight up (Y = 1) gives the light tint,
        // 0.95 is halfway, and 0.9 or less is fully earthy. The chunks sit at the origin because
        // the offset of -60 is given to Build.
        foreach (var chunk in Terrain.Build(new Vector3(-60, 0, -60), 120, 120, 120, 120, (x, z) => heights(x, z) - 0.15f, GroundTint))
            list.Add(Object(chunk.Name, Vector3.Zero, new MeshRenderer(chunk, grass)));

        // The track: ballast, two rails and sleepers along a gentle curve.
        var path = new List<Vector3>();
        // Running to 40 inclusive gives 41 points and 40 segments. Z goes from -30 to 40, and X
        // swings from 6 out to 12 and back to about 10.9.
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            path.Add(new Vector3(6f + MathF.Sin(t * 2.2f) * 6f, 0f, -30f + t * 70f));
        }
        var ballast = new Material("Ballast") { Texture = TextureGenerator.Gravel(8), TextureScale = new Vector2(0.8f) };
        list.Add(Object("Ballast", Vector3.Zero, new MeshRenderer(Extrusion.Build("Ballast",
            new[] { new Vector2(-2.2f, -0.05f), new Vector2(2.2f, -0.05f), new Vector2(1.5f, 0.3f), new Vector2(-1.5f, 0.3f) }, path, new Color(0.6f, 0.58f, 0.55f)), ballast)));
        var railProfile = new[] { new Vector2(-0.04f, 0f), new Vector2(0.04f, 0f), new Vector2(0.04f, 0.14f), new Vector2(-0.04f, 0.14f) };
        var steel = Material.Colored(new Color(0.45f, 0.43f, 0.42f), "Steel");
        foreach (float side in new[] { -0.72f, 0.72f })
        {
            // The heights stack: the ballast ends at 0.3, the sleepers are centred at 0.36 and
            // 0.12 thick, so they fill 0.30 to 0.42, and the rails start at 0.42. Changing one
            // layer opens a gap or an overlap unless the others move too.
            var railPath = Offset(path, side, 0.42f);
            list.Add(Object($"Rail {side:+0.0;-0.0}", Vector3.Zero, new MeshRenderer(Extrusion.Build("Rail", railProfile, railPath, Color.White), steel)));
        }
        var sleepers = new MeshBuilder();
        var sleeper = Shapes.Box(new Vector3(2.4f, 0.12f, 0.25f), new Color(0.35f, 0.25f, 0.17f));
        // Sleepers go at 0, 1/3 and 2/3 of each segment. The end is left out because the next
        // segment starts there, and a second sleeper would lie in the same place. That makes 120,
        // merged by the builder so they are not 120 separate objects.
        for (int i = 0; i < path.Count - 1; i++)
            for (int k = 0; k < 3; k++)
            {
                var p = Vector3.Lerp(path[i], path[i + 1], k / 3f) + new Vector3(0, 0.36f, 0);
                var dir = path[i + 1] - path[i];
                // Turning the box to face along the segment lays its 2.4 m length across the
                // track, also in the curve.
                sleepers.AddMesh(sleeper, p, EulerMath.LookRotation(dir, Axes.Up), Vector3.One);
            }
        var planks = new Material("Sleeper wood") { Texture = TextureGenerator.Planks(3), TextureScale = new Vector2(0.7f) };
        foreach (var part in sleepers.BuildParts("Sleepers")) list.Add(Object(part.Name, Vector3.Zero, new MeshRenderer(part, planks)));

        list.Add(House(new Vector3(-5f, 0f, 8f), 15f));
        list.Add(House(new Vector3(-13f, 0f, 18f), -20f));

        var bark = new Material("Bark") { Texture = TextureGenerator.Bark(2) };
        var pine = Material.Colored(new Color(0.16f, 0.24f, 0.16f), "Needles");
        // Counts the trees that are kept, so their names run on without gaps although some values
        // of i are skipped.
        int tree = 0;
        for (int i = 0; i < 26; i++)
        {
            // The hash depends only on its arguments, and the second one separates x, z and
            // height. A hash of 0.5 gives x = 0 and one of 0.2 gives z = 0, so most of the range
            // lies in front of the camera.
            float x = (Noise.Hash01(i, 0, 77) - 0.5f) * 70f, z = (Noise.Hash01(i, 1, 77) - 0.2f) * 60f;
            if (MathF.Abs(x - 6f) < 9f && z > -32f) continue; // keep the track clear
            float h = 5f + Noise.Hash01(i, 2, 77) * 4f;
            var root = Object($"Tree {tree++}", new Vector3(x, heights(x, z) - 0.2f, z));
            var trunk = Object("Trunk", Vector3.Zero, new MeshRenderer(Shapes.Cylinder(0.18f, h * 0.5f), bark));
            trunk.Transform.LocalPosition = new Vector3(0, h * 0.25f, 0);
            var crown = new MeshBuilder();
            // Three overlapping cones, each higher and narrower than the last. For h = 6 they are
            // placed at 1.8, 3.0 and 4.2 m with radii of 1.68, 1.32 and 0.96 m. The trunk ends at
            // h/2, inside the crown.
            for (int layer = 0; layer < 3; layer++)
                crown.AddCone(new Vector3(0, h * (0.3f + layer * 0.2f), 0), h * (0.28f - layer * 0.06f), h * 0.45f, new Color(0.9f, 1f, 0.9f), segments: 9);
            var needles = Object("Crown", Vector3.Zero, new MeshRenderer(crown.Build("Crown"), pine));
            // The yaw is in radians, so each step of i turns the tree by about 57° and the
            // nine-sided crowns do not line up.
            root.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i, 0, 0);
            Attach(root, trunk, needles);
            list.Add(root);
        }

        var sodium = new Color(1f, 0.62f, 0.25f);
        foreach (var at in new[] { new Vector3(1.5f, 0, 2f), new Vector3(2.5f, 0, 16f) })
        {
            var post = Object("Lamp Post", at, new MeshRenderer(Shapes.Cylinder(0.07f, 4.2f), Material.Colored(new Color(0.2f, 0.2f, 0.22f))));
            // The cylinder is centred on its position, so it is raised by half its 4.2 m to stand
            // on the ground.
            post.Transform.Position = at + new Vector3(0, 2.1f, 0);
            // The light sits at the centre of the sphere, whose outside faces away from it and
            // would stay dark. The glass is therefore unlit and emissive.
            var head = Object("Lamp Head", at + new Vector3(0, 4.25f, 0), new MeshRenderer(Shapes.Sphere(0.18f), new Material("Sodium glass") { BaseColor = sodium, Emissive = sodium, Unlit = true }),
                new Light { Type = LightType.Point, Range = 11f, Intensity = 1.6f, Color = sodium });
            list.Add(post);
            list.Add(head);
        }

        // At 900 drops a second living 1.1 to 1.3 s, about 1,080 are in the air at once, well
        // under the limit of 2000. They fall 7.7 to 10.4 m from a height of 9 m, so they last
        // until near or past the ground.
        list.Add(Object("Rain", new Vector3(0, 9f, 2f), new ParticleEmitter
        {
            Rate = 900f, LifetimeMin = 1.1f, LifetimeMax = 1.3f, SpeedMin = 7f, SpeedMax = 8f, Direction = -Axes.Up, Spread = 4f,
            EmitBox = new Vector3(30f, 0.5f, 30f), StartSizeMin = 0.025f, StartSizeMax = 0.03f, VelocityStretch = 0.06f, SizeOverLife = new[] { 1f },
            ColorOverLife = new[] { new Color(0.75f, 0.8f, 0.9f, 0.7f), new Color(0.75f, 0.8f, 0.9f, 0.45f) }, MaxParticles = 2000, Seed = 17,
        }));
        return list;
    }

    /// <summary>
    /// Builds the house around its own origin with the door and window on the -Z side; the root
    /// alone carries the place and yaw.
    /// </summary>
    private static SceneObject House(Vector3 at, float yaw)
    {
        var root = Object("House", at);
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);
        float w = 6f, d = 5f, h = 3f;
        // Four corners are enough because closedPath joins the last to the first. The wall profile
        // is centred on this line and 0.3 m thick, so the outer face lies 0.15 m outside the plan.
        var plan = new[] { new Vector3(-w / 2, 0, -d / 2), new Vector3(-w / 2, 0, d / 2), new Vector3(w / 2, 0, d / 2), new Vector3(w / 2, 0, -d / 2) };
        var wallProfile = new[] { new Vector2(-0.15f, 0), new Vector2(0.15f, 0), new Vector2(0.15f, h), new Vector2(-0.15f, h) };
        var bricks = new Material("Bricks") { Texture = TextureGenerator.Bricks(6), TextureScale = new Vector2(0.5f) };
        var walls = Object("Walls", Vector3.Zero, new MeshRenderer(Extrusion.Build("Walls", wallProfile, plan, Color.White, closedPath: true), bricks));
        var roof = new MeshBuilder();
        // A pitched roof: two slopes and two gables.
        var ridgeA = new Vector3(-w / 2 - 0.3f, h + 1.8f, 0);
        var ridgeB = new Vector3(w / 2 + 0.3f, h + 1.8f, 0);
        var eaveFrontA = new Vector3(-w / 2 - 0.3f, h - 0.1f, -d / 2 - 0.4f);
        var eaveFrontB = new Vector3(w / 2 + 0.3f, h - 0.1f, -d / 2 - 0.4f);
        var eaveBackA = new Vector3(-w / 2 - 0.3f, h - 0.1f, d / 2 + 0.4f);
        var eaveBackB = new Vector3(w / 2 + 0.3f, h - 0.1f, d / 2 + 0.4f);
        var slate = new Color(0.28f, 0.27f, 0.3f);
        roof.AddQuad(eaveFrontA, eaveFrontB, ridgeB, ridgeA, slate);
        // The back slope runs its corners in the opposite X order, which mirrors the front one and
        // keeps the winding of both the same as seen from outside.
        roof.AddQuad(eaveBackB, eaveBackA, ridgeA, ridgeB, slate);
        roof.AddBox(new Vector3(1.5f, h + 1.9f, 0.8f), new Vector3(0.6f, 1.4f, 0.6f), new Color(0.45f, 0.3f, 0.25f)); // chimney
        var roofObj = Object("Roof", Vector3.Zero, new MeshRenderer(roof.Build("Roof"), new Material("Slate") { DoubleSided = true }));
        var gable = new MeshBuilder();
        foreach (float x in new[] { -w / 2, w / 2 })
        {
            int a = gable.AddVertex(new Vector3(x, h, -d / 2), Vector3.UnitX * MathF.Sign(x), Vector2.Zero, new Color(0.6f, 0.4f, 0.32f));
            int b = gable.AddVertex(new Vector3(x, h, d / 2), Vector3.UnitX * MathF.Sign(x), Vector2.Zero, new Color(0.6f, 0.4f, 0.32f));
            int c = gable.AddVertex(new Vector3(x, h + 1.75f, 0), Vector3.UnitX * MathF.Sign(x), Vector2.Zero, new Color(0.6f, 0.4f, 0.32f));
            // The two ends are mirror images, so the corner order is swapped to make each winding
            // agree with its normal. The peak stays 0.05 m under the ridge and does not poke
            // through the roof.
            if (x > 0) gable.AddTriangle(a, c, b); else gable.AddTriangle(a, b, c);
        }
        var gables = Object("Gables", Vector3.Zero, new MeshRenderer(gable.Build("Gables"), new Material("Gable") { DoubleSided = true }));
        var warm = new Color(1f, 0.75f, 0.4f);
        // The offset of 0.16 sets the back of the 0.02 m pane level with the wall's outer face.
        // Nearer the plan line, it would vanish inside the bricks.
        var window = Object("Lit Window", new Vector3(1.2f, 1.5f, -d / 2 - 0.16f), new MeshRenderer(Shapes.Box(new Vector3(0.9f, 0.8f, 0.02f)), new Material("Window") { BaseColor = warm, Emissive = warm * 0.8f, Unlit = true }));
        var door = Object("Door", new Vector3(-1.3f, 1f, -d / 2 - 0.16f), new MeshRenderer(Shapes.Box(new Vector3(0.9f, 2f, 0.05f)), new Material("Door") { Texture = TextureGenerator.Planks(12), BaseColor = new Color(0.6f, 0.45f, 0.35f) }));
        // An emissive material brightens only its own surface, so this lamp in front of the pane
        // casts the light on the wall and ground.
        var glow = Object("Window Glow", new Vector3(1.2f, 1.5f, -d / 2 - 0.8f), new Light { Type = LightType.Point, Range = 4f, Intensity = 0.6f, Color = warm });
        Attach(root, walls, roofObj, gables, window, door, glow);
        return root;
    }

    private static List<Vector3> Offset(List<Vector3> path, float side, float height)
    {
        var result = new List<Vector3>(path.Count);
        for (int i = 0; i < path.Count; i++)
        {
            // Uses the neighbours on both sides for a smooth direction; at the ends the index is
            // clamped and the point itself stands in for the missing one. The path needs two or
            // more points, with neighbours apart and not straight above each other, or Normalize
            // gets a zero vector and returns NaN.
            var dir = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            var right = Vector3.Normalize(Vector3.Cross(Axes.Up, dir));
            // For a path along +Z, right is +X, so a side of 0.72 moves the point to larger X and
            // -0.72 to smaller.
            result.Add(path[i] + right * side + new Vector3(0, height, 0));
        }
        return result;
    }

    private static void Attach(SceneObject parent, params SceneObject[] children)
    {
        // Without keeping the world pose, the positions set before become offsets from the parent,
        // so the children follow its place and turn.
        foreach (var c in children) c.SetParent(parent, keepWorldPose: false);
    }
}
