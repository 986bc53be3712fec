using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using Fellwright.Progression;

namespace Fellwright.Content.Logistics;

/// <summary>
/// Payment points: a pad on the ground with a sign over it (the resource's icon, what is still
/// missing, a fill bar). The player pays from their balance while standing still on it; the
/// coins jump onto the pad, and a player who runs dry is told over their head.
/// </summary>
public static class CollectorContent
{
    private static readonly Color PadGold = new(0.95f, 0.78f, 0.25f);
    private static readonly Color SignBack = new(0.10f, 0.16f, 0.12f, 0.85f);
    private static readonly Color SignOutline = new(0.98f, 0.93f, 0.80f);
    private static readonly Color Warning = new(0.90f, 0.22f, 0.18f);

    public const string AssistantPadKey = "assistant_1_pad";
    public const string SecondLinePadKey = "sawmill_line_2_pad";


    /// <summary>The level's part: the player pays at pads and hears when they cannot.</summary>
    public static void Build(Scene scene)
    {
        if (Find<DelayedAction>(scene) is null) new SceneObject("Delayed Actions").AddComponent<DelayedAction>();
        var player = Find<Staff_Player>(scene);
        if (player is null) return;
        AddPayer(player.SceneObject);
    }

    /// <summary>
    /// The base's building pads: one hires the first assistant, one opens the sawmill's second line
    /// (shown once the sawmill stands). Run after the assistants and the sawmill added their unlockables.
    /// </summary>
    public static void BuildBase(Levels.LevelContext level)
    {
        var money = level.Money;
        var layout = level.Table.Base;
        // Each site stands while what it sells is still to be had: an assistant hired another way (a reward) takes its pad away.
        var hire = new SceneObject("Assistant Hire Site");
        hire.Transform.Position = Levels.LevelTable.V(layout.AssistantPad);
        var forHire = hire.AddComponent<UnlockableLockObject>();
        forHire._unlockableId = Fellwright.Content.Progression.ProgressionContent.StartId;
        forHire._lockedUnlockableId = AssistantContent.FirstAssistantId;
        Pad(hire.Transform, Vector3.Zero, money, layout.AssistantPrice, AssistantPadKey, AssistantContent.FirstAssistantId, "Assistant Pad");
        Label(hire.Transform, "雇用助手 Hire");

        var line = new SceneObject("Second Line Site");
        line.Transform.Position = Levels.LevelTable.V(layout.SecondLinePad);
        line.SetActive(false);
        var shown = line.AddComponent<UnlockableLockObject>();
        shown._unlockableId = Fellwright.Content.Progression.ProgressionContent.SawmillId;
        shown._lockedUnlockableId = ConverterContent.SecondLineUnlockableId;
        Pad(line.Transform, Vector3.Zero, money, layout.SecondLinePrice, SecondLinePadKey, ConverterContent.SecondLineUnlockableId, "Second Line Pad");
        Label(line.Transform, "第二条线 Line 2");
        line.SetActive(true);
        KeepAssistantLoads(level);
    }

    /// <summary>What an assistant carries is saved like the player's back, so a restart does not drop a crew's loads.</summary>
    private static void KeepAssistantLoads(Levels.LevelContext level)
    {
        if (level.Crew is not { } crew) return;
        for (int i = 0; i < crew.Assistants.Count; i++)
        {
            if (crew.Assistants[i].Stack is not { } stack || stack.GetComponent<ChoppableResourceStackSaver>() is not null) continue;
            var saver = stack.SceneObject.AddComponent<ChoppableResourceStackSaver>();
            saver._saveSystemKey = "assistant_" + (i + 1) + "_stack";
            saver._resourceStack = stack;
        }
    }

    /// <summary>A flat caption on the ground in front of a pad, saying what it buys.</summary>
    internal static void Label(Transform site, string text)
    {
        var rect = GroundCanvas(site.SceneObject, "Pad Caption", new Vector2(300f, 60f), -1.25f);
        UiBuilder.AddLabel(UiBuilder.CreateStretched(rect, "Caption"), text, 40f, new Color(0.25f, 0.18f, 0.10f));
    }

