/*
 * Lays out one forest tile, with rock borders along curved paths and trees scattered between them,
 * either generated at random or rebuilt from the save. ForestGeneratorNumber and OrderCount name
 * the save entries, so they must be set before SpawnTrees runs. SpawnTrees handles rocks before
 * trees, because planting reads the border positions that rock generation leaves behind.
 * Generation goes from Waypoints through SmoothPath to PlaceRocks, and planting then uses
 * InterpolateWaypoints to find the strip between the borders. Rocks and trees are mirrored in
 * record lists; a tree's death updates its record, and SaveManager.OnUpload runs the two methods
 * that write the lists out.
 */
using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;
using TaviGames.CombatSystem;

namespace Fellwright.Forest;

/// <summary>A border rock's saved record: its local position under the rocks' parent and its world Euler angles.</summary>
public sealed class RockData
{
    public SaveablePosition Position = new();
    /// <summary>
    /// Euler angles stored in the PositionX, PositionY and PositionZ fields, which is how
    /// SaveBoarders reads them back.
    /// </summary>
    public SaveablePosition Rotation = new();

    public RockData()
    {
    }

    public RockData(SaveablePosition position, SaveablePosition rotation)
    {
        Position = position;
        Rotation = rotation;
    }
}

/// <summary>
/// One hand-made layout variant of a generated forest tile: rock borders along curved paths and
/// trees between them, generated once and then restored from the tile's own records.
/// </summary>
public class ForestTile : Component
{
    /// <summary>
    /// {0} is the generator number and {1} the tile's order, so generator 0 and order 5 give
    /// "tile0_5", and "tile0_5_boarder" for the rocks. Changing either format makes existing saves
    /// unreachable.
    /// </summary>
    public const string SAVE_KEY = "tile{0}_{1}";
    public const string BOARDERS_SAVE_KEY = "tile{0}_{1}_boarder";
    internal const string UnequalPointsError = "Start points and end points lists must have the same number of elements!";

    /// <summary>World positions of this run's generated border rocks.</summary>
    [Serializable]
    public sealed class Boarders
    {
        public List<Vector3> LeftBoarders = new();
        public List<Vector3> RightBoarders = new();
    }

    internal int[] _compatibleTileIndexes = Array.Empty<int>();
    /// <summary>
    /// Trees per segment between neighbouring border points, not per tile: 7 segments at 3 each
    /// plant 21 trees.
    /// </summary>
    internal int _amountToSpawnInRow = 3;
    internal Transform? _treesParent;
    internal MeshRenderer? _groundMesh;
    internal SceneObject? _rockTemplate;
    internal Transform? _rocksParent;
    /// <summary>
    /// Paired with _endPoints by index. Pair 0 makes the left border and later pairs feed the right
    /// one.
    /// </summary>
    internal Transform?[] _startPoints = Array.Empty<Transform?>();
    internal Transform?[] _endPoints = Array.Empty<Transform?>();
    /// <summary>
    /// Filled by PlaceRocks alone. Restored rocks leave both lists empty, so tree planting and
    /// SaveBoarders have an effect only in a run that generated the borders.
    /// </summary>
    internal Boarders _boarders = new();
    internal Vector2 _minMaxTurns = new(2f, 3f);
    internal Vector2 _minMaxXOffset = new(-2.5f, 2.5f);
    internal Vector2 _minMaxZOffset = new(-0.5f, 0.5f);
    /// <summary>
    /// Points sampled per span between two waypoints; SmoothPath treats anything below 1 as 1.
    /// </summary>
    internal int _curvature = 2;
    /// <summary>
    /// Standing trees taken from the pool. After a restore this can be shorter than _choppableData,
    /// which also keeps felled trees, so an index into one list is not valid for the other.
    /// </summary>
    [RuntimeOnly] private readonly List<ChoppablePooledObject> _choppables = new();
    [RuntimeOnly] private List<ChoppableData> _choppableData = new();
    [RuntimeOnly] private List<RockData> _rockData = new();
    /// <summary>
    /// -1 means not yet numbered; SaveChoppables writes nothing while this or the generator number
    /// is negative.
    /// </summary>
    [RuntimeOnly] private int _orderCount = -1;
    [RuntimeOnly] private int _forestGeneratorNumber = -1;
    [RuntimeOnly] private Action? _saveChoppables;
    [RuntimeOnly] private Action? _saveBoarders;
    [RuntimeOnly] private SaveSlot<List<ChoppableData>>? _treesSlot;
    [RuntimeOnly] private SaveSlot<List<RockData>>? _rocksSlot;
    // The records as of the last save, each kept in place: the trees only ever change a felled flag.
    [RuntimeOnly] private SaveRecordSaver<TreeRecord>? _treeRecords;
    [RuntimeOnly] private SaveRecordSaver<RockRecord>? _rockRecords;

