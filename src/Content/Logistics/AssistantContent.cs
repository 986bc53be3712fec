using System.Globalization;
using System.Numerics;
using Fellwright.Ads;
using Fellwright.App;
using Fellwright.Content.Forest;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using Fellwright.Progression;
using StatSystem;
using StatSystem.Interfaces;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;
using TaviGames.Monetization;
using Fellwright.Content.UiKit;
using Fellwright.Content.Settings;

namespace Fellwright.Content.Logistics;

/// <summary>
/// A level's assistants: the first is hired through a collector (it waits behind its unlockable),
/// two more through hire rows of the assistants' upgrade menu, and all three share one
/// speed-and-capacity upgrade. They wait at the idle point beside the pile.
/// </summary>
public static class AssistantContent
{
    /// <summary>The unlockable behind the first assistant; its collector unlocks it.</summary>
    public const string FirstAssistantId = "assistant_1";
    public const string StatsUpgradeId = "assistant_stats";
    public const string SecondHireId = "assistant_2";
    public const string ThirdHireId = "assistant_3";
    public const string UpgradesSaveKey = "assistant_upgrades";

    /// <summary>The ring's trigger: a square of this side about the place.</summary>
    public const float SuperAssistantRingSize = 3f;
    public const string SuperAssistantCallerId = "super_assistant";

    private static readonly Color Vest = new(1f, 0.55f, 0.1f);

    public sealed class Assets
    {
        public AssistantStatAsset Stats = null!;
        public StatUpgradeGroup Upgrades = null!;
        public readonly List<Staff_Assistant> Assistants = new();
        public SceneObject FirstAssistantHolder = null!;
        public SuperAssistantPlace SuperPlace = null!;
        public SuperAssistant_TimerDisplay SuperTimer = null!;
        public Staff_Assistant SuperAssistant = null!;
    }

    static AssistantContent() => EngineStatics.RegisterReset(() =>
    {
        _mesh = null;
        _superMesh = null;
    });

    /// <summary>The speed-and-capacity row and the two hire rows, in their own saved group.</summary>
    public static Assets Create(Resource? money, Levels.LevelTable table)
    {
        int databaseId = table.DatabaseId;
        var prices = table.Base.AssistantUpgradePrices;
        var a = new Assets();
        var speeds = table.Base.AssistantSpeeds;
        var loads = table.Base.AssistantLoads;
        a.Stats = DataAsset.Create<AssistantStatAsset>("Assistant Stats");
        a.Stats._id = "assistant_stats";
        a.Stats._value = new AssistantStat_UpgradeData(speeds[0], loads[0]);
        AssistantStatUpgrade Step(float speed, int capacity, int price, int xp) => new()
        {
            _upgradeName = string.Format(CultureInfo.InvariantCulture, "{0}m/s ×{1}", speed, capacity),
            _upgradeValue = new AssistantStat_UpgradeData(speed, capacity),
            _price = new Price(money, price),
            _canIncreaseXp = xp > 0,
            _amount = xp,
        };
        var stats = new MultipleStatUpgradeData_Assistant
        {
            _id = StatsUpgradeId,
            _label = "助手 Assistants",
            _icon = Sprite.CreateIcon("Assistant Stats", SpriteShape.Circle, Vest),
            _stat = a.Stats,
            _playableId = ProgressionContent.UpgradeBurstId,
            _upgrades = new[] { Step(speeds[0], loads[0], 0, 0) }.Concat(prices.Select((price, i) => Step(speeds[i + 1], loads[i + 1], price, table.Base.AssistantXp[i]))).ToArray(),
        };
        a.Upgrades = DataAsset.Create<StatUpgradeGroup>("Assistant Upgrades");
        a.Upgrades._databaseId = databaseId;
        a.Upgrades._saveSystemKey = UpgradesSaveKey;
        a.Upgrades._eventGroupId = "assistants";
        // The later hands cost more than the first one's collector, so the first is hired first.
        a.Upgrades._upgrades.Add(Hire(SecondHireId, "助手二 Assistant 2", money, table.Base.HirePrices[0], table.Base.HireXp));
        a.Upgrades._upgrades.Add(Hire(ThirdHireId, "助手三 Assistant 3", money, table.Base.HirePrices[1], table.Base.HireXp));
        a.Upgrades._upgrades.Add(stats);
        return a;
    }

