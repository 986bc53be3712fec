/*
 * Assembles the development tools on one canvas and offers the builders that their panels share.
 * Build registers the resources first, then creates the root with its components, the panels, and
 * a strip of buttons whose handlers belong to the root and to those panels. DevToolsRoot keeps a
 * single live instance across scene loads and opens or hides the strip and the cheat menu. Both
 * Build and the root's Awake check for a development build.
 */
using System.Numerics;
using Fellwright.Content.Gallery;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.BuildTools;
using TaviGames.Development.AsanaIntegration;
using TaviGames.Development.Debugging;

namespace Fellwright.Content.DevTools;

/// <summary>
/// The development tools' root, built by the boot scene of a development build only and kept
/// across scene loads: a small column of buttons at the left edge under the Ads button (debug
/// menu, cheats, issue report), the on-screen error box, and the panels they open.
/// </summary>
public static class DevToolsContent
{
    public const string RootName = "DevTools";

    /// <summary>
    /// The dark card with light ink, and the button colours below, are shared by the tools' panels.
    /// Green and grey also stand for on and off in the debug menu's switches.
    /// </summary>
    internal static readonly Color Card = new(0.1f, 0.1f, 0.14f, 0.94f);
    internal static readonly Color Ink = new(0.95f, 0.95f, 0.92f);
    internal static readonly Color Blue = new(0.2f, 0.45f, 0.8f);
    internal static readonly Color Green = new(0.2f, 0.6f, 0.35f);
    internal static readonly Color Grey = new(0.4f, 0.42f, 0.45f);
    internal static readonly Color Red = new(0.75f, 0.2f, 0.2f);
    /// <summary>
    /// Input fields turn the card's scheme round, with dark ink on a light ground, so text inside
    /// them needs FieldInk and not Ink.
    /// </summary>
    internal static readonly Color FieldColor = new(0.95f, 0.95f, 0.95f);
    internal static readonly Color FieldInk = new(0.1f, 0.1f, 0.12f);

    public static void Build()
    {
        // Comes before everything else, so in other builds no resource is registered and no object
        // is created.
        if (!BuildSetting.IS_DEV) return;
        CheatContent.Register();
        // Registers only a factory; the settings object is created when the factory is called.
        Resources.Register(AsanaSettingsSO.ResourcePath, () => DataAsset.Create<AsanaSettingsSO>("AsanaSettings"));

        var canvas = UiBuilder.CreateCanvas(RootName, sortingOrder: 395);
        var root = canvas.SceneObject;
        var tools = root.AddComponent<DevToolsRoot>();
        root.AddComponent<Debug_ReloadHandler>();
        // Kept in a variable because the report panel is built around this component further down.
        var reporter = root.AddComponent<AsanaManager>();
        root.AddComponent<DevCheats>();

        var menu = DebugMenuContent.Build(canvas.Transform);
        var panel = ReporterContent.Build(canvas.Transform, reporter);
        var errors = ErrorBoxContent.Build(canvas.Transform);

        // One button of its own beside Ads; the tools open from a strip under them, over the HUD only
        // while it is open. The report opens two ways: with a picture of the screen, or without one,
        // which also loads the project's tasks once so a parent can be chosen.
        var place = HudLayout.KeptPlace(canvas, HudSlot.DevTools, HudLayout.DevToolsSize);
        var right = new Vector2(1f, 0.5f);
        var dev = UiBuilder.CreateButton(place, "BTN_Dev", "Dev", right, Vector2.Zero, HudLayout.DevButton, new Color(0.2f, 0.4f, 0.55f, 0.9f), Color.White, 34f);
        // Anchor and pivot are both the middle of the right side, so with a zero position the
        // button's right edge lies on that of its place.
        dev.SceneObject.RectTransform!.Pivot = right;
        dev.OnClick.AddListener(tools.ToggleStrip);
        // The order here is the order in the strip, top to bottom, and both the strip's height and
        // the buttons' positions follow from it, so a tool is added with one more entry.
        var captions = new (string Name, string Caption, Color Colour, Action Handler)[]
        {
            ("BTN_DebugMenu", "Debug", Blue, menu.Toggle),
            ("BTN_Cheats", "Cheats", new Color(0.7f, 0.45f, 0.15f), tools.ToggleCheats),
            ("BTN_Report", "Report", new Color(0.65f, 0.25f, 0.3f), panel.CaptureScreenshotAndOpen),
            ("BTN_Task", "Task", new Color(0.55f, 0.3f, 0.5f), panel.Open),
        };
        // A column under the place, narrower than it, so it stays on screen on either side.
        var strip = UiBuilder.CreateRect(place, "DevStrip", Vector2.Zero, new Vector2(0f, -10f), new Vector2(200f, captions.Length * 94f + 10f), new Vector2(0f, 1f));
        UiBuilder.AddImage(strip, Card, Sprite.CreateIcon("DevStrip", SpriteShape.RoundedRectangle, Color.White));
        tools._strip = strip.SceneObject;
        for (int i = 0; i < captions.Length; i++)
        {
            var (name, caption, colour, handler) = captions[i];
            // The position is the centre: the first button covers 10 to 94 below the strip's top,
            // and the fourth, at -334, ends at 376, which leaves 10 of the 386.
            var button = UiBuilder.CreateButton(strip, name, caption, new Vector2(0.5f, 1f), new Vector2(0f, -52f - 94f * i), new Vector2(180f, 84f), colour, Color.White, 34f);
            // Added ahead of the tool's own handler, so that the strip is put away before the tool
            // opens; for the report this matters because its handler takes a picture of the
            // screen.
            button.OnClick.AddListener(tools.HideStrip);
            button.OnClick.AddListener(handler);
        }
        strip.SceneObject.SetActive(false);
        // Each call moves its panel to the end, so the final order is menu, report, errors, behind
        // whatever was added to the canvas earlier. Swapping the calls changes which panel comes
        // last.
        menu.Transform.SetAsLastSibling();
        panel.Transform.SetAsLastSibling();
        errors.Transform.SetAsLastSibling();
    }

