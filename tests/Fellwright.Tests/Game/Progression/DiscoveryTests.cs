/*
 * Checks how log pieces reveal entries in the discovery library, and how the library panel shows
 * those entries and pays for them. Add prepares one log line and hooks the manager, and if wanted
 * the panel, into the fixture's build step, so it must be called before the fixture starts.
 * Initializing a piece then marks the entry of its kind and state as discovered, saves that and
 * raises events on the line and on the manager. The line asset outlives a restart while the
 * manager and panel are built anew, which lets the tests tell saved state from state left in
 * memory.
 */
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using SaveSystem;
using TaviGames.InGameRewards;

namespace Fellwright.Tests.Game.Progression;

public class DiscoveryTests
{
    /// <summary>
    /// The assets and lists are made once; Manager, Menu, Panel and Sections are replaced when the
    /// scene is built, so read them from here after a restart.
    /// </summary>
    private sealed class Library
    {
        public ChoppableResourceType Logs = DataAsset.Create<ChoppableResourceType>("Logs");
        public ChoppableResourceDataSO Line = DataAsset.Create<ChoppableResourceDataSO>("Log Line");
        public DiscoveryManager Manager = null!;
        public DiscoveryLibraryMenu? Menu;
        public SceneObject Panel = null!;
        public Transform[] Sections = Array.Empty<Transform>();
        /// <summary>
        /// Two lists, because the line and the manager each raise an event of their own for one
        /// discovery.
        /// </summary>
        public List<string> LineHeard = new();
        public List<string> ManagerHeard = new();
    }

    /// <summary>A log line of two entries (log, plank), the first paying 5 money and 2 gems; the manager, and optionally the library panel (hidden).</summary>
    private static Library Add(ProgressFixture f, bool withMenu = false, ChoppableResourceState[]? sections = null)
    {
        var l = new Library();
        l.Logs.Id = "logs";
        l.Logs.Data = l.Line;
        l.Line.Data = new[]
        {
            new ChoppableStateIconUnlock { Name = "Log", State = ChoppableResourceState.FirstState, Rewards = new[] { new Reward { Resource = f.Money, RewardAmount = 5 }, new Reward { Resource = f.Gems, RewardAmount = 2 } } },
            new ChoppableStateIconUnlock { Name = "Plank", State = ChoppableResourceState.SecondState },
        };
        // Subscribed outside the build step because the line survives restarts; inside it, each
        // restart would add another listener and names would be heard twice. The manager is new in
        // each build, so its listener belongs inside.
        l.Line.ItemDiscovered += e => l.LineHeard.Add(e.Name);
        f.Build += _ =>
        {
            l.Manager = new SceneObject("Discovery").AddComponent<DiscoveryManager>();
            l.Manager._datas = new ChoppableResourceDataSO?[] { l.Line };
            l.Manager.ItemDiscovered += e => l.ManagerHeard.Add(e.Name);
            if (!withMenu) return;
            l.Panel = new SceneObject("Library", rect: true);
            // By default there is a section for each of the two entries; a test passes other
            // states to leave an entry without one.
            var states = sections ?? new[] { ChoppableResourceState.FirstState, ChoppableResourceState.SecondState };
            l.Sections = states.Select(s => l.Panel.CreateChild("Section " + s, rect: true).Transform).ToArray();
            l.Menu = l.Panel.AddComponent<DiscoveryLibraryMenu>();
            l.Menu._itemTemplate = ItemTemplate();
            l.Menu._statesContents = states.Select((s, i) => new StateContent { State = s, Content = l.Sections[i] }).ToArray();
            // Starts closed, so a test opens the library by activating this object and closes it
            // by deactivating it.
            l.Panel.SetActive(false);
        };
        return l;
    }

    /// <summary>
    /// Builds the prototype of a library row. The three backgrounds are separate sprites, so a test
    /// can identify the state of a row by the sprite instance it wears.
    /// </summary>
    private static DiscoveryLibraryMenuItem ItemTemplate()
    {
        var template = SceneObject.CreateTemplate("Entry", rect: true);
        var item = template.AddComponent<DiscoveryLibraryMenuItem>();
        item._backgroundImage = template.AddComponent<Image>();
        item._claimBackgroundSprite = Sprite.CreateIcon("Claim", SpriteShape.Circle, Color.Yellow);
        item._lockedBackgroundSprite = Sprite.CreateIcon("Locked", SpriteShape.Circle, Color.Gray);
        item._unlockedBackgroundSprite = Sprite.CreateIcon("Unlocked", SpriteShape.Circle, Color.Green);
        item._icon = template.CreateChild("Icon", rect: true).AddComponent<Image>();
        item._iconMaks = template.CreateChild("Mask", rect: true);
        item._nameText = template.CreateChild("Name", rect: true).AddComponent<TextLabel>();
        item._lockedText = "???";
        item._newTagObject = template.CreateChild("New", rect: true);
        // Hidden in the template, so that a row wears the tag only when the menu turns it on.
        item._newTagObject.SetActive(false);
        item._rewardParent = template.CreateChild("Rewards", rect: true);
        item._rewardItemsParent = item._rewardParent.CreateChild("Items", rect: true).Transform;
        item._claimButton = item._rewardParent.CreateChild("Claim", rect: true).AddComponent<Button>();
        var reward = SceneObject.CreateTemplate("Reward", rect: true).AddComponent<DiscoveryLibraryMenuRewardItem>();
        reward._icon = reward.SceneObject.AddComponent<Image>();
        reward._amountText = reward.SceneObject.CreateChild("Amount", rect: true).AddComponent<TextLabel>();
        item._rewardTemplate = reward;
        return item;
    }

