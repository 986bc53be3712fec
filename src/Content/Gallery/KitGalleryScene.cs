/*
 * Builds the gallery screen in code: a camera, a canvas with six stacked panels, a keyboard sample
 * line, and the templates and settings the kit looks up by path. Build registers those assets
 * first, then makes a GalleryDirector and passes it to the section builders, which store in it the
 * objects it will animate. Each builder gets its panel from Section and places its parts by
 * anchors within that panel. Nothing moves here: the director, the kit's own components and the
 * button listeners take over once the scene runs. Pose keys, curve keys and the digit theme are
 * shared by value between methods and with the director, so they have to change together.
 */
using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.UI;
using Norvane.Util;
using Norvane.Util.SimpleTF;
using Norvane.Util.STM;

namespace Fellwright.Content.Gallery;

/// <summary>
/// The presentation kit on one screen, for looking at it (--scene KitGallery): tweens, keyed poses,
/// a toast, the loading overlay, snap scrolling, the coin counter and sprite digits.
/// </summary>
public static class KitGalleryScene
{
    public const string Name = "KitGallery";

    private static readonly Color Panel = new(0.12f, 0.18f, 0.15f, 0.92f);
    private static readonly Color Ink = new(0.96f, 0.92f, 0.80f);
    private static readonly Color Orange = new(0.95f, 0.62f, 0.18f);
    private static readonly Color Leaf = new(0.45f, 0.75f, 0.35f);
    private static readonly Color Sky = new(0.40f, 0.65f, 0.90f);
    private static readonly Color Rose = new(0.90f, 0.40f, 0.45f);

    public static void Build(Scene scene)
    {
        // Comes first so the paths resolve before a section's component, a button or the
        // director's loops ask the kit for a toast, the loading view or the digit sprites.
        RegisterKitAssets();
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.07f, 0.10f, 0.09f);

