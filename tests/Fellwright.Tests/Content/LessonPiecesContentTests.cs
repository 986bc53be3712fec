using Fellwright.App;
using Fellwright.Content;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using SaveSystem;
using Fellwright.Progression;
using Fellwright.Bench;
using static Fellwright.Tests.SceneUi;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>The lessons, quests and menu pieces the levels place, each found in the built level and seen at work once.</summary>
public class LessonPiecesContentTests
{
    private static void StartLevel(TestWorld world, int level)
    {
        world.StartGame();
        if (level == 1) return;
        LevelManager.LoadLevel(level);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_" + level, 600);
        world.StepSeconds(1);
    }

    /// <summary>
    /// Meeting the first rock starts the drill lesson beside the current one: the drill button, then
    /// the arrow on a rock; a cut-down rock ends it and the current lesson gets its arrow back.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheFirstRockMetStartsTheDrillLessonWhichHandsTheArrowBackWhenDone(int level)
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        StartLevel(world, level);
        var pilot = new LevelPilot(world);
        var starter = EngineObject.FindFirstObjectByType<DrillTutorialStarter>()!;
        var lesson = starter._drillTutorial!;
        Assert.Equal(TutorialContent.DrillId, lesson.Id);
        Assert.Null(lesson.CurrentStep);
        var before = level == 1 ? TutorialSystem.Instance!.ActiveGroup!.CurrentStep : null;
        pilot.EnterForest();

        starter._drillableChecker!.Raise();
        Assert.Equal("choose_drill", lesson.CurrentStep?.Id);
        Assert.Same(Object("Drill Button").RectTransform, UI_AttentionPointer.Instance!.Target?.TargetTransform);
        // The level's own lesson went on to its next step meanwhile; the drill lesson did not replace it.
        if (level == 1) Assert.Equal("choose_saw", TutorialSystem.Instance!.ActiveGroup!.CurrentStep?.Id);

        Tap(world, Object("Drill Button"));
        Assert.Equal("drill_rock", lesson.CurrentStep?.Id);
        var pointer = EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!;
        Assert.Contains(pointer.Target, pilot.Level.Rocks.Select(r => r.Transform));
        Assert.Equal(TutorialContent.DrillText, Object("Arrow Text").GetComponent<TextLabel>()!.Text);

