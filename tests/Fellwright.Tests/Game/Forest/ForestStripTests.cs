using System.Numerics;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Tests.Game.Model;
using SaveSystem;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Game.Forest;

/// <summary>
/// A level with the generated strip: a tree pool, the purchase counter and one or two generators
/// whose tile template has two layout variants (each with a left and a right border) and a barrier.
/// </summary>
internal sealed class StripFixture : IDisposable
{
    public static readonly Vector3 Initial = new(0f, 0f, 60f);
    public static readonly Vector3 Waiting = new(300f, 0f, 0f);

    public readonly ProgressFixture Progress = new();
    public ForestKinds.Kinds Kinds = null!;
    public List<CollectedBasedPriceData> Prices = new() { new(1, 100), new(2, 250), new(3, 500) };
    public bool SecondGenerator;
    public bool SecondOwnKeys = true;
    public ForestGenerator.TileCountChoppableType[]? MainKinds;
    public ForestGenerator First = null!;
    public ForestGenerator? Second;
    public ForestTileUnlockerManager Manager = null!;

    public TestWorld World => Progress.World;

    public StripFixture()
    {
        Progress.Build = Build;
    }

    public StripFixture Start()
    {
        Progress.Start();
        World.Step(2);
        return this;
    }

    public StripFixture Restart()
    {
        Progress.Restart();
        World.Step(2);
        return this;
    }

    private void Build(Scene scene)
    {
        Kinds = ForestKinds.Create(LevelTable.Load(Level1Scene.Table).Kinds);
        var hub = scene.RootObjects.Select(o => o.GetComponent<ForestManager>()).First(m => m is not null)!;
        hub._choppableResources = new[] { new TypesAndRarity { Type = Kinds.Log }, new TypesAndRarity { Type = Kinds.Stone } };
        hub._resources = new[] { new ResourceTypeEntry { Type = ResourceType.Money, Resource = Progress.Money } };
        var managers = new SceneObject("Forest Managers");
        managers.AddComponent<ChoppablesManager>();
        Manager = managers.AddComponent<ForestTileUnlockerManager>();
        Manager._priceData = Prices;
        TreePool(Kinds);
        var template = TileTemplate();
        First = Generator("Generator 1", 1, template, spawnOnStart: true);
        if (!SecondGenerator) return;
        var second = Generator("Generator 2", 2, template, spawnOnStart: false);
        if (SecondOwnKeys) second.UseOwnSaveKeys();
        Second = second;
    }

