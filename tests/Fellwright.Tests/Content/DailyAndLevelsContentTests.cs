/*
 * Starts the built game for each test, works it mostly through its own buttons and pop-ups, and
 * checks the state they lead to. Scene objects are found by name or component, so renaming one in
 * the content breaks the lookup here. Most tests step the world between an action and its check,
 * because panels, scene loads and camera moves take time to follow. After a level switch the
 * objects are looked up again, since those found earlier belonged to the scene that was left.
 */
using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Levels;
using Fellwright.Content.LiveFeatures;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Progression;
using SaveSystem;
using static Fellwright.Tests.SceneUi;

namespace Fellwright.Tests.Content;

/// <summary>The daily features and the second level as a player meets them in the built game.</summary>
public class DailyAndLevelsContentTests
{
    /// <summary>
    /// Fires the button's event directly, with no touch involved, so a test that cares whether the
    /// button can be pressed has to check Interactable itself.
    /// </summary>
    private static void Click(string name) => Object(name).GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// Asks ForestManager on each read, so it gives the amount of the level being played now; keep
    /// a copy in a local to compare across a change.
    /// </summary>
    private static int Money => ForestManager.GetResource(ResourceType.Money)!.Amount;

    [Fact]
    public void TheDailyPanelListsFiveQuestsAndItsLoginQuestPaysOnce()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(0.5);
        Click("Daily Quests Button");
        Assert.True(Object("Daily Quests Panel").ActiveSelf);
        var rows = EngineObject.FindFirstObjectByType<UI_DailyQuestsPanel>()!.Boxes;
        Assert.Equal(DailyContent.QuestRows, rows.Count(r => r.SceneObject.ActiveSelf));
        // The text says that new quests come in 23 hours and 59 minutes.
        Assert.Equal("新任务刷新23时59分", Object("Timer").GetComponent<TextLabel>()!.Text);
        // Five of the kinds are drawn: keep five, so the log-in is surely among them.
        var manager = DailyQuestsManager.Instance!;
        manager._quests = manager._quests.Where(q => q.QuestId is not ("daily_watch_ad" or "daily_sell_pieces" or "daily_unlock")).ToList();
        // The current set was drawn from the unfiltered kinds, so a new draw is needed before the
        // log-in row is looked up.
        manager.GenerateNewQuests();
        var login = rows.Single(r => r.QuestId == "daily_login");
        Assert.True(Object("Daily Claim Bubble").ActiveSelf);
        int before = Money;
        login._claimButton!.OnClick.Invoke();
        // The second click must pay nothing: the money may rise by 10 in all, not by 20.
        login._claimButton.OnClick.Invoke();
        Assert.Equal(before + 10, Money);
        Assert.False(Object("Daily Claim Bubble").ActiveSelf);
    }

    [Fact]
    public void TheSkinMenuBuysAFreeSkinAndDressesThePlayer()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(0.5);
        Click("Skins Button");
        var action = EngineObject.FindFirstObjectByType<SkinSelectorMenu_EquipButton>()!;
        Assert.Equal("免费", action._text!.Text);
        // The same button serves both steps: two clicks take its label from 免费 (free) to Equipped.
        action._button!.OnClick.Invoke();
        action._button.OnClick.Invoke();
        Assert.Equal("Equipped", action._text.Text);
        var renderer = EngineObject.FindFirstObjectByType<UI3DRenderer>()!;
        Assert.Equal(SkinsContent.PreviewLayer, renderer.ActiveObject!.Layer);
        // The shift picks the preview layer's bit, for example 8 for a layer numbered 3. It must
        // be missing from the main camera's mask, or the preview figure would show up in the
        // level.
        Assert.Equal(0, Camera.Main!.CullingMask & (1 << SkinsContent.PreviewLayer));
        var figure = Object("Player Visual").GetComponent<MeshRenderer>()!;
        Assert.Equal(SkinsContent.DefaultTint, figure.SharedMaterial!.Color);
    }

    [Fact]
    public void TheMapOpensLevelTwoOnceEarnedAndEachLevelKeepsItsOwnMoneyAndKinds()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(0.5);
        // The amounts 77 and 5 differ from each other and from level 2's starting 0, so money
        // leaking from one level into the other would show in the checks below.
        ForestManager.GetResource(ResourceType.Money)!.Amount = 77;
        LevelManager.LevelUp();
        Click("Map Button");
        var two = EngineObject.FindObjectsByType<MapButton>().Single(b => b.LevelToLoad == 2);
        Assert.True(two._button!.Interactable);

        two._button.OnClick.Invoke();
        world.StepUntil(() => SceneManager.GetActiveScene().Name == Level2Scene.Name, 600);
        world.StepSeconds(1.5);
        Assert.Equal(0, Money);
        Assert.Equal("birch_log", ForestManager.GetTypeWithId("birch_log")!.Id);
        Assert.Null(ForestManager.GetTypeWithId("log"));
        ForestManager.GetResource(ResourceType.Money)!.Amount = 5;

        Click("Map Button");
        EngineObject.FindObjectsByType<MapButton>().Single(b => b.LevelToLoad == 1)._button!.OnClick.Invoke();
        world.StepUntil(() => SceneManager.GetActiveScene().Name == Level1Scene.Name, 600);
        world.StepSeconds(1.5);
        Assert.Equal(77, Money);
        // The active level is the one being played, not the highest one earned: it is 1 again
        // although level 2 has been reached.
        Assert.Equal(1, LevelManager.GetActiveLevel());

        Click("Map Button");
        EngineObject.FindObjectsByType<MapButton>().Single(b => b.LevelToLoad == 2)._button!.OnClick.Invoke();
        world.StepUntil(() => SceneManager.GetActiveScene().Name == Level2Scene.Name, 600);
        world.StepSeconds(1.5);
        Assert.Equal(5, Money);
        Assert.True(LevelScenes.IsReached(2));
    }

    /// <summary>
    /// Inactive markers are searched too, and Single fails the test if a level has no marker or
    /// more than one.
    /// </summary>
    private static UI_MapLevelButton Markers(int level) =>
        EngineObject.FindObjectsByType<UI_MapLevelButton>(includeInactive: true).Single(m => m._level == level);

    /// <summary>
    /// The order here is the order of the expected arrays below, so a flag that is moved or added
    /// has to be changed in each of them.
    /// </summary>
    private static bool[] Shown(UI_MapLevelButton m) => new[]
    {
        m._stateShapeObject!.ActiveSelf, m._activeLevelIndicator!.ActiveSelf, m._upcomingLevelIndicator!.ActiveSelf,
        m._enterableLevelIndicator!.ActiveSelf, m._openableLevelIndicator!.ActiveSelf,
    };

    /// <summary>
    /// Each map row marks the level being played and the next one, and its open or enter marker asks
    /// in a pop-up before switching: level 1 is open from the start, level 2 is opened once earned.
    /// </summary>
    [Fact]
    public void TheMapsLevelMarkersFollowTheActiveAndEarnedLevelAndTheirPopUpsSwitchLevels()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(0.5);
        Click("Map Button");
        world.Step();
        //                    badge, active, upcoming, enter, open
        Assert.Equal(new[] { true, true, false, false, false }, Shown(Markers(1)));
        // Until it is earned, level 2 shows only that it comes next, with no badge and nothing to
        // open.
        Assert.Equal(new[] { false, false, true, false, false }, Shown(Markers(2)));
        // Closes the map so that the click after the level-up opens it anew, and the markers are
        // read from that opening.
        Object("Map Panel").Transform.Find("Window")!.Find("Close")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        world.Step();
        Assert.False(Object("Map Panel").ActiveSelf);

        LevelManager.LevelUp();
        Click("Map Button");
        world.Step();
        // Earning level 2 adds its badge and open marker, while it stays the upcoming one because
        // level 1 is still being played.
        Assert.Equal(new[] { true, false, true, false, true }, Shown(Markers(2)));
        var openPanel = EngineObject.FindFirstObjectByType<UI_OpenableMapLevelPanel>(includeInactive: true)!;
        Tap(world, Markers(2)._openableLevelIndicator!);
        Assert.True(openPanel._panel!.ActiveInHierarchy);
        Assert.Equal("关卡2", openPanel._levelText!.Text);
        Tap(world, Object("Close Level Panel"));
        // Closing the pop-up must leave the level as it was, so it is opened a second time to make
        // the switch.
        Assert.False(openPanel._panel.ActiveSelf);
        Tap(world, Markers(2)._openableLevelIndicator!);
        Tap(world, openPanel._panel.Transform.Find("Box")!.Find("Level Action")!.SceneObject);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == Level2Scene.Name, 600);
        world.StepSeconds(1.5);

        Click("Map Button");
        world.Step();
        Assert.Equal(new[] { true, false, false, true, false }, Shown(Markers(1)));
        // Now that level 2 is being played it trades the upcoming mark for the active one but
        // keeps its open marker, while level 1 offers the enter marker instead.
        Assert.Equal(new[] { true, true, false, false, true }, Shown(Markers(2)));
        var enterPanel = EngineObject.FindFirstObjectByType<UI_EnterableMapLevelPanel>(includeInactive: true)!;
        Tap(world, Markers(1)._enterableLevelIndicator!);
        Assert.Equal("关卡1", enterPanel._levelText!.Text);
        Tap(world, enterPanel._panel!.Transform.Find("Box")!.Find("Level Action")!.SceneObject);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == Level1Scene.Name, 600);
        Assert.Equal(1, LevelManager.GetActiveLevel());
    }

    [Fact]
    public void BuyingCarryingCapacityShowsThePlayerThenReopensTheMenuAndTheButtonBreathesWhileAffordable()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(0.5);
        var notifier = Object("Upgrades Button").GetComponent<UpgradeTriggerUpgradeNotifier>()!;
        ForestManager.GetResource(ResourceType.Money)!.Amount = 0;
        // No step is made between setting the money and reading the notifier, so the pulse has to
        // follow the amount at once and not on a later frame.
        Assert.False(notifier.IsPulsing);
        ForestManager.GetResource(ResourceType.Money)!.Amount = 500;
        Assert.True(notifier.IsPulsing);

        Click("Upgrades Button");
        world.StepSeconds(0.5);
        var menu = Object("Upgrade Menu");
        Assert.True(menu.ActiveSelf);
        var capacity = EngineObject.FindObjectsByType<UI_StatUpgradeItem>().Single(i => i.UpgradeAgent!.Id == Fellwright.Content.Menus.UpgradeMenuContent.CapacityId);
        // The upgrade is made on the agent and not through the row's button, so the menu's closing
        // has to follow from the upgrade itself.
        capacity.UpgradeAgent!.Upgrade();
        world.StepSeconds(0.5);
        Assert.False(menu.ActiveSelf);
        Assert.True(AttentionCamera.HasAttention);
        // Waits out the camera's whole look at the player, with half a second to spare, before the
        // menu is expected back.
        world.StepSeconds(UpgradeHooksContent.FocusSeconds + 0.5);
        Assert.True(menu.ActiveSelf);
    }

    [Fact]
    public void TheLevelsTrucksAndPaymentPointsFeedTheSellAndUnlockQuests()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        world.StepSeconds(0.5);
        var manager = DailyQuestsManager.Instance!;
        // The cast also checks the kind: a quest of another class under this id would throw here.
        var unlock = (DailyQuest_UnlockBuildings)manager._quests.Single(q => q.QuestId == "daily_unlock");
        Assert.True(unlock.IsAvailable);
        var sell = (DailyQuest_SellLogs)manager._quests.Single(q => q.QuestId == "daily_sell_pieces");
        var truck = EngineObject.FindObjectsByType<Fellwright.Logistics.Truck>(includeInactive: true).Single();
        var tracker = truck.SceneObject.GetComponent<LogSellTracker>()!;
        // It must be the very same event object, since that is what ties the truck's tracker to
        // the quest; a separate one would leave the quest without the truck's sales.
        Assert.Same(sell._logSellEvent, tracker._logSellEvent);
        Assert.Same(truck.TruckStack, tracker._stack);
    }
}