    private static IntStatUpgradeData Hire(string id, string label, Resource? money, int price, int xp)
    {
        var hired = DataAsset.Create<IntStatAsset>(label + " Hired");
        hired._id = id + "_hired";
        return new IntStatUpgradeData
        {
            _id = id,
            _label = label,
            _icon = Sprite.CreateIcon(label, SpriteShape.RoundedRectangle, Vest),
            _stat = hired,
            _playableId = ProgressionContent.UpgradeBurstId,
            _upgrades = new[]
            {
                new IntStatUpgrade { _upgradeName = "HIRE", _upgradeValue = 0, _price = new Price(money, 0) },
                new IntStatUpgrade { _upgradeName = "已雇用 Hired", _upgradeValue = 1, _price = new Price(money, price), _canIncreaseXp = true, _amount = xp },
            },
        };
    }

    /// <summary>The assistants, their hiring and their group's load; call while the level is built.</summary>
    public static Assets Build(Levels.LevelContext level)
    {
        var scene = level.Scene;
        var progression = level.Progression;
        var a = Create(level.Money, level.Table);
        level.Crew = a;
        AddToSceneLoader(scene, a.Upgrades);
        progression.Unlockables._unlockables =
        [
            .. progression.Unlockables._unlockables,
            new UnlockableDataObject { Name = "First assistant", Guid = FirstAssistantId, EventGroupId = "assistants" },
        ];

        var idle = Levels.LevelTable.V(level.Table.Base.AssistantIdle);
        var crew = new SceneObject("Assistants");
        // A worn patch of ground, darker than the yard, so it does not read as a pay pad.
        var idleMark = Primitives.Create(PrimitiveType.Cylinder, "Idle Point", new Color(0.58f, 0.48f, 0.34f), crew.Transform);
        idleMark.Transform.Position = idle + new Vector3(0f, 0.02f, 0f);
        idleMark.Transform.LocalScale = new Vector3(2.6f, 0.02f, 2.6f);
        idleMark.ShadowCastingMode = ShadowCastingMode.Off;
        idleMark.IsStatic = true;

        // The first assistant's holder stands for its unlockable: hidden until the collector is paid.
        a.FirstAssistantHolder = crew.CreateChild("First Assistant");
        var unlockable = a.FirstAssistantHolder.AddComponent<UnlockableObject>();
        unlockable._unlockableId = FirstAssistantId;
        var first = CreateAssistant("Assistant 1", idle + new Vector3(-0.8f, 0f, 0f), a.Stats, a.FirstAssistantHolder.Transform, stackSaveKey: "assistant_1_stack");
        var second = CreateAssistant("Assistant 2", idle + new Vector3(0.8f, 0f, 0f), a.Stats, crew.Transform, stackSaveKey: "assistant_2_stack");
        var third = CreateAssistant("Assistant 3", idle + new Vector3(0f, 0f, -0.9f), a.Stats, crew.Transform, stackSaveKey: "assistant_3_stack");
        a.Assistants.AddRange(new[] { first, second, third });

        var unlocker = crew.AddComponent<AssistantUnlocker>();
        unlocker._upgradeIds = new UpgradeIdsDropDown?[] { new(a.Upgrades, SecondHireId), new(a.Upgrades, ThirdHireId) };
        unlocker._assistants = new SceneObject?[] { second.SceneObject, third.SceneObject };
        second.SceneObject.SetActive(false);
        third.SceneObject.SetActive(false);

        BuildSuperAssistant(a, crew, level.Table.Base);

        // Until its collector stands in the yard, a development build hires the first one on H.
        if (Application.IsDevelopmentBuild) crew.AddComponent<DevAssistantHire>();

        // It hires the second and third hands and trains them all: it joins once the first one is hired.
        var open = Menus.UpgradeMenuContent.BuildMenu(a.Upgrades, "Assistant Menu", "助手 Assistants", AddHireRowParts);
        HudLayout.Gate(open, FirstAssistantId);
        return a;
    }