        // Any cut-down choppable counts (the lesson teaches the tool, not which rock).
        ChoppablesManager.Instance!.RaiseChoppedEvent();
        Assert.True(lesson.IsCompleted());
        Assert.Null(lesson.CurrentStep);
        if (level == 1)
        {
            Assert.NotNull(before);
            Assert.Same(Object("Saw Button").RectTransform, UI_AttentionPointer.Instance!.Target?.TargetTransform);
        }
    }

    /// <summary>A returning player whose chain stands at the given quest: the level is loaded again over that save.</summary>
    private static QuestBase ResumeChainAt(TestWorld world, string questId)
    {
        world.StartGame();
        var quests = QuestSystem.Instance!.Quests;
        int index = quests.ToList().FindIndex(q => q?.QuestId == questId);
        Assert.True(index > 0, questId);
        SaveManager.Upload("questSystemSaveData", new QuestSystemSaveData { CurrentQuestIndex = index });
        LevelManager.LoadLevel(1);
        world.StepUntil(() => QuestSystem.BegunQuest?.QuestId == questId, 900);
        return QuestSystem.BegunQuest!;
    }

    /// <summary>The late quests of level 1's chain: walks onto the truck's parking, then the coins the trucks pay onto their pallet.</summary>
    [Fact]
    public void TheYardsLateQuestsCountVisitsToTheTruckAndTheCoinsItPays()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var visits = ResumeChainAt(world, "truck_visits");
        Assert.IsType<Quest_SimpleTrigger>(visits);
        var pilot = new LevelPilot(world);
        var count = Object("Quest Count").GetComponent<TextLabel>()!;
        Assert.Equal("0/3", count.Text);
        for (int visit = 1; visit <= 3; visit++)
        {
            pilot.GoTo(LevelContext.Active!.Trucks!.At.ParkingZone with { Y = 0f }, 0.6f);
            world.StepSeconds(0.3);
            Assert.Equal(visit + "/3", count.Text);
            // Out onto the money pallet and back: every entry counts, the same walker's too.
            pilot.GoTo(LevelContext.Active!.Trucks!.At.MoneyPile, 0.6f);
        }
        Assert.True(visits.IsCompleted());
        int purse = pilot.Money.Amount;
        Tap(world, Object("Quest Claim"));
        Assert.Equal(purse + 30, pilot.Money.Amount);

        world.StepUntil(() => QuestSystem.BegunQuest?.QuestId == "truck_coins", 300);
        var coins = QuestSystem.BegunQuest!;
        Assert.IsType<Quest_PutResourceOnStack>(coins);
        // Taking the coins off the pallet is not what it counts; the truck's payment is.
        pilot.GoTo(LevelContext.Active!.Trucks!.At.MoneyPile, 0.6f);
        world.StepSeconds(1);
        Assert.Equal("0/10", count.Text);
        var pallet = LevelContext.Active!.Trucks!.Money.ResourceStack!;
        for (int i = 0; i < 4; i++) pallet.ReceiveObject(ResourceObjectPool.Get(pilot.Money, 10));
        world.StepSeconds(0.5);
        Assert.Equal("4/10", count.Text);
    }

    /// <summary>The stone line bought during play starts a short lesson: into the sawmill's zone, where stones now go too.</summary>
    [Fact]
    public void TheStoneLineBoughtDuringPlayStartsItsLessonWhichTheSawmillsZoneCompletes()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var pilot = new LevelPilot(world);
        var lesson = EngineObject.FindFirstObjectByType<ConverterTutorialStarter>()!._converterTutorial!;
        Assert.Equal(TutorialContent.StoneFeedId, lesson.Id);
        UnlockableManager.UnlockObject(ProgressionContent.SawmillId);
        world.StepSeconds(1);
        Assert.Null(lesson.CurrentStep);

        UnlockableManager.UnlockObject(Fellwright.Content.Logistics.ConverterContent.SecondLineUnlockableId);
        Assert.Equal("feed_stones", lesson.CurrentStep?.Id);
        Assert.Equal("Stone Receiver Marker", EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!.Target?.SceneObject.Name);
        pilot.GoTo(LevelContext.Active!.Mill!.ReceiverZoneAt, 0.8f);
        world.Step();
        Assert.True(lesson.IsCompleted());
        // The level's own lesson is where it was, with its arrow back.
        Assert.Equal("enter_forest", TutorialSystem.Instance!.ActiveGroup?.CurrentStep?.Id);
        Assert.Equal("Gate Marker", EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!.Target?.SceneObject.Name);
    }

    /// <summary>
    /// The forest row of the upgrade menu: its area under the icon and UNLOCK on its button before
    /// the first section is bought, other rows without either; the next barrier carries its price.
    /// Buying turns the button to 升级, moves the area on at the next opening and the sign to the next barrier.
    /// </summary>
    [Fact]
    public void TheForestRowNamesItsAreaAndSaysUnlockUntilBoughtAndTheNextBarrierShowsItsPrice()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var parts = LevelContext.Active!.Tiles!;
        var signs = EngineObject.FindFirstObjectByType<PriceSignUnlocker>()!._signs.Select(e => e!.Sign!).ToArray();
        Assert.Equal(new[] { true, false }, signs.Select(s => s.ActiveInHierarchy));
        Assert.Equal("森林 Forest 400", signs[0].GetComponentInChildren<TextLabel>()!.Text);
        // The sign bobs over the barrier.
        float low = signs[0].Transform.Position.Y;
        world.StepSeconds(1.2);
        Assert.InRange(signs[0].Transform.Position.Y - low, 0.25f, 0.31f);

        Tap(world, Object("Upgrades Button"));
        world.StepSeconds(0.5);
        var rows = EngineObject.FindObjectsByType<UI_StatUpgradeItem>().Where(r => r.SceneObject.Transform.Parent?.SceneObject.Name == "Rows"
            && r.SceneObject.Transform.Parent.Parent?.Parent?.SceneObject.Name == "Upgrade Menu").ToList();
        var forest = rows.Single(r => r.UpgradeAgent!.Id == Fellwright.Content.Forest.ForestTilesContent.SectionUpgradeId);
        TextLabel Text(UI_StatUpgradeItem row, string name) => LevelPilotFind(row.SceneObject, name).GetComponent<TextLabel>()!;
        Assert.Equal("区域1", Text(forest, "Forest Area").Text);
        Assert.Equal("UNLOCK", Text(forest, "Buy Caption").Text);
        foreach (var other in rows.Where(r => r != forest))
        {
            Assert.False(LevelPilotFind(other.SceneObject, "Forest Area").ActiveSelf, other.UpgradeAgent!.Id);
            Assert.False(LevelPilotFind(other.SceneObject, "Buy Caption").ActiveSelf, other.UpgradeAgent!.Id);
        }

        ForestManager.GetResource(Fellwright.Model.ResourceType.Money)!.Amount = 1000;
        world.Step();
        Tap(world, forest.Button!.SceneObject);
        world.StepSeconds(1);
        Assert.Equal(1, parts.SectionUpgrade.CurrentUpgradeIndex);
        Assert.Equal("升级", Text(forest, "Buy Caption").Text);
        Assert.True(signs[1].ActiveInHierarchy);
        Assert.False(signs[0].ActiveInHierarchy);
        Tap(world, Object("Upgrade Menu").Transform.Children.SelectMany(c => c.Children).First(c => c.SceneObject.Name == "Close").SceneObject);
        world.StepSeconds(0.6);
        Tap(world, Object("Upgrades Button"));
        world.StepSeconds(0.5);
        Assert.Equal("区域2", Text(forest, "Forest Area").Text);
    }

    private static SceneObject LevelPilotFind(SceneObject root, string name) =>
        Fellwright.Content.Progression.TutorialContent.FindIn(root, name) ?? throw new InvalidOperationException(name + " not under " + root.Name);

    /// <summary>Level 2 has a quest chain and panel of its own: its first goal counts its own pile, and its reward flights start at its panel, at the bottom middle.</summary>
    [Fact]
    public void LevelTwoRunsItsOwnQuestChainOnItsOwnPanel()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        StartLevel(world, 2);
        world.StepSeconds(1.2);
        var display = EngineObject.FindFirstObjectByType<UI_QuestDisplay>()!;
        Assert.Equal("pile_logs", display.Quest?.QuestId);
        Assert.Equal("level_2", display.Quest!.EventGroupId);
        // Level 2's table pays twice level 1's reward for the same first goal.
        Assert.Equal(20, ((QuestClaimHandler_ResourceReward)display.Quest._claimHandler!)._amount);
        Assert.Equal("0/5", Object("Quest Count").GetComponent<TextLabel>()!.Text);
        Assert.InRange(UI_QuestDisplay.WorldPosition.X, Screen.Width * 0.3f, Screen.Width * 0.7f);
        Assert.InRange(UI_QuestDisplay.WorldPosition.Y, 0f, Screen.Height * 0.3f);
    }

    /// <summary>A goal met and left unclaimed is claimed for the player after a while; the claim bursts gold on the panel's canvas.</summary>
    [Fact]
    public void AGoalLeftUnclaimedIsClaimedForThePlayerWithAGoldBurstOnThePanel()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        var visits = ResumeChainAt(world, "truck_visits");
        var pilot = new LevelPilot(world);
        for (int visit = 0; visit < 3; visit++)
        {
            pilot.GoTo(LevelContext.Active!.Trucks!.At.ParkingZone with { Y = 0f }, 0.6f);
            pilot.GoTo(LevelContext.Active!.Trucks!.At.MoneyPile, 0.6f);
        }
        Assert.True(visits.IsCompleted());
        // Claimed by hand at once: the next goal gets its own full wait, not what was left of this one's.
        Tap(world, Object("Quest Claim"));
        world.StepUntil(() => QuestSystem.BegunQuest?.QuestId == "truck_coins", 300);
        var quest = QuestSystem.BegunQuest!;
        var money = ForestManager.GetResource(Fellwright.Model.ResourceType.Money)!;
        var pallet = LevelContext.Active!.Trucks!.Money.ResourceStack!;
        Assert.False(Object("Tap Marker").ActiveSelf);
        for (int i = 0; i < 10; i++) pallet.ReceiveObject(ResourceObjectPool.Get(money, 10));
        world.Step();
        Assert.True(quest.IsCompleted());
        // Claimable: the marker shows on the claim button, which pulses.
        Assert.True(Object("Tap Marker").ActiveInHierarchy);
        world.StepSeconds(0.3);
        Assert.InRange(Object("Quest Claim").Transform.LocalScale.X, 1.01f, 1.08f);
        // The walker stands on the pallet: the coins come in first.
        world.StepSeconds(3);
        int purse = money.Amount;
        var claimAt = Object("Quest Claim").Transform.Position;
        world.StepSeconds(QuestContent.AutoClaimSeconds - 4);
        Assert.Same(quest, QuestSystem.BegunQuest);
        Assert.Equal(purse, money.Amount);

        world.StepSeconds(1.2);
        Assert.Null(QuestSystem.BegunQuest);
        Assert.Equal(purse + 30, money.Amount);
        Assert.False(Object("Tap Marker").ActiveSelf);
        Assert.Equal(1f, Object("Quest Claim").Transform.LocalScale.X);
        var burst = Object("Quest Canvas").GetComponentsInChildren<PlayablePooledUIParticleWithAudio>().Single();
        var particles = burst.GetComponent<Norvane.UI.Util.UIParticle>()!;
        Assert.NotEmpty(particles.Vertices);
        // From the claim button, where the player's eye is.
        Assert.True(System.Numerics.Vector3.Distance(claimAt, burst.Transform.Position) < 1f, claimAt + " vs " + burst.Transform.Position + " now " + Object("Quest Claim").Transform.Position);
    }

    /// <summary>The tractor menu's tool kit raises the saw and the vacuum at once for their two prices; used, it is gone, also after a restart.</summary>
    [Fact]
    public void TheToolKitRaisesBothToolsOnceForTheirTwoPricesAndStaysUsed()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var kit = EngineObject.FindObjectsByType<ManualUpgrader>(includeInactive: true).Single();
        var group = kit._upgradeIds[0].Upgrade!;
        var money = ForestManager.GetResource(Fellwright.Model.ResourceType.Money)!;
        money.Amount = 1000;
        var menu = Object("Tractor Menu").GetComponent<UI_UpgradeMenuOpenCloseAnimation>()!;
        menu.Show();
        world.StepSeconds(0.5);
        int sum = LevelContext.Active!.Table.Upgrades.Saw[0] + LevelContext.Active!.Table.Upgrades.Vacuum[0];
        Assert.Equal(sum.ToString(System.Globalization.CultureInfo.InvariantCulture), LevelPilotFind(kit.SceneObject, "Price").GetComponent<TextLabel>()!.Text);
        Assert.True(kit.GetComponent<Button>()!.Interactable);

        Tap(world, kit.SceneObject);
        Assert.Equal(1000 - sum, money.Amount);
        Assert.Equal(new[] { 1, 1 }, kit._upgradeIds.Select(e => e.Find()!.CurrentUpgradeIndex));
        Assert.False(kit.SceneObject.ActiveSelf);

        LevelManager.LoadLevel(1);
        world.StepSeconds(2);
        kit = EngineObject.FindObjectsByType<ManualUpgrader>(includeInactive: true).Single();
        Object("Tractor Menu").GetComponent<UI_UpgradeMenuOpenCloseAnimation>()!.Show();
        world.StepSeconds(0.5);
        Assert.False(kit.SceneObject.ActiveSelf);
        Assert.Equal(new[] { 1, 1 }, kit._upgradeIds.Select(e => e.Find()!.CurrentUpgradeIndex));
    }

    /// <summary>Every upgrade menu keeps to the screen's safe area (a notch at the top, a home bar at the bottom).</summary>
    [Fact]
    public void TheUpgradeMenusKeepToTheSafeArea()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Screen.SetSafeArea(new Rect(0f, 40f, Screen.Width, Screen.Height - 120f));
        world.StartGame();
        foreach (var name in new[] { "Upgrade Menu", "Tractor Menu", "Assistant Menu" })
        {
            var root = Object(name).RectTransform!;
            Assert.Equal(40f / Screen.Height, root.AnchorMin.Y, 3);
            Assert.Equal((Screen.Height - 80f) / Screen.Height, root.AnchorMax.Y, 3);
            Assert.Equal(0f, root.AnchorMin.X, 3);
            Assert.Equal(1f, root.AnchorMax.X, 3);
        }
    }
}
