using System.Numerics;
using Ironwake.Engine.Hosting;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;
using Ironwake.Engine.Rendering;

namespace Ironwake.Engine.Navigation;

/// <summary>
/// The walkable surface of the active scene and path search over it. The surface is baked when a
/// scene has loaded, from every collider that is switched on, active and
/// <see cref="Collider.AffectsNavigation"/> (not triggers, character capsules or the agents' own
/// colliders). When such scenery later switches off, goes, appears or moves, the cells around it
/// are baked again before the next frame's agents move; scenery that moves once is treated as
/// moving from then on and left out. Reach it with <c>Host.GetSystem&lt;NavigationSystem&gt;()</c>.
/// </summary>
[AutoSystem]
public sealed class NavigationSystem : EngineSystem
{
    private const int SnapRings = 24;
    private const int WideSnapRings = 160;
    // How far (metres) a chased destination may drift from where the last full search ended before the path is searched again.
    private const float ChaseDrift = 2f;

    private PhysicsScene? physics;
    private NavBakeSettings active = new();
    private NavPathfinder? finder;
    private Aabb? dirty;
    private bool baking;

    /// <summary>Bake values for scenes without a <see cref="NavSurfaceSettings"/>.</summary>
    public NavBakeSettings Defaults { get; } = new();

    /// <summary>The values the current surface was baked with.</summary>
    public NavBakeSettings Settings => active;

    /// <summary>The walkable surface of the active scene (baked on first use in a scene without agents); null when the scene has no scenery.</summary>
    public NavGrid? Surface
    {
        get
        {
            if (bakeWanted) Bake();
            return surface;
        }
        private set => surface = value;
    }

    private NavGrid? surface;
    private bool bakeWanted;

    protected internal override void OnSceneCreated(Scene scene)
    {
        surface = null;
        bakeWanted = false;
        finder = null;
        dirty = null;
        physics = null;
        SearchCount = 0;
    }

    /// <summary>A scene with agents is baked as it loads; one without waits until something asks (menus and tests never pay for it).</summary>
    protected internal override void OnSceneLoaded(Scene scene)
    {
        if (scene.Track<NavAgent>().Count > 0) Bake();
        else bakeWanted = true;
    }

    protected internal override void OnBeginFrame()
    {
        if (dirty == null || surface == null || physics == null) return;
        var region = dirty.Value;
        dirty = null;
        baking = true;
        try
        {
            new NavBaker(physics, active).Rebake(surface, region);
        }
        finally
        {
            baking = false;
        }
    }

    /// <summary>Bakes the whole surface of the active scene now.</summary>
    public void Bake()
    {
        bakeWanted = false;
        var p = Host.GetSystem<PhysicsSystem>().World;
        if (physics != p)
        {
            if (physics != null) physics.NavigationGeometryChanged -= OnGeometryChanged;
            physics = p;
            physics.NavigationGeometryChanged += OnGeometryChanged;
        }
        var settingsComponent = Host.Scene.FindComponent<NavSurfaceSettings>();
        active = settingsComponent != null ? settingsComponent.ApplyTo(Defaults) : Defaults.Copy();
        active.Sanitise();
        baking = true;
        try
        {
            int version = (surface?.Version ?? 0) + 1;
            surface = new NavBaker(physics, active).Bake(Host);
            if (surface != null) surface.Version = version;
            finder = surface != null ? new NavPathfinder(surface) : null;
        }
        finally
        {
            baking = false;
        }
        dirty = null;
    }

    private void OnGeometryChanged(Collider c)
    {
        if (baking || surface == null) return;
        bool present = c.Body != null && c.IsActiveAndEnabled;
        Aabb? region = null;
        if (c.NavBaked)
        {
            bool hasBounds = c.TryGetBounds(out var now);
            // Scenery told about where it was baked (its first scan after the load, a transform
            // touched without moving it) leaves the surface as it is: nothing to bake again.
            if (present && hasBounds && now == c.NavBakedBounds && c.CountsForNavigation) return;
            region = c.NavBakedBounds;
            if (present && hasBounds && now != c.NavBakedBounds)
            {
                // Scenery that moves (a door swinging, a crane) is left out from now on.
                c.NavMoving = true;
                c.NavBaked = false;
            }
            else if (!present) c.NavBaked = false;
        }
        else if (present && c.CountsForNavigation && c.TryGetBounds(out var added))
        {
            c.NavBaked = true;
            c.NavBakedBounds = added;
            region = added;
        }
        if (region == null) return;
        var r = region.Value.Expanded(active.AgentRadius + active.CellSize);
        dirty = dirty == null ? r : dirty.Value.Union(r);
    }

    // ---- queries ----