    /// <summary>
    /// An assistant row names its hand on its own button part and shows its levels as dots with a
    /// "等级" caption; the button says HIRE until the hand is hired.
    /// </summary>
    private static void AddHireRowParts(UI_StatUpgradeItem item)
    {
        var row = item.SceneObject;
        var label = row.Transform.Find("Label")?.SceneObject.GetComponent<TextLabel>();
        // The button part writes the name; the row itself leaves it alone.
        item._upgradeLabelText = null;
        var named = row.AddComponent<AssistantUpgradeButton>();
        named._upgradeItem = item;
        named._upgradeLabel = label;

        var buy = (RectTransform)row.Transform.Find("Buy")!;
        var caption = UiBuilder.AddLabel(UiBuilder.CreateRect(buy, "Hire Caption", new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(230f, 32f)), "", 26f, Color.White);
        caption.RaycastTarget = false;
        var level = UiBuilder.AddLabel(UiBuilder.CreateRect(row.RectTransform!, "Hire Level", new Vector2(0f, 0f), new Vector2(90f, 26f), new Vector2(170f, 40f)), "", 28f,
            new Color(0.96f, 0.93f, 0.84f));
        level.RaycastTarget = false;
        var strip = UiBuilder.CreateRect(buy, "Level Dots", new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(200f, 18f));
        var layout = strip.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 8f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        var dot = UiBuilder.AddImage(UiBuilder.CreateRect(strip, "Dot", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 16f)), Color.White,
            Sprite.CreateIcon("Level Dot", SpriteShape.Circle, Color.White));
        dot.RaycastTarget = false;
        dot.SceneObject.SetActive(false);
        var dots = row.AddComponent<UI_DotProgressDisplay>();
        dots._dotTemplate = dot;
        dots._dotsParent = strip;
        dots._levelText = level;
        dots._uppgradeText = caption;
        row.AddComponent<AssistantRowDots>();
    }

    /// <summary>The group loads and saves with the level's own.</summary>
    private static void AddToSceneLoader(Scene scene, StatUpgradeGroup group)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponentInChildren<SceneDatabaseSubsystemsLoader>(includeInactive: true) is not { } loader) continue;
            loader._databaseSubsystemObjects = [.. loader._databaseSubsystemObjects, group];
            return;
        }
        throw new InvalidOperationException("level 1 has no scene database loader for the assistants' upgrades");
    }

    /// <summary>
    /// One assistant: a carrier whose speed and capacity follow the shared upgrade record, walked by
    /// a navigation agent, with its bubble over the head while it finds no work.
    /// </summary>
    public static Staff_Assistant CreateAssistant(string name, Vector3 at, AssistantStatAsset? stats, Transform? parent = null, int priority = -1, string? stackSaveKey = null)
    {
        var look = Primitives.CreateModel(AssistantMesh(), name, Color.White, parent);
        look.Transform.Position = at;
        var obj = look.SceneObject;
        // Wired while inactive: every component wakes with its fields set.
        obj.SetActive(false);
        obj.Tag = AssistantTag;
        obj.Layer = ForestLayers.Character;
        var body = obj.AddComponent<CapsuleCollider>();
        body.Radius = 0.4f;
        body.Height = 1.8f;
        body.Center = new Vector3(0f, 0.9f, 0f);
        obj.AddComponent<Rigidbody>().IsKinematic = true;

        var record = stats is null
            ? new AssistantUpgradeReference { _value = new AssistantStat_UpgradeData(3.5f, 4) }
            : new AssistantUpgradeReference { _useValue = false, _assetReference = stats };
        var unit = obj.AddComponent<Unit>();
        unit._statsByType = new[]
        {
            new Unit.TypedStat(UnitStatType.StackCapacity, new UnitStatInt { BaseValue = new IntReference { _value = record.Value.Capacity } }),
        };
        var capacity = obj.AddComponent<AssistantUpgradeCapacity>();
        capacity._unit = unit;
        capacity._assistantUpgradeReference = record;

        var agent = obj.AddComponent<NavMeshAgent>();
        agent.Radius = 0.4f;
        agent.StoppingDistance = 0.1f;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 540f;
        var mover = obj.AddComponent<Assistant_UnitMovementDestinationController>();
        mover._agent = agent;
        mover._rotationUpdater = RotationUpdater.Agent;
        mover._assistantUpgradeReference = stats is null
            ? new AssistantUpgradeReference { _value = record.Value }
            : new AssistantUpgradeReference { _useValue = false, _assetReference = stats };
        var tracker = obj.AddComponent<CharacterMoveIntensityTracker>();

        var back = obj.CreateChild("Back");
        back.Transform.LocalPosition = new Vector3(0f, 1.0f, -0.45f);
        var column = back.AddComponent<ChoppableResourceStack_Single>();
        column._objectOffset = new Vector3(0f, 0.3f, 0f);
        column._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Jump, Duration = 0.3f, RotationDuration = 0.3f, AnimPower = 1.2f };
        if (stackSaveKey is not null)
        {
            // What a hired hand carries outlasts a restart, as the player's load does.
            var saver = back.AddComponent<ChoppableResourceStackSaver>();
            saver._saveSystemKey = stackSaveKey;
            saver._resourceStack = column;
        }

        var staff = obj.AddComponent<Staff_Assistant>();
        staff._unit = unit;
        staff._visualObject = obj;
        staff._moveIntensityTracker = tracker;
        staff._stack = column;
        staff._priority = priority;
        staff._canPick = CanPickStateFlags.None;

        var bubble = BuildBubble(obj.Transform);
        var behaviour = obj.AddComponent<AssistantBehaviour>();
        behaviour._destinationController = mover;
        behaviour._staff = staff;
        behaviour._bubbleObject = bubble;
        behaviour._stateMachine._stateArray = new IAdvancedState[]
        {
            new Assistant_IdleState { _assistant = behaviour },
            new Assistant_GiveState { _assistant = behaviour },
            new Assistant_ReceiveState { _assistant = behaviour },
        };
        obj.SetActive(true);
        return staff;
    }

    /// <summary>
    /// The super assistant's place: a golden figure that drops in, an offer on screen while the
    /// player stands by it, a golden assistant that works for a minute and its countdown badge.
    /// </summary>
    private static void BuildSuperAssistant(Assets a, SceneObject crew, Levels.LevelTable.BaseTable table)
    {
        var at = Levels.LevelTable.V(table.SuperAssistant);
        var gold = new Color(1f, 0.84f, 0.35f);
        var root = crew.CreateChild("Super Assistant Place");
        root.Transform.Position = at;
        var place = root.AddComponent<SuperAssistantPlace>();
        place._assistantDuration = table.SuperAssistantTimes.Duration;
        place._initialPlayTimeDelay = table.SuperAssistantTimes.PlayTimeDelay;
        place._spawnInterval = table.SuperAssistantTimes.Interval;
        place._spawnedDuration = table.SuperAssistantTimes.Wait;
        place._jumpDownDuration = 0.6f;

        var holder = root.CreateChild("Holder");
        holder.SetActive(false);
        place._parentObject = holder;
        var start = holder.CreateChild("Jump Start");
        start.Transform.LocalPosition = new Vector3(0f, 7f, 0f);
        var end = holder.CreateChild("Jump End");
        place._jumpStartPoint = start.Transform;
        place._jumpEndPoint = end.Transform;
        var figure = Primitives.CreateModel(SuperAssistantMesh(), "Super Assistant Figure", Color.White, holder.Transform);
        figure.Transform.LocalScale = new Vector3(1.15f);
        figure.SceneObject.SetActive(false);
        place._superAssistantObject = figure.SceneObject;
        // The zone's trigger shows with its marking, so a player already standing there is offered the figure as it lands.
        var takeZone = holder.CreateChild("Take Zone");
        var ring = Primitives.Create(PrimitiveType.Cylinder, "Marking", gold, takeZone.Transform);
        ring.Transform.LocalScale = new Vector3(3f, 0.02f, 3f);
        ring.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        ring.ShadowCastingMode = ShadowCastingMode.Off;
        takeZone.SetActive(false);
        place._triggerVisual = takeZone;
        var dust = holder.CreateChild("Landing Dust");
        var particles = dust.AddComponent<ParticleSystem>();
        particles.Main.Loop = false;
        particles.Main.Duration = 0.2f;
        particles.Main.StartLifetime = new MinMaxCurve(0.4f, 0.8f);
        particles.Main.StartSpeed = new MinMaxCurve(2f, 3.5f);
        particles.Main.StartSize = new MinMaxCurve(0.15f, 0.3f);
        particles.Main.StartColor = gold;
        particles.Main.GravityModifier = 0.5f;
        particles.Main.PlayOnAwake = false;
        particles.Emission.RateOverTime = 0f;
        particles.Emission.SetBursts(new[] { new Burst(0f, 24) });
        particles.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        particles.Shape.Radius = 0.5f;
        place._particles = new ParticleSystem?[] { particles };

        var superStats = DataAsset.Create<AssistantStatAsset>("Super Assistant Stats");
        superStats._id = "super_assistant_stats";
        superStats._value = new AssistantStat_UpgradeData(table.SuperAssistantSpeed, table.SuperAssistantLoad);
        var worker = CreateAssistant("Super Assistant", at + new Vector3(0f, 0f, -1.2f), superStats, crew.Transform);
        worker.GetComponent<MeshFilter>()!.SharedMesh = SuperAssistantMesh();
        worker.SceneObject.SetActive(false);
        place._assistant = worker;

        var hud = UiBuilder.CreateCanvas("Super Assistant Canvas", sortingOrder: 12);
        var boosters = UiBuilder.CreateRect(hud.Transform, "Active Boosters", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300f, 110f));
        HudLayout.Place(hud.SceneObject.Scene!, HudSlot.TopCentre, boosters);
        var row = boosters.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 12f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        hud.SceneObject.AddComponent<UI_DisplayableEffectService>()._activeBoostersCollector = boosters;

        var timerHome = UiBuilder.CreateRect(hud.Transform, "Super Assistant Timer", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(10f, 10f));
        var display = timerHome.SceneObject.AddComponent<SuperAssistant_TimerDisplay>();
        display._superAssistantPlace = place;
        var badge = UiBuilder.CreateRect(timerHome, "Super Assistant Badge", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 110f));
        UiBuilder.AddImage(badge, new Color(0.12f, 0.12f, 0.16f, 0.85f), Sprite.CreateIcon("Booster Badge", SpriteShape.RoundedRectangle, Color.White));
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(badge, "Icon", new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(84f, 84f)), Color.White,
            Sprite.CreateIcon("Super Assistant", SpriteShape.Circle, gold));
        icon.RaycastTarget = false;
        var fill = UiBuilder.AddImage(UiBuilder.CreateRect(badge, "Fill", new Vector2(0.5f, 0f), new Vector2(40f, 16f), new Vector2(180f, 14f)), gold);
        fill.Type = Image.ImageType.Filled;
        fill.FillMethod = Image.FillMethods.Horizontal;
        display._timerFiller = fill;
        display._timerText = UiBuilder.AddLabel(UiBuilder.CreateRect(badge, "Time", new Vector2(0.5f, 0.5f), new Vector2(40f, 8f), new Vector2(180f, 70f)), "01:00", 50f, Color.White);
        badge.SceneObject.SetActive(false);
        display._timerDisplay = badge.SceneObject;
        a.SuperTimer = display;

        // Under the bar and the boosters, between the HUD's columns and above the player.
        var offer = UiBuilder.CreateRect(HudLayout.Slot(hud.SceneObject.Scene!, HudSlot.Popup), "Super Assistant Offer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 280f));
        UiBuilder.AddImage(offer, new Color(0.16f, 0.14f, 0.08f, 0.92f), Sprite.CreateIcon("Offer", SpriteShape.RoundedRectangle, Color.White));
        offer.SceneObject.AddComponent<SuperAssistant_Canvas>();
        UiBuilder.AddLabel(UiBuilder.CreateRect(offer, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(520f, 80f)), "超级助手 Super Assistant", 42f, gold);
        place._timerText = UiBuilder.AddLabel(UiBuilder.CreateRect(offer, "Duration", new Vector2(0f, 0f), new Vector2(110f, 90f), new Vector2(180f, 90f)), "", 52f, Color.White);
        var watch = UiBuilder.CreateButton(offer, "Watch Ad", "Watch Ad", new Vector2(1f, 0f), new Vector2(-165f, 90f), new Vector2(290f, 110f), new Color(0.95f, 0.55f, 0.15f), Color.White, 40f);
        SettingsContent.AddClick(watch);
        var rewarded = watch.SceneObject.AddComponent<UI_RewardedAdButton>();
        rewarded._button = watch;
        rewarded._callerId = SuperAssistantCallerId;
        var take = offer.SceneObject.AddComponent<SuperAssistantOffer>();
        take.Place = place;
        take.Timer = display;
        // Authored, so it runs before the rewarded button's own click asks for the video.
        watch.OnClick.AddPersistentListener(place.HoldOffer);
        rewarded.OnAdSuccess.AddPersistentListener(take.Take);
        rewarded.OnAdFailure.AddPersistentListener(place.ReleaseOffer);
        offer.SceneObject.SetActive(false);
        place._canvas = offer.SceneObject;

        var zone = takeZone.CreateChild("Take Trigger");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(SuperAssistantRingSize, 2f, SuperAssistantRingSize);
        box.Center = new Vector3(0f, 1f, 0f);
        var trigger = zone.AddComponent<SimpleTrigger>();
        trigger._triggerType = TriggerType.Tag;
        trigger._stringValue = "Player";
        trigger.OnInspectorEnter.AddPersistentListener(take.PlayerEntered);
        trigger.OnInspectorExit.AddPersistentListener(take.PlayerLeft);

        a.SuperPlace = place;
        a.SuperAssistant = worker;
    }

    /// <summary>The tag of every assistant, beside the player's "Player".</summary>
    public const string AssistantTag = "Assistant";

    /// <summary>A white thought bubble with three dots: nothing to do.</summary>
    private static SceneObject BuildBubble(Transform head)
    {
        var bubble = Primitives.Create(PrimitiveType.Sphere, "No Work Bubble", Color.White, head);
        bubble.Transform.LocalPosition = new Vector3(0f, 2.45f, 0f);
        bubble.Transform.LocalScale = new Vector3(0.75f, 0.45f, 0.2f);
        bubble.ShadowCastingMode = ShadowCastingMode.Off;
        for (int i = -1; i <= 1; i++)
        {
            var dot = Primitives.Create(PrimitiveType.Sphere, "Dot", new Color(0.2f, 0.2f, 0.25f), bubble.Transform);
            dot.Transform.LocalPosition = new Vector3(i * 0.28f, 0f, -0.5f);
            dot.Transform.LocalScale = new Vector3(0.16f, 0.26f, 0.3f);
            dot.ShadowCastingMode = ShadowCastingMode.Off;
        }
        bubble.SceneObject.SetActive(false);
        return bubble.SceneObject;
    }

    private static Mesh? _mesh;
    private static Mesh? _superMesh;

    /// <summary>A worker in an orange vest and a yellow hard hat, so no one takes it for the player.</summary>
    public static Mesh AssistantMesh() => _mesh ??= Worker("Assistant", new Color(0.30f, 0.42f, 0.30f), Vest, new Color(1f, 0.86f, 0.15f));

    /// <summary>The super assistant: all in gold with a white vest, so it stands out from the hired hands.</summary>
    public static Mesh SuperAssistantMesh() => _superMesh ??= Worker("Super Assistant", new Color(1f, 0.78f, 0.2f), Color.White, new Color(1f, 0.95f, 0.55f));

    private static Mesh Worker(string name, Color shirt, Color vest, Color helmet)
    {
        var skin = new Color(0.86f, 0.66f, 0.50f);
        var trousers = new Color(0.35f, 0.30f, 0.22f);
        var boots = new Color(0.18f, 0.14f, 0.10f);
        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            b.Add(PrimitiveType.Capsule, new Vector3(side * 0.12f, 0.45f, 0f), new Vector3(0.2f, 0.4f, 0.2f), trousers);
            b.Add(PrimitiveType.Cube, new Vector3(side * 0.12f, 0.06f, 0.04f), new Vector3(0.18f, 0.12f, 0.3f), boots);
            b.Add(PrimitiveType.Capsule, new Vector3(side * 0.34f, 1.15f, 0f), new Vector3(0.14f, 0.32f, 0.14f), shirt, new Vector3(0f, 0f, side * 8f));
        }
        b.Add(PrimitiveType.Capsule, new Vector3(0f, 1.15f, 0f), new Vector3(0.48f, 0.36f, 0.3f), shirt);
        b.Add(PrimitiveType.Cube, new Vector3(0f, 1.16f, 0f), new Vector3(0.52f, 0.4f, 0.34f), vest);
        b.Add(PrimitiveType.Sphere, new Vector3(0f, 1.66f, 0f), new Vector3(0.3f), skin);
        b.Add(PrimitiveType.Sphere, new Vector3(0f, 1.76f, 0f), new Vector3(0.34f, 0.2f, 0.34f), helmet);
        b.Add(PrimitiveType.Cylinder, new Vector3(0f, 1.72f, 0.04f), new Vector3(0.4f, 0.02f, 0.42f), helmet);
        return b.Build(name);
    }
}

