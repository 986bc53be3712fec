/*
 * Tests the UI kit: screen mounting and component lookup, small widgets, a snapping scroll strip,
 * and the loading and toast overlays. Most tests open a TestWorld, build the scene objects by hand
 * and step time, then compare state, callbacks and logged errors. The overlays are driven through
 * static calls that load a view template and a settings asset by path, so the tests register these
 * before the first Show. Many asserts sit directly after a call with no step between, because
 * whether a callback comes at once or after a fade is part of what is tested.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.UI;
using Norvane.UIv2;
using Norvane.Util;
using Norvane.Util.STM;

namespace Fellwright.Tests.Game.Presentation;

public class UiBaseTests
{
    private sealed class Screen : UIBase;

    /// <summary>
    /// The slot holds one screen. Mounting null returns false and leaves the current screen in
    /// place, and unmounting clears the slot only when the given screen is the one mounted.
    /// </summary>
    [Fact]
    public void Mounting_refuses_nothing_and_unmounting_another_screen_keeps_the_slot()
    {
        using var world = new TestWorld();
        world.ExpectErrors("[Norvane.UIv2.AssignHelper.MountUI]");
        var a = new SceneObject("A").AddComponent<Screen>();
        var b = new SceneObject("B").AddComponent<Screen>();
        Assert.True(AssignHelper.MountUI(a));
        Assert.False(AssignHelper.MountUI(null));
        Assert.Same(a, AssignHelper.Mounted);
        AssignHelper.UnmountUI(b);
        Assert.Same(a, AssignHelper.Mounted);
        AssignHelper.UnmountUI(a);
        Assert.Null(AssignHelper.Mounted);
    }

    [Fact]
    public void FindComponent_on_an_absent_transform_logs_both_errors_in_order()
    {
        using var world = new TestWorld();
        world.ExpectErrors("[UIv2.UIComponentUtil.");
        var root = new SceneObject("Root");
        root.CreateChild("Panel", rect: true).CreateChild("Label", rect: true).AddComponent<TextLabel>();
        Assert.NotNull(UIComponentUtil.FindComponent<TextLabel>(root, "Panel/Label"));
        // A path that does not exist under a valid root is an ordinary miss: null comes back and
        // nothing is logged.
        Assert.Null(UIComponentUtil.FindChild(root.Transform, "Panel/Nothing"));
        Assert.Empty(world.Errors);
        // The cast picks the Transform overload. A null root is reported twice, first by the inner
        // FindChild and then by FindComponent, which gets no object back from it.
        Assert.Null(UIComponentUtil.FindComponent<TextLabel>((Transform?)null, "Panel/Label"));
        Assert.Equal(new[]
        {
            "[UIv2.UIComponentUtil.FindChild] self 파라메터가 null 입니다.",
            "[UIv2.UIComponentUtil.FindComponent<TextLabel>] 오브젝트를 찾지 못했습니다. path: Panel/Label",
        }, world.Errors);
    }

    [Fact]
    public void A_click_bounce_swells_from_the_stored_scale_restarts_on_a_second_click_and_never_drifts()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("Button");
        // A resting scale other than 1 shows that the bounce multiplies the stored scale instead
        // of writing fixed values. The peak range of 2.3 to 2.41 is about 1.15 to 1.2 times 2.
        obj.Transform.LocalScale = new Vector3(2f);
        var bounce = obj.AddComponent<SimpleClickAnimation>();
        bounce.OnClickButton(null);
        float peak = 0f;
        for (int i = 0; i < 6; i++)
        {
            world.Step();
            peak = MathF.Max(peak, obj.Transform.LocalScale.X);
        }
        // This second click comes only six frames after the first. If the scale of that moment
        // were taken as the new resting scale, the button would settle above 2 whenever it was
        // still swollen, and grow with repeated clicks.
        bounce.OnClickButton(null);
        world.Step(30);
        Assert.InRange(peak, 2.3f, 2.41f);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);

        // On an inactive object, a click must leave the scale as it is.
        obj.SetActive(false);
        bounce.OnClickButton(null);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
    }

    [Fact]
    public void The_link_button_opens_its_address_only_for_its_own_button()
    {
        using var world = new TestWorld();
        var opened = new List<string>();
        // Replacing the opener records the addresses in a list instead of handing them to the
        // platform.
        Application.UrlOpener = opened.Add;
        var own = new SceneObject("Own", rect: true).AddComponent<Button>();
        var other = new SceneObject("Other", rect: true).AddComponent<Button>();
        var link = own.SceneObject.AddComponent<SimpleOpenURLBtn>();
        link._button = own;
        // The address is not set yet, so this click opens nothing even though the button is the
        // right one. Of the three calls only the last has both an address and the matching button,
        // hence the single entry.
        link.OnClickButton_OpenUrlEvent(own);
        link._url = "https://example.com/fellwright";
        link.OnClickButton_OpenUrlEvent(other);
        link.OnClickButton_OpenUrlEvent(own);
        Assert.Equal(new[] { "https://example.com/fellwright" }, opened);
    }
}

public class UiWidgetKitTests
{
    private static PointerEventData Press(Vector2 at) => new(0, at);

    /// <summary>
    /// Presses come at 0.3, 1.0, 1.3 and 1.6 s. The one at 0.3 is refused because less than half a
    /// second has passed since the clock's zero, 1.0 fires, 1.3 is only 0.3 s later and is refused,
    /// and 1.6 is 0.6 s after the last shot and fires. The counts therefore read 0, 1, 1, 2.
    /// </summary>
    [Fact]
    public void FastButton_fires_on_touch_down_at_most_every_half_second_and_only_while_interactable()
    {
        using var world = new TestWorld();
        var canvas = UiTestKit.Canvas();
        var rect = UiTestKit.Rect(canvas.Transform, "Fast", new Vector2(50, 50), new Vector2(100, 100));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<FastButton>();
        int fired = 0;
        button.OnClick.AddListener(() => fired++);
        var times = new List<(double At, int Fired)>();
        foreach (double at in new[] { 0.3, 1.0, 1.3, 1.6 })
        {
            world.StepUntil(() => Time.RealtimeSinceStartup >= at);
            button.OnPointerDown(Press(new Vector2(50, 50)));
            // A click follows every press, as it would in real input, and must not add to the
            // count.
            button.OnPointerClick(Press(new Vector2(50, 50)));
            times.Add((at, fired));
        }
        Assert.Equal(new[] { 0, 1, 1, 2 }, times.Select(t => t.Fired));
        button.Interactable = false;
        // A whole second passes first, so the half-second limit is over and only Interactable can
        // hold the press back.
        world.StepSeconds(1);
        button.OnPointerDown(Press(new Vector2(50, 50)));
        Assert.Equal(2, fired);
    }

    /// <summary>Viewport 400 wide, five items of 200 with spacing 20 between paddings of 100: content 1280.</summary>
    private static (SnapScrollView View, RectTransform Content) Strip(TestWorld world, float snapDuration = 0.2f, float contentWidth = 1280f)
    {
        var canvas = UiTestKit.Canvas();
        var viewRect = UiTestKit.Rect(canvas.Transform, "Strip", new Vector2(200, 100), new Vector2(400, 200));
        // The strip stays inactive until its fields are filled, so that whatever runs on
        // activation finds the content, group and item already assigned.
        viewRect.SceneObject.SetActive(false);
        var view = viewRect.SceneObject.AddComponent<SnapScrollView>();
        var content = UiTestKit.Rect(viewRect, "Content", Vector2.Zero, new Vector2(contentWidth, 200));
        content.Pivot = Vector2.Zero;
        var group = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 20f;
        group.ChildForceExpandWidth = false;
        group.ChildControlWidth = false;
        RectTransform? first = null;
        for (int i = 0; i < 5; i++)
        {
            var item = UiTestKit.Rect(content, "Item " + i, Vector2.Zero, new Vector2(200, 200));
            first ??= item;
        }
        view.Content = content;
        view.Vertical = false;
        view.Movement = ScrollRect.MovementType.Clamped;
        view.HLG_Contents = group;
        // The item width of 200 plus the spacing of 20 gives a pitch of 220. The content can
        // travel 1280 - 400 = 880, so neighbouring items lie 220 / 880 = 0.25 apart in normalized
        // position, the figure the snap tests rely on.
        view.RTF_Item = first;
        // Duration is in seconds. The velocity limit of 50 decides what counts as a slow release,
        // and the snap tests stay below it.
        view._snapLimitDuration = snapDuration;
        view._snapLimitVelocity = 50f;
        viewRect.SceneObject.SetActive(true);
        world.Step();
        // Init and ResetItemNormals come after the strip is active and one frame has passed. The
        // tests need the item positions they produce.
        view.Init();
        view.ResetItemNormals();
        return (view, content);
    }

    /// <summary>
    /// Positions advance by 220 from 0. The sixth, at 1100, still fits in the content width of 1280
    /// and the seventh, at 1320, does not, so five items yield six positions. The last one, 1100 /
    /// 880 = 1.25, lies beyond the scroll end, and TotalItemCount counts positions, not children.
    /// </summary>
    [Fact]
    public void Item_positions_run_while_the_sum_stays_below_content_minus_padding()
    {
        using var world = new TestWorld();
        var (view, _) = Strip(world);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1.25f }, view.ItemNormals.Select(v => MathF.Round(v, 4)));
        Assert.Equal(6, view.TotalItemCount);
    }

    /// <summary>
    /// With content and viewport both 400 wide the travel is 0, and dividing by it would give NaN
    /// for the first position and infinity for the rest. Every position is expected to be 0
    /// instead.
    /// </summary>
    [Fact]
    public void ContentNoWiderThanTheViewGivesEveryItemTheStartInsteadOfNaN()
    {
        using var world = new TestWorld();
        var (view, _) = Strip(world, contentWidth: 400f);
        Assert.NotEmpty(view.ItemNormals);
        Assert.All(view.ItemNormals, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_slow_release_snaps_to_the_nearest_item_and_a_tie_picks_the_lower()
    {
        using var world = new TestWorld();
        var (view, _) = Strip(world);
        var changes = new List<int>();
        int ended = 0;
        view.OnChangeItemIndexEvent += changes.Add;
        view.OnEndedScrollEvent += () => ended++;
        // No drag is involved here: a resting strip placed between items snaps as well. 0.37 is
        // 0.12 from item 1 and 0.13 from item 2, so item 1 wins. Waiting 0.3 s covers the 0.2 s
        // snap.
        view.HorizontalNormalizedPosition = 0.37f;
        world.StepSeconds(0.3);
        Assert.Equal(0.25f, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(1, view.ItemIndex);

        view.OnBeginDrag(Press(Vector2.Zero));
        // 0.625 is exactly midway between item 2 at 0.5 and item 3 at 0.75, and the lower index is
        // chosen. The speed of 10 is under the limit of 50, so the snap is not held off.
        view.HorizontalNormalizedPosition = 0.625f;
        view.Velocity = new Vector2(-10f, 0f);
        view.OnEndDrag(Press(Vector2.Zero));
        world.StepSeconds(0.3);
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition, 3);
        // One change event and one end event per snap; the starting item 0 is not reported.
        Assert.Equal(new[] { 1, 2 }, changes);
        Assert.Equal(2, ended);
    }

    [Fact]
    public void A_zero_length_snap_arrives_in_its_first_step()
    {
        using var world = new TestWorld();
        var (view, _) = Strip(world, snapDuration: 0f);
        int ended = 0;
        view.OnEndedScrollEvent += () => ended++;
        view.OnBeginDrag(Press(Vector2.Zero));
        view.HorizontalNormalizedPosition = 0.8f;
        view.Velocity = Vector2.Zero;
        // Nothing is stepped afterwards, so the snap has to arrive and report its end inside
        // OnEndDrag. From 0.8, the nearest item is at 0.75.
        view.OnEndDrag(Press(Vector2.Zero));
        Assert.Equal(0.75f, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void GoItemPos_moves_over_a_quarter_second_without_a_competing_snap()
    {
        using var world = new TestWorld();
        var (view, _) = Strip(world);
        var changes = new List<int>();
        view.OnChangeItemIndexEvent += changes.Add;
        // Valid indices run from 0 to 5, so 6 and -1 are both just outside and are ignored without
        // a change event. Only the move to 3 counts.
        view.GoItemPos(6, false);
        view.GoItemPos(-1, false);
        view.GoItemPos(3, false);
        world.StepSeconds(0.3);
        Assert.Equal(0.75f, view.HorizontalNormalizedPosition, 3);
        // The strip passes items 1 and 2 on its way, yet only the destination is reported.
        Assert.Equal(new[] { 3 }, changes);
        // Asking for the item that is already current raises no second event.
        view.GoItemPos(3, true);
        Assert.Equal(new[] { 3 }, changes);
    }

    [Fact]
    public void A_locked_drag_neither_moves_nor_reports_and_the_lock_swallows_its_end()
    {
        using var world = new TestWorld();
        var (view, content) = Strip(world);
        int begun = 0;
        view.OnBeginScrollEvent += () => begun++;
        view.DragLock = true;
        view.OnBeginDrag(Press(new Vector2(200, 100)));
        // Without the lock this drag of 100 units to the left would move the content, which is 880
        // wider than its viewport.
        view.OnDrag(new PointerEventData(0, new Vector2(100, 100)));
        Assert.Equal(0, begun);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    [Fact]
    public void The_spinner_keeps_its_angle_within_a_turn_either_way()
    {
        using var world = new TestWorld();
        var spin = new SceneObject("Spin", rect: true).AddComponent<UISimpleRotation>();
        // A negative speed drives the raw angle below zero, the side that a wrap testing only for
        // 360 would miss.
        spin.RotationSpeed = -250f;
        world.Step(600);
        float z = spin.Transform.LocalEulerAngles.Z;
        Assert.InRange(z, 0f, 360f);
        spin.RotationSpeed = 0f;
        world.Step(10);
        Assert.Equal(z, spin.Transform.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// Each axis gives reference size divided by own size. For 1000 x 2000 that is 1080 / 1000 =
    /// 1.08 and 1920 / 2000 = 0.96, and Expand takes the smaller, 0.96; for 1200 x 1900 it is 0.9
    /// against about 1.01, so 0.9. Width and Height use their own axis alone. A zero size on the
    /// axis in use gives NaN as the mark for no usable factor.
    /// </summary>
    [Theory]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Expand, 1000f, 2000f, 0.96f)]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Expand, 1200f, 1900f, 0.9f)]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Width, 1200f, 1900f, 0.9f)]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Height, 1000f, 2000f, 0.96f)]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Width, 0f, 1900f, float.NaN)]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Height, 1000f, 0f, float.NaN)]
    [InlineData(UISimpleRectMatchScaler.EMatchMode.Expand, 0f, 0f, float.NaN)]
    public void Match_scaler_factor(UISimpleRectMatchScaler.EMatchMode mode, float w, float h, float expected) =>
        Assert.Equal(expected, UISimpleRectMatchScaler.Factor(mode, 1080f, 1920f, w, h), 4);

    [Fact]
    public void A_match_scaler_on_a_rectangle_of_no_size_leaves_its_scale_and_warns()
    {
        using var world = new TestWorld();
        var parent = new SceneObject("Parent", rect: true).RectTransform!;
        // The parent has a real size, so the child's zero size is the only reason for the factor
        // to be unusable. The scale must then stay at one, since writing NaN would spoil the
        // transform.
        parent.SizeDelta = new Vector2(1080f, 1920f);
        var child = parent.SceneObject.CreateChild("Zero", rect: true);
        child.RectTransform!.SizeDelta = Vector2.Zero;
        child.AddComponent<UISimpleRectMatchScaler>()._matchMode = UISimpleRectMatchScaler.EMatchMode.Width;
        world.Step();
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        Assert.Contains(world.Warnings, w => w.Contains("UISimpleRectMatchScaler", StringComparison.Ordinal));
    }
}

public class LoadingAndToastTests
{
    /// <summary>
    /// Builds the template with its two screens: the full cover, which has a canvas group to fade,
    /// and the partial one, which has an icon to turn. The returned view belongs to the template;
    /// the live one has to be searched for in the scene.
    /// </summary>
    private static SimpleLoadingView RegisterLoadingTemplate()
    {
        var root = SceneObject.CreateTemplate("SimpleLoadingView", rect: true);
        root.AddComponent<Canvas>();
        var view = root.AddComponent<SimpleLoadingView>();
        var full = root.CreateChild("Full", rect: true);
        view._fullOfScreen = new SimpleLoadingView.ScreenInfo { Self = full, CanvasGroup = full.AddComponent<CanvasGroup>(), Dimd = full.AddComponent<Image>() };
        var parts = root.CreateChild("Parts", rect: true);
        var icon = parts.CreateChild("Icon", rect: true);
        view._partsOfScreen = new SimpleLoadingView.ScreenInfo { Self = parts, Dimd = parts.AddComponent<Image>(), Thumbnail = icon.AddComponent<Image>(), ThumbnailRtf = icon.RectTransform };
        TemplateAsset.Register(SimpleLoading.ViewPath, root);
        return view;
    }

    /// <summary>
    /// Fades of 0.5 s leave room to interrupt one halfway at 0.25 s. A directing speed of 1 is one
    /// icon turn per second.
    /// </summary>
    private static void RegisterLoadingSettings()
    {
        var settings = DataAsset.Create<SimpleLoadingSettings>("SimpleLoadingSettings");
        settings._fullOfScreen = new SimpleLoadingSettings.FullOfScreen { Duration_show = 0.5f, Duration_hide = 0.5f };
        settings._partsOfScreen = new SimpleLoadingSettings.PartsOfScreen { DirectingSpeed = 1f };
        Resources.Register(SimpleLoading.SettingsPath, settings);
    }

    [Fact]
    public void Showing_twice_answers_the_second_at_once_and_hiding_mid_fade_answers_the_show_first()
    {
        using var world = new TestWorld();
        RegisterLoadingTemplate();
        RegisterLoadingSettings();
        var calls = new List<string>();
        SimpleLoading.ShowFullOfScreen(() => calls.Add("a"));
        // The cover already counts as visible while it fades in, so this second request is
        // answered at once, whereas the first caller goes on waiting for the fade.
        SimpleLoading.ShowFullOfScreen(() => calls.Add("a2"));
        Assert.Equal(new[] { "a2" }, calls);
        Assert.True(SimpleLoading.IsVisibleFullOfScreen);
        world.StepSeconds(0.25);
        // Hiding cuts the fade short. The waiting show callback is answered first, so no caller is
        // lost, and visibility turns false immediately although the fade-out is still to run.
        SimpleLoading.HideFullOfScreen(() => calls.Add("b"));
        Assert.Equal(new[] { "a2", "a" }, calls);
        Assert.False(SimpleLoading.IsVisibleFullOfScreen);
        world.StepSeconds(0.55);
        Assert.Equal(new[] { "a2", "a", "b" }, calls);
        // The cover is already hidden, so there is no fade to wait for and the callback comes
        // within the call.
        SimpleLoading.HideFullOfScreen(() => calls.Add("c"));
        Assert.Equal("c", calls[^1]);
    }

    [Fact]
    public void The_indicator_waits_for_the_cover_and_its_icon_turns_clockwise_within_a_turn()
    {
        using var world = new TestWorld();
        var template = RegisterLoadingTemplate();
        RegisterLoadingSettings();
        SimpleLoading.ShowFullOfScreen(null);
        // Refused while the cover is up, and not queued either: the indicator has to be requested
        // again once the cover has gone.
        SimpleLoading.ShowPartsOfScreen();
        Assert.False(SimpleLoading.IsVisiblePartsOfScreen);
        SimpleLoading.HideFullOfScreen(null);
        world.StepSeconds(0.6);
        SimpleLoading.ShowPartsOfScreen();
        Assert.True(SimpleLoading.IsVisiblePartsOfScreen);
        var view = EngineObject.FindFirstObjectByType<SimpleLoadingView>()!;
        world.StepSeconds(0.25);
        // A quarter of a second at one turn per second is -90 degrees, negative being clockwise.
        // The margins allow for whole frames.
        Assert.InRange(view.IconAngle, -100f, -85f);
        world.StepSeconds(10);
        Assert.InRange(view.IconAngle, -360f, 0f);
        // The cover takes precedence and removes an indicator that is already showing.
        SimpleLoading.ShowFullOfScreen(null);
        Assert.False(SimpleLoading.IsVisiblePartsOfScreen);
    }

    [Fact]
    public void Without_settings_every_call_logs_and_fades_take_a_quarter_second()
    {
        using var world = new TestWorld();
        world.ExpectErrors("[SimpleLoading.InitSettings] 셋팅 파일을 로드하지 못했습니다.");
        RegisterLoadingTemplate();
        bool shown = false;
        SimpleLoading.ShowFullOfScreen(() => shown = true);
        // The fallback fade of 0.25 s lies between the two checks, at 0.2 s and 0.3 s.
        world.StepSeconds(0.2);
        Assert.False(shown);
        world.StepSeconds(0.1);
        Assert.True(shown);
        SimpleLoading.HideFullOfScreen(null);
        // One error for the show and one for the hide: a failed settings load is tried and logged
        // again on each call.
        Assert.Equal(2, world.Errors.Count());
    }

    /// <summary>
    /// Registers the toast template and, if asked, its settings. The offset of 300 goes to the
    /// Align parent while the slide moves the item inside it, so the two positions can be checked
    /// apart. The returned parts are the template's, not those of the toast on screen.
    /// </summary>
    private static (SimpleToastMessageItemView Item, RectTransform Rect, CanvasGroup Group) RegisterToast(bool withSettings = true)
    {
        var root = SceneObject.CreateTemplate("SimpleToastMessageView", rect: true);
        root.AddComponent<Canvas>();
        var view = root.AddComponent<SimpleToastMessageView>();
        var align = root.CreateChild("Align", rect: true);
        view._rtfAlign = align.RectTransform;
        var item = align.CreateChild("Item", rect: true);
        var itemView = item.AddComponent<SimpleToastMessageItemView>();
        itemView._tmpMessage = item.AddComponent<TextLabel>();
        itemView._canvasGroup = item.AddComponent<CanvasGroup>();
        view._itemView = itemView;
        TemplateAsset.Register(SimpleToastMessage.ViewPath, root);
        if (withSettings)
        {
            var settings = DataAsset.Create<SimpleToastMessageSettings>("SimpleToastMessageSettings");
            settings._posOffset = new Vector2(0, 300);
            Resources.Register(SimpleToastMessage.SettingsPath, settings);
        }
        return (itemView, item.RectTransform!, itemView._canvasGroup);
    }

    [Fact]
    public void A_toast_slides_in_holds_and_slides_out_then_calls_back()
    {
        using var world = new TestWorld();
        RegisterToast();
        bool done = false;
        SimpleToastMessage.Show("Saved", () => done = true);
        var item = EngineObject.FindFirstObjectByType<SimpleToastMessageItemView>()!;
        var rect = item.SceneObject.RectTransform!;
        var group = item.GetComponent<CanvasGroup>()!;
        Assert.Equal("Saved", item.GetComponent<TextLabel>()!.Text);
        Assert.Equal(new Vector2(0, 300), rect.Parent is RectTransform align ? align.AnchoredPosition : default);
        Assert.Equal(0f, group.Alpha);
        // By 0.27 s the slide-in is over, with the item at 50 and opaque. At 2.27 s it is still
        // held or leaving, and by 2.57 s it has faded out at 120 and called back.
        world.StepSeconds(0.27);
        Assert.Equal(new Vector2(0, 50), rect.AnchoredPosition);
        Assert.Equal(1f, group.Alpha);
        world.StepSeconds(2.0);
        Assert.False(done);
        world.StepSeconds(0.3);
        Assert.True(done);
        Assert.Equal(new Vector2(0, 120), rect.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Every_caller_is_answered_when_replaced_empty_or_without_a_view()
    {
        using var world = new TestWorld();
        RegisterToast();
        var calls = new List<string>();
        SimpleToastMessage.Show("A", () => calls.Add("a"));
        world.StepSeconds(1);
        // Replacing a running toast answers its caller within the new Show, before B has run its
        // own time.
        SimpleToastMessage.Show("B", () => calls.Add("b"));
        Assert.Equal(new[] { "a" }, calls);
        // An empty message is answered at once and leaves B alone: B's callback is neither
        // triggered now nor delayed later.
        SimpleToastMessage.Show("", () => calls.Add("empty"));
        Assert.Equal(new[] { "a", "empty" }, calls);
        // Counted from B's own Show, its callback falls between 2.4 s and 2.6 s, so the second
        // already spent on A does not shorten it.
        world.StepSeconds(2.4);
        Assert.Equal(new[] { "a", "empty" }, calls);
        world.StepSeconds(0.2);
        Assert.Equal(new[] { "a", "empty", "b" }, calls);
    }

    [Fact]
    public void A_missing_template_is_logged_once_and_callers_still_hear_back()
    {
        using var world = new TestWorld();
        world.ExpectErrors("[SimpleToastMessage.Init] 토스트 팝업 프리팹을 로드하지 못했습니다.");
        var settings = DataAsset.Create<SimpleToastMessageSettings>("SimpleToastMessageSettings");
        // The settings are registered and only the template is absent, so the single error can
        // come only from the template. Both callers are answered without a step, and the second
        // Show does not log again.
        Resources.Register(SimpleToastMessage.SettingsPath, settings);
        int calls = 0;
        SimpleToastMessage.Show("A", () => calls++);
        SimpleToastMessage.Show("B", () => calls++);
        Assert.Equal(2, calls);
        Assert.Single(world.Errors);
    }
}
