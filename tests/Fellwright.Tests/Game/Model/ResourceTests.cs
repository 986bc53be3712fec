/*
 * Exercises currency balances from the bare asset up to the save: adding to a balance, its change
 * events, price checks, loading and saving through a ResourceSystem, and the pooled coins that
 * carry an amount through the scene. MakeResource, MakePool and MakeSystem wire the assets by hand
 * through their fields, and SourceFixture adds a carrier with a BasicResourceObjectSource on top
 * of them. Resources are assets that outlive a scene, so several tests check what a handler, a
 * lock or an amount left over from earlier does to the next run. Components that read their fields
 * on waking are built on an inactive object, which is switched on only after the fields are set.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Tests.Game.App;
using SaveSystem;

namespace Fellwright.Tests.Game.Model;

public class ResourceTests
{
    /// <summary>
    /// The starting amount and the current amount are separate: MakeResource("money", starting: 20)
    /// holds 0 until a ResourceSystem loads it. InitializeValue writes the balance directly, so no
    /// change event belongs to the set-up.
    /// </summary>
    internal static Resource MakeResource(string id, int starting = 0, int amount = 0)
    {
        var resource = DataAsset.Create<Resource>(id);
        resource._id = id;
        resource._startingAmount = starting;
        resource.InitializeValue(amount);
        return resource;
    }

    /// <summary>The scene's resource-object pools, one per kind, of a coin template with a pick-up collider.</summary>
    internal static ResourceObjectPool MakePool(params Resource[] kinds)
    {
        var template = SceneObject.CreateTemplate("Coin");
        // The left side is evaluated first, so the ResourceObject is added to the template before
        // the collider it is then given.
        template.AddComponent<ResourceObject>()._collider = template.AddComponent<SphereCollider>();
        var holder = new SceneObject("Pools");
        // Switched off while the fields are assigned, so the pool wakes with its template and its
        // kinds in place rather than with nulls.
        holder.SetActive(false);
        var pool = holder.AddComponent<ResourceObjectPool>();
        pool._pooledObject = template.GetComponent<ResourceObject>();
        pool._keys = kinds;
        holder.SetActive(true);
        return pool;
    }

    /// <summary>Earnings and rewards stop at the ends of the range: a rich balance never wraps to a debt.</summary>
    [Theory]
    [InlineData(100, 50L, 150)]
    [InlineData(int.MaxValue - 5, 10L, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue * 2L, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10L, int.MinValue)]
    public void IncreasingSaturatesAtTheEndsOfTheRange(int held, long added, int expected)
    {
        using var world = new TestWorld();
        var money = MakeResource("money", amount: held);
        // The call with an int argument is tried only where the value fits: int.MaxValue * 2L is
        // 4294967294, and a cast would wrap it to -2. It runs on a separate resource because each
        // call changes the balance it is made on.
        if (added is >= int.MinValue and <= int.MaxValue)
        {
            var copy = MakeResource("copy", amount: held);
            copy.IncreaseAmount((int)added);
            Assert.Equal(expected, copy.Amount);
        }
        // With int.MaxValue - 5 held and 10 added, plain int arithmetic would wrap to a large
        // negative number; the sum has to stop at int.MaxValue instead.
        money.IncreaseAmount(added);
        Assert.Equal(expected, money.Amount);
    }

    /// <summary>A piece sold at a negative price would take the seller's money: refused and said once, it sells for 0.</summary>
    [Fact]
    public void APieceKindsNegativePriceIsRefusedAndSaidOnce()
    {
        using var world = new TestWorld();
        world.ExpectErrors("negative price");
        var kind = DataAsset.Create<Fellwright.Forest.ChoppableResourceType>("Logs");
        kind.Id = "logs";
        kind.Models = new[] { new Fellwright.Forest.ModelsNames { Name = "log", Price = 10 }, new Fellwright.Forest.ModelsNames { Name = "plank", Price = -25 } };
        // Tuple elements are evaluated left to right, so the plank's price is asked for twice.
        // Both answers must be 0, while the next line allows just one error for the two calls.
        Assert.Equal((10, 0, 0), (kind.GetPrice("log"), kind.GetPrice("plank"), kind.GetPrice("plank")));
        Assert.Single(world.Errors, e => e.Contains("negative price -25", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each change raises the new amount first and then the difference from the previous one: 100
    /// to 130 gives 30, and 130 to 90 gives -40. Handlers of the second event can therefore count
    /// on those of the first having run.
    /// </summary>
    [Fact]
    public void DifferenceEventsCarryTheSizeOfEachChangeAfterTheNewAmount()
    {
        using var world = new TestWorld();
        var money = MakeResource("money", amount: 100);
        var heard = new List<string>();
        money.AmountChanged += v => heard.Add("amount " + v);
        money.AmountChangedWithDifference += d => heard.Add("diff " + d);

        money.Amount = 130;
        Assert.Equal(new[] { "amount 130", "diff 30" }, heard);
        money.Amount = 90;
        Assert.Equal(new[] { "amount 130", "diff 30", "amount 90", "diff -40" }, heard);
        money.Amount = 90; // the amount it already has: nothing
        money.IncreaseAmount(-15);
        Assert.Equal(new[] { "amount 130", "diff 30", "amount 90", "diff -40", "amount 75", "diff -15" }, heard);

        // A direct write raises nothing, drops the amount handlers and moves the difference base.
        heard.Clear();
        money.InitializeValue(500);
        money.IncreaseAmount(10);
        // The difference is measured from the 500 just written: 510 - 500 = 10. A base left at the
        // earlier 75 would report 435 here, and a surviving amount handler would add an "amount
        // 510" entry.
        Assert.Equal(new[] { "diff 10" }, heard);
        Assert.Equal(510, money.Amount);
    }

    /// <summary>
    /// A price of 0 counts as affordable even with a debt of -5, but CanAffordNotFree then answers
    /// false, since it needs a real price that is also covered. The comparison is inclusive: a
    /// price of 30 is covered by 30 and not by 29.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, true, false)]
    [InlineData(0, -5, true, true, false)]
    [InlineData(30, 30, false, true, true)]
    [InlineData(30, 29, false, false, false)]
    public void PricesCompareWithTheBalance(int price, int held, bool free, bool canAfford, bool canAffordNotFree)
    {
        using var world = new TestWorld();
        var gems = MakeResource("gems", amount: held);
        var p = new Price(gems, price);
        Assert.Equal(free, p.IsFree());
        Assert.Equal(canAfford, p.CanAfford());
        Assert.Equal(canAffordNotFree, p.CanAffordNotFree());
    }

    /// <summary>
    /// Only money gets an entry in the default values, so in a fresh game it starts at 50 despite
    /// its own starting amount, while gems falls back to its starting amount. The database id has
    /// to agree with the SaveFixture.Key(1) the tests read, and the key "resources" is the name of
    /// the object inside that saved text.
    /// </summary>
    private static ResourceSystem MakeSystem(Resource money, Resource gems)
    {
        var system = DataAsset.Create<ResourceSystem>("Resources");
        system._databaseId = 1;
        system._saveSystemKey = "resources";
        system._resources = new Resource?[] { money, gems };
        system._resourceDefaultValues = new ResourceDefaultValueHolder?[] { new() { Resource = money, DefaultValue = 50 } };
        return system;
    }

    /// <summary>
    /// A fresh game takes the defaults, a change is saved under the kind ids, and the next run
    /// reads the saved amounts back (an unknown id in the map survives), with every handler a
    /// scene left on the shared asset dropped and the difference base moved to the loaded amount.
    /// </summary>
    [Fact]
    public void AmountsRoundTripThroughTheSaveWithDefaultsForAFreshGame()
    {
        // Both worlds below share this folder, which is how the second run finds what the first
        // one saved.
        string data = TestWorld.NewDataPath();
        var money = MakeResource("money", starting: 20);
        var gems = MakeResource("gems", starting: 20);
        var system = MakeSystem(money, gems);
        // Builds the loader for each world's level scene, but hands over the same system asset
        // both times. Amounts and handlers on money and gems therefore carry over from the first
        // world to the second, as the test needs.
        void Level(Scene _) => new SceneObject("loader").AddComponent<SceneDatabaseSubsystemsLoader>()._databaseSubsystemObjects = new EngineObject?[] { system };
        try
        {
            using (var world = new TestWorld(SaveFixture.Scenes(level1: Level), dataPath: data))
            {
                SaveFixture.Boot(world);
                Assert.Equal(50, money.Amount);
                Assert.Equal(20, gems.Amount);
                SaveManager.ForceSave();
                // The save has to leave a clean state first; otherwise the dirty flag checked
                // after the next change would prove nothing about that change.
                Assert.False(SaveManager.Instance!.IsDirty());
                money.Amount = 70;
                Assert.True(SaveManager.Instance.IsDirty());
                SaveManager.ForceSave();
                string saved = PlayerPrefs.GetString(SaveFixture.Key(1));
                // The match includes the space after the colon, so these checks and the Replace
                // below depend on the layout of the saved JSON as well as on its values.
                Assert.Contains("\"money\": 70", saved, StringComparison.Ordinal);
                Assert.Contains("\"gems\": 20", saved, StringComparison.Ordinal);
                // An entry of a kind this build no longer lists stays in the map.
                PlayerPrefs.SetString(SaveFixture.Key(1), saved.Replace("\"gems\": 20", "\"gems\": 20,\n    \"wood\": 3", StringComparison.Ordinal));
                // Stores the edited text, so the next world loads the map with the extra "wood"
                // entry in it.
                PlayerPrefs.Save();
            }
            // Overwrites the amount still in memory, so the 70 expected after the second boot can
            // come only from the save and not from the shared asset.
            money.WriteSilently(0);
            int stale = 0;
            money.AmountChanged += _ => stale++;
            using (var world = new TestWorld(SaveFixture.Scenes(level1: Level), dataPath: data))
            {
                SaveFixture.Boot(world);
                Assert.Equal(70, money.Amount);
                var differences = new List<int>();
                money.AmountChangedWithDifference += differences.Add;
                money.IncreaseAmount(10);
                // The stale handler was attached before the second boot, so it must hear neither
                // the load nor the increase. The difference of 10 also shows that the base is the
                // loaded 70, since any other base would give another number.
                Assert.Equal(0, stale);
                Assert.Equal(new[] { 10 }, differences);
                SaveManager.ForceSave();
                string saved = PlayerPrefs.GetString(SaveFixture.Key(1));
                Assert.Contains("\"money\": 80", saved, StringComparison.Ordinal);
                // No listed resource has the id "wood", yet the entry survives a second save:
                // saving updates the known ids inside the loaded map rather than writing a new
                // map.
                Assert.Contains("\"wood\": 3", saved, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Stands in for a walking carrier whose motion a test sets by hand through Intensity. The
    /// current speed follows as a share of the base speed: an intensity of 0.5 gives 2 out of 4.
    /// </summary>
    public sealed class Mover : Component, IMovingObject
    {
        public float Intensity;
        public float MoveIntensity => Intensity;
        public float CurrentMoveSpeed => Intensity * 4f;
        public float BaseMoveSpeed => 4f;
    }

    private sealed class SourceFixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run in textual order, so the world exists before the resources and
        /// the lock below it are created.
        /// </summary>
        public readonly TestWorld World = new();
        public readonly Resource Money = MakeResource("money");
        public readonly Resource Gems = MakeResource("gems");
        public readonly BasicResourceObjectSource Source;
        public readonly Mover Mover;
        public readonly LockSO Lock = DataAsset.Create<LockSO>();

        public SourceFixture(Action<BasicResourceObjectSource>? setUp = null)
        {
            MakePool(Money, Gems);
            var player = new SceneObject("Player");
            player.SetActive(false);
            player.Transform.Position = new Vector3(3f, 0f, 1f);
            Mover = player.AddComponent<Mover>();
            Source = player.AddComponent<BasicResourceObjectSource>();
            Source._lock = Lock;
            // Runs after the default lock is assigned and before the player is switched on, so a
            // test can replace any field and the source still wakes with the replacement.
            setUp?.Invoke(Source);
            player.SetActive(true);
            World.Step();
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>A negative balance from an edited save would block every purchase for good: it starts at 0, said once.</summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(0, 0)]
    [InlineData(1677, 1677)]
    public void ANegativeSavedAmountStartsAtZeroWithAWarning(int saved, int expected)
    {
        var money = MakeResource("money", starting: 20);
        var gems = MakeResource("gems", starting: 20);
        var system = MakeSystem(money, gems);
        // Both resources have a starting amount of 20 and money a default of 50, so an expected 0
        // shows that a negative saved amount becomes 0 and does not fall back to either of them.
        using var world = new TestWorld(SaveFixture.Scenes(level1: _ => new SceneObject("loader").AddComponent<SceneDatabaseSubsystemsLoader>()._databaseSubsystemObjects = new EngineObject?[] { system }));
        // Must be written before Boot, which loads the amounts from it.
        PlayerPrefs.SetString(SaveFixture.Key(1), "{\"resources\": {\"money\": " + saved + ", \"gems\": " + saved + "}}");
        SaveFixture.Boot(world);
        Assert.Equal(expected, money.Amount);
        Assert.Equal(expected, gems.Amount);
        // One warning for each kind, hence 2 for a negative amount saved for both money and gems;
        // a saved 0 is valid and gives none.
        Assert.Equal(saved < 0 ? 2 : 0, world.Warnings.Count(w => w.Contains("it starts at 0", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Asking for 5 with 12 held hands out 5 and leaves 7; with 3 held it hands out 3 and leaves 0;
    /// with 0 held it returns false, a null object and the out-of-resource flag. The balance drops
    /// within the call itself, with no frame stepped in between.
    /// </summary>
    [Fact]
    public void ASourceGivesTheSmallerOfTheWishAndTheBalanceAndTakesItAtOnce()
    {
        using var f = new SourceFixture();
        f.Money.Amount = 12;
        Assert.True(f.Source.TryGetObject(f.Money, 5, out var first, out bool outOf));
        Assert.False(outOf);
        Assert.Equal(5, first!.Value);
        Assert.Same(f.Money, first.Resource);
        // The object appears at the carrier's position set in the fixture, and it is not
        // pickupable yet when it is handed over.
        Assert.Equal(new Vector3(3f, 0f, 1f), first.Transform.Position);
        Assert.False(first.IsPickupable);
        Assert.Equal(7, f.Money.Amount);

        f.Money.Amount = 3;
        Assert.True(f.Source.TryGetObject(f.Money, 5, out var second, out _));
        Assert.Equal(3, second!.Value);
        Assert.Equal(0, f.Money.Amount);
        Assert.False(f.Source.TryGetObject(f.Money, 5, out var none, out outOf));
        Assert.Null(none);
        Assert.True(outOf);
    }

    [Fact]
    public void ASourceRespectsItsLockItsKindsAndItsCarriersMotion()
    {
        using var f = new SourceFixture(s =>
        {
            s._specifyResources = true;
            s._resources = Array.Empty<Resource?>();
            s._disableWhenMoving = true;
            s._moveIntensityThreshold = 0.5f;
        });
        // The fixture's own resources do not exist when the set-up lambda is written, so it
        // assigns an empty list and the real one follows here. The source has to read the list at
        // each request for this to work.
        f.Source._resources = new Resource?[] { f.Money };
        f.Money.Amount = 10;
        f.Gems.Amount = 10;

        f.Lock.Lock(this);
        Assert.False(f.Source.TryGetObject(f.Money, 5, out _, out bool outOf));
        Assert.False(outOf);
        f.Money.Amount = 0;
        Assert.False(f.Source.TryGetObject(f.Money, 5, out _, out outOf));
        Assert.True(outOf); // the balance is reported even while locked
        f.Lock.Unlock(this);
        f.Money.Amount = 10;

        // A kind outside the list is refused without touching its balance, and the flag stays
        // false because 10 gems are still held.
        Assert.False(f.Source.TryGetObject(f.Gems, 5, out _, out outOf));
        Assert.False(outOf);
        Assert.Equal(10, f.Gems.Amount);

        // The threshold itself already counts as moving: with a limit of 0.5, an intensity of 0.5
        // is refused and 0.49 is served.
        f.Mover.Intensity = 0.5f;
        Assert.False(f.Source.TryGetObject(f.Money, 5, out _, out _));
        f.Mover.Intensity = 0.49f;
        Assert.True(f.Source.TryGetObject(f.Money, 5, out _, out _));
        Assert.Equal(5, f.Money.Amount);
    }

    [Fact]
    public void ASourceClearsItsRunLongLockWhenItWakes()
    {
        var held = DataAsset.Create<LockSO>();
        // Locked before the fixture is built, because the source wakes inside the fixture's
        // constructor. Nobody unlocks this key afterwards, so only the waking source can have
        // cleared it.
        held.Lock("an earlier scene");
        using var f = new SourceFixture(s => s._lock = held);
        Assert.False(held.IsLocked);
    }

    [Fact]
    public void AResourceObjectBuildsItsModelOnceAndResetsItsPoseOnEveryTake()
    {
        using var world = new TestWorld();
        var money = MakeResource("money");
        var model = SceneObject.CreateTemplate("Coin Model");
        money._modelTemplate = model;
        MakePool(money);
        var parent = new SceneObject("Parent");
        world.Step();

        var coin = ResourceObjectPool.Get(money, 7, new Vector3(1f, 2f, 3f));
        Assert.Equal(7, coin.Value);
        Assert.Equal(new Vector3(1f, 2f, 3f), coin.Transform.Position);
        Assert.Equal(1, coin.Transform.ChildCount);
        // The coin goes back with its flag, parent, scale and rotation all changed, so the checks
        // after the next take can tell a reset from values that were never touched.
        coin.IsPickupable = true;
        coin.Transform.SetParent(parent.Transform, true);
        coin.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        coin.Transform.Rotation = Rot.Euler(0f, 90f, 0f);
        coin.ReturnToPool();

        var again = ResourceObjectPool.Get(money, 2);
        Assert.Same(coin, again);
        // The same instance returns with one child. Building the model again on each take would
        // leave two.
        Assert.Equal(1, again.Transform.ChildCount);
        Assert.False(again.IsPickupable);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);

        // This pool is asked for an amount without a kind; the kind comes from the resource
        // assigned here while the holder is still inactive.
        var moneyHolder = new SceneObject("Money");
        moneyHolder.SetActive(false);
        moneyHolder.AddComponent<MoneyObjectPool>()._moneyResource = money;
        moneyHolder.SetActive(true);
        var paid = MoneyObjectPool.Get(9, new Vector3(0f, 1f, 0f));
        Assert.Equal(9, paid.Value);
        Assert.Same(money, paid.Resource);
    }
}
