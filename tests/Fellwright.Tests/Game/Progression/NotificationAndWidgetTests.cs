/*
 * Checks notification bubbles, the popup menu, tabs, safe-area fitting, progress dots and a car
 * zone's fill bar by running the components in a TestWorld and reading back their scales,
 * positions, colours and texts. A test first creates its world, then its objects, and moves time
 * on by stepping that world, because the animations settle only over stepped time. Where a
 * component needs its references at start-up, its object is built inactive, its underscore fields
 * are assigned, and only then is it activated. Reads made with no step in between are deliberate:
 * they pin what must happen inside the call itself.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using static Fellwright.Tests.NotificationBubble;

namespace Fellwright.Tests.Game.Progression;

public class NotificationAndWidgetTests
{
    [Fact]
    public void ShowingTwiceRestartsThePopFromZeroAndAHideDuringThePopShrinksFromWhereItIs()
    {
        using var world = new TestWorld();
        var bubble = Bubble();
        bubble.Show();
        Assert.True(bubble.SceneObject.ActiveSelf);
        // A tenth of a second lands inside the pop. The range reaches above 1, so a scale that
        // runs past full size on the way also passes.
        world.StepSeconds(0.1);
        float midway = bubble.Transform.LocalScale.X;
        Assert.InRange(midway, 0.01f, 1.5f);
        bubble.Show();
        // No step runs between the second Show and this read, so Show itself has to put the scale
        // back to 0 rather than leave that to the next frame.
        Assert.Equal(0f, bubble.Transform.LocalScale.X);
        world.StepSeconds(0.5);
        Assert.Equal(1f, bubble.Transform.LocalScale.X, 3);

        bubble.Show();
        world.StepSeconds(0.1);
        float before = bubble.Transform.LocalScale.X;
        bubble.Hide();
        world.Step();
        // One step after Hide the scale may be at most 0.05 above where it stood. A hide that
        // first jumped to a clearly larger size would break this bound.
        Assert.InRange(bubble.Transform.LocalScale.X, 0f, before + 0.05f);
        // The object must stay active while it shrinks, or the animation would not be seen; it is
        // switched off only once the shrink has ended, which the half second below allows for.
        Assert.True(bubble.SceneObject.ActiveSelf);
        world.StepSeconds(0.5);
        Assert.False(bubble.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheHandlerShowsBubblesByNameAndNamesTheMissingResource()
    {
        using var world = new TestWorld();
        var full = Bubble("Full");
        var missing = Bubble("Missing");
        var handler = world.Create<UI_NotificationDisplayHandler>("Carrier");
        handler._namedDisplays = new[] { new NamedDisplayEntry { Name = "full", Display = full } };
        handler._resourceMissingNotification = missing;
        var money = ResourceTests.MakeResource("money");
        money._displayName = "Money";
        money._icon = Sprite.CreateIcon("Coin", SpriteShape.Circle, Color.Yellow);

        // A name without an entry must pass without throwing. The check on the other bubble below
        // also shows that it does not fall back to the missing-resource one.
        handler.ShowNotification("nothing");
        handler.ShowNotification("full");
        Assert.True(full.IsShown);
        Assert.False(missing.SceneObject.ActiveSelf);
        handler.HideNotification("full");
        // IsShown turns false inside the call, while the scene object goes inactive only after the
        // shrink. That is why the last check of this test steps half a second before it looks at
        // ActiveSelf.
        Assert.False(full.IsShown);

        handler.ShowResourceMissingWarning(money);
        // The caption is built from the display name "Money", not from the resource's id "money".
        Assert.Equal("Not Enough Money", missing._text!.Text);
        Assert.Same(money.Icon, missing._image!.Sprite);
        Assert.True(missing.SceneObject.ActiveSelf);
        handler.HideResourceMissingWarning();
        world.StepSeconds(0.5);
        Assert.False(missing.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APopupMenuOfThreeFansOutInStepsOfItsSpacingAndFoldsBack()
    {
        using var world = new TestWorld();
        var root = new SceneObject("Popup", rect: true);
        root.SetActive(false);
        var point = root.CreateChild("Point", rect: true).RectTransform!;
        point.AnchoredPosition = new Vector2(10f, 20f);
        var items = root.CreateChild("Items", rect: true).RectTransform!;
        var children = Enumerable.Range(0, 3).Select(i => items.SceneObject.CreateChild("Item " + i, rect: true).RectTransform!).ToArray();
        // The middle item starts far from the collapse point, so the check after activation proves
        // that the menu moves its items there.
        children[1].AnchoredPosition = new Vector2(500f, 500f);
        var menu = root.AddComponent<UI_PopupMenu>();
        menu._collapsePoint = point;
        menu._itemsParent = items;
        menu._itemSpacing = new Vector2(0f, 120f);
        root.SetActive(true);
        Assert.All(children, c => Assert.Equal(point.AnchoredPosition, c.AnchoredPosition));

        menu.ToggleState();
        Assert.True(menu.IsExpanded);
        world.StepSeconds(0.5);
        // Item i ends at the collapse point plus (i + 1) spacings: 20 + 120 = 140, 20 + 240 = 260,
        // 20 + 360 = 380. The first item is thus one whole spacing away and does not cover the
        // point.
        Assert.Equal(new[] { 140f, 260f, 380f }, children.Select(c => MathF.Round(c.AnchoredPosition.Y, 2)));
        menu.ToggleState();
        world.StepSeconds(0.5);
        Assert.All(children, c => Assert.Equal(20f, c.AnchoredPosition.Y, 3));
    }

    [Fact]
    public void SelectingTabTwoShowsOnlyItsViewAndColoursOnlyItsTab()
    {
        using var world = new TestWorld();
        var root = new SceneObject("Tabs", rect: true);
        root.SetActive(false);
        var tabsParent = root.CreateChild("Tab Buttons", rect: true).Transform;
        var viewsParent = root.CreateChild("Views", rect: true).Transform;
        var tabs = new UI_TabButton[3];
        var views = new UI_TabView[3];
        for (int i = 0; i < 3; i++)
        {
            tabs[i] = tabsParent.SceneObject.CreateChild("Tab " + i, rect: true).AddComponent<UI_TabButton>();
            tabs[i]._tabImage = tabs[i].SceneObject.AddComponent<Image>();
            views[i] = viewsParent.SceneObject.CreateChild("View " + i, rect: true).AddComponent<UI_TabView>();
        }
        var controller = root.AddComponent<UI_TabController>();
        controller._tabsParent = tabsParent;
        controller._viewsParent = viewsParent;
        root.SetActive(true);
        world.Step();
        // Nothing has been clicked yet: after one step the first tab's view is the one showing.
        Assert.Equal(new[] { true, false, false }, views.Select(v => v.SceneObject.ActiveSelf));

        tabs[1].OnClick();
        Assert.Equal(new[] { false, true, false }, views.Select(v => v.SceneObject.ActiveSelf));
        Assert.Equal(new[] { false, true, false }, tabs.Select(t => t.IsSelected));
        Assert.Equal(tabs[1]._selectedColor, tabs[1]._tabImage!.Color);
        Assert.Equal(tabs[0]._unselected, tabs[0]._tabImage!.Color);
        // The test never links a tab to a view. The controller gets only the two parents and pairs
        // their children by position, so reordering one side alone would change the pairs.
        Assert.Same(views[2], tabs[2].View);
    }

    [Fact]
    public void ASafeAreaOfTheWholeScreenGivesFullAnchorsAndAnInsetOneTheMatchingFractions()
    {
        using var world = new TestWorld();
        // Builds a new canvas on each call and reads the anchors right after activation, without a
        // step. The second call therefore covers a fitter that starts under the inset area, not
        // one that follows a later change.
        RectTransform Fit()
        {
            var canvasObject = new SceneObject("Canvas", rect: true);
            canvasObject.SetActive(false);
            var canvas = canvasObject.AddComponent<Canvas>();
            var panel = canvasObject.CreateChild("Panel", rect: true).RectTransform!;
            var fitter = canvasObject.AddComponent<UI_SafeAreaController>();
            fitter._canvas = canvas;
            fitter._safeAreaRectTransform = panel;
            canvasObject.SetActive(true);
            return panel;
        }
        var whole = Fit();
        Assert.Equal((Vector2.Zero, Vector2.One), (whole.AnchorMin, whole.AnchorMax));

        // The inset takes 96 off the bottom and 96 off the top. The expected anchors hold for a
        // screen height of 960: 96 / 960 = 0.1 below and (960 - 96) / 960 = 0.9 above.
        Screen.SetSafeArea(new Rect(0f, 96f, Screen.Width, Screen.Height - 192f));
        var inset = Fit();
        Assert.Equal(0.1f, inset.AnchorMin.Y, 4);
        Assert.Equal(0.9f, inset.AnchorMax.Y, 4);
    }

    /// <summary>
    /// The columns are the progress, the number of lit dots, the level caption and the button
    /// caption. Levels 0 and 1 share one button caption and level 3 has the other, while the level
    /// caption carries the bare number even at 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "等级3", "升级")]
    [InlineData(1, 1, "等级1", "HIRE")]
    [InlineData(0, 0, "等级0", "HIRE")]
    public void ProgressDotsLightTheFirstOnesAndCaptionTheLevel(int progress, int lit, string level, string upgrade)
    {
        using var world = new TestWorld();
        var template = SceneObject.CreateTemplate("Dot", rect: true).AddComponent<Image>();
        var display = world.Create<UI_DotProgressDisplay>("Dots");
        display._dotTemplate = template;
        display._levelText = display.SceneObject.CreateChild("Level", rect: true).AddComponent<TextLabel>();
        display._uppgradeText = display.SceneObject.CreateChild("Upgrade", rect: true).AddComponent<TextLabel>();
        // Initialize has to come first: it makes the five dots from the template, which
        // UpdateProgress then colours.
        display.Initialize(5);
        display.UpdateProgress(progress);
        Assert.Equal(5, display.Dots.Count);
        Assert.Equal(lit, display.Dots.Count(d => d.Color == display._activeColor));
        // The count above would accept any dots as lit; this pins them to the front of the row.
        // With none lit the sequence is empty and the check passes by itself.
        Assert.All(display.Dots.Take(lit), d => Assert.Equal(display._activeColor, d.Color));
        Assert.Equal((level, upgrade), (display._levelText.Text, display._uppgradeText.Text));
    }

    [Fact]
    public void TheFillBarFollowsItsZoneAndEmptiesWhenTheZoneCompletes()
    {
        using var world = new TestWorld();
        var zone = new SceneObject("Zone");
        zone.SetActive(false);
        var contacts = zone.AddComponent<SimpleTrigger>();
        contacts._triggerType = TriggerType.Tag;
        contacts._stringValue = "Player";
        var trigger = zone.AddComponent<CarProgressTrigger>();
        trigger._progressPerSecond = 1f;
        var display = zone.AddComponent<CarTriggerProgressDisplay>();
        display._fill = zone.CreateChild("Fill", rect: true).AddComponent<Image>();
        zone.SetActive(true);
        world.Step();
        // The zone is passed as the entering object and the handler is called directly, so no
        // physics contact is needed. At 1 progress a second, the half second below fills about
        // 0.5.
        trigger.HandleTriggerEnter(zone);
        world.StepSeconds(0.5);
        Assert.Equal(trigger.Progress, display._fill.FillAmount, 4);
        Assert.InRange(display._fill.FillAmount, 0.4f, 0.6f);
        trigger.HandleTriggerExitManual();
        Assert.Equal((0f, false), (trigger.Progress, trigger.IsTriggered));
        // Leaving empties the bar within the call, as no step runs before this read.
        Assert.Equal(0f, display._fill.FillAmount);
        var completions = 0;
        trigger.ProgressCompleted += () => completions++;
        trigger.HandleTriggerEnter(zone);
        // The run completes after about 1 second, and the remaining 0.2 seconds fill about 0.2 of
        // the next one. That explains both the single completion and the range below, which a bar
        // held at 1 would miss.
        world.StepSeconds(1.2);
        Assert.Equal(1, completions);
        // The bar restarted the zone on completion: both start over from empty, not held full.
        Assert.InRange(trigger.Progress, 0.05f, 0.5f);
        Assert.Equal(trigger.Progress, display._fill.FillAmount, 4);
    }
}
