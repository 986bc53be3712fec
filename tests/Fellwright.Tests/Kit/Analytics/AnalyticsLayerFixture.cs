using Fellwright.Content.App;
using Fellwright.Engine;
using Fellwright.Platform.Analytics;
using Fellwright.Platform.Attribution;
using Fellwright.Platform.Cloud;

namespace Fellwright.Tests.Game.Analytics;

using App = Norvane.Core.App;

/// <summary>
/// A world with the content's analytics assets and build settings, the attribution SDK started and
/// (unless told otherwise) the cloud analytics ready, as after the app's start. What the services
/// received is read from their stand-ins, as lines "call detail".
/// </summary>
internal sealed class AnalyticsLayerFixture : IDisposable
{
    public readonly TestWorld World;

    public AnalyticsLayerFixture(string? dataPath = null, bool cloudReady = true, bool development = false, string? version = null, bool registerAssets = true)
    {
        World = new TestWorld(development: development, dataPath: dataPath);
        if (registerAssets) AppScenes.RegisterAssets();
        if (version is not null) Application.Version = version;
        App.IsInitedFirebase = cloudReady;
        AttributionSdk.Start(new AttributionConfig("test-app-token", AttributionEnvironment.Sandbox));
    }

    /// <summary>How many calls were recorded so far: pass it to <see cref="Since"/>.</summary>
    public static int Mark => AnalyticsRecorder.TotalRecorded;

    /// <summary>The calls of one service (or all, as "service call detail") recorded after the mark.</summary>
    public static string[] Since(int mark, string? service = null) =>
        AnalyticsRecorder.Recorded().Skip(mark)
            .Where(c => service is null || c.Service == service)
            .Select(c => service is null ? c.ToString() : c.Call + (c.Detail.Length > 0 ? " " + c.Detail : ""))
            .ToArray();

    /// <summary>The cloud events after the given count, as "name {json}".</summary>
    public static string[] CloudSince(int count) =>
        CloudAnalytics.LoggedEvents.Skip(count).Select(e => e.Name + " {" + string.Join(",", e.Parameters.Select(p => p.ToJsonMember())) + "}").ToArray();

    public static string[] Tokens => AttributionSdk.TrackedEvents.Select(e => e.Token).ToArray();

    public void Dispose()
    {
        PlayerPrefs.Save();
        World.Dispose();
    }
}
