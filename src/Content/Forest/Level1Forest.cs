using System.Numerics;
using Fellwright.Content.Audio;
using Fellwright.Content.UiKit;
using Fellwright.Content.Units;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Platform;
using Fellwright.Platform.Controls;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;

namespace Fellwright.Content.Forest;

/// <summary>
/// A level's forest, as its table places it (level 1's came first, hence the name): the base with
/// the gate and its pile, the trees and rocks beyond it, the tractor with its saw, vacuum and drill, the walking player, the pools, the
/// effects and the HUD. The base lies south of the fence (z below 0), the forest north of it.
/// </summary>
public static class Level1Forest
{
    public const string MoneyId = "money";
    public const string ResourcesSaveKey = "resources";
    public const string ChopParticle = ChoppableNormal.ChopParticle;
    public const string LeavesParticle = "leaves_level_1";
    public const string SawdustParticle = "sawdust_level_1";
    public const string SuckedParticle = "sucked_piece";
    public const string EntrancePileSaveKey = "entrance_pile";
    public const string PlayerStackSaveKey = "player_stack";
    public const string StackFullText = "最大容量 MAX";

    /// <summary>What a test or a benchmark reaches into.</summary>
    public sealed class Level
    {
        public required ForestManager Hub;
        public required Staff_Player Player;
        public required Staff_Car Tractor;
        public required ForestEntrance Entrance;
        public required ForestEntrance_Trigger Gate;
        public required JoystickInputSO Input;
        public required Joystick Joystick;
        public required TreskelStateToggler Modes;
        public required ForestKinds.Kinds Kinds;
        public required Resource Money;
        public required List<ChoppableBase> Trees;
        public required List<ChoppableBase> Rocks;
        public required List<ChoppableBase> Chests;
        /// <summary>Raised when the tractor first bumps into a rock: the drill's button shows from then on.</summary>
        public required GameEvent DrillableFound;
        public required Vector3 PilePosition;
        public required Vector3 PlayerStart;
        /// <summary>The gate's zones (the walker's way in, the tractor's way out) and where the walker lands on leaving the tractor.</summary>
        public required Vector3 GateEnter;
        public required Vector3 GateExit;
        public required Vector3 PlayerJump;
        /// <summary>How long a felled tree of the regrowing groves takes to grow back.</summary>
        public required float RegrowthInterval;
        /// <summary>The broadleaf trees' look, for the forest's later groves.</summary>
        public required Levels.LevelTable.TreeLook? TreeLook;
        public required Mesh Broadleaf;
    }

    public static Resource CreateMoney()
    {
        var money = DataAsset.Create<Resource>("Money");
        money._id = MoneyId;
        money._displayName = "Money";
        money._icon = Sprite.CreateIcon("Coin", SpriteShape.Circle, new Color(0.98f, 0.80f, 0.20f), "$");
        return money;
    }

    public const string GemsId = "gems";

    /// <summary>Gems: a chest in the forest drops them, and the base's land is bought with them beside money.</summary>
    public static Resource CreateGems()
    {
        var gems = DataAsset.Create<Resource>("Gems");
        gems._id = GemsId;
        gems._displayName = "Gems";
        gems._icon = Sprite.CreateIcon("Gem", SpriteShape.Diamond, new Color(0.45f, 0.80f, 0.95f));
        return gems;
    }

    public static ResourceSystem CreateResourceSystem(Resource money, int databaseId, Resource gems)
    {
        var system = DataAsset.Create<ResourceSystem>("Level Resources");
        system._databaseId = databaseId;
        system._saveSystemKey = ResourcesSaveKey;
        system._resources = new Resource?[] { money, gems };
        return system;
    }

    /// <summary>Builds the level's forest on the hub, whose database id and resources the level's context has set, from the level's table.</summary>
    public static Level Build(Levels.LevelContext context)
    {
        ForestLayers.Set();
        var hub = context.Hub;
        var money = context.Money;
        var walkSpeed = context.Progression.WalkSpeed;
        var kinds = context.Kinds;
        var table = context.Table;
        var layout = table.Base;
        var enter = DataAsset.Create<GameEvent>("Forest Enter");
        var exit = DataAsset.Create<GameEvent>("Forest Exit");
        var recall = DataAsset.Create<GameEvent>("Forest Recall");
        var drillableFound = DataAsset.Create<GameEvent>("Drillable Encountered");
        var inBase = DataAsset.Create<BoolAsset>("Is In Base");
        hub._forestEnterEvent = enter;
        hub._forestExitEvent = exit;
        hub._isInBaseAsset = inBase;
        // The entrance's random feed weighs each kind by 1 / rarity.
        hub._choppableResources = new[]
        {
            new TypesAndRarity { Type = kinds.Log, Rarity = new IntReference { _value = kinds.LogRarity } },
            new TypesAndRarity { Type = kinds.Stone, Rarity = new IntReference { _value = kinds.StoneRarity } },
        };

        var managers = hub.SceneObject;
        managers.AddComponent<AssistantManager>();
        BuildGround(Levels.LevelTable.C(table.Ground));
        BuildPools(kinds);
        BuildEffects(money);
        var input = DataAsset.Create<JoystickInputSO>("Joystick Input");
        var player = BuildPlayer(input, walkSpeed, Levels.LevelTable.V(layout.PlayerStart));
        var modeChannel = DataAsset.Create<TreskelStateEventSO>("Tool Mode");
        var tractorStart = Levels.LevelTable.V(layout.TractorStart);
        var tractor = BuildTractor(input, modeChannel, tractorStart);
        hub._player = player;
        hub._tractor = tractor;
        var registry = managers.AddComponent<ChoppablesManager>();
        registry._truck = tractor.Transform;

        var healthAssets = ChoppableUnits.CreateAssets();
        var broadleaf = BroadleafMesh(table.Forest.Look);
        var trees = BuildTrees(kinds, healthAssets, table.Forest, broadleaf);
        var rocks = BuildRocks(kinds, healthAssets, drillableFound, table.Forest);
        BuildRegrowth(kinds, healthAssets, table.Forest, broadleaf);
        FuelPickupContent.Build(trees.Concat(rocks));
        var gems = hub._resources.FirstOrDefault(e => e?.Type == ResourceType.Gem)?.Resource;
        var chests = BuildChests(money, gems, healthAssets, table.Forest);
        RockCoinsContent.Build(rocks, tractor, money);
        var camera = BuildCameras(player.Transform);
        var pilePosition = Levels.LevelTable.V(layout.Pile);
        var (entrance, gate) = BuildGate(player, tractor, enter, exit, recall, camera, tractorStart, pilePosition, layout.Gate);
        BuildControlSwitch(enter, exit, player, tractor);
        var (joystick, modes) = BuildHud(input, modeChannel, tractor, withGems: gems is not null, drillableFound);
        var level = new Level
        {
            Hub = hub, Player = player, Tractor = tractor, Entrance = entrance, Gate = gate, Input = input, Joystick = joystick, Modes = modes,
            Kinds = kinds, Money = money, Trees = trees, Rocks = rocks, Chests = chests, DrillableFound = drillableFound,
            PilePosition = pilePosition, PlayerStart = Levels.LevelTable.V(layout.PlayerStart), RegrowthInterval = table.Forest.RegrowthSeconds,
            TreeLook = table.Forest.Look, Broadleaf = broadleaf,
            GateEnter = Levels.LevelTable.V(layout.Gate.Enter), GateExit = Levels.LevelTable.V(layout.Gate.Exit), PlayerJump = Levels.LevelTable.V(layout.Gate.PlayerJump),
        };
        context.Forest = level;
        return level;
    }

