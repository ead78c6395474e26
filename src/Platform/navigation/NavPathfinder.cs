using System.Numerics;
using System.Runtime.CompilerServices;

namespace OldHouse.Platform;

/// <summary>
/// Queries on one grid: nearest cell, A* over the cells (8 ways, no corner cutting) and string pulling by
/// line of sight. Every buffer is kept between queries, so a query allocates nothing once warm.
/// </summary>
internal sealed class NavPathfinder
{
    // How far below a point a floor still counts as under it (objects stand on the floor, not in it).
    const float FloorAllowance = 0.5f;

    NavGrid g = new();
    readonly GridSearch search = new();
    int searches;

    /// <summary>A* searches run on this finder (a cell to itself needs none); for diagnostics and tests.</summary>
    public int searchCount => searches;

    int[] cells = new int[256];
    int cellCount;
    int[] turns = new int[64];

    public NavGrid grid => g;
    /// <summary>The grid distance along the last planned path, cell centre to cell centre.</summary>
    public float lastCost { get; private set; }

    /// <summary>Takes a grid and prepares its parts and guide points; <paramref name="progress"/> goes on from the grid's share to 1.</summary>
    public void Bind(NavGrid grid, NavProgress? progress = null)
    {
        g = grid;
        search.Bind(grid);
        PrepareParts();
        PrepareLandmarks(progress);
        progress?.Set(1f);
    }

    /// <summary>The cell nearest a point (horizontal distance, then height), optionally within one region; −1 if none within reach.</summary>
    public int NearestCell(Vector3 p, float maxDistance, int region) => Nearest(p, maxDistance, region, reachableOnly: false);

    int Nearest(Vector3 p, float maxDistance, int region, bool reachableOnly)
    {
        if (g.cellCount == 0) return -1;
        g.ColumnAt(p.X, p.Z, out int pi, out int pj);
        int ci = Math.Clamp(pi, 0, g.width - 1), cj = Math.Clamp(pj, 0, g.depth - 1);
        float cs = g.cellSize, best = float.MaxValue, max2 = maxDistance * maxDistance;
        int bestCell = -1;
        int maxRing = Math.Max(g.width, g.depth);
        for (int r = 0; r <= maxRing; r++)
        {
            // The projection onto the grid is in the centre column, so ring r is at least (r − 1) cells away.
            float bound = MathF.Max(0, r - 1) * cs;
            if (bound * bound > best || bound * bound > max2) break;
            int i0 = ci - r, i1 = ci + r, j0 = cj - r, j1 = cj + r;
            if (i0 < 0 && j0 < 0 && i1 >= g.width && j1 >= g.depth && r > 0) break;
            for (int j = Math.Max(0, j0); j <= Math.Min(g.depth - 1, j1); j++)
            {
                bool edgeRow = j == j0 || j == j1;
                for (int i = Math.Max(0, i0); i <= Math.Min(g.width - 1, i1); i++)
                {
                    if (!edgeRow && i != i0 && i != i1) { i = i1 - 1; continue; }
                    int col = j * g.width + i;
                    for (int c = g.colStart[col], e = g.colStart[col + 1]; c < e; c++)
                    {
                        if (region >= 0 && g.region[c] != region) continue;
                        if (reachableOnly && reachMark[part[c]] != reachStamp) continue;
                        float d2 = Cost(p, c);
                        if (d2 < best && d2 <= max2) { best = d2; bestCell = c; }
                    }
                }
            }
        }
        return bestCell;
    }

    float Cost(Vector3 p, int cell)
    {
        var c = g.Center(cell);
        float dx = c.X - p.X, dz = c.Z - p.Z, dy = c.Y - p.Y;
        if (dy < 0) dy = MathF.Min(0, dy + FloorAllowance);
        return dx * dx + dz * dz + dy * dy;
    }