    /// <summary>
    /// Returns a piece without a kind. Its discoverable is attached before the caller runs
    /// Initialize, so it is there for the first kind and state.
    /// </summary>
    private static ChoppableResourceAnimated Piece()
    {
        var piece = new SceneObject("Piece").AddComponent<ChoppableResourceAnimated>();
        piece.SceneObject.AddComponent<Discoverable_ChoppableResource>();
        return piece;
    }

    /// <summary>
    /// True only if the flag exists in database 0 and is set; a missing key also gives false.
    /// States are numbered from 0, so the plank's key is "tree_Plank-1_discovered".
    /// </summary>
    private static bool SavedDiscovered(string name, int state) => SaveManager.TryDownload(string.Format("tree_{0}-{1}_discovered", name, state), out bool v, 0) && v;

    [Fact]
    public void TheFirstPieceOfAKindAndStateDiscoversItsEntryOnceAndLaterPiecesDoNothing()
    {
        using var f = new ProgressFixture();
        var l = Add(f);
        f.Start();
        Assert.False(l.Line.Data[1].Discovered);
        Piece().Initialize(l.Logs, ChoppableResourceState.SecondState);
        Assert.True(l.Line.Data[1].Discovered);
        Assert.Equal(new[] { "Plank" }, l.LineHeard);
        Assert.Equal(new[] { "Plank" }, l.ManagerHeard);
        Assert.True(SavedDiscovered("Plank", 1));
        Assert.False(SavedDiscovered("Log", 0));

        var second = Piece();
        second.Initialize(l.Logs, ChoppableResourceState.SecondState);
        // A reused piece raised to a new state is not reported by its discoverable.
        second.Initialize(l.Logs, ChoppableResourceState.FirstState);
        // Still the single event of the first piece: neither the second piece nor its change of
        // state added one.
        Assert.Single(l.LineHeard);
        Assert.False(l.Line.Data[0].Discovered);
        // A piece without a kind discovers nothing.
        new SceneObject("Bare").AddComponent<Discoverable_ChoppableResource>();
    }

    [Fact]
    public void AfterARestartEveryDiscoveredEntryIsDiscoveredAgainWithoutEvents()
    {
        using var f = new ProgressFixture();
        var l = Add(f);
        f.Start();
        Piece().Initialize(l.Logs, ChoppableResourceState.FirstState);
        f.Restart();
        l.LineHeard.Clear();
        l.ManagerHeard.Clear();
        // Sets both flags against the save: the log is saved as discovered and the plank is not.
        // The restart has to correct each of them, which shows that loading also clears what the
        // asset wrongly remembers.
        l.Line.Data[0].Discovered = false;
        l.Line.Data[1].Discovered = true;
        f.Restart();
        Assert.Equal((true, false), (l.Line.Data[0].Discovered, l.Line.Data[1].Discovered));
        // The lists were emptied before the restart, so a name in them could only come from
        // loading, which must stay silent.
        Assert.Empty(l.LineHeard);
        Assert.Empty(l.ManagerHeard);
    }