    private static void BuildGround(Color groundColor)
    {
        Levels.Daylight.Apply(fogStart: 40f, fogEnd: 110f);

        var ground = Primitives.Create(PrimitiveType.Plane, "Ground", groundColor);
        ground.Transform.LocalScale = new Vector3(12f, 1f, 12f);
        ground.ShadowCastingMode = ShadowCastingMode.Off;
        ground.IsStatic = true;
        ground.SceneObject.Layer = ForestLayers.Ground;
        // A thick slab under the plane, so a fast piece cannot fall through it.
        var slab = ground.SceneObject.AddComponent<BoxCollider>();
        slab.Center = new Vector3(0f, -0.5f, 0f);
        slab.Size = new Vector3(10f, 1f, 10f);

        // The base: a packed-earth yard south of the fence.
        var yard = Primitives.Create(PrimitiveType.Cube, "Base Yard", new Color(0.70f, 0.60f, 0.44f));
        yard.Transform.LocalPosition = new Vector3(0f, 0.005f, -9f);
        yard.Transform.LocalScale = new Vector3(26f, 0.01f, 17f);
        yard.ShadowCastingMode = ShadowCastingMode.Off;
        yard.IsStatic = true;

        // The fence between base and forest, open at the gate (x from -3 to 3), and the edges of the map.
        Wall("Fence West", new Vector3(-17.5f, 0.6f, 0.6f), new Vector3(29f, 1.2f, 0.3f), new Color(0.55f, 0.38f, 0.22f));
        Wall("Fence East", new Vector3(17.5f, 0.6f, 0.6f), new Vector3(29f, 1.2f, 0.3f), new Color(0.55f, 0.38f, 0.22f));
        Wall("Map North", new Vector3(0f, 1f, 52f), new Vector3(64f, 2f, 1f), new Color(0.25f, 0.42f, 0.22f), visible: false);
        Wall("Map West", new Vector3(-32f, 1f, 20f), new Vector3(1f, 2f, 64f), new Color(0.25f, 0.42f, 0.22f), visible: false);
        Wall("Map East", new Vector3(32f, 1f, 20f), new Vector3(1f, 2f, 64f), new Color(0.25f, 0.42f, 0.22f), visible: false);
        Wall("Map South", new Vector3(0f, 1f, -20f), new Vector3(64f, 2f, 1f), new Color(0.25f, 0.42f, 0.22f), visible: false);

        // Far under every floor (the generated strip's included): a piece that ever slips through the
        // ground goes back to its pool instead of falling, registered and saved, for ever.
        var catcher = new SceneObject("Lost Piece Catcher");
        catcher.Transform.Position = new Vector3(0f, -14f, 60f);
        var volume = catcher.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(400f, 10f, 400f);
        var destroyer = catcher.AddComponent<ChoppableResourceDestroyer>();
        var caught = catcher.AddComponent<SimpleTrigger>();
        caught._triggerType = TriggerType.Layer;
        caught._triggerLayerMask = LayerMask.FromLayers(ForestLayers.Piece);
        caught.OnInspectorEnter.AddPersistentListener(destroyer.ReturnResourceToPool);
    }

    internal static SceneObject Wall(string name, Vector3 at, Vector3 size, Color color, bool visible = true)
    {
        var wall = Primitives.Create(PrimitiveType.Cube, name, color);
        wall.Transform.LocalPosition = at;
        wall.Transform.LocalScale = size;
        wall.Enabled = visible;
        wall.IsStatic = true;
        wall.SceneObject.AddComponent<BoxCollider>();
        return wall.SceneObject;
    }

    private static void BuildPools(ForestKinds.Kinds kinds)
    {
        var first = kinds.Log.Models[0];
        var physical = SceneObject.CreateTemplate("Physical Piece");
        physical.Layer = ForestLayers.Piece;
        var filter = physical.AddComponent<MeshFilter>();
        filter.SharedMesh = first.Mesh;
        var renderer = physical.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = kinds.PieceMaterial;
        var box = physical.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.42f, 0.36f, 0.84f);
        var body = physical.AddComponent<Rigidbody>();
        body.Mass = 0.5f;
        var remover = physical.AddComponent<ChoppableRigidbodyRemover>();
        remover._rigidbody = body;
        remover._groundLayer = LayerMask.FromLayers(ForestLayers.Ground);
        // A second on the ground is enough for a bounce to die out; then the piece costs no physics.
        remover._duration = 1f;
        var piece = physical.AddComponent<ChoppableResourceRigidbody>();
        piece._meshFilter = filter;
        piece._meshRenderer = renderer;
        piece._rigidbody = body;
        piece._rigidbodyRemover = remover;
        var floorPool = new SceneObject("Physical Piece Pool").AddComponent<ChoppableRigidbodyResourceObjectPool>();
        floorPool._pooledObject = piece;
        floorPool._startSize = 40;