    private ForestGenerator Generator(string name, int number, ForestGenerator_Tile template, bool spawnOnStart)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var waiting = obj.CreateChild("Waiting");
        waiting.Transform.Position = Waiting + new Vector3(0f, 0f, number * 100f);
        var generator = obj.AddComponent<ForestGenerator>();
        generator._number = number;
        generator._spawnOnStart = spawnOnStart;
        generator._tileTemplate = template;
        generator._initialPosition = Initial + new Vector3(number == 1 ? 0f : 100f, 0f, 0f);
        generator._futureTilePosition = waiting.Transform;
        generator._tileCountChoppableTypes = MainKinds ?? new[] { new ForestGenerator.TileCountChoppableType { TileCountToStart = 1, TypeToSpawn = Kinds.Log } };
        obj.SetActive(true);
        return generator;
    }

    private static void TreePool(ForestKinds.Kinds kinds)
    {
        var template = SceneObject.CreateTemplate("Pooled Tree");
        template.Layer = ForestLayers.Choppable;
        var unit = template.AddComponent<Unit>();
        unit._statsByType = new[] { new Unit.TypedStat(UnitStatType.MaxHealth, new UnitStatInt { BaseValue = new IntReference { _value = 50 } }) };
        var health = template.AddComponent<UnitHealth>();
        health.Unit = unit;
        var choppable = template.AddComponent<ChoppableNormal>();
        choppable._unit = unit;
        choppable._health = health;
        var pooled = template.AddComponent<ChoppablePooledObject>();
        pooled._choppable = choppable;
        pooled._choppableResourceModels = new[]
        {
            new ChoppableResourceModel(kinds.Log, Array.Empty<MeshMaterials>(), Color.White),
            new ChoppableResourceModel(kinds.Stone, Array.Empty<MeshMaterials>(), Color.White),
        };
        template.AddComponent<ChoppablePooledObjectChopSaver>()._choppablePooledObject = pooled;
        var obj = new SceneObject("Tree Pool");
        obj.SetActive(false);
        obj.AddComponent<ChoppableObjectPool>()._pooledObject = pooled;
        obj.SetActive(true);
    }

    private static ForestGenerator_Tile TileTemplate()
    {
        var root = SceneObject.CreateTemplate("Strip Tile");
        var tile = root.AddComponent<ForestGenerator_Tile>();
        var rock = SceneObject.CreateTemplate("Border Rock");
        var variants = new ForestTile?[2];
        for (int v = 0; v < 2; v++)
        {
            var obj = root.CreateChild("Layout " + v);
            obj.SetActive(false);
            var layout = obj.AddComponent<ForestTile>();
            layout._compatibleTileIndexes = new[] { 1 - v };
            layout._amountToSpawnInRow = 2;
            layout._rockTemplate = rock;
            layout._rocksParent = obj.CreateChild("Rocks").Transform;
            layout._treesParent = obj.CreateChild("Trees").Transform;
            Transform Point(string name, float x, float z)
            {
                var point = obj.CreateChild(name);
                point.Transform.LocalPosition = new Vector3(x, 0f, z);
                return point.Transform;
            }
            layout._startPoints = new Transform?[] { Point("Left Start", -10f, 1f), Point("Right Start", 10f, 1f) };
            layout._endPoints = new Transform?[] { Point("Left End", -10f, 45f), Point("Right End", 10f, 45f) };
            variants[v] = layout;
        }
        tile._tiles = variants;
        var blocker = root.CreateChild("Barrier");
        var model = blocker.CreateChild("Barrier Model");
        var box = model.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 2f, 1f);
        var barrier = blocker.AddComponent<ForestTile_Blocker>();
        barrier._tile = tile;
        barrier._model = model;
        barrier._label = model.CreateChild("Label", rect: true).AddComponent<TextLabel>();
        barrier._priceText = model.CreateChild("Price", rect: true).AddComponent<TextLabel>();
        barrier._buyButton = model.CreateChild("Buy", rect: true).AddComponent<Button>();
        barrier._adButton = model.CreateChild("Free", rect: true).AddComponent<Button>();
        return tile;
    }

    public static ForestTile_Blocker Barrier(ForestGenerator_Tile tile) => tile.GetComponentInChildren<ForestTile_Blocker>(true)!;

    public static IEnumerable<Vector3> TreeSpots(ForestGenerator_Tile tile) =>
        tile.ActiveTile!.Choppables.Where(t => t.SceneObject.ActiveSelf).Select(t => t.Transform.Position);

    public void Dispose() => Progress.Dispose();
}

public class ForestStripTests
{
    private static float Z(ForestGenerator_Tile tile) => tile.Transform.Position.Z - StripFixture.Initial.Z;

