using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// A uniform grid of cubes. Each collider sits in every cell its box touches; very large
/// colliders (ground, walls of a level) go to a short list that every query reads, so a big
/// floor does not fill thousands of cells. A cell's colliders sit in chunks of a few slots taken
/// from one pool, and an emptied cell's place is reused for the next one entered: the pool and
/// the cells grow by doubling, so pieces wandering over new ground, or a crowd gathering in one
/// cell and spreading again, allocate nothing once the grid has held as many. The grid sees height: a stack of pieces on a
/// carrier's back spreads over cells one above the other, so a piece's query meets its
/// neighbours, not the whole column.
/// </summary>
internal sealed class BroadPhase
{
    // A world keeps two grids: every collider, and the solid ones a dynamic body rests on, so a
    // falling piece's contact query never reads the pieces falling beside it.
    private readonly bool _solids;

    private const int MaxCellsPerCollider = 64;

    // A collider is filed in the cells of its box grown by this much, and keeps them while its box
    // stays in them: a piece tumbling or drifting a little changes no cell (queries test the box
    // itself, so an extra cell only holds a candidate that is passed over).
    private const float Slack = 0.25f;

    // Slots a chunk holds. A cell's newest chunk comes first and holds its last items; the rest are full.
    private const int Chunk = 8;

    private struct Cell
    {
        public int Head, Count;
    }

    private readonly float _cellSize;
    private readonly float _invCell;
    // Where each populated cell's record is. Handing whole arrays between cells by size made each
    // size's spares a random walk whose every new low allocated: a few bytes a step, for ever.
    private readonly Dictionary<long, int> _cells = new();
    private Cell[] _cellRecords = new Cell[64];
    private int _cellTop, _freeCell = -1; // a free record's Head links to the next free one
    private Collider[] _slots = new Collider[Chunk * 64];
    private int[] _chunkNext = new int[64];
    private int _chunkTop, _freeChunk = -1;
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

    /// <summary>The cells a collider is filed in: those of its box with the slack round it.</summary>
    private void FiledRange(in WorldShape s, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = ClampCell((s.Min.X - Slack) * _invCell);
        y0 = ClampCell((s.Min.Y - Slack) * _invCell);
        z0 = ClampCell((s.Min.Z - Slack) * _invCell);
        x1 = ClampCell((s.Max.X + Slack) * _invCell);
        y1 = ClampCell((s.Max.Y + Slack) * _invCell);
        z1 = ClampCell((s.Max.Z + Slack) * _invCell);
    }

