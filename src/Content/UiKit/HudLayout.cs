using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Model;
using Norvane.UI.Util;

namespace Fellwright.Content.UiKit;

/// <summary>Where a HUD element lives: each place is one layout that arranges what joins it.</summary>
public enum HudSlot
{
    /// <summary>The purses, top left.</summary>
    TopLeft,
    /// <summary>The live features' buttons and the boosts, under the purses.</summary>
    LeftButtons,
    /// <summary>The experience bar and the active boosters, top middle.</summary>
    TopCentre,
    /// <summary>An offer that pops up while the player stands somewhere, under the top middle.</summary>
    Popup,
    /// <summary>Settings, map, skins and library, top right.</summary>
    TopRight,
    /// <summary>The joystick, bottom left.</summary>
    Joystick,
    /// <summary>The tractor's tool buttons, beside the joystick.</summary>
    Tools,
    /// <summary>The quest panel, just above the banner.</summary>
    Quest,
    /// <summary>The upgrade menus' buttons, bottom right, the player's own lowest.</summary>
    BottomRight,
    /// <summary>
    /// Kept free for a development build's Ads and Dev buttons, which live on canvases of their
    /// own across scenes (see <see cref="HudLayout.KeptPlace"/>); empty in the HUD itself.
    /// </summary>
    DevTools,
    /// <summary>A side offer that slides in, at the right edge between the top and the bottom buttons.</summary>
    SideOffer,
}

/// <summary>
/// The level's HUD: one canvas under every menu's, its places anchored inside the screen's safe
/// area and, at the bottom, above the strip a banner ad takes. A builder hands its element to a
/// place; the place's layout puts it in the designer's order, in portrait and in landscape, so no
/// element is placed by hand where another may land.
/// </summary>
public static class HudLayout
{
    public const string CanvasName = "HUD Canvas";
    public const int SortingOrder = 11;
    /// <summary>A kept place's: over the HUD, under every window.</summary>
    public const int KeptSortingOrder = SortingOrder + 1;
    public const float Margin = 24f;
    public const float Spacing = 12f;
    public static readonly Vector2 SmallButton = new(190f, 110f);
    public static readonly Vector2 MenuButton = new(300f, 110f);
    public static readonly Vector2 DevButton = new(130f, 84f);
    /// <summary>The Ads and Dev buttons side by side.</summary>
    public static readonly Vector2 DevToolsSize = new(2f * 130f + Spacing, 84f);
    public const float SmallCaption = 25f;
    public const float MenuCaption = 36f;
    public static readonly Vector2 SideOfferSize = new(420f, 150f);

    /// <summary>The designer's order inside each place; an element not listed goes last.</summary>
    private static readonly string[] Order =
    {
        "Money Display", "Gem Display",
        "Battle Pass Button", "Profile Button", "Daily Quests Button", "Login Bonus Button", "Mega Saw Button", "Cart Button",
        "XP Bar", "Active Boosters",
        "Settings Button", "Map Button", "Skins Button", "Library Button", "Shop Button",
        "Upgrades Button", "Assistant Menu Button", "Tractor Menu Button",
    };

    /// <summary>The place in the scene being built, made with the HUD on first use.</summary>
    public static RectTransform Slot(Scene scene, HudSlot slot)
    {
        var root = scene.RootObjects.FirstOrDefault(o => o.Name == CanvasName) ?? Build();
        return root.GetComponent<HudOrientationLayout>()!._slots[(int)slot]!;
    }

    /// <summary>Moves an element into its place, keeping its size; the place's layout decides where.</summary>
    public static T Place<T>(Scene scene, HudSlot slot, T element) where T : Component
    {
        Place(scene, slot, element.SceneObject.RectTransform ?? throw new ArgumentException(element.Name + " is no screen element"));
        return element;
    }

