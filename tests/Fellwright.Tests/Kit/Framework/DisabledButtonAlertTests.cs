/*
 * Tests the floating alert that appears when a disabled button is tapped: where it starts, its
 * text and colour, and what happens when its effect id is unknown. The constructor registers an
 * alert template under AlertId in a PlayableManager's pool database, and UI_ButtonClickFailAlert
 * later asks for an effect by that id. Taps go in through InputFeed and take effect as the world
 * steps, while the unknown-id test calls the click handler directly. LiveAlerts then finds the
 * alerts that are showing.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Tests.Engine;

namespace Fellwright.Tests.Game.Framework;

public class DisabledButtonAlertTests : IDisposable
{
    private const string AlertId = "button_alert";

    private readonly TestWorld _world = new();

    public DisabledButtonAlertTests()
    {
        var template = SceneObject.CreateTemplate("Alert", rect: true);
        var label = template.AddComponent<TextLabel>();
        // Dark grey on the template, so the red found on a shown alert must come from the button's
        // own _color.
        label.Color = new Color(0.2f, 0.2f, 0.2f, 1f);
        template.AddComponent<PlayableUIButtonAlert>()._alertText = label;

        var database = DataAsset.Create<PlayablePooledObjectDatabase>("Playables");
        database._entries = new[]
        {
            new PlayablePooledObjectEntry { Key = AlertId, Value = template.GetComponent<PlayableUIButtonAlert>(), StartSize = 0, MaxSize = 4 },
        };
        var manager = _world.Create("PlayableManager");
        // Kept inactive while the component is added, so that the database is already assigned
        // when the manager wakes.
        manager.SetActive(false);
        manager.AddComponent<PlayableManager>()._objectPoolDatabase = database;
        manager.SetActive(true);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Only active objects count as shown, so an alert that exists but is switched off is left out.
    /// </summary>
    private static List<PlayableUIButtonAlert> LiveAlerts() =>
        EngineObject.FindObjectsByType<PlayableUIButtonAlert>().Where(a => a.SceneObject.ActiveInHierarchy).ToList();

    private static RectTransform LooseRect(Vector2 size, Vector2 pivot, Vector3 position, float scale)
    {
        var rect = new SceneObject("button", rect: true).RectTransform!;
        rect.SizeDelta = size;
        rect.Pivot = pivot;
        rect.Position = position;
        rect.LocalScale = new Vector3(scale, scale, 1f);
        return rect;
    }

    /// <summary>The alert starts at the centre of the button's rectangle, whatever its pivot and scale.</summary>
    [Theory]
    [InlineData(200f, 100f, 0.5f, 0.5f, 1f, 300f, 400f)]
    [InlineData(200f, 100f, 0f, 0f, 1f, 400f, 450f)] // pivot at the lower-left corner
    [InlineData(200f, 100f, 1f, 1f, 1f, 200f, 350f)]
    [InlineData(200f, 100f, 0f, 0f, 0.5f, 350f, 425f)] // a scaled canvas halves the offset too
    [InlineData(120f, 40f, 0.5f, 0f, 2f, 300f, 440f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 300f, 400f)]
    public void AlertCentreFollowsSizePivotAndScale(float width, float height, float pivotX, float pivotY, float scale, float expectedX, float expectedY)
    {
        var rect = LooseRect(new Vector2(width, height), new Vector2(pivotX, pivotY), new Vector3(300f, 400f, 0f), scale);
        // The centre is position + (0.5 - pivot) x size x scale on each axis. For size 120 x 40,
        // pivot (0.5, 0) and scale 2 at (300, 400), x stays 300 and y becomes 400 + 0.5 x 40 x 2 =
        // 440. A rectangle of zero size gives its own position.
        var centre = UI_ButtonClickFailAlert.ButtonCentre(rect);
        Assert.Equal(expectedX, centre.X, 3);
        Assert.Equal(expectedY, centre.Y, 3);
    }

    [Fact]
    public void TapsOnADisabledButtonShowANewAlertEachAtItsCentre()
    {
        var canvas = UiTestKit.Canvas();
        var button = UiTestKit.Button(canvas.Transform, "Upgrade", new Vector2(300f, 400f), new Vector2(200f, 100f));
        var rect = button.SceneObject.RectTransform!;
        // Moving the pivot to a corner sets the centre, (400, 450), apart from the transform's
        // position, so an alert placed at the position would be caught.
        rect.Pivot = Vector2.Zero; // the rectangle now spans (300, 400) to (500, 500)
        var alert = button.SceneObject.AddComponent<UI_ButtonClickFailAlert>();
        alert._button = button;
        alert._playableId = AlertId;
        alert._alertText = "金币不足";
        alert._color = new Color(1f, 0f, 0f, 1f);
        _world.Step();

        Tap(new Vector2(400f, 450f));
        Assert.Empty(LiveAlerts()); // interactable: the button's own click, no alert

        button.Interactable = false;
        Tap(new Vector2(400f, 450f));
        var first = Assert.Single(LiveAlerts());
        var label = first.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal("金币不足", label.Text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), label.Color);

        // Near the lower-left corner but still inside the rectangle. The first alert is still
        // showing, so a second tap adds to it rather than reusing it.
        Tap(new Vector2(310f, 410f));
        Assert.Equal(2, LiveAlerts().Count);

        // It starts from the centre, lifted by the alert's own opening offset (the tweens begin next frame).
        alert.UpdateAlertText("锁定");
        alert.ShowAlert();
        // Single finds the new alert by its text, which works only because the two earlier alerts
        // keep the text they were shown with.
        var newest = LiveAlerts().Single(a => a.SceneObject.GetComponent<TextLabel>()!.Text == "锁定");
        var expected = new Vector3(400f, 450f + PlayableUIButtonAlert.GetFixedByScreen(80f), 0f);
        Assert.True(Vector3.Distance(expected, newest.Transform.Position) < 1e-3f, "started at " + newest.Transform.Position);
    }

    [Fact]
    public void AnUnregisteredEffectIdIsReportedAndShowsNothing()
    {
        var canvas = UiTestKit.Canvas();
        var button = UiTestKit.Button(canvas.Transform, "Locked", new Vector2(300f, 400f), new Vector2(200f, 100f));
        button.Interactable = false;
        var alert = button.SceneObject.AddComponent<UI_ButtonClickFailAlert>();
        alert._button = button;
        // This id has no entry in the database built by the constructor.
        alert._playableId = "missing";
        _world.Step();
        _world.ExpectErrors("no playable effect is registered as \"missing\"");

        // Calls the handler directly, so the result does not depend on hit testing or on input
        // reaching the button.
        alert.OnPointerClick(new PointerEventData(0, new Vector2(400f, 450f)));
        Assert.Empty(LiveAlerts());
        Assert.Single(_world.Errors);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the world handles each on its own step.
    /// </summary>
    private void Tap(Vector2 at)
    {
        InputFeed.PointerDown(0, at);
        _world.Step();
        InputFeed.PointerUp(0, at);
        _world.Step();
    }
}