    public int[] CompatibleTileIndexes => _compatibleTileIndexes;
    public IReadOnlyList<ChoppablePooledObject> Choppables => _choppables;
    public IReadOnlyList<ChoppableData> ChoppableRecords => _choppableData;
    public IReadOnlyList<RockData> RockRecords => _rockData;
    public Boarders Borders => _boarders;

    public int OrderCount
    {
        get => _orderCount;
        set
        {
            _orderCount = value;
            ForgetSlots();
        }
    }

    public int ForestGeneratorNumber
    {
        get => _forestGeneratorNumber;
        set
        {
            _forestGeneratorNumber = value;
            ForgetSlots();
        }
    }

    private string TreesKey => string.Format(CultureInfo.InvariantCulture, SAVE_KEY, _forestGeneratorNumber, _orderCount);
    private string RocksKey => string.Format(CultureInfo.InvariantCulture, BOARDERS_SAVE_KEY, _forestGeneratorNumber, _orderCount);

    // The tile's members in the level's save, named by its generator and its place in the order.
    private SaveSlot<List<ChoppableData>> TreesSlot => _treesSlot ??= ForestSave.Slot<List<ChoppableData>>(TreesKey);
    private SaveSlot<List<RockData>> RocksSlot => _rocksSlot ??= ForestSave.Slot<List<RockData>>(RocksKey);

    /// <summary>
    /// Both numbers are part of the keys, so a change to either must drop the cached slots and the
    /// savers that remember what went into them. Otherwise the tile would keep writing under its
    /// previous name.
    /// </summary>
    private void ForgetSlots()
    {
        _treesSlot = null;
        _rocksSlot = null;
        _treeRecords = null;
        _rockRecords = null;
    }

    /// <summary>
    /// SaveManager.OnUpload is reached through the type and outlives the tile, so OnDestroy has to
    /// remove these two delegates or a destroyed tile would go on saving.
    /// </summary>
    protected override void Awake()
    {
        _saveChoppables = SaveChoppables;
        _saveBoarders = SaveBoarders;
        SaveManager.OnUpload += _saveChoppables;
        SaveManager.OnUpload += _saveBoarders;
    }

    protected override void OnDestroy()
    {
        if (_saveChoppables is not null) SaveManager.OnUpload -= _saveChoppables;
        if (_saveBoarders is not null) SaveManager.OnUpload -= _saveBoarders;
    }

    public void SetGround(Material? material)
    {
        if (_groundMesh is not null) _groundMesh.SharedMaterial = material;
    }

    /// <summary>Fills the tile from its saved records, or generates its rocks and trees.</summary>
    public void SpawnTrees(ChoppableResourceType? type, List<ChoppableResourceType> specialType, int specialTreesAmount)
    {
        // Any list that is not null counts as saved, even an empty one, and then nothing is
        // generated.
        if (RocksSlot.TryDownload(out var rocks) && rocks is not null)
        {
            _rockData = rocks;
            foreach (var record in rocks) RestoreRock(record);
        }
        else
        {
            GenerateBorders();
        }

        if (TreesSlot.TryDownload(out var trees) && trees is not null)
        {
            _choppableData = trees;
            foreach (var record in trees)
            {
                // Felled trees get no object, but their records stay in _choppableData, so the
                // next save still lists them as felled.
                if (record is null || record.IsChopped) continue;
                var tree = TakeTree();
                // Without a pool tree the restore stops here; the remaining records are kept in
                // _choppableData.
                if (tree is null) return;
                if (_treesParent is not null) tree.Transform.SetParent(_treesParent, false);
                tree.Initialize(record);
                if (!tree.SceneObject.ActiveSelf) continue; // its kind is gone: the pool has it back
                _choppables.Add(tree);
                WatchDeath(tree, record);
            }
            return;
        }
        SpawnTreesBetweenBorders(type, specialType, specialTreesAmount);
    }

