using Fellwright.Engine;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Tests.Game.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.Logistics;

public class MultiResourceCollectorTests
{
    private const string Key = "test_collector";

    private sealed class Rig
    {
        public MultiResourceCollector Collector = null!;
        public BasicResourceObjectSource Source = null!;
        public readonly List<string> Heard = new();
    }

    /// <summary>A collector of 100 money (interval 0.2 s, delay 0.5 s) and 30 gems (0.1 s, 1 s) with a flat curve of 10 a pull, and a carrier with a source.</summary>
    private static (ProgressFixture, Rig) Start(int entries = 2)
    {
        var f = new ProgressFixture();
        var rig = new Rig();
        f.Build = _ =>
        {
            ResourceTests.MakePool(f.Money, f.Gems);
            var obj = new SceneObject("Collector");
            obj.SetActive(false);
            var c = obj.AddComponent<MultiResourceCollector>();
            c._saveSystemId = Key;
            c._desiredAmountBySecondsCurve = AnimationCurve.Constant(0f, 10f, 10f);
            c._jumpTweenSettings = new Fellwright.Game.Framework.ObjectJumpTweenSettings { Duration = 0.1f };
            c._resourceData = new[]
            {
                new ResourceToAmountMapping { Resource = f.Money, Amount = 100, CollectInterval = 0.2f, CollectDelay = 0.5f },
                new ResourceToAmountMapping { Resource = f.Gems, Amount = 30, CollectInterval = 0.1f, CollectDelay = 1f },
            }.Take(entries).ToArray();
            c.CollectBegan += () => rig.Heard.Add("began");
            c.CollectEnded += () => rig.Heard.Add("ended");
            c.CollectCompleted += () => rig.Heard.Add("completed");
            c.CollectProgressed += () => rig.Heard.Add("progressed");
            obj.SetActive(true);
            rig.Collector = c;
            rig.Source = new SceneObject("Carrier").AddComponent<BasicResourceObjectSource>();
        };
        f.Start();
        return (f, rig);
    }

    /// <summary>
    /// Each entry waits its delay, then pulls once an interval (the remainder carries over), credited
    /// at the pull; completion is raised once, saved, and the collector switches itself off; on the
    /// next start it is off at once and says nothing.
    /// </summary>
    [Fact]
    public void EntriesArePulledOnTheirOwnTimersCreditedAtThePullAndTheCollectorClosesWhenPaid()
    {
        var (f, rig) = Start();
        using (f)
        {
            f.Money.Amount = 500;
            f.Gems.Amount = 500;
            var c = rig.Collector;
            c.ResourceSource = rig.Source;
            f.World.StepSeconds(0.65);
            Assert.Equal(new[] { 0, 0 }, c.CollectedValues);
            f.World.StepSeconds(0.1);
            Assert.Equal(new[] { 10, 0 }, c.CollectedValues);
            Assert.Equal(490, f.Money.Amount); // taken and credited at once, before the object lands
            f.World.StepSeconds(0.5); // money at 0.7, 0.9 and 1.1 s; gems at 1.1 and 1.2 s
            Assert.Equal(new[] { 30, 20 }, c.CollectedValues);

            // Leaving keeps what was paid; coming back waits the delays again.
            c.ResourceSource = null;
            f.World.StepSeconds(1.0);
            Assert.Equal(new[] { 30, 20 }, c.CollectedValues);
            c.ResourceSource = rig.Source;
            f.World.StepSeconds(0.6);
            Assert.Equal(new[] { 30, 20 }, c.CollectedValues);
            f.World.StepSeconds(3.0);
            Assert.Equal(new[] { 100, 30 }, c.CollectedValues);
            Assert.False(c.SceneObject.ActiveSelf);
            Assert.Equal(1, rig.Heard.Count(h => h == "completed"));
            Assert.Equal("progressed", rig.Heard[rig.Heard.IndexOf("completed") + 1]);
            Assert.Equal(400, f.Money.Amount);
            Assert.Equal(new[] { 100, 30 }, SaveManager.Download<ResourceCollectorSaveData>(Key, -1)!.CollectedAmounts);

            rig.Heard.Clear();
            f.Restart();
            Assert.False(rig.Collector.SceneObject.ActiveSelf);
            Assert.DoesNotContain("completed", rig.Heard);
        }
    }

    /// <summary>A pull the source refuses (nothing left) still uses up its interval.</summary>
    [Fact]
    public void ARefusedPullWaitsForTheNextInterval()
    {
        var (f, rig) = Start(entries: 1);
        using (f)
        {
            var c = rig.Collector;
            c.ResourceSource = rig.Source;
            f.World.StepSeconds(0.75);
            Assert.Equal(0, c.CollectedValues[0]);
            f.Money.Amount = 15;
            f.World.StepSeconds(0.1);
            Assert.Equal(0, c.CollectedValues[0]);
            f.World.StepSeconds(0.15);
            Assert.Equal(10, c.CollectedValues[0]);
            f.World.StepSeconds(0.2);
            Assert.Equal(15, c.CollectedValues[0]); // what the balance held
        }
    }

    /// <summary>
    /// A saved list of another length (the price list changed) keeps the amounts that fit, starts the
    /// rest at 0, is written back at the new length and is logged, instead of being indexed as it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { 40 }, new[] { 40, 0 })]
    [InlineData(new[] { 40, 20, 7 }, new[] { 40, 20 })]
    public void ASavedListOfAnotherLengthKeepsWhatFitsAndIsWrittenBackAtTheNewLength(int[] saved, int[] restored)
    {
        var f = new ProgressFixture();
        using (f)
        {
            var rig = new Rig();
            f.Build = _ =>
            {
                f.World.ExpectErrors("test_collector");
                ResourceTests.MakePool(f.Money, f.Gems);
                SaveManager.Upload(Key, new ResourceCollectorSaveData { CollectedAmounts = saved }, 1);
                var obj = new SceneObject("Collector");
                obj.SetActive(false);
                var c = obj.AddComponent<MultiResourceCollector>();
                c._saveSystemId = Key;
                c._resourceData = new[]
                {
                    new ResourceToAmountMapping { Resource = f.Money, Amount = 100 },
                    new ResourceToAmountMapping { Resource = f.Gems, Amount = 30 },
                };
                obj.SetActive(true);
                rig.Collector = c;
            };
            f.Start();
            Assert.Equal(restored, rig.Collector.CollectedValues);
            Assert.Equal(restored, SaveManager.Download<ResourceCollectorSaveData>(Key, -1)!.CollectedAmounts);
            Assert.Equal(restored.Select((v, i) => (i == 0 ? 100 : 30) - v), new[] { 0, 1 }.Select(rig.Collector.GetIndexRemainingAmount));
        }
    }
}
