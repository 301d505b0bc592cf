using System.Numerics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Navigation;

/// <summary>
/// Where a scene sends an agent: a point, or an object it then follows wherever it goes. Content
/// writes a point as [5, 0, 5] or "5 0 5" and an object as its path ("Yard/Gate").
/// </summary>
[CopiedWithOwner]
public sealed class NavDestination
{
    public Vector3 Point;
    public SceneObject? Target;

    public override string ToString() => Target != null ? Target.Path : $"{Point.X:0.###} {Point.Y:0.###} {Point.Z:0.###}";
}
