using System.Globalization;
using System.Numerics;
using Fellwright.App;
using Fellwright.Content.Forest;
using Fellwright.Content.Progression;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using Fellwright.Progression;
using StatSystem;

namespace Fellwright.Content.Logistics;

/// <summary>
/// A level's sawmill: a converter east of the pile, converting the level's two kinds. Logs carried
/// into the receiver's zone go onto the input pallet, jump onto the first line, pass two saws and land
/// on the output pallet, where carriers take them again. A second line, for stone, stands built but
/// locked until its unlockable opens it. The discovery library's lines and the manager live here
/// too, since the line upgrades wait for their kinds to be discovered.
/// </summary>
public static class ConverterContent
{
    public const string UpgradesSaveKey = "converter_upgrades";
    public const string FirstLineUpgradeId = "sawmill_line_1";
    public const string SecondLineUpgradeId = "sawmill_line_2";
    /// <summary>Opens the second (stone) line when unlocked; a collector or any other unlocker may unlock it.</summary>
    public const string SecondLineUnlockableId = "sawmill_line_2";
    public const string InputSaveKey = "sawmill_input";
    public const string OutputSaveKey = "sawmill_output";
    public const string FirstLinePiecesKey = "sawmill_line_1_pieces";
    public const string SecondLinePiecesKey = "sawmill_line_2_pieces";
    public const string ChangeParticle = Level1Forest.SawdustParticle;

    /// <summary>What the giver hands out: a piece that passed the line's saw, the state the mini-truck buys at its listed price.</summary>
    public const ChoppableResourceState OutputState = ChoppableResourceState.SecondState;


    /// <summary>What the level's other builders and the tests reach into.</summary>
    public sealed class Handle
    {
        public required Converter Converter;
        public required Converter_Receiver Receiver;
        public required Converter_Giver Giver;
        public required ConverterLine FirstLine;
        /// <summary>Hidden until <see cref="SecondLineUnlockableId"/> unlocks (or its upgrade is bought).</summary>
        public required ConverterLine SecondLine;
        public required StatUpgradeGroup Upgrades;
        public required ConverterStatAsset Stat;
        public required SceneObject Building;
        public required ChoppableResourceDataSO LogDiscoveries;
        public required ChoppableResourceDataSO StoneDiscoveries;
        public required Vector3 SawmillAt;
        public required Vector3 ReceiverZoneAt;
        public required Vector3 GiverZoneAt;
        /// <summary>Where a buyer standing inside the shed when it appears is stepped out to.</summary>
        public required Vector3 ClearancePoint;
        /// <summary>Opens line 1 when the sawmill is bought; the menu's sawmill row takes that over where it stands.</summary>
        internal ConverterLineOpener? FirstLineOpener;
    }

    private static readonly Color Ink = new(0.96f, 0.93f, 0.84f);
    private static readonly Color Belt = new(0.22f, 0.23f, 0.25f);
    private static readonly Color BeltTop = new(0.36f, 0.37f, 0.40f);
    private static readonly Color Frame = new(0.80f, 0.30f, 0.20f);
    private static readonly Color Steel = new(0.82f, 0.84f, 0.88f);
    private static readonly Color Timber = new(0.62f, 0.42f, 0.26f);

    /// <summary>Run after the forest and progression are built: it needs the kinds, the managers and the unlockables.</summary>
    public static Handle Build(Levels.LevelContext level)
    {
        var scene = level.Scene;
        var progression = level.Progression;
        var money = level.Money;
        var forest = level.Forest;
        var kinds = forest.Kinds;
        var managers = forest.Hub.SceneObject;
        managers.AddComponent<ConverterManager>();

        var logData = Discoveries("Log Discoveries", kinds.Log);
        var stoneData = Discoveries("Stone Discoveries", kinds.Stone);
        managers.AddComponent<DiscoveryManager>()._datas = new ChoppableResourceDataSO?[] { logData, stoneData };
        AddDiscoverables(scene, forest);
        DiscoveryContent.SetRewards(logData, money, level.Table.Converter.DiscoveryRewardLog);
        DiscoveryContent.SetRewards(stoneData, money, level.Table.Converter.DiscoveryRewardStone);
        DiscoveryContent.Build();

        var stat = DataAsset.Create<ConverterStatAsset>("Sawmill Stat");
        stat._id = "sawmill_speed_capacity";
        var group = CreateUpgrades(stat, money, level.DatabaseId, level.Table.Converter.LinePrices, level.Table.Converter.LineXp);
        if (Find<SceneDatabaseSubsystemsLoader>(scene) is { } loader)
            loader._databaseSubsystemObjects = loader._databaseSubsystemObjects.Append(group).ToArray();
        progression.Unlockables._unlockables = progression.Unlockables._unlockables
            .Append(new UnlockableDataObject { Name = "Sawmill stone line", Guid = SecondLineUnlockableId, EventGroupId = "buildings" })
            .ToArray();

        var handle = BuildSawmill(level, stat, group, logData, stoneData);
        BuildOpeners(handle, level);
        BuildMiniTruckAttention(scene, group);
        return level.Mill = handle;
    }