    /// <summary>
    /// The strip grows by one locked tile a purchase, its tiles 46 apart also after a restart (the
    /// restored strip used to stand 46.11 apart and shift at every restart), and the record of the
    /// tile opened after a restart is the last restored one.
    /// </summary>
    [Fact]
    public void TheStripGrowsATileAPurchaseAndStandsInTheSamePlacesAfterARestart()
    {
        using var f = new StripFixture().Start();
        var g = f.First;
        Assert.Single(g.SpawnedTiles);
        Assert.False(g.SpawnedTiles[0].IsUnlocked);
        Assert.Equal(0f, Z(g.SpawnedTiles[0]));
        Assert.Equal(1, g.SpawnedTiles[0].ActiveTile!.OrderCount);
        Assert.Equal(2, g.FutureTile!.ActiveTile!.OrderCount);
        Assert.Equal(StripFixture.Waiting + new Vector3(0f, 0f, 100f), g.FutureTile.Transform.Position);

        f.Progress.Money.Amount = 1000;
        Assert.True(f.Manager.Unlock());
        Assert.True(g.SpawnedTiles[0].IsUnlocked);
        Assert.Equal(new[] { 0f, 46f }, g.SpawnedTiles.Select(Z));
        Assert.Equal(3, g.FutureTile!.ActiveTile!.OrderCount);
        // Variants follow each other by their compatible lists: 0, then 1.
        Assert.Equal(new[] { 0, 1 }, g.SpawnedTiles.Select(t => t.ActiveIndex));
        Assert.True(f.Manager.Unlock());

        f.Restart();
        g = f.First;
        Assert.Equal(new[] { 0f, 46f, 92f }, g.SpawnedTiles.Select(Z));
        Assert.Equal(new[] { true, true, false }, g.SpawnedTiles.Select(t => t.IsUnlocked));
        Assert.Equal(new[] { 1, 2, 3 }, g.SpawnedTiles.Select(t => t.ActiveTile!.OrderCount));
        Assert.Equal(4, g.FutureTile!.ActiveTile!.OrderCount);
        Assert.Equal(3, f.Manager.Count);

        Assert.True(f.Manager.Unlock());
        Assert.Equal(138f, Z(g.SpawnedTiles[^1]));
        Assert.Equal(new[] { true, true, true, false }, g.SpawnedTilesDatas.Select(d => d.IsUnlocked));
        f.Restart();
        Assert.Equal(new[] { true, true, true, false }, f.First.SpawnedTiles.Select(t => t.IsUnlocked));
        Assert.Equal(new[] { 0f, 46f, 92f, 138f }, f.First.SpawnedTiles.Select(Z));
    }

    /// <summary>Rocks and trees come back where they were; a felled tree stays felled, also one felled after a restart behind an earlier felled record.</summary>
    [Fact]
    public void ATileComesBackWithItsRocksAndStandingTreesAndRemembersEveryFelledTree()
    {
        using var f = new StripFixture().Start();
        var tile = f.First.SpawnedTiles[0];
        var rocks = tile.ActiveTile!.RockRecords.Select(r => (r.Position.PositionX, r.Position.PositionZ)).ToList();
        Assert.NotEmpty(rocks);
        var spots = StripFixture.TreeSpots(tile).ToList();
        Assert.True(spots.Count > 10);
        Assert.All(spots, s => Assert.InRange(s.X, -13f, 13f));
        tile.ActiveTile.Choppables[0].ActiveChoppable!.Health!.CurrentHealth = 0;
        f.World.Step();

        f.Restart();
        tile = f.First.SpawnedTiles[0];
        Assert.Equal(rocks, tile.ActiveTile!.RockRecords.Select(r => (r.Position.PositionX, r.Position.PositionZ)));
        Assert.Equal(rocks.Count, tile.ActiveTile.Transform.Find("Rocks")!.ChildCount);
        var standing = StripFixture.TreeSpots(tile).ToList();
        Assert.Equal(spots.Skip(1), standing, new NearVector());
        tile.ActiveTile.Choppables[2].ActiveChoppable!.Health!.CurrentHealth = 0;
        f.World.Step();

        f.Restart();
        tile = f.First.SpawnedTiles[0];
        Assert.Equal(spots.Where((_, i) => i != 0 && i != 3), StripFixture.TreeSpots(tile), new NearVector());
        Assert.Equal(new[] { 0, 3 }, tile.ActiveTile!.ChoppableRecords.Select((r, i) => (r, i)).Where(p => p.r.IsChopped).Select(p => p.i));
    }

    /// <summary>A tile felled bare comes back bare and leaves its tree record as it was.</summary>
    [Fact]
    public void ATileFelledBareStaysBareAndKeepsItsRecord()
    {
        using var f = new StripFixture().Start();
        foreach (var tree in f.First.SpawnedTiles[0].ActiveTile!.Choppables.ToList()) tree.ActiveChoppable!.Health!.CurrentHealth = 0;
        f.World.Step();
        f.Restart();
        Assert.Empty(f.First.SpawnedTiles[0].ActiveTile!.Choppables);
        SaveManager.Delete("tile1_1", 1);
        SaveManager.ForceSave();
        Assert.False(SaveManager.TryDownload("tile1_1", out List<ChoppableData>? _, 1)); // nothing wrote it back
    }

