/*
 * Puts a level's settings together under one root object, joining saved values, the components
 * that apply them and the panel that edits them. A string key is the link: the same constant names
 * a default, a panel row and the component that acts on the value. Build creates the store and
 * audio first, then the panel, then the appliers, which need the label list the panel fills and
 * share its paint asset. Panels open and close through event channels, so buttons hold no
 * reference to a panel. Camera, light and tractor are looked up in the scene, so they must exist
 * before Build runs.
 */
using System.Numerics;
using Fellwright.App;
using Fellwright.Content.Audio;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Platform;

namespace Fellwright.Content.Settings;

/// <summary>
/// The level's settings: the settings store with its defaults, the appliers, the audio, the
/// orientation layouts, the HUD button and the settings panel, the rate-us panel and the notifications.
/// </summary>
public static class SettingsContent
{
    /// <summary>
    /// The keys name saved values, so changing the text of one would cut players off from what they
    /// stored under it. Use the constants in defaults, rows and appliers alike, or a row would edit
    /// a value that nothing reads.
    /// </summary>
    public const string SoundKey = "sound";
    public const string MusicKey = "music";
    public const string VibrationKey = "vibration";
    public const string ShadowsKey = "shadows";
    public const string RenderScaleKey = "render_scale";
    public const string FpsKey = "fps";
    public const string CameraZoomKey = "camera_zoom";
    public const string PaintKey = "tractor_paint";

    /// <summary>The frame-rate choices by index; -1 is the display's own rate.</summary>
    public static readonly int[] FpsLimits = { 30, 60, -1 };

    /// <summary>Settings are shared by every level: database 0.</summary>
    public const int SaveDatabaseId = 0;

    /// <summary>
    /// One palette for the whole panel; the row colour is white at 7 percent, so a row is a
    /// slightly lighter band on whatever window colour lies behind it.
    /// </summary>
    private static readonly Color Ink = new(0.96f, 0.93f, 0.84f);
    private static readonly Color Window = new(0.12f, 0.19f, 0.14f, 0.97f);
    private static readonly Color RowColor = new(1f, 1f, 1f, 0.07f);
    private static readonly Color Accent = new(0.95f, 0.62f, 0.18f);
    private static readonly Color OnColor = new(0.36f, 0.72f, 0.34f);
    private static readonly Color OffColor = new(0.42f, 0.42f, 0.42f);

    /// <summary>
    /// Values are kept as text whatever their type: "True" for a switch, a number for a slider, an
    /// index for the frame rate. A numeric default has to lie inside its slider's range in BuildUi,
    /// such as zoom 1 within 0.8 to 1.4. The frame-rate default "1" is the second entry of
    /// FpsLimits, not one frame per second. A new setting needs its entry here as well as its row.
    /// </summary>
    public static SettingsDefaultValuesAsset CreateDefaults()
    {
        var defaults = DataAsset.Create<SettingsDefaultValuesAsset>("GameSettingsDefaults");
        defaults.Strings = new[]
        {
            new StringToStringMapping(SoundKey, "True"),
            new StringToStringMapping(MusicKey, "True"),
            new StringToStringMapping(VibrationKey, "True"),
            new StringToStringMapping(ShadowsKey, "True"),
            // Full resolution; players on slow machines can lower it.
            new StringToStringMapping(RenderScaleKey, "1"),
            // 60 frames: smooth on a phone without draining it.
            new StringToStringMapping(FpsKey, "1"),
            new StringToStringMapping(CameraZoomKey, "1"),
            // The pennant starts in the tractor's own red.
            new StringToStringMapping(PaintKey, "0"),
        };
        return defaults;
    }

