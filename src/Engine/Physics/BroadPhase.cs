using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// A uniform grid of cubes. Each collider sits in every cell its box touches; very large
/// colliders (ground, walls of a level) go to a short list that every query reads, so a big
/// floor does not fill thousands of cells. A cell that empties goes to a free list and is reused
/// for the next one entered, so pieces wandering over new ground allocate nothing once the grid
/// holds as many cells as they spread over. The grid sees height: a stack of pieces on a
/// carrier's back spreads over cells one above the other, so a piece's query meets its
/// neighbours, not the whole column.
/// </summary>
internal sealed class BroadPhase
{
    // A world keeps two grids: every collider, and the solid ones a dynamic body rests on, so a
    // falling piece's contact query never reads the pieces falling beside it.
    private readonly bool _solids;

    private const int MaxCellsPerCollider = 64;

    private const int BaseCellItems = 4;

    private sealed class Cell
    {
        public Collider[] Items = new Collider[BaseCellItems];
        public int Count;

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
    private readonly Stack<Cell> _freeCells = new();
    // Spare item arrays by size (BaseCellItems << index): a crowded cell takes a larger one and
    // gives its own back, an emptied cell gives back a large one, so crowds moving over the
    // floor reuse arrays instead of growing new ones in every cell they cross.
    private readonly List<Stack<Collider[]>> _spareItems = new();
    private Collider[] _oversize = new Collider[8];
    private int _oversizeCount;
    private int _stamp;
    private int _minCx = int.MaxValue, _minCy = int.MaxValue, _minCz = int.MaxValue, _maxCx = int.MinValue, _maxCy = int.MinValue, _maxCz = int.MinValue;

    public BroadPhase(float cellSize, bool solids = false)
    {
        _solids = solids;
        _cellSize = cellSize;
        _invCell = 1f / cellSize;
    }

    public float CellSize => _cellSize;

    /// <summary>Scratch results of the last query (valid until the next one).</summary>
    public Collider[] Results = new Collider[256];

    // 21 bits a coordinate: a million cells either way of the origin.
    private const int CellLimit = (1 << 20) - 1;

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private ref GridEntry EntryOf(Collider c) => ref _solids ? ref c.SolidEntry : ref c.MainEntry;

    private int CellOf(float v) => ClampCell(v * _invCell);

    private static int ClampCell(float v) => v < -CellLimit ? -CellLimit : v > CellLimit ? CellLimit : (int)MathF.Floor(v);

