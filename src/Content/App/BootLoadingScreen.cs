/*
 * Builds the start-up screen in code and hands its parts to a Loader component on the canvas
 * object. Build creates the backdrop, two logo layouts and the progress bar, then fills in the
 * Loader's fields, so a part added here reaches the Loader only if it is assigned there too. Two
 * small components work by polling each frame: LogoPop turns the animator's state into a scale,
 * and LoadingMessageCaption copies the current picture's name into a label. They depend on names
 * set during the build, the "Logo" state and the message sprites' names.
 */
using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Norvane.Core;

namespace Fellwright.Content.App;

/// <summary>The boot scene's loading screen: the studio's logo, then the bar over the start-up with a loading message.</summary>
internal static class BootLoadingScreen
{
    private static readonly Color Background = new(0.09f, 0.16f, 0.11f);
    private static readonly Color Cream = new(0.96f, 0.92f, 0.78f);
    private static readonly Color Amber = new(0.95f, 0.62f, 0.18f);

    // Designer text: short lines that fit one row on a phone held upright.
    private static readonly string[] Messages =
    {
        "Sharpening the saw...",
        "Fuelling the tractor...",
        "Counting the rings...",
        "Waking the lumberjacks...",
    };

    public static void Build()
    {
        // Above the starter scene's loading canvas (100), so this bar is what shows until it is done.
        var canvas = UiBuilder.CreateCanvas("Loader", sortingOrder: 200);
        var root = canvas.SceneObject;
        var bg = UiBuilder.CreateStretched(canvas.Transform, "BG");
        UiBuilder.AddImage(bg, Background);
        BuildTreeLine(bg);

        var only = UiBuilder.CreateStretched(canvas.Transform, "Logo Studio Only");
        var onlyGroup = only.SceneObject.AddComponent<CanvasGroup>();
        var studio = BuildLogo(only, "Studio Logo", new Vector2(0.5f, 0.58f));

        // Both layouts are built up front, each under its own canvas group so its opacity can be
        // changed as a whole. This one starts inactive, which keeps the two from showing on top of
        // each other.
        var withPartner = UiBuilder.CreateStretched(canvas.Transform, "Logo With Partner");
        var partnerGroup = withPartner.SceneObject.AddComponent<CanvasGroup>();
        var studioBeside = BuildLogo(withPartner, "Studio Logo", new Vector2(0.5f, 0.66f));
        var partner = BuildLogo(withPartner, "Partner Logo", new Vector2(0.5f, 0.42f));
        withPartner.SceneObject.SetActive(false);

        var barRoot = UiBuilder.CreateRect(canvas.Transform, "Bar", new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(780f, 200f));
        // The track is 780 by 48 and the gauge inside it 768 by 36, starting 6 from the left, so a
        // full gauge leaves an even rim of 6 all round.
        var track = UiBuilder.CreateRect(barRoot, "Track", new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(780f, 48f));
        UiBuilder.AddImage(track, new Color(0.04f, 0.08f, 0.05f), Sprite.CreateIcon("Track", SpriteShape.RoundedRectangle, Color.White));
        // Pivot on the left, so the gauge grows to the right from its start width.
        var gauge = UiBuilder.CreateRect(track, "Gauge", new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(768f, 36f), new Vector2(0f, 0.5f));
        UiBuilder.AddImage(gauge, Amber, Sprite.CreateIcon("Gauge", SpriteShape.RoundedRectangle, Color.White));

        var messageRect = UiBuilder.CreateRect(barRoot, "Message", new Vector2(0.1f, 0.8f), Vector2.Zero, new Vector2(56f, 56f));
        var message = UiBuilder.AddImage(messageRect, Cream);
        // Anchored to the picture's right edge with its own pivot on the left, so the text starts
        // 24 units beside the picture whatever its length.
        var caption = UiBuilder.CreateRect(messageRect, "Caption", new Vector2(1f, 0.5f), new Vector2(24f, 0f), new Vector2(640f, 64f), new Vector2(0f, 0.5f));
        var captionLabel = UiBuilder.AddLabel(caption, "", 44f, Cream, TextAnchor.MiddleLeft);
        var captionWriter = caption.SceneObject.AddComponent<LoadingMessageCaption>();
        captionWriter._label = captionLabel;
        captionWriter._image = message;
        barRoot.SceneObject.SetActive(false);

        var loader = root.AddComponent<Loader>();
        loader._canvasScaler = root.GetComponent<CanvasScaler>();
        loader._bgRtf = bg;
        loader._loadingGauge = gauge;
        loader._bar = barRoot.SceneObject;
        loader._loadingMessage = message;
        // The message travels as the sprite's name: LoadingMessageCaption reads it back from
        // whichever sprite the image shows, so renaming these sprites changes the text on screen.
        foreach (var text in Messages) loader._loadingMessageSprites.Add(Sprite.CreateIcon(text, SpriteShape.Star, Color.White));
        loader._logoNorvaneOnly._canvasGroup = onlyGroup;
        loader._logoNorvaneOnly._norvane = studio;
        loader._logoWithParnter._canvasGroup = partnerGroup;
        loader._logoWithParnter._norvane = studioBeside;
        loader._logoWithParnter._partner = partner;
    }

