using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// The rendering data of the running scene: its cameras, lights, renderers and environment, the
/// graphics quality levels (which outlive scenes) and the debug lines. Just before drawing it
/// prepares <see cref="Frame"/>: culling by view and draw distance, and choosing the lights
/// the quality level can afford. Reach it from a behaviour as <c>Host.Rendering()</c>.
/// </summary>
[AutoSystem]
public sealed class RenderSystem : EngineSystem
{
    private Scene? trackedScene;
    private ComponentList<Camera>? cameras;
    private ComponentList<Light>? lights;
    private ComponentList<MeshRenderer>? renderers;
    private ComponentList<SceneEnvironment>? environments;
    private ComponentList<ParticleEmitter>? emitters;
    private ComponentList<PrimitiveShape>? shapes;
    private readonly List<PrimitiveShape> shapesToBuild = new();
    private readonly PrimitiveShapeCache shapeCache = new();
    private SceneEnvironment fallbackEnvironment = new();
    private static readonly Comparison<DrawItem> NearestFirst = static (a, b) => a.Distance.CompareTo(b.Distance);

    public QualityLevels Quality { get; } = new();
    public DebugLines Debug { get; } = new();
    private readonly RenderFrame frame = new();
    private bool frameStale;
    private int staleWidth, staleHeight;

    /// <summary>
    /// What the backend draws this frame. It is prepared when first read after the frame's draw
    /// step: a run that draws nothing (headless) never pays for culling and choosing lights.
    /// </summary>
    public RenderFrame Frame
    {
        get
        {
            if (frameStale) Prepare(staleWidth, staleHeight);
            return frame;
        }
    }

    public ComponentList<Camera> Cameras { get { Sync(); return cameras!; } }
    public ComponentList<Light> Lights { get { Sync(); return lights!; } }
    public ComponentList<MeshRenderer> Renderers { get { Sync(); return renderers!; } }
    public ComponentList<ParticleEmitter> Emitters { get { Sync(); return emitters!; } }

    private void Sync()
    {
        var scene = Host.Scene;
        if (scene == trackedScene && cameras != null) return;
        trackedScene = scene;
        cameras = scene.Track<Camera>();
        lights = scene.Track<Light>();
        renderers = scene.Track<MeshRenderer>();
        environments = scene.Track<SceneEnvironment>();
        emitters = scene.Track<ParticleEmitter>();
        fallbackEnvironment = new SceneEnvironment();
        shapesToBuild.Clear();
        shapes = scene.Track<PrimitiveShape>();
        shapes.Added += ShapeAdded;
        foreach (var s in shapes) ShapeAdded(s);
    }

    /// <summary>
    /// Whether the textures of the scene's shapes are painted on worker threads as the shapes
    /// come into the scene (a window turns it on; headless, nothing is painted that nothing reads).
    /// </summary>
    public bool PaintTexturesAhead { get; set; }

    // Shapes come in with their content already set: the load has built the whole scene by then.
    private void ShapeAdded(PrimitiveShape shape)
    {
        shapesToBuild.Add(shape);
        if (PaintTexturesAhead) shapeCache.PaintAhead(shape);
    }

    // Shapes are built just before drawing, not while the scene is still adding components.
    private void BuildShapes()
    {
        for (int i = 0; i < shapesToBuild.Count; i++)
        {
            var shape = shapesToBuild[i];
            if (shape.built || shape.Object == null || shape.Object.IsDestroyed) continue;
            if (!shapeCache.Build(shape, out var problem)) Host.Log.Error(problem!);
        }
        shapesToBuild.Clear();
    }

    protected internal override void OnSceneCreated(Scene scene) => Sync();

