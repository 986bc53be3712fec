/*
 * Exercises tile unlocking, buying, saving and the collector that sells a tile. Start gives the
 * fixture a build callback that creates five or six tiles, their database and one collector, and
 * stores them in a shared Map. Tests buy tiles through the Map, step the world past the delays and
 * compare every tile's state as one string. Because a restart builds the scene again, tiles must
 * be looked up in the Map afresh and not kept in locals across it.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Tests.Game.Model;
using SaveSystem;
using TaviGames.TileSystem;

namespace Fellwright.Tests.Game.Forest;

public class TileSystemTests
{
    /// <summary>
    /// Outlives a rebuild of the scene: tiles are replaced under their id and the single references
    /// are overwritten, but Bought only grows, so a test that restarts has to clear it.
    /// </summary>
    private sealed class Map
    {
        public readonly Dictionary<string, Tile> Tiles = new();
        public TileDatabase Database = null!;
        public TileCollectorHandler Handler = null!;
        public MultiResourceCollector Collector = null!;
        public readonly List<string> Bought = new();
    }

    /// <summary>
    /// A bought by default, B offered by default, C opens with A, D with B or E, E with B and C; F
    /// (only when asked) is bought by default. D, east of B, is sold through a collector whose trigger
    /// goes on B.
    /// </summary>
    private static (ProgressFixture, Map) Start(bool withF = false, Action? beforeBuild = null)
    {
        var f = new ProgressFixture();
        var map = new Map();
        f.Build = _ =>
        {
            // Runs before the database exists, so a save uploaded here is already in place when
            // the tiles load.
            beforeBuild?.Invoke();
            ResourceTests.MakePool(f.Money);
            var managers = new SceneObject("Tiles");
            // Kept inactive until the end of the build, so that the manager and the database start
            // only once the settings, the save key and the tile list are filled in.
            managers.SetActive(false);
            var settings = DataAsset.Create<TileSettingsSO>("Tile Settings");
            settings.CollectorTriggerDistanceFromCenter = 4f;
            managers.AddComponent<TileManager>()._tileSettings = settings;
            Tile Make(string id, TileState state, string expression, float x)
            {
                var obj = new SceneObject("Tile " + id);
                obj.Transform.Position = new Vector3(x, 0f, 0f);
                var tile = obj.AddComponent<Tile>();
                tile._id = id;
                tile._defaultState = state;
                tile._unlockExpression = expression;
                tile._tileObject = obj.CreateChild("Content");
                tile._tileAnimationDelay = 0.1f;
                tile._delayBetweenAnimationAndResourceAppear = 0.1f;
                map.Tiles[id] = tile;
                return tile;
            }
            // Tiles stand 10 apart along x, which the expected trigger position depends on.
            var tiles = new List<Tile?>
            {
                Make("A", TileState.Bought, "", 0f), Make("B", TileState.Unlocked, "", 10f), Make("C", TileState.Locked, "A", 20f),
                Make("D", TileState.Locked, "B | E", 30f), Make("E", TileState.Locked, "B & C", 40f),
            };
            if (withF) tiles.Add(Make("F", TileState.Bought, "", 50f));
            var db = managers.AddComponent<TileDatabase>();
            db._saveSystemKey = "tiles";
            db._tiles = tiles.ToArray();
            map.Database = db;

            var collectorObj = new SceneObject("D Collector");
            var collector = collectorObj.AddComponent<MultiResourceCollector>();
            collector._saveSystemId = "d_collector";
            collector._resourceData = new[] { new ResourceToAmountMapping { Resource = f.Money, Amount = 10 } };
            collector._desiredAmountBySecondsCurve = AnimationCurve.Constant(0f, 1f, 10f);
            map.Collector = collector;
            var triggerTemplate = SceneObject.CreateTemplate("Collector Zone").AddComponent<MultiResourceCollectorTriggerDetector>();
            var handler = new SceneObject("D Handler").AddComponent<TileCollectorHandler>();
            handler._tile = map.Tiles["D"];
            // C comes first and is nearer to D, yet the trigger is expected on B: when B's
            // purchase unlocks D, B is the bought one of the two.
            handler._neighbouringTiles = new Tile?[] { map.Tiles["C"], map.Tiles["B"] };
            handler._collector = collector;
            handler._collectorTrigger = triggerTemplate;
            map.Handler = handler;
            // Subscribed before the managers are enabled, so a purchase event raised while loading
            // would be recorded and would fail the empty check.
            TileManager.TileBought += t => map.Bought.Add(t.Id);
            managers.SetActive(true);
        };
        f.Start();
        return (f, map);
    }

    /// <summary>
    /// Follows the order in which the tiles were first added. Replacing a value under an existing
    /// key keeps its place, so the string reads the same way after a restart.
    /// </summary>
    private static string States(Map map) => string.Join(" ", map.Tiles.Values.Select(t => t.Id + ":" + t.State));

    /// <summary>
    /// Defaults and expressions decide the first state; buying B unlocks D at once and its collector
    /// shows 1.5 s later on B's side; E stays locked (its state raised again) until C is bought;
    /// TileBought comes once a purchase and never from loading; the bought set survives a restart.
    /// </summary>
    [Fact]
    public void TilesOpenAsTheTilesTheirExpressionsNameAreBoughtAndStayBought()
    {
        var (f, map) = Start();
        using (f)
        {
            // Only bought tiles satisfy an expression: A is bought, so C opens, while D stays
            // locked although B is already unlocked.
            Assert.Equal("A:Bought B:Unlocked C:Unlocked D:Locked E:Locked", States(map));
            Assert.Empty(map.Bought);
            f.World.Step(2);
            Assert.False(map.Collector.SceneObject.ActiveSelf);

            int eChanges = 0;
            map.Tiles["E"].StateChanged += () => eChanges++;
            map.Tiles["B"].Buy();
            Assert.Equal("A:Bought B:Bought C:Unlocked D:Unlocked E:Locked", States(map));
            // Buying B makes E's "B & C" true and false, so E is still locked, but exactly one
            // change is reported.
            Assert.Equal(1, eChanges);
            Assert.Equal(new[] { "B" }, map.Bought);
            Assert.True(map.Tiles["B"]._tileObject!.ActiveSelf);
            // The two waits bracket the 1.5 s delay: hidden at 1.4 s, shown by 1.6 s.
            f.World.StepSeconds(1.4);
            Assert.False(map.Collector.SceneObject.ActiveSelf);
            f.World.StepSeconds(0.2);
            Assert.True(map.Collector.SceneObject.ActiveSelf);
            var zone = map.Handler.PlacedTrigger!;
            Assert.Equal(new Vector3(14f, 0f, 0f), zone.Transform.Position); // B's centre, 4 towards D
            Assert.Same(map.Collector, zone.Collector);

            map.Tiles["C"].Buy();
            Assert.Equal("A:Bought B:Bought C:Bought D:Unlocked E:Unlocked", States(map));
            Assert.Equal(new[] { "B", "C" }, map.Bought);
            // No save call comes before this, so the purchases themselves must have stored the
            // set. Entries can also hold false, hence the filter on the value.
            var saved = SaveManager.Download<TileDatabaseSaveData>("tiles", 1)!;
            Assert.Equal(new[] { "A", "B", "C" }, saved.TilesBought.Where(p => p.Value).Select(p => p.Key).Order());

            // Emptied before the restart so that the later check sees only events raised by
            // loading.
            map.Bought.Clear();
            f.Restart();
            Assert.Equal("A:Bought B:Bought C:Bought D:Unlocked E:Unlocked", States(map));
            f.World.StepSeconds(1.0);
            Assert.Empty(map.Bought);
        }
    }

    /// <summary>The collector's completion buys its tile.</summary>
    [Fact]
    public void PayingTheCollectorBuysTheTile()
    {
        var (f, map) = Start();
        using (f)
        {
            map.Tiles["B"].Buy();
            // Long enough to pass the 1.5 s delay, so the collector is showing before it is given
            // a source.
            f.World.StepSeconds(2.0);
            f.Money.Amount = 50;
            var carrier = new SceneObject("Carrier").AddComponent<BasicResourceObjectSource>();
            // Assigned directly, so the payment starts without anything having to enter the
            // trigger.
            map.Collector.ResourceSource = carrier;
            f.World.StepSeconds(1.0);
            Assert.True(map.Tiles["D"].IsBought);
            // The price of 10 is taken once from 50, with nothing more drawn after the purchase.
            Assert.Equal(40, f.Money.Amount);
            // B was bought earlier in this test, so the list holds more than D.
            Assert.Contains("D", map.Bought);
            Assert.False(map.Collector.SceneObject.ActiveSelf);
        }
    }

    /// <summary>A save from before F existed gives F its default, and a stored false of a tile now bought by default turns true.</summary>
    [Fact]
    public void ASaveWithoutANewTileGivesItItsDefault()
    {
        // The save holds only A as false and B as true. A's default overrides its false, which
        // opens C; B opens D; E stays locked because C is unlocked but not bought; F has no entry
        // and takes its bought default.
        var (f, map) = Start(withF: true, beforeBuild: () => SaveManager.Upload("tiles", new TileDatabaseSaveData { TilesBought = new() { ["A"] = false, ["B"] = true } }, 1));
        using (f)
        {
            Assert.True(map.Database.TilesBought["F"]);
            Assert.True(map.Database.TilesBought["A"]);
            Assert.Equal("A:Bought B:Bought C:Unlocked D:Unlocked E:Locked F:Bought", States(map));
        }
    }
}
