/*
 * Assembles a level's optional features onto a tractor and player that already exist, then hands
 * back references to what it made. Build is the main path: it sets the offline rates, moves the
 * saw and drill damage into shared assets, and adds the boosts, tether, hint and panel in turn.
 * Each boost is tied together by its UnitStatType: the modifier, the look and the button must all
 * name the same one. BuildOfflineReward may run earlier; Build then finds its manager and panel in
 * the scene and creates only what is missing. The buff managers' visual arrays are shared between
 * steps: BuildMegaSaw and BuildCart start them and AddBoostLooks extends them, so that order is
 * fixed.
 */
using System.Numerics;
using Fellwright.Ads;
using Fellwright.Content.Forest;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;
using TaviGames.Monetization.RewardedAds;

namespace Fellwright.Content.Logistics;

/// <summary>
/// A level's extras: the rewarded boosts with their looks (the tractor's mega saw, the player's
/// cart), the tractor's hose tether with its limit bubble, the first-run drag hint and the offline
/// reward panel.
/// </summary>
public static class ExtrasContent
{
    public const string MegaSawCaption = "巨锯 Mega Saw";
    public const string CartCaption = "推车 Cart";
    public const string OfflineTitle = "离线奖励 Offline Reward";
    public const string OfflineLine = "你离开时赚了";
    public const string ClaimCaption = "领取 Claim";
    public const string DoubleCaption = "x2 Watch Ad";
    public const string DragHint = "拖动 Drag to move";
    public const string LimitText = "MAX";
    /// <summary>
    /// Identifies the doubling button's ad request; the two boost buttons pass their own ids, so
    /// the three placements stay distinct.
    /// </summary>
    public const string OfflineCallerId = "offline_reward";

    /// <summary>
    /// Added to the player's StackCapacity as an additive modifier while the cart boost runs, so a
    /// capacity of 10 would become 22.
    /// </summary>
    public const int CartExtraCapacity = 12;

    /// <summary>
    /// Becomes the limiter's threshold in BuildTether; the hose length itself comes from the level
    /// table, so the two are tuned separately.
    /// </summary>
    public const float TetherWarning = 6f;

    /// <summary>
    /// Every member is required, so a new one fails to compile until Build fills it in.
    /// </summary>
    public sealed class Extras
    {
        public required RewardedAdUnitBoostSO SawBoost;
        public required RewardedAdUnitBoostSO CartBoost;
        public required UI_RewardedAdButton SawButton;
        public required UI_RewardedAdButton CartButton;
        public required BuffVisualManager TractorBuffs;
        public required BuffVisualManager PlayerBuffs;
        public required TractorGrinderDrillModifier Grinder;
        public required IntStatAsset SawDamage;
        public required IntStatAsset DrillDamage;
        /// <summary>
        /// The blade object itself, inactive once built; the tractor's AttackSpeed look holds the
        /// same reference.
        /// </summary>
        public required SceneObject MegaSaw;
        public required SceneObject Cart;
        public required PlayerDistanceLimiter Tether;
        public required Rope Hose;
        /// <summary>
        /// The stretched layer around the bubble rather than the bubble itself; this is the object
        /// the limiter receives as its canvas.
        /// </summary>
        public required SceneObject LimitBubble;
        public required DragToMoveCanvas DragHint;
        public required OfflineReward_Canvas Offline;
        /// <summary>
        /// The same object as Offline._parentObject, so it is right whether the panel was found or
        /// newly built.
        /// </summary>
        public required SceneObject OfflinePanel;
    }

    /// <summary>The level's offline pay, at the rates of the level's table (the extras set them once the level is known).</summary>
    public static OfflineRewardManager CreateOfflineRewardManager() => new SceneObject("Offline Reward").AddComponent<OfflineRewardManager>();

    /// <summary>Level 1's rate, 25 money per two hours away, is the one the return reminders quote; the cap is about a first hour's earnings.</summary>
    private static void SetOfflineRates(Scene scene, Levels.LevelTable.OfflineTable rates)
    {
        // Searches every root with its children, inactive ones included, and takes the first
        // match. Creating one only when nothing matches keeps the rates on the manager the level
        // already has.
        var manager = scene.RootObjects.Select(o => o.GetComponentInChildren<OfflineRewardManager>(includeInactive: true)).FirstOrDefault(m => m is not null)
            ?? CreateOfflineRewardManager();
        // All three rates are overwritten together, so whatever the manager held before Build has
        // no effect afterwards.
        manager._intervalHours = rates.IntervalHours;
        manager._amountPerInterval = rates.AmountPerInterval;
        manager._collectionLimit = rates.CollectionLimit;
    }