        var canvas = UiBuilder.CreateCanvas("Gallery Canvas", sortingOrder: 0);
        // Everything sits in the screen's safe area (clear of a notch, above a home bar).
        var root = UiBuilder.CreateStretched(canvas.Transform, "Safe Area");
        root.SceneObject.AddComponent<Norvane.UI.Util.SafeAreaFitter>().type = Norvane.UI.Util.SafeAreaFitter.AreaType.Vertical;
        var title = UiBuilder.CreateRect(root, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1000f, 100f));
        UiBuilder.AddLabel(title, "Presentation kit", 64f, Ink);

        // Made before the sections because five of them write their exhibits into its fields. The
        // widgets and the key sample run without it, from button listeners and their own
        // components.
        var director = new SceneObject("Gallery Director").AddComponent<GalleryDirector>();
        BuildTweens(root, director);
        BuildPoses(root, director);
        BuildSnapStrip(root, director);
        BuildCounter(root, director);
        BuildDigits(root, director);
        BuildWidgets(root);
        BuildKeySample(root);
    }

    /// <summary>The framework's nested state machine, walked with the keyboard: the line names the key it waits for.</summary>
    private static void BuildKeySample(Transform root)
    {
        var sample = new SceneObject("Sample Nested State Machine").AddComponent<AdvancedStateMachine.Samples.SampleNestedStateMachine>();
        sample._stateMachine = GallerySamples.KeyMachine();
        // Anchored and pivoted at the bottom of the safe area, so it fills the strip from 6 to 40
        // units above the edge and stays there whatever the screen's height, while the panels hang
        // from the top.
        var line = UiBuilder.CreateRect(root, "Key Sample", new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(1000f, 34f), new Vector2(0.5f, 0f));
        var hint = line.SceneObject.AddComponent<GalleryKeyHint>();
        hint._sample = sample;
        // Left blank here: GalleryKeyHint writes the text in its first Update, once it can read
        // the machine's active state.
        hint._label = UiBuilder.AddLabel(line, "", 26f, Ink);
    }

    /// <summary>
    /// top is the distance from the safe area's upper edge to the panel's, since anchor and pivot
    /// are both at the top. The callers stack the panels by hand with gaps of 20: Tweens takes 150
    /// to 370, Poses starts at 390, and so on to Widgets at 1620 to 1880. A panel that grows must
    /// push down every later top.
    /// </summary>
    private static RectTransform Section(Transform root, string name, string caption, float top, float height)
    {
        var rect = UiBuilder.CreateRect(root, name, new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(1020f, height), new Vector2(0.5f, 1f));
        UiBuilder.AddImage(rect, Panel, Sprite.CreateIcon(name + " Panel", SpriteShape.RoundedRectangle, Color.White));
        // The whole panel's width less its margins: the longer captions ran past 720.
        var label = UiBuilder.CreateRect(rect, "Caption", new Vector2(0f, 1f), new Vector2(24f, -10f), new Vector2(972f, 50f), new Vector2(0f, 1f));
        UiBuilder.AddLabel(label, caption, 30f, Ink, TextAnchor.UpperLeft);
        return rect;
    }

    private static Image Square(RectTransform parent, string name, Vector2 anchor, Vector2 position, float size, Color color, SpriteShape shape = SpriteShape.RoundedRectangle)
    {
        // The sprite is plain white and the colour goes on the image, so a tween of the image's
        // colour, such as the director's on _tinted, is not mixed with a colour in the sprite.
        var rect = UiBuilder.CreateRect(parent, name, anchor, position, new Vector2(size, size));
        return UiBuilder.AddImage(rect, color, Sprite.CreateIcon(name, shape, Color.White));
    }

    private static void BuildTweens(Transform root, GalleryDirector director)
    {
        var section = Section(root, "Tweens", "TweenUtil: position, rotation, scale, colour", 150f, 220f);
        // A little below the middle, to clear the caption. In this panel of 220 the centre is 99
        // up, so the pulser of 80, at its largest scale of 1.3, reaches 151, while the caption's
        // box ends at 160.
        var centre = new Vector2(0.5f, 0.45f);
        // This is the left end of the slide: GalleryDirector.Start reads the position and adds
        // 260, so the square runs from -300 to -40 and back. Move it and the whole run moves with
        // it.
        director._slider = Square(section, "Slider", centre, new Vector2(-300f, 0f), 90f, Orange);
        director._spinner = Square(section, "Spinner", centre, new Vector2(40f, 0f), 90f, Sky, SpriteShape.Star);
        director._pulser = Square(section, "Pulser", centre, new Vector2(230f, 0f), 80f, Leaf, SpriteShape.Circle);
        director._tinted = Square(section, "Tinted", centre, new Vector2(400f, 0f), 80f, Rose);
    }

    private static void BuildPoses(Transform root, GalleryDirector director)
    {
        var section = Section(root, "Poses", "SimpleTransformer2: keyed poses and a curved move", 390f, 260f);
        var animator = section.SceneObject.AddComponent<SimpleTransformer2>();
        // keys, spots and scales are read by the same index and need equal lengths. The keys must
        // be the ones in GalleryDirector.Poses, which asks for them by name.
        var keys = new[] { "left", "middle", "right" };
        var spots = new[] { new Vector2(-380f, -30f), new Vector2(0f, 40f), new Vector2(380f, -30f) };
        var scales = new[] { 0.8f, 1.4f, 1f };
        for (int i = 0; i < keys.Length; i++)
        {
            // The faint marker is the pose itself: SimpleTransformInfo sits on it, so its place
            // and scale are what the key stands for. "middle" at scale 1.4 shows as 154 units,
            // "left" at 0.8 as 88. Resize or move the marker and the pose follows.
            var marker = Square(section, "Pose " + keys[i], new Vector2(0.5f, 0.45f), spots[i], 110f, new Color(1f, 1f, 1f, 0.12f));
            marker.Transform.LocalScale = new Vector3(scales[i]);
            var info = marker.SceneObject.AddComponent<SimpleTransformInfo>();
            info.Key = keys[i];
            animator._infos.Add(info);
        }
        // Eases out with a small overshoot, so the poses read as arrivals.
        animator._curves.Add(new SimpleTransformer2.CurveInfo { Key = "arrive", Curve = new AnimationCurve(new Keyframe(0f, 0f, 2.6f, 2.6f), new Keyframe(0.7f, 1.08f), new Keyframe(1f, 1f)) });
        // Slope 1 at both ends makes this a straight line, so the curved move back to "left" keeps
        // an even pace. The director names both curve keys in NextPose.
        animator._curves.Add(new SimpleTransformer2.CurveInfo { Key = "linear", Curve = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)) });
        director._animator = animator;
        // Starts on the "left" spot because the director's pose index starts at 0 and its first
        // step is to "middle".
        director._posed = Square(section, "Posed", new Vector2(0.5f, 0.45f), spots[0], 90f, Orange, SpriteShape.Diamond).Transform;
    }

    private static void BuildSnapStrip(Transform root, GalleryDirector director)
    {
        var section = Section(root, "Snap", "SnapScrollView: drag me, I snap to a card", 670f, 300f);
        var viewRect = UiBuilder.CreateRect(section, "Strip", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(600f, 200f));
        viewRect.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.25f);
        viewRect.SceneObject.AddComponent<RectMask2D>();
        // Switched off while it is being wired and on again at the end, so the view and the cards
        // wake with the content, the item and the curve already set. Code that adds to the strip
        // belongs between the two calls.
        viewRect.SceneObject.SetActive(false);
        var view = viewRect.SceneObject.AddComponent<SnapScrollView>();
        var content = UiBuilder.CreateRect(viewRect, "Content", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(100f, 200f), new Vector2(0f, 0.5f));
        var group = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Cards of 240 with 20 between and padding of half the leftover, so every card can sit in the middle.
        group.Padding = new RectOffset(180, 180, 10, 10);
        // The numbers hang together: (600 - 240) / 2 = 180 of padding puts the first card's middle
        // at 300, the middle of the strip. Each card after it is 240 + 20 = 260 further on. Six
        // cards make the content 360 + 1440 + 100 = 1900 wide, which leaves 1300 to scroll,
        // exactly five steps of 260, so the last card can be centred too.
        group.Spacing = 20f;
        // Both width settings stay off so the cards keep their own 240; if the group stretched
        // them, the padding above would no longer centre a card.
        group.ChildControlWidth = false;
        group.ChildForceExpandWidth = false;
        group.ChildAlignment = TextAnchor.MiddleLeft;
        // The content is created 100 wide and takes its real width from the layout group through
        // this fitter, so cards can be added without working out a new width.
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var colours = new[] { Orange, Leaf, Sky, Rose, Ink, Leaf };
        RectTransform? first = null;
        for (int i = 0; i < colours.Length; i++)
        {
            var card = UiBuilder.CreateRect(content, "Card " + (i + 1), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(240f, 180f));
            UiBuilder.AddImage(card, colours[i], Sprite.CreateIcon("Card", SpriteShape.RoundedRectangle, Color.White));
            var label = UiBuilder.CreateStretched(card, "Number");
            UiBuilder.AddLabel(label, (i + 1).ToString(), 90f, new Color(0.1f, 0.1f, 0.1f));
            // A card scrolled out of the strip leaves its number undrawn.
            var culler = card.SceneObject.AddComponent<GalleryCardCuller>();
            culler._viewport = viewRect;
            culler._content = label.SceneObject;
            // Hidden to begin with; the culler turns it on when it reports the card visible in the
            // strip.
            label.SceneObject.SetActive(false);
            first ??= card;
        }
        view.Content = content;
        view.Vertical = false;
        view.Movement = ScrollRect.MovementType.Elastic;
        view.HLG_Contents = group;
        // The view is given one card to stand for them all, so the cards should share one width.
        view.RTF_Item = first;
        // Flat at both ends, so a snap starts and stops gently.
        view._curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        // A flick coasts until it is down to 250 units a second, then settles in a fifth of a second.
        view._snapLimitVelocity = 250f;
        view._snapLimitDuration = 0.2f;
        viewRect.SceneObject.SetActive(true);
        director._snap = view;
        var indexRect = UiBuilder.CreateRect(section, "Index", new Vector2(1f, 1f), new Vector2(-24f, -10f), new Vector2(300f, 50f), new Vector2(1f, 1f));
        // The text for index 0, which stands until the director's handler hears of a change.
        director._snapIndex = UiBuilder.AddLabel(indexRect, "card 1", 34f, Orange, TextAnchor.UpperRight);
    }

    private static void BuildCounter(Transform root, GalleryDirector director)
    {
        var section = Section(root, "Counter", "CurrencyHUD: coins fly in, the label counts up", 990f, 330f);
        AddSparkle(section, new Vector2(0.09f, 0.4f));
        var hudRect = UiBuilder.CreateRect(section, "Coin HUD", new Vector2(1f, 1f), new Vector2(-30f, -70f), new Vector2(330f, 90f), new Vector2(1f, 1f));
        UiBuilder.AddImage(hudRect, new Color(0f, 0f, 0f, 0.35f), Sprite.CreateIcon("Hud", SpriteShape.RoundedRectangle, Color.White));
        var coinSprite = Sprite.CreateIcon("Coin", SpriteShape.Circle, new Color(1f, 0.82f, 0.2f), "$");
        var iconRect = UiBuilder.CreateRect(hudRect, "Icon", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(70f, 70f));
        var icon = UiBuilder.AddImage(iconRect, Color.White, coinSprite);
        var pulse = iconRect.SceneObject.AddComponent<Fellwright.Engine.Animation>();
        // Swells to 1.3 by 0.08 s and is back at 1 by 0.2 s. Length below has to equal the last
        // key's time, or the icon could be left between sizes.
        pulse.ScaleCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.08f, 1.3f), new Keyframe(0.2f, 1f));
        pulse.Length = 0.2f;
        var valueRect = UiBuilder.CreateRect(hudRect, "Value", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(230f, 80f), new Vector2(1f, 0.5f));
        var value = UiBuilder.AddLabel(valueRect, "0", 56f, Ink, TextAnchor.MiddleRight);

        Square(section, "Chest", new Vector2(0.3f, 0.35f), Vector2.Zero, 110f, new Color(0.55f, 0.36f, 0.2f));
        // Shares the chest's anchor and offset, so the coins burst out of the chest; move the two
        // together.
        var spread = UiBuilder.CreateRect(section, "Spread Point", new Vector2(0.3f, 0.35f), Vector2.Zero, new Vector2(20f, 20f));
        var fxRect = UiBuilder.CreateStretched(section, "Coin Effect");
        var fx = fxRect.SceneObject.AddComponent<CurrencyEffector>();
        // A template, not a scene object: its copies start active and the effect parks them out of sight.
        var coinObject = SceneObject.CreateTemplate("Coin", rect: true);
        var coin = coinObject.RectTransform!;
        // With both anchors on one point, SizeDelta is the coin's actual size and not a margin
        // added to its parent's.
        coin.AnchorMin = coin.AnchorMax = new Vector2(0.5f, 0.5f);
        coin.SizeDelta = new Vector2(56f, 56f);
        var particle = coinObject.AddComponent<CurrencyParticle>();
        particle._rectTransform = coin;
        particle._icon = UiBuilder.AddImage(coin, Color.White, coinSprite);
        // Flying coins cross the panel, and a coin that caught raycasts could swallow a press on
        // the gain button beneath it.
        particle._icon.RaycastTarget = false;
        particle._group = coinObject.AddComponent<CanvasGroup>();
        fx._particleOrigin = particle;
        // A few dozen coins cover a gain of 30 at once; the pool grows if gains pile up.
        fx._particleCount = 40;
        fx._autoGenerateCount = 20;
        fx._spread_CenterPoint = spread;
        fx._absorb_CenterPoint = iconRect;
        fx._spread_MinDistance = 40f;
        fx._spread_MaxDistance = 140f;
        // The two curves mirror each other. The spread starts fast and slows, with 75% of the way
        // done at half time; the absorb below starts slowly and speeds up into the icon, with only
        // 25% done at half time.
        fx._spread_MoveCurve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, 0f, 0f));
        fx._absorb_MoveCurve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 2f, 2f));

        var hud = hudRect.SceneObject.AddComponent<GalleryCoinHud>();
        hud._fx = fx;
        hud._icon = icon;
        hud._iconAnim = pulse;
        hud._valueTMP = value;
        director._hud = hud;

        var gain = UiBuilder.CreateButton(section, "Gain Button", "+25", new Vector2(0.78f, 0.3f), Vector2.Zero, new Vector2(200f, 90f), Orange, new Color(0.15f, 0.09f, 0.03f), 44f);
        // The button only adds to the wallet. The counter hears of it through the wallet's Changed
        // event, just as it does for the director's timed gains. The caption is plain text, so it
        // must be kept equal to the amount in GainCoins.
        gain.OnClick.AddPersistentListener(director.GainCoins);
    }

    private static void BuildDigits(Transform root, GalleryDirector director)
    {
        var section = Section(root, "Digits", "PrintImageText: numbers drawn with one sprite a character", 1340f, 260f);
        // In this panel of 260 the two lines are centred at 143 and 52. Characters 84 high then
        // take 101 to 185 and 10 to 94, clear of each other and of the caption, whose box ends at
        // 200.
        var a = UiBuilder.CreateRect(section, "Printer Int", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(1000f, 100f));
        var printInt = a.SceneObject.AddComponent<PrintImageText>();
        // Both printers name the one theme that RegisterKitAssets fills; another value here needs
        // a theme of its own registered there.
        printInt._theme = ImageTextTheme.Theme01;
        printInt._needComma = true;
        printInt._needSign = true;
        printInt._usingImageTextSettingFontSize = true;
        printInt._spacing = 4f;
        printInt._align = TextAnchor.MiddleCenter;
        var b = UiBuilder.CreateRect(section, "Printer Decimal", new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(1000f, 100f));
        var printDecimal = b.SceneObject.AddComponent<PrintImageText>();
        printDecimal._theme = ImageTextTheme.Theme01;
        printDecimal._needComma = true;
        printDecimal._usingImageTextSettingFontSize = true;
        printDecimal._spacing = 4f;
        director._digitsInt = printInt;
        director._digitsDecimal = printDecimal;
    }

    /// <summary>A sparkle authored four times too big, fitted into its tile by the rect-match scaler and drawn as a UI graphic.</summary>
    private static void AddSparkle(RectTransform section, Vector2 anchor)
    {
        var tile = UiBuilder.CreateRect(section, "Sparkle Tile", anchor, Vector2.Zero, new Vector2(120f, 120f));
        UiBuilder.AddImage(tile, new Color(0f, 0f, 0f, 0.3f), Sprite.CreateIcon("Sparkle Tile", SpriteShape.RoundedRectangle, Color.White));
        // Four times the tile's 120, so the scaler has to bring it down to a quarter. Sizes given
        // inside the sparkle shrink with it: a start size of 48 to 88 is drawn at about 12 to 22.
        var sparkle = UiBuilder.CreateRect(tile, "Sparkle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480f, 480f));
        sparkle.SceneObject.AddComponent<UISimpleRectMatchScaler>()._matchMode = UISimpleRectMatchScaler.EMatchMode.Expand;
        var emitter = sparkle.SceneObject.AddComponent<ParticleSystem>();
        emitter.Main.Loop = true;
        emitter.Main.PlayOnAwake = true;
        emitter.Main.Duration = 1f;
        emitter.Main.MaxParticles = 40;
        emitter.Main.StartLifetime = new MinMaxCurve(0.6f, 1.1f);
        // Speeds in screen units, sizes in the sparkle's own (drawn at its fitted scale).
        emitter.Main.StartSpeed = new MinMaxCurve(20f, 50f);
        emitter.Main.StartSize = new MinMaxCurve(48f, 88f);
        emitter.Main.StartColor = new Color(1f, 0.92f, 0.45f);
        emitter.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // At 24 a second and a life of at most 1.1 s about 26 particles are alive at once, under
        // the limit of 40. Raise the rate or the lifetime much and the limit starts to hold back
        // new ones.
        emitter.Emission.RateOverTime = 24f;
        emitter.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        emitter.Shape.Radius = 10f;
        emitter.ColorOverLifetime.Enabled = true;
        emitter.ColorOverLifetime.Start = Color.White;
        emitter.ColorOverLifetime.End = Color.White.WithAlpha(0f);
        sparkle.SceneObject.AddComponent<Norvane.UI.Util.UIParticle>().RaycastTarget = false;
    }

    private static void BuildWidgets(Transform root)
    {
        var section = Section(root, "Widgets", "Spinner, bounce + toast, loading cover and indicator", 1620f, 260f);
        var spin = Square(section, "Spin", new Vector2(0.1f, 0.45f), Vector2.Zero, 90f, Sky, SpriteShape.Star);
        spin.SceneObject.AddComponent<UISimpleRotation>().RotationSpeed = -120f;
        var bounce = UiBuilder.CreateButton(section, "Bounce", "Toast!", new Vector2(0.33f, 0.45f), Vector2.Zero, new Vector2(240f, 100f), Leaf, new Color(0.05f, 0.12f, 0.05f), 44f);
        var click = bounce.SceneObject.AddComponent<Norvane.UIv2.SimpleClickAnimation>();
        // The click animation is added as an ordinary listener next to the toast's, and is handed
        // the button it should act on.
        bounce.OnClick.AddPersistentListener(() => click.OnClickButton(bounce));
        bounce.OnClick.AddPersistentListener(() => SimpleToastMessage.Show("你好! Toast " + DateTime.Now.ToString("HH:mm:ss"), null));
        var fast = UiBuilder.CreateRect(section, "Loading Button", new Vector2(0.6f, 0.45f), Vector2.Zero, new Vector2(280f, 100f));
        UiBuilder.AddImage(fast, Rose, Sprite.CreateIcon("Loading Button", SpriteShape.RoundedRectangle, Color.White));
        var fastButton = fast.SceneObject.AddComponent<FastButton>();
        UiBuilder.AddLabel(UiBuilder.CreateStretched(fast, "Caption", 8f), "Loading", 44f, new Color(0.15f, 0.04f, 0.05f));
        // The hide is asked for straight from the show's callback, with no pause between, where
        // the director's loop holds the cover for 0.9 s. The null means nothing follows the hide.
        fastButton.OnClick.AddPersistentListener(() => SimpleLoading.ShowFullOfScreen(() => SimpleLoading.HideFullOfScreen(null)));
    }

    /// <summary>Templates and settings the kit loads by path: the toast, the loading overlay and the digit theme.</summary>
    private static void RegisterKitAssets()
    {
        // The paths come from the kit's own classes, so registration and lookup use the same
        // constant and cannot drift apart.
        TemplateAsset.Register(SimpleToastMessage.ViewPath, BuildToastTemplate());
        var toastSettings = DataAsset.Create<SimpleToastMessageSettings>("SimpleToastMessageSettings");
        toastSettings._bgColor = new Color(0.05f, 0.08f, 0.06f, 0.85f);
        Resources.Register(SimpleToastMessage.SettingsPath, toastSettings);

        TemplateAsset.Register(SimpleLoading.ViewPath, BuildLoadingTemplate());
        var loading = DataAsset.Create<SimpleLoadingSettings>("SimpleLoadingSettings");
        // A dim that still lets the gallery show through, and a quick fade both ways.
        loading._fullOfScreen = new SimpleLoadingSettings.FullOfScreen
        {
            DimdColor = new Color(0.02f, 0.04f, 0.03f, 0.85f),
            Thumbnail = Sprite.CreateIcon("Loading Picture", SpriteShape.Star, Orange),
            Duration_show = 0.3f,
            Duration_hide = 0.3f,
        };
        loading._partsOfScreen = new SimpleLoadingSettings.PartsOfScreen { DimdColor = new Color(0f, 0f, 0f, 0.35f), DirectingSpeed = 0.8f };
        Resources.Register(SimpleLoading.SettingsPath, loading);

        // A character is known by its slot: 0 to 9 are the digits, then comma, point, plus and
        // minus. The entries hold only a path and a size, with nothing to say which glyph they
        // are, so the order must not change.
        var metas = new ImageMetaData[14];
        for (int i = 0; i < metas.Length; i++)
        {
            string glyph = i switch { 10 => ",", 11 => ".", 12 => "+", 13 => "-", _ => i.ToString() };
            bool punctuation = i is 10 or 11;
            string path = "Gallery/Digits/" + i;
            // Points and commas are the glyph alone, so the two read apart.
            var colour = i >= 12 ? Rose : punctuation ? new Color(1f, 1f, 1f, 0.12f) : Orange;
            var sprite = Sprite.CreateIcon("Digit " + glyph, SpriteShape.RoundedRectangle, colour, glyph);
            // The tile behind a comma or point is almost clear at 0.12 alpha, so the glyph gets
            // its own solid colour to stay readable.
            if (punctuation) sprite.GlyphColor = Ink;
            Resources.Register(path, sprite);
            // Punctuation is narrower, 44 against 64, but just as high, so the characters of a
            // number line up.
            metas[i] = new ImageMetaData { _characterImagePaths = path, _size = punctuation ? new Vector2(44f, 84f) : new Vector2(64f, 84f) };
        }
        var theme = new ImageTextThemeData { _theme = ImageTextTheme.Theme01, _characterImageMetaDatas = metas };
        var setting = DataAsset.Create<ImageTextSetting>("ImageTextSetting");
        // Set before the template is registered at the end of this method, which reads the path
        // back from this field so that it is written only once.
        setting._baseImageTextPrefabPath = "Gallery/Digits/Character";
        setting._datas = new[] { theme };
        Resources.Register(ImageTextSetting.Path, setting);
        TemplateAsset.Register(setting._baseImageTextPrefabPath, BuildCharacterTemplate());
    }

    /// <summary>
    /// One template serves for every character, so it carries both the image and the punctuation
    /// module on its inner child. It starts at a digit's size, 64 by 84.
    /// </summary>
    private static SceneObject BuildCharacterTemplate()
    {
        var template = SceneObject.CreateTemplate("Character", rect: true);
        template.RectTransform!.SizeDelta = new Vector2(64f, 84f);
        var module = template.AddComponent<ImageTextModuleOnCanvas>();
        module._imageText = template.AddComponent<Image>();
        var inner = template.CreateChild("Inner", rect: true);
        module._punctuationControlModule = inner.AddComponent<PunctuationControlModule>();
        return template;
    }

    private static SceneObject BuildToastTemplate()
    {
        var root = SceneObject.CreateTemplate("SimpleToastMessageView", rect: true);
        // The template is a root of its own, outside the gallery's canvas, so it needs its own
        // Canvas and scaler. The match of 0.5 weighs the screen's width and height equally when
        // scaling.
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = UiBuilder.PortraitReference;
        scaler.MatchWidthOrHeight = 0.5f;
        var view = root.AddComponent<SimpleToastMessageView>();
        // Mid-screen, so a toast never hides the buttons along the bottom.
        var align = UiBuilder.CreateRect(root.Transform, "Align", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 110f));
        view._rtfAlign = align;
        var item = UiBuilder.CreateRect(align, "Item", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(820f, 110f), new Vector2(0.5f, 0f));
        var itemView = item.SceneObject.AddComponent<SimpleToastMessageItemView>();
        itemView._imageBg = UiBuilder.AddImage(item, Color.Black, Sprite.CreateIcon("Toast", SpriteShape.RoundedRectangle, Color.White));
        itemView._canvasGroup = item.SceneObject.AddComponent<CanvasGroup>();
        // Invisible in the template, so an item does not flash up before the view has given it a
        // message and begun its animation.
        itemView._canvasGroup.Alpha = 0f;
        itemView._rtfSelf = item;
        itemView._curve = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, 0f, 0f));
        itemView._tmpMessage = UiBuilder.AddLabel(UiBuilder.CreateStretched(item, "Message", 10f), string.Empty, 46f, Ink);
        view._itemView = itemView;
        return root;
    }

    private static SceneObject BuildLoadingTemplate()
    {
        var root = SceneObject.CreateTemplate("SimpleLoadingView", rect: true);
        var canvas = root.AddComponent<Canvas>();
        // Above the gallery canvas's 0, so the cover hides the panels when both are on screen.
        canvas.SortingOrder = 50;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = UiBuilder.PortraitReference;
        scaler.MatchWidthOrHeight = 0.5f;
        var view = root.AddComponent<SimpleLoadingView>();

        var full = UiBuilder.CreateStretched(root.Transform, "Full Of Screen");
        var fullDim = UiBuilder.AddImage(full, Color.Black);
        var fullGroup = full.SceneObject.AddComponent<CanvasGroup>();
        var picture = UiBuilder.CreateRect(full, "Picture", new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(260f, 260f));
        // Has no sprite here: the picture is given as the Thumbnail of the loading settings in
        // RegisterKitAssets.
        var pictureImage = UiBuilder.AddImage(picture, Color.White);
        UiBuilder.AddLabel(UiBuilder.CreateRect(full, "Text", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(800f, 100f)), "Loading…", 64f, Ink);
        view._fullOfScreen = new SimpleLoadingView.ScreenInfo { Self = full.SceneObject, CanvasGroup = fullGroup, Dimd = fullDim, Thumbnail = pictureImage, ThumbnailRtf = picture };

        // The small indicator sits in the corner of the widgets panel, where the gallery leaves it room.
        var parts = UiBuilder.CreateRect(root.Transform, "Parts Of Screen", new Vector2(0.86f, 0.088f), Vector2.Zero, new Vector2(170f, 170f));
        var partsDim = UiBuilder.AddImage(parts, Color.Black, Sprite.CreateIcon("Parts Dim", SpriteShape.RoundedRectangle, Color.White));
        var iconRect = UiBuilder.CreateRect(parts, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 110f));
        var iconImage = UiBuilder.AddImage(iconRect, Sky, Sprite.CreateIcon("Spinner", SpriteShape.Star, Color.White));
        // Unlike the full cover, this one is given no CanvasGroup, so code that handles either
        // ScreenInfo must allow for a missing group.
        view._partsOfScreen = new SimpleLoadingView.ScreenInfo { Self = parts.SceneObject, Dimd = partsDim, Thumbnail = iconImage, ThumbnailRtf = iconRect };
        return root;
    }
}
