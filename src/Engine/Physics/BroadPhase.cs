using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// A uniform grid over the ground plane (XZ). Each collider sits in every cell its box touches;
/// very large colliders (ground, walls of a level) go to a short list that every query reads,
/// so a big floor does not fill thousands of cells. Cells are kept once made, so moving pieces
/// allocate nothing.
/// </summary>
internal sealed class BroadPhase
{
    private const int MaxCellsPerCollider = 64;

    private sealed class Cell
    {
        public Collider[] Items = new Collider[4];
        public int Count;

        public void Add(Collider c)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = c;
        }

        public void Remove(Collider c)
        {
            for (int i = 0; i < Count; i++)
            {
                if (Items[i] != c) continue;
                Items[i] = Items[--Count];
                Items[Count] = null!;
                return;
            }
        }
    }

    private readonly float _cellSize;
    private readonly float _invCell;
    private readonly Dictionary<long, Cell> _cells = new();
    private Collider[] _oversize = new Collider[8];
    private int _oversizeCount;
    private int _stamp;
    private int _minCx = int.MaxValue, _minCz = int.MaxValue, _maxCx = int.MinValue, _maxCz = int.MinValue;

    public BroadPhase(float cellSize)
    {
        _cellSize = cellSize;
        _invCell = 1f / cellSize;
    }

    public float CellSize => _cellSize;

    /// <summary>Scratch results of the last query (valid until the next one).</summary>
    public Collider[] Results = new Collider[256];

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private int CellOf(float v) => (int)MathF.Floor(v * _invCell);

    private static int ClampCell(float v) => v < -1e9f ? -1_000_000_000 : v > 1e9f ? 1_000_000_000 : (int)MathF.Floor(v);

    public void Insert(Collider c)
    {
        ref var s = ref c.Shape;
        int x0 = ClampCell(s.Min.X * _invCell), z0 = ClampCell(s.Min.Z * _invCell);
        int x1 = ClampCell(s.Max.X * _invCell), z1 = ClampCell(s.Max.Z * _invCell);
        c.InGrid = true;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            c.Oversize = true;
            if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversizeCount * 2);
            _oversize[_oversizeCount++] = c;
            return;
        }
        c.Oversize = false;
        c.CellMinX = x0;
        c.CellMinZ = z0;
        c.CellMaxX = x1;
        c.CellMaxZ = z1;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var cell))
                {
                    cell = new Cell();
                    _cells.Add(Key(x, z), cell);
                }
                cell.Add(c);
            }
        }
        if (x0 < _minCx) _minCx = x0;
        if (z0 < _minCz) _minCz = z0;
        if (x1 > _maxCx) _maxCx = x1;
        if (z1 > _maxCz) _maxCz = z1;
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        if (c.Oversize)
        {
            for (int i = 0; i < _oversizeCount; i++)
            {
                if (_oversize[i] != c) continue;
                _oversize[i] = _oversize[--_oversizeCount];
                _oversize[_oversizeCount] = null!;
                break;
            }
            return;
        }
        for (int x = c.CellMinX; x <= c.CellMaxX; x++)
        {
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var cell)) cell.Remove(c);
            }
        }
    }

    /// <summary>Moves a collider whose shape changed; nothing happens when it stays in the same cells.</summary>
    public void Update(Collider c)
    {
        if (!c.InGrid)
        {
            Insert(c);
            return;
        }
        ref var s = ref c.Shape;
        int x0 = ClampCell(s.Min.X * _invCell), z0 = ClampCell(s.Min.Z * _invCell);
        int x1 = ClampCell(s.Max.X * _invCell), z1 = ClampCell(s.Max.Z * _invCell);
        if (!c.Oversize && x0 == c.CellMinX && z0 == c.CellMinZ && x1 == c.CellMaxX && z1 == c.CellMaxZ) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Colliders whose boxes touch the given box, each once, into <see cref="Results"/>.</summary>
    public int Query(Vector3 min, Vector3 max)
    {
        int stamp = ++_stamp;
        int n = 0;
        for (int i = 0; i < _oversizeCount; i++)
        {
            var c = _oversize[i];
            if (c.Shape.AabbOverlaps(min, max)) n = Push(c, n, stamp);
        }
        int x0 = Math.Max(ClampCell(min.X * _invCell), _minCx), z0 = Math.Max(ClampCell(min.Z * _invCell), _minCz);
        int x1 = Math.Min(ClampCell(max.X * _invCell), _maxCx), z1 = Math.Min(ClampCell(max.Z * _invCell), _maxCz);
        if (x0 > x1 || z0 > z1) return n;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            // A query larger than the populated grid: walking the cells we have is cheaper.
            foreach (var cell in _cells.Values) n = ScanCell(cell, min, max, n, stamp);
            return n;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (_cells.TryGetValue(Key(x, z), out var cell)) n = ScanCell(cell, min, max, n, stamp);
            }
        }
        return n;
    }

    private int ScanCell(Cell cell, Vector3 min, Vector3 max, int n, int stamp)
    {
        var items = cell.Items;
        for (int i = 0, count = cell.Count; i < count; i++)
        {
            var c = items[i];
            if (c.QueryStamp == stamp) continue;
            if (c.Shape.AabbOverlaps(min, max)) n = Push(c, n, stamp);
        }
        return n;
    }

    private int Push(Collider c, int n, int stamp)
    {
        c.QueryStamp = stamp;
        if (n == Results.Length) Array.Resize(ref Results, n * 2);
        Results[n] = c;
        return n + 1;
    }

    /// <summary>
    /// Visits the colliders along a ray, cell by cell (2D walk over XZ), nearest cells first. The
    /// visitor returns the distance up to which hits still matter, so the walk can stop early.
    /// </summary>
    public void WalkRay<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        int stamp = ++_stamp;
        float limit = maxDistance;
        for (int i = 0; i < _oversizeCount; i++)
        {
            var c = _oversize[i];
            c.QueryStamp = stamp;
            limit = visitor.Visit(c, limit);
        }
        if (_minCx > _maxCx) return;

        // Clip the ray to the populated part of the grid.
        float gx0 = _minCx * _cellSize, gx1 = (_maxCx + 1) * _cellSize;
        float gz0 = _minCz * _cellSize, gz1 = (_maxCz + 1) * _cellSize;
        float t0 = 0f, t1 = limit;
        if (!Clip(origin.X, dir.X, gx0, gx1, ref t0, ref t1) || !Clip(origin.Z, dir.Z, gz0, gz1, ref t0, ref t1)) return;

        var start = origin + dir * t0;
        int cx = Math.Clamp(CellOf(start.X), _minCx, _maxCx);
        int cz = Math.Clamp(CellOf(start.Z), _minCz, _maxCz);
        int stepX = dir.X > 0f ? 1 : -1, stepZ = dir.Z > 0f ? 1 : -1;
        float tDeltaX = MathF.Abs(dir.X) > 1e-12f ? _cellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = MathF.Abs(dir.Z) > 1e-12f ? _cellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        float tMaxX = MathF.Abs(dir.X) > 1e-12f ? (((stepX > 0 ? cx + 1 : cx) * _cellSize) - origin.X) / dir.X : float.PositiveInfinity;
        float tMaxZ = MathF.Abs(dir.Z) > 1e-12f ? (((stepZ > 0 ? cz + 1 : cz) * _cellSize) - origin.Z) / dir.Z : float.PositiveInfinity;
        float tEnter = t0;
        while (true)
        {
            if (tEnter > limit) return;
            if (_cells.TryGetValue(Key(cx, cz), out var cell))
            {
                var items = cell.Items;
                for (int i = 0; i < cell.Count; i++)
                {
                    var c = items[i];
                    if (c.QueryStamp == stamp) continue;
                    c.QueryStamp = stamp;
                    limit = visitor.Visit(c, limit);
                }
            }
            if (tMaxX < tMaxZ)
            {
                tEnter = tMaxX;
                tMaxX += tDeltaX;
                cx += stepX;
                if (cx < _minCx || cx > _maxCx) return;
            }
            else
            {
                if (float.IsPositiveInfinity(tMaxZ)) return;
                tEnter = tMaxZ;
                tMaxZ += tDeltaZ;
                cz += stepZ;
                if (cz < _minCz || cz > _maxCz) return;
            }
            if (tEnter > t1) return;
        }
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}

internal interface IRayVisitor
{
    /// <summary>Tests one collider; returns the distance beyond which hits no longer matter.</summary>
    float Visit(Collider c, float limit);
}
