using System.Numerics;
using Fellwright.App;
using Fellwright.Content.Audio;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using StatSystem;

namespace Fellwright.Content.Progression;

/// <summary>
/// A level's progression: experience with its bar, the player's walking-speed upgrade bought from
/// the HUD with logs, a sawmill unlocked at a payment pad, a log yard that follows it and grows
/// in paid stages, the level map, and the rating request after the third speed upgrade.
/// </summary>
public static class ProgressionContent
{
    public const string XpId = "xp";
    public const string ExperienceSaveKey = "experience";
    public const string UpgradesSaveKey = "player_upgrades";
    public const string WalkSpeedId = "walk_speed";
    public const string StartId = "level_start";
    public const string SawmillId = "sawmill";
    public const string LogYardId = "log_yard";
    public const string LogYardStagesKey = "log_yard_stage";
    public const string SawmillPadKey = "sawmill_pad";
    public const string UpgradeBurstId = "upgrade_burst";
    public const string GrowBurstId = "grow_burst";

    /// <summary>The rating panel opens when the speed reaches this level index (its fourth level): by then the player has played a while.</summary>
    public const int RateUsUpgradeIndex = 3;

    private static readonly Color Ink = new(0.96f, 0.93f, 0.84f);

    /// <summary>The progression assets of a level; they outlive the scene.</summary>
    public sealed class Assets
    {
        public Resource Xp = null!;
        public ResourceSystem Experience = null!;
        public StatUpgradeGroup Upgrades = null!;
        public FloatStatAsset WalkSpeed = null!;
        public UnlockableDatabase Unlockables = null!;
        public XPLevelData Levels = null!;
        public int SawmillXp;
    }

    /// <summary>The level's experience, upgrades and unlocks; prices and ids come from its table.</summary>
    public static Assets Create(Resource logs, Levels.LevelTable table)
    {
        int databaseId = table.DatabaseId;
        var a = new Assets();
        a.Xp = DataAsset.Create<Resource>("Experience");
        a.Xp._id = XpId;
        a.Xp._displayName = "XP";
        a.Experience = DataAsset.Create<ResourceSystem>("Level Experience");
        a.Experience._databaseId = databaseId;
        a.Experience._saveSystemKey = ExperienceSaveKey;
        a.Experience._resources = new Resource?[] { a.Xp };

        // Two quick levels on this map: the limiter holds the player at level 2 here (the bar then shows MAX).
        a.Levels = DataAsset.Create<XPLevelData>("Level " + databaseId + " Experience");
        a.Levels._xpResource = a.Xp;
        a.Levels._levels = table.XpLevels.Select((xp, i) => new XPLevelData.LevelData(xp, incrementLevel: i == 1)).ToArray();

        // The first level up is the tutorial's first purchase, paid by the first truck's order of five logs (50), later ones a few trips more each.
        a.WalkSpeed = DataAsset.Create<FloatStatAsset>("Walk Speed");
        a.WalkSpeed._id = "player_walk_speed";
        a.WalkSpeed._value = table.Base.WalkSpeeds[0];
        FloatStatUpgrade Level(float speed, int price, int xp) => new()
        {
            _upgradeName = speed + " m/s",
            _upgradeValue = speed,
            _price = new Price(logs, price),
            _canIncreaseXp = xp > 0,
            _amount = xp,
        };
        var speedUpgrade = new FloatStatUpgradeData
        {
            _id = WalkSpeedId,
            _label = "速度 Speed",
            _icon = Sprite.CreateIcon("Speed", SpriteShape.Triangle, new Color(0.36f, 0.72f, 0.34f)),
            _stat = a.WalkSpeed,
            _playableId = UpgradeBurstId,
            _upgrades = new[] { Level(table.Base.WalkSpeeds[0], 0, 0) }.Concat(table.Base.WalkSpeedPrices.Select((price, i) => Level(table.Base.WalkSpeeds[i + 1], price, table.Base.WalkSpeedXp[i]))).ToArray(),
        };
        a.Upgrades = DataAsset.Create<StatUpgradeGroup>("Player Upgrades");
        a.Upgrades._databaseId = databaseId;
        a.Upgrades._saveSystemKey = UpgradesSaveKey;
        a.Upgrades._eventGroupId = "player";
        a.Upgrades._upgrades.Add(speedUpgrade);

        a.Unlockables = DataAsset.Create<UnlockableDatabase>("Level " + databaseId + " Unlockables");
        a.Unlockables._id = "level_" + databaseId;
        a.Unlockables._unlockables = new[]
        {
            new UnlockableDataObject { Name = "Level start", Guid = StartId, UnlockedByDefault = true, EventGroupId = "level" },
            new UnlockableDataObject { Name = "Sawmill", Guid = SawmillId, EventGroupId = "buildings" },
            new UnlockableDataObject
            {
                Name = "Log yard",
                Guid = LogYardId,
                EventGroupId = "buildings",
                Dependencies = new[] { new UnlockableDataObjectIdsArray { UnlockableIds = new[] { new UnlockableIdsDropDown(SawmillId) } } },
            },
        };
        a.SawmillXp = table.Base.SawmillXp;
        return a;
    }