    /// <summary>The level's offline pay with the panel that pays it out: a level that counts time away also lets the player claim it.</summary>
    public static (OfflineRewardManager Manager, OfflineReward_Canvas Panel) BuildOfflineReward()
    {
        // The manager still has its own default rates here; the level's rates reach it when Build
        // calls SetOfflineRates.
        var manager = CreateOfflineRewardManager();
        var (panel, _) = BuildOfflinePanel();
        return (manager, panel);
    }

    /// <summary>
    /// Runs once for a level, after the tractor, player and hub exist, since it adds components to
    /// them and appends to the hub's stats. The tractor must already have a Unit and the path "Tool
    /// Point/Saw Mount". The result is stored on the context as well as returned.
    /// </summary>
    public static Extras Build(Levels.LevelContext context)
    {
        var scene = context.Scene;
        var level = context.Forest;
        SetOfflineRates(scene, context.Table.Offline);
        // The tractor's damage stats now read from these assets, and the hub lists the same ones.
        var (sawDamage, drillDamage) = UseDamageAssets(level);
        var canvas = UiBuilder.CreateCanvas("Extras HUD", sortingOrder: 11);

        var tractor = level.Tractor.SceneObject;
        var (tractorBuffs, megaSaw) = BuildMegaSaw(tractor);
        var grinderHolder = new SceneObject("Mega Saw Damage");
        // Sits on an object of its own and reaches the tractor only through its buff manager,
        // which is why BuildMegaSaw has to come first.
        var grinder = grinderHolder.AddComponent<TractorGrinderDrillModifier>();
        grinder._buffVisualManager = tractorBuffs;
        // Must match the stat type of the saw boost below; with another type the doubled damage
        // and the boost would no longer be tied to the same buff.
        grinder._statToListen = UnitStatType.AttackSpeed;
        grinder._grinderMultiplier = 2;
        grinder._drillMultiplier = 2;
        var sawBoost = Boost("Mega Saw Boost", new UnitStatModifierFloatVisual
        {
            _targetUnitStatType = UnitStatType.AttackSpeed, _type = UnitStatModifierType.Multiplicative, _modifierValue = 1.5f, _duration = context.Table.Boosts.MegaSawSeconds,
        });
        var (playerBuffs, cart) = BuildCart(level.Player);
        // Needs both managers from BuildMegaSaw and BuildCart, because it extends the visual
        // arrays those two assigned.
        AddBoostLooks(tractor, tractorBuffs, level.Player.SceneObject, playerBuffs);
        var cartBoost = Boost("Cart Boost", new UnitStatModifierIntVisual
        {
            _targetUnitStatType = UnitStatType.StackCapacity, _type = UnitStatModifierType.Additive, _modifierValue = CartExtraCapacity, _duration = context.Table.Boosts.CartSeconds,
        });
        var tractorUnit = level.Tractor.GetComponent<Unit>();
        var playerUnit = level.Player.GetComponent<Unit>();
        // The lambda captures the boost and the tractor's unit, and runs only when the button
        // reports a successful ad. The manager and stat type passed after it let the button follow
        // that same boost's look.
        var sawButton = BoostButton(canvas, "Mega Saw Button", MegaSawCaption, new Color(0.90f, 0.35f, 0.15f), "boost_mega_saw", () => RewardedAdGrant.Grant(sawBoost, tractorUnit), tractorBuffs, UnitStatType.AttackSpeed, context.Table.Boosts.CooldownSeconds);
        var cartButton = BoostButton(canvas, "Cart Button", CartCaption, new Color(0.55f, 0.40f, 0.85f), "boost_cart", () => RewardedAdGrant.Grant(cartBoost, playerUnit), playerBuffs, UnitStatType.StackCapacity, context.Table.Boosts.CooldownSeconds);

        var (tether, hose, bubble) = BuildTether(level.Tractor, canvas, context.Table.Forest);
        var hint = BuildDragHint(canvas);
        // Built with the offline pay by the level's settings part.
        var offline = scene.RootObjects.Select(o => o.GetComponentInChildren<OfflineReward_Canvas>(includeInactive: true)).FirstOrDefault(c => c is not null)
            ?? BuildOfflinePanel().Item1;
        // Taken from the component instead of from BuildOfflinePanel, so both branches above give
        // the matching panel.
        var panel = offline._parentObject!;

        return context.Extras = new Extras
        {
            SawBoost = sawBoost, CartBoost = cartBoost, SawButton = sawButton, CartButton = cartButton, TractorBuffs = tractorBuffs, PlayerBuffs = playerBuffs,
            Grinder = grinder, SawDamage = sawDamage, DrillDamage = drillDamage, MegaSaw = megaSaw, Cart = cart, Tether = tether, Hose = hose, LimitBubble = bubble,
            DragHint = hint, Offline = offline, OfflinePanel = panel,
        };
    }

