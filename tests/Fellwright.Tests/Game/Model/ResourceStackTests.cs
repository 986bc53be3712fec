/*
 * Checks the stacks that hold resource objects and choppable pieces, the holder that limits a
 * stack by a unit's capacity, and the savers that write stacks to the save file. The stack tests
 * build one component in a bare world and push pooled objects into it. The holder tests use
 * HolderFixture, which logs events in the order they are raised. The saver tests build the Level
 * scene and call Run repeatedly on one data folder: one run changes the stack and forces a save,
 * and the next loads it in a new world.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.App;
using SaveSystem;
using TaviGames.CombatSystem;
using static Fellwright.Tests.Game.Model.UnitFixture;

namespace Fellwright.Tests.Game.Model;

public class ResourceStackTests
{
    /// <summary>
    /// Travel and rotation share one duration, so a flight is over once that time has passed.
    /// </summary>
    private static ObjectTravelTweenSettings Flight(float seconds) =>
        new() { TravelType = TravelType.Move, Duration = seconds, RotationDuration = seconds };

    /// <summary>
    /// The name describes the object during setUp only: fields are set while it is inactive, and it
    /// is returned active. Settings the component reads on waking must therefore be made in setUp.
    /// </summary>
    private static T Inactive<T>(string name, Action<T> setUp) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        setUp(component);
        obj.SetActive(true);
        return component;
    }

    [Fact]
    public void BeyondTheVisibleCapacityArrivalsMergeIntoTheBottomObjectAndGoBackToTheirPool()
    {
        using var world = new TestWorld();
        var money = ResourceTests.MakeResource("money");
        var pool = ResourceTests.MakePool(money);
        var pile = Inactive<MultiColumnResourceStack>("Pile", s =>
        {
            s._visibleCapacity = 9;
            s._receiveAnimationSettings = Flight(0.2f);
        });
        int completed = 0, received = 0;
        pile.ObjectReceiveCompleted += _ => completed++;
        pile.ObjectReceived += _ => received++;
        for (int i = 0; i < 9; i++) pile.ReceiveObject(ResourceObjectPool.Get(money, 5));
        // Longer than the 0.2 second flight, so all nine have landed before the completed count is
        // read.
        world.StepSeconds(0.3);
        Assert.Equal((9, 9, 9), (pile.ObjectCount(), received, completed));

        var tenth = ResourceObjectPool.Get(money, 5);
        pile.ReceiveObject(tenth);
        // The pile is at its visible capacity of 9, so the tenth joins no list and raises no
        // ObjectReceived. Its value is added to the bottom object at once, 5 + 5 = 10, before its
        // flight ends.
        Assert.Equal(9, pile.ObjectCount());
        Assert.Equal(9, received);
        Assert.Equal(10, pile.GetObjectList()[0].Value);
        world.Step();
        world.StepSeconds(0.25);
        // A merged arrival still raises ObjectReceiveCompleted when it lands, so this count goes
        // to 10 while ObjectReceived stays at 9.
        Assert.Equal(10, completed);
        Assert.False(tenth.SceneObject.ActiveSelf); // back in its pool
        Assert.Equal(1, pool.GetPool(money).CountInactive);

        // The next arrival aims at the next slot of the top band: slot 1.
        var eleventh = ResourceObjectPool.Get(money, 5);
        // Starting well away from the pile makes the landing position below evidence of a flight
        // to that slot.
        eleventh.Transform.Position = new Vector3(4f, 4f, 4f);
        pile.ReceiveObject(eleventh);
        world.StepSeconds(0.3);
        Assert.Equal(pile.GetObjectPosition(1), eleventh.Transform.LocalPosition); // where it landed before going back
        Assert.Equal(15, pile.GetObjectList()[0].Value);
        // Merging keeps the total: eight objects of 5 and a bottom object of 15 make 55, the same
        // as eleven arrivals of 5.
        Assert.Equal(45 + 10, pile.GetObjectList().Sum(o => o.Value));
    }

    [Fact]
    public void AnInitialiserFillsItsPileAtOnceWithoutEvents()
    {
        using var world = new TestWorld();
        var money = ResourceTests.MakeResource("money");
        ResourceTests.MakePool(money);
        var obj = new SceneObject("Parking");
        obj.SetActive(false);
        var pile = obj.AddComponent<MultiColumnResourceStack>();
        // The initialiser is handed no stack, so it has to find the pile itself, here on the same
        // object. The starting amount is left at its default, which the count of 10 below pins
        // down.
        var initializer = obj.AddComponent<ResourceObjectStackInitializer>();
        initializer._resource = money;
        initializer._valuePerObject = 7;
        obj.SetActive(true);
        int events = 0;
        // Subscribed before the first step, so an event raised by filling the pile during that
        // step would be counted.
        pile.ObjectReceived += _ => events++;
        pile.ObjectReceiveBegan += _ => events++;
        world.Step();
        Assert.Equal(10, pile.ObjectCount());
        Assert.Equal(0, events);
        Assert.All(pile.GetObjectList(), o => Assert.Equal(7, o.Value));
        Assert.Equal(pile.GetObjectPosition(9), pile.GetObjectList()[9].Transform.LocalPosition);
    }

    [Fact]
    public void WithoutTheLimitTheTenthObjectStartsTheNextLayer()
    {
        using var world = new TestWorld();
        var money = ResourceTests.MakeResource("money");
        ResourceTests.MakePool(money);
        var pile = Inactive<MultiColumnResourceStack>("Pile", s =>
        {
            s._visibleCapacity = 9;
            s._limitVisibleCapacity = false;
        });
        for (int i = 0; i < 10; i++) pile.ReceiveObject(ResourceObjectPool.Get(money, 5));
        Assert.Equal(10, pile.ObjectCount());
        // With nine slots to a layer, indexes 0 to 8 lie on layer 0 and index 9 opens layer 1. The
        // capacity of 9 has no effect while the limit is off.
        Assert.Equal(1, pile.GetObjectY(9));
    }

    [Fact]
    public void APieceGridHidesPiecesBeyondItsCountAndShowsThemAgainWhenTaken()
    {
        using var world = new TestWorld();
        // Two pieces stay visible; the third, at index 2, is kept in the stack but its object is
        // switched off.
        var grid = Inactive<ChoppableResourceStack_Multi>("Entrance", s => s._afterAmountHide = 2);
        var pieces = Enumerable.Range(0, 3).Select(i => new SceneObject("piece" + i).AddComponent<ChoppableResourceAnimated>()).ToArray();
        foreach (var p in pieces) grid.ReceiveObject(p);
        Assert.True(pieces[1].SceneObject.ActiveSelf);
        Assert.False(pieces[2].SceneObject.ActiveSelf);
        // GetObject without an index takes the piece added last, and must switch it on again
        // because it leaves the stack hidden.
        Assert.Same(pieces[2], grid.GetObject());
        Assert.True(pieces[2].SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A pile, its holder and the capacity warning on one object, for a unit whose stack capacity
    /// is 3. Events records both holder events as text, so a test can compare their order as well
    /// as their values.
    /// </summary>
    private sealed class HolderFixture : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly Resource Money = ResourceTests.MakeResource("money");
        public readonly Resource Gems = ResourceTests.MakeResource("gems");
        /// <summary>
        /// Unit(...) and Int(...) are helpers brought in by the static import of UnitFixture; the
        /// field of the same name does not hide the method in a call.
        /// </summary>
        public readonly Unit Unit = Unit((UnitStatType.StackCapacity, Int(3)));
        public readonly MultiColumnResourceStack Pile;
        public readonly ResourceStackHolder Holder;
        public readonly UI_NotificationDisplay Warning;
        public readonly List<string> Events = new();

        public HolderFixture(int startingAmount = 0)
        {
            ResourceTests.MakePool(Money, Gems);
            var obj = new SceneObject("Parking");
            obj.SetActive(false);
            Pile = obj.AddComponent<MultiColumnResourceStack>();
            // One column by one row puts each object on its own layer, so the pile's height, and
            // with it the warning's position, follows the object count.
            Pile._xRows = 1;
            Pile._zRows = 1;
            Holder = obj.AddComponent<ResourceStackHolder>();
            Holder._unit = Unit;
            Holder._stack = Pile;
            Holder._allowOnlyOneType = true;
            Warning = obj.CreateChild("Full").AddComponent<UI_NotificationDisplay>();
            var display = obj.AddComponent<UI_ResourceStackHolderCapacityDisplay>();
            display._notificationDisplay = Warning;
            display._stackHolder = Holder;
            display._maxCapacityAlertLocalPositionOffset = new Vector3(0f, 1f, 0f);
            if (startingAmount > 0)
            {
                // Last on the object: it fills the pile after the holder and the display have started.
                var initializer = obj.AddComponent<ResourceObjectStackInitializer>();
                initializer._resource = Money;
                initializer._valuePerObject = 5;
                initializer._startingAmount = startingAmount;
            }
            obj.SetActive(true);
            Warning.SceneObject.SetActive(false);
            // Subscribed after activation but before the first step, so a pile found full during
            // that step is logged.
            Holder.CapacityReachedChanged += () => Events.Add("reached " + Holder.IsMaxCapacity);
            Holder.ObjectCountChanged += () => Events.Add("count " + Holder.ObjectCount);
            World.Step();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void AHolderReportsFullOnTheThirdObjectAndAgainOnATakeOrACapacityChange()
    {
        using var f = new HolderFixture();
        // With only one type allowed, the first object decides the kind: gems are accepted now and
        // refused once a money object lies in the pile.
        Assert.True(f.Holder.CanReceiveType(f.Gems)); // an empty pile takes any kind
        f.Holder.ReceiveObject(ResourceObjectPool.Get(f.Money, 5));
        Assert.False(f.Holder.CanReceiveType(f.Gems));
        Assert.True(f.Holder.CanReceiveType(f.Money));
        f.Holder.ReceiveObject(ResourceObjectPool.Get(f.Money, 5));
        Assert.False(f.Holder.IsMaxCapacity);
        f.Holder.ReceiveObject(ResourceObjectPool.Get(f.Money, 5));
        // Going from two to three objects raises the capacity event before the count event. The
        // first two arrivals leave the full state unchanged and so raise only the count.
        Assert.Equal(new[] { "count 1", "count 2", "reached True", "count 3" }, f.Events);
        // A full holder refuses even the kind it already holds.
        Assert.False(f.Holder.CanReceiveType(f.Money));
        Assert.True(f.Warning.IsShown);
        Assert.Equal(new Vector3(0f, 1f + 0.6f, 0f), f.Warning.Transform.LocalPosition); // above the third layer

        f.Events.Clear();
        Assert.NotNull(f.Holder.GetObject(f.Money));
        // The take crosses the limit downwards, from 3 to 2, and keeps the same order: capacity
        // first, then count.
        Assert.Equal(new[] { "reached False", "count 2" }, f.Events);
        Assert.False(f.Warning.IsShown);

        f.Holder.ReceiveObject(ResourceObjectPool.Get(f.Money, 5));
        f.Events.Clear();
        f.Unit.GetStat<int>(UnitStatType.StackCapacity)!.Value = 4;
        // Raising the capacity to 4 frees room with no object moved, yet the count event follows
        // as well, still reporting 3.
        Assert.Equal(new[] { "reached False", "count 3" }, f.Events);
        Assert.True(f.Holder.CanReceiveType(f.Money));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void APileThatStartsFullReportsFullWithoutWaitingForItsFirstChange(int startingAmount, bool full)
    {
        using var f = new HolderFixture(startingAmount);
        f.World.Step();
        // The initial fill is not cut to the capacity: 4 objects stay 4 with a limit of 3.
        Assert.Equal(startingAmount, f.Holder.ObjectCount);
        Assert.Equal(full, f.Holder.IsMaxCapacity);
        // Filling at start logs no count event; a full pile gives the capacity event alone.
        Assert.Equal(full ? new[] { "reached True" } : Array.Empty<string>(), f.Events);
        Assert.Equal(full, f.Warning.IsShown);
        Assert.Equal(full, f.Warning.SceneObject.ActiveSelf);

        // The next change is read against the state found at start.
        f.Events.Clear();
        Assert.NotNull(f.Holder.GetObject(f.Money));
        Assert.Equal(startingAmount - 1 >= 3, f.Holder.IsMaxCapacity);
        // Taking one from 4 leaves 3, still full, so only "count 3" appears. Taking one from 3
        // leaves 2 and gives "reached False" first. From 2 the pile was never full, so only "count
        // 1" appears.
        Assert.Equal(full && startingAmount - 1 < 3 ? new[] { "reached False", "count " + (startingAmount - 1) } : new[] { "count " + (startingAmount - 1) }, f.Events);
    }

    // ----- savers -----

    private sealed class Level
    {
        public readonly Resource Money = ResourceTests.MakeResource("money");
        public readonly ChoppableResourceType Logs = Kind("logs");
        public readonly ChoppableResourceType Stones = Kind("stones");
        public readonly List<ChoppableResourceType> Kinds;
        public MultiColumnResourceStack? Pile;
        public ChoppableResourceStack_Multi? Pieces;
        public readonly List<string> Arrivals = new();

        /// <summary>
        /// Set in the constructor because a field initialiser cannot refer to other instance
        /// fields.
        /// </summary>
        public Level() => Kinds = new List<ChoppableResourceType> { Logs, Stones };

        private static ChoppableResourceType Kind(string id)
        {
            var kind = DataAsset.Create<ChoppableResourceType>(id);
            kind.Id = id;
            return kind;
        }

        public void Build(Scene _)
        {
            var managers = new SceneObject("Managers");
            managers.SetActive(false);
            var forest = managers.AddComponent<ForestManager>();
            forest._dataBaseId = 1;
            // Copied from Kinds on each build, so a kind removed between two runs is unknown to
            // the next one.
            forest._choppableTypes = Kinds.ToArray();
            var pieceTemplate = SceneObject.CreateTemplate("Piece").AddComponent<ChoppableResourceAnimated>();
            var piecePool = managers.CreateChild("Piece Pool").AddComponent<ChoppableResourceObjectPool>();
            piecePool._pooledObject = pieceTemplate;
            managers.SetActive(true);
            ResourceTests.MakePool(Money);

            var parking = new SceneObject("Parking");
            parking.SetActive(false);
            Pile = parking.AddComponent<MultiColumnResourceStack>();
            // This cap governs objects arriving through ReceiveObject; a pile set through
            // InitializeWithObjects can hold more, as the three-value round trip shows.
            Pile._visibleCapacity = 2;
            var pileSaver = parking.AddComponent<ResourceObjectStackValueOnlySaveHandler>();
            pileSaver._saveSystemKey = "parking_money";
            pileSaver._resource = Money;
            pileSaver._resourceStack = Pile;
            // The saver's key, resource and stack must be set before this activation, since the
            // saved pile is restored while the scene boots.
            parking.SetActive(true);

            var entrance = new SceneObject("Entrance");
            entrance.Transform.Position = new Vector3(5f, 0f, 0f);
            entrance.SetActive(false);
            Pieces = entrance.AddComponent<ChoppableResourceStack_Multi>();
            Pieces._receiveAnimationSettings = Flight(0.2f);
            // Hooked up while the object is inactive, so pieces restored by the saver are recorded
            // too.
            Pieces.ObjectReceiveCompleted += p => Arrivals.Add(p.Type!.Id + " " + p.State);
            var pieceSaver = entrance.AddComponent<ChoppableResourceStackSaver>();
            pieceSaver._saveSystemKey = "entrance";
            pieceSaver._resourceStack = Pieces;
            entrance.SetActive(true);
        }
    }

    /// <summary>
    /// Plays one session on the data folder and disposes its world on return, even when an
    /// assertion throws. Calling it again with the same folder acts as a restart; what must survive
    /// has to be saved inside the body.
    /// </summary>
    private static void Run(string data, Level level, Action<TestWorld> body)
    {
        using var world = new TestWorld(SaveFixture.Scenes(level1: level.Build), dataPath: data);
        SaveFixture.Boot(world);
        body(world);
    }

    /// <summary>
    /// The save text of level 1 as PlayerPrefs holds it, so a test sees what ForceSave wrote rather
    /// than the live stack.
    /// </summary>
    private static string Saved() => PlayerPrefs.GetString(SaveFixture.Key(1));

    [Theory]
    [InlineData(new[] { 5, 5, 10 }, "\"parking_money\": \"BQUK\"")]
    [InlineData(new[] { 5, 300, 7 }, "\"parking_money\": [")]
    public void APileRoundTripsAsBytesWhileEveryValueFitsAndAsIntegersOtherwise(int[] values, string form)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            var level = new Level();
            Run(data, level, world =>
            {
                level.Pile!.InitializeWithObjects(values.Select(v => ResourceObjectPool.Get(level.Money, v)).ToList());
                SaveManager.ForceSave();
                Assert.Contains(form, Saved(), StringComparison.Ordinal);
            });
            Run(data, level, world =>
            {
                Assert.Equal(values, level.Pile!.GetObjectList().Select(o => o.Value));
                Assert.All(level.Pile.GetObjectList(), o => Assert.Same(level.Money, o.Resource));
                // Emptying the pile must remove its key from the save. If the old entry stayed,
                // the third run would bring the money back.
                level.Pile.GetEveryObject();
                SaveManager.ForceSave();
                Assert.DoesNotContain("parking_money", Saved(), StringComparison.Ordinal);
            });
            Run(data, level, world => Assert.Equal(0, level.Pile!.ObjectCount()));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>The pile of the visible-cap merge holds more than a byte in its bottom object: no money is lost on a save.</summary>
    [Fact]
    public void AMergedBottomObjectAboveAByteSurvivesTheSave()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            var level = new Level();
            Run(data, level, world =>
            {
                // The first two objects fill the visible capacity of 2 and the other 58 merge into
                // the bottom one: 5 + 58 * 5 = 295, which no longer fits a byte. The second object
                // keeps its 5.
                for (int i = 0; i < 60; i++) level.Pile!.ReceiveObject(ResourceObjectPool.Get(level.Money, 5));
                world.StepSeconds(1.5);
                Assert.Equal(2, level.Pile!.ObjectCount());
                SaveManager.ForceSave();
            });
            Run(data, level, world => Assert.Equal(new[] { 295, 5 }, level.Pile!.GetObjectList().Select(o => o.Value)));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void ASavedPileThatCannotBeReadIsLoggedAndTheSceneGoesOn()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            // This world only writes the damaged save. It is disposed at the end of the block,
            // before the second world opens the same folder.
            using (new TestWorld(dataPath: data))
            {
                PlayerPrefs.SetString(SaveFixture.Key(1), "{\n  \"parking_money\": \"not base64!\"\n}");
                PlayerPrefs.Save();
            }
            var level = new Level();
            using var world = new TestWorld(SaveFixture.Scenes(level1: level.Build), dataPath: data);
            // Announced before booting, because the load that logs the error happens during the
            // boot.
            world.ExpectErrors("parking_money");
            SaveFixture.Boot(world);
            // Reaching this line with a built, empty pile shows that the failed read did not stop
            // the scene from loading.
            Assert.Equal(0, level.Pile!.ObjectCount());
            Assert.Contains(world.Errors, e => e.Contains("parking_money", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void APieceStackRoundTripsItsKindsAndStatesFlyingInFromTheSaverAndSkipsUnknownKinds()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            var level = new Level();
            Run(data, level, world =>
            {
                var a = ChoppableResourceObjectPool.Get();
                a.Initialize(level.Logs, ChoppableResourceState.FirstState);
                var b = ChoppableResourceObjectPool.Get();
                b.Initialize(level.Stones, ChoppableResourceState.SecondState);
                var c = ChoppableResourceObjectPool.Get();
                c.Initialize(level.Logs, ChoppableResourceState.ThirdState);
                foreach (var p in new[] { a, b, c }) level.Pieces!.ReceiveObject(p);
                SaveManager.ForceSave();
                Assert.Contains("\"TypeId\": \"stones\"", Saved(), StringComparison.Ordinal);
            });
            // The save still names "stones", but the next build no longer registers that kind, so
            // its entry has no type to resolve to.
            level.Kinds.Remove(level.Stones);
            // The list outlives each world, so it is cleared to hold only the arrivals of the next
            // run.
            level.Arrivals.Clear();
            Run(data, level, world =>
            {
                var pieces = level.Pieces!.GetObjectList();
                // The skipped middle piece leaves no gap: the other two keep their order and
                // states.
                Assert.Equal(new[] { "logs FirstState", "logs ThirdState" }, pieces.Select(p => p.Type!.Id + " " + p.State));
                // Restored pieces are in the list straight after the boot, while their 0.2 second
                // flights are still running. They arrive during the wait below.
                Assert.Empty(level.Arrivals);
                world.StepSeconds(0.3);
                Assert.Equal(new[] { "logs FirstState", "logs ThirdState" }, level.Arrivals);
                level.Pieces.GetEveryObject();
                SaveManager.ForceSave();
                Assert.DoesNotContain("\"entrance\"", Saved(), StringComparison.Ordinal);
            });
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>A save reads the stack from its first changed piece on: a change anywhere, or a piece made anew in place, still reaches the file.</summary>
    [Theory]
    [InlineData("taken from the middle")]
    [InlineData("added on top")]
    [InlineData("remade in place")]
    public void APieceStackChangedBetweenTwoSavesIsSavedAsItIs(string change)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            var level = new Level();
            // Filled inside the first run and compared in the second, after the first world is
            // gone.
            string[] expected = Array.Empty<string>();
            Run(data, level, world =>
            {
                var kinds = new[] { level.Logs, level.Stones, level.Logs, level.Stones };
                for (int i = 0; i < kinds.Length; i++)
                {
                    var piece = ChoppableResourceObjectPool.Get();
                    // The remainder gives 0, 1, 2, 0, so neighbouring pieces differ in both kind
                    // and state, and a shifted or stale entry shows up.
                    piece.Initialize(kinds[i], (ChoppableResourceState)(i % 3));
                    level.Pieces!.ReceiveObject(piece);
                }
                // The first save is the baseline the change is made against; without it the second
                // save would have no earlier state to compare with.
                SaveManager.ForceSave();
                var pieces = level.Pieces!.GetObjectList();
                switch (change)
                {
                    case "taken from the middle":
                        // Removes the piece at index 1, so the pieces above it move down and the
                        // saved tail must be rewritten.
                        Assert.NotNull(level.Pieces.GetObject(1));
                        break;
                    case "added on top":
                        var added = ChoppableResourceObjectPool.Get();
                        added.Initialize(level.Logs, ChoppableResourceState.FourthState);
                        level.Pieces.ReceiveObject(added);
                        break;
                    case "remade in place":
                        // Count, order and object stay the same and only the piece's content
                        // changes, so comparing lengths or references would miss it.
                        pieces[0].Initialize(level.Stones, ChoppableResourceState.ThirdState);
                        break;
                }
                // Read through the list fetched before the change, so the expectation relies on
                // that list reflecting what was taken or added.
                expected = pieces.Select(p => p.Type!.Id + " " + p.State).ToArray();
                SaveManager.ForceSave();
            });
            Run(data, level, world => Assert.Equal(expected, level.Pieces!.GetObjectList().Select(p => p.Type!.Id + " " + p.State)));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