    /// <summary>Adds everything to the level scene being built.</summary>
    public static void Build(Scene scene)
    {
        var root = new SceneObject("Settings");
        var holder = DataAsset.Create<SettingsDefaultValuesAssetListHolder>("SettingsDefaults");
        // The database takes a holder with a list of default assets, not a single asset, so the
        // one set made here is wrapped in it.
        holder.SettingsDefaultValuesAssetList.Add(CreateDefaults());
        var database = root.AddComponent<SettingsDatabase>();
        database._saveDatabaseId = SaveDatabaseId;
        database._keyToMappingListHolder = holder;

        GameAudio.Build(SoundKey, MusicKey, VibrationKey);
        // A camera that already carries a listener is left as it is, which avoids a second one on
        // the same object. Without any camera in the scene no listener is added here.
        if (Find<Camera>(scene) is { } camera && camera.GetComponent<AudioListener>() is null) camera.SceneObject.AddComponent<AudioListener>();

        var zoom = DataAsset.Create<FloatAsset>("CameraZoom");
        // A multiplier of 1 changes nothing and equals the stored default, so the cameras have a
        // neutral zoom until the applier writes another value. This one asset is handed to both
        // the zoom applier and the camera layout below.
        zoom._value = 1f;
        // Passed empty to BuildUi, which adds one label per frame-rate choice; the label applier
        // below then gets the same list.
        var fpsLabels = new List<SceneObject>();
        // One channel per panel: buttons raise it and the panel holds it, so each button and its
        // panel must be given the same instance.
        var settingsChannel = DataAsset.Create<OpenCloseEventSO>("SettingsPanelEvents");
        var rateChannel = DataAsset.Create<OpenCloseEventSO>("RateUsEvents");
        // The slider and the pennant share this asset, so the colour shown on the fill and the one
        // on the flag come from the same two ends.
        var paint = CreatePaint();
        BuildUi(root, settingsChannel, rateChannel, fpsLabels, paint);

        // The appliers sit on the root and not on the panel, which starts inactive, so they do not
        // depend on the player opening the menu.
        var fps = root.AddComponent<FpsSettingApplier>();
        fps._settingId = FpsKey;
        fps._fpsLimits = FpsLimits;
        // A second component on the same key as the frame rate: the saved index picks the limit
        // above and, here, the label to show. Index 1 means 60 in FpsLimits and the "60" label in
        // the list.
        var fpsLabel = root.AddComponent<ObjectListActivationApplier>();
        fpsLabel._settingId = FpsKey;
        fpsLabel._objects = fpsLabels;
        root.AddComponent<RenderScaleSettingApplier>()._settingId = RenderScaleKey;
        var shadows = root.AddComponent<ShadowsSettingApplier>();
        shadows._settingId = ShadowsKey;
        // Only the first light found, in root order, is put under the shadow setting; with no
        // light the applier's list gets nothing from here.
        if (Find<Light>(scene) is { } sun) shadows._lights.Add(sun);
        var zoomApplier = root.AddComponent<CameraZoomSettingApplier>();
        zoomApplier._settingId = CameraZoomKey;
        zoomApplier._multiplier = zoom;

        // The follow camera sits higher in portrait (more field above and below), closer in landscape.
        var cameras = root.AddComponent<CameraStatsChanger>();
        cameras._multiplier = zoom;
        // Cameras with no follow target are left out, since a follow offset has no meaning for
        // them. The array is a snapshot: a camera added to the scene after this line gets no
        // layout offsets.
        cameras._virtualCams = FindAll<VirtualCamera>(scene).Where(c => c.Follow is not null).ToArray();
        cameras._portraitFollowOffset = new Vector3(0f, 17f, -15f);
        cameras._landscapeFollowOffset = new Vector3(0f, 12f, -12f);

        // A level without a tractor gets no pennant and no colour applier, though its paint slider
        // is still built.
        if (Find<Staff_Car>(scene) is { } tractor)
        {
            var pennant = root.AddComponent<RendererColorApplier>();
            pennant._settingId = PaintKey;
            pennant._colorsHolder = paint;
            // Only the flag's renderer comes back from BuildPennant, so the pole keeps its grey.
            pennant._rendererList.Add(BuildPennant(tractor.SceneObject));
        }

        NotificationsContent.Build();
    }

    /// <summary>From the tractor's red to a deep blue; the slider's fill shows the colour it paints.</summary>
    public static ColorsHolder CreatePaint()
    {
        var paint = DataAsset.Create<ColorsHolder>("TractorPaint");
        paint.StartColor = new Color(0.80f, 0.16f, 0.10f);
        paint.EndColor = new Color(0.15f, 0.45f, 0.90f);
        return paint;
    }