    /// <summary>
    /// The saw's and drill's damage as shared assets the boost can raise. A stat that already reads
    /// an asset (the saw's upgrade writes one) keeps it, so the boost and the upgrade change the one
    /// value the strike reads.
    /// </summary>
    private static (IntStatAsset Saw, IntStatAsset Drill) UseDamageAssets(Level1Forest.Level level)
    {
        // Both start as null so that, after the loop, a stat the unit lacks can be told from one
        // that was found.
        IntStatAsset? saw = null, drill = null;
        var unit = level.Tractor.GetComponent<Unit>()!;
        foreach (var entry in unit._statsByType)
        {
            // Only integer stats of the two damage types pass; a damage entry held as another stat
            // class is skipped and is treated below as missing.
            if (entry.Stat is not UnitStatInt stat || entry.Type is not (UnitStatType.AttackDamage or UnitStatType.DrillDamage)) continue;
            var asset = SharedDamage(stat, entry.Type == UnitStatType.AttackDamage ? "Saw Damage" : "Drill Damage");
            // If the unit listed the same type twice, each entry would still be given an asset,
            // but the last one is what the hub receives.
            if (entry.Type == UnitStatType.AttackDamage) saw = asset;
            else drill = asset;
        }
        // A unit without the stat still yields an asset, so the hub entries and the returned pair
        // are complete. No stat on the unit reads that fallback.
        saw ??= DataAsset.Create<IntStatAsset>("Saw Damage");
        drill ??= DataAsset.Create<IntStatAsset>("Drill Damage");
        var hub = level.Hub;
        // Builds a new array with the old entries first, so stats already registered keep their
        // positions. Each call adds two more entries, which is one reason to run this once per
        // level.
        hub._tractorStats = hub._tractorStats.Concat(new[]
        {
            new TractorStatType { Type = TractorStatTypes.SawDamage, StatAsset = saw },
            new TractorStatType { Type = TractorStatTypes.DrillDamage, StatAsset = drill },
        }).ToArray();
        return (saw, drill);
    }

    /// <summary>
    /// Returns the asset a stat reads, converting the stat if it still holds a plain number. A stat
    /// with the constant 5 ends up with a new asset holding 5 and a reference to it, so its value
    /// is unchanged but can now be altered from outside.
    /// </summary>
    private static IntStatAsset SharedDamage(UnitStatInt stat, string name)
    {
        // Reuse needs all three: the reference is not in constant mode, it points to an
        // IntStatAsset, and that asset has not been destroyed. Failing any of them leads to a new
        // asset.
        if (stat.BaseValue is { _useValue: false, _assetReference: IntStatAsset shared } && shared.IsAlive()) return shared;
        var asset = DataAsset.Create<IntStatAsset>(name);
        // Copied before the next statement replaces BaseValue, as the old reference is the only
        // source of the current number.
        asset._value = stat.BaseValue.Value;
        stat.BaseValue = new IntReference { _useValue = false, _assetReference = asset };
        return asset;
    }

    /// <summary>
    /// Wraps a modifier in the asset type that RewardedAdGrant.Grant takes; float and int modifiers
    /// both fit through the interface.
    /// </summary>
    private static RewardedAdUnitBoostSO Boost(string name, IUnitStatModifier modifier)
    {
        var boost = DataAsset.Create<RewardedAdUnitBoostSO>(name);
        boost._modifier = modifier;
        return boost;
    }