    /// <summary>The level managers' part: unlocks, experience and its limiter.</summary>
    public static void AddManagers(SceneObject managers, Assets a)
    {
        managers.AddComponent<UnlockableManager>()._unlockableDatabase = a.Unlockables;
        managers.AddComponent<XPManager>()._levelData = a.Levels;
        // One level up on this map; later maps open with their own limit.
        managers.AddComponent<XPLimiter>()._levelToLimit = 1;
        var increaser = managers.AddComponent<XPIncreaser_Unlockable>();
        increaser._amountToAdd = a.SawmillXp;
        increaser._unlockablesAmounts = new[] { new XPIncreaser_Unlockable.UnlockableXPAmount { Unlockable = new UnlockableIdsDropDown(SawmillId) } };
        var listener = managers.AddComponent<XPEventsListener>();
        var levelTwo = new XPEventsListener.LevelUpEventData { Level = 2, Unlockables = null };
        levelTwo.OnLevelUp!.AddPersistentListener(PlayableSounds.Play, GameAudio.Coin);
        listener._levelUpEvents = new[] { levelTwo };
    }

    /// <summary>Run last while the level is built: it finds the player, the rating panel and the effect registry.</summary>
    public static void Build(Levels.LevelContext level)
    {
        var scene = level.Scene;
        var a = level.Progression;
        var logs = level.Money;
        // The player's move-speed stat reads the walk-speed asset (the forest wires it when it builds the player).
        var player = Find<Staff_Player>(scene)?.SceneObject;
        if (player is not null) player.AddComponent<UpgradeSystemParticlePlayerOnUpgrade>()._statUpgradeGroup = a.Upgrades;
        AddEffects(scene);
        BuildSawmill(level);
        BuildLogYard(level);

        var canvas = UiBuilder.CreateCanvas("Progression Canvas", sortingOrder: 12);
        BuildXpBar(canvas, a);
        BuildMap(canvas);

        if (Find<UI_RateGamePanel>(scene)?._openCloseEvent is { } rateChannel)
        {
            var shower = new SceneObject("Rate Us Shower").AddComponent<RateUsShower>();
            shower._upgrade = a.Upgrades;
            shower._upgradeId = WalkSpeedId;
            shower._indexToShow = RateUsUpgradeIndex;
            shower._rateUsOpenCloseEvent = rateChannel;
        }
    }

    /// <summary>The bursts join the level's effect registry, or make one when the level has none.</summary>
    private static void AddEffects(Scene scene)
    {
        var entries = new[]
        {
            new PlayablePooledObjectEntry { Key = UpgradeBurstId, Value = Burst("Upgrade Burst", new Color(0.55f, 0.95f, 0.45f)), StartSize = 1, MaxSize = 4 },
            new PlayablePooledObjectEntry { Key = GrowBurstId, Value = Burst("Grow Burst", new Color(1f, 0.82f, 0.35f)), StartSize = 1, MaxSize = 4 },
        };
        var manager = Find<PlayableManager>(scene);
        if (manager?._objectPoolDatabase is { } database)
        {
            database._entries = database._entries.Concat(entries).ToArray();
            return;
        }
        var registry = DataAsset.Create<PlayablePooledObjectDatabase>("Progression Effects");
        registry._entries = entries;
        new SceneObject("Playables").AddComponent<PlayableManager>()._objectPoolDatabase = registry;
    }

    private static PlayablePooledParticleSystem Burst(string name, Color color)
    {
        var template = SceneObject.CreateTemplate(name);
        var particles = template.AddComponent<ParticleSystem>();
        particles.Main.Loop = false;
        particles.Main.PlayOnAwake = false;
        particles.Main.Duration = 0.5f;
        particles.Main.StartLifetime = new MinMaxCurve(0.6f, 0.9f);
        particles.Main.StartSpeed = new MinMaxCurve(2.5f, 4.5f);
        particles.Main.StartSize = new MinMaxCurve(0.18f, 0.32f);
        particles.Main.StartColor = color;
        particles.Main.GravityModifier = 0.6f;
        particles.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        particles.Emission.RateOverTime = 0f;
        particles.Emission.AddBurst(new Burst(0f, 24));
        particles.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        particles.Shape.Radius = 0.4f;
        particles.ColorOverLifetime.Enabled = true;
        particles.ColorOverLifetime.Start = Color.White;
        particles.ColorOverLifetime.End = Color.White.WithAlpha(0f);
        var burst = template.AddComponent<PlayablePooledParticleSystem>();
        burst.particles = particles;
        burst._lifeTime = 1.2f;
        return burst;
    }