    public static RectTransform Place(Scene scene, HudSlot slot, RectTransform rect)
    {
        var parent = Slot(scene, slot);
        rect.SetParent(parent, false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        int rank = Rank(rect.SceneObject.Name), index = 0;
        foreach (var sibling in parent.Children)
        {
            if (!ReferenceEquals(sibling, rect) && Rank(sibling.SceneObject.Name) <= rank) index++;
        }
        rect.SetSiblingIndex(index);
        return rect;
    }

    /// <summary>
    /// A place of the HUD on a canvas that is not the level's (one kept across scenes): scaled,
    /// fitted to the safe area and put in its corner exactly as the HUD's own place, so what it
    /// holds lands where the HUD keeps room for it.
    /// </summary>
    public static RectTransform KeptPlace(Canvas canvas, HudSlot slot, Vector2 size)
    {
        var safe = UiBuilder.CreateStretched(canvas.Transform, "Safe Area");
        safe.SceneObject.AddComponent<SafeAreaFitter>().type = SafeAreaFitter.AreaType.Vertical | SafeAreaFitter.AreaType.Horizontal;
        var place = UiBuilder.CreateRect(safe, slot + " Slot", Vector2.Zero, Vector2.Zero, size);
        // Drawn and hit in the HUD's turn, whatever the order of the canvas it lives on: a window
        // opened over the HUD covers it too.
        var sorting = place.SceneObject.AddComponent<Canvas>();
        sorting.OverrideSorting = true;
        sorting.SortingOrder = KeptSortingOrder;
        var mirror = canvas.SceneObject.AddComponent<HudPlaceMirror>();
        mirror._scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        mirror._place = place;
        mirror._slot = slot;
        return place;
    }

    /// <summary>
    /// Gives a window the screen's safe area above the banner's strip: centred there, and scaled
    /// down (never up) where that area is smaller than the window, as on a wide screen.
    /// </summary>
    public static RectTransform FitAboveBanner(Canvas canvas, RectTransform window)
    {
        var parent = (RectTransform)window.Parent!;
        var safe = UiBuilder.CreateStretched(parent, window.SceneObject.Name + " Area");
        safe.SceneObject.AddComponent<SafeAreaFitter>().type = SafeAreaFitter.AreaType.Vertical | SafeAreaFitter.AreaType.Horizontal;
        var area = UiBuilder.CreateStretched(safe, "Above Banner");
        area.SceneObject.AddComponent<BannerReserve>()._canvas = canvas;
        window.SetParent(area, false);
        return FitWindow(area, window);
    }

    /// <summary>Scales a window down (never up) to fit its area, so a portrait-sized window keeps its title and buttons on a landscape screen.</summary>
    public static RectTransform FitWindow(RectTransform area, RectTransform window)
    {
        area.SceneObject.AddComponent<WindowFit>()._window = window;
        return window;
    }

    /// <summary>A HUD button of its place's size (the small one, or the menus' wide one at the bottom right).</summary>
    public static Button CreateButton(Scene scene, HudSlot slot, string name, string caption, Color background, Color captionColor, float? fontSize = null)
    {
        bool menu = slot == HudSlot.BottomRight;
        var button = UiBuilder.CreateButton(Slot(scene, slot), name, caption, new Vector2(0.5f, 0.5f), Vector2.Zero, menu ? MenuButton : SmallButton,
            background, captionColor, fontSize ?? (menu ? MenuCaption : SmallCaption));
        return Place(scene, slot, button);
    }

    /// <summary>
    /// Shows the element only once it is earned: its unlockable is unlocked (when this level has
    /// it), the player reached the experience level, or (for a feature of the whole game) a later
    /// map is open. A hidden element keeps its components running and leaves its layout.
    /// </summary>
    public static void Gate(Component element, string? unlockableId = null, int fromExperienceLevel = 0, bool onceAnotherMapIsOpen = false)
    {
        var gate = element.SceneObject.AddComponent<HudGate>();
        gate.UnlockableId = unlockableId ?? string.Empty;
        gate.FromExperienceLevel = fromExperienceLevel;
        gate.OnceAnotherMapIsOpen = onceAnotherMapIsOpen;
    }

    private static int Rank(string name)
    {
        int i = Array.IndexOf(Order, name);
        return i < 0 ? Order.Length : i;
    }

    private static SceneObject Build()
    {
        var canvas = UiBuilder.CreateCanvas(CanvasName, SortingOrder);
        var safe = UiBuilder.CreateStretched(canvas.Transform, "Safe Area");
        safe.SceneObject.AddComponent<SafeAreaFitter>().type = SafeAreaFitter.AreaType.Vertical | SafeAreaFitter.AreaType.Horizontal;
        var bottom = UiBuilder.CreateStretched(safe, "Above Banner");
        bottom.SceneObject.AddComponent<BannerReserve>()._canvas = canvas;

        var layout = canvas.SceneObject.AddComponent<HudOrientationLayout>();
        layout._scaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        var slots = new RectTransform?[Enum.GetValues<HudSlot>().Length];
        RectTransform Make(HudSlot slot, RectTransform parent, Vector2 size)
        {
            var rect = UiBuilder.CreateRect(parent, slot + " Slot", Vector2.Zero, Vector2.Zero, size);
            slots[(int)slot] = rect;
            return rect;
        }
        Stack(Make(HudSlot.TopLeft, safe, Vector2.Zero), TextAnchor.UpperLeft);
        Grid(Make(HudSlot.LeftButtons, safe, Vector2.Zero), SmallButton, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft);
        var centre = Make(HudSlot.TopCentre, safe, Vector2.Zero);
        Stack(centre, TextAnchor.UpperCenter);
        var across = centre.SceneObject.AddComponent<HorizontalLayoutGroup>();
        Configure(across, TextAnchor.UpperCenter);
        across.Enabled = false;
        Make(HudSlot.Popup, safe, new Vector2(560f, 280f));
        Grid(Make(HudSlot.TopRight, safe, Vector2.Zero), SmallButton, GridLayoutGroup.Corner.UpperRight, TextAnchor.UpperRight);
        Make(HudSlot.Joystick, bottom, new Vector2(320f, 320f));
        Make(HudSlot.Tools, bottom, new Vector2(380f, 200f));
        Make(HudSlot.Quest, bottom, new Vector2(760f, 150f));
        Grid(Make(HudSlot.BottomRight, bottom, Vector2.Zero), MenuButton, GridLayoutGroup.Corner.LowerRight, TextAnchor.LowerRight);
        Make(HudSlot.DevTools, safe, DevToolsSize);
        Make(HudSlot.SideOffer, safe, SideOfferSize);
        layout._slots = slots;
        layout._centreDown = centre.SceneObject.GetComponent<VerticalLayoutGroup>();
        layout._centreAcross = across;
        return canvas.SceneObject;
    }

    private static void Stack(RectTransform rect, TextAnchor alignment)
    {
        Configure(rect.SceneObject.AddComponent<VerticalLayoutGroup>(), alignment);
        Fit(rect);
    }

    private static void Configure(HorizontalOrVerticalLayoutGroup group, TextAnchor alignment)
    {
        group.Spacing = Spacing;
        group.ChildAlignment = alignment;
        group.ChildControlWidth = false;
        group.ChildControlHeight = false;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
    }

    private static void Grid(RectTransform rect, Vector2 cell, GridLayoutGroup.Corner corner, TextAnchor alignment)
    {
        var grid = rect.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = new Vector2(Spacing, Spacing);
        grid.StartCorner = corner;
        grid.ChildAlignment = alignment;
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 1;
        Fit(rect);
    }

    private static void Fit(RectTransform rect)
    {
        var fitter = rect.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
    }
}

/// <summary>
/// Where one HUD place sits in one orientation: its corner of the screen, its offset from it, how
/// many columns its buttons take, and the point of it the offset puts there (its corner, unless told).
/// </summary>
[Serializable]
public sealed class HudPlacement
{
    public Vector2 Anchor;
    public Vector2 Offset;
    public int Columns = 1;
    public Vector2 Pivot;