    /// <summary>A restored tile whose tree record is missing grows trees of its place's kind instead of none.</summary>
    [Fact]
    public void ARestoredTileWithoutItsTreeRecordGrowsTheTreesOfItsPlace()
    {
        using var f = new StripFixture().Start();
        // The tile goes before the save, so its tree record is not written again.
        EngineObject.Destroy(f.First.SpawnedTiles[0].SceneObject);
        f.World.Step();
        SaveManager.Delete("tile1_1", 1);
        f.Restart();
        var tile = f.First.SpawnedTiles[0];
        Assert.NotEmpty(tile.ActiveTile!.Choppables);
        Assert.All(tile.ActiveTile.Choppables, t => Assert.Equal(ForestKinds.LogId, t.ActiveChoppableTypeId));
    }

    [Theory]
    [InlineData(7, "5")]
    [InlineData(5, "5")]
    [InlineData(12, "10")]
    [InlineData(1, "1")]
    [InlineData(0, null)]
    public void TheMainKindIsTheLastThresholdReached(int count, string? expected)
    {
        using var world = new TestWorld();
        var holder = world.Create("Generator");
        holder.SetActive(false);
        var generator = holder.AddComponent<ForestGenerator>();
        ChoppableResourceType Kind(string id)
        {
            var kind = DataAsset.Create<ChoppableResourceType>(id);
            kind.Id = id;
            return kind;
        }
        generator._tileCountChoppableTypes = new[] { 1, 5, 10 }.Select(n => new ForestGenerator.TileCountChoppableType { TileCountToStart = n, TypeToSpawn = Kind(n.ToString()) }).ToArray();
        generator._tileCountChoppableSpecialTypes = new[] { 3, 6, 8 }.Select(n => new ForestGenerator.TileCountChoppableType { TileCountToStart = n, TypeToSpawn = Kind("s" + n) }).ToArray();
        Assert.Equal(expected, generator.GetTypeByTileCount(count)?.Id);
        Assert.Equal(new[] { 3, 6, 8 }.Where(n => n <= count).Select(n => "s" + n), generator.GetSpecialTypeByTileCount(count).Select(k => k.Id));
    }

    /// <summary>
    /// A second strip keeps its own records (it used to restore the first strip's as its own) and a
    /// switched-off strip no longer grows with the other strip's purchases.
    /// </summary>
    [Fact]
    public void ASecondStripKeepsItsOwnRecordsAndASwitchedOffStripDoesNotGrow()
    {
        using var f = new StripFixture { SecondGenerator = true }.Start();
        Assert.Single(f.First.SpawnedTiles);
        Assert.Empty(f.Second!.SpawnedTiles);
        f.Progress.Money.Amount = 1000;
        f.Manager.Unlock();
        Assert.Equal(2, f.First.SpawnedTiles.Count);
        Assert.Single(f.Second.SpawnedTiles); // both listen while both are on

        f.First.SceneObject.SetActive(false);
        f.Manager.Unlock();
        Assert.Equal(2, f.First.SpawnedTiles.Count);
        Assert.Equal(2, f.Second.SpawnedTiles.Count);
        f.First.SceneObject.SetActive(true);
        f.Manager.Unlock();
        Assert.Equal(3, f.First.SpawnedTiles.Count);

        f.Restart();
        Assert.Equal(3, f.First.SpawnedTiles.Count);
        Assert.Equal(3, f.Second!.SpawnedTiles.Count);
        Assert.NotNull(SaveManager.Download<List<ForestTileData>>(ForestGenerator.SAVE_KEY, 1));
        Assert.NotNull(SaveManager.Download<List<ForestTileData>>(ForestGenerator.SAVE_KEY + "-2", 1));
    }

