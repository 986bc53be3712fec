/*
 * Builds a level's rewarded-video offers and its shop as scene objects and assets, then leaves the
 * attached components to run them. One call to Build makes the common assets first (picker holder,
 * timing settings, reward assets) and hands them to the pickup controllers, the side offers and
 * the shop, so its order follows what each step takes as an argument. Reward assets are shared,
 * not copied: the same coins reward serves the base pickup, the forest pickup and a side offer, so
 * a change to it shows in all three. The private helpers are factories that create objects, fill
 * their fields and return the component or asset the caller needs. After building, control passes
 * through button listeners, and the shop and its free-coins row depend on the order in which those
 * are added.
 */
using System.Numerics;
using Fellwright.Ads;
using Fellwright.Content.Forest;
using Fellwright.Content.LiveFeatures;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using TaviGames.Monetization.InterstitialAds.Triggers;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Progression;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;
using TaviGames.Monetization;
using TaviGames.Monetization.RewardedAds;
using TaviGames.Monetization.Shop;

namespace Fellwright.Content.Monetization;

/// <summary>
/// A level's rewarded extras: pickups that pop up in the base and in the forest with their offer
/// panel, the badges of running boosts, side offers that slide in at the right edge, the money
/// price table, and the shop.
/// </summary>
public static class RewardedContent
{
    public const string ShopCaption = "商店 Shop";
    public const string ShopTitle = "商店 Shop";
    public const string WatchCaption = "观看 Watch";
    public const string GetCaption = "领取 Get";
    public const string CloseCaption = "X";

    // Long enough that a first session is about the level before the first pickup shows.
    public const float PlayTimeActivationDelay = 90f;
    /// <summary>
    /// Goes into InitialPlayTimeActivationDelay, beside the 90 seconds that go into
    /// PlayTimeActivationDelay. Both are plain seconds in the one settings asset that every pickup
    /// controller here receives.
    /// </summary>
    public const float FirstPickupDelay = 10f;
    /// <summary>
    /// The lifetime given to a pickup once it is out. Side offers have their own, shorter 12
    /// seconds, set in SideOffers.
    /// </summary>
    public const float PickupSeconds = 15f;
    /// <summary>
    /// Length of the walking boost only; the saw boost takes ExtrasSeconds and the sharp saw
    /// SharpSawSeconds, so the three can be tuned apart.
    /// </summary>
    public const float SpeedSeconds = 45f;

    /// <summary>
    /// Where the offer's preview stage stands, 300 units under the origin, so that the models posed
    /// for the preview camera are far from the playable ground. Level geometry placed near this
    /// point would show up behind the previewed reward.
    /// </summary>
    public static readonly Vector3 PreviewPlace = new(0f, -300f, 0f);

    /// <summary>
    /// Handles to what Build made, for code that has to reach the parts later. The members are
    /// required, so an initializer that leaves one out does not compile; a new member must
    /// therefore also be filled at the end of Build.
    /// </summary>
    public sealed class Parts
    {
        public required RewardedAdPickupController_ZoneBased BasePickups;
        public required RewardedAdPickupController_ZoneBased ForestPickups;
        public required RewardedAdPickupController_ZoneBased RoadPickups;
        public required RewardedAdValueAssetModifier SharpSaw;
        public required UI_RewardedAdOfferDisplay Offer;
        public required UI_DisplayableEffectService Badges;
        public required List<UI_RVOfferDisplay> SideOffers;
        public required RewardedAdPickupControllerSettingsSO Settings;
        public required RewardedAdPickupPickerHolder Pickers;
        public required UI_ShopPanel Shop;
        public required ShopItem_SO[] ShopItems;
    }

