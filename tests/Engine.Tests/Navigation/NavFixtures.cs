/*
 * Builds walls and agents placed by their feet for the navigation tests, and steps a host while
 * recording where an agent goes.
 */
using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Navigation;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Tests.Physics;

namespace Ironwake.Engine.Tests.Navigation;

internal static class NavFixtures
{
    public static NavigationSystem Nav(this GameHost host) => host.GetSystem<NavigationSystem>();

    /// <summary>
    /// The centre given is the middle of the wall's foot: a height of 2 lifts the box by 1, so it
    /// stands on centre.Y.
    /// </summary>
    public static SceneObject Wall(string name, Vector3 centre, Vector3 size) => PhysicsFixtures.Box(name, centre + new Vector3(0, size.Y / 2, 0), size);

    public static SceneObject Agent(string name, Vector3 feet, out NavAgent agent, float speed = 4f)
    {
        agent = new NavAgent { Speed = speed, Acceleration = 20f, AngularSpeed = 720f };
        var o = TestHost.Obj(name, agent, new CapsuleCollider { Radius = 0.4f, Height = 2f, Center = new Vector3(0, 1, 0) });
        o.Transform.Position = feet;
        return o;
    }

    /// <summary>Runs frames of 1/60 s until the agent stops having a path or the time runs out; returns the positions it went through.</summary>
    public static List<Vector3> WalkUntilArrived(GameHost host, NavAgent agent, float seconds)
    {
        var trail = new List<Vector3>();
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            host.Step(1, 1f / 60f);
            trail.Add(agent.Transform.Position);
            // Checked after recording, so the last entry is where the path ended. Running out of
            // time returns a trail too, so callers must check the arrival themselves.
            if (!agent.HasPath) break;
        }
        return trail;
    }

    /// <summary>
    /// Ignores Y, so height differences don't count as distance.
    /// </summary>
    public static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}
