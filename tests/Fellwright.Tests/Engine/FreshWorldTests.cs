/*
 * Changes application and time settings in one TestWorld, disposes it, then reads them again in a
 * second. The first world sits in a using block so that it is gone before the second is built. The
 * application texts are compared with values read at the start, the rest with fixed defaults.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Whatever one world changes in the engine's statics, the next world starts from the defaults.</summary>
public class FreshWorldTests
{
    [Fact]
    public void EngineStaticsChangedInOneWorldAreBackToTheirDefaultsInTheNext()
    {
        string identifier, version, product, language;
        using (var first = new TestWorld())
        {
            identifier = Application.Identifier;
            version = Application.Version;
            product = Application.ProductName;
            language = Application.SystemLanguage;
            Application.Identifier = "com.example.other";
            Application.Version = "9.9.9";
            Application.ProductName = "Other";
            Application.SystemLanguage = "Klingon";
            Application.Platform = RuntimePlatform.Android;
            Time.TimeScale = 0f;
            Time.FixedDeltaTime = 0.1f;
            Time.MaximumDeltaTime = 5f;
            Time.TargetFrameRate = 30;
            // Runs frames so that FrameCount has something to be reset from; the second world must
            // report 0 before its first step.
            first.Step(3);
        }
        using var second = new TestWorld();
        Assert.Equal(identifier, Application.Identifier);
        Assert.Equal(version, Application.Version);
        Assert.Equal(product, Application.ProductName);
        Assert.Equal(language, Application.SystemLanguage);
        Assert.Equal(RuntimePlatform.Desktop, Application.Platform);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(1f / 3f, Time.MaximumDeltaTime);
        Assert.Equal(-1, Time.TargetFrameRate);
        Assert.Equal(0, Time.FrameCount);
    }
}
