using Fellwright.Content.App;
using Fellwright.Engine;
using Fellwright.Platform;
using Fellwright.Platform.Cloud;
using Fellwright.Platform.RemoteConfig;
using Norvane.Core;

namespace Fellwright.Tests.Game.Boot;

using App = Norvane.Core.App;

/// <summary>A remote-configuration service whose start and fetch answer when the test says (or at once).</summary>
internal sealed class ScriptedRemoteConfig : IRemoteConfigBackend
{
    public bool StartsAtOnce = true;
    public bool FetchesAtOnce = true;
    public Dictionary<string, string> Values = new();
    public Action<bool>? PendingStart;
    public Action<IReadOnlyDictionary<string, string>?>? PendingFetch;

    public void Initialize(Action<bool> done)
    {
        if (StartsAtOnce) MainThread.Post(() => done(true));
        else PendingStart = done;
    }

    public void Fetch(Action<IReadOnlyDictionary<string, string>?> done)
    {
        if (FetchesAtOnce) MainThread.Post(() => done(Values));
        else PendingFetch = done;
    }

    /// <summary>Answers the held fetch on the next frame, as the service would.</summary>
    public void AnswerFetch() => MainThread.Post(() => PendingFetch!(Values));
}

/// <summary>A dependency check that answers on its worker thread once released (or never).</summary>
internal sealed class HeldDependencyCheck : IDependencyChecker, IDisposable
{
    private readonly ManualResetEventSlim _release = new();
    public DependencyStatus Status = DependencyStatus.Available;
    public volatile bool Answered;

    public DependencyStatus CheckAndFix()
    {
        _release.Wait(TimeSpan.FromSeconds(30));
        Answered = true;
        return Status;
    }

    public void Release() => _release.Set();

    public void Dispose() => _release.Set();
}

/// <summary>
/// A boot scene with the app object (and optionally a minimal loading screen) before an empty
/// next scene, with the content's build settings and tables and scripted SDKs.
/// </summary>
internal sealed class BootFixture : IDisposable
{
    public const string NextScene = "Next";

    public readonly ScriptedRemoteConfig RemoteConfig = new();
    public readonly HeldDependencyCheck? DependencyCheck;
    public readonly TestWorld World;

    public BootFixture(bool development = false, bool holdDependencyCheck = false, Action<Scene>? boot = null)
    {
        World = new TestWorld(new[]
        {
            new SceneDefinition("Boot", boot ?? (static _ => new SceneObject("App").AddComponent<App>())),
            new SceneDefinition(NextScene, _ => new SceneObject("Next Scene Root")),
        }, development);
        AppScenes.RegisterAssets();
        RemoteConfigSdk.Backend = RemoteConfig;
        if (holdDependencyCheck)
        {
            DependencyCheck = new HeldDependencyCheck();
            CloudApp.Checker = DependencyCheck;
        }
    }

    public void Boot() => SceneManager.LoadScene(0);

    /// <summary>Steps frames until the condition holds and answers how many frames that took.</summary>
    public int FramesUntil(Func<bool> condition, int max = 3000)
    {
        for (int i = 0; i < max; i++)
        {
            if (condition()) return i;
            World.Step();
        }
        Assert.Fail("Condition not reached within " + max + " frames");
        return max;
    }

    /// <summary>
    /// Releases the held check and waits (real time, not frames) until its continuation has run on
    /// the worker thread, so the frame-counted budget cannot run out while the thread pool wakes.
    /// </summary>
    public void AnswerDependencyCheck()
    {
        int before = App.DependencyAnswers;
        DependencyCheck!.Release();
        Assert.True(SpinWait.SpinUntil(() => App.DependencyAnswers > before, TimeSpan.FromSeconds(10)), "the dependency check's continuation never ran");
    }

    public void Dispose()
    {
        DependencyCheck?.Dispose();
        World.Dispose();
    }
}
