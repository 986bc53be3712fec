/*
 * Plans ground-plane routes in two stages, working on Vector2 values whose Y holds world z.
 * SetObstacles snapshots the obstacles as NavFootprint values, and must run before FindPath or
 * Clear can see a change. FindPath first tries the straight segment with Clear; if that is
 * blocked, it builds or reuses a grid, moves both ends to free cells, runs Search, and shortens
 * the resulting chain of cell centres with Clear again. The grid arrays, the visit stamps, the
 * heap and the scratch lists are shared by all queries on an instance, so each query overwrites
 * the last one's working data and two must not overlap.
 */
using System.Numerics;

namespace Fellwright.Engine;

/// <summary>An obstacle's footprint on the ground plane (x, z): a circle or an oriented rectangle.</summary>
internal readonly struct NavFootprint
{
    public readonly bool IsCircle;
    public readonly Vector2 Center;
    public readonly float Radius;
    /// <summary>
    /// Rectangle axes must be unit length and at right angles, since ToLocal uses plain dot
    /// products as coordinates along them.
    /// </summary>
    public readonly Vector2 AxisX, AxisZ;
    public readonly Vector2 Half;
    /// <summary>
    /// Axis-aligned bounds of the bare footprint, without any agent radius; callers grow them
    /// themselves.
    /// </summary>
    public readonly Vector2 Min, Max;

    private NavFootprint(bool circle, Vector2 center, float radius, Vector2 axisX, Vector2 axisZ, Vector2 half)
    {
        IsCircle = circle;
        Center = center;
        Radius = radius;
        AxisX = axisX;
        AxisZ = axisZ;
        Half = half;
        // A turned rectangle reaches along each world axis by the sum of both half sides projected
        // on it. Half sides 2 and 1 turned by 45 degrees give 0.707 * 2 + 0.707 * 1, about 2.12,
        // in x and in z.
        var e = circle ? new Vector2(radius) : Vector2.Abs(axisX) * half.X + Vector2.Abs(axisZ) * half.Y;
        Min = center - e;
        Max = center + e;
    }

    public static NavFootprint Circle(Vector2 center, float radius) => new(true, center, radius, Vector2.UnitX, Vector2.UnitY, default);

    public static NavFootprint Rect(Vector2 center, Vector2 axisX, Vector2 axisZ, Vector2 half) => new(false, center, 0f, axisX, axisZ, half);

    private Vector2 ToLocal(Vector2 p)
    {
        var d = p - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisZ));
    }

    /// <summary>Distance from a point to the footprint (0 inside).</summary>
    public float Distance(Vector2 p)
    {
        if (IsCircle) return MathF.Max(0f, Vector2.Distance(p, Center) - Radius);
        var l = ToLocal(p);
        // Per axis, only the part beyond the half side counts, so a point inside gives zero on
        // both axes and a point past a corner gives the diagonal to that corner.
        var d = Vector2.Max(Vector2.Abs(l) - Half, Vector2.Zero);
        return d.Length();
    }

    /// <summary>Distance from a segment to the footprint (0 when they cross).</summary>
    public float Distance(Vector2 a, Vector2 b)
    {
        if (IsCircle) return MathF.Max(0f, DistancePointSegment(Center, a, b) - Radius);
        var la = ToLocal(a);
        var lb = ToLocal(b);
        if (SegmentHitsBox(la, lb, Half)) return 0f;
        // When segment and rectangle do not touch, the shortest gap has an end of the segment or a
        // corner of the rectangle at one side, so testing two ends and four corners is enough.
        float best = MathF.Min(Distance(a), Distance(b));
        for (int i = 0; i < 4; i++)
        {
            // The low two bits of i pick the signs, so 0 to 3 run through all four corners.
            var corner = new Vector2((i & 1) != 0 ? Half.X : -Half.X, (i & 2) != 0 ? Half.Y : -Half.Y);
            best = MathF.Min(best, DistancePointSegment(corner, la, lb));
        }
        return best;
    }

    /// <summary>
    /// Clips the segment's parameter range 0 to 1 against the box's extent on each axis; whatever
    /// is left lies inside. From (-3, 0) to (1, 0) with half sides of 1, x leaves 0.5 to 1 and z
    /// removes nothing, so it hits.
    /// </summary>
    private static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 h)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int i = 0; i < 2; i++)
        {
            float o = i == 0 ? a.X : a.Y, dd = i == 0 ? d.X : d.Y, hh = i == 0 ? h.X : h.Y;
            // A segment parallel to this pair of sides would divide by almost zero; it either lies
            // between them all the way or misses.
            if (MathF.Abs(dd) < 1e-9f)
            {
                if (o < -hh || o > hh) return false;
                continue;
            }
            float u = (-hh - o) / dd, v = (hh - o) / dd;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    public static float DistancePointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment rather than on its endless line. A
        // segment of almost no length is treated as the point a.
        float t = len2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}

