/*
 * Turns the rows of a level's quest table into quest objects and builds the screen panel that
 * shows them. Build maps each row through its local Goal switch; Quest fills the fields the goals
 * share and Shows adds a camera visit for goals tied to a place. BuildPanel then creates the
 * canvas and connects its display components by assigning their fields, and AddClaimBurst
 * registers the claim effect under an id. Scene objects are found by name, so the sites and menus
 * must exist before Build runs. BuildRewardPoint serves levels that have no panel.
 */
using System.Numerics;
using Fellwright.Content.Forest;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using Fellwright.Progression;

namespace Fellwright.Content.Progression;

/// <summary>
/// A level's quest chain and its panel at the bottom of the screen: what to aim for next, counted as
/// the player plays, each claim paying a little money that flies from the panel.
/// </summary>
public static class QuestContent
{
    public const string ClaimText = "领取 Claim";
    public const string PreviewText = "查看";
    public const string HintText = "点击领取! Tap to claim";
    public const string DeliverText = "送货 Deliver to the truck";
    public const string CoinsText = "收金币 Coins from the truck";
    public const string GiftText = "等礼物 Wait on the gift ring";

    private static readonly Color Ink = new(0.96f, 0.93f, 0.84f);
    private static readonly Color Panel = new(0.12f, 0.18f, 0.14f, 0.9f);
    private static readonly Color Fill = new(0.55f, 0.85f, 0.35f);
    private static readonly Color Gold = new(0.98f, 0.78f, 0.22f);

    /// <summary>The level's quest chain, in its table's order; a goal whose place the level lacks is left out.</summary>
    public static QuestSystem? Build(Levels.LevelContext context)
    {
        var scene = context.Scene;
        var a = context.Progression;
        var level = context.Forest;
        var money = level.Money;
        var system = new SceneObject("Quests").AddComponent<QuestSystem>();
        // The search walks the scene's object trees and gives null when no object has the name. A
        // missing site only costs the sawmill goal its camera preview; the goal itself stays in
        // the chain.
        var site = TutorialContent.Find(scene, "Sawmill Site");
        var rows = TutorialContent.Find(scene, "Rows")?.Transform;
        var menu = TutorialContent.Find(scene, "Upgrade Menu");
        // The tutorial looks for the same relay on this menu, so whichever builder runs first adds
        // it and the other reuses it instead of adding a second.
        var relay = menu is null ? null : menu.GetComponent<EnableDisableEventRelay>() ?? menu.AddComponent<EnableDisableEventRelay>();
        var mill = context.Mill;
        var buyers = context.Trucks;
        var crate = context.Crate;
        // Shared by all of this level's quests as their EventGroupId; a DatabaseId of 3 gives
        // "level_3".
        string group = "level_" + context.DatabaseId;

        // Small goals at first, each a minute or two of play; each reward is a fair part of the next price.
        QuestBase? Goal(Levels.LevelTable.QuestRow q) => q.Id switch
        {
            "pile_logs" => Quest(new Quest_PutObjectsOnStack<ChoppableResourceAnimated> { _stack = level.Entrance.Stack, _interaction = StackInteractionFlags.Receive, _maxCount = q.Count },
                q.Id, "运送木头 Bring logs", Icon("Log", new Color(0.62f, 0.42f, 0.24f)), money, q.Reward, group),
            "earn_money" => Quest(new Quest_CollectOrConsumeResource { _resource = money, _questType = ResourceQuestType.Collect, _maxCount = q.Count },
                q.Id, "赚金币 Earn money", money.Icon, money, q.Reward, group),
            "upgrade_speed" => Quest(new Quest_UpgradePlayer { _upgradeGroup = a.Upgrades, _upgradeId = ProgressionContent.WalkSpeedId, _maxUpgradeIndex = q.Count, _buttonsParent = rows, _upgradePanelEvents = relay },
                q.Id, "升级速度 Upgrade speed", Icon("Speed", new Color(0.36f, 0.72f, 0.34f)), money, q.Reward, group),
            "unlock_sawmill" => Shows(Quest(new Quest_UnlockObject { _unlockableId = ProgressionContent.SawmillId },
                q.Id, "解锁锯木厂 Unlock sawmill", Icon("Sawmill", new Color(0.80f, 0.55f, 0.30f)), money, q.Reward, group), site?.Transform),
            "saw_logs" when mill is not null => Shows(Quest(new Quest_PutObjectsOnStack<ChoppableResourceAnimated> { _stack = mill.Receiver._stack, _interaction = StackInteractionFlags.Receive, _maxCount = q.Count },
                q.Id, "锯木头 Saw logs", Icon("Plank", new Color(0.90f, 0.75f, 0.50f)), money, q.Reward, group), mill.Building.Transform),
            "hire_assistant" => Quest(new Quest_UnlockObject { _unlockableId = Logistics.AssistantContent.FirstAssistantId },
                q.Id, "雇助手 Hire an assistant", Icon("Assistant", new Color(0.30f, 0.55f, 0.85f)), money, q.Reward, group),
            // Late goals for a running yard: loads at the truck (a hand's or an assistant's) and the coins they bring.
            "truck_visits" when buyers is not null => Quest(new Quest_SimpleTrigger { _simpleTrigger = TutorialContent.FindIn(buyers.Parking.SceneObject, "Truck Parking Zone")?.GetComponent<SimpleTrigger>(), _maxCount = q.Count },
                q.Id, DeliverText, Icon("Truck", new Color(0.85f, 0.35f, 0.25f)), money, q.Reward, group),
            "truck_coins" when buyers is not null => Quest(new Quest_PutResourceOnStack { _stack = buyers.Money.ResourceStack, _interaction = StackInteractionFlags.Receive, _maxCount = q.Count },
                q.Id, CoinsText, money.Icon, money, q.Reward, group),
            // After the chain: a free gift for the patient, on the crate's ring.
            "gift_ring" when crate is not null => Shows(Quest(new Quest_ProgressTrigger { _progressTrigger = crate.Ring },
                q.Id, GiftText, Icon("Gift", new Color(0.55f, 0.85f, 0.95f)), money, q.Reward, group), crate.Ring.Transform),
            _ => null,
        };
        // Goal gives null for an unknown id, and for a mill, truck or crate goal when the level
        // has no such thing. Those rows are dropped here and the rest close up in table order, so
        // a level can end up with a shorter chain, or an empty one, but the array holds no gaps.
        system._quests = context.Table.Quests.Select(Goal).Where(q => q is not null).ToArray();
        BuildPanel();
        return system;
    }

