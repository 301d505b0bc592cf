using System.Numerics;

namespace Ironwake.Engine.Rendering;

/// <summary>One renderer that survived culling this frame, with its world matrix and distance from the camera.</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material? Material;
    public Matrix4x4 World;
    public float Distance;

    /// <summary>The world-space sphere around the mesh.</summary>
    public Vector3 Center;
    public float Radius;

    /// <summary>Where this item's lights start in the frame's per-object list, and how many there are.</summary>
    public int LightStart;
    public int LightCount;

    /// <summary>Whether the shadow light's cone reaches it, so it may cast a shadow this frame.</summary>
    public bool CastsShadow;
}

/// <summary>
/// What the backend draws this frame, prepared by <see cref="RenderSystem"/> just before drawing:
/// the camera's matrices, the renderers in view (nearest first), the lights chosen for the
/// quality level (directional first, then the point and spot lights that reach nearest the
/// camera), the environment and the particle effects with something to show.
/// </summary>
public sealed class RenderFrame
{
    public Camera? Camera { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public Vector3 CameraPosition { get; internal set; }
    public Vector3 CameraForward { get; internal set; }
    public Matrix4x4 View { get; internal set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; internal set; } = Matrix4x4.Identity;
    public Frustum Frustum { get; internal set; }
    public float DrawDistance { get; internal set; }
    public QualityLevel Quality { get; internal set; } = QualityLevels.Defaults[^1];
    public SceneEnvironment Environment { get; internal set; } = new();

    /// <summary>The first directional light: where the sky draws its moon.</summary>
    public Light? Moon { get; internal set; }

    internal readonly List<DrawItem> items = new();
    internal readonly Light[] lights = new Light[QualityLevels.LightLimit];
    internal readonly List<ParticleEmitter> emitters = new();
    internal byte[] objectLights = new byte[1024];
    internal int objectLightCount;

    public IReadOnlyList<DrawItem> Items => items;
    public ReadOnlySpan<Light> Lights => lights.AsSpan(0, LightCount);
    public int LightCount { get; internal set; }
    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>The lights that reach <paramref name="item"/>, nearest first, as indices into <see cref="Lights"/>.</summary>
    public ReadOnlySpan<byte> LightsOf(in DrawItem item) => objectLights.AsSpan(item.LightStart, item.LightCount);

    /// <summary>The spot light that casts shadows this frame (the nearest, normally the torch), or null when the level has no shadows.</summary>
    public Light? ShadowLight { get; internal set; }

    /// <summary>Index of <see cref="ShadowLight"/> in <see cref="Lights"/>, or -1.</summary>
    public int ShadowLightIndex { get; internal set; } = -1;

    /// <summary>World to the shadow light's clip space (row vectors, depth -1..1).</summary>
    public Matrix4x4 ShadowViewProjection { get; internal set; } = Matrix4x4.Identity;

    /// <summary>Near and far planes of the shadow light's projection, in metres.</summary>
    public float ShadowNear { get; internal set; }
    public float ShadowFar { get; internal set; }

    /// <summary>Renderers left out because they were out of view or beyond the draw distance.</summary>
    public int Culled { get; internal set; }

    /// <summary>Lights left out because the level allows fewer or they could not reach the view.</summary>
    public int LightsDropped { get; internal set; }
}