    private sealed class NearVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.01f;
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class ForestTileLayoutTests
{
    private static ForestTile Layout(TestWorld world)
    {
        // Never woken: these steps need no save store.
        var obj = world.Create("Layout");
        obj.SetActive(false);
        var tile = obj.AddComponent<ForestTile>();
        tile._rockTemplate = SceneObject.CreateTemplate("Rock");
        tile._rocksParent = obj.CreateChild("Rocks").Transform;
        return tile;
    }

    [Theory]
    [InlineData(5.5f, new[] { 0f, 1f / 3f, 2f / 3f })]
    [InlineData(2f, new[] { 0f })]
    [InlineData(2.7f, new[] { 0f })]
    [InlineData(0f, new float[0])]
    public void RocksStandAtMostTwoPointSevenApartAndTheEndGetsNone(float length, float[] at)
    {
        using var world = new TestWorld();
        var tile = Layout(world);
        var into = new List<Vector3>();
        tile.PlaceRocks(new List<Vector3> { Vector3.Zero, new(0f, 0f, length) }, into);
        Assert.Equal(at.Select(a => a * length), into.Select(p => p.Z));
        Assert.Equal(at.Length, tile.RockRecords.Count);
    }

    /// <summary>Default bends give three turns (two only when the draw is exactly 2), so five waypoints and nine smoothed points that start and end on the path's ends.</summary>
    [Fact]
    public void ADefaultPathHasFiveWaypointsAndNineSmoothedPointsFromStartToEnd()
    {
        using var world = new TestWorld();
        var tile = Layout(world);
        var s = new Vector3(-10f, 0f, 1f);
        var e = new Vector3(-10f, 0f, 45f);
        for (int i = 0; i < 20; i++)
        {
            var waypoints = tile.Waypoints(s, e);
            var smooth = tile.SmoothPath(waypoints);
            if (waypoints.Count == 4) continue; // the rare exact draw of 2
            Assert.Equal(5, waypoints.Count);
            Assert.Equal(9, smooth.Count);
            Assert.Equal(s, smooth[0]);
            Assert.Equal(e, smooth[^1]);
            Assert.True(waypoints.Zip(waypoints.Skip(1)).All(p => p.First.Z <= p.Second.Z));
        }
    }

    [Fact]
    public void AProjectionFollowsTheReferencePathAtEachPrimaryDepth()
    {
        var primary = new List<Vector3> { new(0f, 0f, 10f), new(0f, 0f, 0f), new(0f, 0f, 5f), new(0f, 0f, 20f) };
        var reference = new List<Vector3> { new(10f, 0f, 0f), new(20f, 0f, 10f) };
        var projected = ForestTile.InterpolateWaypoints(primary, reference);
        Assert.Equal(new[] { new Vector3(10f, 0f, 0f), new Vector3(15f, 0f, 5f), new Vector3(20f, 0f, 10f), new Vector3(20f, 0f, 10f) }, projected);
    }

    [Fact]
    public void UnequalPointListsAreLoggedAndTheTileStaysBare()
    {
        using var world = new TestWorld();
        world.ExpectErrors(ForestTile.UnequalPointsError);
        var tile = Layout(world);
        tile._startPoints = new Transform?[] { world.Create("A").Transform };
        tile.GenerateBorders();
        Assert.Empty(tile.RockRecords);
        Assert.Empty(tile.Borders.LeftBoarders);
    }
}

public class ForestTilePurchaseTests
{
    [Theory]
    [InlineData(1, 100)]
    [InlineData(3, 500)]
    [InlineData(4, 1500)]
    [InlineData(5, 2500)]
    public void PricesFollowTheRowsAndThenGrowByTheStep(int counter, int price)
    {
        using var f = new StripFixture().Start();
        for (int i = 1; i < counter; i++) f.Manager.FreeUnlock();
        Assert.Equal(counter, f.Manager.Count);
        Assert.Equal(price, f.Manager.CurrentPrice);
    }

    /// <summary>
    /// The barrier's own flow: the label names the area a purchase opens, the exact price leaves 0,
    /// and a click the money does not cover changes nothing and leaves the button working (it used
    /// to drop its handlers, grant experience and never work again).
    /// </summary>
    [Fact]
    public void ABarrierSellsItsTileOnlyForTheWholePriceAndARefusedClickKeepsItsButton()
    {
        using var f = new StripFixture().Start();
        var tile = f.First.SpawnedTiles[0];
        var barrier = StripFixture.Barrier(tile);
        Assert.Equal("区域2", barrier._label!.Text);
        Assert.Equal("100", barrier._priceText!.Text);
        Assert.False(barrier._buyButton!.Interactable);
        Assert.True(barrier._model!.ActiveSelf);

        f.Progress.Money.Amount = 99;
        barrier._buyButton.OnClick.Invoke();
        Assert.Equal(99, f.Progress.Money.Amount);
        Assert.Equal(1, f.Manager.Count);
        Assert.Equal(0, f.Progress.Xp.Amount);
        Assert.False(tile.IsUnlocked);

        f.Progress.Money.Amount = 100;
        Assert.True(barrier._buyButton.Interactable);
        barrier._buyButton.OnClick.Invoke();
        Assert.Equal(0, f.Progress.Money.Amount);
        Assert.True(tile.IsUnlocked);
        Assert.False(barrier._model.ActiveSelf);
        Assert.Equal(ForestTile_Blocker.UnlockXp, f.Progress.Xp.Amount);
        var next = StripFixture.Barrier(f.First.SpawnedTiles[1]);
        Assert.Equal("区域3", next._label!.Text);
        Assert.Equal("250", next._priceText!.Text);
    }

