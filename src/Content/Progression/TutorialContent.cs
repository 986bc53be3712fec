using System.Numerics;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;

namespace Fellwright.Content.Progression;

/// <summary>
/// Level 1's tutorial: short lessons that lead a new player from the first second to the first
/// truck, the first upgrade, the sawmill and the first assistant, one lesson after the other, each
/// step pointing at what to do next.
/// </summary>
public static class TutorialContent
{
    public const string FirstCutId = "first_cut";
    public const string VacuumingId = "vacuuming";
    public const string EntranceId = "entrance";
    public const string FirstTruckId = "first_truck";
    public const string FirstUpgradeId = "first_upgrade";
    public const string ConverterId = "converter";
    public const string FirstAssistantId = "first_assistant";
    public const string StoneLineId = "stone_line";
    public const string DiscoveryText = "发现新木材! New Tree Discovered";
    public const string StoneLineText = "石头线 Stone line";

    public const string EnterText = "进入森林 Enter";
    public const string CutText = "砍树 Cut";
    public const string VacuumText = "吸木头 Vacuum";
    public const string LeaveText = "回基地 Back";
    public const string PickUpText = "拿木头 Pick up";
    public const string SellText = "卖给卡车 Sell";
    public const string UnlockText = "解锁 Unlock";
    public const string TakeMoneyText = "拿钱 Take money";
    public const string FeedText = "放木头 Drop logs";
    public const string TakePlanksText = "拿木板 Take planks";
    public const string HireText = "雇助手 Hire";
    public const string StoneFeedId = "stone_feed";
    public const string StoneFeedText = "放石头 Drop stones";
    public const string DrillId = "drill";
    public const string DrillText = "钻石头 Drill";

