using Fellwright.Content;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Content.Levels;

namespace Fellwright.Tests.Content;

/// <summary>
/// Idle work is kept by the auto-save alone: each owner changed by play, then the game killed 1.5 s
/// later (no pause, no quit), and the next start finds the change.
/// </summary>
public class AutoSaveOwnersTests
{
    private static ChoppableResourceAnimated Piece()
    {
        var kind = ForestManager.Instance!.ChoppableResources[0].Type!;
        var piece = ChoppableResourceObjectPool.Get();
        piece.Initialize(kind, 0);
        return piece;
    }

    /// <summary>What a row changes, and how the level shows it.</summary>
    // The quest a row counts on, kept across its restart (the set is drawn at random).
    private string _quest = string.Empty;

    private (Action Change, Func<int> Probe) Owner(string owner, TestWorld world)
    {
        var level = LevelContext.Active!.Forest;
        var buyers = LevelContext.Active!.Trucks!;
        switch (owner)
        {
            case "the pile":
                return (() => level.Entrance.TutorialHelperAutoSpawner(3), () => level.Entrance.Stack!.ObjectCount());
            case "the floor":
                return (() => ((ChoppableNormal)level.Trees.First(t => t.IsAlive() && !t.IsDead && t is ChoppableNormal)).DropResource(),
                    () => ChoppablesManager.Instance!.ChoppedResources.Count);
            case "the player's back":
                return (() =>
                {
                    level.Player.Stack!.ReceiveObject(Piece());
                    level.Player.Stack!.ReceiveObject(Piece());
                }, () => level.Player.Stack!.ObjectCount());
            case "the money pallet":
                return (() => buyers.Money.ResourceStack!.ReceiveObject(ResourceObjectPool.Get(level.Money, 5)),
                    () => buyers.Money.ResourceStack!.ObjectCount());
            case "a truck's load":
                // An unpaid load comes back onto its parking's pile.
                return (() =>
                {
                    world.StepUntil(() => buyers.Truck.IsReady, 60 * 60);
                    buyers.Truck.TruckStack!.ReceiveObject(Piece());
                }, () => (buyers.Truck.IsReady ? buyers.Truck.TruckStack!.ObjectCount() : 0) + buyers.Parking.Stack!.ObjectCount());
            case "a daily quest's progress":
                // Not one that counts by itself (the log-in, the minutes played).
                if (_quest.Length == 0) _quest = DailyQuestsManager.Instance!.SelectedQuests.First(q => q.QuestId is not ("daily_login" or "daily_play_5")).QuestId;
                return (() => DailyQuestsManager.Instance!.SelectedQuests.Single(q => q.QuestId == _quest).IncreaseCounter(1), () => DailyQuestsManager.Instance!.ActiveQuestsDataList!.Single(r => r.Id == _quest).CurrentProgress);
            case "an unlock":
                return (() => UnlockableManager.UnlockObject(Fellwright.Content.Progression.ProgressionContent.SawmillId),
                    () => UnlockableManager.IsObjectUnlocked(Fellwright.Content.Progression.ProgressionContent.SawmillId) ? 1 : 0);
            default:
                throw new ArgumentException(owner);
        }
    }

    /// <summary>
    /// Plays <paramref name="play"/> two seconds into a started game, steps the auto-save's 1.5 s,
    /// runs <paramref name="beforeLeaving"/>, leaves without a pause or a quit (as a kill leaves the
    /// disk), then starts again and runs <paramref name="check"/> in the restarted level.
    /// </summary>
    private static void PlayKillAndRestart(Action<TestWorld> play, Action<TestWorld> beforeLeaving, Action<TestWorld> check)
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Rng.InitState(20);
                world.StartGame();
                // The start's own saves are done; from here only the auto-save writes.
                world.StepSeconds(2);
                play(world);
                world.StepSeconds(1.5);
                beforeLeaving(world);
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                Rng.InitState(20);
                Fellwright.Platform.Ads.AdMediationSdk.Simulation.FillInterstitial = false;
                SceneManager.LoadScene(0);
                world.StepUntil(() => SceneManager.GetActiveScene().Name == "S_Level_1", 900);
                world.Step(2);
                check(world);
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("the pile")]
    [InlineData("the floor")]
    [InlineData("the player's back")]
    [InlineData("the money pallet")]
    [InlineData("a truck's load")]
    [InlineData("a daily quest's progress")]
    [InlineData("an unlock")]
    public void AChangeByPlayOutlivesAKillOneAndAHalfSecondsLater(string owner)
    {
        int before = 0, changed = 0;
        Func<int> probe = () => 0;
        PlayKillAndRestart(world =>
        {
            var (change, played) = Owner(owner, world);
            probe = played;
            before = probe();
            change();
        }, _ =>
        {
            changed = probe();
            Assert.NotEqual(before, changed);
        }, world => Assert.Equal(changed, Owner(owner, world).Probe()));
    }

    // One floor piece thrown out to a non-finite place (a physics blow-up) must not make the whole
    // file unwritable: the rest of the progress is still saved, and the lost piece is left out.
    [Fact]
    public void AFloorPieceAtANonFinitePlaceDoesNotStopTheSave()
    {
        int floor = 0;
        PlayKillAndRestart(world =>
        {
            var (dropPiece, floorCount) = Owner("the floor", world);
            dropPiece();
            dropPiece();
            world.StepSeconds(1.5);
            floor = floorCount();
            Assert.True(floor >= 2);
            var lost = ChoppablesManager.Instance!.ChoppedResources[0];
            lost.Rigidbody!.IsKinematic = true;
            lost.Transform.Position = new System.Numerics.Vector3(float.NaN, 0f, float.PositiveInfinity);
            Owner("an unlock", world).Change();
        }, world => Assert.DoesNotContain(world.Errors, e => e.Contains("could not be saved")), world =>
        {
            Assert.Equal(1, Owner("an unlock", world).Probe());
            Assert.Equal(floor - 1, ChoppablesManager.Instance!.ChoppedResources.Count);
            Assert.All(ChoppablesManager.Instance!.ChoppedResources, p => Assert.True(float.IsFinite(p.Transform.Position.X)));
        });
    }

    // Pieces come to rest (frozen, set down at their resting height) after the save that followed
    // their fall: the save must follow them there, or a kill brings them back where they fell from.
    [Fact]
    public void TheFloorIsSavedWhereItsPiecesCameToRest()
    {
        using var world = new TestWorld(ContentRoot.BuildList);
        Rng.InitState(20);
        world.StartGame();
        world.StepSeconds(2);
        var (dropPiece, _) = Owner("the floor", world);
        dropPiece();
        var floor = ChoppablesManager.Instance!.ChoppedResources;
        world.StepUntil(() => floor.Count > 0 && floor.All(p => p.GetComponent<ChoppableRigidbodyRemover>()!.IsFrozen), 60 * 20);
        world.StepSeconds(1.5);
        Assert.True(SaveSystem.SaveManager.TryDownload(ChoppablesManager.CHOPPED_RESOURCES_SAVE_KEY, out List<ChoppedResourcePositionStates>? saved, ForestManager.DataBaseId));
        Assert.Equal(floor.Count, saved!.Count);
        foreach (var piece in floor)
        {
            var p = piece.Transform.Position;
            Assert.Contains(saved, r => MathF.Abs(r.PositionX - p.X) < 1e-4f && MathF.Abs(r.PositionY - p.Y) < 1e-4f && MathF.Abs(r.PositionZ - p.Z) < 1e-4f);
        }
    }
}