    /// <summary>The levels and tool scenes the debug menu switches to.</summary>
    internal static Level[] Levels => new[]
    {
        new Level { SceneIndex = 1, LevelName = "Level 1" },
        new Level { SceneIndex = 2, LevelName = "Level 2" },
    };

    internal static string[] ToolScenes => new[] { KitGalleryScene.Name };

    // ----- small builders shared by the panels -----

    internal static RectTransform CardRect(Transform parent, string name, Vector2 size, string title, out Button close)
    {
        var card = UiBuilder.CreateRect(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiBuilder.AddImage(card, Card, Sprite.CreateIcon(name + " Card", SpriteShape.RoundedRectangle, Color.White));
        // The title gives up 110 on each side, so on a 1000 wide card it is 780 wide. The close
        // button covers 95 to 15 from the right edge and stays clear of it.
        UiBuilder.AddLabel(UiBuilder.CreateRect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -45f), new Vector2(size.X - 220f, 64f)), title, 44f, Ink);
        // Returned without a listener; the caller decides what closing means, as the debug menu
        // does with its own Close.
        close = UiBuilder.CreateButton(card, "BTN_Close", "X", new Vector2(1f, 1f), new Vector2(-55f, -50f), new Vector2(80f, 80f), Red, Color.White, 42f);
        return card;
    }

    /// <summary>
    /// A null pivot is passed on as it is, which leaves the choice to CreateRect.
    /// </summary>
    internal static TextLabel Label(RectTransform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 32f, TextAnchor alignment = TextAnchor.MiddleLeft, Vector2? pivot = null)
    {
        var rect = UiBuilder.CreateRect(parent, name, anchor, position, size, pivot);
        return UiBuilder.AddLabel(rect, text, fontSize, Ink, alignment);
    }

    internal static InputField Field(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string placeholder, InputField.ContentType content = InputField.ContentType.Standard, Vector2? pivot = null)
    {
        var rect = UiBuilder.CreateRect(parent, name, anchor, position, size, pivot);
        var background = UiBuilder.AddImage(rect, FieldColor, Sprite.CreateIcon(name + " Field", SpriteShape.RoundedRectangle, Color.White));
        var field = rect.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.Content = content;
        // The hint and the typed text are two labels over the same inset area, and the field needs
        // both references to tell them apart.
        var hint = UiBuilder.AddLabel(UiBuilder.CreateStretched(rect, "Placeholder", 12f), placeholder, 30f, new Color(0.45f, 0.45f, 0.5f), TextAnchor.MiddleLeft);
        var text = UiBuilder.AddLabel(UiBuilder.CreateStretched(rect, "Text", 12f), "", 30f, FieldInk, TextAnchor.MiddleLeft);
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>Lays the children out one after another, each at its preferred size along the line.</summary>
    internal static void Line<T>(RectTransform rect, float spacing, TextAnchor alignment) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var group = rect.SceneObject.AddComponent<T>();
        group.Spacing = spacing;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        // Stretches the children across the line only. In a vertical group they fill the width and
        // keep their preferred heights; in a horizontal one they fill the height and keep their
        // preferred widths.
        group.ChildForceExpandWidth = typeof(T) == typeof(VerticalLayoutGroup);
        group.ChildForceExpandHeight = typeof(T) == typeof(HorizontalLayoutGroup);
        group.ChildAlignment = alignment;
    }

    internal static Dropdown DropdownField(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, params string[] options)
    {
        var rect = UiBuilder.CreateRect(parent, name, anchor, position, size);
        var background = UiBuilder.AddImage(rect, FieldColor, Sprite.CreateIcon(name + " Field", SpriteShape.RoundedRectangle, Color.White));
        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        // Starts empty because the text belongs to the dropdown, which gets its options below;
        // calling with no options adds an empty list.
        dropdown.CaptionText = UiBuilder.AddLabel(UiBuilder.CreateStretched(rect, "Caption", 12f), "", 30f, FieldInk, TextAnchor.MiddleLeft);
        dropdown.ItemHeight = 60f;
        dropdown.AddOptions(options.ToList());
        return dropdown;
    }
}

