using System.Numerics;
using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Bench;
using static Fellwright.Tests.SceneUi;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>A new player follows level 1's tutorial and quests to their end with scripted input.</summary>
public class TutorialPlayThroughTests
{
    private static TutorialStepBase? Step() => TutorialSystem.Instance!.ActiveGroup?.CurrentStep;

    private static string StepId() => Step()?.Id ?? "none";

    private static Transform? WorldPointerTarget() => EngineObject.FindFirstObjectByType<WorldSpaceAttentionPointer>()!.Target;

    private static Transform? ScreenPointerTarget() => UI_AttentionPointer.Instance!.Target?.TargetTransform;

    [Fact]
    public void ANewPlayerIsLedFromTheGateToTheSawmillWithThePanelCountingAndEachClaimPaying()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        world.StartGame();
        var pilot = new LevelPilot(world);
        var journal = new List<string>();
        TutorialSystem.Instance!.OnStepBegin += a => journal.Add(a.GroupId + "/" + a.StepId);
        var display = EngineObject.FindFirstObjectByType<UI_QuestDisplay>()!;

        // The first lesson began with the level: the arrow and its text over the gate; the screen pointer hidden.
        Assert.Equal("enter_forest", StepId());
        Assert.Equal("Gate Marker", WorldPointerTarget()?.SceneObject.Name);
        Assert.Equal(TutorialContent.EnterText, Object("Arrow Text").GetComponent<TextLabel>()!.Text);
        Assert.False(Object("UI Pointer").ActiveSelf);
        world.StepSeconds(1.2);
        Assert.Equal("pile_logs", display.Quest?.QuestId);
        Assert.Equal("0/5", Object("Quest Count").GetComponent<TextLabel>()!.Text);

        pilot.PushUntil(() => Level1Pilot.GateIn, () => pilot.Tractor.IsActive, 20);
        world.StepSeconds(0.5);
        Assert.Equal("choose_saw", StepId());
        Assert.Same(Object("Saw Button").RectTransform, ScreenPointerTarget());
        Tap(world, Object("Saw Button"));
        Assert.Equal("cut_tree", StepId());
        Assert.NotNull(WorldPointerTarget());

        var floor = ChoppablesManager.Instance!;
        pilot.PushUntil(() => WorldPointerTarget()!.Position, () => StepId() != "cut_tree", 90);
        Assert.Equal("choose_vacuum", StepId());
        Assert.Same(Object("Vacuum Button").RectTransform, ScreenPointerTarget());
        // The tool buttons show once the tractor stands.
        world.StepSeconds(0.5);
        Tap(world, Object("Vacuum Button"));
        Assert.Equal("vacuum_pieces", StepId());
        pilot.PushUntil(() => pilot.NearestPiece(floor), () => floor.ChoppedResources.Count == 0, 60);
        world.StepSeconds(1);
        Assert.Equal("leave_forest", StepId());
        Assert.Equal("Gate Exit Marker", WorldPointerTarget()?.SceneObject.Name);
        pilot.GoTo(Level1Pilot.GateOut with { Z = 6f }, 1f);
        pilot.PushUntil(() => Level1Pilot.GateOut, () => !pilot.Tractor.IsActive, 20);
        world.StepSeconds(0.6);
        Assert.Equal("pick_up", StepId());
        Assert.Same(pilot.Level.Entrance.Transform, WorldPointerTarget());

        pilot.GoTo(LevelContext.Active!.Forest.PilePosition, 1.2f);
        pilot.WaitUntil(() => !pilot.Level.Entrance.HasObject || pilot.Carried >= pilot.Player.StackCapacity, 20);
        Assert.Equal("sell_logs", StepId());
        Assert.Equal("Truck Parking Marker", WorldPointerTarget()?.SceneObject.Name);
        pilot.GoTo(WorldPointerTarget()!.Position, 0.8f);
        pilot.WaitUntil(() => pilot.Carried == 0, 40);
        Assert.Equal("take_money", StepId());
        Assert.Equal("Money Pile Marker", WorldPointerTarget()?.SceneObject.Name);
        pilot.GoTo(WorldPointerTarget()!.Position, 0.6f);
        pilot.WaitUntil(() => pilot.Money.Amount > 0, 40);
        var count = Object("Quest Count").GetComponent<TextLabel>()!;
        // The first quest counted the pile as it grew; its claim pays and the next begins a second later.
        int before = pilot.Money.Amount;
        Assert.Equal("5/5", count.Text);
        ClaimIfClaimable(world);
        Assert.Equal(before + 10, pilot.Money.Amount);
        Assert.Equal("earn_money", display.Quest?.QuestId);