    /// <summary>Whether the collider's box still lies in the cells it is filed in.</summary>
    private bool StillFiled(in WorldShape s, in GridEntry e)
    {
        CellRange(s, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        return x0 >= e.CellMinX && y0 >= e.CellMinY && z0 >= e.CellMinZ && x1 <= e.CellMaxX && y1 <= e.CellMaxY && z1 <= e.CellMaxZ;
    }

    private void CellRange(in WorldShape s, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1)
    {
        x0 = ClampCell(s.Min.X * _invCell);
        y0 = ClampCell(s.Min.Y * _invCell);
        z0 = ClampCell(s.Min.Z * _invCell);
        x1 = ClampCell(s.Max.X * _invCell);
        y1 = ClampCell(s.Max.Y * _invCell);
        z1 = ClampCell(s.Max.Z * _invCell);
    }

    private static int ClampCell(float v) => v < -CellLimit ? -CellLimit : v > CellLimit ? CellLimit : (int)MathF.Floor(v);

    public void Insert(Collider c)
    {
        FiledRange(c.Shape, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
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
        e.Place(x0, y0, z0, x1, y1, z1);
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++) Enter(Key(x, y, z), c);
            }
        }
        Widen(x0, y0, z0, x1, y1, z1);
    }

    private void Enter(long key, Collider c)
    {
        if (!_cells.TryGetValue(key, out int cell))
        {
            cell = TakeCell();
            _cells.Add(key, cell);
        }
        AddTo(ref _cellRecords[cell], c);
    }

    private void Leave(long key, Collider c)
    {
        if (!_cells.TryGetValue(key, out int cell)) return;
        ref var record = ref _cellRecords[cell];
        RemoveFrom(ref record, c);
        if (record.Count > 0) return;
        _cells.Remove(key);
        record.Head = _freeCell;
        _freeCell = cell;
    }

    private void Widen(int x0, int y0, int z0, int x1, int y1, int z1)
    {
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
                for (int z = e.CellMinZ; z <= e.CellMaxZ; z++) Leave(Key(x, y, z), c);
            }
        }
    }

    private int TakeCell()
    {
        int cell = _freeCell;
        if (cell >= 0) _freeCell = _cellRecords[cell].Head;
        else
        {
            if (_cellTop == _cellRecords.Length) Array.Resize(ref _cellRecords, _cellTop * 2);
            cell = _cellTop++;
        }
        _cellRecords[cell] = new Cell { Head = -1 };
        return cell;
    }

    private void AddTo(ref Cell cell, Collider c)
    {
        int at = cell.Count % Chunk;
        if (at == 0)
        {
            int chunk = _freeChunk;
            if (chunk >= 0) _freeChunk = _chunkNext[chunk];
            else
            {
                if (_chunkTop == _chunkNext.Length)
                {
                    Array.Resize(ref _chunkNext, _chunkTop * 2);
                    Array.Resize(ref _slots, _chunkTop * 2 * Chunk);
                }
                chunk = _chunkTop++;
            }
            _chunkNext[chunk] = cell.Head;
            cell.Head = chunk;
        }
        _slots[cell.Head * Chunk + at] = c;
        cell.Count++;
    }

    /// <summary>Takes a collider out of a cell: the cell's last item fills its slot.</summary>
    private void RemoveFrom(ref Cell cell, Collider c)
    {
        var slots = _slots;
        int last = cell.Head * Chunk + (cell.Count - 1) % Chunk;
        int inChunk = (cell.Count - 1) % Chunk + 1;
        for (int chunk = cell.Head; chunk >= 0; chunk = _chunkNext[chunk], inChunk = Chunk)
        {
            int start = chunk * Chunk;
            for (int i = start, end = start + inChunk; i < end; i++)
            {
                if (slots[i] != c) continue;
                slots[i] = slots[last];
                slots[last] = null!;
                if (--cell.Count % Chunk == 0)
                {
                    int empty = cell.Head;
                    cell.Head = _chunkNext[empty];
                    _chunkNext[empty] = _freeChunk;
                    _freeChunk = empty;
                }
                return;
            }
        }
    }

    /// <summary>Whether the collider's shape lies in the cells it is filed in (reads only: any thread may ask).</summary>
    public bool Holds(Collider c)
    {
        ref var e = ref EntryOf(c);
        return e.InGrid && !e.Oversize && StillFiled(c.Shape, e);
    }

    /// <summary>Moves a collider whose shape changed; nothing happens while its box stays in the cells it is filed in.</summary>
    public void Update(Collider c)
    {
        ref var e = ref EntryOf(c);
        if (!e.InGrid)
        {
            Insert(c);
            return;
        }
        if (!e.Oversize && StillFiled(c.Shape, e)) return;
        FiledRange(c.Shape, out int x0, out int y0, out int z0, out int x1, out int y1, out int z1);
        if (e.Oversize || (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
        {
            Remove(c);
            Insert(c);
            return;
        }
        if (x0 == e.CellMinX && y0 == e.CellMinY && z0 == e.CellMinZ && x1 == e.CellMaxX && y1 == e.CellMaxY && z1 == e.CellMaxZ) return;
        // Only the cells it left and entered change: a piece crossing one boundary keeps the rest.
        for (int x = e.CellMinX; x <= e.CellMaxX; x++)
        {
            for (int y = e.CellMinY; y <= e.CellMaxY; y++)
            {
                for (int z = e.CellMinZ; z <= e.CellMaxZ; z++)
                {
                    if (x < x0 || x > x1 || y < y0 || y > y1 || z < z0 || z > z1) Leave(Key(x, y, z), c);
                }
            }
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (x < e.CellMinX || x > e.CellMaxX || y < e.CellMinY || y > e.CellMaxY || z < e.CellMinZ || z > e.CellMaxZ) Enter(Key(x, y, z), c);
                }
            }
        }
        e.Place(x0, y0, z0, x1, y1, z1);
        Widen(x0, y0, z0, x1, y1, z1);
    }

    /// <summary>Colliders whose boxes touch the given box, each once, into <see cref="Results"/>.</summary>
    public int Query(Vector3 min, Vector3 max)
    {
        var found = new Stamped { Grid = this, Stamp = ++_stamp };
        Find(min, max, ref found);
        return found.Count;
    }

    /// <summary>
    /// The same question as <see cref="Query"/> into the caller's own array, changing nothing in
    /// the grid (no stamps): threads may ask at once while no one changes it. Each collider once;
    /// the caller clears what it read.
    /// </summary>
    public int Collect(Vector3 min, Vector3 max, ref Collider[] into)
    {
        var found = new Listed { Into = into };
        Find(min, max, ref found);
        into = found.Into;
        return found.Count;
    }

    /// <summary>Where a query's colliders go, and how it knows one it already has.</summary>
    private interface IFound
    {
        bool Has(Collider c);
        void Add(Collider c);
    }

    /// <summary>Into <see cref="Results"/>, each collider marked with the query's stamp.</summary>
    private struct Stamped : IFound
    {
        public BroadPhase Grid;
        public int Stamp, Count;

        public readonly bool Has(Collider c) => Grid.EntryOf(c).Stamp == Stamp;

        public void Add(Collider c)
        {
            Grid.EntryOf(c).Stamp = Stamp;
            if (Count == Grid.Results.Length) Array.Resize(ref Grid.Results, Count * 2);
            Grid.Results[Count++] = c;
        }
    }

    /// <summary>Into a caller's array, looked through for repeats: few are found, so a scan is enough.</summary>
    private struct Listed : IFound
    {
        public Collider[] Into;
        public int Count;

        public readonly bool Has(Collider c)
        {
            for (int i = 0; i < Count; i++)
            {
                if (Into[i] == c) return true;
            }
            return false;
        }

        public void Add(Collider c)
        {
            if (Count == Into.Length) Array.Resize(ref Into, Count * 2);
            Into[Count++] = c;
        }
    }

    private void Find<T>(Vector3 min, Vector3 max, ref T found) where T : struct, IFound
    {
        for (int i = 0; i < _oversizeCount; i++)
        {
            var c = _oversize[i];
            if (c.Shape.AabbOverlaps(min, max)) found.Add(c);
        }
        // no cells: every collider here is a big one (a floor whose only solid is the ground)
        if (_cells.Count == 0) return;
        int x0 = Math.Max(ClampCell(min.X * _invCell), _minCx), y0 = Math.Max(ClampCell(min.Y * _invCell), _minCy), z0 = Math.Max(ClampCell(min.Z * _invCell), _minCz);
        int x1 = Math.Min(ClampCell(max.X * _invCell), _maxCx), y1 = Math.Min(ClampCell(max.Y * _invCell), _maxCy), z1 = Math.Min(ClampCell(max.Z * _invCell), _maxCz);
        if (x0 > x1 || y0 > y1 || z0 > z1) return;
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            // A query larger than the populated grid: walking the cells we have is cheaper.
            foreach (int cell in _cells.Values) FindIn(cell, min, max, ref found);
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (_cells.TryGetValue(Key(x, y, z), out int cell)) FindIn(cell, min, max, ref found);
                }
            }
        }
    }

    private void FindIn<T>(int cell, Vector3 min, Vector3 max, ref T found) where T : struct, IFound
    {
        var slots = _slots;
        ref var record = ref _cellRecords[cell];
        int inChunk = (record.Count - 1) % Chunk + 1;
        for (int chunk = record.Head; chunk >= 0; chunk = _chunkNext[chunk], inChunk = Chunk)
        {
            for (int i = chunk * Chunk, end = i + inChunk; i < end; i++)
            {
                var c = slots[i];
                if (!found.Has(c) && c.Shape.AabbOverlaps(min, max)) found.Add(c);
            }
        }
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
            if (_cells.TryGetValue(Key(cx, cy, cz), out int cell))
            {
                int inChunk = (_cellRecords[cell].Count - 1) % Chunk + 1;
                for (int chunk = _cellRecords[cell].Head; chunk >= 0; chunk = _chunkNext[chunk], inChunk = Chunk)
                {
                    for (int i = chunk * Chunk, end = i + inChunk; i < end; i++)
                    {
                        // a visitor may not change the grid, so the slots stay where they are
                        var c = _slots[i];
                        ref int seen = ref EntryOf(c).Stamp;
                        if (seen == stamp) continue;
                        seen = stamp;
                        limit = visitor.Visit(c, limit);
                    }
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

    public void Place(int x0, int y0, int z0, int x1, int y1, int z1)
    {
        CellMinX = x0;
        CellMinY = y0;
        CellMinZ = z0;
        CellMaxX = x1;
        CellMaxY = y1;
        CellMaxZ = z1;
    }
}

internal interface IRayVisitor
{
    /// <summary>Tests one collider; returns the distance beyond which hits no longer matter.</summary>
    float Visit(Collider c, float limit);
}