/// <summary>The development tools' root: gone at once in any other build, one a run, kept across scene loads.</summary>
public sealed class DevToolsRoot : Component
{
    private static DevToolsRoot? _it;

    /// <summary>
    /// The static reference would outlive an engine reset, so a reset clears it and the next root
    /// can take its place.
    /// </summary>
    static DevToolsRoot() => EngineStatics.RegisterReset(() => _it = null);

    internal SceneObject? _strip;

    /// <summary>
    /// A destroyed component can still be a non-null reference, so callers get null unless the root
    /// is alive.
    /// </summary>
    public static DevToolsRoot? Current => _it.IsAlive() ? _it : null;

    /// <summary>
    /// False also before the strip is assigned and after it is destroyed; the two methods below do
    /// nothing in those cases.
    /// </summary>
    public bool StripOpen => _strip.IsAlive() && _strip.ActiveSelf;

    public void ToggleStrip()
    {
        if (_strip.IsAlive()) _strip.SetActive(!_strip.ActiveSelf);
    }

    public void HideStrip()
    {
        if (_strip.IsAlive()) _strip.SetActive(false);
    }

    protected override void Awake()
    {
        // A second root destroys its whole object and returns before touching the static
        // reference, so the first stays current. With no live root, or when the reference is
        // already this one, the code below runs.
        if (!BuildSetting.IS_DEV || (_it.IsAlive() && _it != this))
        {
            Destroy(SceneObject);
            return;
        }
        _it = this;
        // Has to cover the whole object, since the canvas with the strip and the panels hangs on
        // it.
        DontDestroyOnLoad(SceneObject);
    }

    public void ToggleCheats()
    {
        var cheats = Norvane.Util.Cheat.CheatManager<DevCheatGroup>.Instance;
        // The manager's own state decides between hiding and showing, so no second flag is kept
        // here that could drift from the panel.
        if (cheats.IsShown)
        {
            cheats.Hide();
            return;
        }
        DevCheats.ShowAdSwitches(cheats);
        cheats.Show();
    }
}