        // The upgrade lesson once the money covers it: the button, then the row's own buy button inside the menu.
        Assert.Equal("upgrade_speed", StepId());
        Assert.Same(Object("Upgrades Button").RectTransform, ScreenPointerTarget());
        var speed = EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true).First(r => r.UpgradeAgent?.Id == ProgressionContent.WalkSpeedId).UpgradeAgent!;
        for (int trip = 0; trip < 8 && !speed.CanAffordUpgrade; trip++)
        {
            ClaimIfClaimable(world);
            pilot.Trip();
            pilot.Sell();
        }
        ClaimIfClaimable(world);
        Tap(world, Object("Upgrades Button"));
        world.StepSeconds(0.5);
        var row = EngineObject.FindObjectsByType<UI_StatUpgradeItem>().First(r => r.UpgradeAgent!.Id == ProgressionContent.WalkSpeedId);
        Assert.Same(row.Button!.SceneObject.RectTransform, ScreenPointerTarget());
        Tap(world, row.Button.SceneObject);
        Assert.Equal("buy_sawmill", StepId());
        Tap(world, Object("Upgrade Menu").Transform.Children.SelectMany(c => c.Children).First(c => c.SceneObject.Name == "Close").SceneObject);
        world.StepSeconds(0.6);

        // The sawmill lesson: its pad, and a look at the site.
        Assert.Equal("Pay Pad", WorldPointerTarget()?.SceneObject.Name);
        // The camera visits the site a moment after the lesson began.
        world.StepSeconds(0.6);
        Assert.Equal("Sawmill Site", AttentionCamera.Instance!.CurrentTarget.TargetSettings?.TargetTransform?.SceneObject.Name);

        // More loads until the sawmill is paid, claiming each quest as it completes.
        for (int trip = 0; trip < 8 && !UnlockableManager.IsObjectUnlocked(ProgressionContent.SawmillId); trip++)
        {
            ClaimIfClaimable(world);
            if (pilot.Money.Amount < LevelContext.Active!.Table.Base.SawmillPrice)
            {
                pilot.Trip();
                pilot.Sell();
            }
            ClaimIfClaimable(world);
            if (pilot.Money.Amount >= LevelContext.Active!.Table.Base.SawmillPrice)
            {
                pilot.GoTo(WorldPointerTarget()!.Position, 0.3f);
                pilot.WaitUntil(() => UnlockableManager.IsObjectUnlocked(ProgressionContent.SawmillId), 30);
            }
        }
        Assert.True(UnlockableManager.IsObjectUnlocked(ProgressionContent.SawmillId));

        // Then logs into its receiver and planks out of its giver.
        ClaimIfClaimable(world);
        Assert.Equal("feed_sawmill", StepId());
        pilot.Trip();
        pilot.GoTo(WorldPointerTarget()!.Position, 0.8f);
        pilot.WaitUntil(() => pilot.Carried == 0, 40);
        Assert.Equal("take_planks", StepId());
        pilot.GoTo(WorldPointerTarget()!.Position, 0.8f);
        pilot.WaitUntil(() => StepId() != "take_planks", 60);
        Assert.Equal("hire_assistant", StepId());

        // The hire: the pad by the sign, paid with what the sawmill's planks and the trucks earn.
        Assert.Equal("Assistant Hire Site", WorldPointerTarget()?.SceneObject.Name);
        var hired = () => UnlockableManager.IsObjectUnlocked(Fellwright.Content.Logistics.AssistantContent.FirstAssistantId);
        for (int round = 0; round < 40 && pilot.Money.Amount < LevelContext.Active!.Table.Base.AssistantPrice; round++)
        {
            ClaimIfClaimable(world);
            NewPlayerRun.SawmillRound(pilot);
        }
        Assert.True(pilot.Money.Amount >= LevelContext.Active!.Table.Base.AssistantPrice, "money " + pilot.Money.Amount);
        Assert.Equal("hire_assistant", StepId());
        var hirePad = Object("Assistant Pad");
        pilot.GoTo(hirePad.Transform.Position, 0.3f);
        pilot.WaitUntil(hired, 60);

        // The pass lesson: its button, then the first free reward's claim button, which pulses until it is taken.
        ClaimIfClaimable(world);
        Assert.Equal("open_pass", StepId());
        Assert.Same(Object("Battle Pass Button").RectTransform, ScreenPointerTarget());
        Tap(world, Object("Battle Pass Button"));
        world.StepSeconds(0.5);
        Assert.Equal("claim_pass_reward", StepId());
        var reward = EngineObject.FindObjectsByType<BattlePass_ItemSet>().OrderBy(r => r.Level).First().FreeItem!.ClaimButton!;
        Assert.Same(reward.SceneObject.RectTransform, ScreenPointerTarget());
        Assert.NotEqual(1f, reward.Transform.LocalScale.X);
        Tap(world, reward.SceneObject);
        // The last lesson points at the gift crate's ring; the chain's last goal fills it below.
        Assert.Equal("wait_ring", StepId());
        Assert.Same(LevelContext.Active!.Crate!.Ring.Transform, WorldPointerTarget());
        Assert.Equal(Fellwright.Content.Logistics.GiftCrateContent.RingCaption, Object("Arrow Text").GetComponent<TextLabel>()!.Text);
        Tap(world, Object("Battle Pass Panel").GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Close").SceneObject);
        world.StepSeconds(0.5);

        // The rest of the chain: what is done already is claimable at once; the rest is earned with more loads.
        for (int i = 0; i < 12 && QuestSystem.CurrentQuest is { } quest; i++)
        {
            world.StepSeconds(1.2);
            if (quest.QuestId == "gift_ring")
            {
                // The last goal is a wait on the gift crate's ring, not a load.
                pilot.GoTo(Fellwright.Content.Levels.LevelTable.V(Fellwright.Content.Levels.LevelContext.Active!.Table.Base.GiftRing), 0.4f);
                world.StepSeconds(6);
            }
            for (int trip = 0; trip < 4 && !quest.IsCompleted(); trip++)
            {
                pilot.Trip();
                if (quest.QuestId == "saw_logs") pilot.GoTo(LevelContext.Active!.Mill!.ReceiverZoneAt, 0.8f);
                else pilot.GoTo(LevelContext.Active!.Trucks!.At.ParkingZone with { Y = 0f }, 0.8f);
                // A full sawmill or a truck away leaves part of the load on the back for the next round.
                pilot.TryWaitUntil(() => pilot.Carried == 0, 40);
                // A bigger order fills over loads; its coins are picked up once paid.
                pilot.GoTo(LevelContext.Active!.Trucks!.At.MoneyPile, 0.6f);
                world.StepSeconds(2);
            }
            Assert.True(quest.IsCompleted(), quest.QuestId + " " + quest.GetProgressString());
            int purse = pilot.Money.Amount;
            ClaimIfClaimable(world);
            Assert.True(pilot.Money.Amount > purse, quest.QuestId + " " + quest.GetProgressString());
        }
        Assert.Null(TutorialSystem.Instance!.ActiveGroup);
        Assert.Equal(QuestSystem.Instance!.Quests.Count, QuestSystem.CurrentIndex);
        // The pilot's tractor bumped a rock on the way, so the drill lesson began beside the chain.
        Assert.Equal(
            "first_cut/enter_forest,first_cut/choose_saw,first_cut/cut_tree,vacuuming/choose_vacuum,vacuuming/vacuum_pieces,entrance/leave_forest,entrance/pick_up," +
            "first_truck/sell_logs,first_truck/take_money,first_upgrade/upgrade_speed,converter/buy_sawmill,converter/feed_sawmill,converter/take_planks,first_assistant/hire_assistant,drill/choose_drill,battle_pass/open_pass,battle_pass/claim_pass_reward,gift/wait_ring",
            "first_cut/enter_forest," + string.Join(",", journal));
        // A new player gets here within a few minutes of play.
        Assert.InRange(Time.ElapsedTime, 0, 600);
    }

    private static void ClaimIfClaimable(TestWorld world)
    {
        // The level-up window over the screen: its reward taken first, as a player would.
        var levelUp = Object("Level Up Panel");
        if (levelUp.ActiveInHierarchy)
        {
            Tap(world, levelUp.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Claim").SceneObject);
            world.StepSeconds(1.0);
        }
        var claim = Object("Quest Claim");
        if (claim.ActiveInHierarchy && EngineObject.FindFirstObjectByType<UI_QuestDisplay>()!.Quest is { } quest && quest.IsCompleted())
        {
            Canvas.ForceUpdateCanvases();
            var r = RectTransformUtility.ScreenRect(claim.RectTransform!);
            EventSystem.Current!.Raycast(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), out var hit);
            Assert.True(hit.SceneObject == claim || hit.SceneObject?.Transform.Parent?.SceneObject == claim, r + " vs " + RectTransformUtility.ScreenRect(hit.SceneObject!.RectTransform!) + " hit " + hit.SceneObject?.Name + " in " + hit.SceneObject?.Transform.Parent?.SceneObject.Name + "/" + hit.SceneObject?.Transform.Parent?.Parent?.SceneObject.Name);
            Tap(world, claim);
            world.StepSeconds(1.2);
        }
    }
}