    /// <summary>
    /// The parent is set first because the saved position is local to it, while the saved angles
    /// are world angles. This mirrors what PlaceRocks records.
    /// </summary>
    private void RestoreRock(RockData record)
    {
        if (_rockTemplate is null || record is null) return;
        var rock = Instantiate(_rockTemplate, _rocksParent);
        rock.Transform.LocalPosition = VectorUtils.GetSaveableVector(record.Position);
        rock.Transform.EulerAngles = VectorUtils.GetSaveableVector(record.Rotation);
    }

    internal void GenerateBorders()
    {
        // Points are matched by index, so unequal lists cannot be paired. The borders then stay
        // empty and no trees are planted either.
        if (_startPoints.Length != _endPoints.Length)
        {
            TaviLogger.LogError(UnequalPointsError);
            return;
        }
        for (int i = 0; i < _startPoints.Length; i++)
        {
            // A pair with a missing end is skipped. If that leaves one side without rocks,
            // planting has nothing to span and stops.
            if (_startPoints[i] is not { } start || _endPoints[i] is not { } end) continue;
            var into = i == 0 ? _boarders.LeftBoarders : _boarders.RightBoarders;
            PlaceRocks(SmoothPath(Waypoints(start.Position, end.Position)), into);
        }
    }

    /// <summary>Start, the bends sorted by depth, end.</summary>
    internal List<Vector3> Waypoints(Vector3 s, Vector3 e)
    {
        float zDistance = MathF.Abs(s.Z - e.Z);
        // Rounded up, so a draw of 2.4 gives 3 bends.
        int count = (int)MathF.Ceiling(Rng.Range(_minMaxTurns.X, _minMaxTurns.Y));
        var bends = new List<Vector3>(count);
        for (int k = 1; k <= count; k++)
        {
            float x = s.X + Rng.Range(_minMaxXOffset.X, _minMaxXOffset.Y);
            // Bends divide the depth evenly before the random shift: from Z 0 to 20 with 3 bends
            // they start at 5, 10 and 15, and each then moves by up to half a unit with the
            // default offsets.
            float z = s.Z + k * zDistance / (count + 1) + Rng.Range(_minMaxZOffset.X, _minMaxZOffset.Y);
            bends.Add(new Vector3(x, 0f, z));
        }
        var waypoints = new List<Vector3>(count + 2) { s };
        // On a short path the random shifts can swap neighbouring bends, and without sorting the
        // border would double back on itself.
        waypoints.AddRange(bends.OrderBy(b => b.Z));
        waypoints.Add(e);
        return waypoints;
    }