    /// <summary>One library entry a refinement state, named after the state's look (names key the saves, so they differ).</summary>
    private static ChoppableResourceDataSO Discoveries(string name, ChoppableResourceType kind)
    {
        var data = DataAsset.Create<ChoppableResourceDataSO>(name);
        data.Data = new ChoppableStateIconUnlock[kind.Models.Length];
        for (int i = 0; i < data.Data.Length; i++)
        {
            data.Data[i] = new ChoppableStateIconUnlock
            {
                Name = kind.Models[i].Name,
                State = (ChoppableResourceState)i,
                // The kind's colour, paler and squarer with each refinement, as the pieces themselves are.
                UnlockedIcon = Sprite.CreateIcon(kind.Models[i].Name + " Icon", i == 0 ? SpriteShape.Circle : SpriteShape.RoundedRectangle,
                    Color.Lerp(kind.Icon?.Color ?? Color.White, Color.White, 0.18f * i)),
            };
        }
        kind.Data = data;
        return data;
    }

    /// <summary>Every felled tree and rock discovers its kind's first state; pooled pieces discover what they are first made as.</summary>
    private static void AddDiscoverables(Scene scene, Level1Forest.Level forest)
    {
        foreach (var choppable in forest.Trees.Concat(forest.Rocks))
        {
            if (choppable is ChoppableNormal) choppable.SceneObject.AddComponent<Discoverable_Choppable>();
        }
        // The scene is still being built: its objects are found through its roots.
        foreach (var root in scene.RootObjects)
        {
            foreach (var pool in root.GetComponentsInChildren<ChoppableResourceObjectPool>(includeInactive: true)) AddDiscoverable(pool._pooledObject);
            foreach (var pool in root.GetComponentsInChildren<ChoppableRigidbodyResourceObjectPool>(includeInactive: true)) AddDiscoverable(pool._pooledObject);
        }
    }

    private static void AddDiscoverable(Component? template)
    {
        if (template is not null && template.GetComponent<Discoverable_ChoppableResource>() is null)
            template.SceneObject.AddComponent<Discoverable_ChoppableResource>();
    }

    /// <summary>
    /// Line 1 is opened (free) by the sawmill's purchase and then grows faster and holds more;
    /// line 2 has two steps, shut and open. Travel times and capacities keep a carried back of
    /// twenty logs moving in well under a minute at first, in a few seconds at the top level.
    /// </summary>
    private static StatUpgradeGroup CreateUpgrades(ConverterStatAsset stat, Resource money, int databaseId, int[] prices, int[] xp)
    {
        stat._value = new ConverterStat_UpgradeData(1.6f, 20);
        ConverterStatUpgrade Level(float speed, int capacity, int price, int xp) => new()
        {
            _upgradeName = speed.ToString("0.0", CultureInfo.InvariantCulture) + " s / " + capacity.ToString(CultureInfo.InvariantCulture),
            _upgradeValue = new ConverterStat_UpgradeData(speed, capacity),
            _price = new Price(money, price),
            _canIncreaseXp = xp > 0,
            _amount = xp,
        };
        var first = new MultipleStatUpgradeData_Converter
        {
            _id = FirstLineUpgradeId,
            _label = "锯木厂 Sawmill",
            _icon = Sprite.CreateIcon("Sawmill", SpriteShape.Circle, new Color(0.80f, 0.30f, 0.20f)),
            _stat = stat,
            _playableId = ProgressionContent.UpgradeBurstId,
            _upgrades = new[]
            {
                Level(1.6f, 20, 0, 0), Level(1.6f, 20, 0, 0), Level(1.3f, 24, prices[0], xp[0]), Level(1.0f, 30, prices[1], xp[1]), Level(0.8f, 36, prices[2], xp[2]), Level(0.6f, 45, prices[3], xp[3]),
            },
        };
        var linesStat = DataAsset.Create<IntStatAsset>("Sawmill Lines");
        linesStat._id = "sawmill_lines";
        linesStat._value = 1;
        IntStatUpgrade Lines(int lines) => new()
        {
            _upgradeName = lines.ToString(CultureInfo.InvariantCulture),
            _upgradeValue = lines,
            _price = new Price(money, 0),
        };
        var second = new IntStatUpgradeData
        {
            _id = SecondLineUpgradeId,
            _label = "石头线 Stone line",
            _icon = Sprite.CreateIcon("Stone Line", SpriteShape.Circle, new Color(0.58f, 0.60f, 0.64f)),
            _stat = linesStat,
            _playableId = ProgressionContent.UpgradeBurstId,
            _upgrades = new[] { Lines(1), Lines(2) },
        };
        var group = DataAsset.Create<StatUpgradeGroup>("Sawmill Upgrades");
        group._databaseId = databaseId;
        group._saveSystemKey = UpgradesSaveKey;
        group._eventGroupId = "converter";
        group._upgrades.Add(first);
        group._upgrades.Add(second);
        return group;
    }