    public HudPlacement(Vector2 anchor, Vector2 offset, int columns = 1, Vector2? pivot = null)
    {
        Anchor = anchor;
        Offset = offset;
        Columns = columns;
        Pivot = pivot ?? anchor;
    }
}

/// <summary>
/// Puts the HUD's places in their corners for the screen's orientation: a tall screen stacks the
/// buttons in columns down its sides and the bottom row above the quest panel; a wide one spreads
/// them in rows along the top and lines the bottom up side by side.
/// </summary>
public sealed class HudOrientationLayout : StatsChangerScreenOrientationBase
{
    internal RectTransform?[] _slots = Array.Empty<RectTransform?>();
    internal CanvasScaler? _scaler;
    internal VerticalLayoutGroup? _centreDown;
    internal HorizontalLayoutGroup? _centreAcross;

    private const float M = HudLayout.Margin;
    private static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);

    // Indexed by HudSlot. The left buttons start under the purses (money 100 high, gems 76).
    private static readonly float UnderPurses = -(M + 100f + HudLayout.Spacing + 76f + 2f * HudLayout.Spacing);

    // The live features' six buttons, one column in portrait, two rows of three in landscape.
    private const int LeftButtonCount = 6;
    private static readonly float UnderLeftColumn = UnderPurses - LeftButtonCount * HudLayout.SmallButton.Y - (LeftButtonCount - 1) * HudLayout.Spacing - M;
    // Under the live features' two rows of three in landscape.
    private static readonly float UnderLeftRows = UnderPurses - 2f * HudLayout.SmallButton.Y - HudLayout.Spacing - M;

