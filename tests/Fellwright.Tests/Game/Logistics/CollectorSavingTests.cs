/*
 * Checks that a collector pad keeps its paid amount across a save and a reload, and that its
 * display follows the collecting. The saving tests share Level, whose Build callback sets up the
 * scene for a world, so objects held from before a restart must be looked up again, while the
 * journal list lives outside the world and spans restarts. One saving test writes a record by hand
 * and loads it; the other pays live and restarts twice. The display test uses CollectorRig and
 * hangs the display parts under the pad before it wakes.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using SaveSystem;
using static Fellwright.Tests.NotificationBubble;

namespace Fellwright.Tests.Game.Logistics;

public class CollectorSavingTests
{
    private const string Key = "mill_pad";
    private const string MillId = "mill";

    /// <summary>A level with one saved pad of 200 that unlocks the mill; the journal hears its completions.</summary>
    private static ProgressFixture Level(List<string> journal)
    {
        var f = new ProgressFixture();
        f.Unlockables._unlockables = new[] { ProgressFixture.Entry(MillId) };
        f.Build = _ =>
        {
            new SceneObject("Delayed Actions").AddComponent<DelayedAction>();
            var pool = new SceneObject("Coin Pool");
            // Kept inactive until the template and the keys are set, so the pool does not wake
            // half configured.
            pool.SetActive(false);
            var pooled = pool.AddComponent<ResourceObjectPool>();
            pooled._pooledObject = SceneObject.CreateTemplate("Coin").AddComponent<ResourceObject>();
            pooled._keys = new[] { f.Money };
            pool.SetActive(true);
            var pad = new SceneObject("Mill Pad");
            var collector = pad.AddComponent<BasicResourceObjectCollector>();
            collector._resource = f.Money;
            collector._neededValue = new IntReference { _value = 200 };
            collector.CollectCompleteEvent.AddListener(() => journal.Add("completed"));
            pad.AddComponent<ResourceCollectorSaveHandler>()._databaseKey = Key;
            pad.AddComponent<ResourceCollectorObjectUnlocker>()._unlockableId = MillId;
            new SceneObject("Payer").AddComponent<BasicResourceObjectSource>();
        };
        return f;
    }

    /// <summary>
    /// Looked up on each call, because a restart replaces the pad, and with inactive objects
    /// included, because a completed pad deactivates itself.
    /// </summary>
    private static BasicResourceObjectCollector Pad() => EngineObject.FindFirstObjectByType<BasicResourceObjectCollector>(includeInactive: true)!;

    /// <summary>
    /// Joins the paid amount and the handled flag, for example "200,True", so one string comparison
    /// covers both; "none" stands for a missing record.
    /// </summary>
    private static string Record() => SaveManager.TryDownload(Key, out ResourceCollectData data, 1) ? data.collectedAmount + "," + data.collectEventInvoked : "none";

    /// <summary>
    /// An amount of -1 writes no record, so the pad opens at 0 of 200. With 150 stored, 50 remain
    /// and the pad stays open. A full record that was already handled unlocks the mill and hides
    /// the pad, but must not raise the completion a second time.
    /// </summary>
    [Theory]
    [InlineData(-1, false, 0, true, false, "0,False", 0)]
    [InlineData(150, false, 150, true, false, "150,False", 0)]
    // Closed while the last objects flew: paid, unlocked at load, completed on the first frame.
    [InlineData(200, false, 200, false, true, "200,True", 1)]
    [InlineData(200, true, 200, false, true, "200,True", 0)]
    public void ALevelRestoresItsPadFromTheRecord(int amount, bool handled, int current, bool open, bool unlocked, string record, int completions)
    {
        var journal = new List<string>();
        using var f = Level(journal).Start();
        if (amount >= 0) SaveManager.Upload(Key, new ResourceCollectData(amount, handled), 1);
        // Written straight to storage: a save would have the live pad write over the record.
        SaveSystem.Internal.InternalSaveHandler.SaveToStorage();
        // The first world is there to write the record; the second Start builds a new pad that has
        // to read it back.
        f.World.Dispose();
        f.Start();
        // Asked before the first step, so the unlock must come from loading the record and not
        // from the completion event heard later.
        Assert.Equal(unlocked, UnlockableManager.IsObjectUnlocked(MillId));
        f.World.Step(2);
        Assert.Equal(current, Pad().CurrentValue);
        Assert.Equal(200 - current, Pad().RemainingValue);
        Assert.Equal(open, Pad().SceneObject.ActiveSelf);
        Assert.Equal(unlocked, UnlockableManager.IsObjectUnlocked(MillId));
        SaveManager.ForceSave();
        Assert.Equal(record, Record());
        Assert.Equal(completions, journal.Count);
    }

    [Fact]
    public void WhatFliesAtASaveCountsAsPaidAndAPadPaidLiveUnlocksAndStaysPaid()
    {
        var journal = new List<string>();
        using var f = Level(journal).Start();
        var payer = EngineObject.FindFirstObjectByType<BasicResourceObjectSource>()!;
        f.Money.Amount = 60;
        Pad().OnObjectEnter(payer.SceneObject);
        // Stops with part of the 60 landed and part in flight, while the balance is already 0. A
        // record of the landed part alone would lose the rest at the restart.
        f.World.StepUntil(() => Pad().PendingValue > 0 && Pad().CurrentValue > 0);
        Assert.Equal(0, f.Money.Amount);
        f.Restart();
        Assert.Equal(60, Pad().CurrentValue);
        Assert.Equal(0, f.Money.Amount);
        f.Money.Amount = 1000;
        Assert.False(UnlockableManager.IsObjectUnlocked(MillId));

        payer = EngineObject.FindFirstObjectByType<BasicResourceObjectSource>()!;
        f.World.Step();
        Pad().OnObjectEnter(payer.SceneObject);
        f.World.StepUntil(() => !Pad().SceneObject.ActiveSelf);
        Assert.True(UnlockableManager.IsObjectUnlocked(MillId));
        // The pad still lacked 200 - 60 = 140, so 1000 - 140 = 860 is left.
        Assert.Equal(860, f.Money.Amount);
        // No save is forced before this read, so the record must already carry the completion.
        Assert.Equal("200,True", Record());
        Assert.Equal(new[] { "completed" }, journal);
        f.Restart();
        Assert.False(Pad().SceneObject.ActiveSelf);
        Assert.True(UnlockableManager.IsObjectUnlocked(MillId));
        Assert.Equal(860, f.Money.Amount);
    }
}

public class CollectorDisplayTests
{
    [Fact]
    public void TheDisplayShowsWhatIsMissingShortAndTheFillAndAPayerRunningDryIsWarnedOnceUntilItLeaves()
    {
        using var world = new TestWorld();
        TextLabel text = null!;
        Image fill = null!, outline = null!;
        ResourceObjectCollectorUI_NoResourceWarning warning = null!;
        // The callback runs while the pad is inactive, so the display components have their
        // references before they wake.
        var rig = new CollectorRig(needed: 2500, balance: 0, c =>
        {
            var ui = c.SceneObject.CreateChild("Display");
            text = ui.CreateChild("Text", rect: true).AddComponent<TextLabel>();
            fill = ui.CreateChild("Fill", rect: true).AddComponent<Image>();
            outline = ui.CreateChild("Outline", rect: true).AddComponent<Image>();
            outline.Color = Color.White;
            var display = ui.AddComponent<ResourceObjectCollectorUI>();
            display._remainingAmountText = text;
            display._fillImage = fill;
            display._collectingScaledObject = ui.Transform;
            warning = ui.AddComponent<ResourceObjectCollectorUI_NoResourceWarning>();
            warning._warningColoredImage = outline;
            warning._shakeTransform = ui.Transform;
        });
        var handler = rig.Payer.SceneObject.AddComponent<UI_NotificationDisplayHandler>();
        handler._resourceMissingNotification = Bubble();
        rig.Money._displayName = "Money";
        world.Step();
        Assert.Equal(("2.5K", 0f), (text.Text, fill.FillAmount));
        rig.Collector.CurrentValue = 1000;
        Assert.Equal("1.5K", text.Text);
        // 1000 of 2500 is 0.4, while the text shows the 1500 still missing.
        Assert.Equal(0.4f, fill.FillAmount, 3);

        rig.Collector.OnObjectEnter(rig.Payer.SceneObject);
        world.StepSeconds(0.6);
        Assert.Equal(1.1f, rig.Collector.SceneObject.Transform.Find("Display")!.LocalScale.X, 2);
        world.StepSeconds(1.5);
        // The payer has nothing to give and goes on standing there, yet it counts as one warned
        // payer.
        Assert.Equal(1, warning.WarnedCount);
        Assert.Equal("Not Enough Money", handler._resourceMissingNotification!._text!.Text);
        Assert.True(handler._resourceMissingNotification.IsShown);
        Assert.NotEqual(Color.White, outline.Color);

        // Leaving has to undo what entering brought: the warned count, the bubble, the outline
        // colour and the enlarged scale.
        rig.Collector.OnObjectExit(rig.Payer.SceneObject);
        world.StepSeconds(0.6);
        Assert.Equal(0, warning.WarnedCount);
        Assert.False(handler._resourceMissingNotification.IsShown);
        Assert.Equal(Color.White, outline.Color);
        Assert.Equal(1f, rig.Collector.SceneObject.Transform.Find("Display")!.LocalScale.X, 2);
    }
}