    /// <summary>
    /// Plans from one point to another. The path ends at the goal or, when the goal is off the grid or cut off,
    /// at the nearest cell that can be reached. Corners start at the (grid-snapped) start point.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, float startReach, List<Vector3> corners, out bool partial, out int goalCell)
    {
        corners.Clear();
        partial = true;
        goalCell = -1;
        int start = NearestCell(from, startReach, -1);
        if (start < 0) return false;
        goalCell = Goal(start, to, out partial);
        return PathBetween(from, start, to, goalCell, corners);
    }

    /// <summary>The search itself, from a start cell to the goal cell <see cref="Goal"/> gave for it.</summary>
    public bool PathBetween(Vector3 from, int start, Vector3 to, int goal, List<Vector3> corners)
    {
        corners.Clear();
        if (start < 0 || goal < 0) return false;
        g.ColumnAt(from.X, from.Z, out int fi, out int fj);
        g.ColumnAt(to.X, to.Z, out int ti, out int tj);
        var startCentre = g.Center(start);
        var goalCentre = g.Center(goal);
        bool fromInCell = InColumn(start, fi, fj);
        var startPoint = fromInCell ? new Vector3(from.X, startCentre.Y, from.Z) : startCentre;
        var goalPoint = InColumn(goal, ti, tj) ? new Vector3(to.X, goalCentre.Y, to.Z) : goalCentre;

        if (!fromInCell) corners.Add(new Vector3(from.X, startCentre.Y, from.Z));
        if (start == goal)
        {
            // A cell to itself needs no search.
            cellCount = 0;
            cells[cellCount++] = start;
            lastCost = 0;
        }
        else
        {
            searches++;
            // The goal is reachable by construction; a search that still fails means a broken grid.
            if (!search.Run(start, goal, this)) { corners.Clear(); return false; }
            Trace(goal);
            lastCost = search.gScore[goal];
        }
        Pull(startPoint, goalPoint, corners);
        return true;
    }

    /// <summary>
    /// Where a path from a cell towards a point ends, found without searching: the cell nearest the point among
    /// those the start can get to (down ledges, never back up them). Partial when that cell is not under the point.
    /// </summary>
    public int Goal(int start, Vector3 to, out bool partial)
    {
        partial = true;
        if (start < 0 || start >= g.cellCount) return -1;
        MarkReachable(part[start]);
        int goal = Nearest(to, float.PositiveInfinity, -1, reachableOnly: true);
        if (goal < 0) return -1;
        g.ColumnAt(to.X, to.Z, out int ti, out int tj);
        float dy = to.Y - g.y[goal];
        partial = !InColumn(goal, ti, tj) || dy > 1.0f + FloorAllowance || dy < -1.0f;
        return goal;
    }

    // Reachability: the cells joined by links both ways form parts within which every cell reaches every other;
    // drops (and any link one way only) join parts one way. Which parts a start reaches is a walk over the parts.