    /// <summary>Run after the level's forest, menus and attention kit are built: it finds what it points at.</summary>
    public static TutorialSystem? Build(Levels.LevelContext context)
    {
        var scene = context.Scene;
        var a = context.Progression;
        var level = context.Forest;
        var root = new SceneObject("Tutorial");
        root.SetActive(false);
        var system = root.AddComponent<TutorialSystem>();
        // The screen pointer is built showing; it goes before any lesson may point with it.
        root.AddComponent<ScreenPointerStartHider>();

        // Low over the zone that counts the entry, straight ahead of the player's start: over the
        // gate's middle the caption leaves a wide screen's top and meets a tall one's right-hand buttons.
        var gate = GateMarker(level);
        var gateOut = Marker("Gate Exit Marker", new Vector3(0f, 0f, 1.6f));
        var hub = level.Hub;
        var modes = level.Modes._treskelStateEvent;
        var vacuumer = level.Tractor.GetComponentInChildren<Vacuumer>(includeInactive: true);
        var firstTree = level.Trees.Count > 0 ? level.Trees[0].Transform : null;

        Group(root, FirstCutId,
            World(new GameEventStep { _stepId = "enter_forest", _enterExitState = hub._forestEnterEvent }, gate, EnterText, height: GateArrowHeight),
            Screen(new TreskelStateChangeStep { _stepId = "choose_saw", _event = modes, _stateToChangeTo = TreskelState.Chopping }, Find(scene, "Saw Button")),
            World(new ChoppableChopStep { _stepId = "cut_tree" }, firstTree, CutText));
        Group(root, VacuumingId,
            Screen(new TreskelStateChangeStep { _stepId = "choose_vacuum", _event = modes, _stateToChangeTo = TreskelState.Collecting }, Find(scene, "Vacuum Button")),
            // A few pieces: enough to feel the vacuum's pull, not all of them.
            World(new ChoppableSuckStep { _stepId = "vacuum_pieces", _vacuumer = vacuumer, _maxCount = 3 }, firstTree, VacuumText));
        Group(root, EntranceId,
            World(new GameEventStep { _stepId = "leave_forest", _enterExitState = hub._forestExitEvent }, gateOut, LeaveText),
            World(new StaffStacksGiveReceiveStep { _stepId = "pick_up", _stack = level.Player.Stack, _stackBehavior = StackBehavior.Receive }, level.Entrance.Transform, PickUpText));
        // The truck buys at its parking and pays onto its money pile.
        var parking = Marker("Truck Parking Marker", context.Trucks!.At.ParkingZone with { Y = 0f });
        var coins = Marker("Money Pile Marker", context.Trucks.At.MoneyPile);
        Group(root, FirstTruckId,
            World(new StaffStacksGiveReceiveStep { _stepId = "sell_logs", _stack = level.Player.Stack, _stackBehavior = StackBehavior.Give }, parking, SellText),
            World(new TutorialStep_CollectorGiveResource { _stepId = "take_money", _resource = level.Money }, coins, TakeMoneyText));

        var menu = Find(scene, "Upgrade Menu");
        var relay = menu is null ? null : menu.GetComponent<EnableDisableEventRelay>() ?? menu.AddComponent<EnableDisableEventRelay>();
        var upgrade = new TutorialStep_PlayerUpgrade
        {
            _stepId = "upgrade_speed",
            _upgradeGroup = a.Upgrades,
            _upgradeId = ProgressionContent.WalkSpeedId,
            // Its second level: the first one the player buys.
            _maxUpgradeIndex = 1,
            _buttonsParent = Find(scene, "Rows")?.Transform,
            _upgradePanelEvents = relay,
        };
        upgrade._clickUpgradeSettings.PointerOffset = Vector3.Zero;
        Group(root, FirstUpgradeId, Screen(upgrade, Find(scene, "Upgrades Button")));

        var site = Find(scene, "Sawmill Site");
        var pad = site is null ? null : FindIn(site, "Pay Pad");
        var buy = World(new TutorialStep_UnlockObject { _stepId = "buy_sawmill", _unlockable = ProgressionContent.SawmillId }, pad?.Transform ?? site?.Transform, UnlockText);
        Look(buy, site?.Transform, delay: 0.3f);
        var mill = context.Mill;
        if (mill is null)
        {
            Group(root, ConverterId, buy);
        }
        else
        {
            var feed = World(new StaffStacksGiveReceiveStep { _stepId = "feed_sawmill", _stack = mill.Receiver._stack, _stackBehavior = StackBehavior.Receive },
                Marker("Sawmill Receiver Marker", mill.ReceiverZoneAt), FeedText);
            // The look at the new sawmill comes as this lesson's arrow shows.
            AttentionContent.AimUnlockFocusAt(scene, ProgressionContent.SawmillId, feed._attentionTargetData.PointerSettings);
            Group(root, ConverterId, buy, feed,
                World(new StaffStacksGiveReceiveStep { _stepId = "take_planks", _stack = mill.Giver._stack, _stackBehavior = StackBehavior.Give },
                    Marker("Sawmill Giver Marker", mill.GiverZoneAt), TakePlanksText));
        }

        var hire = World(new TutorialStep_UnlockObject { _stepId = "hire_assistant", _unlockable = Logistics.AssistantContent.FirstAssistantId },
            Find(scene, "Assistant Hire Site")?.Transform ?? Marker("Hire Site Marker", Levels.LevelTable.V(context.Table.Base.AssistantPad)), HireText);
        Look(hire, hire._attentionTargetData.PointerSettings.TargetTransform, delay: 0.3f);
        Group(root, FirstAssistantId, hire);
        BuildPassLesson(root, scene);
        BuildGiftLesson(root, context);

        // The first stone found is announced; then a lesson shows where the sawmill's stone line is bought.
        if (mill is not null)
        {
            var stone = World(new TutorialStep_UnlockObject { _stepId = "open_stone_line", _unlockable = Logistics.ConverterContent.SecondLineUnlockableId },
                Find(scene, "Second Line Site")?.Transform ?? Marker("Stone Line Marker", Levels.LevelTable.V(context.Table.Base.SecondLinePad)), StoneLineText);
            Look(stone, mill.SecondLine.Transform, delay: 0.2f);
            var lesson = Group(root, StoneLineId, stone);
            lesson._startAutomatically = false;
            BuildDiscoveryPop(mill.StoneDiscoveries, lesson);

            // The stone line bought during play: walk into the sawmill's zone, where stones now go in too.
            var zone = FindIn(mill.Receiver.SceneObject, "Receiver Zone")?.GetComponent<SimpleTrigger>();
            var walkIn = World(new TutorialStep_SimpleTrigger { _stepId = "feed_stones", _simpleTrigger = zone }, Marker("Stone Receiver Marker", mill.ReceiverZoneAt), StoneFeedText);
            HandBackPointer(walkIn);
            var feed = Group(root, StoneFeedId, walkIn);
            feed._startAutomatically = false;
            var starter = root.AddComponent<ConverterTutorialStarter>();
            starter._unlockableToListen = Logistics.ConverterContent.SecondLineUnlockableId;
            starter._converterTutorial = feed;
        }
        BuildDrillLesson(root, scene, level);

        root.SetActive(true);
        return system;
    }