    /// <summary>
    /// The camera the game draws through: the first active one marked main or tagged
    /// "MainCamera"; failing that, the first active camera; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            var list = Cameras;
            Camera? any = null;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.CountsAsMain) return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>The scene's environment: its first active one, or the defaults when it has none.</summary>
    public SceneEnvironment Environment
    {
        get
        {
            Sync();
            var list = environments!;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActiveAndEnabled) return list[i];
            return fallbackEnvironment;
        }
    }

    /// <summary>World-anchored UI (the hold-to-use ring) follows the camera the game draws through.</summary>
    protected internal override void OnBeginFrame()
    {
        var ui = Host.FindSystem<Ui.UiSystem>();
        if (ui != null && ui.Projection is null or Camera) ui.Projection = MainCamera;
    }

    protected internal override void OnBeforeDraw()
    {
        Debug.Collect();
        // Shapes get their renderers every frame, drawn or not: the scene holds the same components either way.
        Sync();
        if (shapesToBuild.Count > 0) BuildShapes();
        frameStale = true;
        staleWidth = Host.Screen.Width;
        staleHeight = Host.Screen.Height;
    }

    protected internal override void OnEndFrame() => Debug.Clear();

    /// <summary>
    /// Whether what lies wholly past the fog's reach (<see cref="SceneEnvironment.FogReach"/>) is
    /// left out of the frame; on unless a test compares the picture without it.
    /// </summary>
    public bool CullByFog { get; set; } = true;

    /// <summary>Fills <see cref="Frame"/> for a picture of the given size (the backend draws it next).</summary>
    public void Prepare(int width, int height)
    {
        frameStale = false;
        Sync();
        if (shapesToBuild.Count > 0) BuildShapes();
        var f = frame;
        f.Width = Math.Max(1, width);
        f.Height = Math.Max(1, height);
        f.Quality = Quality.CurrentLevel;
        f.Environment = Environment;
        f.items.Clear();
        f.emitters.Clear();
        Array.Clear(f.lights);
        f.LightCount = 0;
        f.objectLightCount = 0;
        f.Culled = 0;
        f.LightsDropped = 0;
        f.Moon = null;
        f.ShadowLight = null;
        f.ShadowLightIndex = -1;

        var cam = MainCamera;
        f.Camera = cam;
        if (cam == null) return;
        var position = cam.Transform.Position;
        var view = cam.ViewMatrix;
        var projection = cam.ProjectionFor(f.Width / (float)f.Height);
        f.CameraPosition = position;
        f.CameraForward = cam.Transform.Forward;
        f.View = view;
        f.Projection = projection;
        var frustum = new Frustum(view * projection);
        f.Frustum = frustum;
        // Nothing past the fog's reach shows (the sky there is the fog's colour too), nor can a
        // light there brighten anything that shows: both are left out, as if beyond the far plane.
        float drawDistance = MathF.Min(f.Quality.DrawDistance, cam.FarClip);
        if (CullByFog) drawDistance = MathF.Min(drawDistance, f.Environment.FogReach);
        f.DrawDistance = drawDistance;

        var rs = Renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(mesh.Bounds.Center, world);
            float radius = mesh.Bounds.Radius * MaxScale(r.Transform.LossyScale);
            float distance = Vector3.Distance(center, position);
            if (distance - radius > drawDistance || !frustum.Intersects(center, radius))
            {
                f.Culled++;
                continue;
            }
            f.items.Add(new DrawItem { Renderer = r, Mesh = mesh, Material = r.Material, World = world, Distance = distance, Center = center, Radius = radius });
        }
        f.items.Sort(NearestFirst);

        ChooseLights(f, position, frustum, drawDistance);
        if (f.Quality.Shadows) ChooseShadowLight(f);
        ChooseObjectLights(f, rs.Count);

        var es = Emitters;
        for (int i = 0; i < es.Count; i++)
        {
            var e = es[i];
            if (e.ParticleCount > 0 && e.IsActiveAndEnabled) f.emitters.Add(e);
        }
    }

    private void ChooseLights(RenderFrame f, Vector3 cameraPosition, Frustum frustum, float drawDistance)
    {
        int max = Math.Clamp(f.Quality.MaxLights, 1, QualityLevels.LightLimit);
        Span<float> keys = stackalloc float[QualityLevels.LightLimit];
        int count = 0;
        var ls = Lights;
        for (int i = 0; i < ls.Count; i++)
        {
            var l = ls[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            float key;
            if (l.Type == LightType.Directional)
            {
                f.Moon ??= l;
                key = float.NegativeInfinity; // the sky's light always comes first
            }
            else
            {
                var p = l.Transform.Position;
                float reachGap = Vector3.Distance(p, cameraPosition) - l.Range;
                if (reachGap > drawDistance || !frustum.Intersects(p, l.Range))
                {
                    f.LightsDropped++;
                    continue;
                }
                key = reachGap;
            }
            // Insertion into a short sorted list; the worst falls off the end.
            int at = count;
            while (at > 0 && keys[at - 1] > key) at--;
            if (at >= max)
            {
                f.LightsDropped++;
                continue;
            }
            if (count == max) f.LightsDropped++;
            int last = Math.Min(count, max - 1);
            for (int k = last; k > at; k--)
            {
                keys[k] = keys[k - 1];
                f.lights[k] = f.lights[k - 1];
            }
            keys[at] = key;
            f.lights[at] = l;
            if (count < max) count++;
        }
        f.LightCount = count;
    }

    // Each object is lit only by the chosen lights that can reach it, nearest first and no more than
    // the level allows: a software GPU pays for every light of every pixel, reached or not.
    private static void ChooseObjectLights(RenderFrame f, int rendererCount)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(f.items);
        int cap = Math.Clamp(f.Quality.ObjectLights, 1, QualityLevels.ObjectLightLimit);
        // Room for every renderer of the scene at the most lights an object may have, so the list
        // grows only when the scene does, not with what happens to be in view.
        int needed = Math.Max(items.Length, rendererCount) * QualityLevels.ObjectLightLimit;
        if (f.objectLights.Length < needed) f.objectLights = new byte[Math.Max(needed, f.objectLights.Length * 2)];
        Span<float> gaps = stackalloc float[QualityLevels.ObjectLightLimit];
        var lights = f.lights;
        var buffer = f.objectLights;
        int used = 0;
        for (int n = 0; n < items.Length; n++)
        {
            ref var item = ref items[n];
            int start = used, count = 0;
            item.CastsShadow = false;
            for (int i = 0; i < f.LightCount; i++)
            {
                if (!Reaches(lights[i], item.Center, item.Radius, out float gap)) continue;
                if (i == f.ShadowLightIndex) item.CastsShadow = true;
                // Insertion by gap; ties keep the frame's order (nearest the camera first).
                int at = count;
                while (at > 0 && gaps[at - 1] > gap) at--;
                if (at >= cap) continue;
                for (int k = Math.Min(count, cap - 1); k > at; k--)
                {
                    gaps[k] = gaps[k - 1];
                    buffer[start + k] = buffer[start + k - 1];
                }
                gaps[at] = gap;
                buffer[start + at] = (byte)i;
                if (count < cap) count++;
            }
            item.LightStart = start;
            item.LightCount = count;
            used += count;
        }
        f.objectLightCount = used;
    }

    /// <summary>Whether the light can touch any of the sphere, and how far outside the sphere the light sits (0 inside it).</summary>
    internal static bool Reaches(Light light, Vector3 center, float radius, out float gap)
    {
        gap = 0f;
        if (light.Type == LightType.Directional) return true;
        var p = light.Transform.Position;
        var toCenter = center - p;
        float distance = toCenter.Length();
        if (distance >= light.Range + radius) return false;
        gap = Math.Max(0f, distance - radius);
        if (light.Type != LightType.Spot || distance <= radius) return true;
        // Sphere against the cone: the sphere's distance from the cone's side, along its axis.
        float half = Math.Clamp(light.SpotAngle, 0.1f, 179f) * 0.5f * EulerMath.Deg2Rad;
        var axis = light.Direction;
        float along = Vector3.Dot(toCenter, axis);
        float across = MathF.Sqrt(Math.Max(0f, distance * distance - along * along));
        float fromSide = MathF.Cos(half) * across - MathF.Sin(half) * along;
        return fromSide <= radius && along >= -radius;
    }

    // The spot light that reaches nearest the camera casts shadows: in this game, the torch.
    private static void ChooseShadowLight(RenderFrame f)
    {
        for (int i = 0; i < f.LightCount; i++)
        {
            var l = f.lights[i];
            if (l.Type != LightType.Spot) continue;
            f.ShadowLight = l;
            f.ShadowLightIndex = i;
            // A little wider than the cone so its soft edge is covered.
            float fov = Math.Clamp(l.SpotAngle * 1.1f + 2f, 1f, 170f);
            float near = Math.Clamp(l.Range * 0.005f, 0.05f, 0.5f);
            float far = Math.Max(near * 2f, l.Range);
            f.ShadowNear = near;
            f.ShadowFar = far;
            f.ShadowViewProjection = Camera.ViewFrom(l.Transform.Position, l.Transform.Rotation) * Camera.Perspective(fov, 1f, near, far);
            return;
        }
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

/// <summary>Short ways to the rendering data from game code.</summary>
public static class RenderingAccess
{
    /// <summary>The host's rendering data (every host has it unless its systems were switched off).</summary>
    public static RenderSystem Rendering(this GameHost host) => host.GetSystem<RenderSystem>();

    /// <summary>The scene's main camera, or null.</summary>
    public static Camera? MainCamera(this Scene scene)
    {
        var render = scene.Host?.FindSystem<RenderSystem>();
        if (render != null && scene.Host!.Scene == scene) return render.MainCamera;
        Camera? any = null;
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<Camera>();
            if (c == null || !c.Enabled) continue;
            if (c.CountsAsMain) return c;
            any ??= c;
        }
        return any;
    }
}