    /// <summary>Uniform Catmull-Rom through the waypoints, <see cref="_curvature"/> points a span, ending on the last waypoint.</summary>
    internal List<Vector3> SmoothPath(List<Vector3> waypoints)
    {
        // Each span contributes its start and the steps after it but not its end, which the next
        // span adds. Five waypoints at curvature 2 give 4 * 2 + 1 = 9 points.
        var points = new List<Vector3>();
        int last = waypoints.Count - 1;
        int steps = Math.Max(1, _curvature);
        for (int j = 0; j < last; j++)
        {
            // The first and last spans lack an outer neighbour, so the end waypoint is used twice
            // instead of reading outside the list.
            var p0 = waypoints[Math.Max(j - 1, 0)];
            var p1 = waypoints[j];
            var p2 = waypoints[j + 1];
            var p3 = waypoints[Math.Min(j + 2, last)];
            for (int k = 0; k < steps; k++)
            {
                float t = (float)k / steps;
                float t2 = t * t, t3 = t2 * t;
                // At t = 0 this reduces to p1, so the curve passes through every waypoint.
                points.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3));
            }
        }
        if (waypoints.Count > 0) points.Add(waypoints[last]);
        return points;
    }

    /// <summary>A rock every 2.7 units or less along each pair of points, each facing the next; the path's end gets none.</summary>
    internal void PlaceRocks(List<Vector3> points, List<Vector3> into)
    {
        // With no template, neither the border lists nor the records are filled, so the tile also
        // gets no trees.
        if (_rockTemplate is null) return;
        var placed = new List<Transform>();
        Quaternion templateTurn = _rockTemplate.Transform.Rotation;
        for (int p = 0; p + 1 < points.Count; p++)
        {
            var a = points[p];
            var b = points[p + 1];
            // Points 6 units apart give ceil(2.22) = 3 rocks, at 0, 2 and 4 units; the next pair
            // supplies the one at 6. Coinciding points give 0 rocks, so m / n never divides by
            // zero.
            int n = (int)MathF.Ceiling(Vector3.Distance(a, b) / 2.7f);
            for (int m = 0; m < n; m++)
            {
                var at = a + (b - a) * ((float)m / n);
                var rock = Instantiate(_rockTemplate, _rocksParent);
                rock.Transform.Position = at;
                rock.Transform.LookAt(a + (b - a) * MathF.Min(1f, (float)(m + 1) / n));
                placed.Add(rock.Transform);
                into.Add(at);
            }
        }
        // The path's very last rock keeps the template's turn.
        if (placed.Count > 0) placed[^1].Rotation = templateTurn;
        // Recorded only after the loop, so the last rock's reset turn is what gets saved. Records
        // hold local positions, whereas the border lists hold world ones.
        foreach (var rock in placed)
            _rockData.Add(new RockData(new SaveablePosition(rock.LocalPosition), new SaveablePosition(rock.EulerAngles)));
    }

    /// <summary>The reference path's point at each primary point's depth.</summary>
    public static List<Vector3> InterpolateWaypoints(List<Vector3> primary, List<Vector3> reference)
    {
        // Sorting both lists by Z lets c move only forward across all points. The result is
        // therefore in depth order, with one entry per primary point, or empty when the reference
        // is empty.
        var p = primary.OrderBy(v => v.Z).ToList();
        var r = reference.OrderBy(v => v.Z).ToList();
        var result = new List<Vector3>(p.Count);
        if (r.Count == 0) return result;
        int c = 0;
        foreach (var point in p)
        {
            while (c < r.Count - 1 && r[c].Z < point.Z) c++;
            var lo = r[Math.Max(c - 1, 0)];
            var hi = r[c];
            // Equal depths, including a point before the first reference point where lo and hi
            // coincide, give 0 and avoid a division by zero. Points beyond the last one clamp to
            // it. With reference points at Z 0 and 4, a point at Z 1 gives t = 0.25.
            float t = lo.Z == hi.Z ? 0f : Math.Clamp((point.Z - lo.Z) / (hi.Z - lo.Z), 0f, 1f);
            result.Add(lo + (hi - lo) * t);
        }
        return result;
    }

    private void SpawnTreesBetweenBorders(ChoppableResourceType? type, List<ChoppableResourceType> specialType, int specialTreesAmount)
    {
        if (_boarders.LeftBoarders.Count == 0 || _boarders.RightBoarders.Count == 0) return;
        if (type is null && specialType.Count == 0)
        {
            TaviLogger.LogError("Forest tile " + _orderCount + " of generator " + _forestGeneratorNumber + " has no tree kind for its place in the strip; no trees are planted");
            return;
        }
        // The second argument supplies the positions, so a runs along the right border and b along
        // the left.
        var a = InterpolateWaypoints(_boarders.LeftBoarders, _boarders.RightBoarders);
        var b = InterpolateWaypoints(_boarders.RightBoarders, _boarders.LeftBoarders);
        // The borders may hold different numbers of rocks, so the shorter list sets the limit: 8
        // and 10 points give 7 segments. A single point gives none.
        int segments = Math.Min(a.Count, b.Count) - 1;
        for (int s = 0; s < segments; s++)
        {
            // Only a draw below _amountToSpawnInRow matches some i. With 3 trees and 4 segments
            // the draw is 0 to 11, so a segment gets its special tree one time in four; -1 matches
            // nothing.
            int c = specialTreesAmount > 0 ? Rng.Range(0, _amountToSpawnInRow * segments) : -1;
            for (int i = 0; i < _amountToSpawnInRow; i++)
            {
                float t1 = Rng.Range(0f, 1f);
                float t2 = Rng.Range(0f, 1f);
                var tree = TakeTree();
                if (tree is null) return;
                ChoppableResourceType? special = specialType.Count > 0 ? specialType[Rng.Range(0, specialType.Count)] : null;
                // The special kind also stands in for every tree when the tile has no regular
                // kind.
                var kind = i == c && special is not null ? special : type ?? special;
                if (kind is not null) tree.SetType(kind);
                // Parented before the world position is set, because the record below stores the
                // position local to this parent.
                if (_treesParent is not null) tree.Transform.SetParent(_treesParent, false);
                // t1 picks the same fraction along both borders and t2 the place across. The
                // one-unit shifts keep trees off the rocks when the right border has the larger X.
                var p = a[s] + (a[s + 1] - a[s]) * t1 - Vector3.UnitX;
                var q = b[s] + (b[s + 1] - b[s]) * t1 + Vector3.UnitX;
                tree.Transform.Position = p + (q - p) * t2;
                var local = tree.Transform.LocalPosition;
                var record = new ChoppableData(kind?.Id ?? string.Empty, local.X, local.Y, local.Z, tree.ActiveChoppable?.IsDead ?? false);
                _choppableData.Add(record);
                _choppables.Add(tree);
                WatchDeath(tree, record);
            }
        }
    }

    private static ChoppablePooledObject? TakeTree()
    {
        if (ChoppableObjectPool.GetPool() is not { } pool)
        {
            TaviLogger.LogError("Forest tile: the scene has no pool of generated trees; no trees are planted");
            return null;
        }
        return pool.GetObject();
    }

    /// <summary>The tree's death marks exactly its own record; the hook lets go at once, so a reused tree cannot mark an old tile's record.</summary>
    private static void WatchDeath(ChoppablePooledObject tree, ChoppableData record)
    {
        // A tree without health can never report a death, so its record keeps the felled flag it
        // has.
        if (tree.ActiveChoppable?.Health is not { } health) return;
        new DeathHook(health, record).Attach();
    }

    /// <summary>
    /// Ties one health component to one record. The record is the same object held in
    /// _choppableData, so setting its flag is all the next save needs.
    /// </summary>
    private sealed class DeathHook
    {
        private readonly UnitHealth _health;
        private readonly ChoppableData _record;
        private readonly Action<UnitHealthChangedEventData> _onDied;

        public DeathHook(UnitHealth health, ChoppableData record)
        {
            _health = health;
            _record = record;
            _onDied = OnDied;
        }

        public void Attach() => _health.Died += _onDied;

        private void OnDied(UnitHealthChangedEventData _)
        {
            _record.IsChopped = true;
            _health.Died -= _onDied;
        }
    }

    public void SaveChoppables()
    {
        // Nothing to write before the tile is numbered, or when no tree was put up, since then no
        // record can have changed.
        if (_orderCount < 0 || _forestGeneratorNumber < 0 || _choppables.Count == 0) return;
        var records = _treeRecords ??= new SaveRecordSaver<TreeRecord>(WriteTree, keepPlace: true);
        for (int i = 0; i < _choppableData.Count; i++)
        {
            // Fails for a null record or one missing its position or type, none of which fits a
            // TreeRecord.
            if (_choppableData[i] is not { Position: { } at, TypeId: { } type } tree)
            {
                // A record read back damaged: written as it is, the way any value is.
                TreesSlot.Upload(_choppableData);
                // The saver has not seen this full upload, so it is dropped and the next save
                // starts a new one.
                _treeRecords = null;
                return;
            }
            records.Set(i, new TreeRecord(type, at.PositionX, at.PositionY, at.PositionZ, tree.IsChopped));
        }
        records.Upload(TreesSlot, _choppableData.Count);
    }

    public void SaveBoarders()
    {
        // Restored rocks never change and leave these lists empty, so they are not written again.
        if (_boarders.LeftBoarders.Count == 0 || _boarders.RightBoarders.Count == 0) return;
        var records = _rockRecords ??= new SaveRecordSaver<RockRecord>(WriteRock, keepPlace: true);
        for (int i = 0; i < _rockData.Count; i++)
        {
            if (_rockData[i] is not { Position: { } at, Rotation: { } turn })
            {
                RocksSlot.Upload(_rockData);
                _rockRecords = null;
                return;
            }
            records.Set(i, new RockRecord(at.PositionX, at.PositionY, at.PositionZ, turn.PositionX, turn.PositionY, turn.PositionZ));
        }
        records.Upload(RocksSlot, _rockData.Count);
    }

    /// <summary>A tree as saved: the fields of <see cref="ChoppableData"/>, as a plain value.</summary>
    private readonly record struct TreeRecord(string TypeId, float X, float Y, float Z, bool IsChopped);

    /// <summary>A rock as saved: the fields of <see cref="RockData"/>, as a plain value.</summary>
    private readonly record struct RockRecord(float X, float Y, float Z, float TurnX, float TurnY, float TurnZ);

    /// <summary>
    /// Also used for a rock's rotation, so the angles are saved under the position names. The
    /// nameof names tie the JSON to the fields, and renaming a field changes the save format.
    /// </summary>
    private static void WritePosition(System.Text.Json.Utf8JsonWriter writer, string name, float x, float y, float z)
    {
        writer.WriteStartObject(name);
        WriteFloat(writer, nameof(SaveablePosition.PositionX), x);
        WriteFloat(writer, nameof(SaveablePosition.PositionY), y);
        WriteFloat(writer, nameof(SaveablePosition.PositionZ), z);
        writer.WriteEndObject();
    }

    // A NaN or infinity read back from an old save is written by its name, as a plain upload writes
    // it: as a number the writer would throw on the save's thread and no later save would reach disk.
    private static void WriteFloat(System.Text.Json.Utf8JsonWriter writer, string name, float value)
    {
        // NaN is tested before the sign because NaN > 0 is false and would otherwise be written as
        // "-Infinity".
        if (float.IsFinite(value)) writer.WriteNumber(name, value);
        else writer.WriteString(name, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
    }

    /// <summary>
    /// Must write the same members as ChoppableData, since downloads read that type. A new field
    /// there also has to be added to TreeRecord and SaveChoppables.
    /// </summary>
    private static readonly SaveRecordList<TreeRecord>.RecordWriter WriteTree = static (writer, in record) =>
    {
        writer.WriteStartObject();
        writer.WriteString(nameof(ChoppableData.TypeId), record.TypeId);
        WritePosition(writer, nameof(ChoppableData.Position), record.X, record.Y, record.Z);
        writer.WriteBoolean(nameof(ChoppableData.IsChopped), record.IsChopped);
        writer.WriteEndObject();
    };

    /// <summary>
    /// Follows RockData in the same way, with RockRecord and SaveBoarders as the places to extend.
    /// </summary>
    private static readonly SaveRecordList<RockRecord>.RecordWriter WriteRock = static (writer, in record) =>
    {
        writer.WriteStartObject();
        WritePosition(writer, nameof(RockData.Position), record.X, record.Y, record.Z);
        WritePosition(writer, nameof(RockData.Rotation), record.TurnX, record.TurnY, record.TurnZ);
        writer.WriteEndObject();
    };
}