        var animated = SceneObject.CreateTemplate("Animated Piece");
        var animatedFilter = animated.AddComponent<MeshFilter>();
        animatedFilter.SharedMesh = first.Mesh;
        var animatedRenderer = animated.AddComponent<MeshRenderer>();
        animatedRenderer.SharedMaterial = kinds.PieceMaterial;
        var carried = animated.AddComponent<ChoppableResourceAnimated>();
        carried._meshFilter = animatedFilter;
        carried._meshRenderer = animatedRenderer;
        var stackPool = new SceneObject("Animated Piece Pool").AddComponent<ChoppableResourceObjectPool>();
        stackPool._pooledObject = carried;
        stackPool._startSize = 40;
    }

    private static void BuildEffects(Resource money)
    {
        var effects = ChoppableUnits.BuildEffects(new[]
        {
            new PlayablePooledObjectEntry { Key = ChopParticle, Value = Burst("Chop Burst", new Color(0.78f, 0.58f, 0.34f), 14, GameAudio.Chop), StartSize = 6, MaxSize = 12 },
            new PlayablePooledObjectEntry { Key = LeavesParticle, Value = Burst("Leaves Burst", new Color(0.36f, 0.70f, 0.28f), 18, string.Empty), StartSize = 4, MaxSize = 8 },
            new PlayablePooledObjectEntry { Key = SawdustParticle, Value = Burst("Sawdust", new Color(0.92f, 0.80f, 0.58f), 5, string.Empty), StartSize = 8, MaxSize = 16 },
            new PlayablePooledObjectEntry { Key = SuckedParticle, Value = Burst("Sucked Puff", new Color(0.9f, 0.9f, 0.85f), 6, string.Empty), StartSize = 4, MaxSize = 8 },
            new PlayablePooledObjectEntry { Key = ChestCoinsLabel, Value = ChestCoinsCounter(money), StartSize = 2, MaxSize = 4 },
        }.Concat(Logistics.TruckContent.MoneyPickupEffects(money)).ToArray());
        effects.SceneObject.Name = "Effects";
    }

    public const string ChestCoinsLabel = "chest_coins_label";

    /// <summary>The "+N" over the tractor while a chest's coins reach it: quick ones add up in one counter.</summary>
    private static PlayablePooledTextWithImageStackable ChestCoinsCounter(Resource money)
    {
        var text = UiBuilder.CreateWorldLabelTemplate("Chest Coins Counter", new Vector2(260f, 90f), 0.014f);
        var rect = text.RectTransform!;
        var tilt = UiBuilder.CreateRect(rect, "Tilt", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 90f));
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(tilt, "Icon", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(76f, 76f)), Color.White, money.Icon);
        icon.RaycastTarget = false;
        var label = UiBuilder.AddLabel(UiBuilder.CreateRect(tilt, "Amount", new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(180f, 90f)), "+0", 64f, new Color(1f, 0.92f, 0.45f));
        var counter = text.AddComponent<PlayablePooledTextWithImageStackable>();
        counter._text = label;
        counter._icon = icon;
        counter._parentToRotate = tilt;
        counter._movementY = 3.8f; // the height it rises to, above the cab
        counter._duration = 0.8f;
        counter._fadeOutDelay = 0.6f;
        counter._lifeTime = 1.4f;
        return counter;
    }

    /// <summary>A one-shot burst of small cubes that returns to its pool after a second, with an optional sound.</summary>
    private static PlayablePooledParticleWithAudio Burst(string name, Color color, int count, string audio)
    {
        var template = SceneObject.CreateTemplate(name);
        var particles = template.AddComponent<ParticleSystem>();
        particles.Main.Loop = false;
        particles.Main.Duration = 0.2f;
        particles.Main.StartLifetime = new MinMaxCurve(0.5f, 0.9f);
        particles.Main.StartSpeed = new MinMaxCurve(2f, 4f);
        particles.Main.StartSize = new MinMaxCurve(0.12f, 0.22f);
        particles.Main.StartColor = color;
        particles.Main.GravityModifier = 0.8f;
        particles.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        particles.Main.PlayOnAwake = false;
        particles.Emission.RateOverTime = 0f;
        particles.Emission.SetBursts(new[] { new Burst(0f, count) });
        particles.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        particles.Shape.Radius = 0.3f;
        var effect = template.AddComponent<PlayablePooledParticleWithAudio>();
        effect.particles = particles;
        effect._playableAudioId = audio;
        effect._lifeTime = 1f;
        return effect;
    }

    private static Staff_Player BuildPlayer(JoystickInputSO input, Fellwright.Model.FloatStatAsset? walkSpeed, Vector3 start)
    {
        var player = Primitives.CreateModel(Models.Person(), "Player", new Color(0.55f, 0.75f, 1f)).At(start, 0f).SceneObject;
        player.Tag = "Player";
        player.Layer = ForestLayers.Character;
        // The look moves to a child, so the gate can hide the figure while the carrier stays in place.
        var look = player.GetComponent<MeshRenderer>()!;
        look.Enabled = false;
        var visual = Primitives.CreateModel(Models.Person(), "Player Visual", new Color(0.55f, 0.75f, 1f), player.Transform);
        var controller = player.AddComponent<CharacterController>();
        controller.Radius = 0.4f;
        controller.Height = 1.8f;
        controller.Center = new Vector3(0f, 0.9f, 0f);
        var unit = player.AddComponent<Unit>();
        unit._statsByType = new[]
        {
            // A brisk walk: the base is crossed in about three seconds.
            new Unit.TypedStat(UnitStatType.MoveSpeed, new UnitStatFloat
            {
                BaseValue = walkSpeed is null ? new FloatReference { _value = 6f } : new FloatReference { _useValue = false, _assetReference = walkSpeed },
            }),
            new Unit.TypedStat(UnitStatType.StackCapacity, new UnitStatInt { BaseValue = new IntReference { _value = 12 } }),
        };
        var mover = player.AddComponent<UnitMovementDirection>();
        mover._characterController = controller;
        mover._rotationSpeed = 120f; // per unit of speed: about two turns a second at a walk
        var provider = player.AddComponent<DirectionalMovementInputProvider>();
        provider._input = input;
        provider._target = mover;
        var tracker = player.AddComponent<CharacterMoveIntensityTracker>();
        PlayerWalk.Attach(visual.SceneObject, player);
        PlayerTapMove.Attach(player, visual.SceneObject, input, walkSpeed);

        var back = player.CreateChild("Back");
        back.Transform.LocalPosition = new Vector3(0f, 1.0f, -0.45f);
        var column = back.AddComponent<ChoppableResourceStack_Single>();
        column._objectOffset = new Vector3(0f, 0.3f, 0f);
        column._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Jump, Duration = 0.3f, RotationDuration = 0.3f, AnimPower = 1.2f };
        var columnSaver = back.AddComponent<ChoppableResourceStackSaver>();
        columnSaver._saveSystemKey = PlayerStackSaveKey;
        columnSaver._resourceStack = column;
        var feedback = player.AddComponent<PlayerStackFeedback>();
        feedback._stack = column;
        feedback._pickAudio = GameAudio.Coin;
        feedback._giveAudio = GameAudio.Give;
        var staff = player.AddComponent<Staff_Player>();
        // Above the purse's warning, so a full back and an empty purse can both be read.
        staff._maxCapacity = Logistics.CollectorContent.WarningBubble(player, "Full Sign", "Stack Full Warning", 4.1f, StackFullText, withIcon: false);
        staff._unit = unit;
        staff._visualObject = visual.SceneObject;
        staff._moveIntensityTracker = tracker;
        staff._stack = column;
        staff._canPick = CanPickStateFlags.Everything;
        return staff;
    }

    public const string TractorModel = "Tractor Model";

    private static Staff_Car BuildTractor(JoystickInputSO input, TreskelStateEventSO modeChannel, Vector3 start)
    {
        var tractor = new SceneObject("Tractor") { Tag = "Tractor", Layer = ForestLayers.Character };
        tractor.SetActive(false);
        tractor.Transform.Position = start;
        var body = Primitives.CreateModel(Models.Tractor(), TractorModel, parent: tractor.Transform);
        body.Transform.LocalScale = new Vector3(1.3f);
        BuildWheels(body.SceneObject);
        var driver = Primitives.CreateModel(Models.Person(), "Driver", new Color(0.55f, 0.75f, 1f), tractor.Transform).SceneObject;
        driver.Transform.LocalPosition = new Vector3(0f, 1.2f, -0.6f);
        driver.Transform.LocalScale = new Vector3(0.8f);
        var controller = tractor.AddComponent<CharacterController>();
        controller.Radius = 1.1f;
        controller.Height = 2.4f;
        controller.Center = new Vector3(0f, 1.2f, 0f);

        var speed = DataAsset.Create<Fellwright.Model.FloatStatAsset>("Tractor Speed");
        speed._id = "tractor_move_speed";
        speed._value = 7f;
        var unit = tractor.AddComponent<Unit>();
        unit._statsByType = new[]
        {
            new Unit.TypedStat(UnitStatType.AttackDamage, new UnitStatInt { BaseValue = new IntReference { _value = 10 } }),
            new Unit.TypedStat(UnitStatType.DrillDamage, new UnitStatInt { BaseValue = new IntReference { _value = 10 } }),
            new Unit.TypedStat(UnitStatType.AttackSpeed, new UnitStatFloat { BaseValue = new FloatReference { _value = 1f } }),
            // Faster than walking: the forest's far edge is eight seconds away.
            new Unit.TypedStat(UnitStatType.MoveSpeed, new UnitStatFloat { BaseValue = new FloatReference { _useValue = false, _assetReference = speed } }),
            new Unit.TypedStat(UnitStatType.StackCapacity, new UnitStatInt { BaseValue = new IntReference { _value = 0 } }),
            // A third of a second of flight into the mouth.
            new Unit.TypedStat(UnitStatType.VacuumStrength, new UnitStatFloat { BaseValue = new FloatReference { _value = 0.35f } }),
            // Measured from the apex behind the cab: six metres ahead of the bumper.
            new Unit.TypedStat(UnitStatType.VacuumRadius, new UnitStatFloat { BaseValue = new FloatReference { _value = 9.5f } }),
        };
        tractor.AddComponent<UnitStatModifierManager>();
        var mover = tractor.AddComponent<UnitMovementDirection>();
        mover._characterController = controller;
        mover._rotationSpeed = 45f; // per unit of speed: about a turn a second, so the blade soon faces where the stick points
        var provider = tractor.AddComponent<DirectionalMovementInputProvider>();
        provider._input = input;
        provider._target = mover;
        provider.Enabled = false; // the gate hands the joystick over
        var tracker = tractor.AddComponent<CharacterMoveIntensityTracker>();

        // The tools sit at the front; the vision centre is the saw's blade.
        var front = tractor.CreateChild("Tool Point");
        front.Transform.LocalPosition = new Vector3(0f, 0.9f, 2.4f);
        // The saw mode shows the mount; which blade shows on it (plain or a boost's) is the saw's own choice.
        var sawMount = front.CreateChild("Saw Mount");
        var sawModel = Primitives.Create(PrimitiveType.Cylinder, "Saw Blade", new Color(0.80f, 0.82f, 0.86f), sawMount.Transform);
        // A flat circular blade, seen whole from the camera above.
        sawModel.Transform.LocalScale = new Vector3(2f, 0.06f, 2f);
        sawModel.SceneObject.AddComponent<ForestSpin>().Axis = new Vector3(0f, 1f, 0f);
        var drillModel = Primitives.Create(PrimitiveType.Cone, "Drill Bit", new Color(0.95f, 0.70f, 0.15f), front.Transform);
        drillModel.Transform.LocalRotation = Rot.Euler(90f, 0f, 0f);
        drillModel.Transform.LocalScale = new Vector3(0.7f, 1.0f, 0.7f);
        drillModel.SceneObject.AddComponent<ForestSpin>().Axis = new Vector3(0f, 1f, 0f);
        var vacuumModel = tractor.CreateChild("Vacuum Model");
        vacuumModel.Transform.LocalPosition = new Vector3(0f, 0.6f, 1.9f);
        var nozzle = Primitives.Create(PrimitiveType.Cylinder, "Nozzle", new Color(0.20f, 0.55f, 0.85f), vacuumModel.Transform);
        nozzle.Transform.LocalRotation = Rot.Euler(90f, 0f, 0f);
        nozzle.Transform.LocalScale = new Vector3(1.1f, 0.5f, 1.1f);
        // The vacuum's pulse works on a rest scale of (2.98, 2.47, 2.47): the tank's pivot has it, and
        // the tank itself is sized inside it, so each arrival makes it bulge upwards for a moment.
        var pulse = tractor.CreateChild("Vacuum Tank Pivot");
        pulse.Transform.LocalPosition = new Vector3(0f, 2.3f, -1.2f);
        pulse.Transform.LocalScale = new Vector3(2.98f, 2.47f, 2.47f);
        var tank = Primitives.Create(PrimitiveType.Cylinder, "Vacuum Tank", new Color(0.25f, 0.65f, 0.95f), pulse.Transform);
        tank.Transform.LocalScale = new Vector3(0.16f, 0.08f, 0.16f);
        tank.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);

        var sawVision = new UnitWeaponVision_SimpleAnimated
        {
            _attackLayer = LayerMask.FromLayers(ForestLayers.Choppable),
            _statType = UnitStatType.AttackDamage,
            _attackDamageMultiplier = new FloatReference { _value = 1f },
            _attackRange = 5f,
            // The blade's own radius: it bites the bark it touches, and the tractor stands there (TrunkStop).
            _attackSpreadRadius = 1f,
        };
        var drillVision = new UnitWeaponVision_SimpleAnimated
        {
            _attackLayer = LayerMask.FromLayers(ForestLayers.Drillable),
            _statType = UnitStatType.DrillDamage,
            _attackDamageMultiplier = new FloatReference { _value = 1f },
            _attackRange = 5f,
            _attackSpreadRadius = 1.4f,
        };
        var visions = tractor.AddComponent<UnitWeaponVisionManager>();
        visions._weaponVisions = new IUnitWeaponVision[] { sawVision, drillVision };
        visions._moveIntensityTracker = tracker;
        visions._center = front.Transform;
        // Pushed into a trunk the saw bites, the tractor stands and turns with the stick instead of sliding round it.
        var trunkStop = tractor.AddComponent<TrunkStop>();
        trunkStop._mover = mover;
        trunkStop._visionManager = visions;

        var staff = tractor.AddComponent<Staff_Car>();
        trunkStop._car = staff;
        var saw = tractor.AddComponent<Treskel>();
        saw._movementTracker = tracker;
        saw._visionManager = visions;
        saw._car = staff;
        var drill = tractor.AddComponent<Drill>();
        drill._movementTracker = tracker;
        drill._visionManager = visions;
        drill._staff = staff;
        drill.Enabled = false;
        tractor.AddComponent<Saw>()._currentSaw = sawModel.SceneObject;
        var weakSaw = tractor.AddComponent<SawRedFlashEffect>();
        weakSaw._unit = unit;
        weakSaw._treskel = saw;
        // Working keeps the driving pace and turn rate: it only remembers them for the saw's levels.
        var working = tractor.AddComponent<RotationSpeedModifier>();
        working._unitMovementDirection = mover;
        working._tractorSpeed = speed;
        working._visionManager = visions;
        working._rotationSpeedWhenWorking = mover._rotationSpeed;
        working._moveSpeedWhenWorking = speed._value;

        var vacuumObject = tractor.CreateChild("Vacuum");
        vacuumObject.Transform.LocalPosition = new Vector3(0f, 0.6f, 1.2f);
        var vacuumer = vacuumObject.AddComponent<Vacuumer>();
        vacuumer._layerToSuck = LayerMask.FromLayers(ForestLayers.Piece);
        vacuumer._suckedParticle = SuckedParticle;
        vacuumer._suckedAudio = GameAudio.Vacuum;
        vacuumer._staff = staff;
        vacuumer._unit = unit;
        // The cone's apex sits behind the cab, so the 45° cone is already a few metres wide at the
        // front bumper: pieces beside the nose are still pulled in.
        var apex = tractor.CreateChild("Vacuum Apex");
        apex.Transform.LocalPosition = new Vector3(0f, 0.6f, -2.5f);
        vacuumer._center = apex.Transform;
        vacuumer._target = pulse.Transform;
        var mouth = vacuumModel.CreateChild("Mouth");
        mouth.Layer = 0; // the default layer meets the pieces; the tractor's own layer does not
        mouth.Transform.LocalPosition = new Vector3(0f, 0f, 0.3f);
        vacuumer._suckPoint = mouth.Transform;
        vacuumer._particlePoint = mouth.Transform;
        vacuumer._particleInterval = 0.15f;
        vacuumer._suckResourceRation = 1; // every piece vacuumed makes one on the pile
        vacuumer.Enabled = false;
        var mouthZone = mouth.AddComponent<SphereCollider>();
        mouthZone.IsTrigger = true;
        mouthZone.Radius = 0.7f;
        var mouthTrigger = mouth.AddComponent<SimpleTrigger>();
        mouthTrigger._triggerType = TriggerType.Layer;
        mouthTrigger._triggerLayerMask = LayerMask.FromLayers(ForestLayers.Piece);
        mouthTrigger.OnInspectorEnter.AddPersistentListener(vacuumer.ResourceSucked);
        tractor.AddComponent<Vacuum>()._defaultVacuum = vacuumModel;

        var exhaust = Puffs(tractor, "Exhaust", new Vector3(0.3f, 2.6f, 1.5f), Rot.Euler(-90f, 0f, 0f), new MinMaxCurve(1.0f, 1.5f), new MinMaxCurve(0.6f, 1.1f),
            new MinMaxCurve(0.3f, 0.5f), new Color(0.85f, 0.85f, 0.85f, 0.75f), 9f);

        // Mud thrown up behind the rear wheels while loose pieces drag at the tractor.
        staff._mudParticle = Puffs(tractor, "Mud", new Vector3(0f, 0.4f, -1.4f), Rot.Euler(-60f, 180f, 0f), new MinMaxCurve(0.4f, 0.7f), new MinMaxCurve(2f, 3f),
            new MinMaxCurve(0.15f, 0.3f), new Color(0.36f, 0.25f, 0.14f, 0.9f), 24f);
        // Loose pieces in front of the bumper drag: each one takes a tenth of the speed, down to
        // two thirds of it at most, so a pile slows the drive without ever stopping it.
        var slower = tractor.AddComponent<TruckSlower>();
        slower._unit = unit;
        slower._car = staff;
        slower._limitPercent = 70;
        slower._particlePercent = 95;
        slower._modifier = new UnitStatModifierFloat { _targetUnitStatType = UnitStatType.MoveSpeed, _type = UnitStatModifierType.Multiplicative, _modifierValue = 0.9f };
        var brake = tractor.CreateChild("Brake Zone");
        brake.Layer = 0; // the default layer meets the pieces; the tractor's own layer does not
        brake.Transform.LocalPosition = new Vector3(0f, 0.5f, 2.3f);
        var brakeBox = brake.AddComponent<BoxCollider>();
        brakeBox.IsTrigger = true;
        brakeBox.Size = new Vector3(2.6f, 1.2f, 2f);
        var brakeTrigger = brake.AddComponent<SimpleTrigger>();
        brakeTrigger._triggerType = TriggerType.Layer;
        brakeTrigger._triggerLayerMask = LayerMask.FromLayers(ForestLayers.Piece);
        brakeTrigger.OnInspectorEnter.AddPersistentListener(slower.LogEntered);
        brakeTrigger.OnInspectorExit.AddPersistentListener(slower.LogExited);

        staff._unit = unit;
        staff._visualObject = body.SceneObject;
        staff._moveIntensityTracker = tracker;
        staff._movementTracker = tracker;
        staff._vacuumer = vacuumer;
        staff._driver = driver;
        staff._carSmoke = exhaust;
        staff._treskelStateChangeEvent = modeChannel;
        staff._state = TreskelState.Chopping;
        staff._canPick = CanPickStateFlags.None;
        staff._stateVisuals = new[]
        {
            new TreskelStateVisual
            {
                State = TreskelState.Chopping, _objectsToActivate = new SceneObject?[] { sawMount },
                _componentsToActivate = new Component?[] { saw }, _componentsToDeactivate = new Component?[] { drill, vacuumer },
            },
            new TreskelStateVisual
            {
                State = TreskelState.Collecting, _objectsToActivate = new SceneObject?[] { vacuumModel },
                _componentsToActivate = new Component?[] { vacuumer }, _componentsToDeactivate = new Component?[] { saw, drill },
            },
            new TreskelStateVisual
            {
                State = TreskelState.Drilling, _objectsToActivate = new SceneObject?[] { drillModel.SceneObject },
                _componentsToActivate = new Component?[] { drill }, _componentsToDeactivate = new Component?[] { saw, vacuumer },
            },
        };
        tractor.SetActive(true);
        return staff;
    }

    /// <summary>A stream of puffs left in the world behind the tractor, started and stopped by its owner.</summary>
    private static ParticleSystem Puffs(SceneObject tractor, string name, Vector3 at, Quaternion rotation, MinMaxCurve lifetime, MinMaxCurve speed, MinMaxCurve size, Color color, float rate)
    {
        var point = tractor.CreateChild(name);
        point.Transform.LocalPosition = at;
        point.Transform.LocalRotation = rotation;
        var puffs = point.AddComponent<ParticleSystem>();
        puffs.Main.StartLifetime = lifetime;
        puffs.Main.StartSpeed = speed;
        puffs.Main.StartSize = size;
        puffs.Main.StartColor = color;
        puffs.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        puffs.Main.PlayOnAwake = false;
        puffs.Emission.RateOverTime = rate;
        return puffs;
    }

    /// <summary>
    /// A yellow spoke across each rim, turned by the wheel spinner while the tractor drives (the
    /// tyres themselves are part of the body's model); the spinner rests while the player walks.
    /// </summary>
    private static WheelRotator BuildWheels(SceneObject body)
    {
        var spoke = new Color(0.95f, 0.78f, 0.15f);
        Transform Wheel(string name, Vector3 hub, Vector3 size)
        {
            var pivot = body.CreateChild(name);
            pivot.Transform.LocalPosition = hub;
            var bar = Primitives.Create(PrimitiveType.Cube, name + " Spoke", spoke, pivot.Transform);
            bar.Transform.LocalScale = size;
            return pivot.Transform;
        }
        var front = new List<Transform?>();
        var back = new List<Transform?>();
        foreach (float side in new[] { -1f, 1f })
        {
            back.Add(Wheel(side < 0 ? "Rear Wheel L" : "Rear Wheel R", new Vector3(side * 0.86f, 0.65f, -0.5f), new Vector3(0.04f, 1.15f, 0.14f)));
            front.Add(Wheel(side < 0 ? "Front Wheel L" : "Front Wheel R", new Vector3(side * 0.66f, 0.38f, 0.95f), new Vector3(0.04f, 0.66f, 0.1f)));
        }
        var rotator = body.AddComponent<WheelRotator>();
        rotator._frontWheels = front.ToArray();
        rotator._backWheels = back.ToArray();
        // Ten degrees a frame per unit of speed reads as a roll at the tractor's pace.
        rotator.torqueRotation = 10f;
        return rotator;
    }

    // Trees on a jittered grid north of the fence, leaving the lane in front of the gate clear.
    private static List<Vector3> TreeSpots(Levels.LevelTable.ForestTable table)
    {
        var rng = new RandomSource(table.SpotSeed);
        // The first tree stands straight ahead of the parked tractor: a new player's first push of
        // the stick saws it.
        var spots = new List<Vector3> { Levels.LevelTable.V(table.FirstTree) };
        for (int row = 0; row < 6 && spots.Count < table.Trees; row++)
        {
            for (int col = 0; col < 8 && spots.Count < table.Trees; col++)
            {
                float x = -21f + col * 6f + rng.Range(-1.4f, 1.4f);
                float z = 11f + row * 6.5f + rng.Range(-1.4f, 1.4f);
                if (MathF.Abs(x) < 4.5f && z < 17f) continue;
                spots.Add(new Vector3(x, 0f, z));
            }
        }
        return spots;
    }

    private static List<ChoppableBase> BuildTrees(ForestKinds.Kinds kinds, ChoppableUnits.Assets healthAssets, Levels.LevelTable.ForestTable table, Mesh broadleaf)
    {
        var forest = new SceneObject("Forest");
        var rng = new RandomSource(table.LookSeed);
        var trees = new List<ChoppableBase>();
        int index = 0;
        foreach (var spot in TreeSpots(table))
        {
            bool pine = index % 3 == 1;
            var tree = new SceneObject(pine ? "Pine" : "Tree");
            tree.Transform.SetParent(forest.Transform, false);
            tree.SetActive(false);
            tree.Layer = ForestLayers.Choppable;
            tree.Transform.LocalPosition = spot;
            tree.Transform.LocalRotation = Rot.Euler(0f, rng.Range(0f, 360f), 0f);
            float scale = rng.Range(0.9f, 1.25f);
            var full = Look(tree, pine ? Models.PineTree() : broadleaf, "Full", scale);
            var cut = Look(tree, CutTreeMesh(pine, pine ? null : table.Look), "Cut", scale);
            var stump = Look(tree, StumpMesh(pine ? null : table.Look), "Stump", scale);
            // The saver's key: "tree_" and seven hex digits, fixed per tree as an editor would have generated them.
            string guid = "tree_" + rng.Range(0, 0x0FFFFFFF).ToString("x7");
            trees.Add(Choppable(tree, kinds.Log, healthAssets, new[] { (full, 100), (cut, 66), (stump, 33) }, guid, amountToDrop: kinds.LogPieces, trunkRadius: 0.5f));
            index++;
        }
        return trees;
    }

    /// <summary>Two chests in the forest: the saw breaks them open, every hit throws a coin to the tractor and the last one a handful.</summary>
    private static List<ChoppableBase> BuildChests(Resource money, Resource? gems, ChoppableUnits.Assets healthAssets, Levels.LevelTable.ForestTable table)
    {
        var coin = SceneObject.CreateTemplate("Coin");
        var look = Primitives.Create(PrimitiveType.Cylinder, "Coin Look", new Color(0.98f, 0.80f, 0.20f), coin.Transform);
        look.Transform.LocalScale = new Vector3(0.45f, 0.05f, 0.45f);
        var coinObject = coin.AddComponent<ResourceObject>();
        RockCoinsContent.MakePickable(coinObject);
        var pool = new SceneObject("Coin Pool").AddComponent<ResourceObjectPool>();
        pool._pooledObject = coinObject;
        pool._keys = gems is null ? new[] { money } : new[] { money, gems };
        pool._startSize = 20;
        var chestHealth = DataAsset.Create<IntAsset>("Chest Health");
        chestHealth._value = table.ChestHealth;
        var chests = new List<ChoppableBase>();
        foreach (var at in table.Chests.Select(Levels.LevelTable.V))
        {
            var chest = new SceneObject("Chest");
            chest.SetActive(false);
            chest.Layer = ForestLayers.Choppable;
            chest.Transform.Position = at;
            var box = Primitives.Create(PrimitiveType.Cube, "Chest Box", new Color(0.55f, 0.33f, 0.16f), chest.Transform);
            box.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            box.Transform.LocalScale = new Vector3(1.4f, 1f, 1f);
            var band = Primitives.Create(PrimitiveType.Cube, "Chest Band", new Color(0.98f, 0.80f, 0.20f), chest.Transform);
            band.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
            band.Transform.LocalScale = new Vector3(1.45f, 0.15f, 1.05f);
            var collider = chest.AddComponent<BoxCollider>();
            collider.Center = new Vector3(0f, 0.5f, 0f);
            collider.Size = new Vector3(1.4f, 1f, 1f);
            var unit = chest.AddComponent<Unit>();
            unit._statsByType = new[] { new Unit.TypedStat(UnitStatType.MaxHealth, new UnitStatInt { BaseValue = new IntReference { _useValue = false, _assetReference = chestHealth } }) };
            var health = chest.AddComponent<UnitHealth>();
            health.Unit = unit;
            var currency = chest.AddComponent<ChoppableCurrencyResource>();
            currency._unit = unit;
            currency._health = health;
            // The far chest holds gems.
            currency._resourceToDrop = chests.Count == 1 && gems is not null ? gems : money;
            currency._amountToDrop = 1;
            currency._valuePerResource = 2;
            currency._amountToDropAfterChop = table.ChestCoins;
            currency._dropRadius = 1.5f;
            currency._audioToPlayOnCollect = GameAudio.Coin;
            currency._particleToPlayOnColelct = ChestCoinsLabel;
            currency._onChoppedParticle = LeavesParticle;
            var saver = chest.AddComponent<ChoppableChopSaver>();
            saver._guid = "tree_" + (0x0C4E570 + chests.Count).ToString("x7");
            saver._health = health;
            ChoppableUnits.AddHealthBar(health, healthAssets, 1.8f);
            chest.SetActive(true);
            chests.Add(currency);
        }
        return chests;
    }

    /// <summary>The tree a regrowth spawner plants.</summary>
    internal static ChoppableBase RegrowthTemplate(ForestKinds.Kinds kinds, ChoppableUnits.Assets healthAssets, Mesh broadleaf, Levels.LevelTable.TreeLook? look)
    {
        var template = SceneObject.CreateTemplate("Regrowing Tree");
        template.SetActive(false);
        template.Layer = ForestLayers.Choppable;
        var full = Look(template, broadleaf, "Full", 1f);
        var cut = Look(template, CutTreeMesh(false, look), "Cut", 1f);
        var stump = Look(template, StumpMesh(look), "Stump", 1f);
        return Choppable(template, kinds.Log, healthAssets, new[] { (full, 100), (cut, 66), (stump, 33) }, string.Empty, amountToDrop: kinds.LogPieces, trunkRadius: 0.5f);
    }

    /// <summary>A grove east of the gate that replants itself: felled, its three trees grow back twenty seconds later.</summary>
    private static void BuildRegrowth(ForestKinds.Kinds kinds, ChoppableUnits.Assets healthAssets, Levels.LevelTable.ForestTable table, Mesh broadleaf)
    {
        var tree = RegrowthTemplate(kinds, healthAssets, broadleaf, table.Look);
        var grove = new SceneObject("Regrowing Grove");
        var a = grove.CreateChild("Corner A");
        a.Transform.Position = Levels.LevelTable.V(table.RegrowthFrom);
        var b = grove.CreateChild("Corner B");
        b.Transform.Position = Levels.LevelTable.V(table.RegrowthTo);
        var spawner = grove.AddComponent<AdditionalChoppableSpawner>();
        spawner._choppableTemplate = tree;
        spawner._pointA = a.Transform;
        spawner._pointB = b.Transform;
        spawner._amountToSpawn = table.RegrowthTrees;
        spawner._spawnInterval = table.RegrowthSeconds;
        spawner.IsActive = true;
    }

    private static List<ChoppableBase> BuildRocks(ForestKinds.Kinds kinds, ChoppableUnits.Assets healthAssets, GameEvent drillableFound, Levels.LevelTable.ForestTable table)
    {
        var rocks = new List<ChoppableBase>();
        var stone = table.RockStone is { } own ? Levels.LevelTable.C(own) : RockStone;
        var dark = table.RockDark is { } ownDark ? Levels.LevelTable.C(ownDark) : RockDark;
        var wholeMesh = table.RockStone is null ? Models.Rock() : RockMesh(stone, dark);
        var spots = table.Rocks.Select(Levels.LevelTable.V);
        int index = 0;
        foreach (var spot in spots)
        {
            var rock = new SceneObject("Rock");
            rock.SetActive(false);
            rock.Layer = ForestLayers.Drillable;
            rock.Transform.Position = spot;
            // Each start turns every rock its own way, so the few of them never read as copies.
            var turn = rock.AddComponent<ObjectRandomTransformAndRotation>();
            turn._modelToRotate = rock.Transform;
            turn._rotate = true;
            var whole = Look(rock, wholeMesh, "Whole", 1.5f);
            var cracked = Look(rock, CrackedRockMesh(stone, dark), "Cracked", 1.5f);
            rocks.Add(Choppable(rock, kinds.Stone, healthAssets, new[] { (whole, 100), (cracked, 50) }, "tree_" + (0x0A11CE0 + index).ToString("x7"), amountToDrop: kinds.StonePieces, trunkRadius: 1.1f));
            // The saw cannot bite a rock: bumping into one is when the drill is worth showing.
            var reveal = rock.AddComponent<DrillableEncounteredCheckerUpgradeBuilding>();
            reveal._drillableEncounteredEvent = drillableFound;
            reveal._encounterTag = "Tractor";
            index++;
        }
        return rocks;
    }

    internal static SceneObject Look(SceneObject parent, Mesh mesh, string name, float scale)
    {
        var look = Primitives.CreateModel(mesh, name, parent: parent.Transform);
        look.Transform.LocalScale = new Vector3(scale);
        // Still scenery: a look that steps to the next only rebuilds its area of the merged mesh.
        look.IsStatic = true;
        return look.SceneObject;
    }

    /// <summary>A choppable with its looks and health bar; a guid of none gives it no saver of its own (a pooled tree's tile saves it).</summary>
    internal static ChoppableBase Choppable(SceneObject obj, ChoppableResourceType kind, ChoppableUnits.Assets healthAssets, (SceneObject Look, int Percent)[] looks,
        string? guid, int amountToDrop, float trunkRadius)
    {
        var trunk = obj.AddComponent<CapsuleCollider>();
        trunk.Radius = trunkRadius;
        trunk.Height = 3f;
        trunk.Center = new Vector3(0f, 1.5f, 0f);
        var unit = obj.AddComponent<Unit>();
        unit._statsByType = new[]
        {
            new Unit.TypedStat(UnitStatType.MaxHealth, new UnitStatInt { BaseValue = new IntReference { _useValue = false, _assetReference = kind.Health } }),
        };
        var health = obj.AddComponent<UnitHealth>();
        health.Unit = unit;
        health._isMortal = false;
        health._attackableHealthPercentage = 0f;
        // Which way a hit leans the trunk: away from the tractor that struck it. Added before the
        // hit reactions, so the direction is fresh when the shake reads it.
        obj.AddComponent<ChoppableTruckApproachListener>()._health = health;
        AddHitReactions(obj, looks);
        var changer = obj.AddComponent<ChoppableVisualChanger>();
        changer._health = health;
        changer._damageParticle = LeavesParticle;
        changer._leavesColor = kind == null ? Color.White : new Color(0.4f, 0.72f, 0.3f);
        changer._percentModels = looks.Select(l => new PercentModel { Visual = l.Look, Percentage = l.Percent }).ToArray();
        for (int i = 1; i < looks.Length; i++) looks[i].Look.SetActive(false);
        var drop = obj.CreateChild("Drop Point");
        drop.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        var choppable = obj.AddComponent<ChoppableNormal>();
        choppable._unit = unit;
        choppable._health = health;
        choppable._visiualManager = changer;
        choppable._typeToDrop = kind;
        choppable._stateToSpawn = ChoppableResourceState.FirstState;
        // Three pieces a burst: nine logs a tree, the pile's first row from two trees.
        choppable._amountToDrop = amountToDrop;
        choppable._droppingPosition = drop.Transform;
        choppable._explosionStrength = 2.2f;
        choppable._burstStrengthMin = 0.8f;
        choppable._burstStrengthMax = 1.3f;
        var hits = obj.AddComponent<DamageParticlePlayer>();
        hits._damageParticle = SawdustParticle;
        hits._leavesParticlePosition = drop.Transform;
        if (guid is not null)
        {
            var saver = obj.AddComponent<ChoppableChopSaver>();
            saver._guid = guid;
            saver._health = health;
        }
        ChoppableUnits.AddHealthBar(health, healthAssets, 4.4f);
        var obstacle = obj.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Capsule;
        obstacle.Radius = trunkRadius + 0.1f;
        obj.SetActive(true);
        return choppable;
    }

    /// <summary>
    /// Every hit punches the looks' scale and shakes and tilts them away from the tractor; they share a
    /// pivot, so whichever look the health shows reacts. The sawdust stays with the particle player.
    /// </summary>
    private static void AddHitReactions(SceneObject obj, (SceneObject Look, int Percent)[] looks)
    {
        var model = obj.CreateChild("Model");
        foreach (var (look, _) in looks) look.Transform.SetParent(model.Transform, false);
        var punch = obj.AddComponent<UnitDamageEffect>();
        punch._pulseTransform = model.Transform;
        var shake = obj.AddComponent<DamageEffectShakeAnimation>();
        shake._truckApproachListener = obj.GetComponent<ChoppableTruckApproachListener>();
        shake._model = model.Transform;
        // A tree trembles rather than wanders: a third of the default shake, the default tilt.
        shake._shakeStrength = new Vector3(0.1f, 0f, 0.1f);
    }

    private static readonly Color Bark = new(0.42f, 0.29f, 0.18f);
    private static readonly Color CutWood = new(0.86f, 0.70f, 0.46f);

    /// <summary>The level's broadleaf tree: level 1's oak, or the same shape in the table's bark and leaves, with dark marks across the bark.</summary>
    internal static Mesh BroadleafMesh(Levels.LevelTable.TreeLook? look)
    {
        if (look is null) return Models.Tree();
        var marks = Levels.LevelTable.C(look.Marks);
        var builder = new MeshBuilder()
            .Add(PrimitiveType.Cylinder, new Vector3(0f, 0.9f, 0f), new Vector3(0.32f, 0.9f, 0.32f), Levels.LevelTable.C(look.Bark));
        foreach (float y in new[] { 0.45f, 0.95f, 1.4f })
            builder.Add(PrimitiveType.Cube, new Vector3(0.12f, y, 0.12f), new Vector3(0.14f, 0.05f, 0.14f), marks, new Vector3(0f, 45f, 0f));
        return builder
            .Add(PrimitiveType.Sphere, new Vector3(0f, 2.55f, 0f), new Vector3(2.1f, 1.9f, 2.1f), Levels.LevelTable.C(look.Leaf), materialSlot: 1)
            .Add(PrimitiveType.Sphere, new Vector3(0.55f, 3.05f, 0.25f), new Vector3(1.3f), Levels.LevelTable.C(look.LeafLight), materialSlot: 1)
            .Add(PrimitiveType.Sphere, new Vector3(-0.5f, 2.9f, -0.35f), new Vector3(1.2f), Levels.LevelTable.C(look.LeafLight), materialSlot: 1)
            .Build("Broadleaf Tree");
    }

    internal static Mesh CutTreeMesh(bool pine, Levels.LevelTable.TreeLook? look = null) => new MeshBuilder()
        .Add(PrimitiveType.Cylinder, new Vector3(0f, 0.8f, 0f), new Vector3(0.34f, 0.8f, 0.34f), look is null ? Bark : Levels.LevelTable.C(look.Bark))
        .Add(PrimitiveType.Cylinder, new Vector3(0f, 1.61f, 0f), new Vector3(0.3f, 0.01f, 0.3f), CutWood)
        .Add(pine ? PrimitiveType.Cone : PrimitiveType.Sphere, new Vector3(0.3f, 1.3f, 0.2f), new Vector3(0.9f, 0.7f, 0.9f),
            pine ? new Color(0.17f, 0.44f, 0.27f) : look is null ? new Color(0.30f, 0.58f, 0.24f) : Levels.LevelTable.C(look.Leaf), materialSlot: 1)
        .Build(pine ? "Cut Pine" : "Cut Tree");

    internal static Mesh StumpMesh(Levels.LevelTable.TreeLook? look = null) => new MeshBuilder()
        .Add(PrimitiveType.Cylinder, new Vector3(0f, 0.25f, 0f), new Vector3(0.4f, 0.25f, 0.4f), look is null ? Bark : Levels.LevelTable.C(look.Bark))
        .Add(PrimitiveType.Cylinder, new Vector3(0f, 0.51f, 0f), new Vector3(0.36f, 0.01f, 0.36f), CutWood)
        .Build("Stump");

    private static readonly Color RockStone = new(0.55f, 0.55f, 0.56f);
    private static readonly Color RockDark = new(0.44f, 0.44f, 0.46f);

    /// <summary>A whole rock in the table's stone colours (level 1's grey rock is the shared model).</summary>
    private static Mesh RockMesh(Color stone, Color dark) => new MeshBuilder()
        .Add(PrimitiveType.Sphere, new Vector3(0f, 0.3f, 0f), new Vector3(1.3f, 0.8f, 1.05f), stone, new Vector3(0f, 20f, 0f))
        .Add(PrimitiveType.Sphere, new Vector3(0.45f, 0.22f, 0.3f), new Vector3(0.75f, 0.55f, 0.7f), dark, new Vector3(0f, 35f, 0f))
        .Add(PrimitiveType.Sphere, new Vector3(-0.5f, 0.16f, -0.25f), new Vector3(0.6f, 0.4f, 0.55f), dark)
        .Build("Rock " + stone);

    private static Mesh CrackedRockMesh(Color stone, Color dark) => new MeshBuilder()
        .Add(PrimitiveType.Sphere, new Vector3(-0.3f, 0.22f, 0f), new Vector3(0.8f, 0.55f, 0.8f), stone, new Vector3(0f, 20f, 0f))
        .Add(PrimitiveType.Sphere, new Vector3(0.45f, 0.18f, 0.2f), new Vector3(0.6f, 0.4f, 0.55f), dark)
        .Build("Cracked Rock");

    private static VirtualCamera BuildCameras(Transform player)
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = main.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.FarClipPlane = 200f;
        main.AddComponent<MainCamera>();
        main.AddComponent<CameraBrain>().DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.EaseInOut, 1f);
        var follow = new SceneObject("Follow Camera").AddComponent<VirtualCamera>();
        follow.Priority = 10;
        follow.Follow = player;
        follow.LookAt = player;
        follow.Lens.FieldOfView = 45f;
        follow.Body.BindingMode = BindingMode.WorldSpace;
        follow.Body.FollowOffset = new Vector3(0f, 16f, -13f);
        follow.Aim.TrackedObjectOffset = new Vector3(0f, 1f, 0f);

        // The attention camera's two focus cameras, above the gameplay camera while one is on.
        var attention = new SceneObject("Attention Camera").AddComponent<Fellwright.Progression.AttentionCamera>();
        VirtualCamera Focus(string name)
        {
            var focus = new SceneObject(name).AddComponent<VirtualCamera>();
            focus.Priority = 20;
            focus.Lens.FieldOfView = 45f;
            focus.Body.BindingMode = BindingMode.WorldSpace;
            focus.SceneObject.SetActive(false);
            return focus;
        }
        attention._camera1 = Focus("Focus Camera 1");
        attention._camera2 = Focus("Focus Camera 2");
        return follow;
    }

    private static (ForestEntrance, ForestEntrance_Trigger) BuildGate(Staff_Player player, Staff_Car tractor, GameEvent enter, GameEvent exit, GameEvent recall, VirtualCamera camera,
        Vector3 tractorStart, Vector3 pilePosition, Levels.LevelTable.GateTable layout)
    {
        var gate = new SceneObject("Forest Gate");
        var wood = new Color(0.50f, 0.34f, 0.20f);
        foreach (float side in new[] { -3.2f, 3.2f })
        {
            var post = Primitives.Create(PrimitiveType.Cube, "Gate Post", wood, gate.Transform);
            post.Transform.LocalPosition = new Vector3(side, 1.6f, 0.6f);
            post.Transform.LocalScale = new Vector3(0.5f, 3.2f, 0.5f);
            post.SceneObject.AddComponent<BoxCollider>();
            post.IsStatic = true;
        }
        var beam = Primitives.Create(PrimitiveType.Cube, "Gate Beam", new Color(0.72f, 0.22f, 0.18f), gate.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, 3.3f, 0.6f);
        beam.Transform.LocalScale = new Vector3(7f, 0.45f, 0.55f);
        beam.IsStatic = true;
        // An unseen bar across the opening: the tractor stays in the forest, the walker in the base.
        Wall("Gate Bar", new Vector3(0f, 1f, 0.6f), new Vector3(6f, 2f, 0.3f), Color.White, visible: false).Transform.SetParent(gate.Transform, true);

        var trigger = gate.AddComponent<ForestEntrance_Trigger>();
        trigger._enterForestEvent = enter;
        trigger._exitForestEvent = exit;
        trigger._recallEvent = recall;
        trigger._mainCamera = camera;
        var fake = Primitives.CreateModel(Models.Person(), "Fake Player", new Color(0.55f, 0.75f, 1f)).SceneObject;
        fake.SetActive(false);
        trigger._fakePlayer = fake;
        var jumpPoint = gate.CreateChild("Player Jump Point");
        jumpPoint.Transform.Position = Levels.LevelTable.V(layout.PlayerJump);
        trigger._playerJumpPoint = jumpPoint.Transform;
        var carPoint = gate.CreateChild("Car Jump Point");
        carPoint.Transform.Position = tractorStart;
        carPoint.Transform.Rotation = Quaternion.Identity; // parked facing the forest
        trigger._carJumpPoint = carPoint.Transform;

        var enterZone = Zone(gate, "Gate Enter Zone", Levels.LevelTable.V(layout.Enter), new Vector3(4f, 2f, 1.6f), "Player");
        enterZone.OnInspectorEnter.AddPersistentListener<int>(trigger.SwitchPlayers, 1);
        enterZone.SceneObject.AddComponent<ForestGateMarker>();
        var exitZone = Zone(gate, "Gate Exit Zone", Levels.LevelTable.V(layout.Exit), new Vector3(5f, 2f, 1.4f), "Tractor");
        exitZone.OnInspectorEnter.AddPersistentListener(_ => { if (tractor.IsActive) trigger.SwitchPlayers(0); });

        var recaller = gate.AddComponent<PlayerRecaller>();
        recaller._recallEvent = recall;
        recaller._player = player.Transform;
        recaller._recallPoint = jumpPoint.Transform;

        // The pile beside the gate, on a wooden pallet.
        var pileRoot = new SceneObject("Entrance Pile");
        pileRoot.Transform.Position = pilePosition;
        var pallet = Primitives.Create(PrimitiveType.Cube, "Pallet", new Color(0.62f, 0.46f, 0.28f), pileRoot.Transform);
        pallet.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);
        pallet.Transform.LocalScale = new Vector3(2.4f, 0.16f, 3.2f);
        pallet.IsStatic = true;
        var pileObject = pileRoot.CreateChild("Pile");
        pileObject.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        var pile = pileObject.AddComponent<ChoppableResourceStack_Multi>();
        pile._xRows = 4;
        pile._zRows = 3;
        pile._objectSize = new Vector3(0.44f, 0.34f, 0.86f);
        pile._objectMargin = new Vector3(0.06f, 0.02f, 0.08f);
        pile._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Jump, Duration = 0.35f, RotationDuration = 0.35f, AnimPower = 1.5f };
        // The entrance does not keep its pile; the stack's saver does, so vacuumed pieces outlast a restart.
        var pileSaver = pileObject.AddComponent<ChoppableResourceStackSaver>();
        pileSaver._saveSystemKey = EntrancePileSaveKey;
        pileSaver._resourceStack = pile;
        var entrance = pileRoot.AddComponent<ForestEntrance>();
        entrance._stack = pile;
        entrance._stateToSpawn = ChoppableResourceState.FirstState;
        // Four pieces a second onto the back of whoever stands by the pile.
        entrance._giveInterval = 0.25f;
        var assistantPoint = pileRoot.CreateChild("Assistant Point");
        assistantPoint.Transform.LocalPosition = new Vector3(-2f, 0f, 0f);
        entrance._assistantPoint = assistantPoint.Transform;
        var pickZone = Zone(pileRoot, "Pile Zone", pilePosition + new Vector3(0f, 1f, 0f), new Vector3(5f, 2f, 5f), "Player");
        // Every carrier takes from the pile: the player and the assistants.
        pickZone._triggerType = TriggerType.Component;
        pickZone._stringValue = nameof(StaffBase);
        pickZone.OnInspectorEnter.AddPersistentListener(entrance.StaffEntered);
        pickZone.OnInspectorExit.AddPersistentListener(entrance.StaffExited);
        // The pick-up lesson finds a pile worth picking up, however few pieces the first vacuuming brought.
        var topUp = pileRoot.AddComponent<TutorialPileTopUp>();
        topUp.Entrance = entrance;
        topUp.StepId = TutorialPileTopUp.PickUpStepId;
        topUp.Amount = 3;
        // Whatever the player still carries into the forest is left on the pile at the gate.
        enterZone.OnInspectorEnter.AddPersistentListener(entrance.PlayerDetected);
        return (entrance, trigger);
    }

    private static SimpleTrigger Zone(SceneObject parent, string name, Vector3 at, Vector3 size, string tag)
    {
        var zone = parent.CreateChild(name);
        zone.Transform.Position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        var trigger = zone.AddComponent<SimpleTrigger>();
        trigger._triggerType = TriggerType.Tag;
        trigger._stringValue = tag;
        return trigger;
    }

    /// <summary>The joystick steers the walker in the base and the tractor in the forest.</summary>
    private static void BuildControlSwitch(GameEvent enter, GameEvent exit, Staff_Player player, Staff_Car tractor)
    {
        var playerInput = player.GetComponent<DirectionalMovementInputProvider>()!;
        var tractorInput = tractor.GetComponent<DirectionalMovementInputProvider>()!;
        var obj = new SceneObject("Control Switch");
        var onEnter = obj.AddComponent<GameEventListener>();
        onEnter.Event = enter;
        var wheels = tractor.GetComponentInChildren<WheelRotator>();
        onEnter.Response.AddPersistentListener(() =>
        {
            playerInput.Enabled = false;
            tractorInput.Enabled = true;
            wheels?.RevertValues();
        });
        var onExit = obj.AddComponent<GameEventListener>();
        onExit.Event = exit;
        onExit.Response.AddPersistentListener(() =>
        {
            tractorInput.Enabled = false;
            playerInput.Enabled = true;
            // The walker's stick no longer rolls the parked tractor's wheels.
            wheels?.ResetValues();
        });
    }

    private static void BuildGemDisplay(Canvas canvas)
    {
        var gemCounter = UiBuilder.CreateRect(HudLayout.Slot(canvas.SceneObject.Scene!, HudSlot.TopLeft), "Gem Display", new Vector2(0f, 1f), Vector2.Zero, new Vector2(240f, 76f));
        UiBuilder.AddImage(gemCounter, new Color(0.10f, 0.16f, 0.12f, 0.72f), Sprite.CreateIcon("Counter", SpriteShape.RoundedRectangle, Color.White));
        var gemIcon = UiBuilder.AddImage(UiBuilder.CreateRect(gemCounter, "Icon", new Vector2(0f, 0.5f), new Vector2(42f, 0f), new Vector2(54f, 54f)), Color.White);
        var gemAmount = UiBuilder.AddLabel(UiBuilder.CreateRect(gemCounter, "Amount", new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(160f, 66f)), "0", 40f, Color.White);
        var gemDisplay = gemCounter.SceneObject.AddComponent<UI_ResourceDisplay>();
        gemDisplay._resourceType = ResourceType.Gem;
        gemDisplay._iconImage = gemIcon;
        gemDisplay._amountText = gemAmount;
        HudLayout.Place(canvas.SceneObject.Scene!, HudSlot.TopLeft, gemCounter);
    }

    private static (Joystick, TreskelStateToggler) BuildHud(JoystickInputSO input, TreskelStateEventSO modeChannel, Staff_Car tractor, bool withGems, GameEvent drillableFound)
    {
        var canvas = UiBuilder.CreateCanvas("Forest HUD", sortingOrder: 10);

        var scene = canvas.SceneObject.Scene!;
        var counter = UiBuilder.CreateRect(HudLayout.Slot(scene, HudSlot.TopLeft), "Money Display", new Vector2(0f, 1f), Vector2.Zero, new Vector2(320f, 100f));
        UiBuilder.AddImage(counter, new Color(0.10f, 0.16f, 0.12f, 0.72f), Sprite.CreateIcon("Counter", SpriteShape.RoundedRectangle, Color.White));
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(counter, "Icon", new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(72f, 72f)), Color.White);
        var amount = UiBuilder.AddLabel(UiBuilder.CreateRect(counter, "Amount", new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(220f, 86f)), "0", 52f, Color.White);
        var display = counter.SceneObject.AddComponent<UI_ResourceDisplay>();
        display._resourceType = ResourceType.Money;
        display._iconImage = icon;
        display._amountText = amount;
        HudLayout.Place(scene, HudSlot.TopLeft, counter);

        // The gem purse under the money, smaller: gems are rarer and only buy land (a level without gems shows none).
        if (withGems) BuildGemDisplay(canvas);

        // The tool buttons, shown while the player drives: saw, vacuum and drill, in the modes' order.
        var row = UiBuilder.CreateRect(HudLayout.Slot(scene, HudSlot.Tools), "Tool Buttons", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(380f, 200f));
        var colors = new[] { new Color(0.85f, 0.30f, 0.22f), new Color(0.20f, 0.55f, 0.85f), new Color(0.90f, 0.65f, 0.15f) };
        var captions = new[] { "Saw", "Vacuum", "Drill" };
        var buttons = new Button?[3];
        var shadows = new SceneObject?[3];
        for (int i = 0; i < 3; i++)
        {
            // Narrow enough for the three to sit between the joystick and the menu buttons on a tall screen.
            var shadow = UiBuilder.CreateRect(row, captions[i] + " Shadow", new Vector2(0.5f, 0.5f), new Vector2(-130f + i * 130f, 0f), new Vector2(110f, 40f));
            UiBuilder.AddImage(shadow, new Color(0f, 0f, 0f, 0.3f), Sprite.CreateIcon("Shadow", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
            shadows[i] = shadow.SceneObject;
            var button = UiBuilder.CreateButton(row, captions[i] + " Button", captions[i], new Vector2(0.5f, 0.5f), new Vector2(-130f + i * 130f, 0f), new Vector2(120f, 120f),
                colors[i], new Color(0.12f, 0.12f, 0.12f), 28f);
            // Once a tool is picked the row lifts the others by up to 80 units: a tap where a button first stood still finds it.
            var reach = UiBuilder.CreateRect(button.Transform, "Reach", new Vector2(0.5f, 0f), new Vector2(0f, -40f), new Vector2(120f, 80f));
            UiBuilder.AddImage(reach, new Color(1f, 1f, 1f, 0f));
            buttons[i] = button;
        }
        var toggler = row.SceneObject.AddComponent<TreskelStateToggler>();
        toggler._treskelStateEvent = modeChannel;
        toggler._buttons = buttons;
        toggler._buttonShadows = shadows;
        toggler._pressedColor = new Color(1f, 0.92f, 0.55f);
        var hider = canvas.SceneObject.AddComponent<ButtonHideOnMovement>();
        hider._truckJoystickSO = input;
        hider._buttonsParent = row.SceneObject;
        // The drill keeps its place in the row, hidden until a rock has been met.
        var drillReveal = row.SceneObject.AddComponent<DrillableEncounteredChecker>();
        drillReveal._drillButton = buttons[2];
        drillReveal._drillableButtonBG = shadows[2];
        drillReveal._drillableEncounteredEvent = drillableFound;
        var showWhileDriving = row.SceneObject.AddComponent<ForestToolRowVisibility>();
        showWhileDriving.Tractor = tractor;

        var pad = UiBuilder.CreateRect(HudLayout.Slot(scene, HudSlot.Joystick), "Joystick", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 320f));
        UiBuilder.AddImage(pad, new Color(1f, 1f, 1f, 0.18f), Sprite.CreateIcon("Pad", SpriteShape.Circle, Color.White));
        var knob = UiBuilder.CreateRect(pad, "Knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130f, 130f));
        UiBuilder.AddImage(knob, new Color(1f, 1f, 1f, 0.55f), Sprite.CreateIcon("Knob", SpriteShape.Circle, Color.White)).RaycastTarget = false;
        var joystick = pad.SceneObject.AddComponent<Joystick>();
        joystick._background = pad;
        joystick._handle = knob;
        joystick._handleRange = 120f;
        joystick._mode = JoystickMode.Fixed;
        var binder = canvas.SceneObject.AddComponent<JoystickInputBinder>();
        binder._joystick = joystick;
        binder._input = input;
        return (joystick, toggler);
    }
}

