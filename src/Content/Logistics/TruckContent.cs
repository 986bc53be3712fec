using System.Numerics;
using Fellwright.Content.Audio;
using Fellwright.Content.Forest;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;

namespace Fellwright.Content.Logistics;

/// <summary>
/// A level's buyers on the west side of the base, where its table parks them: the truck that drives
/// in to its parking, with its pile, order sign and money pile, and the mini-truck that buys
/// refined pieces once the sawmill stands. The player picks money up by walking onto a pile.
/// </summary>
public static class TruckContent
{
    public const string ParkingPileSaveKey = "truck_parking_pile";
    public const string TruckLoadSaveKey = "truck_load";
    public const string MoneyPileSaveKey = "truck_money";
    public const string MiniPileSaveKey = "mini_truck_pile";
    public const string MiniLoadSaveKey = "mini_truck_load";

    public const string MoneyPickupId = "money_pickup";
    public const string MoneyPickupTextId = "money_pickup_text";

    /// <summary>
    /// Where the buyers stand, from the table's parkings and money pile: each truck drives in from
    /// the west edge to a point beside its parking, with its pile on the parking's west side.
    /// </summary>
    public sealed class Places
    {
        public required Vector3 TruckStart, TruckParkingPoint, ParkingZone, ParkingPile, MoneyPile;
        public required Vector3 MiniTruckStart, MiniTruckParkingPoint, MiniParkingZone, MiniParkingPile;

        public static Places From(Levels.LevelTable.TrucksTable table)
        {
            var parking = Levels.LevelTable.V(table.Parking);
            var mini = Levels.LevelTable.V(table.MiniParking);
            // The trucks come in along their own rows from beyond the map's west edge (x = -24).
            var stop = parking + new Vector3(0.5f, 0f, 3f);
            var miniStop = mini + new Vector3(0.5f, 0f, 1.9f);
            return new Places
            {
                TruckStart = stop with { X = -24f }, TruckParkingPoint = stop, ParkingZone = parking + Vector3.UnitY, ParkingPile = parking + new Vector3(-2.7f, 0f, -0.4f),
                MoneyPile = Levels.LevelTable.V(table.MoneyPile),
                MiniTruckStart = miniStop with { X = -24f }, MiniTruckParkingPoint = miniStop, MiniParkingZone = mini + Vector3.UnitY, MiniParkingPile = mini + new Vector3(-2.8f, 0f, 0f),
            };
        }
    }

    /// <summary>What tests reach into.</summary>
    public sealed class Buyers
    {
        public required Truck Truck;
        public required TruckParking Parking;
        public required TruckOrderController Orders;
        public required TextLabel OrderText;
        public required CollectableResourceObjectStack Money;
        public required MiniTruck MiniTruck;
        public required MiniTruckParking MiniParking;
        public required TextLabel MiniOrderText;
        public required CollectableResourceObjectPicker Picker;
        public required Places At;
    }

    public static Buyers Build(Levels.LevelContext context)
    {
        var level = context.Forest;
        var pool = new SceneObject("Money Object Pool");
        pool.SetActive(false);
        pool.AddComponent<MoneyObjectPool>()._moneyResource = level.Money;
        pool.SetActive(true);
        var picker = BuildPicker(level.Player);
        var kinds = new[] { level.Kinds.Log, level.Kinds.Stone };
        // The level's register of open mini-truck stops; a stop joins it while it stands.
        level.Hub.SceneObject.AddComponent<MiniTruckManager>();

        var at = Places.From(context.Table.Trucks);
        var money = MoneyStack("Truck Money Pile", at.MoneyPile, level.Money, MoneyPileSaveKey);
        var (truck, parking, orders, orderText) = BuildTruck(level, kinds, money, context.Table.Trucks, at);
        // Both buyers pay onto the one pallet between them: one place to collect in a crowded yard.
        var (mini, miniParking, miniText) = BuildMiniTruck(kinds, money, context, at);
        return context.Trucks = new Buyers
        {
            Truck = truck, Parking = parking, Orders = orders, OrderText = orderText, Money = money,
            MiniTruck = mini, MiniParking = miniParking, MiniOrderText = miniText, Picker = picker, At = at,
        };
    }