    /// <summary>
    /// A negative authored price, or a step times a long-saved counter past the range, must not pay
    /// the buyer: the first is refused (logged, the tile costs 0), the second stops at the top.
    /// </summary>
    [Theory]
    [InlineData(-50, 1000, 1, 0, true)]
    [InlineData(100, int.MaxValue / 2, 5, int.MaxValue, false)]
    public void APriceNeverTurnsNegative(int firstRow, int step, int counter, int expected, bool refused)
    {
        using var f = new StripFixture { Prices = new() { new(1, firstRow) } };
        f.Start();
        if (refused) f.World.ExpectErrors("negative price");
        f.Manager._increasePriceAfterMax = step;
        for (int i = 1; i < counter; i++) f.Manager.FreeUnlock();
        Assert.Equal(expected, f.Manager.CurrentPrice);
        f.Progress.Money.Amount = 10;
        f.Manager.Unlock();
        Assert.Equal(10, f.Progress.Money.Amount); // neither pays the buyer
        Assert.Equal(refused, f.World.Errors.Any(e => e.Contains("negative price", StringComparison.Ordinal)));
    }

    /// <summary>The money change comes after the new price, so the next barrier's button is judged against what the next tile costs.</summary>
    [Fact]
    public void AfterAPurchaseTheNextBarriersButtonIsJudgedAgainstTheNextPrice()
    {
        using var f = new StripFixture().Start();
        var next = StripFixture.Barrier(f.First.FutureTile!);
        bool? seenOnChange = null;
        f.Progress.Money.AmountChanged += _ => seenOnChange = next._buyButton!.Interactable;
        f.Progress.Money.Amount = 300; // covers 100, and 200 left does not cover 250
        Assert.True(f.Manager.Unlock());
        Assert.False(seenOnChange);
        Assert.False(next._buyButton!.Interactable);
        f.Progress.Money.Amount = 250;
        Assert.True(next._buyButton.Interactable);
    }
}

public class SecondForestGeneratorTests
{
    /// <summary>A strip pair whose second strip starts off and is switched on by "second_forest", its first tile laid by "second_tile".</summary>
    private static StripFixture WithActivator()
    {
        var f = new StripFixture { SecondGenerator = true, SecondOwnKeys = false };
        f.Progress.Unlockables._unlockables = new[] { ProgressFixture.Entry("second_forest"), ProgressFixture.Entry("second_tile") };
        f.Progress.Build += scene =>
        {
            f.Second!.SceneObject.SetActive(false);
            var activator = new SceneObject("Second Activator").AddComponent<SecondForestGeneratorActivator>();
            activator._forestGenerator = f.Second;
            activator._firstForestGenerator = f.First;
            activator._unlockableToActivate = "second_forest";
            activator._unlockableToSpawn = "second_tile";
        };
        return f;
    }