    /// <summary>A pennant on a pole above the cab: the tractor's one part the player paints.</summary>
    private static Renderer BuildPennant(SceneObject tractor)
    {
        // Being a child of the tractor, the pennant moves with it, and the offsets below are in
        // the tractor's own space.
        var root = tractor.CreateChild("Tractor Pennant");
        root.Transform.LocalPosition = new Vector3(0.55f, 2.85f, -1.05f);
        var pole = Primitives.Create(PrimitiveType.Cylinder, "Pennant Pole", new Color(0.75f, 0.75f, 0.78f), root.Transform);
        pole.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        pole.Transform.LocalScale = new Vector3(0.05f, 0.5f, 0.05f);
        var flag = Primitives.Create(PrimitiveType.Cube, "Pennant", Color.White, root.Transform);
        // On a unit cube this makes the flag run from x 0.03 to 0.53, so its near edge starts
        // beside the pole's centre line at x 0 and it flies to one side.
        flag.Transform.LocalPosition = new Vector3(0.28f, 0.82f, 0f);
        flag.Transform.LocalScale = new Vector3(0.5f, 0.32f, 0.04f);
        return flag;
    }

    /// <summary>
    /// Builds the HUD button, the settings panel and, last, the rating panel. Control runs from a
    /// button through a channel to a panel, and from a row's control through its item component to
    /// the setting named by the key. The frame-rate labels go back to Build through the list
    /// parameter.
    /// </summary>
    private static void BuildUi(SceneObject root, OpenCloseEventSO settingsChannel, OpenCloseEventSO rateChannel, List<SceneObject> fpsLabels, ColorsHolder paint)
    {
        var canvas = UiBuilder.CreateCanvas("Settings Canvas", sortingOrder: 20, parent: root.Transform);

        // The HUD button is placed through HudLayout in the root's scene, not inside the panel, so
        // it stays available while the panel is hidden. The root must already belong to a scene
        // here, as the null check is waived.
        var open = HudLayout.CreateButton(root.Scene!, HudSlot.TopRight, "Settings Button", "设置", new Color(0.10f, 0.16f, 0.12f, 0.8f), Ink, 48f);
        open.OnClick.AddPersistentListener(settingsChannel.RaiseOnOpen);
        AddClick(open);

        var panelRoot = UiBuilder.CreateStretched(canvas.Transform, "Settings Panel");
        // The dim layer takes taps, so the world behind does not react while the menu is open.
        UiBuilder.AddImage(panelRoot, new Color(0f, 0f, 0f, 0.55f));
        // The controller goes on the root, not on the panel it holds: the panel is switched off at
        // the end, and a component on it would be switched off with it.
        var panel = root.AddComponent<UI_SettingsPanel>();
        panel._openCloseEvent = settingsChannel;
        panel._panel = panelRoot.SceneObject;

        var window = UiBuilder.CreateRect(panelRoot, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940f, 1560f));
        HudLayout.FitWindow(panelRoot, window);
        UiBuilder.AddImage(window, Window, Sprite.CreateIcon("Window", SpriteShape.RoundedRectangle, Color.White));
        var title = UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(700f, 110f), new Vector2(0.5f, 1f));
        UiBuilder.AddLabel(title, "设置 Settings", 68f, Ink);

        // The number passed to each row is its place in the group, counted from 0; two rows with
        // the same number would lie on top of each other.
        var sound = Group(window, "Sound");
        Toggle(sound, 0, "音乐 Music", MusicKey);
        Toggle(sound, 1, "音效 Sound", SoundKey);
        Toggle(sound, 2, "振动 Haptics", VibrationKey);

        var quality = Group(window, "Quality");
        Toggle(quality, 0, "阴影 Shadows", ShadowsKey);
        Slider(quality, 1, "画质 Resolution", RenderScaleKey, 0.5f, 1f);
        // The captions follow the order of FpsLimits: 30, 60, then -1 as "Max". Adding or moving a
        // choice means changing both arrays together, or the label would name a different rate
        // from the one applied.
        Scroller(quality, 2, "帧率 Frame rate", FpsKey, new[] { "30", "60", "最高 Max" }, fpsLabels);
        Slider(quality, 3, "镜头 Zoom", CameraZoomKey, 0.8f, 1.4f);

        var look = Group(window, "Look");
        // The range 0 to 1 is the position between the paint's start and end colours, so the
        // default 0 is the red end. This is the one row that passes a tint.
        Slider(look, 0, "旗色 Pennant", PaintKey, 0f, 1f, paint);

        var links = Group(window, "Links");
        var safety = UiBuilder.CreateButton(links, "Data Safety", "数据安全 Data safety", new Vector2(0f, 0.5f), new Vector2(215f, 0f), new Vector2(410f, 110f),
            new Color(0.20f, 0.50f, 0.75f), Color.White, 40f);
        var opener = safety.SceneObject.AddComponent<PrivacyPolicyUrlOpener>();
        safety.OnClick.AddPersistentListener(opener.OpenUrl);
        AddClick(safety);
        var rate = UiBuilder.CreateButton(links, "Rate Us", "评价 Rate us", new Vector2(1f, 0.5f), new Vector2(-215f, 0f), new Vector2(410f, 110f),
            Accent, new Color(0.15f, 0.09f, 0.03f), 40f);
        rate.OnClick.AddPersistentListener(rateChannel.RaiseOnOpen);
        AddClick(rate);

        // The build's version, small in the bottom-left corner, for a player's report.
        var version = UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Version", new Vector2(0f, 0f), new Vector2(120f, 40f), new Vector2(200f, 50f)), "v", 30f,
            new Color(0.75f, 0.80f, 0.75f), TextAnchor.MiddleLeft);
        version.SceneObject.AddComponent<VersionShower>()._versionText = version;

        // Portrait closes with a wide button at the bottom; landscape, short of height, with a corner cross.
        var close = UiBuilder.CreateButton(window, "Close", "关闭 Close", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(480f, 120f),
            new Color(0.72f, 0.25f, 0.20f), Color.White, 48f);
        // Both close buttons raise the same channel, so whichever one the layout shows ends in the
        // same closing path.
        close.OnClick.AddPersistentListener(settingsChannel.RaiseOnClose);
        AddClick(close);
        var cross = UiBuilder.CreateButton(window, "Close Corner", "X", new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(100f, 100f),
            new Color(0.72f, 0.25f, 0.20f), Color.White, 56f);
        cross.OnClick.AddPersistentListener(settingsChannel.RaiseOnClose);
        AddClick(cross);
        var closeLayout = root.AddComponent<ObjectActivationChanger>();
        closeLayout._portraitObject = close.SceneObject;
        closeLayout._landscapeObject = cross.SceneObject;

        // Portrait stacks the groups; landscape puts sound and links left, quality right.
        Layout(root, window, new Vector2(940f, 1700f), new Vector2(1800f, 900f));
        // Portrait is one column, each y being a group's top edge: sound covers 170 to 570 below
        // the window's top, quality 590 to 1130, look 1150 to 1270 and links 1290 to 1430. That
        // leaves 270 of the 1700 for the close button. A taller group means moving all those below
        // it.
        GroupLayout(root, sound, new Vector2(860f, 400f), new Vector2(0f, -170f), new Vector2(-440f, -150f));
        // Four rows need 3 * 135 + 120 = 525, which fits in 540; a fifth would need 660 and run
        // into the next group.
        GroupLayout(root, quality, new Vector2(860f, 540f), new Vector2(0f, -590f), new Vector2(440f, -150f));
        // In landscape the columns are centred at -440 and 440; at 860 wide they reach from -870
        // to -10 and from 10 to 870, inside the 1800 window. The left column ends with links at
        // 705 + 140 = 845, inside the height of 900.
        GroupLayout(root, look, new Vector2(860f, 120f), new Vector2(0f, -1150f), new Vector2(-440f, -565f));
        GroupLayout(root, links, new Vector2(860f, 140f), new Vector2(0f, -1290f), new Vector2(-440f, -705f));
        // The panel starts hidden, once its whole tree is built and wired.
        panelRoot.SceneObject.SetActive(false);

        // It shares the canvas but is a sibling of the settings panel, not a child, so hiding the
        // settings does not hide the rating panel.
        RateUsContent.Build(root, canvas, rateChannel);
    }

    /// <summary>
    /// Size and position here are only a start: GroupLayout later supplies both for each
    /// orientation, so a new group needs its own GroupLayout call.
    /// </summary>
    private static RectTransform Group(RectTransform window, string name) =>
        UiBuilder.CreateRect(window, name, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(860f, 400f), new Vector2(0.5f, 1f));

    /// <summary>
    /// Rows hang from the group's top, 135 apart and 120 high, which leaves a gap of 15: index 2
    /// starts 270 down and ends at 390. The caption names the object as well as filling the label.
    /// The caller puts its control at the right end of the returned row.
    /// </summary>
    private static RectTransform Row(RectTransform group, int index, string caption)
    {
        var row = UiBuilder.CreateRect(group, caption, new Vector2(0.5f, 1f), new Vector2(0f, -index * 135f), new Vector2(860f, 120f), new Vector2(0.5f, 1f));
        UiBuilder.AddImage(row, RowColor, Sprite.CreateIcon("Row", SpriteShape.RoundedRectangle, Color.White));
        var label = UiBuilder.CreateRect(row, "Label", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(420f, 100f), new Vector2(0f, 0.5f));
        UiBuilder.AddLabel(label, caption, 44f, Ink, TextAnchor.MiddleLeft);
        return row;
    }

    private static void Toggle(RectTransform group, int index, string caption, string key)
    {
        var row = Row(group, index, caption);
        var rect = UiBuilder.CreateRect(row, "Switch", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(220f, 90f), new Vector2(1f, 0.5f));
        // This nearly invisible image is what takes the tap. The on and off images above it have
        // their raycast target off, so a tap on either goes through to the switch.
        var background = UiBuilder.AddImage(rect, new Color(1f, 1f, 1f, 0.01f));
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        var on = UiBuilder.CreateStretched(rect, "On");
        UiBuilder.AddImage(on, OnColor, Sprite.CreateIcon("On", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        UiBuilder.AddLabel(UiBuilder.CreateStretched(on, "Text"), "开 ON", 40f, Color.White);
        var off = UiBuilder.CreateStretched(rect, "Off");
        UiBuilder.AddImage(off, OffColor, Sprite.CreateIcon("Off", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        UiBuilder.AddLabel(UiBuilder.CreateStretched(off, "Text"), "关 OFF", 40f, Color.White);
        // The item gets the key, the switch and both faces. The faces fill the same rectangle, so
        // just one should be active at a time.
        var item = rect.SceneObject.AddComponent<UI_SettingsToggleItem>();
        item._settingsKey = key;
        item._logEvent = true;
        item._toggle = toggle;
        item._onObject = on.SceneObject;
        item._offObject = off.SceneObject;
        toggle.OnValueChanged.AddPersistentListener(item.SetBooleanValue);
        // The type argument picks the form with a fixed string, so the sound's name is sent and
        // not the switch's new value. AddClick cannot serve here because it takes a Button.
        toggle.OnValueChanged.AddPersistentListener<string>(AudioManager.Play, GameAudio.Click);
    }

    /// <summary>
    /// Builds a slider row that sends each new value to its item under the key. With a tint the
    /// item is the colour variant, which also receives the fill image to paint; without one the
    /// fill keeps the accent colour. The result is the base type in both cases.
    /// </summary>
    private static UI_SettingsSliderItem Slider(RectTransform group, int index, string caption, string key, float min, float max, ColorsHolder? tint = null)
    {
        var row = Row(group, index, caption);
        // The track spans x 450 to 810 of the 860-wide row, so it begins just where the caption's
        // box ends.
        var rect = UiBuilder.CreateRect(row, "Slider", new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(360f, 70f), new Vector2(1f, 0.5f));
        UiBuilder.AddImage(rect, new Color(0f, 0f, 0f, 0.35f), Sprite.CreateIcon("Track", SpriteShape.RoundedRectangle, Color.White));
        var fill = UiBuilder.CreateStretched(rect, "Fill", 8f);
        var fillImage = UiBuilder.AddImage(fill, Accent, Sprite.CreateIcon("Fill", SpriteShape.RoundedRectangle, Color.White));
        fillImage.RaycastTarget = false;
        var handle = UiBuilder.CreateRect(rect, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(70f, 90f));
        UiBuilder.AddImage(handle, Ink, Sprite.CreateIcon("Handle", SpriteShape.Circle, Color.White)).RaycastTarget = false;
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // Only the choice of component differs; the key, slider and listener are set once below
        // for both kinds.
        UI_SettingsSliderItem item;
        if (tint is null) item = rect.SceneObject.AddComponent<UI_SettingsSliderItem>();
        else
        {
            var colour = rect.SceneObject.AddComponent<UI_SettingsSliderColorItem>();
            colour._colorsHolder = tint;
            colour._coloredImages.Add(fillImage);
            item = colour;
        }
        item._settingsKey = key;
        item._logEvent = true;
        item._slider = slider;
        slider.OnValueChanged.AddPersistentListener(item.SetFloatValue);
        return item;
    }

    /// <summary>
    /// Builds a row that steps through choices by index. The labels all lie in the same spot
    /// between the arrows, and this method adds them to the caller's list without hiding any: Build
    /// passes that list to the component that shows the one matching the saved index.
    /// </summary>
    private static void Scroller(RectTransform group, int index, string caption, string key, string[] choices, List<SceneObject> labels)
    {
        var row = Row(group, index, caption);
        var rect = UiBuilder.CreateRect(row, "Scroller", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(400f, 100f), new Vector2(1f, 0.5f));
        var item = rect.SceneObject.AddComponent<UI_SettingsScrollItem>();
        item._settingsKey = key;
        item._logEvent = true;
        // The highest index, not the count: three choices give 2.
        item._maxIndex = choices.Length - 1;
        var back = UiBuilder.CreateButton(rect, "Back", "<", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(100f, 100f), Accent, Color.White, 56f);
        // Each arrow sends a step, not a target index: -1 goes back one choice and 1 goes forward
        // one.
        back.OnClick.AddPersistentListener(item.Scroll, -1);
        AddClick(back);
        var next = UiBuilder.CreateButton(rect, "Next", ">", new Vector2(1f, 0.5f), new Vector2(-50f, 0f), new Vector2(100f, 100f), Accent, Color.White, 56f);
        next.OnClick.AddPersistentListener(item.Scroll, 1);
        AddClick(next);
        for (int i = 0; i < choices.Length; i++)
        {
            var label = UiBuilder.CreateRect(rect, "Choice " + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
            UiBuilder.AddLabel(label, choices[i], 44f, Ink);
            // The order of adding matters, since a label's place in the list must equal its choice
            // index. The list must arrive empty and serve one scroller only, or the indexes would
            // shift.
            labels.Add(label.SceneObject);
        }
    }

    /// <summary>Buttons say so: a click through the audio manager.</summary>
    internal static void AddClick(Button button) => button.OnClick.AddPersistentListener<string>(AudioManager.Play, GameAudio.Click);

    /// <summary>
    /// Keeps the target centred in both orientations and changes only its size; GroupLayout is the
    /// counterpart for rectangles that also move.
    /// </summary>
    private static void Layout(SceneObject root, RectTransform target, Vector2 portraitSize, Vector2 landscapeSize)
    {
        var changer = root.AddComponent<RectTransformStatsChanger>();
        changer._targetRectTransform = target;
        var centre = new Vector2(0.5f, 0.5f);
        changer._portraitStats = new RectTransformStats(portraitSize, Vector2.Zero, centre, centre, centre);
        changer._landscapeStats = new RectTransformStats(landscapeSize, Vector2.Zero, centre, centre, centre);
    }

    /// <summary>A group hanging from the window's top edge, at one place per layout.</summary>
    private static void GroupLayout(SceneObject root, RectTransform target, Vector2 size, Vector2 portrait, Vector2 landscape)
    {
        var changer = root.AddComponent<RectTransformStatsChanger>();
        changer._targetRectTransform = target;
        var top = new Vector2(0.5f, 1f);
        changer._portraitStats = new RectTransformStats(size, portrait, top, top, top);
        changer._landscapeStats = new RectTransformStats(size, landscape, top, top, top);
    }

    /// <summary>
    /// Returns the first match in the order of the scene's root objects, searching children and
    /// inactive objects too, or null when there is none. Callers test for null and skip their step,
    /// so a level may lack the object.
    /// </summary>
    private static T? Find<T>(Scene scene) where T : class
    {
        foreach (var obj in scene.RootObjects)
        {
            if (obj.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        }
        return null;
    }

    private static List<T> FindAll<T>(Scene scene) where T : class
    {
        var all = new List<T>();
        // One list collects from every root, so append is needed to keep the matches of earlier
        // roots. With no match the result is an empty list, not null.
        foreach (var obj in scene.RootObjects) obj.GetComponentsInChildren(true, all, append: true);
        return all;
    }
}
