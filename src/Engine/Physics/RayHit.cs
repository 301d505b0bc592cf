using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Physics;

/// <summary>What a ray met: the collider, where (world point and the surface normal facing the ray) and how far along the ray.</summary>
public readonly struct RayHit
{
    public RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }

    /// <summary>The object the collider is attached to.</summary>
    public SceneObject Object => Collider.Object;

    public Transform Transform => Collider.Object.Transform;

    public override string ToString() => $"{Collider} at {Distance:0.###} m";
}
