using System.Numerics;

namespace Ironwake.Engine.Navigation;

/// <summary>How a path search ended.</summary>
public enum PathStatus
{
    /// <summary>No path: no walkable surface, or the start is not on or near it.</summary>
    None,
    /// <summary>The path reaches the destination (or the walkable point nearest to it).</summary>
    Complete,
    /// <summary>The destination cannot be reached (or the search ran out of budget): the path goes as near as it can.</summary>
    Partial,
}

/// <summary>
/// A* over the grid's nodes with the octile distance (weighted a little, see <see cref="Octile"/>), then string-pulling: corners are kept only
/// where a straight walk would leave the walkable surface. All buffers live here and are reused
/// (stamped, never cleared), so a search allocates nothing once warm; a search looks at no more
/// than the budget's worth of nodes.
/// </summary>
internal sealed class NavPathfinder
{
    private static readonly float Sqrt2 = MathF.Sqrt(2f);
    private const int MaxSightCells = 96;

    private readonly NavGrid grid;
    // Everything a search keeps per node side by side: one cache line serves all of it.
    private struct NodeState
    {
        public float G;
        public int Parent;
        public int Seen;
        public int Closed;
    }

    private readonly NodeState[] state;
    private int searchId;
    private int[] heapNodes = new int[1024];
    private float[] heapKeys = new float[1024];
    private int heapCount;
    private readonly List<int> raw = new();
    private readonly List<int> turns = new();