    /// <summary>
    /// Returns the tractor's new buff manager with the blade. The manager's array holds just this
    /// one look until AddBoostLooks adds the others.
    /// </summary>
    private static (BuffVisualManager, SceneObject) BuildMegaSaw(SceneObject tractor)
    {
        // On the saw's mount, so it hides with the plain blade in the other tool modes.
        var mount = tractor.Transform.Find("Tool Point/Saw Mount")!;
        // Half again as wide as the plain blade and glowing orange, so the boost reads from the camera.
        var blade = Primitives.Create(PrimitiveType.Cylinder, "Mega Saw Blade", new Color(1f, 0.45f, 0.10f), mount);
        // Wider than the 2.3 of the gold blade on the same mount.
        blade.Transform.LocalScale = new Vector3(3.0f, 0.10f, 3.0f);
        blade.SceneObject.AddComponent<ForestSpin>().Axis = new Vector3(0f, 1f, 0f);
        var teeth = Primitives.Create(PrimitiveType.Cylinder, "Mega Saw Hub", new Color(0.25f, 0.25f, 0.28f), blade.Transform);
        // Scales multiply down the hierarchy: 0.35 x 3.0 gives a width of 1.05 and 1.6 x 0.10 a
        // height of 0.16, so the hub stands out above and below a disc only 0.10 thick. Resizing
        // the blade resizes the hub too.
        teeth.Transform.LocalScale = new Vector3(0.35f, 1.6f, 0.35f);
        blade.SceneObject.SetActive(false);

        var manager = tractor.AddComponent<BuffVisualManager>();
        var visual = tractor.AddComponent<BuffVisual_MegaGrinder>();
        visual._type = UnitStatType.AttackSpeed;
        visual._megaGrinderObject = blade.SceneObject;
        // The look gets the tractor's own Saw along with the new blade, so it has both sides of
        // the swap.
        visual._saw = tractor.GetComponent<Saw>();
        manager._buffVisuals = new BuffVisual_Base?[] { visual };
        return (manager, blade.SceneObject);
    }