    int[] part = [];
    int[] partWayStart = [0], partWays = [];
    int[] reachMark = [];
    int reachStamp, reachFrom = -1;
    int[] partStack = [];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PrepareParts()
    {
        int n = g.cellCount;
        part = new int[n];
        Array.Fill(part, -1);
        var stack = new int[Math.Max(1, n)];
        int parts = 0;
        for (int seed = 0; seed < n; seed++)
        {
            if (part[seed] >= 0) continue;
            int top = 0;
            stack[top++] = seed;
            part[seed] = parts;
            while (top > 0)
            {
                int c = stack[--top];
                for (int dir = 0; dir < 4; dir++)
                {
                    int o = g.links[c * 4 + dir];
                    if (o < 0 || part[o] >= 0 || g.links[o * 4 + ((dir + 2) & 3)] != c) continue;
                    part[o] = parts;
                    stack[top++] = o;
                }
            }
            parts++;
        }
        // The one-way ways between parts, each pair once.
        var ways = new HashSet<long>();
        for (int c = 0; c < n; c++)
        {
            for (int dir = 0; dir < 4; dir++)
            {
                int o = g.links[c * 4 + dir];
                if (o >= 0 && part[o] != part[c]) ways.Add((long)part[c] << 32 | (uint)part[o]);
            }
            for (int k = g.dropStart[c]; k < g.dropStart[c + 1]; k++)
                if (part[g.dropTo[k]] != part[c]) ways.Add((long)part[c] << 32 | (uint)part[g.dropTo[k]]);
        }
        partWayStart = new int[parts + 1];
        partWays = new int[ways.Count];
        foreach (long w in ways) partWayStart[(int)(w >> 32) + 1]++;
        for (int p = 0; p < parts; p++) partWayStart[p + 1] += partWayStart[p];
        var fill = partWayStart[..parts];
        foreach (long w in ways) partWays[fill[(int)(w >> 32)]++] = (int)(uint)w;
        reachMark = new int[parts];
        partStack = new int[Math.Max(1, parts)];
        reachStamp = 0;
        reachFrom = -1;
    }

    /// <summary>Marks the parts a start part gets to; the last start's marks are kept, as agents mostly share one.</summary>
    void MarkReachable(int from)
    {
        if (from == reachFrom) return;
        reachFrom = from;
        if (++reachStamp == int.MaxValue) { Array.Clear(reachMark); reachStamp = 1; }
        int top = 0;
        partStack[top++] = from;
        reachMark[from] = reachStamp;
        while (top > 0)
        {
            int p = partStack[--top];
            for (int k = partWayStart[p], e = partWayStart[p + 1]; k < e; k++)
            {
                int o = partWays[k];
                if (reachMark[o] == reachStamp) continue;
                reachMark[o] = reachStamp;
                partStack[top++] = o;
            }
        }
    }

    bool InColumn(int cell, int i, int j) => i >= 0 && j >= 0 && i < g.width && j < g.depth && g.column[cell] == j * g.width + i;

    // A*, guided by landmarks: the grid distance to a few far-apart cells bounds the distance between any
    // two cells (triangle inequality), which steers the search to the stairs instead of flooding a floor.

    const int LandmarkCount = 4;
    /// <summary>Per landmark: the distance from it to each cell, and from each cell to it (NaN where there is no way).</summary>
    (float[] from, float[] to)[] landmarks = [];
    int[] cellI = [], cellJ = [];

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PrepareLandmarks(NavProgress? progress)
    {
        int n = g.cellCount;
        cellI = new int[n]; cellJ = new int[n];
        for (int c = 0; c < n; c++) { cellI[c] = g.column[c] % g.width; cellJ[c] = g.column[c] / g.width; }
        landmarks = [];
        if (n < 2000) return; // small scenes: plain octile distance is enough
        // Landmarks stand where the agent can come and go: in the biggest part joined by two-way links, not on a
        // table top it can only leave. The first is the cell farthest in a straight line from the part's seed, the
        // rest are farthest by path from those before; the distances back to each one run beside the next pick.
        int region = BiggestPart(out int seed);
        var minDist = new float[n];
        var s0 = g.Center(seed);
        for (int c = 0; c < n; c++) minDist[c] = part[c] == region ? Vector3.DistanceSquared(g.Center(c), s0) : -1;
        var picks = new List<int>(LandmarkCount);
        var froms = new List<float[]>(LandmarkCount);
        var tos = new List<Task<float[]>>(LandmarkCount);
        var grid = g;
        for (int k = 0; k < LandmarkCount; k++)
        {
            int far = -1;
            float best = -1;
            for (int c = 0; c < n; c++)
                if (part[c] == region && minDist[c] > best) { best = minDist[c]; far = c; }
            if (far < 0 || best <= 0) break;
            picks.Add(far);
            // A small grid floods in less time than a pool thread takes to start.
            tos.Add(n < 40_000 ? Task.FromResult(Flood(grid, far, reverse: true)) : Task.Run(() => Flood(grid, far, reverse: true)));
            var from = Flood(g, far, reverse: false);
            froms.Add(from);
            for (int c = 0; c < n; c++)
                if (k == 0 || from[c] < minDist[c]) minDist[c] = float.IsNaN(from[c]) ? -1 : from[c];
            progress?.Set(NavGridBuilder.GridShare + (1 - NavGridBuilder.GridShare) * (k + 1) / (LandmarkCount + 1));
        }
        var list = new (float[], float[])[picks.Count];
        for (int k = 0; k < list.Length; k++) list[k] = (froms[k], tos[k].Result);
        landmarks = list;
    }

