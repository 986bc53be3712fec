/*
 * Plays level 1's tile strips, forest sections and land plots in a running TestWorld and asserts
 * on the live scene objects. A test builds a world from the real build list and calls StartGame
 * before it reads LevelContext.Active. Balances are set directly on the resource objects, and a
 * purchase is then made through a button, an ad event, an upgrade agent or by standing the player
 * on a pad. The steps between an action and its assertions give the game time to react. The
 * restart tests run two worlds one after the other on one data folder, force a save before the
 * first is disposed, and delete the folder at the end.
 */
using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Progression;
using SaveSystem;
using Fellwright.Tests.Game.Forest;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>Level 1's generated strip and fenced sections as a player meets them.</summary>
public class ForestTilesContentTests
{
    /// <summary>
    /// Keeps the choppables whose scene object is active in the hierarchy, so a felled tree drops
    /// out. The query is lazy and reads the scene when enumerated, so callers that need a snapshot
    /// must use ToList. The tile's ActiveTile must not be null.
    /// </summary>
    private static IEnumerable<Vector3> Trees(ForestGenerator_Tile tile) =>
        tile.ActiveTile!.Choppables.Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Transform.Position);

    /// <summary>
    /// A fresh level shows one locked tile north of the forest behind its barrier; paying at the
    /// barrier opens it and a new locked tile joins, and after a restart the layout and the felled
    /// tree are as they were.
    /// </summary>
    [Fact]
    public void BuyingTheNextTileGrowsTheStripAndARestartKeepsItsLayoutAndFelledTrees()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            // Declared outside the first world's block, and filled with plain positions instead of
            // scene objects, so the layout can still be compared after that world is disposed.
            List<Vector3> spots;
            List<(float, float)> rocks;
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                var parts = LevelContext.Active!.Tiles!;
                // This list is live: the purchase below makes its count go from 1 to 2 without it
                // being fetched again.
                var strip = parts.Generator.SpawnedTiles;
                Assert.Single(strip);
                Assert.Equal(LevelTable.V(LevelContext.Active!.Table.Strip.Start), strip[0].Transform.Position);
                var barrier = strip[0].GetComponentInChildren<ForestTile_Blocker>(true)!;
                Assert.True(barrier._model!.ActiveInHierarchy);
                Assert.Equal("区域2", barrier._label!.Text);
                Assert.Equal(LevelContext.Active!.Table.Strip.TilePrices[0].ToString(), barrier._priceText!.Text);

                // Exactly the price is put in, so the balance of 0 below shows that the whole
                // price was taken, and taken once.
                ForestManager.GetResource(ResourceType.Money)!.Amount = LevelContext.Active!.Table.Strip.TilePrices[0];
                Assert.True(barrier._buyButton!.Interactable);
                barrier._buyButton.OnClick.Invoke();
                world.Step();
                Assert.Equal(0, ForestManager.GetResource(ResourceType.Money)!.Amount);
                Assert.False(barrier._model.ActiveInHierarchy);
                Assert.Equal(2, strip.Count);
                // The next tile stands 46 units further along Z with X and Y unchanged: a start of
                // (0, 0, 10) would put it at (0, 0, 56).
                Assert.Equal(LevelTable.V(LevelContext.Active!.Table.Strip.Start) + new Vector3(0f, 0f, 46f), strip[1].Transform.Position);
                Assert.NotEmpty(strip[0].ActiveTile!.RockRecords);
                // Taken before a tree is felled, so the snapshot still holds the one about to go.
                // That is why the second world expects one fewer: 25 spots here would mean 24
                // standing there.
                spots = Trees(strip[0]).ToList();
                Assert.True(spots.Count >= 20, spots.Count + " trees");
                rocks = strip[0].ActiveTile!.RockRecords.Select(r => (r.Position.PositionX, r.Position.PositionZ)).ToList();
                // Setting the health to zero fells the tree without a chopping run. The half
                // second that follows lets the game handle it before the save is forced.
                strip[0].ActiveTile!.Choppables[0].ActiveChoppable!.Health!.CurrentHealth = 0;
                world.StepSeconds(0.5);
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                var strip = LevelContext.Active!.Tiles!.Generator.SpawnedTiles;
                // The bought tile comes back first and the locked one second, so this checks the
                // order of the strip as well as its states.
                Assert.Equal(new[] { true, false }, strip.Select(t => t.IsUnlocked));
                // Rocks must match exactly and in the same order, while the trees below may come
                // in any order and differ by up to 0.01.
                Assert.Equal(rocks, strip[0].ActiveTile!.RockRecords.Select(r => (r.Position.PositionX, r.Position.PositionZ)));
                var standing = Trees(strip[0]).ToList();
                Assert.Equal(spots.Count - 1, standing.Count);
                // Together with the count above, this ties the standing trees to the old spots: a
                // newly rolled layout of the right size would still fail here.
                Assert.All(standing, s => Assert.Contains(spots, p => Vector3.Distance(p, s) < 0.01f));
                Assert.Equal(2, ForestTileUnlockerManager.Instance!.Count);
            }
        }
        finally
        {
            // Directory.Delete throws when the folder is missing, and an exception from this block
            // would hide the failure that led here.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>The sign's rewarded video opens the tile it stands on, not the template's.</summary>
    [Fact]
    public void AWatchedVideoAtTheBarrierOpensItsOwnTileForFree()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var strip = LevelContext.Active!.Tiles!.Generator.SpawnedTiles;
        var ad = strip[0].GetComponentInChildren<Fellwright.Ads.UI_RewardedAdButton>(true)!;
        // A barrier is numbered after the tile it sells, not the one it stands on: strip[0] asks
        // as forest_tile_2 and strip[1], checked at the end, as forest_tile_3.
        Assert.Equal("forest_tile_2", ad.CallerId);
        // Raises the success event itself, so the test covers what follows a watched video without
        // having to show one.
        ad.OnAdSuccess.Invoke();
        world.Step();
        Assert.True(strip[0].IsUnlocked);
        Assert.Equal(2, strip.Count);
        Assert.Equal(2, ForestTileUnlockerManager.Instance!.Count);
        // The next area's barrier asks under its own id, so its cooldown is not the first one's.
        Assert.Equal("forest_tile_3", strip[1].GetComponentInChildren<Fellwright.Ads.UI_RewardedAdButton>(true)!.CallerId);
    }

    /// <summary>
    /// Buying the first strip's last tile hands the forest to the second strip west of it: its first
    /// tile stands at its start behind a barrier, the corner towards it opens, the first strip's end
    /// sells nothing, a purchase on the second strip grows it alone, and a restart brings both back.
    /// </summary>
    [Fact]
    public void TheFirstStripsLastTileHandsTheForestToTheSecondStrip()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                var parts = LevelContext.Active!.Tiles!;
                var money = ForestManager.GetResource(ResourceType.Money)!;
                // The corner is active while the way west is closed and inactive once it is open.
                // Inactive objects are searched too, and Single fails unless the scene holds
                // exactly one opener.
                var corner = EngineObject.FindObjectsByType<SecondStripOpener>(includeInactive: true).Single().Corner!;
                // Each pass first checks that the handover has not happened yet, so it must come
                // with the last purchase and no earlier. The strip starts with one tile and each
                // purchase adds one, so three purchases would leave four tiles.
                for (int i = 0; i < ForestTilesContent.FirstStripPurchases; i++)
                {
                    Assert.False(parts.SecondGenerator.SceneObject.ActiveSelf);
                    Assert.True(corner.ActiveSelf);
                    // Refilled on each pass so that earlier purchases cannot leave too little for
                    // the next tile.
                    money.Amount = 100000;
                    // The last tile is looked up again on each pass, because the purchase before
                    // it appended a new locked one.
                    StripFixture.Barrier(parts.Generator.SpawnedTiles[^1])._buyButton!.OnClick.Invoke();
                    world.Step(2);
                }
                Assert.Equal(ForestTilesContent.FirstStripPurchases + 1, parts.Generator.SpawnedTiles.Count);
                Assert.False(parts.Generator.SceneObject.ActiveSelf);
                Assert.True(parts.SecondGenerator.SceneObject.ActiveSelf);
                Assert.False(corner.ActiveSelf);
                var second = parts.SecondGenerator.SpawnedTiles;
                Assert.Single(second);
                Assert.Equal(LevelTable.V(LevelContext.Active!.Table.Strip.SecondStart), second[0].Transform.Position);
                Assert.NotEmpty(Trees(second[0]));

                var oldEnd = StripFixture.Barrier(parts.Generator.SpawnedTiles[^1]);
                Assert.False(oldEnd._buyButton!.SceneObject.ActiveInHierarchy);
                money.Amount = 100000;
                // Invoking the event directly works even though the button is hidden, so this
                // shows that the purchase itself is refused. The unchanged 100000 and the single
                // tile on the second strip are the proof.
                oldEnd._buyButton.OnClick.Invoke();
                world.Step(2);
                Assert.Equal(100000, money.Amount);
                Assert.Single(second);

                StripFixture.Barrier(second[0])._buyButton!.OnClick.Invoke();
                world.Step(2);
                Assert.True(money.Amount < 100000);
                Assert.Equal(2, second.Count);
                Assert.True(second[0].IsUnlocked);
                // The purchase must grow the second strip alone: the first keeps its count, and
                // its last tile stays locked for good measure.
                Assert.Equal(ForestTilesContent.FirstStripPurchases + 1, parts.Generator.SpawnedTiles.Count);
                Assert.False(parts.Generator.SpawnedTiles[^1].IsUnlocked);
                SaveManager.ForceSave();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                world.Step(2);
                var parts = LevelContext.Active!.Tiles!;
                Assert.Equal(ForestTilesContent.FirstStripPurchases + 1, parts.Generator.SpawnedTiles.Count);
                Assert.Equal(new[] { true, false }, parts.SecondGenerator.SpawnedTiles.Select(t => t.IsUnlocked));
                Assert.False(parts.Generator.SceneObject.ActiveSelf);
                Assert.True(parts.SecondGenerator.SceneObject.ActiveSelf);
                // Nothing is bought in this world, so the open corner has to follow from the
                // loaded state.
                Assert.False(EngineObject.FindObjectsByType<SecondStripOpener>(includeInactive: true).Single().Corner!.ActiveSelf);
                Assert.True(StripFixture.Barrier(parts.SecondGenerator.SpawnedTiles[^1])._buyButton!.SceneObject.ActiveInHierarchy);
                // The second strip is stored under its own key, the first strip's key with "-2"
                // added, so the two layouts do not overwrite each other.
                Assert.NotNull(SaveManager.Download<List<ForestTileData>>(ForestGenerator.SAVE_KEY + "-2", ForestManager.DataBaseId));
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>Buying the forest upgrade takes the first section barrier away and shows the second section's trees; the next barrier stands.</summary>
    [Fact]
    public void TheForestUpgradeOpensTheNextSection()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var parts = LevelContext.Active!.Tiles!;
        // The barriers are in order of sale. At the start index 0 has the active trigger, while
        // index 1 shows its model and keeps its trees hidden.
        var barriers = parts.Sections._blockers;
        Assert.True(barriers[0]!.Trigger!.ActiveInHierarchy);
        Assert.True(barriers[1]!.Model!.ActiveInHierarchy);
        Assert.False(barriers[1]!.Trees!.ActiveInHierarchy);
        Assert.True(barriers[0]!.Enabled);

        ForestManager.GetResource(ResourceType.Money)!.Amount = 1000;
        // Buys through the upgrade agent, so neither the panel nor a walk to the barrier is
        // involved.
        parts.SectionUpgrade.GetUpgradeAgent().Upgrade();
        world.StepSeconds(1.0);
        Assert.Equal(1, parts.SectionUpgrade.CurrentUpgradeIndex);
        Assert.False(barriers[0]!.SceneObject.ActiveSelf);
        Assert.True(barriers[1]!.Trees!.ActiveInHierarchy);
        // The offer moves on by one: barrier 1 now has the trigger that barrier 0 had, and barrier
        // 2 stands as barrier 1 did before.
        Assert.True(barriers[1]!.Trigger!.ActiveInHierarchy);
        Assert.True(barriers[1]!.Enabled);
        Assert.True(barriers[2]!.Model!.ActiveInHierarchy);
        // The upgrade must also have a row in the interface. Inactive rows count, since the panel
        // may be closed, and rows without an agent are passed over.
        Assert.Contains(EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true), r => r.UpgradeAgent?.Id == ForestTilesContent.SectionUpgradeId);
    }
}

