using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Content.Levels;

namespace Fellwright.Bench;

/// <summary>
/// A new player's first minutes on a level, as level 1's lessons lead them, with nothing given: wood
/// to the truck for the first coins, the speed upgrade, the sawmill bought on its pad, logs into
/// it and its planks to the small truck, the quests claimed as they complete, until the first
/// assistant is hired with what was earned.
/// </summary>
public static class NewPlayerRun
{
    /// <summary>Plays from the level's first frames to the hire; the milestones say when each first came.</summary>
    public static NewPlayerMilestones Play(Level1Pilot pilot, double maxSeconds = 1200)
    {
        var milestones = new NewPlayerMilestones(pilot.Context);
        var level = pilot.Context;
        var prices = level.Table.Base;
        string sawmill = ProgressionContent.SawmillId, assistant = AssistantContent.FirstAssistantId;
        pilot.Milestones = milestones;
        void Guard(string what)
        {
            if (milestones.Now > maxSeconds) throw new PilotStuckException("no " + what + " after " + maxSeconds + " s: " + milestones + ", money " + pilot.Money.Amount);
        }

        pilot.Trip(2);
        pilot.Sell();
        ClaimQuest(pilot);

        var speed = UpgradeRow(ProgressionContent.WalkSpeedId);
        while (!speed.UpgradeAgent!.CanAffordUpgrade)
        {
            Guard("upgrade");
            Round(pilot);
        }
        BuyInMenu(pilot, speed);

        while (!UnlockableManager.IsObjectUnlocked(sawmill))
        {
            Guard("sawmill");
            if (pilot.Money.Amount >= prices.SawmillPrice) pilot.PayAt(Level1Pilot.SawmillPad, sawmill);
            else Round(pilot);
        }

        while (!UnlockableManager.IsObjectUnlocked(assistant))
        {
            Guard("assistant");
            if (pilot.Money.Amount >= prices.AssistantPrice) pilot.PayAt(LevelTable.V(prices.AssistantPad), assistant);
            else SawmillRound(pilot);
        }
        pilot.Milestones = null;
        return milestones;
    }

    /// <summary>Wood to the truck, and the quest's reward when it is met.</summary>
    public static void Round(Level1Pilot pilot)
    {
        pilot.Trip(2);
        pilot.Sell();
        ClaimQuest(pilot);
    }

    /// <summary>Logs into the sawmill, its planks out to the small truck, and what is left over to the big one.</summary>
    public static void SawmillRound(Level1Pilot pilot) => SawmillRound(pilot, () => pilot.Trip(2));

    /// <summary>As above, with the wood gathered by the given trip (it ends with a back's worth from the pile).</summary>
    public static void SawmillRound(Level1Pilot pilot, Action trip)
    {
        var mill = pilot.Context.Mill!;
        trip();
        pilot.GoTo(mill.ReceiverZoneAt, 0.5f);
        // A full pallet leaves the rest of the load on the back.
        pilot.TryWaitUntil(() => pilot.Carried == 0 || !mill.Receiver.HasSpaceOnStack, 20);
        pilot.GoTo(mill.GiverZoneAt, 0.8f);
        pilot.TryWaitUntil(() => pilot.Carried >= pilot.Player.StackCapacity
            || mill.Giver.ObjectCount == 0 && mill.FirstLine.ConvertingResources.Count == 0 && mill.Receiver.ObjectCount == 0, 30);
        pilot.GoTo(pilot.Context.Trucks!.At.MiniParkingZone with { Y = 0f }, 0.6f);
        pilot.TryWaitUntil(() => pilot.Carried == 0, 12);
        if (pilot.Carried > 0) pilot.Sell();
        else
        {
            int before = pilot.Money.Amount;
            pilot.GoTo(pilot.Context.Trucks!.At.MoneyPile, 0.6f);
            pilot.TryWaitUntil(() => pilot.Money.Amount > before, 10);
        }
        ClaimQuest(pilot);
    }

    private static UI_StatUpgradeItem UpgradeRow(string id) =>
        EngineObject.FindObjectsByType<UI_StatUpgradeItem>(includeInactive: true).First(r => r.UpgradeAgent?.Id == id);

    /// <summary>The menu from its HUD button, the row's own buy button, and the menu closed again.</summary>
    private static void BuyInMenu(Level1Pilot pilot, UI_StatUpgradeItem row)
    {
        DismissLevelUp(pilot);
        pilot.Tap(Level1Pilot.Find("Upgrades Button"));
        pilot.StepSeconds(0.5);
        var agent = row.UpgradeAgent!;
        int level = agent.CurrentUpgradeLevel, money = pilot.Money.Amount, price = agent.NextUpgradePrice!.Value.Amount;
        pilot.Tap(row.Button!.SceneObject);
        if (agent.CurrentUpgradeLevel != level + 1 || pilot.Money.Amount != money - price)
            throw new PilotStuckException("the row's buy button did not buy " + agent.Id + " for " + price);
        pilot.Tap(Level1Pilot.Find("Upgrade Menu").Transform.Find("Window/Close")!.SceneObject);
        pilot.StepSeconds(0.5);
    }

    /// <summary>The level-up window takes its reward first, as a player would.</summary>
    private static void DismissLevelUp(Level1Pilot pilot)
    {
        var levelUp = Level1Pilot.Find("Level Up Panel");
        if (!levelUp.ActiveInHierarchy) return;
        pilot.Tap(levelUp.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == "Claim").SceneObject);
        pilot.StepSeconds(1.0);
    }

    /// <summary>The quest panel's Claim when the goal is met.</summary>
    private static void ClaimQuest(Level1Pilot pilot)
    {
        DismissLevelUp(pilot);
        var claim = Level1Pilot.Find("Quest Claim");
        if (!claim.ActiveInHierarchy || EngineObject.FindFirstObjectByType<UI_QuestDisplay>()?.Quest is not { } quest || !quest.IsCompleted()) return;
        pilot.Tap(claim);
        pilot.StepSeconds(1.2);
    }
}
