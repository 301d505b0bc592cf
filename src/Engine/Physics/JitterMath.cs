using System.Numerics;
using Jitter2.LinearMath;

namespace Ironwake.Engine.Physics;

/// <summary>Conversions between the engine's vectors and the collision library's.</summary>
internal static class JitterMath
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
