using System.Numerics;

namespace Brekko.Engine.Navigation;

/// <summary>
/// A baked walkable grid: square columns of <see cref="CellSize"/>, each holding the walkable surfaces
/// ("spans") stacked in it, so floors above floors work. A span knows its height, its slope and which span
/// of each of the eight neighbouring columns an agent can step to (a diagonal only where both sides are
/// open). Paths are found with weighted A* over the spans and then pulled straight where the grid allows.
/// </summary>
public sealed class NavGrid
{
    internal static readonly int[] Dx = [1, 0, -1, 0, 1, -1, -1, 1];
    internal static readonly int[] Dz = [0, 1, 0, -1, 1, 1, -1, -1];
    private const float Sqrt2 = 1.41421356f;
    private const float HeuristicWeight = 1.1f;

    internal readonly int[] columnStart;
    internal readonly int[] spanColumn;
    internal readonly float[] height;
    internal readonly float[] slopeX;
    internal readonly float[] slopeZ;
    internal readonly int[] links;
    internal readonly int[] island;

    // Search buffers, reused by every query (one grid is used from the main thread only).
    // One record per span, so a visit touches one cache line: the search that saw it last (negative once
    // closed), its cost so far and where it came from.
    private struct Visit
    {
        public int Search;
        public float Cost;
        public int From;
    }

    private Visit[] visits = [];
    private int generation;
    private (float Key, int Span)[] heap = new (float, int)[256];
    private int heapCount;
    private readonly int[] spanX;
    private readonly int[] spanZ;
    private readonly List<int> spanPath = new();

    internal NavGrid(NavBuildSettings settings, float originX, float originZ, int width, int depth,
        int[] columnStart, float[] height, float[] slopeX, float[] slopeZ, int[] links)
    {
        Settings = settings;
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        this.columnStart = columnStart;
        this.height = height;
        this.slopeX = slopeX;
        this.slopeZ = slopeZ;
        this.links = links;
        spanColumn = new int[height.Length];
        spanX = new int[height.Length];
        spanZ = new int[height.Length];
        for (var c = 0; c < width * depth; c++)
            for (var s = columnStart[c]; s < columnStart[c + 1]; s++)
            {
                spanColumn[s] = c;
                spanX[s] = c % width;
                spanZ[s] = c / width;
            }
        island = new int[height.Length];
        IslandCount = FindIslands();
    }

    /// <summary>The figures the grid was baked with.</summary>
    public NavBuildSettings Settings { get; }
    public float CellSize => Settings.cellSize;
    public float OriginX { get; }
    public float OriginZ { get; }
    public int Width { get; }
    public int Depth { get; }

    /// <summary>Number of walkable spans.</summary>
    public int SpanCount => height.Length;

    /// <summary>Number of separate walkable areas (no path leads from one to another).</summary>
    public int IslandCount { get; }

    /// <summary>Grows on every path query, for tests and benchmarks that count work.</summary>
    public int NodesExpanded { get; private set; }

    /// <summary>Centre of a span on its surface.</summary>
    public Vector3 SpanCentre(int span)
    {
        var c = spanColumn[span];
        return new Vector3(OriginX + (c % Width + 0.5f) * CellSize, height[span], OriginZ + (c / Width + 0.5f) * CellSize);
    }

    /// <summary>The separate walkable area a span belongs to.</summary>
    public int IslandOf(int span) => island[span];

    /// <summary>The span reached from a span in one of the eight directions (0..3 +x, +z, -x, -z; 4..7 diagonals), or -1.</summary>
    public int Neighbour(int span, int direction) => links[span * 8 + direction];

    /// <summary>Height of a span's surface at a point of its column.</summary>
    public float SurfaceY(int span, float x, float z)
    {
        var c = SpanCentre(span);
        return height[span] + slopeX[span] * (x - c.X) + slopeZ[span] * (z - c.Z);
    }

    /// <summary>The spans of one column: the first index and how many, lowest first.</summary>
    public (int First, int Count) SpansAt(int ix, int iz)
    {
        if (ix < 0 || iz < 0 || ix >= Width || iz >= Depth) return (0, 0);
        var c = iz * Width + ix;
        return (columnStart[c], columnStart[c + 1] - columnStart[c]);
    }

    /// <summary>The column holding a point; false outside the grid.</summary>
    public bool Column(float x, float z, out int ix, out int iz)
    {
        ix = (int)MathF.Floor((x - OriginX) / CellSize);
        iz = (int)MathF.Floor((z - OriginZ) / CellSize);
        return ix >= 0 && iz >= 0 && ix < Width && iz < Depth && float.IsFinite(x) && float.IsFinite(z);
    }