    /// <summary>
    /// A level without a quest panel still starts its reward flights (experience stars, login boxes)
    /// where the panel would be, not where the last level's panel left the shared point.
    /// </summary>
    public static void BuildRewardPoint(Scene scene)
    {
        // Sits in the same HUD slot and at the same centre anchor as the quest panel's holder, so
        // rewards start from the same place in both kinds of level. Nothing is drawn; only the
        // position matters.
        var point = UiBuilder.CreateRect(HudLayout.Slot(scene, HudSlot.Quest), "Reward Point", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        point.SceneObject.AddComponent<QuestRewardPositionSetter>();
    }

    /// <summary>
    /// Fills in what the goals have in common, while the caller's initializer sets what is
    /// particular to its quest type. It returns the same instance, so the result can be passed
    /// straight on to Shows.
    /// </summary>
    private static T Quest<T>(T quest, string id, string text, Sprite? icon, Resource reward, int amount, string group) where T : QuestBase
    {
        quest.QuestId = id;
        quest.EventGroupId = group;
        quest.QuestText = text;
        quest.Sprite = icon;
        quest._claimHandler = new QuestClaimHandler_ResourceReward { _resource = reward, _amount = amount };
        // The tutorial's lessons point the way; the quests count and pay.
        quest._attentionTargetData.HasPointerAttention = false;
        // Starts with no camera visits. Shows replaces this array, so it has to be applied after
        // Quest; the other way round, the visit would be wiped here.
        quest._attentionTargetData.CameraSettings = Array.Empty<AttentionCameraSettings>();
        return quest;
    }

    /// <summary>A quest about a place: the preview button flies the camera there.</summary>
    private static QuestBase Shows(QuestBase quest, Transform? place)
    {
        // Without a place the quest is returned unchanged, still countable and claimable but with
        // no camera target.
        if (place is null) return quest;
        quest._attentionTargetData.CameraAttentionFlags = AttentionFlags.Preview;
        // The camera looks from 11 units above and 9 behind the place, the same offset the
        // tutorial uses for its own visits.
        quest._attentionTargetData.CameraSettings = new[] { new AttentionCameraSettings { TargetTransform = place, AttentionTime = 2f, FollowOffset = new Vector3(0f, 11f, -9f) } };
        return quest;
    }

    private static Sprite Icon(string name, Color color) => Sprite.CreateIcon(name, SpriteShape.RoundedRectangle, color);

    /// <summary>At the bottom, below the joystick and the menu buttons: icon, text, progress bar and count; a claim button once complete.</summary>
    private static void BuildPanel()
    {
        var canvas = UiBuilder.CreateCanvas("Quest Canvas", sortingOrder: 11);
        var display = canvas.SceneObject.AddComponent<UI_QuestDisplay>();
        // Holder and panel are separate layers on purpose: the animator scales the holder in and
        // out while the attention and auto-claim components move the panel inside it, so the
        // tweens do not write to the same transform.
        var holder = UiBuilder.CreateRect(HudLayout.Slot(canvas.SceneObject.Scene!, HudSlot.Quest), "Quest Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 150f));
        var panel = UiBuilder.CreateStretched(holder, "Panel");
        UiBuilder.AddImage(panel, Panel, Sprite.CreateIcon("Quest Panel", SpriteShape.RoundedRectangle, Color.White));
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(panel, "Icon", new Vector2(0f, 0.5f), new Vector2(75f, 0f), new Vector2(100f, 100f)), Color.White);
        // Decorative images let taps pass through, so they cannot swallow a press meant for a
        // button.
        icon.RaycastTarget = false;
        var text = UiBuilder.AddLabel(UiBuilder.CreateRect(panel, "Quest Text", new Vector2(0f, 1f), new Vector2(375f, -45f), new Vector2(500f, 60f)), "", 36f, Ink, TextAnchor.MiddleLeft);

        // Shares its strip at the panel's bottom left with the claim view created further down;
        // both are anchored at 375, 45, so they would overlap if shown together.
        var progressView = UiBuilder.CreateRect(panel, "Progress View", new Vector2(0f, 0f), new Vector2(375f, 45f), new Vector2(500f, 50f));
        // Positions are centres: the bar covers 0 to 340 of the 500 wide view and the count covers
        // 360 to 500, which leaves a gap of 20 between them.
        var bar = UiBuilder.CreateRect(progressView, "Bar", new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(340f, 30f));
        UiBuilder.AddImage(bar, new Color(0f, 0f, 0f, 0.45f), Sprite.CreateIcon("Quest Bar", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        var fill = UiBuilder.AddImage(UiBuilder.CreateStretched(bar, "Fill", 3f), Fill);
        // A filled image reveals a fraction of itself without resizing its rect, so progress is
        // set through FillAmount alone, from 0 for empty to 1 for full.
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var count = UiBuilder.AddLabel(UiBuilder.CreateRect(progressView, "Quest Count", new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(140f, 50f)), "", 34f, Ink);

        var preview = UiBuilder.CreateButton(panel, "Quest Preview", PreviewText, new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(90f, 90f), new Color(0.25f, 0.45f, 0.65f), Color.White, 30f);
        SettingsContent.AddClick(preview);

        var claimView = UiBuilder.CreateRect(panel, "Claim View", new Vector2(0f, 0f), new Vector2(375f, 45f), new Vector2(500f, 70f));
        var claim = UiBuilder.CreateButton(claimView, "Quest Claim", ClaimText, new Vector2(0f, 0.5f), new Vector2(130f, 5f), new Vector2(240f, 70f), Gold, new Color(0.2f, 0.15f, 0.05f), 34f);
        SettingsContent.AddClick(claim);
        var hint = UiBuilder.AddLabel(UiBuilder.CreateRect(claimView, "Hint", new Vector2(0f, 0.5f), new Vector2(380f, 5f), new Vector2(240f, 60f)), HintText, 22f, Gold);
        // Starts hidden so that a new panel shows progress, not a claim button. The display
        // receives both views below as _displayObject and _claimObject.
        claimView.SceneObject.SetActive(false);

        // From here the display is given the widgets made above. These are plain field
        // assignments, so a widget that is replaced or renamed has to be assigned again here.
        display._questImages = new Image?[] { icon };
        display._progressFill = fill;
        display._displayText = text;
        display._progressText = count;
        display._displayObject = progressView.SceneObject;
        display._claimObject = claimView.SceneObject;
        display._claimButton = claim;
        display._previewButton = preview;

        var animator = canvas.SceneObject.AddComponent<UI_QuestDisplayAnimator>();
        animator._questDisplay = display;
        animator._questParentObject = holder.SceneObject;
        animator._animatedTransform = holder;
        // OutBack overshoots full size before settling, which makes the panel pop in; InBack
        // swells slightly before shrinking away.
        animator._scaleUpSettings = new ObjectScaleTweenSettings { Duration = 0.3f, EndScale = Vector3.One, Ease = Ease.OutBack };
        animator._scaleDownSettings = new ObjectScaleTweenSettings { Duration = 0.2f, EndScale = Vector3.Zero, Ease = Ease.InBack };
        // The panel starts at zero scale and so is invisible until the animator scales it up to
        // EndScale.
        holder.LocalScale = Vector3.Zero;

        // A claimable quest lifts a little to catch the eye.
        var nod = canvas.SceneObject.AddComponent<UI_QuestDisplayAttentionAnimation>();
        nod._questDisplay = display;
        nod._animatedTransform = panel;
        // The target is a child of the holder, not of the panel that moves towards it. Under the
        // panel it would travel along and never be reached. It lies 30 units above the holder's
        // centre, where the panel rests.
        var low = UiBuilder.CreateRect(holder, "Nod Point", new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), Vector2.One);
        nod._targetPoint = low;
        nod._delay = 0.2f;
        nod._moveDuration = 0.35f;

        var hints = canvas.SceneObject.AddComponent<UI_QuestHintDisplay>();
        // The tap hint gets a delay of its own, far shorter than the 45 seconds before the
        // automatic claim, so the player is prompted well before the game steps in.
        hints._hintShowDelay = 4f;
        hints._hintObject = hint.SceneObject;

        // While a goal waits for its claim a marker sits on the claim button's corner and the button pulses.
        var finger = UiBuilder.CreateRect(claim.Transform, "Tap Marker", new Vector2(1f, 0f), new Vector2(-16f, -6f), new Vector2(44f, 44f));
        UiBuilder.AddImage(finger, Color.White, Sprite.CreateIcon("Tap Marker", SpriteShape.Circle, Color.White)).RaycastTarget = false;
        // Hidden until the clicker below is activated. As a child of the claim button, it also
        // follows the button's position and disappears together with the claim view.
        finger.SceneObject.SetActive(false);
        var clicker = canvas.SceneObject.AddComponent<PointerClickerActivator>();
        clicker._fingerClickAnimation = finger.SceneObject;
        clicker._buttonTransform = claim.Transform;
        // The pulse peaks at 1.08 on every axis, so the 240 wide button grows to about 259.
        clicker._buttonScaleSettings = new ObjectScaleTweenSettings { Duration = 0.45f, EndScale = new Vector3(1.08f), Ease = Ease.InOutSine };
        // These two listeners form a pair: becoming claimable starts the marker and pulse, and
        // hiding the panel stops them. With only the first, the pulse would have nothing here to
        // end it.
        display.BecameClaimable.AddPersistentListener(clicker.Activate);
        display.Hidden.AddPersistentListener(clicker.Deactivate);

        // A claim bursts gold from the claim button; a goal left unclaimed for most of a minute is claimed for the player.
        var particles = canvas.SceneObject.AddComponent<UI_QuestCompletionParticles>();
        // The particles component holds only the effect's id, not the template, so the id must
        // match the key registered in AddClaimBurst.
        particles._playableId = AddClaimBurst(canvas);
        particles._playablePoint = claim.Transform;
        var auto = canvas.SceneObject.AddComponent<UI_QuestDisplay_AutoClaimer>();
        auto._questDisplay = display;
        auto._completionParticles = particles;
        auto._animatedTransform = panel;
        auto._delay = AutoClaimSeconds;
    }

    public const string ClaimBurstId = "quest_claim_burst";
    public const float AutoClaimSeconds = 45f;

    /// <summary>A burst drawn on the panel's canvas, registered with the level's effects; its copies are made under that canvas.</summary>
    private static string AddClaimBurst(Canvas canvas)
    {
        // Built as a template with a rect transform because its copies live under a canvas. The
        // pool entry below holds the template's playable component, from which those copies come.
        var template = SceneObject.CreateTemplate("Quest Claim Burst", rect: true);
        var emitter = template.AddComponent<ParticleSystem>();
        // Plays once, and only on request; a looping or self-starting emitter would burst without
        // a claim.
        emitter.Main.Loop = false;
        emitter.Main.PlayOnAwake = false;
        emitter.Main.Duration = 0.3f;
        // The cap stays above the 30 particles of the burst, so none of them is cut off.
        emitter.Main.MaxParticles = 40;
        // With the speeds below, a particle travels between 90 units (180 for 0.5 seconds) and 304
        // units (380 for 0.8 seconds) before it dies.
        emitter.Main.StartLifetime = new MinMaxCurve(0.5f, 0.8f);
        // Screen units: a burst about a button wide.
        emitter.Main.StartSpeed = new MinMaxCurve(180f, 380f);
        emitter.Main.StartSize = new MinMaxCurve(12f, 22f);
        emitter.Main.StartColor = Gold;
        emitter.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // No steady stream: all 30 particles come from the single burst at time 0.
        emitter.Emission.RateOverTime = 0f;
        emitter.Emission.AddBurst(new Burst(0f, 30));
        emitter.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        emitter.Shape.Radius = 20f;
        // The colour over lifetime multiplies the start colour, so white leaves the gold as it is
        // and only the falling alpha shows, fading each particle out.
        emitter.ColorOverLifetime.Enabled = true;
        emitter.ColorOverLifetime.Start = Color.White;
        emitter.ColorOverLifetime.End = Color.White.WithAlpha(0f);
        template.AddComponent<Norvane.UI.Util.UIParticle>().RaycastTarget = false;
        var burst = template.AddComponent<PlayablePooledUIParticleWithAudio>();
        burst._uiParticleSystem = emitter;
        burst._playableAudioId = Audio.GameAudio.Coin;
        var scene = canvas.SceneObject.Scene!;
        // Looks through the whole scene, inactive objects included, and takes the first manager
        // found. The level's effects must therefore be built before this panel.
        var manager = scene.RootObjects.Select(o => o.GetComponentInChildren<PlayableManager>(includeInactive: true)).FirstOrDefault(m => m is not null);
        if (manager?._objectPoolDatabase is { } database)
        {
            // The entries are a fixed array, so adding one means building a longer copy and
            // assigning it back. The pool starts with one copy and is limited to two.
            database._entries = database._entries.Append(new PlayablePooledObjectEntry { Key = ClaimBurstId, Value = burst, StartSize = 1, MaxSize = 2 }).ToArray();
            // Gives copies of this id the canvas as their parent; UI particles need a canvas above
            // them to be drawn.
            manager._defaultParentList.Add(new PlayableIdToDefaultParent { PlayableId = ClaimBurstId, DefaultParent = canvas.Transform });
        }
        else
        {
            // A missing registry is logged and not thrown, so the panel still gets built and only
            // the burst is left unregistered.
            TaviLogger.LogError("The quest panel's claim burst has no effect registry in " + scene.Name);
        }
        // The id is returned in both cases, so the caller needs no null check.
        return ClaimBurstId;
    }
}
