/*
 * Covers settings from the stored text to what they change in the game. SettingsDatabase holds
 * string values by key; a Set tells the listeners of that key at once, and these are either menu
 * items, which show the value, or appliers, which turn it into a frame rate, a render scale or
 * visible objects. Menu items also work the other way and store what the player chose. The first
 * class checks the database and the menu items, the second the appliers, and nearly all tests
 * start from the standard defaults of SettingsFixture.
 */
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using SaveSystem;

namespace Fellwright.Tests.Game.App;

public class SettingsTests
{
    [Fact]
    public void FirstRunHoldsTheDefaultsAndTheNextSaveWritesThemUnderSettings()
    {
        using var world = SettingsFixture.Boot();
        Assert.Equal(SettingsFixture.Standard.ToDictionary(p => p.Item1, p => p.Item2), SettingsDatabase.Instance!.Values);
        SaveManager.ForceSave();
        Assert.True(SaveManager.TryDownload("settings", out Dictionary<string, string>? stored, 0));
        Assert.Equal(SettingsFixture.Standard.ToDictionary(p => p.Item1, p => p.Item2), stored);
    }

    [Fact]
    public void AStoredValueSurvivesARestartAndAChangedDefaultWhileANewKeyTakesItsDefault()
    {
        string data = TestWorld.NewDataPath();
        try
        {
            using (var world = SettingsFixture.Boot(dataPath: data))
            {
                SettingsDatabase.Set("sound", "False");
                world.Host.Quit(); // pause saves
            }
            // The first run stored its whole table, defaults included. So sound stays False as
            // set, music stays True although nobody set it and its default is now False, and only
            // zoom, which was not stored, takes its default of 1.2.
            var changed = SettingsFixture.Defaults(("sound", "True"), ("music", "False"), ("zoom", "1.2"));
            using (var world = SettingsFixture.Boot(dataPath: data, defaults: changed))
            {
                Assert.Equal("False", SettingsDatabase.Get("sound"));
                Assert.Equal("True", SettingsDatabase.Get("music"));
                Assert.Equal("1.2", SettingsDatabase.Get("zoom"));
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void SetTellsListenersAtOnceButDoesNotMarkTheSaveDirty()
    {
        using var world = SettingsFixture.Boot();
        // The save clears the dirty flag left from the start, so the check below speaks for Set
        // alone.
        SaveManager.ForceSave();
        var heard = new List<string>();
        SettingsDatabase.AddChangeListener("sound", heard.Add);
        SettingsDatabase.Set("sound", "False");
        Assert.Equal(new[] { "False" }, heard);
        Assert.False(SaveManager.Instance!.IsDirty());
        // This makes a new delegate, but delegates with the same target and method compare as
        // equal, so it still removes the one added above.
        SettingsDatabase.RemoveChangeListener("sound", heard.Add);
        SettingsDatabase.Set("sound", "True");
        Assert.Single(heard);
    }

    [Fact]
    public void MissingKeysAreLoggedAndChangeNothing()
    {
        using var world = SettingsFixture.Boot();
        world.ExpectErrors("Setting for key [nope] was not found in database");
        Assert.Equal("", SettingsDatabase.Get("nope"));
        SettingsDatabase.Set("nope", "1");
        // The listener throws so that any call to it would show. Get, Set and this call log the
        // same message once each, which gives the three counted below.
        SettingsDatabase.AddChangeListener("nope", _ => throw new InvalidOperationException());
        Assert.Equal(3, world.Errors.Count(e => e == "Setting for key [nope] was not found in database"));
        Assert.False(SettingsDatabase.Instance!.Values.ContainsKey("nope"));
    }

    /// <summary>
    /// Connects a toggle in both directions: a change of the toggle calls SetBooleanValue, which
    /// stores the value, and the database then tells each item of that key to switch its On and Off
    /// objects.
    /// </summary>
    private static UI_SettingsToggleItem AddToggle(SceneObject root, string key)
    {
        var obj = root.CreateChild("Toggle " + key, rect: true);
        var toggle = obj.AddComponent<Toggle>();
        var item = obj.AddComponent<UI_SettingsToggleItem>();
        item._settingsKey = key;
        item._toggle = toggle;
        item._onObject = obj.CreateChild("On");
        item._offObject = obj.CreateChild("Off");
        item._logEvent = true;
        toggle.OnValueChanged.AddPersistentListener(item.SetBooleanValue);
        return item;
    }

    [Fact]
    public void APressedToggleStoresTrueAndEveryItemOfTheKeyShowsItAtOnce()
    {
        UI_SettingsToggleItem? first = null, second = null;
        using var world = SettingsFixture.Boot(root =>
        {
            first = AddToggle(root, "vibration");
            second = AddToggle(root, "vibration");
        });
        Assert.False(first!._toggle!.IsOn);
        Assert.False(first._onObject!.ActiveSelf);
        Assert.True(first._offObject!.ActiveSelf);
        // Only the first toggle is touched. The second item can change only through the database,
        // which proves that items sharing a key stay in step.
        first._toggle.IsOn = true;
        Assert.Equal("True", SettingsDatabase.Get("vibration"));
        Assert.True(second!._onObject!.ActiveSelf);
        Assert.False(second._offObject!.ActiveSelf);

        var reports = new List<(SettingsCategory, string, string)>();
        Fellwright.Analytics.AnalyticsChannel.SettingsEvent += (c, k, v) => reports.Add((c, k, v));
        // The listener was added after the press, so the report heard here is raised by hiding the
        // item. The second item stays active, which is why there is one report and not two.
        first.SceneObject.SetActive(false);
        Assert.Equal(new[] { (SettingsCategory.GameSettings, "vibration", "True") }, reports);
    }

    [Fact]
    public void AReversedSliderStoresTheMirroredValueAndShowsTheStoredOneMirrored()
    {
        UI_SettingsSliderItem? item = null;
        using var world = SettingsFixture.Boot(root =>
        {
            var obj = root.CreateChild("Slider", rect: true);
            var slider = obj.AddComponent<Slider>();
            slider.MinValue = 0f;
            slider.MaxValue = 1f;
            item = obj.AddComponent<UI_SettingsSliderItem>();
            item._settingsKey = "scale";
            item._slider = slider;
            item._reverseValue = true;
            slider.OnValueChanged.AddPersistentListener(item.SetFloatValue);
        });
        Assert.Equal(0f, item!._slider!.Value); // stored 1, mirrored
        // Over the range 0 to 1 the mirrored value is 1 minus the other, in both directions: 0.2
        // on the slider is stored as 0.8, and a stored 0.25 is shown as 0.75.
        item._slider.Value = 0.2f;
        Assert.Equal(0.8f, SettingsDatabase.Get("scale").ToFloat(), 5);
        SettingsDatabase.Set("scale", "0.25");
        Assert.Equal(0.75f, item._slider.Value, 5);
    }

    /// <summary>
    /// The highest index is inclusive, so 2 means three positions. From 2 a step up gives 0, from 0
    /// a step down gives 2, and from 1 a step up gives 2 without wrapping.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0)]
    [InlineData(0, -1, 2)]
    [InlineData(1, 1, 2)]
    public void TheScrollItemWrapsAtBothEnds(int start, int direction, int expected)
    {
        UI_SettingsScrollItem? item = null;
        var raised = new List<int>();
        using var world = SettingsFixture.Boot(root =>
        {
            item = root.AddComponent<UI_SettingsScrollItem>();
            item._settingsKey = "fps";
            item._maxIndex = 2;
            item._valueUpdated.AddListener(raised.Add);
        });
        SettingsDatabase.Set("fps", start.ToString());
        // The item is switched off and on after the Set, and its index must then match the stored
        // start.
        item!.Enabled = false;
        item.Enabled = true;
        Assert.Equal(start, item.CurrentIndex);
        Assert.Equal(expected, item.GetFixedValue(direction));
        Assert.Equal(start, item.CurrentIndex); // asking changes nothing
        item.Scroll(direction);
        Assert.Equal(expected.ToString(), SettingsDatabase.Get("fps"));
        Assert.Equal(expected, raised[^1]);
    }

    /// <summary>
    /// With image colours, red runs from 0.5 to 1, so 0.5 gives 0.5 + 0.5 * 0.5 = 0.75 and 1.5 is
    /// capped at 1. A value below zero falls back to the general start, red 0, and not to the image
    /// start of 0.5. Without image colours the general range 0 to 1 applies, so 0.5 stays 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, true, 0f)]
    [InlineData(1.5f, true, 1f)]
    [InlineData(0.5f, true, 0.75f)]
    [InlineData(0.5f, false, 0.5f)]
    public void ColoursLerpCappedAtOneAndBelowZeroGiveTheGeneralStart(float value, bool customImages, float expectedRed)
    {
        using var world = new TestWorld();
        var colors = DataAsset.Create<ColorsHolder>();
        colors.StartColor = new Color(0f, 0f, 0f);
        colors.EndColor = new Color(1f, 1f, 1f);
        colors.HasCustomImagesColors = customImages;
        colors.StartColorForImages = new Color(0.5f, 0f, 0f);
        colors.EndColorForImages = new Color(1f, 0f, 0f);
        Assert.Equal(expectedRed, colors.LerpedColorForImages(value).R, 5);
        Assert.Equal(Math.Clamp(value, 0f, 1f), colors.LerpedColor(value).R, 5);
    }
}

public class SettingApplierTests
{
    /// <summary>
    /// Boots a level holding one applier of the given type. The setup runs while the level is being
    /// built, so the applier has its key and fields before it first applies a value. The component
    /// is captured by the callback and is therefore set only once the boot has built level 1.
    /// </summary>
    private static TestWorld Boot<T>(Action<T> setup, out T applier) where T : SettingApplierBase, new()
    {
        T? made = null;
        var world = SettingsFixture.Boot(root =>
        {
            made = root.AddComponent<T>();
            setup(made);
        });
        applier = made!;
        return world;
    }

    [Theory]
    [InlineData("0", 30)]
    [InlineData("1", 60)]
    [InlineData("2", 144)] // the display's own rate
    public void TheFrameRateApplierPicksTheLimitByIndex(string value, int expected)
    {
        using var world = Boot<FpsSettingApplier>(a =>
        {
            a._settingId = "fps";
            a._fpsLimits = new[] { 30, 60, -1 };
        }, out _);
        // The display rate is changed after the boot, so the limit of -1 has to look it up when
        // the setting is applied, giving 144 for index 2.
        Screen.RefreshRate = (144, 1);
        Assert.Equal(60, Time.TargetFrameRate); // the stored "1" applied at start
        SettingsDatabase.Set("fps", value);
        Assert.Equal(expected, Time.TargetFrameRate);
    }

    /// <summary>
    /// Two of these values are not numbers, and the other two are numbers outside the indices 0 to
    /// 2. The setting -1 is an index and is refused; it is not the -1 in the list of limits. In
    /// each case the 60 from the start must stay.
    /// </summary>
    [Theory]
    [InlineData("junk")]
    [InlineData("-1")]
    [InlineData("3")]
    [InlineData("")]
    public void AFrameRateValueThatIsNoIndexIsIgnoredWithAWarning(string value)
    {
        using var world = Boot<FpsSettingApplier>(a =>
        {
            a._settingId = "fps";
            a._fpsLimits = new[] { 30, 60, -1 };
        }, out _);
        SettingsDatabase.Set("fps", value);
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Contains(world.Warnings, w => w.Contains("FpsSettingApplier", StringComparison.Ordinal) && w.Contains("kept", StringComparison.Ordinal));
    }

    [Fact]
    public void RenderScaleAndBlendWeightsIgnoreJunkButApplyNumbers()
    {
        SkinnedMeshRenderer? mesh = null;
        using var world = SettingsFixture.Boot(root =>
        {
            root.AddComponent<RenderScaleSettingApplier>()._settingId = "scale";
            mesh = root.CreateChild("Face").AddComponent<SkinnedMeshRenderer>();
            mesh.BlendShapeCount = 2;
            var blend = root.AddComponent<BlendShapeApplier>();
            blend._settingId = "scale";
            // The mesh has two blend shapes, so index 1 is the last valid one.
            blend._index = 1;
            blend._skinnedMeshList.Add(mesh);
        });
        SettingsDatabase.Set("scale", "0.75");
        Assert.Equal(0.75f, RenderSettings.RenderScale);
        Assert.Equal(0.75f, mesh!.GetBlendShapeWeight(1));
        SettingsDatabase.Set("scale", "big");
        Assert.Equal(0.75f, RenderSettings.RenderScale);
        Assert.Equal(0.75f, mesh.GetBlendShapeWeight(1));
        // Both appliers listen to scale, so one bad value gives two warnings, one from each.
        Assert.Equal(2, world.Warnings.Count(w => w.Contains("\"big\"", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Here a value that is no index hides all objects, whereas the frame rate applier keeps its
    /// last choice.
    /// </summary>
    [Theory]
    [InlineData("1", new[] { false, true, false })]
    [InlineData("-1", new[] { false, false, false })]
    [InlineData("junk", new[] { false, false, false })]
    public void TheListApplierShowsTheIndexedObjectOnly(string value, bool[] expected)
    {
        var objects = new List<SceneObject>();
        using var world = Boot<ObjectListActivationApplier>(a =>
        {
            a._settingId = "fps";
            for (int i = 0; i < 3; i++) objects.Add(a.SceneObject.CreateChild("Choice " + i));
            a._objects = objects;
        }, out _);
        // The standard fps value of 1 was applied at the start, so the second object is already
        // the visible one before the test sets anything.
        Assert.True(objects[1].ActiveSelf);
        SettingsDatabase.Set("fps", value);
        Assert.Equal(expected, objects.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void ShadowsZoomAndTheOldFpsSwitchFollowTheirKeys()
    {
        Light? light = null;
        var zoom = new List<float>();
        using var world = SettingsFixture.Boot(root =>
        {
            light = root.AddComponent<Light>();
            var shadows = root.AddComponent<ShadowsSettingApplier>();
            shadows._settingId = "sound";
            shadows._lights.Add(light);
            var asset = DataAsset.Create<FloatAsset>();
            // The handler is attached while the level is being built, so it also hears the first
            // application. The list must hold exactly one 1 after the boot.
            asset.ValueChanged += zoom.Add;
            var zoomApplier = root.AddComponent<CameraZoomSettingApplier>();
            zoomApplier._settingId = "scale";
            zoomApplier._multiplier = asset;
            // This applier reads a boolean and not an index: False gives 30 and True gives 60.
            // That is why it can use the vibration key here.
            root.AddComponent<FpsSettingApplierOLD>()._fpsCapSettingId = "vibration";
        });
        Assert.Equal(LightShadows.Soft, light!.Shadows);
        Assert.Equal(new[] { 1f }, zoom);
        Assert.Equal(30, Time.TargetFrameRate);
        SettingsDatabase.Set("sound", "False");
        SettingsDatabase.Set("scale", "1.3");
        SettingsDatabase.Set("vibration", "True");
        Assert.Equal(LightShadows.None, light.Shadows);
        Assert.Equal(1.3f, zoom[^1]);
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Theory]
    [InlineData("1.3", 1.3f)]
    [InlineData("0.8", 0.8f)]
    [InlineData("big", 1f)]
    [InlineData("-1", 1f)]
    [InlineData("0", 1f)]
    [InlineData("", 1f)]
    public void TheZoomTakesOnlyAZoomAboveZeroAndKeepsItsValueOtherwise(string value, float expected)
    {
        var asset = DataAsset.Create<FloatAsset>();
        using var world = SettingsFixture.Boot(root =>
        {
            var zoomApplier = root.AddComponent<CameraZoomSettingApplier>();
            zoomApplier._settingId = "scale";
            zoomApplier._multiplier = asset;
        });
        Assert.Equal(1f, asset.Value);
        SettingsDatabase.Set("scale", value);
        Assert.Equal(expected, asset.Value);
        // An expected zoom of 1 stands for a refused value, which must give one warning, while an
        // accepted value gives none. This works only as long as no case stores a valid 1, since
        // that would be accepted in silence.
        Assert.Equal(expected == 1f ? 1 : 0, world.Warnings.Count(w => w.Contains("CameraZoomSettingApplier", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheDataSafetyLinkCarriesTheAppIdUnlessOverridden()
    {
        using var world = new TestWorld();
        var opener = world.Create<PrivacyPolicyUrlOpener>();
        opener.OpenUrl();
        Assert.Equal("https://play.google.com/store/apps/datasafety?id=" + Application.Identifier, Application.OpenedUrls[^1]);
        // The same opener is used again, so the override must be read on each call and not
        // remembered from the first.
        opener._overrideUrl = true;
        opener._url = "https://example.org/privacy";
        opener.OpenUrl();
        Assert.Equal("https://example.org/privacy", Application.OpenedUrls[^1]);
    }
}