    private static CollectableResourceObjectPicker BuildPicker(Staff_Player player)
    {
        var chest = player.SceneObject.CreateChild("Money Pick Point");
        chest.Transform.LocalPosition = new Vector3(0f, 1.3f, 0.2f);
        var obj = player.SceneObject;
        bool active = obj.ActiveSelf;
        obj.SetActive(false);
        var picker = obj.AddComponent<CollectableResourceObjectPicker>();
        picker._pickedObjectsParent = chest.Transform;
        // A handful of coins flies in a third of a second, a big pile in about a second and a half.
        picker._totalPickTimeCurve = AnimationCurve.Linear(1f, 0.3f, 40f, 1.5f);
        // A chime every coin for a few coins, every fourth for a big pile: a quick jingle, not a buzz.
        picker._audioIntervalCurve = AnimationCurve.Linear(1f, 1f, 40f, 4f);
        picker._audioId = GameAudio.Coin;
        picker._jumpTweenSettings = new ObjectJumpTweenSettings { Duration = 0.35f, JumpPower = 1.2f, Ease = Fellwright.Platform.Tweening.Ease.Linear };
        picker._scaleTweenSettings = new ObjectScaleTweenSettings { Duration = 0.15f, EndScale = new Vector3(0.3f) };
        picker._scaleStartDelay = 0.2f;
        // Halfway through the flights a burst of gold and the amount taken rise from the player.
        picker._playParticlesMode = ParticlesPlayMode.PartialTime;
        picker._particlesPlayTime = 0.5f;
        obj.SetActive(active);
        return picker;
    }

    /// <summary>The money's pickup effect: a burst of gold in two waves and a rising "+N" beside the coin icon.</summary>
    public static PlayablePooledObjectEntry[] MoneyPickupEffects(Resource money)
    {
        money._collectPlayableId = MoneyPickupId;
        var burst = SceneObject.CreateTemplate("Money Pickup Burst");
        var particles = burst.AddComponent<ParticleSystem>();
        particles.Main.Loop = false;
        particles.Main.Duration = 0.3f;
        particles.Main.StartLifetime = new MinMaxCurve(0.4f, 0.7f);
        particles.Main.StartSpeed = new MinMaxCurve(2f, 3.5f);
        particles.Main.StartSize = new MinMaxCurve(0.08f, 0.16f);
        particles.Main.StartColor = new Color(0.98f, 0.80f, 0.20f);
        particles.Main.GravityModifier = 0.6f;
        particles.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        particles.Main.PlayOnAwake = false;
        particles.Emission.RateOverTime = 0f;
        particles.Emission.SetBursts(new[] { new Burst(0f, 2), new Burst(0.15f, 2) });
        particles.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        particles.Shape.Radius = 0.2f;
        var pickup = burst.AddComponent<PlayablePooledResourcePickup>();
        pickup._particles = particles;
        pickup._playableTextId = MoneyPickupTextId;
        pickup._audioClipId = GameAudio.Coin;
        pickup._resource = money;
        pickup._lifeTime = 1f;

        var text = UiBuilder.CreateWorldLabelTemplate("Money Pickup Text", new Vector2(240f, 80f), 0.012f);
        var rect = text.RectTransform!;
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Icon", new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(70f, 70f)), Color.White, money.Icon);
        icon.RaycastTarget = false;
        var label = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Amount", new Vector2(0.5f, 0.5f), new Vector2(35f, 0f), new Vector2(160f, 80f)), "+0", 60f, new Color(1f, 0.92f, 0.45f));
        var rise = text.AddComponent<PlayableTextWithImageAnimation>();
        rise._text = label;
        rise._icon = icon;
        rise._movementY = 1.2f;
        rise._duration = 1f;
        rise._lifeTime = 1f;
        return new[]
        {
            new PlayablePooledObjectEntry { Key = MoneyPickupId, Value = pickup, StartSize = 2, MaxSize = 4 },
            new PlayablePooledObjectEntry { Key = MoneyPickupTextId, Value = rise, StartSize = 2, MaxSize = 4 },
        };
    }

