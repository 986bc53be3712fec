using Fellwright.Content;
using Fellwright.Platform.Analytics;

namespace Fellwright.Tests.Game.Analytics;

/// <summary>The real game's start, as the developer reads it in the analytics log of the data folder.</summary>
public class AnalyticsStartupTests
{
    // Ad events follow the simulated network's fill, not the start-up, and the level's own design events
    // follow its play, so both are left out here.
    private static string[] LoggedCalls() =>
        File.ReadAllLines(AnalyticsRecorder.FilePath).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..])
            .Where(l => !IsAdEvent(l) && !IsLevelEvent(l)).ToArray();

    private static bool IsLevelEvent(string call) => call.Contains(" \"Level-", StringComparison.Ordinal);

    private static bool IsAdEvent(string call) =>
        call.Contains(" AdEvent ", StringComparison.Ordinal)
        || call.Contains("\"ad_", StringComparison.Ordinal);

    [Fact]
    public void TheStartUpEventsAreInTheAnalyticsLogAndTheFirstOpenOnlyOnTheFirstStart()
    {
        string data = TestWorld.NewDataPath();
        string[] startUp =
        {
            "game-analytics Initialize build=\"1.0.0\" platform=Desktop",
            "game-analytics SubscribeAdImpressions Interstitial,Rewarded,Banner,MRec",
        };
        try
        {
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                Assert.Equal(startUp.Append("attribution TrackEvent \"fw0pen\" {}").Append("game-analytics SetCustomDimension01 \"NEW\""), LoggedCalls());
                world.Host.Quit();
            }
            using (var world = new TestWorld(ContentRoot.BuildList, dataPath: data))
            {
                world.StartGame();
                Assert.Equal(startUp.Append("game-analytics SetCustomDimension01 \"NEW\""), LoggedCalls().Skip(4));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