    // A portrait canvas spans 1080 across, so the banner's strip is always 150 high in it.
    private static readonly float PortraitStrip = BannerReserve.BannerPoints * UiBuilder.PortraitReference.X / BannerReserve.PointsAcross;
    // The menus' column of three in portrait, from the safe area's bottom.
    private const int MenuButtonCount = 3;
    private static readonly float AboveMenuColumn = PortraitStrip + 190f + MenuButtonCount * HudLayout.MenuButton.Y + MenuButtonCount * HudLayout.Spacing;

    private static readonly HudPlacement[] Portrait =
    {
        new(TopLeft, new Vector2(M, -M)),
        new(TopLeft, new Vector2(M, UnderPurses)),
        new(Top, new Vector2(0f, -136f)),
        new(Top, new Vector2(0f, -350f)),
        new(TopRight, new Vector2(-M, -M)),
        new(BottomLeft, new Vector2(M, 190f)),
        new(Bottom, new Vector2(0f, 190f)),
        new(Bottom, new Vector2(0f, 20f)),
        new(BottomRight, new Vector2(-M, 190f)),
        new(TopLeft, new Vector2(M, UnderLeftColumn)),
        // Right on the menus' column, under the tractor's side: above it the hose's limit bubble
        // rides over the cab, and a tall phone's player stands higher still.
        // Its top right, where an offer slides in to rest.
        new(BottomRight, new Vector2(-M, AboveMenuColumn + HudLayout.SideOfferSize.Y), pivot: TopRight),
    };

    private static readonly HudPlacement[] Landscape =
    {
        new(TopLeft, new Vector2(M, -M)),
        new(TopLeft, new Vector2(M, UnderPurses), columns: 3),
        new(Top, new Vector2(0f, -M)),
        new(Top, new Vector2(0f, -146f)),
        new(TopRight, new Vector2(-M, -M), columns: 2),
        new(BottomLeft, new Vector2(M, 20f)),
        new(BottomLeft, new Vector2(M + 320f + 26f, 20f)),
        new(BottomRight, new Vector2(-(M + HudLayout.MenuButton.X + M), 20f)),
        new(BottomRight, new Vector2(-M, 20f)),
        // The top right's rows grow to three with the shop, and the side offer sits under them.
        new(TopLeft, new Vector2(M, UnderLeftRows)),
        // Under the top-right rows (three of two, 24 + 3 x 110 + 2 x 12 = 378) and above the menus' column.
        new(TopRight, new Vector2(-M, -388f)),
    };

    public override void DisplayPortrait() => Apply(Portrait, across: false);

    public override void DisplayLandscape() => Apply(Landscape, across: true);

    private void Apply(HudPlacement[] placements, bool across)
    {
        Scale(_scaler, across);
        for (int i = 0; i < _slots.Length && i < placements.Length; i++)
        {
            if (_slots[i] is { } rect) Put(rect, placements[i]);
        }
        if (_centreDown is not null) _centreDown.Enabled = !across;
        if (_centreAcross is not null) _centreAcross.Enabled = across;
    }

    // The shorter side always spans 1080 units: a tall phone gets a taller HUD, never a narrower one.
    internal static void Scale(CanvasScaler? scaler, bool across)
    {
        if (scaler is null) return;
        var r = UiBuilder.PortraitReference;
        scaler.ReferenceResolution = across ? new Vector2(r.Y, r.X) : r;
        scaler.MatchWidthOrHeight = across ? 1f : 0f;
    }

    internal static void Put(RectTransform rect, HudSlot slot, bool across) => Put(rect, (across ? Landscape : Portrait)[(int)slot]);

    private static void Put(RectTransform rect, HudPlacement p)
    {
        rect.AnchorMin = rect.AnchorMax = p.Anchor;
        rect.Pivot = p.Pivot;
        rect.AnchoredPosition = p.Offset;
        if (rect.SceneObject.GetComponent<GridLayoutGroup>() is { } grid) grid.ConstraintCount = p.Columns;
    }
}

/// <summary>Puts one place on a canvas of its own where the HUD has that place, in either orientation.</summary>
public sealed class HudPlaceMirror : StatsChangerScreenOrientationBase
{
    internal CanvasScaler? _scaler;
    internal RectTransform? _place;
    internal HudSlot _slot;

    public override void DisplayPortrait() => Apply(across: false);

    public override void DisplayLandscape() => Apply(across: true);

    private void Apply(bool across)
    {
        HudOrientationLayout.Scale(_scaler, across);
        if (_place is not null) HudOrientationLayout.Put(_place, _slot, across);
    }
}