    /// <summary>
    /// Once the first rock is met: pick the drill, then wear a rock down. It runs beside whatever
    /// lesson is current, so it is the last group (the chain never waits on it) and hands the
    /// arrow back to that lesson when it is done.
    /// </summary>
    internal static TutorialGroup BuildDrillLesson(SceneObject root, Scene scene, Level1Forest.Level level)
    {
        var drill = level.Tractor.GetComponentInChildren<Drill>(includeInactive: true);
        var rock = level.Rocks.Count > 0 ? level.Rocks[0].Transform : null;
        var bore = World(new DrillableDrillStep { _stepId = "drill_rock", _drill = drill }, rock, DrillText);
        var group = Group(root, DrillId,
            Screen(new TreskelStateChangeStep { _stepId = "choose_drill", _event = level.Modes._treskelStateEvent, _stateToChangeTo = TreskelState.Drilling }, Find(scene, "Drill Button")),
            bore);
        group._startAutomatically = false;
        HandBackPointer(bore);
        var starter = root.AddComponent<DrillTutorialStarter>();
        // The tool row's reveal raises the event when the first drillable is met; without that row
        // the lesson has an event of its own that nothing raises.
        starter._drillableChecker = FindComponent<DrillableEncounteredChecker>(scene)?._drillableEncounteredEvent ?? DataAsset.Create<GameEvent>("Drillable Encountered");
        starter._drillTutorial = group;
        return group;
    }

    /// <summary>A lesson that ran beside the current one gives the arrow back when it ends.</summary>
    private static void HandBackPointer(TutorialStepBase last) =>
        last._onComplete.AddListener(() => TutorialSystem.Instance?.ActiveGroup?.CurrentStep?.SetPointer());

