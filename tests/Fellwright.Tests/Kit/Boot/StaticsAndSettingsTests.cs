/*
 * Exercises the chain from version list to table rows, the remote service's overwriting of those
 * rows, and the build settings asset. Resources are registered first, LoadTables then runs
 * Helper.Init and Helper.Load, and the results are read back through DataBase or RemoteConfig. For
 * the remote tests the backend is assigned before Initialize, and a world step follows both
 * Initialize and UpdateRemoveConfig before the answer is checked. Messages are compared through
 * the Errors and Warnings of the TestWorld, so many tests pin exact texts and counts as well as
 * values.
 */
using Fellwright.Content.App;
using Fellwright.Engine;
using Fellwright.Platform.RemoteConfig;
using Norvane.BuildTools;
using Norvane.Core;
using Norvane.Statics;

namespace Fellwright.Tests.Game.Boot;

/// <summary>The static tables, the remote-configuration refresh of their rows, and the build settings.</summary>
public class StaticsAndSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact and each data row, so resources, rows
    /// and logged messages are gathered in a world made for that one case.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Loads the tables listed by the version file and returns the flag passed to the callback. It
    /// reads ok as soon as Load returns, so a Load that answered later would leave null here and
    /// throw InvalidOperationException.
    /// </summary>
    private static bool LoadTables()
    {
        bool? ok = null;
        Helper.Init(new Parser());
        Helper.Load(success => ok = success);
        return ok!.Value;
    }

    [Fact]
    public void TheShippedTableHoldsEveryKeyTheGameReadsWithValuesItCanParse()
    {
        Assert.True(LoadTables());
        Assert.Equal("{\"RemoteConfig\":1}", Helper.staticVersions);
        // These keys are read as whole numbers. Passing the key as the assertion message makes a
        // failure name the row at fault, and a missing row fails the same way because its null
        // value does not parse.
        foreach (var key in new[] { RemoteConfig.IS_ON, RemoteConfig.IS_START_LV, RemoteConfig.IS_INTERVAL, RemoteConfig.IS_ITV_A_ON, RemoteConfig.IS_ITV_A, RemoteConfig.PD_ON, RemoteConfig.PD_INTERVAL, RemoteConfig.SNS_A_ON, RemoteConfig.SNS_A_I_RA, RemoteConfig.SNS_A_Y_RA, RemoteConfig.SNS_A_T_RA })
            Assert.True(int.TryParse(DataBase.Get<RemoteConfig>(key)?.value, out _), key);
        // This row holds two whole numbers joined by a semicolon, so it can't go through the
        // single-number check above.
        var window = DataBase.Get<RemoteConfig>(RemoteConfig.IS_N_SECSHOW)!.value.Split(';');
        Assert.True(window.Length == 2 && window.All(p => int.TryParse(p, out _)));
        foreach (var key in new[] { RemoteConfig.SNS_A_I, RemoteConfig.SNS_A_Y, RemoteConfig.SNS_A_T })
            Assert.True(SNSLinker.IsWebAddress(DataBase.Get<RemoteConfig>(key)!.value), key);
        Assert.Empty(DataBase.GetIds<RemoteConfig>()); // found by key only
    }

    [Fact]
    public void TablesLoadByTheirListedVersionAndTheLaterOfTwoRowsWins()
    {
        _world.ExpectErrors("Static - RemoteConfig이 비어있습니다.", "could not be read", "is missing");
        // The version becomes the file suffix: RemoteConfig with 3 is looked up as RemoteConfig_3.
        // The text "x" has to come down to 0, hence Other_0 below; any other suffix would add a
        // second "is missing" line to the exact list checked later.
        Resources.Register(Helper.VersionsPath, new TextAsset("{\"RemoteConfig\": 3, \"Missing\": 2, \"Other\": \"x\"}"));
        // The first element is the header and yields no row. Of the rest, A=1 is replaced by the
        // later A=2, the bare 5 is passed over, and the row with an empty key is dropped, which
        // leaves the single key A.
        Resources.Register("text/statics/RemoteConfig_3", new TextAsset("[{\"key\":\"\"},{\"key\":\"A\",\"value\":\"1\"},5,{\"key\":\"A\",\"value\":\"2\"},{\"key\":\"\",\"value\":\"lost\"}]"));
        Resources.Register("text/statics/Other_0", new TextAsset("[]"));
        Assert.True(LoadTables());
        Assert.Equal("2", DataBase.Get<RemoteConfig>("A")!.value);
        Assert.Single(DataBase.GetKeys<RemoteConfig>());

        // The whole list is compared before the two Parse calls below, since those add errors of
        // their own. One absent table is reported but does not make the load fail.
        Assert.Equal(new[] { "[Norvane.Statics.Helper.Load] the static table text/statics/Missing_2.json named by text/statics/versions.json is missing" }, _world.Errors);

        DataBase.Parse<RemoteConfig>("[{\"key\":\"\"}]");
        DataBase.Parse<RemoteConfig>("{ not json");
        // The old line stays; a second one says why.
        Assert.Equal(2, _world.Errors.Count(e => e == "Static - RemoteConfig이 비어있습니다."));
        Assert.Contains(_world.Errors, e => e.StartsWith("Static table RemoteConfig could not be read: it has no rows below its header", StringComparison.Ordinal));
        Assert.Contains(_world.Errors, e => e.StartsWith("Static table RemoteConfig could not be read: it is not valid JSON", StringComparison.Ordinal));
        Assert.Equal("missing-key", "missing-key".Locale()); // no text table in this game
    }

    [Fact]
    public void WithoutAVersionListTheLoadFails()
    {
        _world.ExpectErrors("versions.json is missing");
        // Something else under that path: no text resource to read.
        Resources.Register(Helper.VersionsPath, DataAsset.Create<Fellwright.App.GameSettings>());
        Helper.Init(new Parser());
        bool? ok = null;
        Helper.Load(success => ok = success);
        // Assert.False also fails on null, so this proves that the callback ran and reported
        // failure.
        Assert.False(ok);
    }

    [Theory]
    [InlineData(" 30 ", "30", true)]
    [InlineData("\t\"[]\" ", "90", false)] // nothing left after cleaning: the default stays
    [InlineData("60;2", "60;2", true)]
    [InlineData("9０", "9", true)] // a full-width digit is not ASCII
    public void ARemoteValueIsCleanedBeforeItReplacesTheRow(string remote, string expected, bool changed)
    {
        // The shipped row for IS_INTERVAL holds 90, which is the value expected back when cleaning
        // leaves nothing.
        Assert.True(LoadTables());
        var backend = new ScriptedRemoteConfig { Values = { [RemoteConfig.IS_INTERVAL] = remote } };
        RemoteConfigSdk.Backend = backend;
        RemoteConfigSdk.Initialize();
        _world.Step();
        bool? answer = null;
        ByteBrewABTestHelper.UpdateRemoveConfig(c => answer = c);
        _world.Step();
        // The callback's flag tells whether a row was changed, not whether the service answered:
        // the input that cleans down to nothing reports false.
        Assert.Equal(changed, answer);
        Assert.Equal(expected, DataBase.Get<RemoteConfig>(RemoteConfig.IS_INTERVAL)!.value);
        Assert.Equal("1", DataBase.Get<RemoteConfig>(RemoteConfig.IS_ON)!.value); // unknown to the service: kept
    }

    /// <summary>A remote value that is no whole 32-bit number would read 0 (the loosest pacing): the shipped default stands in, said once.</summary>
    [Theory]
    [InlineData("30", 30, false)]
    [InlineData("-5", -5, false)]
    [InlineData("1e308", 90, true)]
    [InlineData("abc", 90, true)]
    [InlineData("90.5", 90, true)]
    [InlineData("2147483648", 90, true)]
    public void ARemoteValueThatIsNoWholeNumberFallsBackToTheShippedDefault(string remote, int expected, bool warned)
    {
        Assert.True(LoadTables());
        // Get hands out the live row, so writing to it skips the cleaning step and puts the raw
        // text straight in front of the number readers. 2147483648 is one more than int.MaxValue,
        // so it overflows and gives 90.
        DataBase.Get<RemoteConfig>(RemoteConfig.IS_INTERVAL)!.value = remote;
        Assert.Equal(expected, RemoteConfig.GetInt(RemoteConfig.IS_INTERVAL));
        Assert.Equal(expected, Norvane.Ads.AdManager.RemoteInt(RemoteConfig.IS_INTERVAL));
        // Two readers have just asked for the same bad value, yet one warning is expected: the
        // second read must not repeat it.
        Assert.Equal(warned ? 1 : 0, _world.Warnings.Count(w => w.Contains("Remote config IS_INTERVAL = \"" + remote + "\" is not a whole 32-bit number; the shipped default 90 is used", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("{ not json", "it is not valid JSON")]
    [InlineData("[{\"key\":\"\"}]", "it has no rows below its header")]
    [InlineData("{\"key\": \"IS_ON\"}", "it holds an object, not an array of rows")]
    public void ADamagedTableIsNamedWithItsCauseAndTheRemoteValuesStillApply(string table, string cause)
    {
        _world.ExpectErrors("비어있습니다", "could not be read");
        Resources.Register("text/statics/RemoteConfig_1", new TextAsset(table));
        // Load still reports success with an unreadable table; only the error line tells of the
        // damage.
        Assert.True(LoadTables());
        Assert.Contains(_world.Errors, e => e.StartsWith("Static table text/statics/RemoteConfig_1.json could not be read: " + cause, StringComparison.Ordinal));
        RemoteConfigSdk.Backend = new ScriptedRemoteConfig { Values = { [RemoteConfig.IS_INTERVAL] = "45" } };
        RemoteConfigSdk.Initialize();
        _world.Step();
        bool? changed = null;
        ByteBrewABTestHelper.UpdateRemoveConfig(c => changed = c);
        _world.Step();
        Assert.True(changed);
        // The damaged table supplied no usable IS_INTERVAL row, so 45 can be read only if the
        // remote update works without an existing one.
        Assert.Equal(45, RemoteConfig.GetInt(RemoteConfig.IS_INTERVAL));
    }

    [Theory]
    [InlineData("https://fellwright-placeholder.invalid/statics/", false)]
    [InlineData("https://chat-placeholder.invalid/api/", false)]
    [InlineData("", false)]
    [InlineData("not an address", false)]
    [InlineData("ftp://files.fellwright.dev/", false)]
    [InlineData("https://db.example.com/", false)]
    [InlineData("https://game.test/", false)]
    [InlineData("https://publisher-db.firebaseio.com/statics/", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    public void OnlyARealAddressTurnsAnUploadOn(string address, bool real)
    {
        // A well-formed address is not enough: reserved hosts such as example.com, .test and
        // .invalid are refused, while loopback over plain http passes. The out value is null
        // exactly when the answer is false.
        Assert.Equal(real, BuildSetting.IsRealAddress(address, out var uri));
        Assert.Equal(real, uri is not null);
    }

    [Fact]
    public void BuildSettingsLoadOnFirstUseAndRereadAfterAFailedLoad()
    {
        _world.ExpectErrors("Norvane/BuildSetting did not load");
        // This read triggers the load and logs the failure. ADJUST_KEY is then read as well, and
        // the single error below shows that the repeated attempt stays quiet.
        Assert.False(BuildSetting.IS_DEV); // nothing registered: a release build without keys, logged once
        Assert.Equal("", BuildSetting.ADJUST_KEY);
        Assert.Single(_world.Errors);

        var asset = BuildSettings.Create(development: false);
        asset._isOnDebugLogAtReleaseMode = true;
        asset._isDeployAll = true;
        asset._slack = "";
        Resources.Register(BuildSetting.ResourcePath, asset);
        // The order of these reads matters. This property only looks at an asset that is already
        // loaded, so it is still false; reading ADJUST_KEY loads the asset just registered, and
        // the same property then turns true.
        Assert.False(BuildSetting.IS_ON_DEBUGLOG_AT_RELEASEMODE); // this one never loads the asset
        Assert.Equal("attribution-app-token-placeholder", BuildSetting.ADJUST_KEY);
        Assert.True(BuildSetting.IS_ON_DEBUGLOG_AT_RELEASEMODE);
        Assert.Equal(asset._defaultSlackDeployAll, BuildSetting.SLACK);

        Application.Platform = RuntimePlatform.Android;
        Assert.Equal(asset._interstitial_aos, BuildSetting.INTERSTITIAL_AD_ID);
        Assert.Equal(asset._high_interstitial_ios, BuildSetting.HIGH_INTERSTITIAL_AD_ID);
    }
}
