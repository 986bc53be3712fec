using Fellwright.Platform.RemoteConfig;

namespace Fellwright.Tests.Platform;

public class RemoteConfigFileTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    // Valid JSON text whose strings are not valid UTF-16 once unescaped: the reader throws on them
    // with an exception of its own, not a parse error.
    [Theory]
    [InlineData("""{ "IS_ON": "1", "LINK": "\uD800" }""")]
    [InlineData("""{ "IS_ON": "1", "\uDC00x": "2" }""")]
    public void AFileWithBrokenStringsIsReportedAndIgnoredAndTheFetchStillAnswers(string text)
    {
        _world.ExpectErrors("remote-config.json");
        File.WriteAllText(Path.Combine(_world.DataPath, RemoteConfigSdk.OverridesFileName), text);
        RemoteConfigSdk.Initialize();
        _world.Step();
        bool fetched = false;
        RemoteConfigSdk.FetchRemoteValues(() => fetched = true);
        _world.Step();
        Assert.True(fetched);
        Assert.Empty(RemoteConfigSdk.Values);
        Assert.Equal("0", RemoteConfigSdk.GetValue("IS_ON", "0"));
        Assert.Single(_world.Errors);
    }
}