    internal static T? FindComponent<T>(Scene scene) where T : Component
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        }
        return null;
    }

    public const string BattlePassId = "battle_pass";

    /// <summary>Opens the battle pass from its button, then claims the first free reward with its pulsing button.</summary>
    private static void BuildPassLesson(SceneObject root, Scene scene)
    {
        var button = Find(scene, "Battle Pass Button");
        if (button?.GetComponent<UI_BattlePassPanel>() is not { _openCloseEvent: { } channel } || button.GetComponent<BattlePassManager>() is not { } manager) return;
        var panel = Find(scene, "Battle Pass Panel");
        var relay = panel is null ? null : panel.GetComponent<EnableDisableEventRelay>() ?? panel.AddComponent<EnableDisableEventRelay>();
        var claim = new TutorialStep_BattlePassClaim
        {
            _stepId = "claim_pass_reward",
            _spawner = manager,
            _buttonsParent = manager._content,
            _tierType = BattlePassItemType.Free,
            _buttonChildIndex = 0,
            _battlePassPanelEvents = relay,
        };
        Group(root, BattlePassId,
            Screen(new TutorialStep_OpenCloseEvent { _stepId = "open_pass", _openCloseEventSO = channel, _typeToListen = OpenCloseEnum.Open }, button),
            Screen(claim, button));
    }

    public const string GiftId = "gift";

    /// <summary>
    /// The last lesson: stand on the gift crate's ring until its bar fills. It starts only once the
    /// chain before it is done, and a ring filled earlier (a crate opened with gems) still counts,
    /// since the ring fills again after every fill.
    /// </summary>
    private static void BuildGiftLesson(SceneObject root, Levels.LevelContext context)
    {
        if (context.Crate is not { } crate) return;
        Group(root, GiftId, World(new TutorialStep_ProgressTrigger { _stepId = "wait_ring", _progressTrigger = crate.Ring }, crate.Ring.Transform, Logistics.GiftCrateContent.RingCaption));
    }

    public const string NewAreaId = "new_area";
    public const string NewAreaTitle = "新区域 New Area";
    public const string NewForestText = "新森林 New forest";

    /// <summary>
    /// A level that opens a new area: on the first visit the camera flies over its forest, gate and
    /// base while the title pops in, the base's buildings grow out of the ground, and then a short
    /// lesson points into the new forest.
    /// </summary>
    public static NewAreaTour? BuildNewAreaTour(Levels.LevelContext context)
    {
        var scene = context.Scene;
        var level = context.Forest;
        var root = new SceneObject("New Area Tour");
        root.SetActive(false);
        var tour = root.AddComponent<NewAreaTour>();
        var trees = level.Trees;
        var far = trees.Count > 0 ? trees[trees.Count / 2].Transform : null;
        // High and wide over the forest, lower over the gate and the yard.
        tour._target1 = Visit(far, new Vector3(0f, 16f, -12f), 2.5f);
        tour._target2 = Visit(Find(scene, "Forest Gate")?.Transform, new Vector3(0f, 9f, -9f), 2f);
        tour._target3 = Visit(Find(scene, "Sawmill Site")?.Transform ?? level.Entrance.Transform, new Vector3(0f, 10f, -8f), 2f);
        tour._buildings = new[] { Find(scene, "Forest Gate"), Find(scene, "Entrance Pile"), Find(scene, "Sawmill Site") }
            .Where(b => b is not null).ToArray();

        var canvas = UiKit.UiBuilder.CreateCanvas("New Area Canvas", sortingOrder: 14);
        var title = UiKit.UiBuilder.AddLabel(UiKit.UiBuilder.CreateRect(canvas.Transform, "New Area Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 380f), new Vector2(960f, 160f)),
            NewAreaTitle, 96f, new Color(1f, 0.95f, 0.75f));
        title.SceneObject.SetActive(false);
        tour._text = title;

        // The lesson the tour ends with, under the level's own tutorial system.
        var lessons = new SceneObject("Tutorial");
        lessons.SetActive(false);
        lessons.AddComponent<TutorialSystem>();
        lessons.AddComponent<ScreenPointerStartHider>();
        var group = Group(lessons, NewAreaId,
            World(new GameEventStep { _stepId = "enter_new_forest", _enterExitState = level.Hub._forestEnterEvent }, GateMarker(level), NewForestText, height: GateArrowHeight));
        group._startAutomatically = false;
        BuildDrillLesson(lessons, scene, level);
        var starter = root.AddComponent<NewAreaTutorialStarter>();
        starter._newAreaTour = tour;
        starter._newAreaTutorial = group;
        lessons.SetActive(true);
        root.SetActive(true);
        return tour;
    }

    private static AttentionCameraSettings Visit(Transform? target, Vector3 offset, float seconds) =>
        new() { TargetTransform = target, FollowOffset = offset, AttentionTime = seconds, TrackedObjectOffset = new Vector3(0f, 1f, 0f) };

    /// <summary>A line of text in the middle of the screen that pops in and out, then starts the lesson.</summary>
    private static void BuildDiscoveryPop(ChoppableResourceDataSO line, TutorialGroup lesson)
    {
        var canvas = UiKit.UiBuilder.CreateCanvas("Discovery Pop Canvas", sortingOrder: 14);
        var text = UiKit.UiBuilder.AddLabel(UiKit.UiBuilder.CreateRect(canvas.Transform, "Discovery Pop", new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(900f, 140f)),
            DiscoveryText, 64f, new Color(1f, 0.86f, 0.35f));
        text.SceneObject.SetActive(false);
        var starter = canvas.SceneObject.AddComponent<ConverterLineTutorialStarter>();
        starter._newConverterLineTutorialGroup = lesson;
        var pop = canvas.SceneObject.AddComponent<PopText>();
        pop._discoverablesToUnlockUpgrades = line;
        pop.popText = text;
        pop.tutorial = starter;
    }

    private static TutorialGroup Group(SceneObject root, string id, params TutorialStepBase[] steps)
    {
        var group = root.CreateChild(id).AddComponent<TutorialGroup>();
        group._groupId = id;
        group._startAutomatically = true;
        group._steps = steps;
        return group;
    }

    /// <summary>The gate's way in, straight ahead of the player's start: the arrow's caption over it stays low on the screen, clear of the top buttons.</summary>
    private static Transform GateMarker(Forest.Level1Forest.Level level) => Marker("Gate Marker", new Vector3(level.PlayerStart.X, 0f, level.GateEnter.Z));

    /// <summary>Over a tree's crown or a building's roof.</summary>
    private const float ArrowHeight = 3f;
    // Low over the gate: at the top of its bob a landscape window still shows its caption whole.
    private const float GateArrowHeight = 1.4f;

    /// <summary>The camera's visit of a lesson's place, from the place.</summary>
    private static readonly Vector3 VisitOffset = new(0f, 11f, -9f);

    /// <summary>How far the arrow's tip keeps above a pad's price sign.</summary>
    private const float SignClearance = 0.3f;

    private static T World<T>(T step, Transform? target, string text, float height = ArrowHeight) where T : TutorialStepBase
    {
        var pointer = step._attentionTargetData.PointerSettings;
        pointer.TargetTransform = target;
        pointer.Text = text;
        pointer.PointerOffset = OverSign(target, height);
        return step;
    }

    /// <summary>
    /// Where the arrow rests over its target. Over a pad it stands straight above the pad's price sign, which
    /// stands behind the pad: over the pad's middle a camera looking down saw its tip inside the sign, while
    /// in the sign's own plane its tip shows above the sign's top.
    /// </summary>
    private static Vector3 OverSign(Transform? target, float height)
    {
        if (target is null || FindIn(target.SceneObject, "Pad Sign")?.RectTransform is not { } sign) return new Vector3(0f, height, 0f);
        var at = sign.LocalPosition;
        float top = at.Y + sign.SizeDelta.Y * sign.LocalScale.Y * 0.5f;
        return new Vector3(at.X, MathF.Max(height, top + SignClearance), at.Z);
    }

    private static T Screen<T>(T step, SceneObject? widget) where T : TutorialStepBase
    {
        step._attentionTargetData.IsUI = true;
        step._attentionTargetData.UIPointerSettings.TargetTransform = widget?.RectTransform;
        return step;
    }

    /// <summary>
    /// A camera visit of the place when the step begins, aimed so the step's arrow caption shows whole.
    /// </summary>
    private static void Look(TutorialStepBase step, Transform? target, float delay)
    {
        if (target is null) return;
        var data = step._attentionTargetData;
        data.HasCameraAttention = true;
        data.TransitionDelay = delay;
        var aim = data.PointerSettings.TargetTransform is { } pointed ? AttentionContent.AimAtCaption(target.Position, pointed.Position + data.PointerSettings.PointerOffset) : Vector3.Zero;
        data.CameraSettings = new[] { new AttentionCameraSettings { TargetTransform = target, AttentionTime = 2.5f, FollowOffset = VisitOffset, TrackedObjectOffset = aim } };
    }

    private static Transform Marker(string name, Vector3 at)
    {
        var marker = new SceneObject(name);
        marker.Transform.Position = at;
        return marker.Transform;
    }

    internal static SceneObject? Find(Scene scene, string name)
    {
        foreach (var root in scene.RootObjects)
        {
            if (FindIn(root, name) is { } found) return found;
        }
        return null;
    }

    internal static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.Children)
        {
            if (FindIn(child.SceneObject, name) is { } found) return found;
        }
        return null;
    }
}

/// <summary>Hides the screen pointer, built showing, before the lessons start.</summary>
[ExecutionOrder(-250)]
internal sealed class ScreenPointerStartHider : Component
{
    protected override void Start() => UI_AttentionPointer.ClearTarget();
}