    /// <summary>The walkable point nearest to <paramref name="position"/> within <paramref name="maxDistance"/> metres.</summary>
    public bool TryFindNearestPoint(Vector3 position, out Vector3 point, float maxDistance = 10f)
    {
        point = position;
        return Surface != null && Surface.TryFindNearest(position, out point, maxDistance);
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/> as corners (the start left out,
    /// the last corner the end). A destination off the surface, or out of reach, gives the path to
    /// the nearest point that can be reached, marked <see cref="PathStatus.Partial"/> when the
    /// destination itself cannot be.
    /// </summary>
    public PathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        var query = new PathQuery();
        return FindPath(from, to, corners, ref query);
    }

    /// <summary>What a repeated search (an agent chasing something) remembers between calls.</summary>
    internal struct PathQuery
    {
        public int GridVersion;
        public int StartNode;
        public int GoalNode;
        public Vector3 SearchedGoal;
        public PathStatus Status;
    }

    internal PathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners, ref PathQuery last)
    {
        var grid = Surface;
        if (grid == null || finder == null || !Collider.Finite(from) || !Collider.Finite(to))
        {
            corners.Clear();
            return last.Status = PathStatus.None;
        }
        int start = grid.NearestNode(from, NavGrid.NoComponent, SnapRings);
        if (start < 0)
        {
            corners.Clear();
            return last.Status = PathStatus.None;
        }
        int component = grid.Components[start];
        int goal = grid.NearestNode(to, component, SnapRings);
        bool offSurface = false;
        if (goal < 0)
        {
            goal = grid.NearestNode(to, component, WideSnapRings);
            offSurface = true;
        }
        if (goal < 0)
        {
            // Nothing of this island near the destination: head for the nearest walkable point anywhere and get as close as possible.
            goal = grid.NearestNode(to, NavGrid.NoComponent, WideSnapRings);
            if (goal < 0)
            {
                corners.Clear();
                return last.Status = PathStatus.None;
            }
        }
        var goalPoint = grid.PointOn(to, goal);
        if (!grid.InsideCell(to, goal) || MathF.Abs(to.Y - goalPoint.Y) > active.AgentHeight) offSurface = true;

        var startPoint = grid.PointOn(from, start);
        if (last.GridVersion == grid.Version && last.Status == PathStatus.Complete && corners.Count > 0 && !offSurface &&
            grid.Components[goal] == component)
        {
            // A chase: the destination moved a little. Within the same cell, or still in straight
            // sight of the corner before the end, only the end of the path moves.
            if (goal == last.GoalNode)
            {
                corners[^1] = goalPoint;
                return PathStatus.Complete;
            }
            // Only while the end stays near where the last full search put it: drifting further, the
            // path would grow crooked, so it is searched again.
            if (Vector3.DistanceSquared(goalPoint, last.SearchedGoal) <= ChaseDrift * ChaseDrift)
            {
                var before = corners.Count >= 2 ? corners[^2] : startPoint;
                int beforeNode = corners.Count >= 2 ? grid.NearestNode(before, component, 1) : start;
                if (beforeNode >= 0 && grid.LineOfSight(before, beforeNode, goalPoint, goal))
                {
                    corners[^1] = goalPoint;
                    last.GoalNode = goal;
                    return PathStatus.Complete;
                }
            }
        }
        last.GridVersion = grid.Version;
        last.StartNode = start;
        last.GoalNode = goal;
        last.SearchedGoal = goalPoint;
        if (grid.Components[goal] == component && grid.LineOfSight(startPoint, start, goalPoint, goal))
        {
            corners.Clear();
            corners.Add(goalPoint);
            return last.Status = offSurface ? PathStatus.Partial : PathStatus.Complete;
        }
        SearchCount++;
        var status = finder.Find(startPoint, start, goalPoint, goal, active.SearchBudget, corners, out _);
        if (status == PathStatus.Complete && offSurface) status = PathStatus.Partial;
        return last.Status = status;
    }

    /// <summary>Whether an agent could walk in a straight line between the two points.</summary>
    public bool IsStraightWalkable(Vector3 from, Vector3 to)
    {
        var grid = Surface;
        if (grid == null) return false;
        int a = grid.NearestNode(from, NavGrid.NoComponent, 1), b = grid.NearestNode(to, NavGrid.NoComponent, 1);
        return a >= 0 && b >= 0 && grid.InsideCell(from, a) && grid.InsideCell(to, b) && grid.LineOfSight(from, a, to, b);
    }

    /// <summary>How many nodes the last full search looked at (benchmarks, the developer overlay).</summary>
    public int LastSearchCost => finder?.LastExpanded ?? 0;

    /// <summary>How many full path searches ran in this scene; repaths that reuse a path do not count.</summary>
    public int SearchCount { get; private set; }

    // ---- developer overlay ----

    /// <summary>Adds a small cross for every walkable cell within <paramref name="radius"/>, and the path of every agent.</summary>
    public void CollectDebugLines(DebugLines into, Vector3 around, float radius = 30f)
    {
        var grid = Surface;
        if (grid != null)
        {
            grid.ClampedCell(around, out int cx, out int cz);
            int rings = (int)MathF.Ceiling(radius / grid.CellSize);
            float q = grid.CellSize * 0.3f;
            for (int z = Math.Max(0, cz - rings); z <= Math.Min(grid.Depth - 1, cz + rings) && !into.Full; z++)
                for (int x = Math.Max(0, cx - rings); x <= Math.Min(grid.Width - 1, cx + rings); x++)
                    for (int l = 0; l < grid.Layers; l++)
                    {
                        int n = grid.Node(grid.Cell(x, z), l);
                        if (!grid.Walkable(n)) continue;
                        var p = grid.NodePosition(n) + new Vector3(0, 0.05f, 0);
                        into.AddLine(p - new Vector3(q, 0, 0), p + new Vector3(q, 0, 0), OutlineColours.NavCell);
                        into.AddLine(p - new Vector3(0, 0, q), p + new Vector3(0, 0, q), OutlineColours.NavCell);
                    }
        }
        foreach (var agent in Host.Scene.Track<NavAgent>())
        {
            if (!agent.IsActiveAndEnabled || !agent.HasPath) continue;
            var prev = agent.Transform.Position;
            foreach (var c in agent.Corners)
            {
                into.AddLine(prev + new Vector3(0, 0.1f, 0), c + new Vector3(0, 0.1f, 0), OutlineColours.Path);
                prev = c;
            }
        }
    }
}

/// <summary>A shortcut from a component to the navigation system of its host.</summary>
public static class NavigationAccess
{
    public static NavigationSystem Navigation(this Component component) =>
        (component.Host ?? throw new InvalidOperationException($"{component} is not in a running scene.")).GetSystem<NavigationSystem>();
}