    private static Handle BuildSawmill(Levels.LevelContext level, ConverterStatAsset stat, StatUpgradeGroup group,
        ChoppableResourceDataSO logData, ChoppableResourceDataSO stoneData)
    {
        var scene = level.Scene;
        var kinds = level.Kinds;
        var siteAt = Levels.LevelTable.V(level.Table.Base.Sawmill);
        var offsets = level.Table.Converter;
        var receiverOffset = Levels.LevelTable.V(offsets.Receiver);
        var giverOffset = Levels.LevelTable.V(offsets.Giver);
        var clearanceOffset = Levels.LevelTable.V(offsets.Clearance);
        var inputPallet = Levels.LevelTable.V(offsets.InputPallet);
        var outputPallet = Levels.LevelTable.V(offsets.OutputPallet);
        var receiverAt = siteAt + receiverOffset;
        var giverAt = siteAt + giverOffset;
        var clearanceAt = siteAt + clearanceOffset;
        var root = new SceneObject("Sawmill");
        root.Transform.Position = siteAt;
        // Hidden until bought; the scene-objects loader applies this before anything wakes.
        var unlockable = root.AddComponent<UnlockableObject>();
        unlockable._unlockableId = ProgressionContent.SawmillId;
        var punch = root.AddComponent<DemoUnlockPunch>();
        punch.Target = root.Transform;
        unlockable.OnUnlocked_Runtime.AddPersistentListener(punch.Play);
        BuildShed(root);
        // Its pad stands inside the shed's floor: the buyer steps out to the pad's north side, clear of the belts and the receiver's zone.
        var clearance = root.AddComponent<BuildingClearance>();
        clearance._area = new Bounds(new Vector3(1.1f, 0f, -0.6f), new Vector3(4.8f, 4f, 5.6f));
        clearance._exitPoint = Point(root, "Clearance Point", clearanceAt);
        unlockable.OnUnlocked_Runtime.AddPersistentListener(clearance.Clear);

        var audioGroup = Find<AudioManager>(scene)?._audioSource3D?.OutputAudioMixerGroup;

        // Input pallet beside the receiver's zone, facing the pile.
        var inputStack = Pallet(root, "Input", inputPallet, 4, 3);
        var receiverObject = root.CreateChild("Receiver");
        receiverObject.Transform.Position = receiverAt;
        var receiver = receiverObject.AddComponent<Converter_Receiver>();
        receiver._stack = inputStack;
        // Five logs a second off a carrier's back: a full load is gone in a few seconds.
        receiver._receiveInterval = 0.2f;
        receiver._assistantPoint = Point(receiverObject, "Assistant Point", receiverAt + new Vector3(-0.6f, 0f, 0.5f));
        receiver._assistantJobData.Priority = 1f;
        var receiverZone = Zone(receiverObject, "Receiver Zone", receiverAt + new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 3.6f));
        receiverZone.OnInspectorEnter.AddPersistentListener(receiver.StaffEntered);
        receiverZone.OnInspectorExit.AddPersistentListener(receiver.StaffExited);
        Saver(inputStack, InputSaveKey);