    private static Fellwright.Logistics.BasicResourceObjectCollector Pad(Transform parent, Vector3 localPosition, Resource logs, int needed, string saveKey, string? unlockableId = null) =>
        Logistics.CollectorContent.Pad(parent, localPosition, logs, needed, saveKey, unlockableId);

    /// <summary>A sign and a pad while the site is for sale; the sawmill itself (the level's converter) is built with the logistics.</summary>
    private static void BuildSawmill(Levels.LevelContext level)
    {
        var logs = level.Money;
        var wood = new Color(0.62f, 0.42f, 0.26f);
        var site = new SceneObject("Sawmill Site");
        site.Transform.Position = Levels.LevelTable.V(level.Table.Base.Sawmill);
        var post = Primitives.Create(PrimitiveType.Cube, "Sign Post", wood, site.Transform);
        post.Transform.LocalPosition = new Vector3(-1.2f, 0.6f, 0.4f);
        post.Transform.LocalScale = new Vector3(0.12f, 1.2f, 0.12f);
        var board = Primitives.Create(PrimitiveType.Cube, "Sign Board", new Color(0.95f, 0.62f, 0.18f), site.Transform);
        board.Transform.LocalPosition = new Vector3(-1.2f, 1.25f, 0.4f);
        board.Transform.LocalScale = new Vector3(1.1f, 0.55f, 0.08f);
        Pad(site.Transform, new Vector3(0.6f, 0f, 0f), logs, level.Table.Base.SawmillPrice, SawmillPadKey, SawmillId);
        // The site shows from the start until the sawmill is bought.
        var lockObject = site.AddComponent<UnlockableLockObject>();
        lockObject._unlockableId = StartId;
        lockObject._lockedUnlockableId = SawmillId;
    }

    /// <summary>Follows the sawmill (through its dependency) and grows in three paid stages to a full yard.</summary>
    private static void BuildLogYard(Levels.LevelContext level)
    {
        var logs = level.Money;
        var prices = level.Table.Base.LogYardPrices;
        var yard = new SceneObject("Log Yard");
        yard.Transform.Position = Levels.LevelTable.V(level.Table.Base.LogYard);
        yard.AddComponent<UnlockableObject>()._unlockableId = LogYardId;
        var frame = Primitives.Create(PrimitiveType.Cube, "Yard Floor", new Color(0.48f, 0.36f, 0.24f), yard.Transform);
        frame.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        frame.Transform.LocalScale = new Vector3(3f, 0.06f, 2.4f);
        var point = yard.CreateChild("Effect Point");
        point.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var stages = new UpgradableObjectIndexData[prices.Length + 1];
        for (int i = 0; i < stages.Length; i++)
        {
            var look = Pile(yard.Transform, i + 1);
            Fellwright.Logistics.BasicResourceObjectCollector? pad = i < prices.Length ? Pad(yard.Transform, new Vector3(-2.4f, 0f, -0.6f), logs, prices[i], LogYardStagesKey + "_pad_" + i) : null;
            stages[i] = new UpgradableObjectIndexData { CollectorObject = pad?.SceneObject, ObjectsToActivate = new SceneObject?[] { look } };
        }
        var upgradable = yard.AddComponent<BasicUpgradableObject>();
        upgradable._upgradableId = LogYardStagesKey;
        upgradable._playableEffectId = GrowBurstId;
        upgradable._playableEffectPoint = point.Transform;
        upgradable._upgrades = stages;
    }

    /// <summary>A pile of logs, a row of them per stage.</summary>
    private static SceneObject Pile(Transform yard, int rows)
    {
        var pile = yard.SceneObject.CreateChild("Pile " + rows);
        var log = new Color(0.78f, 0.55f, 0.30f);
        for (int row = 0; row < rows; row++)
        {
            for (int i = 0; i < 4 - (row % 2); i++)
            {
                var piece = Primitives.Create(PrimitiveType.Cylinder, "Log", log, pile.Transform);
                piece.Transform.LocalPosition = new Vector3(-0.9f + i * 0.6f + (row % 2) * 0.3f, 0.25f + row * 0.42f, 0f);
                piece.Transform.LocalRotation = Rot.Euler(90f, 0f, 0f);
                piece.Transform.LocalScale = new Vector3(0.42f, 1f, 0.42f);
            }
        }
        return pile;
    }