/// <summary>
/// Plans paths on the ground plane around obstacle footprints grown by the agent's radius: a
/// straight line when nothing is in the way, else A* on a coarse grid over the obstacles
/// (built lazily, rebuilt when an obstacle changes), pulled tight by line-of-sight checks.
/// </summary>
internal sealed class NavPlanner
{
    private const int MaxCells = 256 * 256;

    private readonly List<NavFootprint> _footprints = new();
    /// <summary>
    /// Version of the obstacle set held in _footprints; EnsureGrid compares it with _gridVersion to
    /// see whether the grid is stale.
    /// </summary>
    private int _footprintVersion = -1;

    // the grid, for one obstacle version and one agent radius
    private int _gridVersion = -1;
    private float _gridRadius = -1f;
    private float _cell;
    private Vector2 _origin;
    private int _width, _height;
    /// <summary>
    /// Cell arrays are indexed z * _width + x. They only ever grow, so they can be longer than the
    /// current grid and just the first _width * _height entries count.
    /// </summary>
    private bool[] _blocked = Array.Empty<bool>();
    private float[] _cost = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    /// <summary>
    /// A cell's _cost, _parent and _heapIndex mean something only while its _visit equals the
    /// running search's stamp; otherwise they are leftovers.
    /// </summary>
    private int[] _visit = Array.Empty<int>();
    private int _visitStamp;
    /// <summary>
    /// Binary min-heap of cell indices ordered by _priority. _heapIndex maps a cell back to its
    /// heap slot, or -1 once popped, and must be updated with every move in _heap.
    /// </summary>
    private int[] _heap = Array.Empty<int>();
    private int[] _heapIndex = Array.Empty<int>();
    private float[] _priority = Array.Empty<float>();
    private int _heapCount;
    private readonly List<Vector2> _raw = new();
    private readonly Queue<int> _search = new();
    private readonly List<int> _found = new();

    /// <summary>
    /// Wanted cell side in world units. It is read when the grid is rebuilt, so a change alone does
    /// not touch an existing grid.
    /// </summary>
    public float CellSize = 0.5f;

    public void SetObstacles(List<NavMeshObstacle> obstacles, int version)
    {
        // Footprints are copies, so an obstacle that moves is noticed only when the caller passes
        // a different version.
        if (version == _footprintVersion) return;
        _footprintVersion = version;
        _footprints.Clear();
        foreach (var o in obstacles) _footprints.Add(o.Footprint());
    }

    /// <summary>Whether the segment keeps its radius away from every obstacle (ignoring any it starts inside).</summary>
    public bool Clear(Vector2 a, Vector2 b, float radius)
    {
        // The slack of 0.01 lets a path run right along the grown edge of an obstacle without
        // rounding making it count as blocked.
        float r = MathF.Max(0f, radius - 0.01f);
        var min = Vector2.Min(a, b) - new Vector2(r);
        var max = Vector2.Max(a, b) + new Vector2(r);
        foreach (var f in _footprints)
        {
            // Cheap rejection: a footprint whose bounds miss the segment's box grown by r cannot
            // be closer than r.
            if (f.Max.X < min.X || f.Min.X > max.X || f.Max.Y < min.Y || f.Min.Y > max.Y) continue;
            if (f.Distance(a, b) >= r) continue;
            // With r at 0.49 and a start 0.2 from a wall, an end 0.5 away passes but one 0.1 away
            // is refused. Without this, an agent standing too close could not leave in a straight
            // line.
            if (f.Distance(a) < r && f.Distance(b) >= f.Distance(a)) continue; // walking out of it
            return false;
        }
        return true;
    }

