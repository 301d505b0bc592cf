using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Rendering;

/// <summary>
/// A view into the scene from its object's transform, looking along its forward (+Z) axis with
/// +X to the right of the picture. Screen points are pixels with the origin at the top-left
/// corner; viewport points are 0..1 with the same origin, so (0.5, 0.5) is the centre either way.
/// The main camera is the active one marked <see cref="IsMain"/> or tagged "MainCamera"
/// (see <see cref="RenderSystem.MainCamera"/>).
/// </summary>
public sealed class Camera : Component, Ui.IWorldToScreen
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.1f;
    public float FarClip = 1000f;

    /// <summary>Marks the camera the game draws through (a "MainCamera" tag does the same).</summary>
    public bool IsMain;

    public bool CountsAsMain => IsMain || (Object != null && Object.Tag == MainCameraTag);

    // The window size when the camera is in a running scene; 16:9 otherwise.
    private (int Width, int Height) ScreenSize()
    {
        var screen = Host?.Screen;
        return screen == null ? (1280, 720) : (Math.Max(1, screen.Width), Math.Max(1, screen.Height));
    }

    public float Aspect
    {
        get
        {
            var (w, h) = ScreenSize();
            return w / (float)h;
        }
    }

    private float SafeFov => Math.Clamp(FieldOfView, 1f, 179f);
    private float SafeNear => Math.Max(1e-4f, NearClip);
    private float SafeFar => Math.Max(SafeNear * 1.001f, FarClip);

    /// <summary>World to view space: the camera at the origin looking along +Z, +Y up (scale ignored).</summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Transform.Position, Transform.Rotation);

    public static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    public Matrix4x4 ProjectionMatrix => Perspective(SafeFov, Aspect, SafeNear, SafeFar);

    public Matrix4x4 ProjectionFor(float aspect) => Perspective(SafeFov, aspect, SafeNear, SafeFar);

    /// <summary>
    /// A perspective projection of left-handed view space (+Z ahead) to clip space with depth
    /// -1 at the near plane and +1 at the far plane and w = view depth. Row vectors:
    /// clip = view * matrix.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * EulerMath.Deg2Rad * 0.5f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>A ray from the near plane through a pixel (from the bottom-left corner, y up, like the mouse).</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var (w, h) = ScreenSize();
        return ViewportPointToRay(new Vector2(pixel.X / w, pixel.Y / h));
    }

    /// <summary>A ray from the near plane through a viewport point (0..1 from the bottom-left corner, y up).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float tanHalf = MathF.Tan(SafeFov * EulerMath.Deg2Rad * 0.5f);
        float x = (viewport.X * 2f - 1f) * tanHalf * Aspect;
        float y = (viewport.Y * 2f - 1f) * tanHalf;
        var rotation = Transform.Rotation;
        var dir = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), rotation));
        var origin = Transform.Position + Vector3.Transform(new Vector3(x, y, 1f) * SafeNear, rotation);
        return new Ray(origin, dir);
    }

    /// <summary>
    /// The pixel a world point lands on (from the bottom-left corner, y up, like the mouse and the UI) and, in Z, its depth in metres along the
    /// camera's forward axis. Returns false for a point behind the camera (the pixel is then meaningless).
    /// </summary>
    public bool WorldToScreenPoint(Vector3 world, out Vector3 screen)
    {
        var (w, h) = ScreenSize();
        var view = Vector3.Transform(world, ViewMatrix);
        if (view.Z <= 1e-5f)
        {
            screen = new Vector3(float.NaN, float.NaN, view.Z);
            return false;
        }
        float tanHalf = MathF.Tan(SafeFov * EulerMath.Deg2Rad * 0.5f);
        float ndcX = view.X / (view.Z * tanHalf * (w / (float)h));
        float ndcY = view.Y / (view.Z * tanHalf);
        screen = new Vector3((ndcX * 0.5f + 0.5f) * w, (ndcY * 0.5f + 0.5f) * h, view.Z);
        return true;
    }

    /// <summary>The pixel a world point lands on, for world-anchored UI; false when it is behind the camera.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        bool inFront = WorldToScreenPoint(world, out var p);
        screen = new Vector2(p.X, p.Y);
        return inFront;
    }

    /// <summary>The viewport point (0..1 from the bottom-left, y up) of a world point; false when it is behind the camera.</summary>
    public bool WorldToViewportPoint(Vector3 world, out Vector3 viewport)
    {
        var (w, h) = ScreenSize();
        bool inFront = WorldToScreenPoint(world, out var p);
        viewport = new Vector3(p.X / w, p.Y / h, p.Z);
        return inFront;
    }
}