    public void Insert(Collider c)
    {
        ref var s = ref c.Shape;
        int x0 = ClampCell(s.Min.X * _invCell), y0 = ClampCell(s.Min.Y * _invCell), z0 = ClampCell(s.Min.Z * _invCell);
        int x1 = ClampCell(s.Max.X * _invCell), y1 = ClampCell(s.Max.Y * _invCell), z1 = ClampCell(s.Max.Z * _invCell);
        ref var e = ref EntryOf(c);
        e.InGrid = true;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            e.Oversize = true;
            if (_oversizeCount == _oversize.Length) Array.Resize(ref _oversize, _oversizeCount * 2);
            _oversize[_oversizeCount++] = c;
            return;
        }
        e.Oversize = false;
        e.CellMinX = x0;
        e.CellMinY = y0;
        e.CellMinZ = z0;
        e.CellMaxX = x1;
        e.CellMaxY = y1;
        e.CellMaxZ = z1;
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    long key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var cell))
                    {
                        cell = _freeCells.Count > 0 ? _freeCells.Pop() : new Cell();
                        _cells.Add(key, cell);
                    }
                    AddTo(cell, c);
                }
            }
        }
        if (x0 < _minCx) _minCx = x0;
        if (y0 < _minCy) _minCy = y0;
        if (z0 < _minCz) _minCz = z0;
        if (x1 > _maxCx) _maxCx = x1;
        if (y1 > _maxCy) _maxCy = y1;
        if (z1 > _maxCz) _maxCz = z1;
    }

    public void Remove(Collider c)
    {
        ref var e = ref EntryOf(c);
        if (!e.InGrid) return;
        e.InGrid = false;
        if (e.Oversize)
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
        for (int x = e.CellMinX; x <= e.CellMaxX; x++)
        {
            for (int y = e.CellMinY; y <= e.CellMaxY; y++)
            {
                for (int z = e.CellMinZ; z <= e.CellMaxZ; z++)
                {
                    long key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var cell)) continue;
                    cell.Remove(c);
                    if (cell.Count > 0) continue;
                    _cells.Remove(key);
                    if (cell.Items.Length > BaseCellItems)
                    {
                        GiveItems(cell.Items);
                        cell.Items = TakeItems(BaseCellItems);
                    }
                    _freeCells.Push(cell);
                }
            }
        }
    }

    private void AddTo(Cell cell, Collider c)
    {
        if (cell.Count == cell.Items.Length)
        {
            var old = cell.Items;
            var larger = TakeItems(old.Length * 2);
            Array.Copy(old, larger, old.Length);
            Array.Clear(old);
            GiveItems(old);
            cell.Items = larger;
        }
        cell.Items[cell.Count++] = c;
    }

    private static int SpareIndex(int length) => BitOperations.Log2((uint)(length / BaseCellItems));

    private Collider[] TakeItems(int length)
    {
        int k = SpareIndex(length);
        if (k < _spareItems.Count && _spareItems[k].Count > 0) return _spareItems[k].Pop();
        return new Collider[length];
    }

    private void GiveItems(Collider[] items)
    {
        int k = SpareIndex(items.Length);
        while (_spareItems.Count <= k) _spareItems.Add(new Stack<Collider[]>());
        _spareItems[k].Push(items);
    }

    /// <summary>Moves a collider whose shape changed; nothing happens when it stays in the same cells.</summary>
    public void Update(Collider c)
    {
        ref var e = ref EntryOf(c);
        if (!e.InGrid)
        {
            Insert(c);
            return;
        }
        ref var s = ref c.Shape;
        int x0 = ClampCell(s.Min.X * _invCell), y0 = ClampCell(s.Min.Y * _invCell), z0 = ClampCell(s.Min.Z * _invCell);
        int x1 = ClampCell(s.Max.X * _invCell), y1 = ClampCell(s.Max.Y * _invCell), z1 = ClampCell(s.Max.Z * _invCell);
        if (!e.Oversize && x0 == e.CellMinX && y0 == e.CellMinY && z0 == e.CellMinZ && x1 == e.CellMaxX && y1 == e.CellMaxY && z1 == e.CellMaxZ) return;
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
            if (c.Shape.AabbOverlaps(min, max)) n = Push(c, ref EntryOf(c).Stamp, n, stamp);
        }
        int x0 = Math.Max(ClampCell(min.X * _invCell), _minCx), y0 = Math.Max(ClampCell(min.Y * _invCell), _minCy), z0 = Math.Max(ClampCell(min.Z * _invCell), _minCz);
        int x1 = Math.Min(ClampCell(max.X * _invCell), _maxCx), y1 = Math.Min(ClampCell(max.Y * _invCell), _maxCy), z1 = Math.Min(ClampCell(max.Z * _invCell), _maxCz);
        if (x0 > x1 || y0 > y1 || z0 > z1) return n;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            // A query larger than the populated grid: walking the cells we have is cheaper.
            foreach (var cell in _cells.Values) n = ScanCell(cell, min, max, n, stamp);
            return n;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (_cells.TryGetValue(Key(x, y, z), out var cell)) n = ScanCell(cell, min, max, n, stamp);
                }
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
            ref int seen = ref EntryOf(c).Stamp;
            if (seen == stamp) continue;
            if (c.Shape.AabbOverlaps(min, max)) n = Push(c, ref seen, n, stamp);
        }
        return n;
    }

    private int Push(Collider c, ref int seen, int n, int stamp)
    {
        seen = stamp;
        if (n == Results.Length) Array.Resize(ref Results, n * 2);
        Results[n] = c;
        return n + 1;
    }

    /// <summary>
    /// Visits the colliders along a ray, cell by cell (a 3D walk), nearest cells first. The
    /// visitor returns the distance up to which hits still matter, so the walk can stop early.
    /// </summary>
    public void WalkRay<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        int stamp = ++_stamp;
        float limit = maxDistance;
        for (int i = 0; i < _oversizeCount; i++)
        {
            var c = _oversize[i];
            EntryOf(c).Stamp = stamp;
            limit = visitor.Visit(c, limit);
        }
        if (_minCx > _maxCx) return;

        // Clip the ray to the populated part of the grid.
        float t0 = 0f, t1 = limit;
        if (!Clip(origin.X, dir.X, _minCx * _cellSize, (_maxCx + 1) * _cellSize, ref t0, ref t1)
            || !Clip(origin.Y, dir.Y, _minCy * _cellSize, (_maxCy + 1) * _cellSize, ref t0, ref t1)
            || !Clip(origin.Z, dir.Z, _minCz * _cellSize, (_maxCz + 1) * _cellSize, ref t0, ref t1)) return;

        var start = origin + dir * t0;
        int cx = Math.Clamp(CellOf(start.X), _minCx, _maxCx);
        int cy = Math.Clamp(CellOf(start.Y), _minCy, _maxCy);
        int cz = Math.Clamp(CellOf(start.Z), _minCz, _maxCz);
        int stepX = dir.X > 0f ? 1 : -1, stepY = dir.Y > 0f ? 1 : -1, stepZ = dir.Z > 0f ? 1 : -1;
        float tDeltaX = DeltaOf(dir.X), tDeltaY = DeltaOf(dir.Y), tDeltaZ = DeltaOf(dir.Z);
        float tMaxX = Boundary(origin.X, dir.X, cx, stepX), tMaxY = Boundary(origin.Y, dir.Y, cy, stepY), tMaxZ = Boundary(origin.Z, dir.Z, cz, stepZ);
        float tEnter = t0;
        while (true)
        {
            if (tEnter > limit) return;
            if (_cells.TryGetValue(Key(cx, cy, cz), out var cell))
            {
                var items = cell.Items;
                for (int i = 0; i < cell.Count; i++)
                {
                    var c = items[i];
                    ref int seen = ref EntryOf(c).Stamp;
                    if (seen == stamp) continue;
                    seen = stamp;
                    limit = visitor.Visit(c, limit);
                }
            }
            if (tMaxX <= tMaxY && tMaxX <= tMaxZ)
            {
                if (float.IsPositiveInfinity(tMaxX)) return;
                tEnter = tMaxX;
                tMaxX += tDeltaX;
                cx += stepX;
                if (cx < _minCx || cx > _maxCx) return;
            }
            else if (tMaxY <= tMaxZ)
            {
                tEnter = tMaxY;
                tMaxY += tDeltaY;
                cy += stepY;
                if (cy < _minCy || cy > _maxCy) return;
            }
            else
            {
                tEnter = tMaxZ;
                tMaxZ += tDeltaZ;
                cz += stepZ;
                if (cz < _minCz || cz > _maxCz) return;
            }
            if (tEnter > t1) return;
        }
    }

    private float DeltaOf(float d) => MathF.Abs(d) > 1e-12f ? _cellSize / MathF.Abs(d) : float.PositiveInfinity;

    /// <summary>The ray distance at which it leaves the current cell along one axis.</summary>
    private float Boundary(float o, float d, int cell, int step) =>
        MathF.Abs(d) > 1e-12f ? (((step > 0 ? cell + 1 : cell) * _cellSize) - o) / d : float.PositiveInfinity;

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

/// <summary>A collider's place in one grid: the cells it sits in and the last query that met it.</summary>
internal struct GridEntry
{
    public bool InGrid, Oversize;
    public int CellMinX, CellMinY, CellMinZ, CellMaxX, CellMaxY, CellMaxZ;
    public int Stamp;
}

internal interface IRayVisitor
{
    /// <summary>Tests one collider; returns the distance beyond which hits no longer matter.</summary>
    float Visit(Collider c, float limit);
}