    /// <summary>
    /// The other boost looks, one a stat: the fuel cans' speed lights the tractor's exhaust flames
    /// and puts boots on the walker; a vacuum-reach boost swaps in the mega hood, a saw-damage boost
    /// a gold blade.
    /// </summary>
    private static void AddBoostLooks(SceneObject tractor, BuffVisualManager tractorBuffs, SceneObject player, BuffVisualManager playerBuffs)
    {
        // Both cones hang from this one parent, so a single SetActive switches the pair.
        var flames = tractor.CreateChild("Turbo Flames");
        foreach (float x in new[] { -0.35f, 0.35f })
        {
            var flame = Primitives.Create(PrimitiveType.Cone, "Flame", new Color(1f, 0.55f, 0.12f), flames.Transform);
            flame.Transform.LocalPosition = new Vector3(x, 1.0f, -2.1f);
            // Tips the cone from pointing up to pointing along negative Z, away from the tractor's
            // body, since the flames sit at z = -2.1.
            flame.Transform.LocalRotation = Rot.Euler(-90f, 0f, 0f);
            flame.Transform.LocalScale = new Vector3(0.35f, 0.7f, 0.35f);
            flame.ShadowCastingMode = ShadowCastingMode.Off;
        }
        flames.SetActive(false);
        var turbo = tractor.AddComponent<BuffVisual_ObjectEnabler>();
        turbo._type = UnitStatType.MoveSpeed;
        // The field's name speaks of a vacuum, but here it holds the flames: it is simply the
        // object this look enables.
        turbo._newVacuumModel = flames;

        var vacuum = tractor.GetComponent<Vacuum>();
        // Null when there is no vacuum or it has no default hood; either way the mega hood is not
        // built.
        var hood = vacuum?._defaultVacuum;
        BuffVisual_MegaVacuum? mega = null;
        if (vacuum is not null && hood is not null)
        {
            // Parented beside the plain hood, not under it, so hiding the plain one does not hide
            // this one as well.
            var big = Primitives.Create(PrimitiveType.Cylinder, "Mega Vacuum Hood", new Color(0.25f, 0.75f, 0.95f), hood.Transform.Parent);
            big.Transform.LocalPosition = hood.Transform.LocalPosition;
            // Adds a quarter turn about the hood's own X axis, which lays the cylinder's axis
            // along the hood's Z instead of its Y.
            big.Transform.LocalRotation = hood.Transform.LocalRotation * Rot.Euler(90f, 0f, 0f);
            big.Transform.LocalScale = new Vector3(1.6f, 0.5f, 1.6f);
            big.SceneObject.SetActive(false);
            mega = tractor.AddComponent<BuffVisual_MegaVacuum>();
            mega._type = UnitStatType.VacuumRadius;
            mega._megaVacuumObject = big.SceneObject;
            mega._vacuum = vacuum;
        }

        // The same mount the mega saw uses, so this blade also disappears with the mount when the
        // tool mode changes.
        var mount = tractor.Transform.Find("Tool Point/Saw Mount")!;
        var toothed = Primitives.Create(PrimitiveType.Cylinder, "Gold Saw Blade", new Color(0.95f, 0.85f, 0.30f), mount);
        toothed.Transform.LocalScale = new Vector3(2.3f, 0.08f, 2.3f);
        toothed.SceneObject.AddComponent<ForestSpin>().Axis = new Vector3(0f, 1f, 0f);
        toothed.SceneObject.SetActive(false);
        var sawTruck = tractor.AddComponent<BuffVisual_SawTruck>();
        sawTruck._type = UnitStatType.AttackDamage;
        sawTruck._saw = tractor.GetComponent<Saw>();
        sawTruck._newSawModel = toothed.SceneObject;
        // Replaces the array with a longer one: the mega saw look first, then flames, hood if
        // built, and gold blade. That is four entries with a vacuum hood and three without, never
        // a null placeholder for the missing hood.
        tractorBuffs._buffVisuals = [.. tractorBuffs._buffVisuals, turbo, .. (mega is null ? Array.Empty<BuffVisual_Base?>() : new BuffVisual_Base?[] { mega }), sawTruck];

        var boots = new List<SceneObject?>();
        foreach (float x in new[] { -0.18f, 0.18f })
        {
            var boot = Primitives.Create(PrimitiveType.Cube, "Speed Boot", new Color(0.95f, 0.25f, 0.20f), player.Transform);
            boot.Transform.LocalPosition = new Vector3(x, 0.1f, 0.05f);
            boot.Transform.LocalScale = new Vector3(0.26f, 0.2f, 0.42f);
            // The boots hang directly on the player with no common parent, so each is switched off
            // by itself and the look receives the whole list.
            boot.SceneObject.SetActive(false);
            boots.Add(boot.SceneObject);
        }
        var walker = player.AddComponent<BuffVisual_PlayerSpeed>();
        walker._type = UnitStatType.MoveSpeed;
        walker._bootsObjects = boots.ToArray();
        playerBuffs._buffVisuals = [.. playerBuffs._buffVisuals, walker];
    }

    /// <summary>
    /// Builds the cart under the player, so it follows without any code of its own, and creates the
    /// player's buff manager that AddBoostLooks and the cart button rely on.
    /// </summary>
    private static (BuffVisualManager, SceneObject) BuildCart(Staff_Player player)
    {
        var obj = player.SceneObject;
        var cart = obj.CreateChild("Cart");
        cart.Transform.LocalPosition = new Vector3(0f, 0f, -1.3f);
        var bed = Primitives.Create(PrimitiveType.Cube, "Cart Bed", new Color(0.60f, 0.40f, 0.22f), cart.Transform);
        bed.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        bed.Transform.LocalScale = new Vector3(1.1f, 0.3f, 1.3f);
        var handle = Primitives.Create(PrimitiveType.Cube, "Cart Handle", new Color(0.35f, 0.24f, 0.14f), cart.Transform);
        // With the cart at z = -1.3, the handle ends up at -0.55 from the player, between the bed
        // and the player's back.
        handle.Transform.LocalPosition = new Vector3(0f, 0.8f, 0.75f);
        handle.Transform.LocalScale = new Vector3(0.9f, 0.08f, 0.08f);
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var wheel = Primitives.Create(PrimitiveType.Cylinder, "Cart Wheel", new Color(0.15f, 0.15f, 0.15f), cart.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, 0.3f, 0f);
            // Turns the cylinder's axis from vertical to sideways, so the wheel stands on its rim.
            wheel.Transform.LocalRotation = Rot.Euler(0f, 0f, 90f);
            wheel.Transform.LocalScale = new Vector3(0.6f, 0.08f, 0.6f);
        }
        // Marks where carried goods sit: at 0.75 it is just above the bed, whose top is at 0.55 +
        // 0.15 = 0.70 for a unit cube.
        var load = cart.CreateChild("Cart Load");
        load.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        cart.SetActive(false);