    // Designer values: a dusk tree line along the bottom, three shades from far to near, so the
    // screen reads as the forest the player is about to drive into.
    private static readonly (float X, float Width, float Height, int Shade)[] Trees =
    {
        (0.04f, 220f, 420f, 0), (0.2f, 260f, 520f, 0), (0.38f, 200f, 380f, 0), (0.55f, 280f, 560f, 0), (0.74f, 230f, 440f, 0), (0.93f, 260f, 500f, 0),
        (0.12f, 240f, 360f, 1), (0.3f, 200f, 300f, 1), (0.47f, 260f, 400f, 1), (0.66f, 220f, 330f, 1), (0.86f, 250f, 380f, 1),
        (0.0f, 200f, 260f, 2), (0.22f, 230f, 240f, 2), (0.6f, 210f, 280f, 2), (0.8f, 240f, 250f, 2), (1.0f, 220f, 270f, 2),
    };

    /// <summary>
    /// Indexed by the Shade value in Trees, so a new shade there needs an entry here; the ground
    /// strip uses index 2, the nearest trees' colour.
    /// </summary>
    private static readonly Color[] Shades =
    {
        new(0.13f, 0.24f, 0.16f),
        new(0.11f, 0.3f, 0.17f),
        new(0.16f, 0.38f, 0.2f),
    };

    /// <summary>
    /// Lays the ground strip, then the trees in table order, far to near. X is a fraction of the
    /// screen's width, while sizes are scaled down: the first entry, 220 by 420, becomes 154 by
    /// 210.
    /// </summary>
    private static void BuildTreeLine(RectTransform bg)
    {
        var ground = UiBuilder.CreateRect(bg, "Ground", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(1400f, 110f), new Vector2(0.5f, 0f));
        UiBuilder.AddImage(ground, Shades[2]);
        var tree = Sprite.CreateIcon("Tree", SpriteShape.Triangle, Color.White);
        foreach (var (x, width, height, shade) in Trees)
        {
            // Nearer rows stand lower: shades 0, 1 and 2 give bases at 90, 55 and 20. All stay
            // below the ground's height of 110, so no tree floats above the strip.
            var rect = UiBuilder.CreateRect(bg, "Tree", new Vector2(x, 0f), new Vector2(0f, 90f - shade * 35f), new Vector2(width * 0.7f, height * 0.5f), new Vector2(0.5f, 0f));
            UiBuilder.AddImage(rect, Shades[shade], tree);
        }
    }

    /// <summary>
    /// Makes one emblem with its title, gives it an animator of its own so each logo plays
    /// independently, and returns the parts the Loader needs. The partner logo comes from here too
    /// and differs only in name and anchor.
    /// </summary>
    private static Loader.LogoInfo BuildLogo(RectTransform parent, string name, Vector2 anchor)
    {
        var rect = UiBuilder.CreateRect(parent, name, anchor, Vector2.Zero, new Vector2(560f, 560f));
        var emblem = UiBuilder.CreateRect(rect, "Emblem", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(300f, 300f));
        var main = UiBuilder.AddImage(emblem, Amber, Sprite.CreateIcon("Emblem", SpriteShape.Circle, Color.White, "F", 300f));
        var title = UiBuilder.CreateRect(rect, "Title", new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(900f, 160f));
        UiBuilder.AddLabel(title, "Fellwright", 120f, Cream);

        var animator = rect.SceneObject.AddComponent<Animator>();
        animator.RuntimeAnimatorController = LogoController();
        rect.SceneObject.AddComponent<LogoPop>()._animator = animator;
        return new Loader.LogoInfo { _rtfSelf = rect, _animator = animator, _mainLogo = main };
    }

    private static AnimatorController LogoController()
    {
        var controller = DataAsset.Create<AnimatorController>("Logo");
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle");
        // LogoPop tests for this exact state name; under any other state, such as "Idle", the logo
        // stays at its starting size.
        layer.AddState("Logo", 1f);
        return controller;
    }
}

/// <summary>The logo's "Logo" animation: it pops in with a small overshoot over the state's length.</summary>
internal sealed class LogoPop : Component
{
    internal Animator? _animator;

    protected override void Update()
    {
        if (!_animator.IsAlive()) return;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        // Normalized time can run past 1 once the state has played through; the clamp then holds
        // the logo at its final size.
        float t = state.IsName("Logo") ? Mathf.Clamp01(state.NormalizedTime) : 0f;
        // Ease out with overshoot: from 70% up past full size and back.
        float u = t - 1f;
        // At t = 0, u is -1 and back is 1 - 2.7 + 1.7 = 0, so the scale is 0.7. Near t = 0.58 back
        // peaks at about 1.1, a scale of 1.03, and at t = 1 both are exactly 1.
        float back = 1f + 2.7f * u * u * u + 1.7f * u * u;
        float s = 0.7f + 0.3f * back;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Writes the loading message picture's text beside it (a picture's name is its line).</summary>
internal sealed class LoadingMessageCaption : Component
{
    internal TextLabel? _label;
    internal Image? _image;

    protected override void Update()
    {
        if (!_label.IsAlive() || !_image.IsAlive()) return;
        // With no sprite set the text becomes empty, which clears the caption.
        string text = _image.Sprite?.Name ?? "";
        // Comparing references avoids a character comparison each frame; an equal string in
        // another instance is simply assigned again.
        if (!ReferenceEquals(_label.Text, text)) _label.Text = text;
    }
}