/// <summary>Development builds only: H unlocks the first assistant.</summary>
internal sealed class DevAssistantHire : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.H)) UnlockableManager.UnlockObject(AssistantContent.FirstAssistantId);
    }
}

/// <summary>
/// The offer's reward: takes the figure up and starts its badge, only while it is still on offer
/// (the place holds it while its video is on screen). The offer opens for the player who walks
/// into the ring, never for the walker left parked while the tractor is out.
/// </summary>
internal sealed class SuperAssistantOffer : Component
{
    public SuperAssistantPlace? Place;
    public SuperAssistant_TimerDisplay? Timer;

    public void PlayerEntered(SceneObject who)
    {
        if (Place is null || ForestManager.Tractor is { IsActive: true }) return;
        // The walker stays where it was left while its figure rides along in the tractor.
        if (who.GetComponentInParent<Staff_Player>() is { VisualObject: { ActiveSelf: false } }) return;
        Place.ToggleCanvas(true);
    }

    public void PlayerLeft(SceneObject who)
    {
        if (Place is null) return;
        Place.ToggleCanvas(false);
        // A video that never answered is over once the player walks away.
        Place.ReleaseOffer();
    }

    public void Take()
    {
        if (Place is null || !Place.Interactable) return;
        // The worker starts where the figure stands, not where it stopped working last time.
        if (Place._assistant is { } worker && Place._superAssistantObject is { } figure)
            worker.GetComponent<NavMeshAgent>()?.Warp(figure.Transform.Position with { Y = 0f });
        Place.ActivateSuperAssistant();
        Timer?.SetUpBoosterDisplay();
    }
}