    /// <summary>A world canvas lying flat on the ground, <paramref name="front"/> metres in front of its owner.</summary>
    internal static RectTransform GroundCanvas(SceneObject owner, string name, Vector2 size, float front)
    {
        var root = owner.CreateChild(name, rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = root.RectTransform!;
        rect.SizeDelta = size;
        rect.LocalScale = new Vector3(0.01f);
        rect.LocalPosition = new Vector3(0f, 0.06f, front);
        rect.LocalRotation = Rot.Euler(90f, 0f, 0f);
        return rect;
    }

    /// <summary>A world canvas on a dark board that turns to face the camera, at <paramref name="at"/> from its owner.</summary>
    internal static RectTransform Board(SceneObject owner, string name, Vector2 size, Vector3 at)
    {
        var root = owner.CreateChild(name, rect: true);
        root.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var rect = root.RectTransform!;
        rect.SizeDelta = size;
        rect.LocalScale = new Vector3(0.01f);
        rect.LocalPosition = at;
        root.AddComponent<LookAtCamera>();
        UiBuilder.AddImage(UiBuilder.CreateStretched(rect, "Board Back"), SignBack, Sprite.CreateIcon("Sign Back", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        return rect;
    }

    /// <summary>A dark track with an empty horizontal fill inside it.</summary>
    internal static Image FillBar(RectTransform parent, Vector2 position, Vector2 size, Color color)
    {
        var track = UiBuilder.CreateRect(parent, "Track", new Vector2(0.5f, 0f), position, size);
        UiBuilder.AddImage(track, new Color(0f, 0f, 0f, 0.5f)).RaycastTarget = false;
        var fill = UiBuilder.AddImage(UiBuilder.CreateStretched(track, "Fill", 3f), color);
        fill.RaycastTarget = false;
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillAmount = 0f;
        return fill;
    }

    /// <summary>A carrier's purse and its warning bubble.</summary>
    public static BasicResourceObjectSource AddPayer(SceneObject carrier)
    {
        var origin = carrier.CreateChild("Pay Origin");
        origin.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var source = carrier.AddComponent<BasicResourceObjectSource>();
        source._resourceOrigin = origin.Transform;
        // Paying while walking past would empty the purse on every pad crossed: only a player who stops pays.
        source._disableWhenMoving = true;
        source._moveIntensityThreshold = 0.1f;

        var handler = carrier.AddComponent<UI_NotificationDisplayHandler>();
        handler._resourceMissingNotification = WarningBubble(carrier, "Warning Sign", "Payer Warning", 3.1f, "Not Enough");
        return source;
    }

    /// <summary>A red bubble over a carrier's head, facing the camera, hidden until shown; with an icon slot (for the missing resource's) or its text alone.</summary>
    /// <param name="onSign">The display sits on the sign itself (so moving it moves the whole sign in the parent's metres) and scales only the bubble.</param>
    public static UI_NotificationDisplay WarningBubble(SceneObject carrier, string signName, string bubbleName, float height, string caption, bool withIcon = true, bool onSign = false)
    {
        var bubbleRoot = carrier.CreateChild(signName, rect: true);
        var canvas = bubbleRoot.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = bubbleRoot.RectTransform!;
        rect.SizeDelta = new Vector2(440f, 90f);
        rect.LocalScale = new Vector3(0.01f);
        rect.LocalPosition = new Vector3(0f, height, 0f);
        bubbleRoot.AddComponent<LookAtCamera>();
        var bubble = UiBuilder.CreateStretched(rect, bubbleName);
        UiBuilder.AddImage(bubble, Warning, Sprite.CreateIcon("Warning Bubble", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        Image? icon = null;
        if (withIcon)
        {
            icon = UiBuilder.AddImage(UiBuilder.CreateRect(bubble, "Icon", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(64f, 64f)), Color.White);
            icon.RaycastTarget = false;
        }
        var text = UiBuilder.AddLabel(UiBuilder.CreateRect(bubble, "Text", new Vector2(0.5f, 0.5f), new Vector2(withIcon ? 35f : 0f, 0f), new Vector2(withIcon ? 350f : 420f, 80f)),
            caption, 34f, Color.White);
        var display = (onSign ? bubbleRoot : bubble.SceneObject).AddComponent<UI_NotificationDisplay>();
        display._text = text;
        display._image = icon;
        if (onSign) display._animatedTransform = bubble;
        display.SceneObject.SetActive(false);
        return display;
    }

    /// <summary>
    /// A pad that takes <paramref name="needed"/> of the resource and keeps what it took under
    /// <paramref name="saveKey"/>; once paid it unlocks <paramref name="unlockableId"/> when one is given.
    /// </summary>
    public static BasicResourceObjectCollector Pad(Transform parent, Vector3 localPosition, Resource resource, int needed, string saveKey, string? unlockableId = null,
        string name = "Pay Pad")
    {
        var pad = parent.SceneObject.CreateChild(name);
        bool wasActive = pad.ActiveSelf;
        pad.SetActive(false);
        pad.Transform.LocalPosition = localPosition;
        var plate = Primitives.Create(PrimitiveType.Cylinder, "Plate", PadGold, pad.Transform);
        plate.Transform.LocalScale = new Vector3(1.8f, 0.04f, 1.8f);
        plate.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        var receive = pad.CreateChild("Receive Point");
        receive.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var zone = pad.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(1.8f, 2f, 1.8f);
        zone.Center = new Vector3(0f, 1f, 0f);

        var collector = pad.AddComponent<BasicResourceObjectCollector>();
        collector._resource = resource;
        collector._neededValue = new IntReference { _value = needed };
        collector._receivePoint = receive.Transform;
        collector._receiveRadius = 0.4f;
        // Quick, high hops that shrink into the pad: a coin's flight reads at a glance and a purchase takes a second or two.
        collector._duration = 0.45f;
        collector._jumpPower = 1.4f;
        collector._ease = Ease.Linear;
        collector._downscale = true;
        collector._downscaleEase = Ease.InQuad;
        collector._scale = new Vector3(0.3f);
        collector._endRotation = new Vector3(0f, 360f, 0f);
        collector._rotationDuration = 0.45f;
        pad.AddComponent<ResourceObjectCollectorTrigger>();
        pad.AddComponent<ResourceCollectorSaveHandler>()._databaseKey = saveKey;
        if (!string.IsNullOrEmpty(unlockableId)) pad.AddComponent<ResourceCollectorObjectUnlocker>()._unlockableId = unlockableId;
        BuildSign(pad);
        pad.SetActive(wasActive);
        return collector;
    }

    /// <summary>The sign over a pad: outline (the warning colours it), icon, remaining amount and fill.</summary>
    private static void BuildSign(SceneObject pad)
    {
        var root = pad.CreateChild("Pad Sign", rect: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = root.RectTransform!;
        rect.SizeDelta = new Vector2(220f, 120f);
        rect.LocalScale = new Vector3(0.01f);
        // Behind the pad as the camera sees it, so a player standing on the pad does not hide it.
        rect.LocalPosition = new Vector3(0f, 1.5f, 1.3f);
        root.AddComponent<LookAtCamera>();
        var content = UiBuilder.CreateStretched(rect, "Sign Content");
        var outline = UiBuilder.AddImage(content, SignOutline, Sprite.CreateIcon("Sign Outline", SpriteShape.RoundedRectangle, Color.White));
        outline.RaycastTarget = false;
        var back = UiBuilder.AddImage(UiBuilder.CreateStretched(content, "Sign Back", 6f), SignBack, Sprite.CreateIcon("Sign Back", SpriteShape.RoundedRectangle, Color.White));
        back.RaycastTarget = false;
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(content, "Icon", new Vector2(0f, 0.5f), new Vector2(48f, 12f), new Vector2(64f, 64f)), Color.White);
        icon.RaycastTarget = false;
        var text = UiBuilder.AddLabel(UiBuilder.CreateRect(content, "Remaining", new Vector2(0.5f, 0.5f), new Vector2(34f, 12f), new Vector2(140f, 70f)), "0", 50f, Color.White);
        var fill = FillBar(content, new Vector2(0f, 24f), new Vector2(190f, 22f), new Color(0.45f, 0.9f, 0.35f));

        var display = root.AddComponent<ResourceObjectCollectorUI>();
        display._fillImage = fill;
        display._resourceIcon = icon;
        display._remainingAmountText = text;
        display._collectingScaledObject = content;
        display._fillDuration = 0.15f;
        display._scale = 1.15f;
        display._scaleUpDuration = 0.2f;
        display._scaleUpEase = Ease.OutBack;
        display._scaleDownDuration = 0.2f;
        display._disappearDuration = 0.3f;
        display._disappearEase = Ease.InBack;
        var warning = root.AddComponent<ResourceObjectCollectorUI_NoResourceWarning>();
        warning._shakeTransform = content;
        warning._shakeSettings = new ObjectShakeTweenSettings { Duration = 0.3f, Strength = new Vector3(12f, 0f, 0f), Vibrato = 20, FadeOut = true };
        warning._warningColoredImage = outline;
        warning._warningOutlineColor = Warning;
    }

    internal static T? Find<T>(Scene scene) where T : class
    {
        foreach (var obj in scene.RootObjects)
        {
            if (obj.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        }
        return null;
    }
}
