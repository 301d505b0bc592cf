using Ironwake.Engine.Navigation;

namespace Ironwake.Bench;

/// <summary>
/// The textbook A* over the navigation grid's own nodes and links, as a reference for the
/// engine's search: a binary heap, straight-line distance as the estimate, no budget, no
/// smoothing of the path into corners. Returns the number of nodes on the path (0 for none).
/// </summary>
internal sealed class PlainAStar
{
    private readonly NavGrid grid;
    private readonly float[] g;
    private readonly int[] parent;
    private readonly bool[] closed;
    private readonly PriorityQueue<int, float> open = new();
    private readonly List<int> touched = new();

    public PlainAStar(NavGrid grid)
    {
        this.grid = grid;
        g = new float[grid.NodeCount];
        parent = new int[grid.NodeCount];
        closed = new bool[grid.NodeCount];
        Array.Fill(g, float.PositiveInfinity);
    }

    public int Expanded { get; private set; }

    public int Find(int start, int goal)
    {
        foreach (var n in touched)
        {
            g[n] = float.PositiveInfinity;
            closed[n] = false;
        }
        touched.Clear();
        open.Clear();
        Expanded = 0;
        var goalAt = grid.NodePosition(goal);
        g[start] = 0f;
        parent[start] = -1;
        touched.Add(start);
        open.Enqueue(start, System.Numerics.Vector3.Distance(grid.NodePosition(start), goalAt));
        while (open.TryDequeue(out int node, out _))
        {
            if (closed[node]) continue;
            if (node == goal)
            {
                int length = 0;
                for (int n = goal; n >= 0; n = parent[n]) length++;
                return length;
            }
            closed[node] = true;
            Expanded++;
            var at = grid.NodePosition(node);
            for (int dir = 0; dir < 8; dir++)
            {
                int next = grid.Neighbour(node, dir);
                if (next < 0 || closed[next]) continue;
                var nextAt = grid.NodePosition(next);
                float cost = g[node] + System.Numerics.Vector3.Distance(at, nextAt);
                if (cost >= g[next]) continue;
                if (float.IsPositiveInfinity(g[next])) touched.Add(next);
                g[next] = cost;
                parent[next] = node;
                open.Enqueue(next, cost + System.Numerics.Vector3.Distance(nextAt, goalAt));
            }
        }
        return 0;
    }
}