    /// <summary>Fills corners from start to the goal, or to the reachable point nearest to it (partial).</summary>
    public bool FindPath(Vector2 start, Vector2 goal, float radius, List<Vector2> corners, out bool partial)
    {
        corners.Clear();
        partial = false;
        if (_footprints.Count == 0 || Clear(start, goal, radius))
        {
            corners.Add(start);
            corners.Add(goal);
            return true;
        }
        EnsureGrid(radius);
        // Either end may lie in a blocked cell, or outside the grid, where CellIndex clamps it to
        // a border cell. -1 means that no free cell exists, and then the path fails with only the
        // start in corners.
        int s = NearestFree(CellIndex(start), start);
        int g0 = CellIndex(goal);
        int g = NearestFree(g0, start);
        if (s < 0 || g < 0)
        {
            corners.Add(start);
            return false;
        }
        int reached = Search(s, g);
        // A goal outside the grid is beyond every grown obstacle, so it counts as free even though
        // g0 is just the nearest border cell.
        bool goalFree = !Inside(goal) || !_blocked[g0];

        _raw.Clear();
        // Parents lead from the reached cell back to the start, whose parent is -1, hence the
        // reversal.
        for (int c = reached; c >= 0; c = _parent[c]) _raw.Add(CellCenter(c));
        _raw.Reverse();
        // When start and end share a cell, the centre is doubled so that the first and last
        // entries can be replaced separately below.
        if (_raw.Count == 1) _raw.Add(_raw[0]);
        // The exact start replaces its cell's centre only if it lies in that cell; otherwise the
        // centre stays as the next point to walk to.
        if (s == CellIndex(start) && Inside(start)) _raw[0] = start;
        else _raw.Insert(0, start);
        if (reached == g && goalFree)
        {
            if (g == g0 && Inside(goal)) _raw[^1] = goal;
            else _raw.Add(goal);
        }
        // Exact comparison works because the goal is stored unchanged when it is reached; in the
        // other cases the path ends at a cell centre.
        partial = _raw[^1] != goal;

        // Pull the path tight: from each corner, skip ahead while the next one is in plain sight.
        corners.Add(_raw[0]);
        int i = 0;
        while (i < _raw.Count - 1)
        {
            // The next point is accepted without a check, as the grid already links it, so each
            // round advances and the loop ends.
            int next = i + 1;
            while (next + 1 < _raw.Count && Clear(_raw[i], _raw[next + 1], radius)) next++;
            corners.Add(_raw[next]);
            i = next;
        }
        return true;
    }

    private bool Inside(Vector2 p) =>
        p.X >= _origin.X && p.Y >= _origin.Y && p.X < _origin.X + _width * _cell && p.Y < _origin.Y + _height * _cell;