/// <summary>Turns a tool model about its own axis while it shows.</summary>
internal sealed class ForestSpin : Component
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 720f;

    protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Axis, DegreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
}

/// <summary>Marks the gate's entry zone for the level's guidance and tests.</summary>
internal sealed class ForestGateMarker : Component;

/// <summary>The tool buttons show only while the player sits in the tractor.</summary>
internal sealed class ForestToolRowVisibility : Component
{
    public Staff_Car? Tractor;
    [RuntimeOnly] private Action<bool>? _onActivity;
    [RuntimeOnly] private CanvasGroup? _group;

    protected override void Awake()
    {
        _group = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        if (Tractor is null) return;
        _onActivity = Show;
        Tractor.ActivityChanged += _onActivity;
        Show(Tractor.IsActive);
    }

    protected override void OnDestroy()
    {
        if (Tractor is not null && _onActivity is not null) Tractor.ActivityChanged -= _onActivity;
    }

    private void Show(bool driving)
    {
        if (_group is null) return;
        _group.Alpha = driving ? 1f : 0f;
        _group.Interactable = driving;
        _group.BlocksRaycasts = driving;
    }
}

/// <summary>Tops the gate's pile up when a lesson step begins (the entrance adds nothing to a pile of more than six).</summary>
internal sealed class TutorialPileTopUp : Component
{
    public const string PickUpStepId = "pick_up";

    public ForestEntrance? Entrance;
    public string StepId = string.Empty;
    public int Amount;
    [RuntimeOnly] private Fellwright.Progression.TutorialSystem? _lessons;
    [RuntimeOnly] private Action<Fellwright.Progression.TutorialStatusEventArgs>? _onStep;

    // The lessons are built after the forest, so they are found once everything woke.
    protected override void Start()
    {
        _lessons = FindFirstObjectByType<Fellwright.Progression.TutorialSystem>();
        if (_lessons is null) return;
        _onStep = args =>
        {
            if (args.TutorialStep.Id == StepId && args.Status == Fellwright.Progression.TutorialStatus.Started) Entrance?.TutorialHelperAutoSpawner(Amount);
        };
        _lessons.OnStepBegin += _onStep;
    }

    protected override void OnDestroy()
    {
        if (_lessons is not null && _onStep is not null) _lessons.OnStepBegin -= _onStep;
    }
}