        var outputStack = Pallet(root, "Output", outputPallet, 4, 3);
        var giverObject = root.CreateChild("Giver");
        giverObject.Transform.Position = giverAt;
        var giver = giverObject.AddComponent<Converter_Giver>();
        giver._stack = outputStack;
        giver._giveInterval = 0.2f;
        giver._assistantPoint = Point(giverObject, "Assistant Point", giverAt + new Vector3(0.8f, 0f, -0.4f));
        giver._assistantJobData.Priority = 1f;
        var giverZone = Zone(giverObject, "Giver Zone", giverAt + new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 3f));
        giverZone.OnInspectorEnter.AddPersistentListener(giver.StaffEntered);
        giverZone.OnInspectorExit.AddPersistentListener(giver.StaffExited);
        Saver(outputStack, OutputSaveKey);

        var converterObject = root.CreateChild("Converter");
        var converter = converterObject.AddComponent<Converter>();
        receiver._converter = converter;
        giver._converter = converter;
        converter._receiver = receiver;
        converter._giver = giver;
        converter._stateToReceive = ChoppableResourceState.FirstState;
        // The kinds the table's line converts, the level's own.
        converter._typesToConvert = level.Table.Converter.Kinds.Select(id => id == kinds.Log.Id ? kinds.Log : kinds.Stone).ToArray<ChoppableResourceType?>();
        // Long enough to see the hop onto the belt, short beside the travel.
        converter._moveTime = new FloatReference { _value = 0.35f };
        converter._convertableCapacity = stat;
        converter._upgrade = group;

        var first = BuildLine(root, converter, "Log Line", 0f, null, audioGroup);
        var second = BuildLine(root, converter, "Stone Line", 2.2f, kinds.Stone, audioGroup);
        converter._lines = new ConverterLine?[] { first, second };
        LineSaver(first, FirstLinePiecesKey);
        LineSaver(second, SecondLinePiecesKey);

        BuildCapacityText(root, converter, inputStack, inputPallet);
        var capacityWarning = BuildWarning(root, "Capacity Warning", converter, inputPallet + new Vector3(0f, 2.9f, 0f), listens: false);
        receiver._capacityCanvas = capacityWarning;
        BuildWarning(root, "Line Warning", converter, receiverOffset + new Vector3(0f, 3.6f, 0f), listens: true);

        return new Handle
        {
            Converter = converter, Receiver = receiver, Giver = giver, FirstLine = first, SecondLine = second, Upgrades = group, Stat = stat,
            Building = root, LogDiscoveries = logData, StoneDiscoveries = stoneData,
            SawmillAt = siteAt, ReceiverZoneAt = receiverAt, GiverZoneAt = giverAt, ClearancePoint = clearanceAt,
        };
    }

    /// <summary>A concrete floor, a timber back wall and a sign; open above, so the camera sees the belts.</summary>
    private static void BuildShed(SceneObject root)
    {
        var floor = Primitives.Create(PrimitiveType.Cube, "Floor", new Color(0.56f, 0.55f, 0.52f), root.Transform);
        floor.Transform.LocalPosition = new Vector3(1.1f, 0.04f, -0.6f);
        floor.Transform.LocalScale = new Vector3(4.8f, 0.08f, 5.6f);
        floor.IsStatic = true;
        var wall = Primitives.Create(PrimitiveType.Cube, "Back Wall", Timber, root.Transform);
        wall.Transform.LocalPosition = new Vector3(3.7f, 1f, -0.6f);
        wall.Transform.LocalScale = new Vector3(0.3f, 2f, 5.6f);
        wall.IsStatic = true;
        wall.SceneObject.AddComponent<BoxCollider>();
        var board = Primitives.Create(PrimitiveType.Cube, "Sign", new Color(0.95f, 0.62f, 0.18f), root.Transform);
        board.Transform.LocalPosition = new Vector3(3.5f, 2.4f, -0.6f);
        board.Transform.LocalScale = new Vector3(0.1f, 0.7f, 2.2f);
        board.IsStatic = true;
    }

    /// <summary>
    /// A belt with its start and end, a saw station over its middle (the point's trigger sits at
    /// piece height), chips and a hum while it works. One saw, one refinement: what leaves the belt
    /// is the kind's second look, the one the mini-truck pays for.
    /// </summary>
    private static ConverterLine BuildLine(SceneObject root, Converter converter, string name, float x, ChoppableResourceType? dedicated, AudioMixerGroup? audioGroup)
    {
        var lineObject = root.CreateChild(name);
        lineObject.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var belt = Primitives.Create(PrimitiveType.Cube, "Belt", Belt, lineObject.Transform);
        belt.Transform.LocalPosition = new Vector3(0f, 0.4f, -0.6f);
        belt.Transform.LocalScale = new Vector3(1.1f, 0.8f, 4.8f);
        belt.SceneObject.AddComponent<BoxCollider>();
        var top = Primitives.Create(PrimitiveType.Cube, "Belt Top", BeltTop, lineObject.Transform);
        top.Transform.LocalPosition = new Vector3(0f, 0.81f, -0.6f);
        top.Transform.LocalScale = new Vector3(0.9f, 0.02f, 4.7f);

        var animator = lineObject.AddComponent<Animator>();
        var controller = DataAsset.Create<AnimatorController>(name + " Controller");
        controller.AddLayer("Base");
        controller.AddParameter(ConverterLine.CuttingParameter, AnimatorControllerParameterType.Bool);
        animator.RuntimeAnimatorController = controller;

        var line = lineObject.AddComponent<ConverterLine>();
        line._converter = converter;
        line._animator = animator;
        line._convertsAlltypes = dedicated is null;
        line._typeToConvert = dedicated;
        line._changeParticle = ChangeParticle;
        line._degreesToRotateResource = 0;
        line._startPoint = Point(lineObject, "Start", lineObject.Transform.Position + new Vector3(0f, 0.95f, 1.4f));
        line._endPoint = Point(lineObject, "End", lineObject.Transform.Position + new Vector3(0f, 0.95f, -2.6f));
        line._particle = Chips(lineObject);
        line._audio = Hum(lineObject, audioGroup);

        var points = new ConvertingPoint?[(int)OutputState];
        for (int i = 0; i < points.Length; i++)
        {
            var station = lineObject.CreateChild("Saw " + (i + 1));
            station.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f - 1.6f * i);
            foreach (float side in new[] { -0.62f, 0.62f })
            {
                var post = Primitives.Create(PrimitiveType.Cube, "Post", Frame, station.Transform);
                post.Transform.LocalPosition = new Vector3(side, 1.1f, 0f);
                post.Transform.LocalScale = new Vector3(0.14f, 1.3f, 0.14f);
            }
            var beam = Primitives.Create(PrimitiveType.Cube, "Beam", Frame, station.Transform);
            beam.Transform.LocalPosition = new Vector3(0f, 1.78f, 0f);
            beam.Transform.LocalScale = new Vector3(1.4f, 0.16f, 0.2f);
            var bladeHolder = station.CreateChild("Blade");
            bladeHolder.Transform.LocalPosition = new Vector3(0f, 1.35f, 0f);
            var blade = Primitives.Create(PrimitiveType.Cylinder, "Disc", Steel, bladeHolder.Transform);
            blade.Transform.LocalRotation = Rot.Euler(0f, 0f, 90f);
            blade.Transform.LocalScale = new Vector3(0.8f, 0.04f, 0.8f);
            var spin = bladeHolder.AddComponent<SawBladeSpin>();
            spin.Line = line;

            var trigger = station.CreateChild("Point");
            trigger.Transform.LocalPosition = new Vector3(0f, 0.95f, 0f);
            var box = trigger.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.9f, 0.8f, 0.3f);
            var point = trigger.AddComponent<ConvertingPoint>();
            points[i] = point;
        }
        line._convertingPoints = points;
        // One base section: the saw stands from the first level.
        line._converterSections = new SceneObject?[] { lineObject };
        lineObject.AddComponent<ConverterSection>();
        return line;
    }

    private static ParticleSystem Chips(SceneObject line)
    {
        var obj = line.CreateChild("Chips");
        obj.Transform.LocalPosition = new Vector3(0f, 1.2f, -0.6f);
        var particles = obj.AddComponent<ParticleSystem>();
        particles.Main.Loop = false;
        particles.Main.PlayOnAwake = false;
        particles.Main.Duration = 0.3f;
        particles.Main.StartLifetime = new MinMaxCurve(0.4f, 0.7f);
        particles.Main.StartSpeed = new MinMaxCurve(1.5f, 3f);
        particles.Main.StartSize = new MinMaxCurve(0.06f, 0.12f);
        particles.Main.StartColor = new Color(0.95f, 0.82f, 0.55f);
        particles.Main.GravityModifier = 0.8f;
        particles.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        particles.Emission.RateOverTime = 0f;
        particles.Emission.AddBurst(new Burst(0f, 10));
        particles.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        particles.Shape.Radius = 0.3f;
        return particles;
    }

    /// <summary>A low saw hum looped while the line runs; quiet, since it plays for long stretches.</summary>
    private static AudioSource Hum(SceneObject line, AudioMixerGroup? group)
    {
        var source = line.CreateChild("Hum").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("Saw Hum", HumSamples.Value, Audio.SoundSynth.SampleRate);
        source.Loop = true;
        source.PlayOnAwake = false;
        source.Volume = 0.18f;
        source.SpatialBlend = 0.6f;
        source.MinDistance = 4f;
        source.MaxDistance = 30f;
        source.OutputAudioMixerGroup = group;
        return source;
    }

    private static readonly Lazy<short[]> HumSamples = new(() =>
    {
        int rate = Audio.SoundSynth.SampleRate;
        var samples = new short[rate];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = (double)i / rate;
            // 110 Hz with two overtones and a slow wobble: a motor, not a tone.
            double v = Math.Sin(2 * Math.PI * 110 * t) * 0.5 + Math.Sin(2 * Math.PI * 220 * t) * 0.25 + Math.Sin(2 * Math.PI * 330 * t) * 0.12;
            v *= 0.8 + 0.2 * Math.Sin(2 * Math.PI * 4 * t);
            samples[i] = (short)(v * 9000);
        }
        return samples;
    });

    private static ChoppableResourceStack_Multi Pallet(SceneObject root, string name, Vector3 localPosition, int x, int z)
    {
        var holder = root.CreateChild(name + " Pallet");
        holder.Transform.LocalPosition = localPosition;
        var wood = Primitives.Create(PrimitiveType.Cube, "Pallet", new Color(0.62f, 0.46f, 0.28f), holder.Transform);
        wood.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);
        wood.Transform.LocalScale = new Vector3(2.2f, 0.16f, 2.8f);
        var stackObject = holder.CreateChild(name + " Stack");
        stackObject.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        var stack = stackObject.AddComponent<ChoppableResourceStack_Multi>();
        stack._xRows = x;
        stack._zRows = z;
        stack._objectSize = new Vector3(0.44f, 0.34f, 0.86f);
        stack._objectMargin = new Vector3(0.06f, 0.02f, 0.08f);
        stack._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Jump, Duration = 0.3f, RotationDuration = 0.3f, AnimPower = 1.2f };
        return stack;
    }

    private static void Saver(ChoppableResourceStack_Multi stack, string key)
    {
        var saver = stack.SceneObject.AddComponent<ChoppableResourceStackSaver>();
        saver._saveSystemKey = key;
        saver._resourceStack = stack;
    }

    private static void LineSaver(ConverterLine line, string key)
    {
        var saver = line.SceneObject.AddComponent<ConverterLineSaver>();
        saver._saveSystemKey = key;
        saver._line = line;
    }

    /// <summary>"count / capacity" over the input pallet.</summary>
    private static void BuildCapacityText(SceneObject root, Converter converter, ChoppableResourceStack_Multi stack, Vector3 inputPallet)
    {
        var label = WorldLabel(root, "Capacity Text", inputPallet + new Vector3(0f, 2.2f, 0f), new Vector2(360f, 90f), 64f);
        var display = label.SceneObject.AddComponent<Converter_CapacityDisplay>();
        display._converter = converter;
        display._stack = stack;
        display._capacityText = label;
    }

    /// <summary>A red bubble with one line of text; the line warning hides itself a moment after its last showing.</summary>
    private static WarningDisplayer BuildWarning(SceneObject root, string name, Converter converter, Vector3 localPosition, bool listens)
    {
        var holder = root.CreateChild(name);
        holder.Transform.LocalPosition = localPosition;
        var bubble = holder.CreateChild("Bubble", rect: true);
        var canvas = bubble.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 7;
        var rect = bubble.RectTransform!;
        // Font size 1 at a third of a metre a unit: the message's own size tags (fractions of a unit) read right.
        rect.SizeDelta = new Vector2(listens ? 16f : 4f, 1.4f);
        rect.LocalScale = new Vector3(0.32f);
        bubble.AddComponent<LookAtCamera>();
        UiBuilder.AddImage(UiBuilder.CreateStretched(rect, "Back"), new Color(0.08f, 0.08f, 0.08f, 0.75f),
            Sprite.CreateIcon("Warning Back", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        var text = UiBuilder.AddLabel(UiBuilder.CreateStretched(rect, "Text"), string.Empty, 0.8f, Color.White);
        text.SupportRichText = true;
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        var displayer = holder.AddComponent<WarningDisplayer>();
        displayer._converter = listens ? converter : null;
        displayer._warningText = text;
        displayer._warningCanvas = bubble;
        if (listens) bubble.AddComponent<ConverterWarningTimeout>().Converter = converter;
        bubble.SetActive(false);
        return displayer;
    }

    private static TextLabel WorldLabel(SceneObject root, string name, Vector3 localPosition, Vector2 size, float fontSize)
    {
        var obj = root.CreateChild(name, rect: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 6;
        var rect = obj.RectTransform!;
        rect.SizeDelta = size;
        rect.LocalScale = new Vector3(0.012f);
        rect.LocalPosition = localPosition;
        obj.AddComponent<LookAtCamera>();
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Color = Ink;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// The upgrade menu's sawmill row (line 1's speed and capacity), shown once the sawmill stands
    /// and held blocked until a log has been discovered. The stone line is opened by its own
    /// unlockable, not bought here.
    /// </summary>
    public static void AddMenuRows(Levels.LevelContext level, RectTransform rows, UI_StatUpgradeItem template)
    {
        if (level.Mill is not { } mill) return;
        var holder = UiBuilder.CreateRect(rows, "Sawmill Rows", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 220f));
        var unlockable = holder.SceneObject.AddComponent<UnlockableObject>();
        unlockable._unlockableId = ProgressionContent.SawmillId;
        var builder = holder.SceneObject.AddComponent<ConverterMenuRows>();
        builder.Template = template;
        builder.Group = mill.Upgrades;
        builder.Ids = new[] { FirstLineUpgradeId };
        var unlocker = holder.SceneObject.AddComponent<ConverterLineUpgradeUnlocker>();
        unlocker._discoverablesToUnlockUpgrades = new ChoppableResourceDataSO?[] { mill.LogDiscoveries };
        unlocker._upgradeTabsParent = holder.SceneObject;
        // Buying the sawmill presses its row once: the row's free first level opens line 1, with the row's burst.
        // A frame later, so the camera shows the mill and its yard before the stop this line opens.
        var upgrader = holder.SceneObject.AddComponent<ConverterUpgrader>();
        upgrader._upgraderParent = holder;
        unlockable.OnUnlocked_Runtime.AddPersistentListener(() => DelayedAction.ExecuteOnNextUpdate(upgrader.UpgradeConverter));
        if (mill.FirstLineOpener is { } opener) opener.OnRuntimeUnlock = false;
    }

    /// <summary>
    /// The sawmill's purchase opens line 1 and the stone line's unlockable opens line 2, also for a
    /// save in which the building was bought before its lines existed.
    /// </summary>
    private static void BuildOpeners(Handle handle, Levels.LevelContext level)
    {
        var holder = new SceneObject("Sawmill Line Openers");
        handle.FirstLineOpener = Opener(holder, handle, ProgressionContent.SawmillId, 0);
        Opener(holder, handle, SecondLineUnlockableId, 1);
    }

    /// <summary>
    /// The mini-truck's parking opens with line 1, the first thing that makes what it buys, and the
    /// camera shows it the first time.
    /// </summary>
    private static void BuildMiniTruckAttention(Scene scene, StatUpgradeGroup group)
    {
        if (Find<MiniTruckParking>(scene) is not { } parking) return;
        var attention = new SceneObject("Mini Truck Unlock").AddComponent<TruckUnlockAttention>();
        attention._converterUpgrades = new[]
        {
            new TruckUnlockAttention.UpgradeGroupData
            {
                UpgradeId = FirstLineUpgradeId,
                Upgrade = group,
                TruckParking = parking.SceneObject,
                AttentionSetting = new AttentionCameraSettings { TargetTransform = parking.Transform, AttentionTime = 2f, FollowOffset = new Vector3(0f, 11f, -9f) },
            },
        };
    }

    private static ConverterLineOpener Opener(SceneObject holder, Handle handle, string unlockableId, int line)
    {
        var obj = holder.CreateChild("Opener " + unlockableId);
        var unlockable = obj.AddComponent<UnlockableObject>();
        unlockable._unlockableId = unlockableId;
        unlockable._activateSelf = false;
        var opener = obj.AddComponent<ConverterLineOpener>();
        opener.Group = handle.Upgrades;
        opener.LineIndex = line;
        unlockable.OnUnlocked_Runtime.AddPersistentListener(opener.OpenAtUnlock);
        unlockable.OnUnlocked_Loaded.AddPersistentListener(opener.Open);
        return opener;
    }

    private static T? Find<T>(Scene scene) where T : class
    {
        foreach (var obj in scene.RootObjects)
        {
            if (obj.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        }
        return null;
    }

    private static Transform Point(SceneObject parent, string name, Vector3 world)
    {
        var point = parent.CreateChild(name);
        point.Transform.Position = world;
        return point.Transform;
    }

    private static SimpleTrigger Zone(SceneObject parent, string name, Vector3 at, Vector3 size)
    {
        var zone = parent.CreateChild(name);
        zone.Transform.Position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        // Every carrier (the player and the assistants) is served, whatever its tag.
        var trigger = zone.AddComponent<SimpleTrigger>();
        trigger._triggerType = TriggerType.Component;
        trigger._stringValue = nameof(StaffBase);
        return trigger;
    }
}

/// <summary>Opens one line when its unlockable unlocks: its first level, once; a line already open is left alone.</summary>
internal sealed class ConverterLineOpener : Component
{
    public StatUpgradeGroup? Group;
    public int LineIndex;
    /// <summary>Off where another part opens the line at the purchase itself.</summary>
    public bool OnRuntimeUnlock = true;

    public void OpenAtUnlock()
    {
        if (OnRuntimeUnlock) Open();
    }

    public void Open()
    {
        if (Group is null || LineIndex >= Group.Upgrades.Count) return;
        var upgrade = Group.Upgrades[LineIndex];
        if (upgrade.CurrentUpgradeIndex > 0) return;
        // The first line's opening level costs nothing, so its paid upgrade (the converter's own
        // first-line upgrade, which works before the converter has woken) always goes through.
        if (LineIndex == 0) upgrade.GetUpgradeAgent().Upgrade();
        else upgrade.GetUpgradeAgent().UpgradeFree();
    }
}

/// <summary>Builds the rows of chosen upgrades of a group when the level loads, as the menu builds its own.</summary>
internal sealed class ConverterMenuRows : Component, ILoadable
{
    public UI_StatUpgradeItem? Template;
    public StatUpgradeGroup? Group;
    public string[] Ids = Array.Empty<string>();
    public string BlockedText = "先找到木头";
    [RuntimeOnly] private bool _built;

    public int LoadOrder => 0;

    public void Load()
    {
        if (_built || Template is null || Group is null) return;
        _built = true;
        foreach (var id in Ids)
        {
            if (Group.GetUpgradeById(id) is not { } upgrade) continue;
            var row = Instantiate(Template, Transform);
            row.SceneObject.SetActive(true);
            // What the blocked buy button says instead of a price.
            if (row.Button?.SceneObject.RectTransform is { } button)
            {
                var blocked = UiBuilder.AddLabel(UiBuilder.CreateStretched(button, "Blocked", 8f), BlockedText, 36f, Color.White);
                blocked.RaycastTarget = false;
                blocked.SceneObject.SetActive(false);
                row._blockedButtonText = blocked;
            }
            row.Initialize(upgrade.GetUpgradeAgent());
        }
    }

    // Below the menu's own rows, which it builds while the level loads.
    protected override void Start() => Transform.SetAsLastSibling();
}

/// <summary>A saw disc turns while its line is cutting.</summary>
internal sealed class SawBladeSpin : Component
{
    public ConverterLine? Line;
    public float DegreesPerSecond = 720f;

    protected override void Update()
    {
        if (Line is null || Line.ConvertingResources.Count == 0) return;
        Transform.LocalRotation *= Rot.Euler(DegreesPerSecond * Time.DeltaTime, 0f, 0f);
    }
}

/// <summary>Hides the line warning two seconds after it was last raised.</summary>
internal sealed class ConverterWarningTimeout : Component
{
    public Converter? Converter;
    public float Seconds = 2f;
    [RuntimeOnly] private float _left;
    [RuntimeOnly] private Action<string>? _restart;

    protected override void Awake()
    {
        _restart = _ => _left = Seconds;
        if (Converter is not null) Converter.OnWarning += _restart;
        _left = Seconds;
    }

    protected override void OnDestroy()
    {
        if (Converter is not null && _restart is not null) Converter.OnWarning -= _restart;
    }

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left <= 0f) SceneObject.SetActive(false);
    }
}