/// <summary>Level 1's plots south of the yard: the first is offered from the start and bought with money and gems; the next opens by its expression.</summary>
public class BaseLandContentTests
{
    [Fact]
    public void TheFirstPlotIsBoughtWithMoneyAndGemsAndTheNextOneOpens()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var parts = LevelContext.Active!.Tiles!;
        // ToDictionary throws on a repeated key, so two plots with the same id would fail the test
        // here.
        var tiles = parts.Land.Tiles.ToDictionary(t => t!.Id, t => t!);
        // Unlocked means that the plot is on offer, not that it is owned; ownership is read from
        // IsBought further down.
        Assert.Equal(TaviGames.TileSystem.TileState.Unlocked, tiles["south_w"].State);
        Assert.Equal(TaviGames.TileSystem.TileState.Locked, tiles["south_c"].State);
        var seller = parts.LandSellers["south_w"];
        var collector = seller._collector!;
        world.StepSeconds(0.5);
        Assert.True(collector.SceneObject.ActiveInHierarchy);
        Assert.NotNull(seller.PlacedTrigger);

        var money = ForestManager.GetResource(ResourceType.Money)!;
        var gems = ForestManager.GetResource(ResourceType.Gem)!;
        // Both balances must cover the plot's price. In a row of Plots, index 0 is the money and
        // index 1 the gems, as the two subtractions below show.
        money.Amount = 1000;
        gems.Amount = 50;
        // The player walks onto the pad.
        ForestManager.Player!.Transform.Position = seller.PlacedTrigger!.Transform.Position;
        world.StepSeconds(6.0);
        Assert.True(tiles["south_w"].IsBought);
        Assert.Equal(1000 - LevelContext.Active!.Table.Base.Plots[0][0], money.Amount);
        Assert.Equal(50 - LevelContext.Active!.Table.Base.Plots[0][1], gems.Amount);
        // Buying south_w only puts south_c on offer; its collector is checked after two more
        // seconds.
        Assert.Equal(TaviGames.TileSystem.TileState.Unlocked, tiles["south_c"].State);
        world.StepSeconds(2.0);
        Assert.True(parts.LandSellers["south_c"]._collector!.SceneObject.ActiveInHierarchy);
    }
}