    /// <summary>A pallet of coins with a walk-on zone; beyond three layers the coins merge into the bottom one.</summary>
    private static CollectableResourceObjectStack MoneyStack(string name, Vector3 at, Resource money, string saveKey)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        root.SetActive(false);
        var pallet = Primitives.Create(PrimitiveType.Cube, "Money Pallet", new Color(0.55f, 0.42f, 0.26f), root.Transform);
        pallet.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        pallet.Transform.LocalScale = new Vector3(1.8f, 0.1f, 1.8f);
        pallet.IsStatic = true;
        var stackObject = root.CreateChild("Coins");
        stackObject.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        var stack = stackObject.AddComponent<MultiColumnResourceStack>();
        stack._xRows = 3;
        stack._zRows = 3;
        stack._objectSize = new Vector3(0.45f, 0.06f, 0.45f);
        stack._objectMargin = new Vector3(0.08f, 0.02f, 0.08f);
        stack._visibleCapacity = 27;
        stack._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Jump, Duration = 0.35f, RotationDuration = 0.35f, AnimPower = 1.5f };
        var saver = stackObject.AddComponent<ResourceObjectStackValueOnlySaveHandler>();
        saver._saveSystemKey = saveKey;
        saver._resource = money;
        saver._resourceStack = stack;
        var zone = root.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, 1f, 0f);
        zone.Size = new Vector3(2.4f, 2f, 2.4f);
        var collectable = root.AddComponent<CollectableResourceObjectStack>();
        collectable._resourceStack = stack;
        collectable._resource = money;
        // Full once every visible slot holds a coin: from there coins only merge, so it is time to collect.
        PileWarningContent.Add(root, stack, stack._visibleCapacity);
        root.SetActive(true);
        return collectable;
    }

    private static (Truck, TruckParking, TruckOrderController, TextLabel) BuildTruck(Level1Forest.Level level, ChoppableResourceType[] kinds, CollectableResourceObjectStack money, Levels.LevelTable.TrucksTable table, Places at)
    {
        var parkingRoot = new SceneObject("Truck Parking");
        parkingRoot.Transform.Position = at.ParkingZone with { Y = 0f };
        parkingRoot.SetActive(false);
        Marking(parkingRoot, "Parking Marking", new Vector3(4f, 0.02f, 2.6f), new Color(0.95f, 0.85f, 0.35f));
        var pile = Pile(parkingRoot, at.ParkingPile, ParkingPileSaveKey);
        var parking = parkingRoot.AddComponent<TruckParking>();
        parking._resourceStack = pile;
        // Raw pieces only: a truck pays the first model's price whatever it is given, so a refined
        // piece here would sell below its own price; those go to the mini-truck.
        parking._statesToReceive = new List<ChoppableResourceState> { ChoppableResourceState.FirstState };
        parking._typesToReceive = kinds;
        // Four pieces a second into the pile while the truck is away, as quick as the gate's pile gives them.
        parking._receiveInterval = 0.25f;
        var assistantPoint = parkingRoot.CreateChild("Assistant Point");
        assistantPoint.Transform.Position = at.ParkingZone with { Y = 0f, X = at.ParkingZone.X + 0.8f };
        parking._assistantPoint = assistantPoint.Transform;
        parking._assistantJobData = new AssistantJobData { Priority = 1f, JobType = JobType.Give };
        var zone = Zone(parkingRoot, "Truck Parking Zone", at.ParkingZone, new Vector3(4f, 2f, 2.6f));
        zone.OnInspectorEnter.AddPersistentListener(parking.StaffEntered);
        zone.OnInspectorExit.AddPersistentListener(parking.StaffExited);

        var truckObject = new SceneObject("Truck");
        truckObject.Transform.Position = at.TruckStart;
        truckObject.Transform.Rotation = Rot.Euler(0f, 90f, 0f);
        truckObject.SetActive(false);
        Primitives.CreateModel(Models.Truck(), "Truck Model", parent: truckObject.Transform);
        var body = truckObject.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, 1.5f, 0f);
        body.Size = new Vector3(2.2f, 3f, 5.6f);
        truckObject.AddComponent<Rigidbody>().IsKinematic = true;
        truckObject.AddComponent<TruckHeading>();
        var load = truckObject.CreateChild("Load");
        load.Transform.LocalPosition = new Vector3(0f, 2.92f, -0.8f);
        var loadStack = load.AddComponent<ChoppableResourceStack_Multi>();
        loadStack._xRows = 4;
        loadStack._zRows = 4;
        loadStack._objectSize = new Vector3(0.42f, 0.3f, 0.8f);
        loadStack._objectMargin = new Vector3(0.04f, 0.02f, 0.06f);
        loadStack._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Jump, Duration = 0.35f, RotationDuration = 0.35f, AnimPower = 2f };
        var truck = truckObject.AddComponent<Truck>();
        truck._parking = parking;
        truck._truckStack = loadStack;
        truck._resourceStack = pile;
        truck._moneyStack = money.ResourceStack;
        truck._startPoint = Point("Truck Start Point", at.TruckStart);
        truck._midPoint = Point("Truck Parking Point", at.TruckParkingPoint);
        // It leaves the way it came, so it never drives through the yard.
        truck._endPoint = Point("Truck End Point", at.TruckStart);
        // Fifteen metres in three seconds: a truck's pace, and a short wait between orders.
        truck._truckMoveDuration = 3f;
        // Five pieces a second: a full back of twelve loads in under three seconds.
        truck._resourceReceiveInterval = 0.2f;
        var orders = truckObject.AddComponent<TruckOrderController>();
        orders._truck = truck;
        // After the first two, orders of two or three backs' worth.
        orders._minMaxOrderAmount = new Vector2(table.Orders[0], table.Orders[1]);
        var loadSaver = truckObject.AddComponent<TruckLoadSaver>();
        loadSaver._truck = truck;
        loadSaver._saveSystemKey = TruckLoadSaveKey;
        parking._truck = truck;

        var (sign, text) = Sign("Truck Order", at.TruckParkingPoint + new Vector3(0f, 4.4f, 0f), "0 / 5");
        var canvas = truckObject.AddComponent<TruckOrderCanvas>();
        canvas._truck = truck;
        canvas._orderController = orders;
        canvas._canvas = sign;
        canvas._orderText = text;
        var bubble = Bubble(parkingRoot, at.ParkingZone + new Vector3(-1.3f, 2f, 0f));
        var feedback = parkingRoot.AddComponent<TruckWrongResourceFeedback>();
        feedback._parking = parking;
        feedback._bubbleObject = bubble;
        parkingRoot.SetActive(true);
        truckObject.SetActive(true);
        return (truck, parking, orders, text);
    }

    private static (MiniTruck, MiniTruckParking, TextLabel) BuildMiniTruck(ChoppableResourceType[] kinds, CollectableResourceObjectStack money, Levels.LevelContext context, Places at)
    {
        // The whole stop appears with the sawmill: before it nothing in the base makes what it buys.
        var root = new SceneObject("Mini Truck Stop");
        root.SetActive(false);
        var unlock = root.AddComponent<MiniTruckStopUnlock>();
        unlock._unlockableId = Progression.ProgressionContent.SawmillId;

        var parkingRoot = root.CreateChild("Mini Truck Parking");
        parkingRoot.Transform.Position = at.MiniParkingZone with { Y = 0f };
        parkingRoot.SetActive(false);
        Marking(parkingRoot, "Mini Parking Marking", new Vector3(3.6f, 0.02f, 1.4f), new Color(0.45f, 0.85f, 0.95f));
        var pile = Pile(parkingRoot, at.MiniParkingPile, MiniPileSaveKey);
        var parking = parkingRoot.AddComponent<MiniTruckParking>();
        parking._stack = pile;
        parking._moneyStack = money.ResourceStack;
        // What the sawmill hands out (a piece past its saw), bought at that look's price.
        parking._stateToReceive = ConverterContent.OutputState;
        parking._typesToReceive = kinds;
        parking._receiveInterval = 0.25f;
        parking._parkingPoint = Point("Mini Truck Parking Point", at.MiniTruckParkingPoint, parkingRoot);
        var assistantPoint = parkingRoot.CreateChild("Assistant Point");
        assistantPoint.Transform.Position = at.MiniParkingZone with { Y = 0f, X = at.MiniParkingZone.X + 0.8f };
        parking._assistantPoint = assistantPoint.Transform;
        parking._assistantJobData = new AssistantJobData { Priority = 1f, JobType = JobType.Give };
        var zone = Zone(parkingRoot, "Mini Truck Parking Zone", at.MiniParkingZone, new Vector3(3.6f, 2f, 1.4f));
        zone.OnInspectorEnter.AddPersistentListener(parking.StaffEntered);
        zone.OnInspectorExit.AddPersistentListener(parking.StaffExited);

        // It waits out of sight at its exit point, where it stands when it wakes.
        var truckObject = root.CreateChild("Mini Truck");
        truckObject.Transform.Position = at.MiniTruckStart;
        truckObject.Transform.Rotation = Rot.Euler(0f, 90f, 0f);
        truckObject.SetActive(false);
        var model = Primitives.CreateModel(Models.Truck(), "Mini Truck Model", new Color(0.95f, 0.70f, 0.35f), truckObject.Transform);
        model.Transform.LocalScale = new Vector3(0.7f);
        truckObject.AddComponent<TruckHeading>();
        var load = truckObject.CreateChild("Load");
        load.Transform.LocalPosition = new Vector3(0f, 2.05f, -0.55f);
        var loadStack = load.AddComponent<ChoppableResourceStack_Multi>();
        loadStack._xRows = 3;
        loadStack._zRows = 3;
        loadStack._objectSize = new Vector3(0.42f, 0.3f, 0.8f);
        loadStack._objectMargin = new Vector3(0.02f, 0.02f, 0.04f);
        loadStack._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Jump, Duration = 0.35f, RotationDuration = 0.35f, AnimPower = 2f };
        var mini = truckObject.AddComponent<MiniTruck>();
        mini._parking = parking;
        mini._stack = loadStack;
        // Small orders of three to six refined pieces, one a second, and back five seconds after leaving.
        mini._minMaxOrderAmount = new Vector2(context.Table.Trucks.MiniOrders[0], context.Table.Trucks.MiniOrders[1]);
        mini._receiveInterval = 1f;
        mini._arriveInterval = 5f;
        var loadSaver = truckObject.AddComponent<TruckLoadSaver>();
        loadSaver._miniTruck = mini;
        loadSaver._saveSystemKey = MiniLoadSaveKey;
        parking._truck = mini;

        var (sign, text) = Sign("Mini Truck Order", at.MiniTruckParkingPoint + new Vector3(0f, 3.4f, 0f), "0 / 3");
        sign.Transform.SetParent(root.Transform, true);
        var canvas = truckObject.AddComponent<MiniTruck_Canvas>();
        canvas._truck = mini;
        canvas._parent = sign;
        canvas._amountText = text;
        var bubble = Bubble(parkingRoot, at.MiniParkingZone + new Vector3(-1.3f, 2f, 0f));
        var feedback = parkingRoot.AddComponent<MiniTruckWrongResourceFeedback>();
        feedback._parking = parking;
        feedback._bubbleObject = bubble;
        parkingRoot.SetActive(true);
        truckObject.SetActive(true);
        root.SetActive(true);
        return (mini, parking, text);
    }

    private static void Marking(SceneObject parent, string name, Vector3 size, Color color)
    {
        var marking = Primitives.Create(PrimitiveType.Cube, name, color, parent.Transform);
        marking.Transform.LocalPosition = new Vector3(0f, 0.012f, 0f);
        marking.Transform.LocalScale = size;
        marking.ShadowCastingMode = ShadowCastingMode.Off;
        marking.IsStatic = true;
    }

    /// <summary>The parking's pile on a pallet, kept across restarts by its saver.</summary>
    private static ChoppableResourceStack_Multi Pile(SceneObject parent, Vector3 at, string saveKey)
    {
        var root = parent.CreateChild("Parking Pile");
        root.Transform.Position = at;
        var pallet = Primitives.Create(PrimitiveType.Cube, "Pallet", new Color(0.62f, 0.46f, 0.28f), root.Transform);
        pallet.Transform.LocalPosition = new Vector3(0f, 0.08f, 0f);
        pallet.Transform.LocalScale = new Vector3(1.5f, 0.16f, 1.8f);
        pallet.IsStatic = true;
        var pileObject = root.CreateChild("Pile");
        pileObject.Transform.LocalPosition = new Vector3(0f, 0.16f, 0f);
        var pile = pileObject.AddComponent<ChoppableResourceStack_Multi>();
        pile._xRows = 3;
        pile._zRows = 2;
        pile._objectSize = new Vector3(0.42f, 0.3f, 0.8f);
        pile._objectMargin = new Vector3(0.04f, 0.02f, 0.06f);
        pile._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Jump, Duration = 0.35f, RotationDuration = 0.35f, AnimPower = 1.5f };
        var saver = pileObject.AddComponent<ChoppableResourceStackSaver>();
        saver._saveSystemKey = saveKey;
        saver._resourceStack = pile;
        return pile;
    }

    private static SimpleTrigger Zone(SceneObject parent, string name, Vector3 at, Vector3 size)
    {
        var zone = parent.CreateChild(name);
        zone.Transform.Position = at;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        var trigger = zone.AddComponent<SimpleTrigger>();
        // Every carrier: the player and the hired assistants alike.
        trigger._triggerType = TriggerType.Component;
        trigger._stringValue = nameof(StaffBase);
        return trigger;
    }

    private static Transform Point(string name, Vector3 at, SceneObject? parent = null)
    {
        var point = parent is null ? new SceneObject(name) : parent.CreateChild(name);
        point.Transform.Position = at;
        return point.Transform;
    }

    /// <summary>A world sign facing the camera: a dark plate with the order in large white figures.</summary>
    internal static (SceneObject, TextLabel) Sign(string name, Vector3 at, string text)
    {
        var obj = new SceneObject(name, rect: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 4;
        var rect = obj.RectTransform!;
        rect.SizeDelta = new Vector2(230f, 96f);
        rect.LocalScale = new Vector3(0.008f);
        obj.Transform.Position = at;
        obj.AddComponent<LookAtCamera>();
        var plate = UiBuilder.AddImage(UiBuilder.CreateStretched(rect, "Plate"), new Color(0.10f, 0.14f, 0.12f, 0.8f), Sprite.CreateIcon("Order Plate", SpriteShape.RoundedRectangle, Color.White));
        plate.RaycastTarget = false;
        var label = UiBuilder.AddLabel(UiBuilder.CreateStretched(rect, "Order", 6f), text, 64f, Color.White);
        return (obj, label);
    }

    /// <summary>A red "no" bubble over the parking, hidden until the player brings what is not wanted.</summary>
    private static SceneObject Bubble(SceneObject parent, Vector3 at)
    {
        var obj = parent.CreateChild("Wrong Resource Bubble", rect: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 5;
        var rect = obj.RectTransform!;
        rect.SizeDelta = new Vector2(110f, 110f);
        rect.LocalScale = new Vector3(0.012f);
        obj.Transform.Position = at;
        obj.AddComponent<LookAtCamera>();
        var icon = UiBuilder.AddImage(UiBuilder.CreateStretched(rect, "Icon"), Color.White, Sprite.CreateIcon("No Bubble", SpriteShape.Circle, new Color(0.90f, 0.25f, 0.22f), "X"));
        icon.RaycastTarget = false;
        obj.SetActive(false);
        return obj;
    }
}

/// <summary>Follows the sawmill's unlock; its own kind, so the sawmill's camera visit stays on the sawmill.</summary>
internal sealed class MiniTruckStopUnlock : UnlockableObject;

/// <summary>Turns a vehicle to face the way it drives, at a truck's turning rate; a jump (a reset) snaps.</summary>
internal sealed class TruckHeading : Component
{
    public float DegreesPerSecond = 300f;
    [RuntimeOnly] private Vector3 _last;

    protected override void Start() => _last = Transform.Position;

    protected override void LateUpdate()
    {
        var position = Transform.Position;
        var moved = position - _last;
        _last = position;
        moved.Y = 0f;
        float distance = moved.Length();
        if (distance < 1e-4f || distance > 3f) return;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(moved.X, moved.Z));
        var current = Transform.Rotation;
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(current, target)), 0f, 1f));
        float step = DegreesPerSecond * MathF.PI / 180f * Time.DeltaTime;
        Transform.Rotation = angle <= step ? target : Quaternion.Slerp(current, target, step / angle);
    }
}
