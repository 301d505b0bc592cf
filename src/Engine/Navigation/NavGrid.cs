using System.Numerics;

namespace Ironwake.Engine.Navigation;

/// <summary>
/// The walkable surface of a scene: a grid of square cells seen from above, each holding up to
/// <see cref="Layers"/> floors (the ground, an upper storey, a roof), each floor a node at its
/// height. Neighbouring nodes (eight directions) are linked when both are walkable and their heights
/// differ by no more than the step height; diagonals also need both straight neighbours, so paths
/// never cut corners. Nodes that reach one another share a component number.
/// </summary>
public sealed class NavGrid
{
    // Directions: +X, -X, +Z, -Z, then the diagonals.
    internal static readonly int[] DirX = { 1, -1, 0, 0, 1, 1, -1, -1 };
    internal static readonly int[] DirZ = { 0, 0, 1, -1, 1, -1, 1, -1 };
    internal const int Directions = 8;
    internal const int NoComponent = -1;

    internal NavGrid(int width, int depth, int layers, float cellSize, Vector2 origin, float stepHeight)
    {
        Width = width;
        Depth = depth;
        Layers = layers;
        CellSize = cellSize;
        Origin = origin;
        StepHeight = stepHeight;
        Heights = new float[width * depth * layers];
        Array.Fill(Heights, float.NaN);
        Links = new int[Heights.Length];
        Components = new int[Heights.Length];
    }

    public int Width { get; }
    public int Depth { get; }
    public int Layers { get; }
    public float CellSize { get; }

    /// <summary>The (x, z) corner of the grid with the lowest coordinates.</summary>
    public Vector2 Origin { get; }

    public float StepHeight { get; }

    // The heights of the scenery the grid was baked from, where the down rays start and end.
    internal float Top, Bottom;

    /// <summary>Grows with every change of the surface, so paths know when to look again.</summary>
    public int Version { get; internal set; }

    public int NodeCount => Heights.Length;

    /// <summary>How many nodes are walkable.</summary>
    public int WalkableCount { get; internal set; }

    internal readonly float[] Heights;
    // Per node, 3 bits per direction: 0 = no link, otherwise the neighbour's layer + 1.
    internal readonly int[] Links;
    internal readonly int[] Components;

    internal int Cell(int x, int z) => z * Width + x;
    internal int Node(int cell, int layer) => cell * Layers + layer;
    internal int CellOf(int node) => node / Layers;
    internal bool Walkable(int node) => !float.IsNaN(Heights[node]);

