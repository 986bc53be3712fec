/*
 * Checks the components that start a tutorial lesson and the helpers that lock buttons or remove a
 * barrier during one. Lesson builds a group with a single event step, a starter component is
 * pointed at it during the fixture's scene build, and Running tells whether that step became
 * active. The button helpers work on rows that Rows makes once the fixture has started. The tests
 * move simulated time on by explicit steps, so a check is tied to a known moment.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;

namespace Fellwright.Tests.Game.Progression;

/// <summary>The lessons' starters and the helpers their events call.</summary>
public class TutorialHelperTests
{
    private static (TutorialGroup Group, GameEvent Raise) Lesson(string id)
    {
        var raise = DataAsset.Create<GameEvent>(id + " event");
        var group = new SceneObject(id).AddComponent<TutorialGroup>();
        group._groupId = id;
        var step = new GameEventStep { _stepId = id + ".1", _enterExitState = raise };
        // Switches the pointer off, so the step needs no target to point at.
        step._attentionTargetData.HasPointerAttention = false;
        group._steps = new ITutorialStep[] { step };
        return (group, raise);
    }

    /// <summary>
    /// CurrentStep can be null while no step runs; comparing with true turns that into false.
    /// </summary>
    private static bool Running(TutorialGroup g) => g.CurrentStep?.IsActive == true;

    [Fact]
    public void TheDiscoveryPopShowsOnceAndStartsItsLessonWhenItHasPlayed()
    {
        using var f = new ProgressFixture();
        TutorialGroup? lesson = null;
        var line = DataAsset.Create<ChoppableResourceDataSO>("Stones");
        line.Data = new[] { new ChoppableStateIconUnlock { Name = "stone", State = ChoppableResourceState.FirstState }, new ChoppableStateIconUnlock { Name = "gravel", State = ChoppableResourceState.SecondState } };
        TextLabel? text = null;
        f.Build += _ =>
        {
            new SceneObject("Delayed Actions").AddComponent<DelayedAction>();
            lesson = Lesson("stone_line").Group;
            var canvas = new SceneObject("Pop", rect: true);
            text = canvas.CreateChild("Text", rect: true).AddComponent<TextLabel>();
            // A scale of 2 lets the test tell a return to the authored size from a plain scale of
            // 1.
            text.Transform.LocalScale = new Vector3(2f);
            var starter = canvas.AddComponent<ConverterLineTutorialStarter>();
            starter._newConverterLineTutorialGroup = lesson;
            var pop = canvas.AddComponent<PopText>();
            pop._discoverablesToUnlockUpgrades = line;
            pop.popText = text;
            pop.tutorial = starter;
        };
        f.Start();
        Assert.Equal(Vector3.Zero, text!.Transform.LocalScale);
        line.Discover(0);
        f.World.StepSeconds(1.0);
        Assert.Equal(2f, text.Transform.LocalScale.X, 2);
        Assert.False(Running(lesson!));
        // 2.1 s after the discovery the text has shrunk to nothing again and the lesson runs; at
        // 1.0 s it stood at full size with the lesson still waiting.
        f.World.StepSeconds(1.1);
        Assert.True(Running(lesson!));
        Assert.Equal(0f, text.Transform.LocalScale.X, 2);
        // A different entry of the same line is discovered, yet the text stays at zero scale: the
        // pop belongs to the first discovery.
        line.Discover(1);
        f.World.StepSeconds(0.5);
        Assert.Equal(0f, text.Transform.LocalScale.X, 2);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheConverterLessonStartsOnlyForAnUnlockDuringPlay(bool unlockedBefore, bool starts)
    {
        using var f = new ProgressFixture();
        // An entry open by default is already unlocked when the level loads, so no unlock happens
        // during play and the lesson must stay idle.
        f.Unlockables._unlockables = new[] { ProgressFixture.Entry("mill", byDefault: unlockedBefore) };
        TutorialGroup? lesson = null;
        f.Build += _ =>
        {
            new SceneObject("Delayed Actions").AddComponent<DelayedAction>();
            lesson = Lesson("converter").Group;
            var starter = new SceneObject("Starter").AddComponent<ConverterTutorialStarter>();
            starter._converterTutorial = lesson;
            starter._unlockableToListen = "mill";
        };
        f.Start();
        if (!unlockedBefore) UnlockableManager.UnlockObject("mill");
        f.World.Step();
        Assert.Equal(starts, Running(lesson!));
    }

    /// <summary>Four rows over the speed and power upgrades; the money pays every next level.</summary>
    private static Button[] Rows(ProgressFixture f, Transform parent)
    {
        // Speed and power alternate, so two rows share each upgrade and index 2 is a second speed
        // row; a helper must pick by position, not by upgrade.
        var agents = new[] { f.SpeedUpgrade.GetUpgradeAgent(), f.PowerUpgrade.GetUpgradeAgent(), f.SpeedUpgrade.GetUpgradeAgent(), f.PowerUpgrade.GetUpgradeAgent() };
        return agents.Select((agent, i) =>
        {
            var row = parent.SceneObject.CreateChild("Row " + i, rect: true);
            var item = row.AddComponent<UI_StatUpgradeItem>();
            item._upgradeButton = row.CreateChild("Buy", rect: true).AddComponent<Button>();
            item.UpgradeAgent = agent;
            return item._upgradeButton;
        }).ToArray();
    }

    [Fact]
    public void TheButtonHelpersLeaveOnlyTheLessonsButtonAndGiveBackWhatIsAffordable()
    {
        using var f = new ProgressFixture();
        f.Build += _ => f.Money._startingAmount = 1000;
        f.Start();
        var tools = new SceneObject("Tools", rect: true).AddComponent<TutorialHelper_ToolsUpgrade>();
        var buttons = Rows(f, tools.Transform);
        // The argument is a position counted from 0, so 2 leaves the third button usable although
        // the money would pay for all four.
        tools.ToggleTutorialButtons(2);
        Assert.Equal(new[] { false, false, true, false }, buttons.Select(b => b.Interactable));
        tools.ResetButtons();
        Assert.All(buttons, b => Assert.True(b.Interactable));

        var stat = DataAsset.Create<IntStatAsset>("Assistants Unlocked");
        stat._value = 1;
        var holder = new SceneObject("Assistants", rect: true);
        holder.SetActive(false);
        var block = holder.AddComponent<TutorialHelper_BlockButtonsOnAssistantUpgrade>();
        block._assistantUnlock = stat;
        var rows = Rows(f, holder.Transform);
        holder.SetActive(true);
        // The rows refresh themselves when they are enabled; the helper's check comes after them.
        block.CheckUnlock();
        Assert.Equal(new[] { true, false, false, false }, rows.Select(b => b.Interactable));
        // With a value of 1 only the first row stays usable; 2 lifts the block, and the balance of
        // 1000 makes all four usable.
        stat._value = 2;
        block.CheckUnlock();
        Assert.All(rows, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void TheForestHelperShowsTheBarrierAndTakesItAwayHalfASecondLater()
    {
        using var f = new ProgressFixture();
        f.Start();
        var barrier = new SceneObject("Barrier");
        barrier.Transform.Position = new Vector3(3f, 0f, 20f);
        var trigger = barrier.CreateChild("Trigger");
        var blocker = barrier.AddComponent<ForestBlocker>();
        blocker._trigger = trigger;
        blocker.OriginalScale = Vector3.One;
        var helper = new SceneObject("Helper").AddComponent<TutorialHelper_ForestUpgrade>();
        helper._locker = barrier;
        helper.attentionSettings.TargetTransform = barrier.Transform;
        helper.GetCameraAttention();
        // The trigger is still on at 0.45 s and off at 0.55 s, which brackets the half second; the
        // barrier outlives it and is gone by 1.4 s.
        f.World.StepSeconds(0.45);
        Assert.True(trigger.ActiveSelf);
        f.World.StepSeconds(0.1);
        Assert.False(trigger.ActiveSelf);
        Assert.True(barrier.ActiveSelf);
        f.World.StepSeconds(0.85);
        Assert.False(barrier.ActiveSelf);
        // The barrier started at height 0, so it sank 7 units before being switched off.
        Assert.Equal(-7f, barrier.Transform.Position.Y, 2);
    }
}