    /// <summary>
    /// Needs a context whose forest level already has its hub, player and tractor, because
    /// components are added to them and fields set on the hub. Gems may be null for a level without
    /// that currency; the shop then drops its gems tab and the offers in it. The result is both
    /// returned and stored in context.Rewarded, and the two are the same instance.
    /// </summary>
    public static Parts Build(Levels.LevelContext context)
    {
        var scene = context.Scene;
        var money = context.Money;
        var gems = context.Gems;
        var level = context.Forest;
        var hub = level.Hub;
        var pickers = DataAsset.Create<RewardedAdPickupPickerHolder>("RV Picker Holder");
        hub._rvPickupHolder = pickers;
        // Player and tractor each get a picker, so pickups can be collected on foot as well as at
        // the wheel.
        Picker(level.Player.SceneObject);
        Picker(level.Tractor.SceneObject);

        // One settings asset for the three pickup controllers, and through a wrapper for the side
        // offers too. Changing a value here moves all of them together. The rest after a pickup is
        // taken is twice the rest after an offer is cancelled, 60 seconds against 30.
        var settings = DataAsset.Create<RewardedAdPickupControllerSettingsSO>("RV Pickup Settings");
        settings.PlayTimeActivationDelay = PlayTimeActivationDelay;
        settings.InitialPlayTimeActivationDelay = FirstPickupDelay;
        settings.DisableAfterActivatedDelay = PickupSeconds;
        settings.PickupZoneActivationDuration = 20f;
        settings.AfterPickActivationDelay = 60f;
        settings.AfterCancelActivationDelay = 30f;

        // Turns each entry of the table's PickupCoins into one price row whose first value is 0,
        // keeping the table's order. The rows must be in place before SetLevels is called on the
        // next line.
        var overrider = new SceneObject("RV Money Overrider").AddComponent<RewardedAdOfferOverriderMoney>();
        // A pickup's coins keep pace with what the base's buildings cost as the level goes on.
        overrider._overrideData = context.Table.Base.PickupCoins.Select(coins => new CollectedBasedPriceData(0, coins)).ToList();
        overrider.SetLevels();

        var badges = Badges(scene);
        var offer = BuildOfferDisplay();

        var coins = Coins(money);
        // A multiplicative 1.5 is what the texts call +50% and x1.5. Those texts are plain
        // literals, so a change to _modifierValue has to be repeated in both strings by hand. The
        // same holds for the saw boost below, which changes AttackSpeed and leaves the damage of a
        // hit alone.
        var speed = Boost("Speed Boost", "速度 Speed", "Walk +50% faster", "Speed;x1.5", new Color(0.30f, 0.75f, 0.95f), new UnitStatModifierFloatVisual
        {
            _targetUnitStatType = UnitStatType.MoveSpeed, _type = UnitStatModifierType.Multiplicative, _modifierValue = 1.5f, _duration = SpeedSeconds,
        });
        var saw = Boost("Saw Boost", "快锯 Fast Saw", "Saw +50% faster", "Saw;x1.5", new Color(0.95f, 0.45f, 0.15f), new UnitStatModifierFloatVisual
        {
            _targetUnitStatType = UnitStatType.AttackSpeed, _type = UnitStatModifierType.Multiplicative, _modifierValue = 1.5f, _duration = ExtrasSeconds,
        });
        // One holder asset goes to all the pickups, in the base, the forest and on the road, so
        // they share a single record of the active pickup. Giving a controller's pickup its own
        // holder would cut it off from the others.
        var holder = DataAsset.Create<ActivePickupHolderSO>("Active RV Pickup");
        // The hub's in-base flag asset, which may be null. It is passed on by reference to the
        // controllers and side offers, so they read the same flag the hub holds.
        var inBase = hub._isInBaseAsset;
        var timerBox = TimerBox();
        // On the open sand between the truck, the pile and the gate; neither holds the player's start,
        // so the first pickup waits for a walk, and each stands above its zone, clear of the bottom HUD.
        var basePickups = Controller("Base RV Pickups", settings, inBase, holder, timerBox,
            Pickup<RewardedAdPickupIncremental>("Base RV Pickup", holder, instant: false, coins, speed, coins),
            new[] { (new Vector3(-3f, 0f, -5.5f), new Vector3(-2.5f, 0f, -4.5f), new Vector3(7f, 2f, 5f)), (new Vector3(3f, 0f, -9f), new Vector3(2f, 0f, -7f), new Vector3(5f, 2f, 6f)) });
        ((RewardedAdPickupIncremental)basePickups._pickup!)._pickupId = "base";
        // Each zone is a triple of zone centre, pickup point and box size. The three boxes lie one
        // behind another without touching: with a depth of 7, the first covers z 8.5 to 15.5, the
        // second 16.5 to 23.5 and the third 26.5 to 33.5. Each point lies inside its own box.
        var forestPickups = Controller("Forest RV Pickups", settings, inBase, holder, timerBox,
            Pickup<RewardedAdPickupRandom>("Forest RV Pickup", holder, instant: false, saw, coins),
            new[] { (new Vector3(-4f, 0f, 12f), new Vector3(-4f, 0f, 13f), new Vector3(9f, 2f, 7f)), (new Vector3(5f, 0f, 20f), new Vector3(5f, 0f, 21f), new Vector3(9f, 2f, 7f)), (new Vector3(-3f, 0f, 30f), new Vector3(-3f, 0f, 31f), new Vector3(9f, 2f, 7f)) });

        // Deep in the forest, in the gaps between the far rows (one by the gems chest): a trip made on
        // purpose, and driven onto, the offer opens as the tractor enters, with no stop on it.
        var sharp = SharpSaw(level);
        var roadPickups = Controller("Forest Road RV Pickups", settings, inBase, holder, timerBox,
            Pickup<RewardedAdPickupIncremental>("Forest Road RV Pickup", holder, instant: true, sharp),
            new[] { (new Vector3(18f, 0f, 39f), new Vector3(18f, 0f, 40.2f), new Vector3(8f, 2f, 8f)), (new Vector3(-18f, 0f, 39f), new Vector3(-18f, 0f, 40.2f), new Vector3(8f, 2f, 8f)) });
        ((RewardedAdPickupIncremental)roadPickups._pickup!)._pickupId = "forest_road";

        // The order of the last three arguments matters: SideOffers pairs them by index with its
        // table of places, so coins must come first, speed second and saw third.
        var sides = SideOffers(scene, settings, inBase, pickers, coins, speed, saw);
        var (shop, items) = BuildShop(scene, money, gems);

        // Assigns and returns in one expression, so the level's context and the caller hold the
        // same Parts object.
        return context.Rewarded = new Parts
        {
            BasePickups = basePickups, ForestPickups = forestPickups, RoadPickups = roadPickups, SharpSaw = sharp, Offer = offer, Badges = badges, SideOffers = sides, Settings = settings,
            Pickers = pickers, Shop = shop, ShopItems = items,
        };
    }

    /// <summary>
    /// Length of the saw boost alone. SharpSawSeconds has the same value but is separate, so
    /// changing one leaves the other as it is.
    /// </summary>
    private const float ExtrasSeconds = 30f;

    public const float SharpSawSeconds = 30f;

    /// <summary>
    /// The saw's strike multiplier as a shared value the tractor's saw reads at every strike; the
    /// sharp-saw reward raises it by one (twice the damage) for half a minute.
    /// </summary>
    private static RewardedAdValueAssetModifier SharpSaw(Level1Forest.Level level)
    {
        // Starts at 1, which leaves the damage unchanged until a reward is taken. The asset is
        // created even if the tractor has no vision manager; then no saw refers to it and the
        // reward has nothing to act on.
        var multiplier = DataAsset.Create<FloatAsset>("Saw Sharpness");
        multiplier.Value = 1f;
        if (level.Tractor.GetComponent<UnitWeaponVisionManager>() is { } visions)
        {
            foreach (var vision in visions._weaponVisions)
            {
                // Only weapon visions whose stat is AttackDamage are linked, so the tractor's
                // other visions keep their own multiplier. With _useValue false the reference
                // reads the shared asset instead of a fixed number, which is how one change to the
                // asset reaches every linked saw.
                if (vision is BaseUnitWeaponVision { _statType: UnitStatType.AttackDamage } saw)
                    saw._attackDamageMultiplier = new FloatReference { _useValue = false, _assetReference = multiplier };
            }
        }
        var sharp = DataAsset.Create<RewardedAdValueAssetModifier>("Sharp Saw");
        var gold = new Color(0.98f, 0.80f, 0.25f);
        sharp._icon = Describe(sharp, "Pickup;SharpSaw", "锋利 Sharp Saw", "Saw hits +100% harder", "Saw;x2",
            Sprite.CreateIcon("Sharp Saw", SpriteShape.Star, gold), PrimitiveType.Cylinder, gold, new Vector3(1.2f, 0.12f, 1.2f));
        // The reward adds to the same asset the saws read: 1 + 1 = 2, the "+100%" and "x2" of the
        // texts above. Since the bonus is added and not multiplied, a different starting value
        // would make those texts untrue.
        sharp._floatAsset = multiplier;
        sharp._additionalValue = 1f;
        sharp._additionalValueDuration = SharpSawSeconds;
        return sharp;
    }

    /// <summary>
    /// Gives a character the component that collects pickups. The direction controller and the unit
    /// are looked up once, here, so both must already be on the character when this runs.
    /// </summary>
    private static void Picker(SceneObject character)
    {
        var picker = character.AddComponent<RewardedAdPickupPicker>();
        picker._movementDirection = character.GetComponent<CharacterControllerDirectionBase>();
        picker._unit = character.GetComponent<Unit>();
    }

    /// <summary>
    /// Makes the coins reward with a custom amount of 50 of the level's money. HasCustomAmount goes
    /// with Amount, so the two should be changed together. The offer text says only "+coins" and
    /// names no number, so it stays true when the amount varies.
    /// </summary>
    private static RewardedAdResourceSO Coins(Resource money)
    {
        var coins = DataAsset.Create<RewardedAdResourceSO>("Coins Reward");
        var gold = new Color(0.98f, 0.78f, 0.18f);
        coins._icon = Describe(coins, "Pickup;Coins", "金币 Coins", "Watch a video for +coins", "Coins",
            Sprite.CreateIcon("RV Coins", SpriteShape.Circle, gold, "$"), PrimitiveType.Cylinder, gold, new Vector3(1.1f, 0.18f, 1.1f));
        coins.Resources = new[] { new RewardedAdResourceSO.ResourceAndAmount { Resource = money, HasCustomAmount = true, Amount = 50 } };
        return coins;
    }