    public Vector3 NodePosition(int node)
    {
        int cell = CellOf(node);
        int x = cell % Width, z = cell / Width;
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, Heights[node], Origin.Y + (z + 0.5f) * CellSize);
    }

    internal void CellCoords(int node, out int x, out int z)
    {
        int cell = CellOf(node);
        x = cell % Width;
        z = cell / Width;
    }

    /// <summary>The cell under a world point, clamped to the grid.</summary>
    internal void ClampedCell(Vector3 p, out int x, out int z)
    {
        float fx = (p.X - Origin.X) / CellSize, fz = (p.Z - Origin.Y) / CellSize;
        x = float.IsFinite(fx) ? Math.Clamp((int)MathF.Floor(fx), 0, Width - 1) : 0;
        z = float.IsFinite(fz) ? Math.Clamp((int)MathF.Floor(fz), 0, Depth - 1) : 0;
    }

    internal bool InsideCell(Vector3 p, int node)
    {
        CellCoords(node, out int x, out int z);
        float fx = (p.X - Origin.X) / CellSize - x, fz = (p.Z - Origin.Y) / CellSize - z;
        return fx >= 0f && fx <= 1f && fz >= 0f && fz <= 1f;
    }

    internal int Neighbour(int node, int dir)
    {
        int layer = (Links[node] >> (dir * 3)) & 7;
        if (layer == 0) return -1;
        CellCoords(node, out int x, out int z);
        return Node(Cell(x + DirX[dir], z + DirZ[dir]), layer - 1);
    }

    // ---- looking up nodes ----

    /// <summary>
    /// The walkable node nearest to <paramref name="p"/> (distance in three dimensions, the point
    /// clamped to the grid first), searching outwards ring by ring; within
    /// <paramref name="component"/> unless it is <see cref="NoComponent"/>. -1 when none is found.
    /// </summary>
    internal int NearestNode(Vector3 p, int component, int maxRings)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return -1;
        ClampedCell(p, out int cx, out int cz);
        var clamped = new Vector3(Math.Clamp(p.X, Origin.X, Origin.X + Width * CellSize), p.Y, Math.Clamp(p.Z, Origin.Y, Origin.Y + Depth * CellSize));
        int best = -1;
        float bestD = float.MaxValue;
        int rings = Math.Min(maxRings, Math.Max(Width, Depth));
        for (int r = 0; r <= rings; r++)
        {
            // Nothing in this ring can be nearer than (r - 1) cells.
            float ringMin = (r - 1) * CellSize;
            if (best >= 0 && ringMin > 0 && ringMin * ringMin > bestD) break;
            int x0 = cx - r, x1 = cx + r, z0 = cz - r, z1 = cz + r;
            for (int z = z0; z <= z1; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                bool edgeRow = z == z0 || z == z1;
                for (int x = x0; x <= x1; x += edgeRow ? 1 : Math.Max(1, x1 - x0))
                {
                    if ((uint)x >= (uint)Width) continue;
                    int cell = Cell(x, z);
                    for (int l = 0; l < Layers; l++)
                    {
                        int n = Node(cell, l);
                        if (!Walkable(n)) continue;
                        if (component != NoComponent && Components[n] != component) continue;
                        float d = Vector3.DistanceSquared(NodePosition(n), clamped);
                        if (d < bestD)
                        {
                            bestD = d;
                            best = n;
                        }
                    }
                }
            }
        }
        return best;
    }

    /// <summary>The nearest walkable point, within <paramref name="maxDistance"/> metres across the ground; false when there is none.</summary>
    public bool TryFindNearest(Vector3 p, out Vector3 point, float maxDistance = 10f)
    {
        point = p;
        int rings = (int)MathF.Ceiling(Math.Max(0f, float.IsFinite(maxDistance) ? maxDistance : 10f) / CellSize) + 1;
        int n = NearestNode(p, NoComponent, rings);
        if (n < 0) return false;
        point = PointOn(p, n);
        float dx = point.X - p.X, dz = point.Z - p.Z;
        return dx * dx + dz * dz <= maxDistance * maxDistance + CellSize * CellSize;
    }

    /// <summary>Where on node <paramref name="n"/> the point <paramref name="p"/> lands: itself at the node's height when it lies over that cell, else the cell's centre.</summary>
    internal Vector3 PointOn(Vector3 p, int n)
    {
        var c = NodePosition(n);
        return InsideCell(p, n) ? new Vector3(p.X, c.Y, p.Z) : c;
    }

    /// <summary>Whether the point stands on the walkable surface: over a walkable cell, within the step height of its floor.</summary>
    public bool IsOnSurface(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        float fx = (p.X - Origin.X) / CellSize, fz = (p.Z - Origin.Y) / CellSize;
        if (fx < 0 || fz < 0 || fx >= Width || fz >= Depth) return false;
        int cell = Cell((int)fx, (int)fz);
        for (int l = 0; l < Layers; l++)
        {
            int n = Node(cell, l);
            if (Walkable(n) && MathF.Abs(Heights[n] - p.Y) <= StepHeight + 0.05f) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether an agent can walk straight from <paramref name="from"/> (on node <paramref name="fromNode"/>)
    /// to <paramref name="to"/> (on node <paramref name="toNode"/>): every cell the line crosses is
    /// walkable and linked to the one before, passing corners through both side cells.
    /// </summary>
    internal bool LineOfSight(Vector3 from, int fromNode, Vector3 to, int toNode)
    {
        if (fromNode < 0 || toNode < 0) return false;
        if (fromNode == toNode) return true;
        CellCoords(fromNode, out int x, out int z);
        CellCoords(toNode, out int tx, out int tz);
        float sx = (from.X - Origin.X) / CellSize, sz = (from.Z - Origin.Y) / CellSize;
        float ex = (to.X - Origin.X) / CellSize, ez = (to.Z - Origin.Y) / CellSize;
        // Points are kept inside their own cells so the walk starts and ends where it should.
        sx = Math.Clamp(sx, x + 1e-4f, x + 1 - 1e-4f);
        sz = Math.Clamp(sz, z + 1e-4f, z + 1 - 1e-4f);
        ex = Math.Clamp(ex, tx + 1e-4f, tx + 1 - 1e-4f);
        ez = Math.Clamp(ez, tz + 1e-4f, tz + 1 - 1e-4f);
        float dx = ex - sx, dz = ez - sz;
        int stepX = dx > 0 ? 1 : -1, stepZ = dz > 0 ? 1 : -1;
        float tDeltaX = dx != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tDeltaZ = dz != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tMaxX = dx != 0 ? (stepX > 0 ? (x + 1 - sx) : (sx - x)) * tDeltaX : float.MaxValue;
        float tMaxZ = dz != 0 ? (stepZ > 0 ? (z + 1 - sz) : (sz - z)) * tDeltaZ : float.MaxValue;
        int node = fromNode;
        int steps = Math.Abs(tx - x) + Math.Abs(tz - z);
        for (int i = 0; i < steps; i++)
        {
            int dir;
            if (tMaxX < tMaxZ)
            {
                dir = stepX > 0 ? 0 : 1;
                tMaxX += tDeltaX;
            }
            else
            {
                dir = stepZ > 0 ? 2 : 3;
                tMaxZ += tDeltaZ;
            }
            node = Neighbour(node, dir);
            if (node < 0) return false;
        }
        return node == toNode;
    }

    // ---- building ----

    internal void ComputeLinks(int x0, int z0, int x1, int z1)
    {
        x0 = Math.Max(0, x0); z0 = Math.Max(0, z0);
        x1 = Math.Min(Width - 1, x1); z1 = Math.Min(Depth - 1, z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = Cell(x, z);
                for (int l = 0; l < Layers; l++)
                {
                    int n = Node(cell, l);
                    Links[n] = Walkable(n) ? StraightAndDiagonalLinks(n, x, z) : 0;
                }
            }
    }

    private int StraightAndDiagonalLinks(int n, int x, int z)
    {
        int links = 0;
        float h = Heights[n];
        Span<int> straight = stackalloc int[4];
        for (int d = 0; d < 4; d++)
        {
            straight[d] = Closest(x + DirX[d], z + DirZ[d], h);
            if (straight[d] >= 0) links |= (straight[d] + 1) << (d * 3);
        }
        for (int d = 4; d < Directions; d++)
        {
            int ox = DirX[d] > 0 ? 0 : 1, oz = DirZ[d] > 0 ? 2 : 3;
            if (straight[ox] < 0 || straight[oz] < 0) continue;
            int layer = Closest(x + DirX[d], z + DirZ[d], h);
            if (layer < 0) continue;
            // The diagonal cell must also connect to both side cells, so the corner is really open.
            int dc = Cell(x + DirX[d], z + DirZ[d]);
            float hd = Heights[Node(dc, layer)];
            float hx = Heights[Node(Cell(x + DirX[d], z), straight[ox])];
            float hz = Heights[Node(Cell(x, z + DirZ[d]), straight[oz])];
            if (MathF.Abs(hd - hx) > StepHeight || MathF.Abs(hd - hz) > StepHeight) continue;
            links |= (layer + 1) << (d * 3);
        }
        return links;
    }

    /// <summary>The layer of cell (x, z) whose floor is nearest to height <paramref name="h"/> within a step; -1 when none.</summary>
    private int Closest(int x, int z, float h)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return -1;
        int cell = Cell(x, z);
        int best = -1;
        float bestD = StepHeight + 1e-4f;
        for (int l = 0; l < Layers; l++)
        {
            float hn = Heights[Node(cell, l)];
            if (float.IsNaN(hn)) continue;
            float d = MathF.Abs(hn - h);
            if (d <= bestD)
            {
                bestD = d;
                best = l;
            }
        }
        return best;
    }

    /// <summary>Numbers the groups of nodes that reach one another.</summary>
    internal void ComputeComponents()
    {
        Array.Fill(Components, NoComponent);
        var queue = new int[Math.Max(16, NodeCount)];
        int component = 0;
        int walkable = 0;
        for (int start = 0; start < NodeCount; start++)
        {
            if (!Walkable(start) || Components[start] != NoComponent) continue;
            int head = 0, tail = 0;
            queue[tail++] = start;
            Components[start] = component;
            while (head < tail)
            {
                int n = queue[head++];
                walkable++;
                for (int d = 0; d < Directions; d++)
                {
                    int m = Neighbour(n, d);
                    if (m < 0 || Components[m] != NoComponent) continue;
                    // Links are symmetric by construction; a one-way one would still only join what it reaches.
                    Components[m] = component;
                    queue[tail++] = m;
                }
            }
            component++;
        }
        WalkableCount = walkable;
        ComponentCount = component;
    }

    public int ComponentCount { get; private set; }
}