    public NavPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.NodeCount;
        state = new NodeState[n];
    }

    public NavGrid Grid => grid;

    /// <summary>How many nodes the last search looked at.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Fills <paramref name="corners"/> (cleared first) with the corners from <paramref name="from"/>
    /// (on <paramref name="startNode"/>) to <paramref name="goal"/> (on <paramref name="goalNode"/>),
    /// the start itself left out and the last corner the goal (or the nearest node reached).
    /// </summary>
    public PathStatus Find(Vector3 from, int startNode, Vector3 goal, int goalNode, int budget, List<Vector3> corners, out int endNode)
    {
        corners.Clear();
        endNode = -1;
        LastExpanded = 0;
        if (startNode < 0 || goalNode < 0) return PathStatus.None;
        if (startNode == goalNode)
        {
            corners.Add(goal);
            endNode = goalNode;
            return PathStatus.Complete;
        }
        int id = NextSearch();
        grid.CellCoords(goalNode, out int gx, out int gz);
        heapCount = 0;
        state[startNode] = new NodeState { G = 0f, Parent = -1, Seen = id };
        Push(startNode, Heuristic(startNode, gx, gz));
        int best = startNode;
        float bestH = Heuristic(startNode, gx, gz);
        bool reached = false;
        int expanded = 0;
        int layers = grid.Layers, width = grid.Width;
        float cellSize = grid.CellSize, diagonal = grid.CellSize * Sqrt2;
        while (heapCount > 0)
        {
            int n = Pop();
            ref var sn = ref state[n];
            if (sn.Closed == id) continue;
            sn.Closed = id;
            if (n == goalNode)
            {
                reached = true;
                break;
            }
            if (++expanded > budget) break;
            float h = Heuristic(n, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = n;
            }
            float gn = sn.G;
            float hn = grid.Heights[n];
            int links = grid.Links[n];
            if (links == 0) continue;
            int cell = n / layers;
            int x = cell % width, z = cell / width;
            for (int d = 0; d < NavGrid.Directions; d++)
            {
                int layer = (links >> (d * 3)) & 7;
                if (layer == 0) continue;
                int nx = x + NavGrid.DirX[d], nz = z + NavGrid.DirZ[d];
                int m = (nz * width + nx) * layers + layer - 1;
                ref var sm = ref state[m];
                if (sm.Closed == id) continue;
                float step = (d < 4 ? cellSize : diagonal) + MathF.Abs(grid.Heights[m] - hn);
                float gm = gn + step;
                if (sm.Seen == id && gm >= sm.G) continue;
                sm.Seen = id;
                sm.G = gm;
                sm.Parent = n;
                Push(m, gm + Octile(nx, nz, gx, gz));
            }
        }
        LastExpanded = expanded;
        endNode = reached ? goalNode : best;
        raw.Clear();
        for (int n = endNode; n >= 0; n = state[n].Parent) raw.Add(n);
        raw.Reverse();
        var end = reached ? goal : grid.NodePosition(endNode);
        Smooth(from, end, corners);
        return reached ? PathStatus.Complete : PathStatus.Partial;
    }

    private int NextSearch()
    {
        if (++searchId == int.MaxValue)
        {
            Array.Clear(state);
            searchId = 1;
        }
        return searchId;
    }

    private float Heuristic(int n, int gx, int gz)
    {
        grid.CellCoords(n, out int x, out int z);
        return Octile(x, z, gx, gz);
    }

    private float Octile(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // A fifth over the true octile distance: the search heads for the goal and looks at a tenth of
        // the nodes; the path may be a little longer before smoothing, never more than a fifth.
        return ((hi - lo) + lo * Sqrt2) * grid.CellSize * 1.2f;
    }

    /// <summary>String-pulls the node path in <see cref="raw"/> from the exact start to the exact end.</summary>
    private void Smooth(Vector3 from, Vector3 end, List<Vector3> corners)
    {
        // Only nodes where the path turns can become corners.
        turns.Clear();
        turns.Add(raw[0]);
        for (int i = 1; i < raw.Count - 1; i++)
        {
            grid.CellCoords(raw[i - 1], out int ax, out int az);
            grid.CellCoords(raw[i], out int bx, out int bz);
            grid.CellCoords(raw[i + 1], out int cx, out int cz);
            if (bx - ax != cx - bx || bz - az != cz - bz) turns.Add(raw[i]);
        }
        if (raw.Count > 1) turns.Add(raw[^1]);

        var anchor = from;
        int anchorNode = turns[0];
        int lastIndex = turns.Count - 1;
        float maxSpan = MaxSightCells * grid.CellSize;
        for (int i = 1; i < lastIndex; i++)
        {
            int next = turns[i + 1];
            var nextPoint = i + 1 == lastIndex ? end : grid.NodePosition(next);
            // Sight lines are kept short so a long path costs in proportion to its length, not its square.
            bool nearEnough = MathF.Abs(nextPoint.X - anchor.X) + MathF.Abs(nextPoint.Z - anchor.Z) <= maxSpan;
            if (nearEnough && grid.LineOfSight(anchor, anchorNode, nextPoint, next)) continue;
            var corner = grid.NodePosition(turns[i]);
            corners.Add(corner);
            anchor = corner;
            anchorNode = turns[i];
        }
        corners.Add(end);
    }

    private void Push(int node, float key)
    {
        if (heapCount == heapNodes.Length)
        {
            Array.Resize(ref heapNodes, heapCount * 2);
            Array.Resize(ref heapKeys, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heapKeys[p] <= key) break;
            heapNodes[i] = heapNodes[p];
            heapKeys[i] = heapKeys[p];
            i = p;
        }
        heapNodes[i] = node;
        heapKeys[i] = key;
    }

    private int Pop()
    {
        int top = heapNodes[0];
        int last = --heapCount;
        if (last > 0)
        {
            int node = heapNodes[last];
            float key = heapKeys[last];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= last) break;
                int r = l + 1;
                int c = r < last && heapKeys[r] < heapKeys[l] ? r : l;
                if (heapKeys[c] >= key) break;
                heapNodes[i] = heapNodes[c];
                heapKeys[i] = heapKeys[c];
                i = c;
            }
            heapNodes[i] = node;
            heapKeys[i] = key;
        }
        return top;
    }
}
