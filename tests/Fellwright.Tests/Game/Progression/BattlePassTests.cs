/*
 * Exercises the battle pass from experience points through to paid rewards and saved flags. The
 * nested Pass builds three reward sets once and gives the fixture a Build callback that makes the
 * menu, its row template and the claim notifier. Tests add experience, call Setup to create the
 * rows, then press the claim buttons and compare money, saved flags and the look of each widget.
 * The manager, the widgets and the notifier share one Refresh event, so a claim in a row can reach
 * the bubble. Rows exist between Setup and ResetMenu, so a test must call Setup before it reads
 * ItemSets.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The battle pass: sets unlock by experience level, the menu's rows and their progress line, claims and the bubble.</summary>
public class BattlePassTests
{
    /// <summary>Sets at levels 1, 3 and 5 (thresholds 100, 300, 600 of the fixture); the manager and the notifier stay enabled.</summary>
    private sealed class Pass : IDisposable
    {
        public readonly ProgressFixture Fixture = new();
        public readonly BattlePass_ConfigSO Config = DataAsset.Create<BattlePass_ConfigSO>("Pass");
        public readonly GameEvent Refresh = DataAsset.Create<GameEvent>("Refresh");
        public BattlePassManager Manager = null!;
        public SceneObject Bubble = null!;

        public Pass(Func<int, BattlePassItemType, BattlePass_ItemSO>? item = null)
        {
            // Default amounts differ for every item, so a mixed-up reward shows in the numbers:
            // level times ten plus the type's enum value, which gives 10, 11 and 12 for the Free,
            // Manager and CEO items of level 1 and 31 for the Manager item of level 3. The id,
            // such as 3_Manager, also becomes the start of the item's save keys.
            item ??= (level, type) => Item(level + "_" + type, new ResourceAmount { Resource = Fixture.Money, Amount = level * 10 + (int)type });
            foreach (int level in new[] { 1, 3, 5 })
            {
                // Made once in the constructor rather than in Build, so the config and its items
                // stay the same objects when a restart builds the menu again.
                Config._itemsList.Add(new BattlePassSet { Level = level, FreeItem = item(level, BattlePassItemType.Free), ManagerItem = item(level, BattlePassItemType.Manager), CeoItem = item(level, BattlePassItemType.CEO) });
            }
            var holder = DataAsset.Create<BattlePass_ConfigHolderSO>("Holder");
            holder.Config = Config;
            // Build assigns Manager and Bubble anew whenever the fixture calls it, so it must be
            // set before Start, and a test has to read both through the Pass after a restart
            // instead of keeping an earlier reference.
            Fixture.Build = _ =>
            {
                var menu = new SceneObject("Battle Pass", rect: true);
                Manager = menu.AddComponent<BattlePassManager>();
                Manager._configHolder = holder;
                Manager._requestItemDataUpdate = Refresh;
                Manager._content = menu.CreateChild("Content", rect: true).RectTransform;
                Manager._itemSetTemplate = RowTemplate(Refresh);
                Bubble = menu.CreateChild("Bubble", rect: true);
                // The notifier sits on the menu and the bubble is a child, so hiding the bubble
                // leaves the notifier itself active to show it again.
                var notifier = menu.AddComponent<BattlePass_ClaimNotifier>();
                notifier._configHolder = holder;
                notifier._requestItemDataUpdate = Refresh;
                notifier._bubbleParent = Bubble;
            };
            Fixture.Start();
        }

        public TestWorld World => Fixture.World;

        public static BattlePass_ItemSO Item(string id, params ResourceAmount[] rewards)
        {
            var item = DataAsset.Create<BattlePass_ItemSO>(id);
            // The id prefixes the saved flags, as in two_claimed, so two items with one id would
            // share their state.
            item.SetNewID(id);
            item._reward = new BattlePass_RewardResource { _resources = rewards };
            return item;
        }

        private static BattlePass_ItemSet RowTemplate(GameEvent refresh)
        {
            var row = SceneObject.CreateTemplate("Row", rect: true);
            var set = row.AddComponent<BattlePass_ItemSet>();
            set._levelText = row.CreateChild("Level", rect: true).AddComponent<TextLabel>();
            set._levelIcon = row.CreateChild("Icon", rect: true).AddComponent<Image>();
            set._lockedSprite = Sprite.CreateIcon("Locked", SpriteShape.Circle, Color.White);
            set._unlockedSprite = Sprite.CreateIcon("Unlocked", SpriteShape.Star, Color.White);
            set._fillerParent = row.CreateChild("Line", rect: true);
            set._fillerImage = set._fillerParent.CreateChild("Fill", rect: true).AddComponent<Image>();
            // A marker value: a row whose fill is left alone still reads 0.25, which the fill test
            // tells apart from 1 and 0.75.
            set._fillerImage.FillAmount = 0.25f;
            BattlePass_Item Widget(string name)
            {
                var obj = row.CreateChild(name, rect: true);
                var widget = obj.AddComponent<BattlePass_Item>();
                widget._requestItemDataUpdate = refresh;
                widget._name = obj.CreateChild("Name", rect: true).AddComponent<TextLabel>();
                widget._claimButton = obj.CreateChild("Claim", rect: true).AddComponent<Button>();
                widget._claimButtonParent = widget._claimButton.SceneObject;
                widget._claimedParent = obj.CreateChild("Claimed", rect: true);
                widget._blockedOverlay = obj.CreateChild("Blocked", rect: true);
                return widget;
            }
            set._freeItem = Widget("Free");
            set._mediumItem = Widget("Manager");
            set._ceoItem = Widget("CEO");
            return set;
        }

        /// <summary>Each widget of a row: "L" locked, "C" claimable, "D" claimed; the three looks must agree.</summary>
        public static string Looks(BattlePass_ItemSet row) => string.Concat(new[] { row.FreeItem!, row.MediumItem!, row.CeoItem! }.Select(w =>
        {
            bool blocked = w._blockedOverlay!.ActiveSelf, claim = w._claimButtonParent!.ActiveSelf, claimed = w._claimedParent!.ActiveSelf;
            // With claim and claimed both showing, the sum is 2 and the test fails here, before a
            // letter is chosen that would hide the conflict.
            Assert.Equal(1, (blocked ? 1 : 0) + (claim ? 1 : 0) + (claimed ? 1 : 0));
            return blocked ? "L" : claim ? "C" : "D";
        }));

        public void Dispose() => Fixture.Dispose();
    }

    [Fact]
    public void AtLevelThreeTheFirstTwoSetsUnlockAndTheRowsFillByExperience()
    {
        using var pass = new Pass();
        // The fixture's thresholds 100 and 300 are passed and 600 is not, so 450 points give level
        // 3.
        XPManager.AddXp(450, false);
        Assert.Equal(3, XPManager.CurrentLevel);
        var sets = pass.Config.ItemsList;
        Assert.Equal((true, true, false), (sets[0].IsUnlocked(), sets[1].IsUnlocked(), sets[2].IsUnlocked()));
        Assert.All(new[] { sets[1].FreeItem!, sets[1].ManagerItem!, sets[1].CeoItem! }, i => Assert.True(i.IsUnlocked));
        // The flags live in the shared database.
        Assert.True(SaveManager.TryDownload("3_Manager_unlocked", out bool flag, 0) && flag);

        pass.Manager.Setup();
        var rows = pass.Manager.ItemSets;
        Assert.Equal(new[] { "1", "3", "5" }, rows.Select(r => r._levelText!.Text));
        Assert.Equal(new[] { "CCC", "CCC", "LLL" }, rows.Select(Pass.Looks));
        // Full below the level; 450 of the 600 at which level 3 is left; the template's fill above.
        Assert.Equal(new[] { 1f, 0.75f, 0.25f }, rows.Select(r => r._fillerImage!.FillAmount));
        Assert.Equal(new[] { true, true, false }, rows.Select(r => r._fillerParent!.ActiveSelf));
        Assert.Equal(new[] { "Unlocked", "Unlocked", "Locked" }, rows.Select(r => r._levelIcon!.Sprite!.Name));
        Assert.Equal("31$", rows[1].MediumItem!._name!.Text);

        pass.Manager.ResetMenu();
        pass.World.Step();
        Assert.Empty(pass.Manager.ItemSets);
        Assert.Empty(pass.Manager._content!.Children);
    }

    [Fact]
    public void AClaimGrantsEveryResourceOnceAndShowsTheClaimedLook()
    {
        // The factory runs inside the constructor, before pass has a value, so it can't reach the
        // fixture's currencies. The items start with null resources, and the one under test gets
        // its real rewards afterwards; the others are not claimed here.
        using var pass = new Pass((level, type) => level == 1 && type == BattlePassItemType.Manager
            ? Pass.Item("two", new ResourceAmount { Resource = null, Amount = 1 }, new ResourceAmount { Resource = null, Amount = 2 })
            : Pass.Item(level + "_" + type, new ResourceAmount { Resource = null, Amount = 0 }));
        // Two resources on the Manager item of level 1.
        var item = pass.Config.ItemsList[0].ManagerItem!;
        ((BattlePass_RewardResource)item._reward!)._resources = new[]
        {
            new ResourceAmount { Resource = pass.Fixture.Money, Amount = 40 },
            new ResourceAmount { Resource = pass.Fixture.Gems, Amount = 3 },
        };
        int claimed = 0, refreshes = 0;
        item.Claimed += () => claimed++;
        pass.Manager.Setup();
        // Subscribed after Setup so that only refreshes caused by the claims are counted.
        pass.Refresh.Raised += () => refreshes++;
        var widget = pass.Manager.ItemSets[0].MediumItem!;
        Assert.Equal("CCC", Pass.Looks(pass.Manager.ItemSets[0]));

        widget.ClaimButton!.OnClick.Invoke();
        Assert.Equal((40, 3, 1, 1), (pass.Fixture.Money.Amount, pass.Fixture.Gems.Amount, claimed, refreshes));
        Assert.True(SaveManager.TryDownload("two_claimed", out bool flag, 0) && flag);
        Assert.Equal("CDC", Pass.Looks(pass.Manager.ItemSets[0]));

        // A stale handler or a second tap pays nothing more.
        widget.ClaimButton.OnClick.Invoke();
        item.Claim();
        Assert.Equal((40, 3, 1), (pass.Fixture.Money.Amount, pass.Fixture.Gems.Amount, claimed));

        // Claimed stays claimed after a restart; the rows are rebuilt fresh each time the menu opens.
        pass.Manager.ResetMenu();
        pass.Fixture.Restart();
        pass.Manager.Setup();
        Assert.Equal("CDC", Pass.Looks(pass.Manager.ItemSets[0]));
        Assert.Equal(40, pass.Fixture.Money.Amount);
    }

    [Fact]
    public void ALockedItemCannotBeClaimedAndAnEmptyRewardShowsMinusOne()
    {
        // The factory passes no rewards, so each item has an empty resource array. Its widget then
        // reads -1$, yet an unlocked one can still be claimed: the flag is set and the money stays
        // 0.
        using var pass = new Pass((level, type) => Pass.Item(level + "_" + type));
        pass.Manager.Setup();
        var locked = pass.Config.ItemsList[2].FreeItem!;
        // Set 5 is out of reach at level 1, so Claim called directly, past the hidden button, must
        // leave the flag unset.
        locked.Claim();
        Assert.False(locked.IsClaimed());
        Assert.Equal("-1$", pass.Manager.ItemSets[0].FreeItem!._name!.Text);
        pass.Manager.ItemSets[0].FreeItem!.ClaimButton!.OnClick.Invoke();
        Assert.True(pass.Config.ItemsList[0].FreeItem!.IsClaimed());
        Assert.Equal(0, pass.Fixture.Money.Amount);
    }

    [Fact]
    public void TheBubbleShowsWhileSomethingReachedWaitsAndHidesWhenAllIsClaimed()
    {
        using var pass = new Pass();
        // Nothing has refreshed yet in a new game: no flag is set.
        Assert.False(pass.Bubble.ActiveSelf);
        pass.Manager.PublishRequestUpdateData();
        pass.Manager.PublishRequestUpdateData();
        Assert.True(pass.Bubble.ActiveSelf);
        pass.Manager.Setup();
        var row = pass.Manager.ItemSets[0];
        row.FreeItem!.ClaimButton!.OnClick.Invoke();
        row.MediumItem!.ClaimButton!.OnClick.Invoke();
        Assert.True(pass.Bubble.ActiveSelf);
        row.CeoItem!.ClaimButton!.OnClick.Invoke();
        // Sets 3 and 5 are still locked and do not count as waiting, so the third claim of set 1
        // is enough to hide the bubble.
        Assert.False(pass.Bubble.ActiveSelf);
        Assert.Equal(10 + 11 + 12, pass.Fixture.Money.Amount);

        // Level 3 brings the next set: the bubble is back once the unlock has run.
        XPManager.AddXp(300, false);
        pass.Manager.PublishRequestUpdateData();
        Assert.True(pass.Bubble.ActiveSelf);
    }
}