    /// <summary>
    /// Points outside the grid map to the nearest border cell; use Inside to tell them apart.
    /// </summary>
    private int CellIndex(Vector2 p)
    {
        int x = Math.Clamp((int)MathF.Floor((p.X - _origin.X) / _cell), 0, _width - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Y - _origin.Y) / _cell), 0, _height - 1);
        return z * _width + x;
    }

    private Vector2 CellCenter(int index) => _origin + new Vector2((index % _width + 0.5f) * _cell, (index / _width + 0.5f) * _cell);

    private void EnsureGrid(float radius)
    {
        // One grid is kept, so agents with different radii that plan in turn rebuild it each time.
        if (_gridVersion == _footprintVersion && MathF.Abs(_gridRadius - radius) < 1e-4f) return;
        _gridVersion = _footprintVersion;
        _gridRadius = radius;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var f in _footprints)
        {
            min = Vector2.Min(min, f.Min);
            max = Vector2.Max(max, f.Max);
        }
        // room to walk round the outermost obstacles
        float cell = MathF.Max(0.05f, CellSize);
        float margin = radius + cell * 3f;
        min -= new Vector2(margin);
        max += new Vector2(margin);
        // Cells grow by half until the grid fits MaxCells. For 200 by 200 units, 0.5 gives 400 *
        // 400 cells and 0.75 gives 267 * 267, both too many; 1.125 gives 178 * 178 and is used.
        // The product is taken as long so that it does not overflow int.
        var extent = max - min;
        while ((long)MathF.Ceiling(extent.X / cell) * (long)MathF.Ceiling(extent.Y / cell) > MaxCells) cell *= 1.5f;
        _cell = cell;
        _origin = min;
        _width = Math.Max(1, (int)MathF.Ceiling(extent.X / cell));
        _height = Math.Max(1, (int)MathF.Ceiling(extent.Y / cell));
        int n = _width * _height;
        if (_blocked.Length < n)
        {
            _blocked = new bool[n];
            _cost = new float[n];
            _parent = new int[n];
            _visit = new int[n];
            _heap = new int[n];
            _heapIndex = new int[n];
            _priority = new float[n];
            // The new _visit is all zeros, and NextStamp starts again at 1, so no cell looks
            // visited.
            _visitStamp = 0;
        }
        else
        {
            Array.Clear(_blocked, 0, n);
        }
        foreach (var f in _footprints)
        {
            // Only cells under the footprint's bounds grown by the radius can be blocked, so the
            // rest are not tested.
            int x0 = Math.Max(0, (int)MathF.Floor((f.Min.X - radius - _origin.X) / cell));
            int z0 = Math.Max(0, (int)MathF.Floor((f.Min.Y - radius - _origin.Y) / cell));
            int x1 = Math.Min(_width - 1, (int)MathF.Floor((f.Max.X + radius - _origin.X) / cell));
            int z1 = Math.Min(_height - 1, (int)MathF.Floor((f.Max.Y + radius - _origin.Y) / cell));
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    int i = z * _width + x;
                    // A cell is judged by its centre alone, against the full radius.
                    if (!_blocked[i] && f.Distance(CellCenter(i)) < radius) _blocked[i] = true;
                }
            }
        }
    }

    /// <summary>
    /// The free cell nearest to a cell (breadth first), or -1 when every cell is blocked. Cells
    /// within one cell of the nearest count as equally near; of those the one nearest to
    /// <paramref name="prefer"/> wins, so a goal inside a building is reached on the walker's side.
    /// </summary>
    private int NearestFree(int from, Vector2 prefer)
    {
        if (!_blocked[from]) return from;
        int stamp = NextStamp();
        _search.Clear();
        _found.Clear();
        _search.Enqueue(from);
        _visit[from] = stamp;
        var origin = CellCenter(from);
        float nearest = float.PositiveInfinity;
        float reach = 0f;
        while (_search.Count > 0)
        {
            int c = _search.Dequeue();
            float d = Vector2.Distance(CellCenter(c), origin);
            // Once a free cell is known, anything beyond reach cannot be a candidate, so the queue
            // drains without spreading further.
            if (d > reach && !float.IsPositiveInfinity(nearest)) continue;
            if (!_blocked[c])
            {
                _found.Add(c);
                if (d < nearest)
                {
                    nearest = d;
                    // With the nearest free cell 2 cells away, reach is 3.01 cells, so one exactly
                    // 3 away still competes.
                    reach = d + _cell * 1.01f;
                }
                // Free cells are recorded but not expanded; the search spreads through blocked
                // cells only.
                continue;
            }
            int x = c % _width, z = c / _width;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    int nx = x + dx, nz = z + dz;
                    if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= _width || nz >= _height) continue;
                    int ni = nz * _width + nx;
                    if (_visit[ni] == stamp) continue;
                    _visit[ni] = stamp;
                    _search.Enqueue(ni);
                }
            }
        }
        int best = -1;
        float bestPrefer = float.PositiveInfinity;
        foreach (int c in _found)
        {
            var center = CellCenter(c);
            // Queue order is not strict distance order, so a nearer cell may have lowered reach
            // after this one was recorded.
            if (Vector2.Distance(center, origin) > reach) continue;
            float p = Vector2.DistanceSquared(center, prefer);
            if (p < bestPrefer)
            {
                bestPrefer = p;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// A fresh stamp makes all cells unvisited without clearing the array. Just before the counter
    /// would run out, the array is cleared and counting restarts at 1, keeping 0 for never visited.
    /// </summary>
    private int NextStamp()
    {
        if (++_visitStamp == int.MaxValue)
        {
            Array.Clear(_visit);
            _visitStamp = 1;
        }
        return _visitStamp;
    }

    /// <summary>A* over free cells, 8 neighbours without cutting blocked corners. Returns the goal, or the closest cell to it that was reached.</summary>
    private int Search(int start, int goal)
    {
        int stamp = NextStamp();
        _heapCount = 0;
        int gx = goal % _width, gz = goal / _width;
        _visit[start] = stamp;
        _cost[start] = 0f;
        _parent[start] = -1;
        Push(start, Heuristic(start, gx, gz));
        int best = start;
        float bestH = Heuristic(start, gx, gz);
        while (_heapCount > 0)
        {
            int c = Pop();
            if (c == goal) return goal;
            float h = Heuristic(c, gx, gz);
            // Remembers the expanded cell with the lowest estimate to the goal, which is the
            // answer if the heap empties before the goal is popped.
            if (h < bestH)
            {
                bestH = h;
                best = c;
            }
            int x = c % _width, z = c / _width;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if (nx < 0 || nz < 0 || nx >= _width || nz >= _height) continue;
                    int ni = nz * _width + nx;
                    if (_blocked[ni]) continue;
                    // A diagonal step needs both cells beside it free, or the agent would clip the
                    // corner of an obstacle.
                    if (dx != 0 && dz != 0 && (_blocked[z * _width + nx] || _blocked[nz * _width + x])) continue;
                    // Costs are in cells, not world units, to match Heuristic.
                    float cost = _cost[c] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                    if (_visit[ni] == stamp)
                    {
                        if (cost >= _cost[ni]) continue;
                        _cost[ni] = cost;
                        _parent[ni] = c;
                        // A cheaper route to a queued cell moves it up in place, so a cell is
                        // never in the heap twice and one slot per cell is enough. A cell already
                        // popped is queued again.
                        if (_heapIndex[ni] >= 0) Decrease(ni, cost + Heuristic(ni, gx, gz));
                        else Push(ni, cost + Heuristic(ni, gx, gz));
                        continue;
                    }
                    _visit[ni] = stamp;
                    _cost[ni] = cost;
                    _parent[ni] = c;
                    Push(ni, cost + Heuristic(ni, gx, gz));
                }
            }
            _heapIndex[c] = -1;
        }
        return best;
    }

    /// <summary>
    /// Length of the shortest 8-neighbour walk with nothing in the way, so it does not overestimate
    /// beyond rounding. For 5 cells across and 2 up: 5 + 0.414 * 2, about 5.83, the same as two
    /// diagonal and three straight steps.
    /// </summary>
    private float Heuristic(int c, int gx, int gz)
    {
        int dx = Math.Abs(c % _width - gx), dz = Math.Abs(c / _width - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    private void Push(int node, float priority)
    {
        _priority[node] = priority;
        int i = _heapCount++;
        _heap[i] = node;
        _heapIndex[node] = i;
        Up(i);
    }

    /// <summary>
    /// The node must be in the heap and the new priority must not be higher than the old, because
    /// the node is only moved up.
    /// </summary>
    private void Decrease(int node, float priority)
    {
        _priority[node] = priority;
        Up(_heapIndex[node]);
    }

    /// <summary>
    /// Needs a heap that is not empty. The last entry fills the root and sinks to its place, which
    /// keeps the array free of gaps.
    /// </summary>
    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        if (_heapCount > 0)
        {
            _heap[0] = last;
            _heapIndex[last] = 0;
            Down(0);
        }
        _heapIndex[top] = -1;
        return top;
    }

    /// <summary>
    /// Moves larger parents down into the gap and writes the node once at the end, instead of
    /// swapping at each level.
    /// </summary>
    private void Up(int i)
    {
        int node = _heap[i];
        float p = _priority[node];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int pn = _heap[parent];
            if (_priority[pn] <= p) break;
            _heap[i] = pn;
            _heapIndex[pn] = i;
            i = parent;
        }
        _heap[i] = node;
        _heapIndex[node] = i;
    }

    private void Down(int i)
    {
        int node = _heap[i];
        float p = _priority[node];
        while (true)
        {
            int l = i * 2 + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            // The smaller child moves up so that it stays no larger than its sibling; r is checked
            // first since the last parent may have only a left child.
            int child = r < _heapCount && _priority[_heap[r]] < _priority[_heap[l]] ? r : l;
            if (_priority[_heap[child]] >= p) break;
            _heap[i] = _heap[child];
            _heapIndex[_heap[i]] = i;
            i = child;
        }
        _heap[i] = node;
        _heapIndex[node] = i;
    }
}