/// <summary>
/// Drives a row's level dots from its upgrade: one dot a level, lit up to the current one. Only a
/// hire says HIRE at its first level; a training row says upgrade from the start.
/// </summary>
internal sealed class AssistantRowDots : Component
{
    [RuntimeOnly] private IStatUpgradeAgent? _agent;
    [RuntimeOnly] private UI_DotProgressDisplay? _dots;
    [RuntimeOnly] private Action? _refresh;

    protected override void Start()
    {
        _dots = GetComponent<UI_DotProgressDisplay>();
        _agent = GetComponent<UI_StatUpgradeItem>()?.UpgradeAgent;
        if (_dots is null || _agent is null) return;
        if (_agent.Id == AssistantContent.StatsUpgradeId) _dots._firstUpgradeText = UI_DotProgressDisplay.UpgradeCaption;
        _dots.Initialize(_agent.MaxUpgradeLevel);
        _refresh = Refresh;
        _agent.Upgraded += _refresh;
        Refresh();
    }

    private void Refresh()
    {
        if (_dots is null || _agent is null) return;
        _dots.UpdateProgress(_agent.CurrentUpgradeLevel);
        // A full row's button reads MAX alone.
        _dots._uppgradeText?.SceneObject.SetActive(!_agent.IsMaxLevel);
    }

    protected override void OnDestroy()
    {
        if (_agent is not null && _refresh is not null) _agent.Upgraded -= _refresh;
    }
}