    /// <summary>
    /// The second strip is switched on when its unlockable opens, the first switched off, and the
    /// first-tile request is served even when it comes before the strip is ready (it used to be
    /// dropped with an error, leaving the strip empty for good); the second strip keeps its own records.
    /// </summary>
    [Fact]
    public void TheSecondStripTakesOverAndGetsItsFirstTileEvenWhenAskedBeforeItIsReady()
    {
        using var f = WithActivator();
        f.Start();
        Assert.Empty(f.Second!.SpawnedTiles);
        UnlockableManager.UnlockObject("second_tile"); // before the strip is on
        UnlockableManager.UnlockObject("second_forest");
        f.World.Step(2);
        Assert.False(f.First.SceneObject.ActiveSelf);
        Assert.Single(f.Second.SpawnedTiles);
        Assert.Equal(f.Second._initialPosition, f.Second.SpawnedTiles[0].Transform.Position);
        f.Progress.Money.Amount = 1000;
        f.Manager.Unlock();
        Assert.Equal(2, f.Second.SpawnedTiles.Count);
        Assert.Single(f.First.SpawnedTiles);

        f.Restart();
        Assert.False(f.First.SceneObject.ActiveSelf);
        Assert.Equal(2, f.Second!.SpawnedTiles.Count);
        Assert.Single(SaveManager.Download<List<ForestTileData>>(ForestGenerator.SAVE_KEY, 1)!);
    }

    /// <summary>
    /// After the switch-over the first strip's locked end shares the purchase event with the live
    /// strip: it used to sell, spend the money and grow the other strip. It now offers nothing and
    /// refuses a click, while the live strip's barrier grows only its own strip; a restart keeps both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APurchaseOnOneStripNeverGrowsOrOpensTheOther(bool free)
    {
        using var f = WithActivator();
        f.Start();
        UnlockableManager.UnlockObject("second_forest");
        UnlockableManager.UnlockObject("second_tile");
        f.World.Step(2);
        f.Progress.Money.Amount = 1000;
        void Click(ForestTile_Blocker barrier) => (free ? barrier._adButton! : barrier._buyButton!).OnClick.Invoke();

        var oldEnd = StripFixture.Barrier(f.First.SpawnedTiles[0]);
        Assert.False(oldEnd._buyButton!.SceneObject.ActiveSelf);
        Assert.False(oldEnd._adButton!.SceneObject.ActiveSelf);
        Click(oldEnd);
        Assert.Equal(1000, f.Progress.Money.Amount);
        Assert.Equal(1, f.Manager.Count);
        Assert.Single(f.First.SpawnedTiles);
        Assert.Single(f.Second!.SpawnedTiles);
        Assert.False(f.First.SpawnedTiles[0].IsUnlocked);
        Assert.False(f.Second.SpawnedTiles[0].IsUnlocked);

        var liveEnd = StripFixture.Barrier(f.Second.SpawnedTiles[0]);
        Assert.True(liveEnd._buyButton!.SceneObject.ActiveSelf);
        Click(liveEnd);
        Assert.Equal(free ? 1000 : 900, f.Progress.Money.Amount);
        Assert.Equal(2, f.Second.SpawnedTiles.Count);
        Assert.True(f.Second.SpawnedTiles[0].IsUnlocked);
        Assert.Single(f.First.SpawnedTiles);
        Assert.False(f.First.SpawnedTiles[0].IsUnlocked);

        f.Restart();
        Assert.Equal(new[] { false }, f.First.SpawnedTiles.Select(t => t.IsUnlocked));
        Assert.Equal(new[] { true, false }, f.Second!.SpawnedTiles.Select(t => t.IsUnlocked));
        Assert.False(StripFixture.Barrier(f.First.SpawnedTiles[0])._buyButton!.SceneObject.ActiveSelf);
        Assert.True(StripFixture.Barrier(f.Second.SpawnedTiles[1])._buyButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A restart between the switch-over and the first-tile unlockable still lays the second strip's
    /// first tile when that unlockable opens (the first-tile request used to be left unsubscribed).
    /// </summary>
    [Fact]
    public void ARestartBetweenTheSwitchOverAndTheFirstTileStillLaysTheFirstTile()
    {
        using var f = WithActivator();
        f.Start();
        UnlockableManager.UnlockObject("second_forest");
        f.World.Step(2);
        Assert.Empty(f.Second!.SpawnedTiles);

        f.Restart();
        Assert.Empty(f.Second!.SpawnedTiles);
        UnlockableManager.UnlockObject("second_tile");
        f.World.Step(2);
        Assert.Single(f.Second.SpawnedTiles);
        UnlockableManager.UnlockObject("second_tile");
        Assert.Single(f.Second.SpawnedTiles);
    }
}