    /// <summary>
    /// Makes a timed unit boost from a ready modifier. The video id comes from the asset's name
    /// with its spaces removed, so "Speed Boost" gives "Pickup;SpeedBoost"; renaming the asset
    /// therefore changes the id as well.
    /// </summary>
    private static RewardedAdUnitBoostSO Boost(string name, string label, string text, string side, Color color, IUnitStatModifier modifier)
    {
        var boost = DataAsset.Create<RewardedAdUnitBoostSO>(name);
        boost._icon = Describe(boost, "Pickup;" + name.Replace(" ", string.Empty, StringComparison.Ordinal), label, text, side,
            Sprite.CreateIcon(name, SpriteShape.Star, color), PrimitiveType.Sphere, color, new Vector3(0.9f));
        boost._modifier = modifier;
        return boost;
    }

    /// <summary>What every reward shows: its video's id, the offer's texts, the side offer's icon and the pickup's and preview's model; gives the icon back for the kind's own field.</summary>
    private static Sprite Describe(RewardedAdDataHolderBaseSO reward, string rvId, string label, string text, string side, Sprite icon, PrimitiveType shape, Color color, Vector3 scale)
    {
        // Drops the word " Reward" so that the model names read well: "Coins Reward" gives "Coins
        // Pickup Model" and "Coins Preview Model", while "Speed Boost" has nothing to drop. The
        // pickup and the preview each get their own template, so changing one in place does not
        // alter the other.
        string name = reward.Name.Replace(" Reward", string.Empty, StringComparison.Ordinal);
        reward._rvId = rvId;
        reward._label = label;
        reward._text = text;
        reward.SideRVText = side;
        reward.IconForUIOffer = icon;
        reward.PickupVisualObject = Model(name + " Pickup Model", shape, color, scale);
        reward._uiVisualObject3D = Model(name + " Preview Model", shape, color, scale);
        return icon;
    }