        var manager = obj.AddComponent<BuffVisualManager>();
        var visual = obj.AddComponent<BuffVisual_PlayerCapacity>();
        visual._type = UnitStatType.StackCapacity;
        visual._cartObject = cart;
        visual._animator = obj.GetComponent<Animator>();
        // The player's existing stack is shared with the look, not a second one for the cart.
        visual._stack = player._stack;
        visual._parent = load.Transform;
        visual._stackPoint = Vector3.Zero;
        manager._buffVisuals = new BuffVisual_Base?[] { visual };
        // Added only when absent, so a player that already has a modifier manager keeps it and
        // does not get a second.
        if (obj.GetComponent<UnitStatModifierManager>() is null) obj.AddComponent<UnitStatModifierManager>();
        return (manager, cart);
    }

    /// <summary>
    /// Makes a HUD button that plays a rewarded ad, then calls apply. Two separate things hold it
    /// back: the saved cooldown, and the Enabled flag that follows the buff's look.
    /// </summary>
    private static UI_RewardedAdButton BoostButton(Canvas canvas, string name, string caption, Color color, string callerId, Action apply, BuffVisualManager buffs, UnitStatType type, float cooldown)
    {
        var button = HudLayout.CreateButton(canvas.SceneObject.Scene!, HudSlot.LeftButtons, name, caption, color, Color.White);
        HudLayout.Gate(button, fromExperienceLevel: 2, onceAnotherMapIsOpen: true);
        SettingsContent.AddClick(button);
        var rewarded = button.SceneObject.AddComponent<UI_RewardedAdButton>();
        rewarded._button = button;
        rewarded._callerId = callerId;
        // A boost a few minutes apart, kept across restarts: the caption gives way to the time left.
        rewarded._hasCooldown = true;
        rewarded._cooldown._intervalDuration = cooldown;
        rewarded._cooldown._canSaveInterval = true;
        // Looked up before the timer label is added below, so the search cannot return the timer.
        // The button must come with a label, as the result is used without a null check.
        rewarded._cooldown._buttonContentObject = button.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.SceneObject;
        var timer = UiBuilder.AddLabel(UiBuilder.CreateStretched(button.SceneObject.RectTransform!, "Cooldown", 6f), "", HudLayout.SmallCaption + 6f, Color.White);
        rewarded._cooldown._buttonCooldownObject = timer.SceneObject;
        rewarded._cooldown._timerText = timer;
        // Starts hidden so that the caption shows first; both occupy the same button.
        timer.SceneObject.SetActive(false);
        rewarded.OnAdSuccess.AddListener(apply);
        // One boost at a time per button: it lights again when the look goes off.
        buffs.BuffActivated += t => { if (t == type) rewarded.Enabled = false; };
        // The type check matters because one manager reports several stats: a MoveSpeed look
        // ending on the tractor must not light the mega saw button while AttackSpeed is still
        // boosted.
        buffs.BuffDeactivated += t => { if (t == type) rewarded.Enabled = true; };
        return rewarded;
    }

    /// <summary>
    /// The anchor object is the fixed centre of everything here: it carries the reel, the hose's
    /// start and the limiter. Moving HoseAnchor in the level table therefore moves the hose and its
    /// limit together.
    /// </summary>
    private static (PlayerDistanceLimiter, Rope, SceneObject) BuildTether(Staff_Car tractor, Canvas canvas, Levels.LevelTable.ForestTable forest)
    {
        var anchor = new SceneObject("Hose Anchor");
        anchor.Transform.Position = Levels.LevelTable.V(forest.HoseAnchor);
        var reel = Primitives.Create(PrimitiveType.Cylinder, "Hose Reel", new Color(0.20f, 0.55f, 0.30f), anchor.Transform);
        reel.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        reel.Transform.LocalRotation = Rot.Euler(0f, 0f, 90f);
        reel.Transform.LocalScale = new Vector3(1.0f, 0.5f, 1.0f);
        var reelTop = anchor.CreateChild("Hose Start");
        reelTop.Transform.LocalPosition = new Vector3(0f, 1.0f, 0f);

        // A child of the tractor at its rear, so the hose's free end follows and turns with it.
        var hitch = tractor.SceneObject.CreateChild("Hose Hitch");
        hitch.Transform.LocalPosition = new Vector3(0f, 1.1f, -1.9f);

        var hoseObject = anchor.CreateChild("Hose");
        var line = hoseObject.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.22f;
        line.StartColor = line.EndColor = new Color(0.18f, 0.42f, 0.24f);
        var rope = hoseObject.AddComponent<Rope>();
        rope._lineRenderer = line;
        rope._fixedPoint = reelTop.Transform;
        // Takes the hitch, not the tractor's root, so the hose ends at the back instead of the
        // centre.
        rope._player = hitch.Transform;
        rope._segmentCount = 10;
        rope._smoothSpeed = 5f;

        // The bubble rides at the hose's end on screen and pops in each time the hose nears its length.
        var limit = UiBuilder.CreateStretched(canvas.Transform, "Hose Limit");
        var bubble = UiBuilder.CreateRect(limit, "Hose Limit Bubble", new Vector2(0f, 0f), Vector2.Zero, new Vector2(170f, 80f));
        UiBuilder.AddImage(bubble, new Color(0.85f, 0.20f, 0.15f), Sprite.CreateIcon("Hose Limit Bubble", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        UiBuilder.AddLabel(UiBuilder.CreateStretched(bubble, "Text", 6f), LimitText, 44f, Color.White);
        // Plays when the object becomes active, which happens again each time the layer above it
        // is switched back on.
        bubble.SceneObject.AddComponent<OnEnableScaleUpAnimation>()._scaleDuration = 0.25f;
        // The layer is switched off, not the bubble: the bubble stays active beneath it, so
        // showing the layer is enough to show both.
        limit.SceneObject.SetActive(false);

        var limiter = anchor.AddComponent<PlayerDistanceLimiter>();
        // What is limited is the tractor's movement, although the field is called _player.
        limiter._player = tractor.GetComponent<UnitMovementDirection>();
        limiter._distance = new FloatReference { _value = forest.HoseLength };
        // The same line the rope was given, so the limiter works with the visible hose.
        limiter._lineRenderer = line;
        limiter._maxCanvas = limit.SceneObject;
        limiter._text = bubble.SceneObject;
        limiter._yOffset = -150f; // above the cab, clear of the tractor
        limiter._limitThreshHold = TetherWarning;
        limiter._stretchStrength = 0.8f; // a firm pull back that still lets the tractor turn along the arc
        return (limiter, rope, limit.SceneObject);
    }

    /// <summary>
    /// The canvas serves only to reach the scene; the hint is parented to the joystick's slot and
    /// so moves with that slot.
    /// </summary>
    private static DragToMoveCanvas BuildDragHint(Canvas canvas)
    {
        // Over the joystick, where the first drag starts; its taps fall through to the pad.
        var hint = UiBuilder.CreateRect(HudLayout.Slot(canvas.SceneObject.Scene!, HudSlot.Joystick), "Drag Hint", new Vector2(0.5f, 0.5f), new Vector2(50f, 60f), new Vector2(420f, 200f));
        var hand = UiBuilder.CreateRect(hint, "Hand", new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(90f, 90f));
        UiBuilder.AddImage(hand, Color.White, Sprite.CreateIcon("Drag Hand", SpriteShape.Circle, new Color(1f, 0.95f, 0.75f))).RaycastTarget = false;
        var label = UiBuilder.CreateRect(hint, "Text", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(420f, 80f));
        // Raycasts are off on this backing as on the hand, otherwise either image could take the
        // touch meant for the joystick.
        UiBuilder.AddImage(label, new Color(0f, 0f, 0f, 0.45f), Sprite.CreateIcon("Drag Hint Back", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        UiBuilder.AddLabel(UiBuilder.CreateStretched(label, "Caption", 6f), DragHint, 40f, Color.White);
        hand.SceneObject.AddComponent<OnEnableScaleUpAnimation>()._scaleDuration = 0.4f;
        return hint.SceneObject.AddComponent<DragToMoveCanvas>();
    }

    /// <summary>
    /// Builds the window hidden and wires its two ways out: Claim calls ClaimReward directly, while
    /// Double goes through an ad and calls AdClaimReward only on success.
    /// </summary>
    private static (OfflineReward_Canvas, SceneObject) BuildOfflinePanel()
    {
        // Over the HUD and the reward fly-in: it is the first thing a returning player answers.
        var canvas = UiBuilder.CreateCanvas("Offline Reward Canvas", sortingOrder: 35);
        var panel = UiBuilder.CreateStretched(canvas.Transform, "Offline Reward Panel");
        UiBuilder.AddImage(panel, new Color(0f, 0f, 0f, 0.6f));
        var card = UiBuilder.CreateRect(panel, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 760f));
        HudLayout.FitWindow(panel, card);
        UiBuilder.AddImage(card, new Color(0.97f, 0.93f, 0.82f), Sprite.CreateIcon("Offline Window", SpriteShape.RoundedRectangle, Color.White));
        var ink = new Color(0.25f, 0.18f, 0.08f);
        UiBuilder.AddLabel(UiBuilder.CreateRect(card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(760f, 90f)), OfflineTitle, 56f, ink);
        UiBuilder.AddLabel(UiBuilder.CreateRect(card, "Line", new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(760f, 70f)), OfflineLine, 40f, ink);
        var coin = UiBuilder.CreateRect(card, "Coin", new Vector2(0.5f, 1f), new Vector2(-150f, -330f), new Vector2(120f, 120f));
        UiBuilder.AddImage(coin, Color.White, Sprite.CreateIcon("Offline Coin", SpriteShape.Circle, new Color(0.98f, 0.78f, 0.18f)));
        // Left empty here, like the two button amounts; the component receives all three labels
        // and the sum is not known at build time.
        var amount = UiBuilder.AddLabel(UiBuilder.CreateRect(card, "Amount", new Vector2(0.5f, 1f), new Vector2(60f, -330f), new Vector2(320f, 120f)), "", 88f, ink);

        var claim = UiBuilder.CreateButton(card, "Claim", ClaimCaption, new Vector2(0.5f, 0f), new Vector2(-190f, 120f), new Vector2(330f, 150f), new Color(0.36f, 0.72f, 0.34f), Color.White, 36f);
        var claimAmount = SubCaption(claim);
        var twice = UiBuilder.CreateButton(card, "Double", DoubleCaption, new Vector2(0.5f, 0f), new Vector2(190f, 120f), new Vector2(330f, 150f), new Color(0.95f, 0.55f, 0.15f), Color.White, 36f);
        var twiceAmount = SubCaption(twice);
        SettingsContent.AddClick(claim);
        SettingsContent.AddClick(twice);

        // Placed beside the panel, not inside it, so the component stays active while the panel is
        // hidden.
        var holder = canvas.SceneObject.CreateChild("Offline Reward", rect: true);
        var component = holder.AddComponent<OfflineReward_Canvas>();
        component._parentObject = panel.SceneObject;
        component._amountText = amount;
        component._buttonAmountText = claimAmount;
        component._adButtonAmountText = twiceAmount;
        claim.OnClick.AddPersistentListener(component.ClaimReward);
        // The ad component drives the Double button; unlike the boost buttons it gets no cooldown
        // and no gate.
        var rewarded = twice.SceneObject.AddComponent<UI_RewardedAdButton>();
        rewarded._button = twice;
        rewarded._callerId = OfflineCallerId;
        rewarded.OnAdSuccess.AddPersistentListener(component.AdClaimReward);
        // Hidden only after everything is wired; the component keeps the panel in _parentObject,
        // the handle for showing it.
        panel.SceneObject.SetActive(false);
        return (component, panel.SceneObject);
    }

    /// <summary>The caption moves to the button's upper half; the amount takes the lower.</summary>
    private static TextLabel SubCaption(Button button)
    {
        // Requires a button with a RectTransform; the caption is found by its name, so renaming
        // that child would leave it at full height behind the amount.
        var rect = button.SceneObject.RectTransform!;
        var caption = rect.Find("Caption") as RectTransform;
        if (caption is not null)
        {
            // Raises the lower edge to the button's middle: on a 150-high button the caption then
            // starts at 75.
            caption.AnchorMin = new Vector2(0f, 0.5f);
            caption.OffsetMin = new Vector2(8f, 0f);
        }
        // Centred 40 above the bottom edge and 64 high, it spans 8 to 72 and so stays under the
        // caption's 75, given a centred pivot.
        var amount = UiBuilder.CreateRect(rect, "Amount", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(300f, 64f));
        return UiBuilder.AddLabel(amount, "", 46f, Color.White);
    }
}
