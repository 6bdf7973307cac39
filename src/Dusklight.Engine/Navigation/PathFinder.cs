using System.Numerics;

namespace Dusklight.Engine;

/// <summary>
/// A* over a <see cref="NavSurface"/> (8 neighbours, no cutting of wall corners), then line-of-sight
/// smoothing so agents walk straight wherever they can. Search arrays are reused between searches
/// and reset by a generation stamp, so a search allocates nothing.
/// </summary>
internal sealed class PathFinder
{
    private NavSurface? surface;
    private float[] g = [];
    private int[] parent = [];
    private int[] seen = [];
    private int[] closed = [];
    private (float F, int Node)[] heap = new (float, int)[256];
    private int heapCount;
    private int generation;
    private readonly List<int> nodes = [];
    // The nodes the last failed search expanded: none of them has a way to that search's goal
    // either (each was reached from its start), so a crowd asking for the same goal from there
    // is answered at once instead of with one whole search each.
    private int[] expanded = [];
    private int expandedCount;
    private int[] noWay = [];
    private int noWayStamp, noWayGoal = -1;

    /// <summary>Nodes a search may expand before it gives up (a path around the whole level still fits).</summary>
    public int MaxExpansions { get; set; } = 60_000;

    public int Searches { get; private set; }

    /// <summary>Nodes expanded by every search so far (what a search costs).</summary>
    public long Expansions { get; private set; }

    /// <summary>Makes the search arrays ready for <paramref name="s"/>; arrays already big enough are kept.</summary>
    public void Prepare(NavSurface s) => Bind(s);

    private void Bind(NavSurface s)
    {
        if (surface == s) return;
        surface = s;
        int n = s.NodeCount;
        if (g.Length < n)
        {
            g = new float[n];
            parent = new int[n];
            seen = new int[n];
            closed = new int[n];
            noWay = new int[n];
            // Room for the open set and the node list of a long path across the level, made now
            // rather than grown by the first long search in play.
            int room = Math.Min(n, 16_384);
            if (heap.Length < room) heap = new (float, int)[room];
            nodes.Capacity = Math.Max(nodes.Capacity, Math.Min(n, 4096));
        }
        else
        {
            // Stamps of the last surface's searches would read as this one's.
            Array.Clear(seen);
            Array.Clear(closed);
        }
        generation = 0;
        noWayGoal = -1;
    }

    /// <summary>Corners from the start (left out) to the goal; false when the goal cannot be reached.</summary>
    public bool Find(NavSurface s, Vector3 start, int startNode, Vector3 goal, int goalNode, List<Vector3> corners)
    {
        corners.Clear();
        Bind(s);
        Searches++;
        if (startNode == goalNode || s.LineOfSight(start, s.NodeHeight(startNode), goal, out _))
        {
            corners.Add(goal);
            return true;
        }
        if (!Search(s, startNode, goalNode)) return false;
        nodes.Clear();
        for (int n = goalNode; n != startNode; n = parent[n]) nodes.Add(n);
        nodes.Reverse();
        // String pulling: walk on while the next node is in straight view of the anchor; where
        // it is not, the node before it becomes a corner and the new anchor.
        var anchor = start;
        float anchorH = s.NodeHeight(startNode);
        int anchorIndex = -1;
        for (int j = 0; j < nodes.Count; j++)
        {
            var target = j == nodes.Count - 1 ? goal : s.NodePosition(nodes[j]);
            if (s.LineOfSight(anchor, anchorH, target, out _)) continue;
            int cornerIndex = j - 1 > anchorIndex ? j - 1 : j;
            var corner = s.NodePosition(nodes[cornerIndex]);
            corners.Add(corner);
            anchor = corner;
            anchorH = corner.Y;
            anchorIndex = cornerIndex;
            if (cornerIndex == j - 1) j--;
        }
        corners.Add(goal);
        return true;
    }

    private bool Search(NavSurface s, int start, int goal)
    {
        if (goal == noWayGoal && noWay[start] == noWayStamp) return false;
        // A search that gave up after the most expansions allowed counts the same: from anywhere
        // it reached, a search would give up too.
        if (Expand(s, start, goal)) return true;
        if (++noWayStamp == int.MaxValue)
        {
            Array.Clear(noWay);
            noWayStamp = 1;
        }
        for (int i = 0; i < expandedCount; i++) noWay[expanded[i]] = noWayStamp;
        noWayGoal = goal;
        return false;
    }

    private bool Expand(NavSurface s, int start, int goal)
    {
        expandedCount = 0;
        if (expanded.Length < MaxExpansions + 1) expanded = new int[MaxExpansions + 1];
        if (++generation == int.MaxValue)
        {
            Array.Clear(seen);
            Array.Clear(closed);
            generation = 1;
        }
        int gen = generation;
        heapCount = 0;
        int gx = s.NodeX(goal), gz = s.NodeZ(goal);
        g[start] = 0f;
        parent[start] = start;
        seen[start] = gen;
        Push(Heuristic(s.NodeX(start), s.NodeZ(start), gx, gz, s.CellSize), start);
        int expansions = 0;
        float cs = s.CellSize;
        while (heapCount > 0)
        {
            int node = Pop();
            if (closed[node] == gen) continue;
            closed[node] = gen;
            if (node == goal) return true;
            Expansions++;
            expanded[expandedCount++] = node;
            if (++expansions > MaxExpansions) return false;
            int x = s.NodeX(node), z = s.NodeZ(node);
            float h = s.NodeHeight(node);
            for (int d = 0; d < 8; d++)
            {
                int dx = d switch { 0 => 1, 1 => -1, 4 => 1, 5 => 1, 6 => -1, 7 => -1, _ => 0 };
                int dz = d switch { 2 => 1, 3 => -1, 4 => 1, 5 => -1, 6 => 1, 7 => -1, _ => 0 };
                int nx = x + dx, nz = z + dz;
                int next = s.LayerNear(nx, nz, h, s.MaxStep);
                if (next < 0 || closed[next] == gen) continue;
                float cost = cs;
                if (dx != 0 && dz != 0)
                {
                    if (s.LayerNear(x + dx, z, h, s.MaxStep) < 0 || s.LayerNear(x, z + dz, h, s.MaxStep) < 0) continue;
                    cost = cs * 1.41421356f;
                }
                float ng = g[node] + cost;
                if (seen[next] == gen && ng >= g[next]) continue;
                seen[next] = gen;
                g[next] = ng;
                parent[next] = node;
                Push(ng + Heuristic(nx, nz, gx, gz, cs), next);
            }
        }
        return false;
    }

    private static float Heuristic(int x, int z, int gx, int gz, float cs)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // Octile distance, nudged up a hair so ties go towards the goal.
        return (hi - lo + lo * 1.41421356f) * cs * 1.001f;
    }

    private void Push(float f, int node)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        int i = heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= f) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = (f, node);
    }

    private int Pop()
    {
        int top = heap[0].Node;
        var last = heap[--heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && heap[c + 1].F < heap[c].F) c++;
            if (heap[c].F >= last.F) break;
            heap[i] = heap[c];
            i = c;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }
}