    /// <summary>
    /// Builds a template of a coloured body hovering over a flat white ring. The body and ring
    /// carry their own scales as children, which leaves the root, where the quarter-second scale-up
    /// animation sits, at its plain scale.
    /// </summary>
    private static SceneObject Model(string name, PrimitiveType type, Color color, Vector3 scale)
    {
        var root = SceneObject.CreateTemplate(name);
        var body = Primitives.Create(type, "Body", color, root.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        body.Transform.LocalScale = scale;
        var ring = Primitives.Create(PrimitiveType.Cylinder, "Ring", new Color(1f, 1f, 1f, 0.9f), root.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        ring.Transform.LocalScale = new Vector3(1.8f, 0.03f, 1.8f);
        root.AddComponent<OnEnableScaleUpAnimation>()._scaleDuration = 0.25f;
        return root;
    }

    /// <summary>
    /// Creates the object the player touches. Its trigger sphere is centred at height 0.8, the same
    /// height as the model's body, with radius 1.1. The instant flag picks which checker decides
    /// when the offer opens: one that reacts on entering the trigger, used on the road for the
    /// tractor, or one that depends on the picker, used elsewhere. Exactly one of them is added.
    /// </summary>
    private static TPickup Pickup<TPickup>(string name, ActivePickupHolderSO holder, bool instant, params RewardedAdDataHolderBaseSO[] rewards) where TPickup : RewardedAdPickupBase, new()
    {
        var obj = new SceneObject(name);
        var trigger = obj.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1.1f;
        trigger.Center = new Vector3(0f, 0.8f, 0f);
        var pickup = obj.AddComponent<TPickup>();
        pickup._activePickupHolder = holder;
        pickup._rewardedAdInfoHolders = rewards;
        pickup._visualObjectParent = obj.CreateChild("Visual").Transform;
        if (instant) obj.AddComponent<RewardedAdPickupDisplayChecker_InstantOnTrigger>()._pickup = pickup;
        else obj.AddComponent<RewardedAdPickupDisplayChecker_PickerActive>()._pickup = pickup;
        return pickup;
    }

    /// <summary>
    /// Builds a controller with its zones. A zone's Zone and Point are both world positions, even
    /// though the point is a child of the zone, and Size is the full extent of the trigger box. For
    /// example, the first base zone at (-3, 0, -5.5) with size (7, 2, 5) covers x -6.5 to 0.5 and z
    /// -8 to -3.
    /// </summary>
    private static RewardedAdPickupController_ZoneBased Controller(string name, RewardedAdPickupControllerSettingsSO settings, BoolAsset? inBase, ActivePickupHolderSO holder,
        UI_RV_DisableTimerBox box, RewardedAdPickupBase pickup, (Vector3 Zone, Vector3 Point, Vector3 Size)[] zones)
    {
        var root = new SceneObject(name);
        // The root stays inactive while zones and controller are added and filled, and is switched
        // on only at the end. The components thus start with their fields set; activating earlier
        // would let them wake without a pickup, settings or zone points.
        root.SetActive(false);
        for (int i = 0; i < zones.Length; i++)
        {
            var zoneObject = root.CreateChild("Zone " + (i + 1));
            zoneObject.Transform.Position = zones[i].Zone;
            var collider = zoneObject.AddComponent<BoxCollider>();
            collider.IsTrigger = true;
            collider.Size = zones[i].Size;
            // The zone stands on the ground and its box is 2 high in all the callers' data, so a
            // centre at height 1 makes it reach from 0 to 2. A taller box would need a higher
            // centre to avoid sinking into the ground.
            collider.Center = new Vector3(0f, 1f, 0f);
            var zone = zoneObject.AddComponent<RewardedAdPickupZone>();
            var point = zoneObject.CreateChild("Pickup Point");
            point.Transform.Position = zones[i].Point;
            zone._pickupPoint = point.Transform;
        }
        var controller = root.AddComponent<RewardedAdPickupController_ZoneBased>();
        controller._pickup = pickup;
        controller._settings = settings;
        controller._isInBase = inBase;
        controller._disableTimerBox = box;
        root.SetActive(true);
        return controller;
    }

    /// <summary>One world-space countdown the two controllers share: only one pickup is ever out.</summary>
    private static UI_RV_DisableTimerBox TimerBox()
    {
        // The component sits on the holder and the visible sign is its child, so the sign can be
        // hidden without switching off the component that has to show it again.
        var holder = new SceneObject("RV Timer Box");
        var component = holder.AddComponent<UI_RV_DisableTimerBox>();
        var sign = holder.CreateChild("Box", rect: true);
        var canvas = sign.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 6;
        var rect = sign.RectTransform!;
        rect.SizeDelta = new Vector2(150f, 76f);
        // Scales canvas units to world units: 150 by 76 becomes about 1.8 by 0.91. With the pivot
        // 1.6 heights below the rectangle, the lower edge hangs about 1.46 units above the anchor
        // point.
        rect.LocalScale = new Vector3(0.012f);
        // Hung above the model from its anchor point, so it never covers the character standing at it.
        rect.Pivot = new Vector2(0.5f, -1.6f);
        sign.AddComponent<LookAtCamera>();
        var background = UiBuilder.AddImage(UiBuilder.CreateStretched(rect, "Background"), Color.White, Sprite.CreateIcon("RV Timer", SpriteShape.RoundedRectangle, Color.White));
        background.RaycastTarget = false;
        var text = UiBuilder.AddLabel(UiBuilder.CreateStretched(rect, "Text", 6f), "", 56f, Color.White);
        component._disableTimerBox = sign;
        component._background = background;
        component._disableTimerText = text;
        sign.SetActive(false);
        return component;
    }

    /// <summary>The level's badge row: the super assistant's where it has one, otherwise a row of its own.</summary>
    private static UI_DisplayableEffectService Badges(Scene scene)
    {
        // Takes the first service found under the scene's root objects, inactive ones included, so
        // a hidden badge row is reused too and no second one is made beside it. This only finds a
        // row that already exists, so whatever builds the assistant's row has to run first.
        var service = scene.RootObjects.Select(o => o.GetComponentInChildren<UI_DisplayableEffectService>(includeInactive: true)).FirstOrDefault(s => s is not null);
        if (service is null)
        {
            var canvas = UiBuilder.CreateCanvas("RV Badges Canvas", sortingOrder: 12);
            var boosters = UiBuilder.CreateRect(canvas.Transform, "Active Boosters", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300f, 110f));
            HudLayout.Place(scene, HudSlot.TopCentre, boosters);
            var row = boosters.SceneObject.AddComponent<HorizontalLayoutGroup>();
            row.Spacing = 12f;
            row.ChildAlignment = TextAnchor.MiddleCenter;
            // The layout neither controls nor stretches its children, so each badge keeps the 190
            // by 100 of its template and the row only places them, 12 apart and centred.
            row.ChildControlWidth = false;
            row.ChildControlHeight = false;
            row.ChildForceExpandWidth = false;
            row.ChildForceExpandHeight = false;
            service = canvas.SceneObject.AddComponent<UI_DisplayableEffectService>();
            service._activeBoostersCollector = boosters;
        }
        // Set for a reused service as well as for a new one, so an existing row's badge prefab is
        // replaced by this template.
        service._activeBoosterPrefab = BadgeTemplate();
        return service;
    }

    private static UI_DisplayableEffect BadgeTemplate()
    {
        var root = SceneObject.CreateTemplate("Boost Badge", rect: true);
        var rect = root.RectTransform!;
        rect.SizeDelta = new Vector2(190f, 100f);
        UiBuilder.AddImage(rect, new Color(0.12f, 0.12f, 0.16f, 0.85f), Sprite.CreateIcon("Boost Badge", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        var badge = root.AddComponent<UI_DisplayableEffect>();
        badge._icon = UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Icon", new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(72f, 72f)), Color.White);
        badge._icon.RaycastTarget = false;
        var box = UiBuilder.CreateRect(rect, "Badge Timer", new Vector2(1f, 0.5f), new Vector2(-56f, 6f), new Vector2(104f, 60f));
        badge._timerBox = box.SceneObject;
        badge._timerText = UiBuilder.AddLabel(box, "", 32f, Color.White);
        var fill = UiBuilder.CreateRect(rect, "Fill", new Vector2(1f, 0f), new Vector2(-56f, 16f), new Vector2(96f, 10f));
        badge._timerFiller = UiBuilder.AddImage(fill, new Color(0.36f, 0.85f, 0.40f));
        // The bar has to be of the Filled type for a fill amount to shorten it; a plain image
        // would stay at full width whatever the time left. Horizontal makes it shrink along its
        // length.
        badge._timerFiller.Type = Image.ImageType.Filled;
        badge._timerFiller.FillMethod = Image.FillMethods.Horizontal;
        badge._timerFiller.RaycastTarget = false;
        return badge;
    }

    /// <summary>
    /// Builds the offer window, its 3D preview stage and its buttons. Order 30 puts it over the
    /// shop's canvas at 25 and the badges' at 12. The panel is switched off last, once everything
    /// under it is wired.
    /// </summary>
    private static UI_RewardedAdOfferDisplay BuildOfferDisplay()
    {
        // Over the HUD, under the ad overlay: a pickup's offer waits for the player's answer.
        var canvas = UiBuilder.CreateCanvas("RV Offer Canvas", sortingOrder: 30);
        var panel = UiBuilder.CreateStretched(canvas.Transform, "RV Offer Panel");
        UiBuilder.AddImage(panel, new Color(0f, 0f, 0f, 0.6f));
        var card = HudLayout.FitAboveBanner(canvas, UiBuilder.CreateRect(panel, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 1000f)));
        UiBuilder.AddImage(card, LiveFeaturesContent.Dark, Sprite.CreateIcon("RV Offer Window", SpriteShape.RoundedRectangle, Color.White));

        var visualParent = UiBuilder.CreateRect(card, "Texts", new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(760f, 220f));
        // The texts are a template kept outside the window. The display gets it together with the
        // parent rectangle, which has the same 760 by 220 size, so the template's layout fits
        // without scaling.
        var visual = SceneObject.CreateTemplate("RV Offer Texts", rect: true).AddComponent<UI_RewardedAdOfferVisualObject>();
        var visualRect = visual.SceneObject.RectTransform!;
        visualRect.SizeDelta = new Vector2(760f, 220f);
        visual._label = UiBuilder.AddLabel(UiBuilder.CreateRect(visualRect, "Label", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(740f, 90f)), "", 60f, Color.White);
        visual._texts = new TextLabel?[] { UiBuilder.AddLabel(UiBuilder.CreateRect(visualRect, "Text", new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(740f, 80f)), "", 40f, new Color(0.90f, 0.92f, 0.88f)) };

        var image = UiBuilder.CreateRect(card, "Preview", new Vector2(0.5f, 1f), new Vector2(0f, -500f), new Vector2(420f, 420f));
        var raw = image.SceneObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        var stage = new SceneObject("RV Preview Stage");
        stage.Transform.Position = PreviewPlace;
        var models = stage.CreateChild("Models");
        // The numbers centre the model in the picture. The camera stands at height 1.3 and looks
        // down 12 degrees, so at 3.4 units ahead its line of sight has dropped about 0.72, to
        // roughly 0.58. A model's body is raised 0.8 in its template, which puts it at -0.2 + 0.8
        // = 0.6. Moving the camera or the models alone takes the reward out of the middle.
        models.Transform.LocalPosition = new Vector3(0f, -0.2f, 3.4f);
        var cameraObject = stage.CreateChild("Preview Camera");
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        cameraObject.Transform.LocalRotation = Rot.Euler(12f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.22f, 0.32f, 0.28f, 1f);
        camera.Depth = -10f;
        // The camera starts disabled, so it draws nothing until something turns it on; the
        // renderer below holds the reference to it.
        camera.Enabled = false;
        var renderer = card.SceneObject.AddComponent<UI3DRenderer>();
        renderer._renderImage = raw;
        renderer._camera = camera;
        renderer._previewParent = models.Transform;
        // Uses the preview layer of the skins screen, so a change to that layer affects this
        // preview too.
        renderer._renderingLayerMask = SkinsContent.PreviewLayer;

        var timer = UiBuilder.CreateRect(card, "Duration", new Vector2(0.5f, 1f), new Vector2(0f, -770f), new Vector2(240f, 70f));
        UiBuilder.AddImage(timer, new Color(0.30f, 0.45f, 0.38f), Sprite.CreateIcon("RV Duration", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        var timerText = UiBuilder.AddLabel(UiBuilder.CreateStretched(timer, "Text", 4f), "", 40f, Color.White);

        var watch = UiBuilder.CreateButton(card, "Watch", WatchCaption, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(420f, 130f), new Color(0.95f, 0.55f, 0.15f), Color.White, 44f);
        SettingsContent.AddClick(watch);
        var rv = watch.SceneObject.AddComponent<UI_RewardedAdButton>();
        rv._button = watch;
        var close = UiBuilder.CreateButton(card, "Close", CloseCaption, new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(90f, 90f), new Color(0.75f, 0.25f, 0.20f), Color.White, 48f);
        SettingsContent.AddClick(close);

        // The display component lives beside the panel on the canvas, not inside it. It stays
        // active while the panel is hidden and can therefore open it again.
        var holder = canvas.SceneObject.CreateChild("RV Offer", rect: true);
        var display = holder.AddComponent<UI_RewardedAdOfferDisplay>();
        display._rvButton = rv;
        display._panel = panel.SceneObject;
        display._timerBox = timer.SceneObject;
        display._timerText = timerText;
        display._defaultVisualObject2D = visual;
        display._visualObject2DParent = visualParent;
        display._visualObject3DRenderer = renderer;
        close.OnClick.AddPersistentListener(display.Cancel);
        panel.SceneObject.SetActive(false);
        return display;
    }

    /// <summary>
    /// Makes one sliding offer box for each reward, pairing reward i with place i, and stops at the
    /// shorter of the two lists: a fourth reward would get no box until places gains a fourth
    /// entry. The boxes all rest in the same HUD slot and share one registry, settings asset and
    /// picker holder.
    /// </summary>
    private static List<UI_RVOfferDisplay> SideOffers(Scene scene, RewardedAdPickupControllerSettingsSO shared, BoolAsset? inBase, RewardedAdPickupPickerHolder pickers,
        params RewardedAdDataHolderBaseSO[] rewards)
    {
        var settings = DataAsset.Create<RewardedAdUIOfferPickupControllerSettingsSO>("RV Side Offer Settings");
        // Wraps the common pickup settings and adds the side offers' own activation time and
        // lifetime, so edits to the shared asset reach the side offers as well.
        settings._settings = shared;
        settings.ActivationDuration = 45f;
        settings.DisableAfterActivatedDelay = 12f;
        var registry = DataAsset.Create<ActiveUIRVOffersHolderSO>("RV Side Offers");
        var slot = HudLayout.Slot(scene, HudSlot.SideOffer);
        var boxes = new List<UI_RVOfferDisplay>();
        // Coins anywhere, a faster walk in the base, a faster saw in the forest.
        (bool Both, bool Forest)[] places = { (true, false), (false, false), (false, true) };
        for (int i = 0; i < rewards.Length && i < places.Length; i++)
        {
            // Its local origin is the place's top-right corner, where the box slides in to rest.
            var rect = UiBuilder.CreateRect(slot, "Side Offer", new Vector2(1f, 1f), Vector2.Zero, HudLayout.SideOfferSize, pivot: new Vector2(1f, 1f));
            var obj = rect.SceneObject;
            // Kept inactive until every field is set, then switched on a few lines down, so the
            // component does not wake half filled. The visible part is the child "Box", which can
            // be hidden while the component keeps running.
            obj.SetActive(false);
            var box = UiBuilder.CreateStretched(rect, "Box");
            UiBuilder.AddImage(box, new Color(0.12f, 0.16f, 0.13f, 0.92f), Sprite.CreateIcon("Side Offer Box", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
            var component = obj.AddComponent<UI_RVOfferDisplay>();
            component._icon = UiBuilder.AddImage(UiBuilder.CreateRect(box, "Icon", new Vector2(0f, 0.5f), new Vector2(70f, 10f), new Vector2(90f, 90f)), Color.White);
            component._icon.RaycastTarget = false;
            component._rewardText = UiBuilder.AddLabel(UiBuilder.CreateRect(box, "Reward", new Vector2(0f, 1f), new Vector2(200f, -36f), new Vector2(140f, 56f)), "", 38f, Color.White);
            component._durationText = UiBuilder.AddLabel(UiBuilder.CreateRect(box, "Duration", new Vector2(0f, 1f), new Vector2(200f, -86f), new Vector2(140f, 40f)), "", 28f, new Color(0.80f, 0.90f, 0.80f));
            var get = UiBuilder.CreateButton(box, "Get", GetCaption, new Vector2(1f, 0.5f), new Vector2(-75f, 10f), new Vector2(130f, 100f), new Color(0.95f, 0.55f, 0.15f), Color.White, 30f);
            SettingsContent.AddClick(get);
            component._button = get;
            component._timerText = UiBuilder.AddLabel(UiBuilder.CreateRect(box, "Offer Timer", new Vector2(0f, 0f), new Vector2(70f, 26f), new Vector2(100f, 36f)), "", 26f, Color.White);
            var fill = UiBuilder.CreateRect(box, "Fill", new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(380f, 8f));
            component._timerFiller = UiBuilder.AddImage(fill, new Color(0.36f, 0.85f, 0.40f));
            component._timerFiller.Type = Image.ImageType.Filled;
            component._timerFiller.FillMethod = Image.FillMethods.Horizontal;
            component._timerFiller.RaycastTarget = false;
            component._box = box.SceneObject;
            component._holder = registry;
            component._forBoth = places[i].Both;
            component._forForest = places[i].Forest;
            component._settings = settings;
            component._isInBaseAsset = inBase;
            component._pickerHolder = pickers;
            component._rewardedAdInfodata = rewards[i];
            // Identifies the side offer apart from the same reward's pickup, whose id begins with
            // "Pickup;". Spaces are removed, so "Coins Reward" gives "SideRV;CoinsReward".
            component._callerID = "SideRV;" + rewards[i].Name.Replace(" ", string.Empty, StringComparison.Ordinal);
            obj.SetActive(true);
            boxes.Add(component);
        }
        return boxes;
    }

    public const string VideoTabCaption = "视频 Video";
    public const string GemsTabCaption = "宝石 Gems";
    public const string FreeCoinsCaption = "免费金币 Free coins";

    /// <summary>A free handful of coins for a video, every few minutes: about a first truckload.</summary>
    public const int FreeCoins = 150;
    /// <summary>
    /// Five minutes, handed to the cooldown handler as its interval.
    /// </summary>
    public const float FreeCoinsCooldownSeconds = 300f;

    // Stored once, as a designer's generated keys are: a cooldown kept across restarts under its own keys.
    public const string FreeCoinsIntervalKey = "rvInterval_5c1e7a2";
    public const string FreeCoinsCooldownKey = "rvCooldown_b83d09f";

    /// <summary>Gems for coins, for a player short of a plot's gems: dear enough that the gems stay worth finding.</summary>
    public const int GemsOffered = 5;
    /// <summary>
    /// The rate must stay dearer than the shop's gem sales, or coins could be made without end by
    /// trading back and forth. As set, 2000 coins buy 5 gems, and those 5 gems buy back only 500
    /// coins.
    /// </summary>
    public const int GemsPriceInCoins = 2000;

    private static readonly Color RowColor = new(0.30f, 0.45f, 0.38f);

    /// <summary>
    /// Builds the shop button, the window with its tabs and rows, and the panel that listens to the
    /// open and close channel. Returns the panel with the items for sale; the free-coins row and
    /// the gems box are not among those items, as they work through components of their own.
    /// </summary>
    private static (UI_ShopPanel, ShopItem_SO[]) BuildShop(Scene scene, Resource money, Resource? gems)
    {
        // The buttons never touch the panel directly. They raise open and close on this channel,
        // and the panel receives the same asset further down.
        var channel = DataAsset.Create<OpenCloseEventSO>("ShopPanelEvents");
        var open = HudLayout.CreateButton(scene, HudSlot.TopRight, "Shop Button", ShopCaption, new Color(0.95f, 0.70f, 0.20f), Color.White);
        HudLayout.Gate(open, fromExperienceLevel: 2, onceAnotherMapIsOpen: true);
        open.OnClick.AddPersistentListener(channel.RaiseOnOpen);
        SettingsContent.AddClick(open);

        var canvas = UiBuilder.CreateCanvas("Shop Canvas", sortingOrder: 25);
        var root = UiBuilder.CreateStretched(canvas.Transform, "Shop Panel");
        UiBuilder.AddImage(root, new Color(0f, 0f, 0f, 0.6f));
        var window = HudLayout.FitAboveBanner(canvas, UiBuilder.CreateRect(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 1000f)));
        UiBuilder.AddImage(window, LiveFeaturesContent.Dark, Sprite.CreateIcon("Shop Window", SpriteShape.RoundedRectangle, Color.White));
        ShopHeader(window);
        UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(780f, 90f)), ShopTitle, 58f, Color.White);
        var close = UiBuilder.CreateButton(window, "Close", CloseCaption, new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(90f, 90f), new Color(0.75f, 0.25f, 0.20f), Color.White, 48f);
        // Raised first among the close button's listeners, so the panel hears of the closing
        // before the interstitial trigger added next. BuildTabs adds the tab bar's folding after
        // both.
        close.OnClick.AddPersistentListener(channel.RaiseOnClose);
        // Leaving the shop is between actions: the publisher's pacing decides whether an interstitial comes.
        close.OnClick.AddPersistentListener(AdsContent.MenuClosedTrigger("Shop").TriggerInterstitialAd);
        SettingsContent.AddClick(close);

        var video = Sprite.CreateIcon("Shop Video", SpriteShape.Triangle, new Color(0.95f, 0.55f, 0.15f));
        // Falls back to a drawn coin when the money resource has no icon, so the rows and the gems
        // box always have a picture to show.
        var coinIcon = money.Icon ?? Sprite.CreateIcon("Shop Coin", SpriteShape.Circle, new Color(0.98f, 0.78f, 0.18f), "$");
        var items = new List<ShopItem_SO>
        {
            // A video's coins: about what a building's next step costs early on.
            Item("金币 200 Coins", money, money, 200, 0, ad: true, coinIcon),
            Item("金币 1000 Coins", money, money, 1000, 0, ad: true, coinIcon),
        };
        if (gems is not null)
        {
            // Larger packs give more for each gem: 500 coins for 5 gems is 100 apiece, 1500 for 12
            // is 125. These items exist only where gems do, since they use them as the price
            // resource.
            items.Add(Item("金币 500 Coins", money, gems, 500, 5, ad: false, coinIcon));
            items.Add(Item("金币 1500 Coins", money, gems, 1500, 12, ad: false, coinIcon));
        }

        // One view a tab: the videos' offers, and where the level has gems, what they buy.
        var tabs = new List<string> { VideoTabCaption };
        if (gems is not null) tabs.Add(GemsTabCaption);
        var (bar, views) = BuildTabs(window, tabs, open, close);
        // A separate counter for each tab, so rows are numbered from 0 within their own view. The
        // items take rows 0 and 1, which puts the free-coins row, and likewise the gems box, at
        // row 2.
        int videoRows = 0, gemRows = 0;
        foreach (var item in items)
        {
            // The second view exists only when the level has gems, so the null test here is what
            // keeps views[1] from being read out of range. Without gems everything goes to the
            // first view.
            var view = item.AllowWatchAd || gems is null ? views[0] : views[1];
            ShopItemRow(view, item.AllowWatchAd || gems is null ? videoRows++ : gemRows++, item, video);
        }
        FreeCoinsRow(canvas.SceneObject, views[0], videoRows++, money, coinIcon, video);
        if (gems is not null) GemsBox(views[1], gemRows++, gems, money, coinIcon);

        // The panel component is on the canvas object and hides only the root below it, so it
        // stays active and can answer the open event while the shop is closed.
        var panel = canvas.SceneObject.AddComponent<UI_ShopPanel>();
        panel._openCloseEvent = channel;
        panel._panel = root.SceneObject;
        root.SceneObject.SetActive(false);
        return (panel, items.ToArray());
    }

    /// <summary>
    /// Rows step down 175 units from the view's top: row 0 is at -85, row 1 at -260, row 2 at -435.
    /// A row is 150 high, so 25 units stay free between neighbours.
    /// </summary>
    private static Vector2 RowPosition(int index) => new(0f, -85f - index * 175f);

    /// <summary>
    /// The whole row is the button, made without a caption because the caller lays its own icon and
    /// labels on top.
    /// </summary>
    private static Button Row(RectTransform view, string name, int index) =>
        UiBuilder.CreateButton(view, name, "", new Vector2(0.5f, 1f), RowPosition(index), new Vector2(760f, 150f), RowColor, Color.White, 36f);

    /// <summary>
    /// Lays out one item's row and hands its parts to UI_ShopItemButton. Name, amount and price
    /// labels are created empty and take their content from the item, so nothing about the offer is
    /// written here.
    /// </summary>
    private static void ShopItemRow(RectTransform view, int index, ShopItem_SO item, Sprite video)
    {
        var row = Row(view, "Shop Item " + item.Name, index);
        SettingsContent.AddClick(row);
        var rect = row.SceneObject.RectTransform!;
        var button = row.SceneObject.AddComponent<UI_ShopItemButton>();
        button._shopItem = item;
        button._button = row;
        button._icon = UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Icon", new Vector2(0f, 0.5f), new Vector2(75f, 0f), new Vector2(100f, 100f)), Color.White);
        button._nameText = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Name", new Vector2(0f, 0.5f), new Vector2(330f, 22f), new Vector2(380f, 60f)), "", 36f, Color.White);
        button._amountText = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Amount", new Vector2(0f, 0.5f), new Vector2(330f, -34f), new Vector2(380f, 50f)), "", 32f, new Color(0.98f, 0.85f, 0.40f));
        button._priceIcon = UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Price Icon", new Vector2(1f, 0.5f), new Vector2(-200f, 0f), new Vector2(64f, 64f)), Color.White);
        button._priceText = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Price", new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(140f, 70f)), "", 40f, Color.White);
        button._videoIcon = video;
    }

    /// <summary>
    /// The tab bar fans out from the window's left edge as the shop opens (its tabs are the pop-up
    /// menu's items) and folds back as it closes; the first tab is chosen when the shop first opens.
    /// </summary>
    private static (RectTransform Bar, RectTransform[] Views) BuildTabs(RectTransform window, List<string> captions, Button open, Button close)
    {
        const float spacing = 260f;
        var bar = UiBuilder.CreateRect(window, "Tab Bar", new Vector2(0.5f, 1f), new Vector2(0f, -165f), new Vector2(800f, 84f));
        // Lies one spacing to the left of where the first tab of a centred row stands. Two tabs
        // centre at -130 and 130, and the point is -260 * 3 / 2 = -390, just inside the 800-wide
        // bar's left edge; a single tab gives -260.
        var point = UiBuilder.CreateRect(bar, "Collapse Point", new Vector2(0.5f, 0.5f), new Vector2(-spacing * (captions.Count + 1) / 2f, 0f), new Vector2(10f, 10f));
        var tabsParent = UiBuilder.CreateStretched(bar, "Tabs");
        var viewsParent = UiBuilder.CreateRect(window, "Views", new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(800f, 740f), new Vector2(0.5f, 1f));
        var views = new RectTransform[captions.Count];
        // Tab and view are made in the same pass, so their order under the two parents matches.
        // The tab controller is given only those parents, so a child added to one and not the
        // other would upset the pairing.
        for (int i = 0; i < captions.Count; i++)
        {
            var tab = UiBuilder.CreateButton(tabsParent, "Tab " + (i + 1), captions[i], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240f, 76f),
                Color.White, Color.White, 36f);
            SettingsContent.AddClick(tab);
            var tabButton = tab.SceneObject.AddComponent<UI_TabButton>();
            tabButton._tabImage = tab.Image;
            tabButton._unselected = new Color(0.32f, 0.36f, 0.34f);
            tabButton._selectedColor = new Color(0.95f, 0.62f, 0.18f);
            tab.OnClick.AddPersistentListener(tabButton.OnClick);
            views[i] = UiBuilder.CreateStretched(viewsParent, "View " + (i + 1));
            views[i].SceneObject.AddComponent<UI_TabView>()._content = views[i];
        }
        var controller = window.SceneObject.AddComponent<UI_TabController>();
        controller._tabsParent = tabsParent;
        controller._viewsParent = viewsParent;
        var popup = bar.SceneObject.AddComponent<UI_PopupMenu>();
        popup._itemSpacing = new Vector2(spacing, 0f);
        popup._collapsePoint = point;
        popup._itemsParent = tabsParent;
        popup._expandDuration = 0.3f;
        popup._collapseDuration = 0.15f;
        // After the channel has opened the panel, so the menu has woken and gathered its tabs.
        open.OnClick.AddPersistentListener(popup.Expand, true);
        // Added after BuildShop's own close listeners, so the channel has already announced the
        // closing when the menu is told to fold.
        close.OnClick.AddPersistentListener(popup.Collapse, false);
        return (bar, views);
    }

    /// <summary>
    /// Free coins for a video: the button asks the game's rewarded manager, the coins come on its
    /// success, and the row then waits its cooldown under the shop's canvas (which stays active,
    /// so the wait counts down while the shop is closed too), kept across restarts.
    /// </summary>
    private static void FreeCoinsRow(SceneObject canvas, RectTransform view, int index, Resource money, Sprite coinIcon, Sprite video)
    {
        // The slot holds two children of the same size and place, the live row and the waiting
        // row. Only the live one is on at first, and the cooldown handler gets both so that it can
        // swap them.
        var slot = UiBuilder.CreateRect(view, "Free Coins Slot", new Vector2(0.5f, 1f), RowPosition(index), new Vector2(760f, 150f));
        var row = UiBuilder.CreateButton(slot, "Free Coins", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 150f), new Color(0.26f, 0.52f, 0.30f), Color.White, 36f);
        SettingsContent.AddClick(row);
        var rect = row.SceneObject.RectTransform!;
        UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Icon", new Vector2(0f, 0.5f), new Vector2(75f, 0f), new Vector2(100f, 100f)), Color.White, coinIcon).RaycastTarget = false;
        UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Name", new Vector2(0f, 0.5f), new Vector2(330f, 22f), new Vector2(380f, 60f)), FreeCoinsCaption, 36f, Color.White).RaycastTarget = false;
        var amount = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Amount", new Vector2(0f, 0.5f), new Vector2(330f, -34f), new Vector2(380f, 50f)), "", 32f, new Color(0.98f, 0.85f, 0.40f));
        amount.RaycastTarget = false;
        UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Video Icon", new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(80f, 80f)), Color.White, video).RaycastTarget = false;
        var reward = row.SceneObject.AddComponent<UI_ResourceForAd>();
        reward._item = new PackItem { Resource = money, Amount = FreeCoins, Prefix = string.Empty, Sufix = string.Empty };
        reward._amountText = amount;

        var waiting = UiBuilder.CreateRect(slot, "Free Coins Cooldown", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 150f));
        UiBuilder.AddImage(waiting, new Color(0.22f, 0.26f, 0.24f), Sprite.CreateIcon("Shop Waiting Row", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(waiting, "Name", new Vector2(0f, 0.5f), new Vector2(330f, 0f), new Vector2(380f, 60f)), FreeCoinsCaption, 36f, new Color(0.70f, 0.72f, 0.70f)).RaycastTarget = false;
        var timer = UiBuilder.AddLabel(UiBuilder.CreateRect(waiting, "Timer", new Vector2(1f, 0.5f), new Vector2(-120f, 0f), new Vector2(200f, 70f)), "", 44f, Color.White);
        timer.RaycastTarget = false;
        waiting.SceneObject.SetActive(false);

        var watch = row.SceneObject.AddComponent<FellwrightRVButton>();
        watch._button = row;
        // The wait is the handler's, so the button itself keeps none.
        watch._hasTimer = false;
        // Order matters: the coins are given first, because the reward component sits on the row
        // that the cooldown then hides. Both listeners hang on the success event, so a video that
        // does not succeed gives no coins and starts no wait.
        watch._onSuccess.AddPersistentListener(reward.GiveResource);
        watch._onSuccess.AddPersistentListener(GoShopButtonsOnCooldown);

        var cooldown = canvas.AddComponent<CooldownHandler>();
        // The interval and the cooldown are stored under separate keys. With new key strings, a
        // wait saved under the old ones would no longer be found.
        cooldown._cooldown._intervalDuration = FreeCoinsCooldownSeconds;
        cooldown._cooldown._canSaveInterval = true;
        cooldown._cooldown._intervalSaveKey = FreeCoinsIntervalKey;
        cooldown._cooldown._cooldownSaveKey = FreeCoinsCooldownKey;
        cooldown._cooldown._buttonContentObject = row.SceneObject;
        cooldown._cooldown._buttonCooldownObject = waiting.SceneObject;
        cooldown._cooldown._timerText = timer;
        // Links the manager's cooldown signal to this handler. Both components are on the canvas
        // and not on the row, since the row itself is switched off during the wait.
        canvas.AddComponent<RVButtonCooldowner>()._cooldownEvent.AddPersistentListener(cooldown.GoOnCooldown);
    }

    /// <summary>The rewarded manager puts every hooked button on its cooldown at once (the shop's free row is the level's one).</summary>
    private static void GoShopButtonsOnCooldown() => FellwrightRewardedsManager.Instance?.GoButtonsOnCooldown();

    /// <summary>Gems bought with coins: the box lights up exactly while the coins are held.</summary>
    private static void GemsBox(RectTransform view, int index, Resource gems, Resource money, Sprite coinIcon)
    {
        // The offer asset carries the whole trade (what is bought, what it costs, how much of
        // each) and the box component reads it. The name is composed from GemsOffered, giving "宝石
        // 5 Gems", so it follows the constant.
        var offer = DataAsset.Create<ResourceOfferSO>("Gems For Coins");
        offer.OfferName = "宝石 " + GemsOffered.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Gems";
        offer.OfferAmount = GemsOffered;
        offer.OfferIcon = gems.Icon;
        offer.ResourceToBuy = gems;
        offer.ResourceNeeds = money;
        offer.Price = GemsPriceInCoins;
        var box = UiBuilder.CreateRect(view, "Gems Box", new Vector2(0.5f, 1f), RowPosition(index), new Vector2(760f, 150f));
        UiBuilder.AddImage(box, new Color(0.24f, 0.34f, 0.48f), Sprite.CreateIcon("Shop Gems Box", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        var buy = UiBuilder.CreateButton(box, "Buy", "", new Vector2(1f, 0.5f), new Vector2(-140f, 0f), new Vector2(240f, 110f), new Color(0.36f, 0.72f, 0.34f), Color.White, 36f);
        SettingsContent.AddClick(buy);
        // The colours are taken out, changed and assigned back as a whole, so the change holds
        // even where the property hands out a copy. The disabled grey is what shows when the
        // player cannot afford the offer.
        var colors = buy.Colors;
        colors.DisabledColor = new Color(0.55f, 0.55f, 0.55f, 0.75f);
        buy.Colors = colors;
        var component = box.SceneObject.AddComponent<UI_CoinsBuyBox>();
        component._resourceBuySO = offer;
        component._buyButton = buy;
        component._offerIcon = UiBuilder.AddImage(UiBuilder.CreateRect(box, "Icon", new Vector2(0f, 0.5f), new Vector2(75f, 0f), new Vector2(100f, 100f)), Color.White);
        component._offerNameText = UiBuilder.AddLabel(UiBuilder.CreateRect(box, "Name", new Vector2(0f, 0.5f), new Vector2(300f, 22f), new Vector2(320f, 60f)), "", 36f, Color.White);
        component._offerAmountText = UiBuilder.AddLabel(UiBuilder.CreateRect(box, "Amount", new Vector2(0f, 0.5f), new Vector2(300f, -34f), new Vector2(320f, 50f)), "", 32f, new Color(0.60f, 0.85f, 1f));
        var buyRect = buy.SceneObject.RectTransform!;
        component._resourceNeedsIcon = UiBuilder.AddImage(UiBuilder.CreateRect(buyRect, "Price Icon", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(56f, 56f)), Color.White, coinIcon);
        component._resourceNeedsIcon.RaycastTarget = false;
        component._priceText = UiBuilder.AddLabel(UiBuilder.CreateRect(buyRect, "Price", new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(160f, 70f)), "", 40f, Color.White);
        component._priceText.RaycastTarget = false;
    }

    /// <summary>A band of diagonal stripes drifting behind the title.</summary>
    private static void ShopHeader(RectTransform window)
    {
        // The band is 780 by 100, a ratio of 7.8, which is also the width of the texture rectangle
        // below. That keeps the repeated tile square, so a change of the band's size needs the
        // matching change there.
        var band = UiBuilder.CreateRect(window, "Header Stripes", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(780f, 100f));
        var raw = band.SceneObject.AddComponent<RawImage>();
        raw.Texture = StripeTexture();
        raw.RaycastTarget = false;
        // Four stripes a band's height across its width, drifting right.
        raw.UvRect = new Rect(0f, 0f, 7.8f, 1f);
        var flow = band.SceneObject.AddComponent<Norvane.UI.Util.FlowingRawImage>();
        flow._rawImage = raw;
        flow._flowingSpeed_X = -0.25f;
        flow._flowingSpeed_Y = 0f;
    }

    /// <summary>A small repeating tile: one diagonal gold stripe on the window's green.</summary>
    public static Texture2D StripeTexture()
    {
        const int size = 16;
        var texture = new Texture2D(size, size) { Name = "Shop Stripes", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        var stripe = new Color(0.95f, 0.70f, 0.20f, 0.22f);
        var clear = new Color(0.95f, 0.70f, 0.20f, 0.04f);
        for (int y = 0; y < size; y++)
        {
            // A pixel belongs to the stripe when (x + y) modulo 16 is below 8: (0, 0) gives 0 and
            // is gold, (8, 0) gives 8 and is faint, (15, 1) gives 16, wraps to 0 and is gold
            // again. Because the pattern repeats every 16 pixels both ways, the tile joins itself
            // without a seam.
            for (int x = 0; x < size; x++) texture.SetPixel(x, y, (x + y) % size < size / 2 ? stripe : clear);
        }
        // Pixels set one by one reach the drawn texture only with this call, so it has to come
        // after the loops.
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Makes one shop entry. For a video offer the callers pass a price of 0 and name money as the
    /// price resource too, so that PriceResource is filled for every item and AllowWatchAd tells
    /// the two kinds apart.
    /// </summary>
    private static ShopItem_SO Item(string name, Resource gives, Resource pays, int amount, int price, bool ad, Sprite? icon)
    {
        var item = DataAsset.Create<ShopItem_SO>(name);
        item.AmountResource = gives;
        item.PriceResource = pays;
        item.Amount = amount;
        item.Price = price;
        item.AllowWatchAd = ad;
        item.Icon = icon;
        return item;
    }
}
