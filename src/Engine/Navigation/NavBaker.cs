using System.Numerics;
using Ironwake.Engine.Physics;
using Ironwake.Engine.Scenes;

namespace Ironwake.Engine.Navigation;

/// <summary>
/// Bakes the walkable grid from the scene's static colliders: for each cell a ray down through the
/// whole scene finds every floor (upward surfaces no steeper than the slope limit), and an upright
/// cylinder of the agent's radius standing on each floor, from a step above it up to the agent's
/// height, must touch nothing: walls, furniture and low ceilings take the cells near them away.
/// Edges with a drop (a platform, the top of a wall) are not pulled back: a wall's top is a small
/// island of its own that nothing on the ground reaches.
/// </summary>
internal sealed class NavBaker
{
    // Below this many cells a bake runs on the calling thread alone: spreading it costs more than it saves.
    private const int CellsWorthSpreading = 8192;

    private readonly PhysicsScene physics;
    private readonly NavBakeSettings settings;
    private readonly Sampler own = new();
    private readonly float cosSlope;
    private readonly QueryFilter filter = QueryFilter.Navigation;
    private float top, depth;

    /// <summary>What one thread of the bake queries with.</summary>
    private sealed class Sampler
    {
        public readonly RayQuery Rays = new();
        public readonly List<RayHit> Hits = new();
        public readonly List<Jitter2.Collision.IDynamicTreeProxy> Candidates = new();
    }

    /// <summary>Whether a large bake may spread its rows over threads (a test compares it with one that does not).</summary>
    internal bool SpreadOverThreads { get; init; } = true;

    public NavBaker(PhysicsScene physics, NavBakeSettings settings)
    {
        this.physics = physics;
        this.settings = settings;
        cosSlope = MathF.Cos(settings.MaxSlope * MathF.PI / 180f);
    }

    /// <summary>The box around every collider the surface is made from, or null when there is none.</summary>
    public static Aabb? SceneryBounds(PhysicsScene physics)
    {
        physics.Prepare();
        Aabb? all = null;
        foreach (var c in physics.Colliders)
        {
            if (!c.IsActiveAndEnabled || !c.CountsForNavigation || !c.TryGetBounds(out var b)) continue;
            all = all == null ? b : all.Value.Union(b);
        }
        return all;
    }

    public NavGrid? Bake(Hosting.GameHost? host)
    {
        var bounds = settings.Bounds ?? SceneryBounds(physics);
        MarkBaked();
        if (bounds == null) return null;
        var b = bounds.Value;
        float cell = settings.CellSize;
        double area = Math.Max(1e-6, (double)(b.Max.X - b.Min.X) * (b.Max.Z - b.Min.Z));
        if (area / ((double)cell * cell) > settings.MaxCells)
        {
            float bigger = (float)Math.Sqrt(area / settings.MaxCells) * 1.001f;
            host?.Log.Warning($"The walkable surface would need more than {settings.MaxCells} cells of {cell} m; baking with {bigger:0.###} m cells instead.");
            cell = bigger;
        }
        int width = Math.Max(1, (int)MathF.Ceiling((b.Max.X - b.Min.X) / cell));
        int depthCells = Math.Max(1, (int)MathF.Ceiling((b.Max.Z - b.Min.Z) / cell));
        top = b.Max.Y + 1f;
        depth = b.Max.Y - b.Min.Y + 2f;

        // Sample every column first to learn how many floors the scene needs. The columns are
        // independent reads of a world that stands still, so rows of them go to several threads.
        int maxLayers = settings.MaxLayers;
        var columns = new float[width * depthCells * maxLayers];
        var counts = new byte[width * depthCells];
        var origin = new Vector2(b.Min.X, b.Min.Z);
        physics.Prepare();
        void Row(int z, Sampler sampler)
        {
            Span<float> found = stackalloc float[maxLayers];
            for (int x = 0; x < width; x++)
            {
                int n = SampleColumn(sampler, origin.X + (x + 0.5f) * cell, origin.Y + (z + 0.5f) * cell, found);
                int c = z * width + x;
                counts[c] = (byte)n;
                for (int l = 0; l < n; l++) columns[c * maxLayers + l] = found[l];
            }
        }
        if (counts.Length < CellsWorthSpreading || !SpreadOverThreads)
            for (int z = 0; z < depthCells; z++) Row(z, own);
        else
            Parallel.For(0, depthCells, () => new Sampler(), (z, _, sampler) => { Row(z, sampler); return sampler; }, _ => { });
        int layers = 1;
        for (int c = 0; c < counts.Length; c++) layers = Math.Max(layers, counts[c]);

        var grid = new NavGrid(width, depthCells, layers, cell, origin, settings.StepHeight) { Top = b.Max.Y, Bottom = b.Min.Y };
        for (int c = 0; c < counts.Length; c++)
            for (int l = 0; l < counts[c]; l++) grid.Heights[grid.Node(c, l)] = columns[c * maxLayers + l];
        grid.ComputeLinks(0, 0, width - 1, depthCells - 1);
        grid.ComputeComponents();
        return grid;
    }