    [Fact]
    public void ADiscoveredEntryIsNamedWithItsRewardAndClaimingPaysEachRewardOnceWithAnAnimationEach()
    {
        using var f = new ProgressFixture();
        var l = Add(f, withMenu: true);
        f.Start();
        Piece().Initialize(l.Logs, ChoppableResourceState.FirstState);
        l.Panel.SetActive(true);
        f.World.Step();
        var log = l.Menu!.Items.Single(i => i.Entry!.Name == "Log");
        var plank = l.Menu.Items.Single(i => i.Entry!.Name == "Plank");
        Assert.Equal(("Log", true, false), (log._nameText!.Text, log._rewardParent!.ActiveSelf, log._iconMaks!.ActiveSelf));
        Assert.Same(log._claimBackgroundSprite, log._backgroundImage!.Sprite);
        Assert.Equal(2, log._rewardItemsParent!.ChildCount);
        // An undiscovered row shows the placeholder name, hides its rewards and keeps the mask
        // over its icon.
        Assert.Equal(("???", false, true), (plank._nameText!.Text, plank._rewardParent!.ActiveSelf, plank._iconMaks!.ActiveSelf));
        Assert.Same(plank._lockedBackgroundSprite, plank._backgroundImage!.Sprite);

        var animations = new List<(Resource, int)>();
        // Kept in a variable so that the same delegate can be removed below. The event is static,
        // and a listener left on it would outlive this test.
        Action<ResourceRewardEventData> listen = d => animations.Add((d.Resource, d.Amount));
        RewardEventsChannel.ResourceRewardReceived += listen;
        // A balance above zero shows that the claim adds its 5 to the 10 and does not overwrite
        // it.
        f.Money.Amount = 10;
        log._claimButton!.OnClick.Invoke();
        // A second click must add neither resources nor animations, or the money would reach 20.
        log._claimButton.OnClick.Invoke();
        RewardEventsChannel.ResourceRewardReceived -= listen;
        Assert.Equal((15, 2), (f.Money.Amount, f.Gems.Amount));
        // One animation for each reward, in the order the entry lists them.
        Assert.Equal(new[] { (f.Money, 5), (f.Gems, 2) }, animations);
        Assert.False(log._rewardParent.ActiveSelf);
        Assert.Same(log._unlockedBackgroundSprite, log._backgroundImage.Sprite);

        // Claims are the level's: kept after a restart, and under the level's database only.
        f.Restart();
        Assert.True(SaveManager.TryDownload("discovery-item_Log-claimed", out bool claimed, 1) && claimed);
        Assert.False(SaveManager.TryDownload("discovery-item_Log-claimed", out bool _, 0));
        l.Panel.SetActive(true);
        f.World.Step();
        // Looked up afresh because the restart built a new menu with new rows.
        var again = l.Menu.Items.Single(i => i.Entry!.Name == "Log");
        // A claimed row does not build its reward items at all, hence the child count of 0.
        Assert.Equal((true, false, 0), (again.IsClaimed, again._rewardParent!.ActiveSelf, again._rewardItemsParent!.ChildCount));
    }

    [Fact]
    public void AnEntryDiscoveredWhileThePanelIsClosedWearsTheNewTagAtTheNextOpeningUntilItCloses()
    {
        using var f = new ProgressFixture();
        var l = Add(f, withMenu: true);
        f.Start();
        l.Panel.SetActive(true);
        f.World.Step();
        var plank = l.Menu!.Items.Single(i => i.Entry!.Name == "Plank");
        // At the first opening nothing has been discovered, so no row is marked as new.
        Assert.False(plank._newTagObject!.ActiveSelf);
        l.Panel.SetActive(false);
        Piece().Initialize(l.Logs, ChoppableResourceState.SecondState);
        l.Panel.SetActive(true);
        // The tag is there as soon as the panel opens, without a step of the world. No restart
        // happens in this test, so the row found earlier is still the one on show.
        Assert.True(plank._newTagObject.ActiveSelf);
        Assert.Equal("Plank", plank._nameText!.Text);
        l.Panel.SetActive(false);
        // Closing the panel is what removes the tag, so the next opening finds the entry no longer
        // new.
        Assert.False(plank._newTagObject.ActiveSelf);
        l.Panel.SetActive(true);
        Assert.False(plank._newTagObject.ActiveSelf);
    }

    [Fact]
    public void AnEntryWhoseStateHasNoSectionGoesToTheFirstSection()
    {
        using var f = new ProgressFixture();
        // The log is in the first state, which has no section here, while the plank's second state
        // has the first section.
        var l = Add(f, withMenu: true, sections: new[] { ChoppableResourceState.SecondState, ChoppableResourceState.ThirdState });
        f.Start();
        l.Panel.SetActive(true);
        f.World.Step();
        // The plank belongs here and the log falls back to it, which makes 2; the third-state
        // section stays empty.
        Assert.Equal(2, l.Sections[0].ChildCount);
        Assert.Equal(0, l.Sections[1].ChildCount);
    }

    [Fact]
    public void ALineWithoutTheEntryOfAStateIsReportedAndDiscoversNothing()
    {
        using var f = new ProgressFixture();
        var l = Add(f);
        f.Start();
        // The line has entries for the first two states only, so this one finds none. It is
        // reported as state 3 because states are numbered from 0.
        Piece().Initialize(l.Logs, ChoppableResourceState.FourthState);
        Assert.Empty(l.LineHeard);
        Assert.False(SavedDiscovered("Plank", 3));
        f.World.ExpectErrors("no discovery entry for state 3");
    }
}