/// <summary>
/// Keeps the strip at the bottom free for a banner ad: 50 points high, a point being the screen's
/// shorter side over 360, as a phone's banner keeps its size when the phone turns. Read every frame
/// (two compares), applied when the screen changes.
/// </summary>
public sealed class BannerReserve : Component
{
    public const float BannerPoints = 50f;
    public const float PointsAcross = 360f;

    internal Canvas? _canvas;
    [RuntimeOnly] private int _width;
    [RuntimeOnly] private int _height;
    [RuntimeOnly] private float _scale;

    /// <summary>The strip's height in screen pixels for a screen of this size.</summary>
    public static float StripPixels(int width, int height) => BannerPoints * MathF.Min(width, height) / PointsAcross;

    protected override void LateUpdate()
    {
        float scale = _canvas?.ScaleFactor ?? 1f;
        if (Screen.Width == _width && Screen.Height == _height && scale == _scale) return;
        _width = Screen.Width;
        _height = Screen.Height;
        _scale = scale;
        if (SceneObject.RectTransform is not { } rect || scale <= 0f) return;
        rect.OffsetMin = new Vector2(rect.OffsetMin.X, StripPixels(_width, _height) / scale);
    }
}

/// <summary>Scales its window down to fit its area with a margin round it; read every frame (two compares).</summary>
public sealed class WindowFit : Component
{
    public const float Margin = 20f;
    internal RectTransform? _window;
    [RuntimeOnly] private Vector2 _area;

    protected override void LateUpdate()
    {
        if (_window is null || SceneObject.RectTransform is not { } rect) return;
        var area = rect.Size;
        if (area == _area) return;
        _area = area;
        var size = _window.SizeDelta;
        if (size.X <= 0f || size.Y <= 0f) return;
        float scale = MathF.Min(1f, MathF.Min((area.X - 2f * Margin) / size.X, (area.Y - 2f * Margin) / size.Y));
        _window.LocalScale = new Vector3(MathF.Max(scale, 0.1f));
    }
}

/// <summary>
/// Keeps a HUD element out of sight and out of its layout until it is earned (see
/// <see cref="HudLayout.Gate"/>); once shown it stays.
/// </summary>
internal sealed class HudGate : Component
{
    public string UnlockableId = string.Empty;
    public int FromExperienceLevel;
    public bool OnceAnotherMapIsOpen;
    [RuntimeOnly] private bool _open;
    [RuntimeOnly] private bool _listening;
    [RuntimeOnly] private bool _listeningToUnlock;
    [RuntimeOnly] private Action? _check;

    public bool IsOpen => _open;

    protected override void Awake() => Show(false);

    protected override void Start()
    {
        _check = Check;
        Check();
        if (_open) return;
        XPManager.LevelChanged += _check;
        LevelManager.LevelChanged += _check;
        _listening = true;
        if (HasUnlockable())
        {
            UnlockableManager.SubscribeToUnlockEvent(UnlockableId, _check);
            _listeningToUnlock = true;
        }
    }

    protected override void OnDestroy() => StopListening();

    private bool HasUnlockable() =>
        UnlockableId.Length > 0 && UnlockableManager.Instance is { _unlockableDatabase: { } db } && db.Unlockables.Any(u => u.Guid == UnlockableId);

    private void Check()
    {
        if (_open) return;
        bool earned = (HasUnlockable() && UnlockableManager.IsObjectUnlocked(UnlockableId))
            || (FromExperienceLevel > 0 && XPManager.Instance.IsAlive() && XPManager.CurrentLevel >= FromExperienceLevel)
            || (OnceAnotherMapIsOpen && LevelManager.Instance.IsAlive() && LevelManager.GetLastLevel() >= 2);
        if (!earned) return;
        Show(true);
        StopListening();
    }

    private void StopListening()
    {
        if (_check is null) return;
        if (_listening)
        {
            XPManager.LevelChanged -= _check;
            LevelManager.LevelChanged -= _check;
            _listening = false;
        }
        if (_listeningToUnlock && UnlockableManager.Instance.IsAlive()) UnlockableManager.UnsubscribeToUnlockEvent(UnlockableId, _check);
        _listeningToUnlock = false;
    }

    private void Show(bool shown)
    {
        _open = shown;
        var group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
        var element = SceneObject.GetComponent<LayoutElement>() ?? SceneObject.AddComponent<LayoutElement>();
        element.IgnoreLayout = !shown;
    }
}