    /// <summary>Samples again the cells touching <paramref name="region"/> and relinks them; the number of floors per cell stays as baked.</summary>
    public void Rebake(NavGrid grid, Aabb region)
    {
        float cell = grid.CellSize;
        int x0 = (int)MathF.Floor((region.Min.X - grid.Origin.X) / cell), x1 = (int)MathF.Floor((region.Max.X - grid.Origin.X) / cell);
        int z0 = (int)MathF.Floor((region.Min.Z - grid.Origin.Y) / cell), z1 = (int)MathF.Floor((region.Max.Z - grid.Origin.Y) / cell);
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(grid.Width - 1, x1); z1 = Math.Min(grid.Depth - 1, z1);
        if (x0 > x1 || z0 > z1) return;
        top = Math.Max(region.Max.Y, grid.Top) + 1f;
        depth = top - Math.Min(region.Min.Y, grid.Bottom) + 1f;
        physics.Prepare();
        Span<float> found = stackalloc float[grid.Layers];
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int n = SampleColumn(own, grid.Origin.X + (x + 0.5f) * cell, grid.Origin.Y + (z + 0.5f) * cell, found);
                int c = grid.Cell(x, z);
                for (int l = 0; l < grid.Layers; l++) grid.Heights[grid.Node(c, l)] = l < n ? found[l] : float.NaN;
            }
        grid.ComputeLinks(x0 - 1, z0 - 1, x1 + 1, z1 + 1);
        grid.ComputeComponents();
        grid.Version++;
    }

    /// <summary>Remembers which colliders this surface is made from, and where they were.</summary>
    public void MarkBaked()
    {
        physics.Prepare();
        foreach (var c in physics.Colliders)
        {
            Aabb b = default;
            c.NavBaked = c.IsActiveAndEnabled && c.CountsForNavigation && c.TryGetBounds(out b);
            c.NavBakedBounds = b;
            // The surface stands for the colliders as they are now: the next scan reports only
            // what is switched on or off after this.
            c.Participating = c.Body != null && c.IsActiveAndEnabled;
        }
    }

    /// <summary>The walkable floors over (x, z), highest first; returns how many were written.</summary>
    private int SampleColumn(Sampler sampler, float x, float z, Span<float> into)
    {
        var hits = sampler.Hits;
        physics.RaycastAll(sampler.Rays, new Vector3(x, top, z), -Axes.Up, depth, filter, hits, onePerCollider: false);
        int count = 0;
        float previous = float.MaxValue;
        for (int i = 0; i < hits.Count && count < into.Length; i++)
        {
            var hit = hits[i];
            if (hit.Normal.Y < cosSlope) continue;
            float h = hit.Point.Y;
            if (previous - h < 0.05f) continue; // the same floor met twice (touching shapes)
            previous = h;
            if (!HasHeadroom(sampler, x, h, z)) continue;
            into[count++] = h;
        }
        hits.Clear();
        return count;
    }

    private bool HasHeadroom(Sampler sampler, float x, float floor, float z)
    {
        float bottom = floor + settings.StepHeight + 0.02f;
        float ceiling = floor + settings.AgentHeight;
        if (ceiling <= bottom) return true;
        // A point-sized agent still needs what stands right over the cell to be clear.
        float r = Math.Max(settings.AgentRadius, 0.05f);
        return !physics.CheckCylinder(new Vector3(x, (bottom + ceiling) / 2, z), r, (ceiling - bottom) / 2, filter, sampler.Candidates);
    }
}