    /// <summary>
    /// The distance from one cell to every cell (or from every cell to it, reversed), NaN where there is no way.
    /// No way costs less than a cell's width, so the cells whose distance falls in one slice of that width are all
    /// final together: a ring of such slices stands in for the heap of a plain Dijkstra, at a constant cost per cell.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Flood(NavGrid g, int start, bool reverse)
    {
        var f = new SliceRing(g);
        f.dist[start] = 0;
        f.Put(start, 0);
        for (int at = 0; f.pending > 0; at++)
        {
            int r = at & f.mask;
            while (f.counts[r] > 0)
            {
                int c = f.ring[r][--f.counts[r]];
                f.pending--;
                if (f.done[c]) continue;
                f.done[c] = true;
                var visit = new FloodStep(f, f.dist[c]);
                VisitWays(g, c, reverse, ref visit);
            }
        }
        var dist = f.dist;
        for (int c = 0; c < dist.Length; c++) if (!f.done[c]) dist[c] = float.NaN;
        return dist;
    }

    sealed class SliceRing
    {
        public readonly float[] dist;
        public readonly bool[] done;
        public readonly int[][] ring;
        public readonly int[] counts;
        public readonly int mask;
        public int pending;
        readonly float slice;

        public SliceRing(NavGrid g)
        {
            dist = new float[g.cellCount];
            Array.Fill(dist, float.PositiveInfinity);
            done = new bool[g.cellCount];
            slice = g.cellSize * 0.999f;
            for (int k = 0; k < g.dropTo.Length; k++) slice = MathF.Min(slice, DropCost(g, g.dropFrom[k], g.dropTo[k]) * 0.999f);
            // The ring spans the dearest single way, so no cell is put past the slices still in use.
            float dearest = WayCost(g.cellSize * MathF.Sqrt(2), MaxRise(g));
            for (int k = 0; k < g.dropTo.Length; k++) dearest = MathF.Max(dearest, DropCost(g, g.dropFrom[k], g.dropTo[k]));
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)((int)(dearest / slice) + 2));
            mask = size - 1;
            ring = new int[size][];
            counts = new int[size];
            for (int r = 0; r < size; r++) ring[r] = new int[64];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Put(int cell, float d)
        {
            int r = (int)(d / slice) & mask;
            if (counts[r] == ring[r].Length) Array.Resize(ref ring[r], counts[r] * 2);
            ring[r][counts[r]++] = cell;
            pending++;
        }
    }

    readonly struct FloodStep(SliceRing f, float from) : IWayVisitor
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Way(int to, float cost)
        {
            float d = from + cost;
            if (f.done[to] || d >= f.dist[to]) return;
            f.dist[to] = d;
            f.Put(to, d);
        }
    }

    /// <summary>The largest height between two linked cells.</summary>
    static float MaxRise(NavGrid g)
    {
        float most = 0;
        for (int k = 0; k < g.links.Length; k++)
        {
            int o = g.links[k];
            if (o >= 0) most = MathF.Max(most, MathF.Abs(g.y[o] - g.y[k >> 2]));
        }
        return most;
    }

    interface IWayVisitor { void Way(int to, float cost); }

    /// <summary>
    /// The ways out of a cell (into it, reversed) and their costs: four straight, four diagonal where both ways round
    /// the corner are open and meet, and the drops off ledges. A* and the landmark distances both walk these; the
    /// visitor is a struct, so each caller gets its own compiled copy with the step inlined.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void VisitWays<T>(NavGrid g, int c, bool reverse, ref T visitor) where T : struct, IWayVisitor
    {
        var links = g.links;
        var ys = g.y;
        float cs = g.cellSize, diag = cs * 1.41421356f, yc = ys[c];
        for (int k = 0; k < 8; k++)
        {
            int n;
            if (k < 4) n = links[c * 4 + k];
            else
            {
                int a = links[c * 4 + k - 4], b = links[c * 4 + ((k - 3) & 3)];
                if (a < 0 || b < 0) continue;
                n = links[a * 4 + ((k - 3) & 3)];
                if (n < 0 || n != links[b * 4 + k - 4]) continue;
            }
            if (n < 0) continue;
            visitor.Way(n, WayCost(k < 4 ? cs : diag, ys[n] - yc));
        }
        if (!reverse)
            for (int k = g.dropStart[c], e = g.dropStart[c + 1]; k < e; k++) visitor.Way(g.dropTo[k], DropCost(g, c, g.dropTo[k]));
        else
            for (int k = g.dropFromStart[c], e = g.dropFromStart[c + 1]; k < e; k++) visitor.Way(g.dropFrom[k], DropCost(g, c, g.dropFrom[k]));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float WayCost(float flat, float dy) => dy == 0 ? flat : MathF.Sqrt(flat * flat + dy * dy);

    // Across the gap and down: never less than the straight distance, so the estimate stays a lower bound.
    static float DropCost(NavGrid g, int a, int b)
    {
        var d = g.Center(b) - g.Center(a);
        return new Vector2(d.X, d.Z).Length() + MathF.Abs(d.Y);
    }

    /// <summary>The part with the most cells, and its first cell.</summary>
    int BiggestPart(out int seed)
    {
        var size = new int[partWayStart.Length - 1];
        foreach (int p in part) size[p]++;
        int biggest = 0;
        for (int p = 1; p < size.Length; p++) if (size[p] > size[biggest]) biggest = p;
        seed = Array.IndexOf(part, biggest);
        return biggest;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Estimate(int n, int gi, int gj, int goal)
    {
        int dx = Math.Abs(cellI[n] - gi), dz = Math.Abs(cellJ[n] - gj);
        float cs = g.cellSize;
        float h = Math.Max(dx, dz) * cs + Math.Min(dx, dz) * cs * 0.41421356f;
        // Drops make the way one-way, so each bound reads the distances in its own direction.
        // NaN (not reached) never wins a comparison.
        var marks = landmarks;
        for (int k = 0; k < marks.Length; k++)
        {
            var (from, to) = marks[k];
            float e = from[goal] - from[n];
            if (e > h) h = e;
            e = to[n] - to[goal];
            if (e > h) h = e;
        }
        return h;
    }

    /// <summary>One search's buffers over one grid: A* from a cell to another, guided by the finder's estimate.</summary>
    sealed class GridSearch
    {
        NavGrid g = new();
        public float[] gScore = [];
        public int[] parent = [];
        int[] seen = [];
        int[] closed = [];
        int stamp;
        NavPathfinder guide = null!;
        int heapCount;
        int[] heapCell = new int[256];
        float[] heapKey = new float[256];

        public void Bind(NavGrid grid)
        {
            g = grid;
            int n = grid.cellCount;
            gScore = new float[n]; parent = new int[n]; seen = new int[n]; closed = new int[n];
            stamp = 0;
        }

        public bool Run(int start, int goal, NavPathfinder guidedBy)
        {
            if (++stamp == int.MaxValue)
            {
                Array.Clear(seen); Array.Clear(closed);
                stamp = 1;
            }
            guide = guidedBy;
            heapCount = 0;
            int gi = guide.cellI[goal], gj = guide.cellJ[goal];
            seen[start] = stamp; gScore[start] = 0; parent[start] = -1;
            Push(start, 0);
            while (heapCount > 0)
            {
                int c = Pop();
                if (closed[c] == stamp) continue;
                closed[c] = stamp;
                if (c == goal) return true;
                var step = new SearchStep(this, c, gScore[c], goal, gi, gj);
                VisitWays(g, c, false, ref step);
            }
            return false;
        }

        readonly struct SearchStep(GridSearch s, int from, float at, int goal, int gi, int gj) : IWayVisitor
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public void Way(int to, float cost) => s.Relax(from, to, at + cost, goal, gi, gj);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Relax(int c, int n, float ng, int goal, int gi, int gj)
        {
            if (closed[n] == stamp || seen[n] == stamp && ng >= gScore[n]) return;
            seen[n] = stamp; gScore[n] = ng; parent[n] = c;
            // The small factor breaks ties towards the goal.
            Push(n, ng + guide.Estimate(n, gi, gj, goal) * 1.001f);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Push(int cell, float key)
        {
            if (heapCount == heapCell.Length)
            {
                Array.Resize(ref heapCell, heapCount * 2);
                Array.Resize(ref heapKey, heapCount * 2);
            }
            int i = heapCount++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (heapKey[p] <= key) break;
                heapCell[i] = heapCell[p]; heapKey[i] = heapKey[p];
                i = p;
            }
            heapCell[i] = cell; heapKey[i] = key;
        }

        int Pop()
        {
            int top = heapCell[0];
            int n = --heapCount;
            if (n > 0)
            {
                int cell = heapCell[n];
                float key = heapKey[n];
                int i = 0;
                while (true)
                {
                    int l = i * 2 + 1;
                    if (l >= n) break;
                    int r = l + 1;
                    int m = r < n && heapKey[r] < heapKey[l] ? r : l;
                    if (heapKey[m] >= key) break;
                    heapCell[i] = heapCell[m]; heapKey[i] = heapKey[m];
                    i = m;
                }
                heapCell[i] = cell; heapKey[i] = key;
            }
            return top;
        }
    }

    /// <summary>The cells from the search's start to a cell it reached, in order.</summary>
    void Trace(int goal)
    {
        cellCount = 0;
        var parent = search.parent;
        for (int c = goal; c >= 0; c = parent[c])
        {
            if (cellCount == cells.Length) Array.Resize(ref cells, cells.Length * 2);
            cells[cellCount++] = c;
        }
        Array.Reverse(cells, 0, cellCount);
    }

    // String pulling: from each corner, the farthest path cell in plain sight becomes the next corner.
    // Only the cells where the grid path turns are tried, then a bisection between the last one seen and the first one hidden.

    void Pull(Vector3 startPoint, Vector3 goalPoint, List<Vector3> corners)
    {
        corners.Add(startPoint);
        int n = cellCount;
        if (n <= 1) { corners.Add(goalPoint); return; }
        int turnCount = 0;
        for (int k = 1; k < n - 1; k++)
        {
            int a = g.column[cells[k - 1]], b = g.column[cells[k]], c = g.column[cells[k + 1]];
            if (b - a != c - b)
            {
                if (turnCount == turns.Length) Array.Resize(ref turns, turns.Length * 2);
                turns[turnCount++] = k;
            }
        }
        if (turnCount == turns.Length) Array.Resize(ref turns, turns.Length * 2);
        turns[turnCount++] = n - 1;

        int anchor = 0, t = 0;
        var anchorPoint = startPoint;
        while (true)
        {
            int seenIdx = anchor + 1;
            while (t < turnCount && turns[t] <= seenIdx) t++;
            while (t < turnCount)
            {
                int c = turns[t];
                if (Visible(anchorPoint, cells[anchor], Point(c, goalPoint), cells[c])) { seenIdx = c; t++; continue; }
                int lo = seenIdx, hi = c;
                while (hi - lo > 1)
                {
                    int mid = (lo + hi) >> 1;
                    if (Visible(anchorPoint, cells[anchor], Point(mid, goalPoint), cells[mid])) lo = mid; else hi = mid;
                }
                seenIdx = lo;
                break;
            }
            if (seenIdx >= n - 1) { corners.Add(goalPoint); return; }
            anchorPoint = Point(seenIdx, goalPoint);
            corners.Add(anchorPoint);
            anchor = seenIdx;
        }
    }

    Vector3 Point(int k, Vector3 goalPoint) => k == cellCount - 1 ? goalPoint : g.Center(cells[k]);

    /// <summary>Walks the cells a straight line crosses, through links only, so walls, ledges and other floors all block it.</summary>
    public bool Visible(Vector3 p, int fromCell, Vector3 q, int toCell)
    {
        int tc = g.column[toCell];
        return Walk(p, fromCell, q, tc % g.width, tc / g.width) == toCell;
    }

    /// <summary>The cell a line from p (in fromCell) reaches in column (ti, tj), or −1 where it leaves the grid.</summary>
    int Walk(Vector3 p, int fromCell, Vector3 q, int ti, int tj)
    {
        float cs = g.cellSize;
        int col = g.column[fromCell], i = col % g.width, j = col / g.width;
        float dx = q.X - p.X, dz = q.Z - p.Z;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        float tMaxX = sx == 0 ? float.PositiveInfinity : ((g.originX + (i + (sx > 0 ? 1 : 0)) * cs) - p.X) / dx;
        float tMaxZ = sz == 0 ? float.PositiveInfinity : ((g.originZ + (j + (sz > 0 ? 1 : 0)) * cs) - p.Z) / dz;
        float tdX = sx == 0 ? float.PositiveInfinity : cs / MathF.Abs(dx);
        float tdZ = sz == 0 ? float.PositiveInfinity : cs / MathF.Abs(dz);
        int cell = fromCell;
        int guard = Math.Abs(ti - i) + Math.Abs(tj - j) + 2;
        while ((i != ti || j != tj) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both ways round it must be open and meet.
                int a = g.links[cell * 4 + dirX], b = g.links[cell * 4 + dirZ];
                if (a < 0 || b < 0) return -1;
                int ab = g.links[a * 4 + dirZ], ba = g.links[b * 4 + dirX];
                if (ab < 0 || ab != ba) return -1;
                cell = ab; i += sx; j += sz; tMaxX += tdX; tMaxZ += tdZ;
            }
            else if (tMaxX < tMaxZ)
            {
                cell = g.links[cell * 4 + dirX];
                if (cell < 0) return -1;
                i += sx; tMaxX += tdX;
            }
            else
            {
                cell = g.links[cell * 4 + dirZ];
                if (cell < 0) return -1;
                j += sz; tMaxZ += tdZ;
            }
        }
        return i == ti && j == tj ? cell : -1;
    }

    /// <summary>The cell under a point that moved from a known cell: along the links when it walked, by search when it jumped.</summary>
    public int Track(int cell, Vector3 p)
    {
        if (g.cellCount == 0) return -1;
        if (cell < 0 || cell >= g.cellCount) return NearestCell(p, 2f, -1);
        g.ColumnAt(p.X, p.Z, out int i, out int j);
        if (InColumn(cell, i, j)) return cell;
        int col = g.column[cell];
        if (Math.Abs(i - col % g.width) <= 4 && Math.Abs(j - col / g.width) <= 4)
        {
            int n = Walk(g.Center(cell), cell, p, i, j);
            if (n >= 0) return n;
        }
        return NearestCell(p, 2f, -1);
    }
}