    /// <summary>
    /// The span nearest to a point (feet height): within <paramref name="maxDistance"/> sideways, from a step
    /// above the point down to <paramref name="below"/> under it; -1 when there is none.
    /// </summary>
    public int FindNearest(Vector3 point, float maxDistance = 1f, float below = 2.5f)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return -1;
        var ix0 = (int)MathF.Floor((point.X - OriginX) / CellSize);
        var iz0 = (int)MathF.Floor((point.Z - OriginZ) / CellSize);
        var rings = (int)MathF.Ceiling(MathF.Max(0f, maxDistance) / CellSize);
        var best = -1;
        var bestScore = float.MaxValue;
        var above = Settings.stepHeight + 0.05f;
        for (var ring = 0; ring <= rings; ring++)
        {
            // Nothing in a farther ring can beat a hit closer than that ring's inner edge.
            var inner = (ring - 1) * CellSize;
            if (best >= 0 && inner > 0f && inner * inner > bestScore) break;
            for (var iz = iz0 - ring; iz <= iz0 + ring; iz++)
            {
                if (iz < 0 || iz >= Depth) continue;
                var edge = iz == iz0 - ring || iz == iz0 + ring;
                for (var ix = ix0 - ring; ix <= ix0 + ring; ix += edge ? 1 : Math.Max(1, 2 * ring))
                {
                    if (ix < 0 || ix >= Width) continue;
                    var c = iz * Width + ix;
                    for (var s = columnStart[c]; s < columnStart[c + 1]; s++)
                    {
                        var centre = SpanCentre(s);
                        var px = Math.Clamp(point.X, centre.X - CellSize * 0.5f, centre.X + CellSize * 0.5f);
                        var pz = Math.Clamp(point.Z, centre.Z - CellSize * 0.5f, centre.Z + CellSize * 0.5f);
                        var dy = point.Y - SurfaceY(s, px, pz);
                        if (dy < -above || dy > below) continue;
                        var hx = point.X - px;
                        var hz = point.Z - pz;
                        var score = hx * hx + hz * hz + dy * dy * 0.25f;
                        if (hx * hx + hz * hz > maxDistance * maxDistance || score >= bestScore) continue;
                        bestScore = score;
                        best = s;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>The nearest point on the walkable area within a distance, or false.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onGrid, out int span)
    {
        span = FindNearest(point, maxDistance, maxDistance + Settings.agentHeight);
        onGrid = span >= 0 ? ClampToSpan(span, point) : point;
        return span >= 0;
    }

    /// <summary>A point moved into a span's cell and onto its surface.</summary>
    public Vector3 ClampToSpan(int span, Vector3 point)
    {
        var c = SpanCentre(span);
        var h = CellSize * 0.5f;
        var x = Math.Clamp(point.X, c.X - h, c.X + h);
        var z = Math.Clamp(point.Z, c.Z - h, c.Z + h);
        return new Vector3(x, SurfaceY(span, x, z), z);
    }

    /// <summary>
    /// The span a walker on <paramref name="from"/> stands on after moving to a point at most one cell away,
    /// or -1 when that crosses a wall, a drop or the edge of the area.
    /// </summary>
    public int Step(int from, Vector3 to)
    {
        if (!Column(to.X, to.Z, out var tx, out var tz)) return -1;
        var c = spanColumn[from];
        var dx = tx - c % Width;
        var dz = tz - c / Width;
        if (dx == 0 && dz == 0) return from;
        if (Math.Abs(dx) > 1 || Math.Abs(dz) > 1) return -1;
        return links[from * 8 + Direction(dx, dz)];
    }

    internal static int Direction(int dx, int dz) => (dx, dz) switch
    {
        (1, 0) => 0, (0, 1) => 1, (-1, 0) => 2, (0, -1) => 3,
        (1, 1) => 4, (-1, 1) => 5, (-1, -1) => 6, _ => 7,
    };

    /// <summary>
    /// Whether a walker can go straight from a point on one span to a point on another without leaving the
    /// walkable area: the cells the segment crosses, followed through their links, lead to the second span.
    /// </summary>
    public bool StraightWalkable(int fromSpan, Vector3 a, int toSpan, Vector3 b)
    {
        var cs = CellSize;
        var gx = (a.X - OriginX) / cs;
        var gz = (a.Z - OriginZ) / cs;
        var ex = (b.X - OriginX) / cs;
        var ez = (b.Z - OriginZ) / cs;
        var c = spanColumn[fromSpan];
        int ix = c % Width, iz = c / Width;
        var tc = spanColumn[toSpan];
        int tx = tc % Width, tz = tc / Width;
        var dx = ex - gx;
        var dz = ez - gz;
        var sx = Math.Sign(dx);
        var sz = Math.Sign(dz);
        var tDeltaX = sx != 0 ? 1f / MathF.Abs(dx) : float.MaxValue;
        var tDeltaZ = sz != 0 ? 1f / MathF.Abs(dz) : float.MaxValue;
        var tMaxX = sx > 0 ? (ix + 1 - gx) * tDeltaX : sx < 0 ? (gx - ix) * tDeltaX : float.MaxValue;
        var tMaxZ = sz > 0 ? (iz + 1 - gz) * tDeltaZ : sz < 0 ? (gz - iz) * tDeltaZ : float.MaxValue;
        var span = fromSpan;
        var guard = Width + Depth + 4;
        while ((ix != tx || iz != tz) && guard-- > 0)
        {
            int stepX = 0, stepZ = 0;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f) { stepX = sx; stepZ = sz; tMaxX += tDeltaX; tMaxZ += tDeltaZ; }
            else if (tMaxX < tMaxZ) { stepX = sx; tMaxX += tDeltaX; }
            else { stepZ = sz; tMaxZ += tDeltaZ; }
            if (stepX == 0 && stepZ == 0) return false;
            span = links[span * 8 + Direction(stepX, stepZ)];
            if (span < 0) return false;
            ix += stepX;
            iz += stepZ;
        }
        return span == toSpan;
    }

    /// <summary>
    /// Plans a path from one point to another into <paramref name="corners"/> (start first). When the
    /// destination cannot be reached the path leads to the reachable point nearest to it.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, List<Vector3> corners, float snapDistance = 1.5f) =>
        FindPath(start, end, corners, null, snapDistance);

    /// <summary>As <see cref="FindPath(Vector3, Vector3, List{Vector3}, float)"/>, also giving the span under each corner.</summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, List<Vector3> corners, List<int>? cornerSpans, float snapDistance = 1.5f)
    {
        corners.Clear();
        cornerSpans?.Clear();
        var from = FindNearest(start, snapDistance);
        if (from < 0) return NavPathStatus.Invalid;
        var to = FindNearest(end, snapDistance);
        var complete = to >= 0 && island[to] == island[from];
        var reached = Search(from, complete ? to : -1, end);
        var startPoint = ClampToSpan(from, start);
        var endPoint = complete ? ClampToSpan(to, end) : SpanCentre(reached);
        spanPath.Clear();
        for (var s = reached; s != -1; s = visits[s].From) spanPath.Add(s);
        spanPath.Reverse();
        Smooth(startPoint, endPoint, corners, cornerSpans);
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>A*: to the goal span, or (goal -1) to the span nearest the goal point that can be reached.</summary>
    private int Search(int from, int goal, Vector3 goalPoint)
    {
        var n = height.Length;
        if (visits.Length < n) visits = new Visit[n];
        if (++generation == int.MaxValue)
        {
            Array.Clear(visits);
            generation = 1;
        }
        var gen = generation;
        var cs = CellSize;
        var goalC = goal >= 0 ? spanColumn[goal] : -1;
        var gx = goal >= 0 ? goalC % Width : (int)MathF.Floor((goalPoint.X - OriginX) / cs);
        var gz = goal >= 0 ? goalC / Width : (int)MathF.Floor((goalPoint.Z - OriginZ) / cs);
        heapCount = 0;
        visits[from] = new Visit { Search = gen, Cost = 0f, From = -1 };
        Push(Heuristic(from, gx, gz), from);
        var best = from;
        var bestH = float.MaxValue;
        var expanded = 0;
        while (heapCount > 0)
        {
            var s = Pop();
            ref var vs = ref visits[s];
            if (vs.Search == -gen) continue;
            vs.Search = -gen;
            expanded++;
            if (s == goal) { best = s; break; }
            if (goal < 0)
            {
                var h = Heuristic(s, gx, gz);
                if (h < bestH) { bestH = h; best = s; }
            }
            var baseLink = s * 8;
            var hs = height[s];
            for (var d = 0; d < 8; d++)
            {
                var t = links[baseLink + d];
                if (t < 0) continue;
                ref var vt = ref visits[t];
                if (vt.Search == -gen) continue;
                var cost = vs.Cost + (d < 4 ? cs : cs * Sqrt2) + MathF.Abs(height[t] - hs);
                if (vt.Search == gen && cost >= vt.Cost) continue;
                vt.Search = gen;
                vt.Cost = cost;
                vt.From = s;
                // Weighted A*: an estimate a tenth over the true one expands about a third of the cells on a
                // cluttered map, for a chain at most a tenth longer than the shortest before it is pulled straight.
                Push(cost + Heuristic(t, gx, gz) * HeuristicWeight, t);
            }
        }
        NodesExpanded += expanded;
        return best;
    }

    private void Push(float key, int span)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        var i = heapCount++;
        while (i > 0)
        {
            var up = (i - 1) >> 1;
            if (heap[up].Key <= key) break;
            heap[i] = heap[up];
            i = up;
        }
        heap[i] = (key, span);
    }

    private int Pop()
    {
        var top = heap[0].Span;
        var last = heap[--heapCount];
        var i = 0;
        var half = heapCount >> 1;
        while (i < half)
        {
            var child = 2 * i + 1;
            if (child + 1 < heapCount && heap[child + 1].Key < heap[child].Key) child++;
            if (last.Key <= heap[child].Key) break;
            heap[i] = heap[child];
            i = child;
        }
        if (heapCount > 0) heap[i] = last;
        return top;
    }

    private float Heuristic(int span, int gx, int gz)
    {
        var dx = Math.Abs(spanX[span] - gx);
        var dz = Math.Abs(spanZ[span] - gz);
        var lo = Math.Min(dx, dz);
        var hi = Math.Max(dx, dz);
        return (hi - lo + lo * Sqrt2) * CellSize;
    }

    /// <summary>Pulls the span chain straight: keeps a corner only where the straight way to the next one is blocked.</summary>
    private void Smooth(Vector3 startPoint, Vector3 endPoint, List<Vector3> corners, List<int>? spans)
    {
        corners.Add(startPoint);
        spans?.Add(spanPath[0]);
        var count = spanPath.Count;
        if (count == 1)
        {
            if (Vector3.DistanceSquared(startPoint, endPoint) > 1e-8f)
            {
                corners.Add(endPoint);
                spans?.Add(spanPath[0]);
            }
            return;
        }
        // Only where the chain turns can a corner be needed; the straight runs between are skipped.
        var anchor = 0;
        var anchorPoint = startPoint;
        var lastSeen = 0;
        var k = NextTurn(0);
        while (k < count)
        {
            var target = k == count - 1 ? endPoint : SpanCentre(spanPath[k]);
            if (StraightWalkable(spanPath[anchor], anchorPoint, spanPath[k], target))
            {
                lastSeen = k;
                k = NextTurn(k);
                continue;
            }
            var corner = lastSeen;
            if (corner == anchor)
            {
                // No turn in sight: the farthest single span that is.
                corner = anchor + 1;
                while (corner + 1 < k && StraightWalkable(spanPath[anchor], anchorPoint, spanPath[corner + 1], SpanCentre(spanPath[corner + 1]))) corner++;
            }
            anchor = corner;
            anchorPoint = SpanCentre(spanPath[anchor]);
            corners.Add(anchorPoint);
            spans?.Add(spanPath[anchor]);
            lastSeen = anchor;
        }
        if (Vector3.DistanceSquared(corners[^1], endPoint) > 1e-8f)
        {
            corners.Add(endPoint);
            spans?.Add(spanPath[^1]);
        }
    }

    /// <summary>The next index after <paramref name="i"/> where the span chain changes direction, its last index, or past the end.</summary>
    private int NextTurn(int i)
    {
        var count = spanPath.Count;
        if (i >= count - 1) return count;
        for (var j = i + 1; j < count - 1; j++)
        {
            var a = spanColumn[spanPath[j - 1]];
            var b = spanColumn[spanPath[j]];
            var c = spanColumn[spanPath[j + 1]];
            if (b - a != c - b) return j;
        }
        return count - 1;
    }

    private int FindIslands()
    {
        Array.Fill(island, -1);
        var count = 0;
        var stack = new Stack<int>();
        for (var s0 = 0; s0 < island.Length; s0++)
        {
            if (island[s0] >= 0) continue;
            island[s0] = count;
            stack.Push(s0);
            while (stack.Count > 0)
            {
                var s = stack.Pop();
                for (var d = 0; d < 8; d++)
                {
                    var t = links[s * 8 + d];
                    if (t < 0 || island[t] >= 0) continue;
                    island[t] = count;
                    stack.Push(t);
                }
            }
            count++;
        }
        return count;
    }
}