    /// <summary>The bar: level label, fill and progress; it pops in on every gain and hides after a while.</summary>
    private static void BuildXpBar(Canvas canvas, Assets a)
    {
        var holder = UiBuilder.CreateRect(HudLayout.Slot(canvas.SceneObject.Scene!, HudSlot.TopCentre), "XP Bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480f, 84f));
        HudLayout.Place(canvas.SceneObject.Scene!, HudSlot.TopCentre, holder);
        var container = UiBuilder.CreateStretched(holder, "Container");
        UiBuilder.AddImage(container, new Color(0.10f, 0.16f, 0.12f, 0.82f), Sprite.CreateIcon("XP Back", SpriteShape.RoundedRectangle, Color.White));
        var levelBox = UiBuilder.CreateRect(container, "Level", new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(130f, 70f));
        UiBuilder.AddImage(levelBox, new Color(0.36f, 0.55f, 0.95f), Sprite.CreateIcon("Level Badge", SpriteShape.RoundedRectangle, Color.White));
        var levelText = UiBuilder.AddLabel(UiBuilder.CreateStretched(levelBox, "XP Level", 4f), "LVL1", 40f, Color.White);
        var track = UiBuilder.CreateRect(container, "Track", new Vector2(0f, 0.5f), new Vector2(300f, 0f), new Vector2(320f, 52f));
        UiBuilder.AddImage(track, new Color(0f, 0f, 0f, 0.45f), Sprite.CreateIcon("XP Track", SpriteShape.RoundedRectangle, Color.White));
        var fill = UiBuilder.AddImage(UiBuilder.CreateStretched(track, "Fill", 5f), new Color(0.45f, 0.85f, 0.35f), Sprite.CreateIcon("XP Fill", SpriteShape.RoundedRectangle, Color.White));
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        fill.FillAmount = 0f;
        var progress = UiBuilder.AddLabel(UiBuilder.CreateStretched(track, "XP Progress", 2f), "0/60", 36f, Color.White);

        // The bar only shows: taps go through it to what it pops over (the quest's claim button among them).
        foreach (var graphic in holder.SceneObject.GetComponentsInChildren<Image>(includeInactive: true)) graphic.RaycastTarget = false;
        foreach (var label in holder.SceneObject.GetComponentsInChildren<TextLabel>(includeInactive: true)) label.RaycastTarget = false;
        var display = holder.SceneObject.AddComponent<UI_XPDisplay>();
        display._levelText = levelText;
        display._progressText = progress;
        display._progressFiller = fill;
        display._levelTextScaleSettings = new ObjectPunchScaleTweenSettings { Duration = 0.4f, Punch = new Vector3(0.35f, 0.35f, 0f), Vibrato = 6 };
        display._progressTextScaleSettings = new ObjectPunchScaleTweenSettings { Duration = 0.25f, Punch = new Vector3(0.2f, 0.2f, 0f), Vibrato = 6 };
        var visibility = holder.SceneObject.AddComponent<UI_XpDisplayVisibilityController>();
        visibility._containerObject = container.SceneObject;
        // Long enough to read the numbers after a purchase, short enough not to clutter the field.
        visibility._visibilityDuration = 4f;
        visibility._scaleDuration = 0.25f;

        var particle = UiBuilder.CreateRect(holder, "XP Gain", new Vector2(0.5f, 0f), new Vector2(0f, -50f), new Vector2(160f, 60f));
        var image = UiBuilder.AddImage(UiBuilder.CreateRect(particle, "Icon", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(50f, 50f)),
            Color.White, Sprite.CreateIcon("XP Star", SpriteShape.Star, new Color(0.45f, 0.85f, 0.35f)));
        image.RaycastTarget = false;
        var text = UiBuilder.AddLabel(UiBuilder.CreateRect(particle, "Text", new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(100f, 60f)), "+XP", 36f, Color.White);
        var feedback = holder.SceneObject.AddComponent<XPGainFeedback>();
        feedback._xpResoruce = a.Xp;
        feedback._xpParticle = particle;
        feedback._image = image;
        feedback._text = text;
        feedback._endY = -150f;
        feedback._duration = 0.8f;
    }

    /// <summary>The level map lives with the live features.</summary>
    private static void BuildMap(Canvas canvas) => LiveFeatures.LevelMapContent.Build(canvas);

    private static T? Find<T>(Scene scene) where T : class
    {
        foreach (var obj in scene.RootObjects)
        {
            if (obj.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        }
        return null;
    }
}

/// <summary>A building that is bought pops up from the ground.</summary>
internal sealed class DemoUnlockPunch : Component
{
    public Transform? Target;
    [RuntimeOnly] private Tween _tween;

    public void Play()
    {
        if (Target is null) return;
        _tween.Kill(complete: true);
        Target.LocalScale = new Vector3(1f, 0.05f, 1f);
        _tween = Target.TweenScale(1f, 0.5f).SetEase(Ease.OutBack);
        PlayableManager.PlayAtPosition(ProgressionContent.GrowBurstId, Target.Position);
    }

    protected override void OnDestroy() => _tween.Kill();
}
