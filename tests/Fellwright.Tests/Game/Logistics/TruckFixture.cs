/*
 * Builds by code the level that the truck tests run in. World hands Build to a TestWorld as its
 * first level and boots it, so a fixture's object fields are filled only once World has returned.
 * Build creates managers, parking and truck inactive, sets their fields, then activates them. The
 * static helpers Carrier, Piece and Give then put staff and pieces into the running level. Pieces
 * come from the pool that Build creates, so Give and Piece belong after World.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Tests.Game.App;
using Fellwright.Tests.Game.Model;
using TaviGames.CombatSystem;
using static Fellwright.Tests.Game.Model.UnitFixture;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>A hired carrier without the assistant's walking: the job points see an assistant.</summary>
public sealed class HiredCarrier : Staff_Assistant;

/// <summary>
/// A level with the pools, a truck at its parking beside a pile, its money pile and order canvas, and
/// a mini-truck parking; kinds whose first models cost 7 and second models 12, and a one-model kind.
/// </summary>
internal sealed class TruckFixture
{
    /// <summary>
    /// Timings in seconds that the tests multiply to predict piece counts: Load * 3 plus a small
    /// margin means three pieces on the truck. Changing one shifts those expectations, and Drive
    /// must stay longer than the PileInterval waits that tests make while the truck is still away.
    /// </summary>
    public const float Drive = 1f;
    public const float Load = 0.2f;
    public const float PileInterval = 0.25f;

    public readonly Resource Money = ResourceTests.MakeResource("money");
    public readonly ChoppableResourceType Logs = Kind("logs", 7, 12);
    public readonly ChoppableResourceType Stones = Kind("stones", 9, 20);
    /// <summary>
    /// Has a single model and is missing from the main parking's accepted types, so tests use it as
    /// the kind the truck refuses.
    /// </summary>
    public readonly ChoppableResourceType Gems = Kind("gems", 30);
    public Truck Truck = null!;
    public TruckParking Parking = null!;
    public TruckOrderController Orders = null!;
    public TruckOrderCanvas Canvas = null!;
    public TextLabel OrderText = null!;
    public SingleColumnResourceStack MoneyPile = null!;
    public MiniTruck MiniTruck = null!;
    public MiniTruckParking MiniParking = null!;
    public SingleColumnResourceStack MiniMoneyPile = null!;
    /// <summary>
    /// Both ends are equal, so the range given to the mini truck has no spread. Set it before World
    /// if a test needs another range, because it is copied while the level is built.
    /// </summary>
    public Vector2 MiniOrder = new(3f, 3f);
    /// <summary>
    /// Read at the end of Build, so it has an effect only when set before World is called;
    /// otherwise the mini truck fields stay null.
    /// </summary>
    public bool WithMiniTruck;

    /// <summary>
    /// Makes one model per price, in the order given: Kind("logs", 7, 12) yields "logs 0" at 7 and
    /// "logs 1" at 12. Models[0].Price is therefore the first argument, which the payment tests
    /// rely on.
    /// </summary>
    public static ChoppableResourceType Kind(string id, params int[] prices)
    {
        var kind = DataAsset.Create<ChoppableResourceType>(id);
        kind.Id = id;
        kind.Models = prices.Select((p, i) => new ModelsNames { Name = id + " " + i, Price = p }).ToArray();
        return kind;
    }

    /// <summary>
    /// The flight time of 0.05 is well under Load and PileInterval, so one piece's flight is over
    /// before the next is due. Each caller gets its own settings object.
    /// </summary>
    public static ObjectTravelTweenSettings Flight() => new() { TravelType = TravelType.Move, Duration = 0.05f, RotationDuration = 0.05f };

    public void Build(Scene _)
    {
        var managers = new SceneObject("Managers");
        // Inactive while the fields are being set, so that whatever runs on activation finds them
        // filled in. The parking, truck and carriers below follow the same pattern.
        managers.SetActive(false);
        var forest = managers.AddComponent<ForestManager>();
        forest._dataBaseId = 1;
        forest._choppableTypes = new[] { Logs, Stones, Gems };
        managers.AddComponent<AssistantManager>();
        managers.AddComponent<MiniTruckManager>();
        managers.AddComponent<MoneyObjectPool>()._moneyResource = Money;
        var piecePool = managers.CreateChild("Piece Pool").AddComponent<ChoppableResourceObjectPool>();
        piecePool._pooledObject = SceneObject.CreateTemplate("Piece").AddComponent<ChoppableResourceAnimated>();
        managers.SetActive(true);
        ResourceTests.MakePool(Money);

        var parkingObject = new SceneObject("Parking");
        parkingObject.SetActive(false);
        // This one stack is given to both the parking and the truck: the parking fills it and the
        // truck loads from it.
        var pile = parkingObject.CreateChild("Pile").AddComponent<ChoppableResourceStack_Multi>();
        pile._receiveAnimationSettings = Flight();
        Parking = parkingObject.AddComponent<TruckParking>();
        Parking._resourceStack = pile;
        // Only first and second state logs and stones are accepted. Gems and later states are left
        // out so that tests have pieces to be refused.
        Parking._statesToReceive = new List<ChoppableResourceState> { ChoppableResourceState.FirstState, ChoppableResourceState.SecondState };
        Parking._typesToReceive = new[] { Logs, Stones };
        Parking._receiveInterval = PileInterval;

        var truckObject = new SceneObject("Truck");
        truckObject.SetActive(false);
        Point(truckObject, "Start", new Vector3(-20f, 0f, 0f));
        Truck = truckObject.AddComponent<Truck>();
        // The route points have no parent, so they stay put while the truck drives between them.
        Truck._startPoint = Point(null, "Start Point", new Vector3(-20f, 0f, 0f));
        Truck._midPoint = Point(null, "Mid Point", Vector3.Zero);
        Truck._endPoint = Point(null, "End Point", new Vector3(20f, 0f, 0f));
        Truck._truckMoveDuration = Drive;
        Truck._resourceReceiveInterval = Load;
        Truck._parking = Parking;
        Truck._resourceStack = pile;
        Truck._truckStack = truckObject.CreateChild("Load").AddComponent<ChoppableResourceStack_Multi>();
        Truck._truckStack._receiveAnimationSettings = Flight();
        MoneyPile = new SceneObject("Money Pile").AddComponent<SingleColumnResourceStack>();
        MoneyPile._receiveAnimationSettings = Flight();
        Truck._moneyStack = MoneyPile;
        Orders = truckObject.AddComponent<TruckOrderController>();
        Orders._truck = Truck;
        // Bounds for the random orders, which begin with the third truck; the first two order 5
        // and 15.
        Orders._minMaxOrderAmount = new Vector2(10f, 20f);
        // Parking and truck refer to each other, so both must be wired before either is activated.
        Parking._truck = Truck;
        var loadSaver = truckObject.AddComponent<TruckLoadSaver>();
        loadSaver._truck = Truck;
        // The key is the same in each fixture, so a second world on the same data path finds the
        // load saved by the first.
        loadSaver._saveSystemKey = "truck_load";

        // A separate object from the truck, which carries the TruckOrderCanvas component. Hiding
        // the canvas thus leaves the component that shows it again active.
        var canvasObject = new SceneObject("Order Canvas", rect: true);
        OrderText = canvasObject.AddComponent<TextLabel>();
        Canvas = truckObject.AddComponent<TruckOrderCanvas>();
        Canvas._truck = Truck;
        Canvas._orderController = Orders;
        Canvas._canvas = canvasObject;
        Canvas._orderText = OrderText;
        parkingObject.SetActive(true);
        truckObject.SetActive(true);
        if (WithMiniTruck) BuildMiniTruck();
    }

    /// <summary>
    /// Repeats the main truck's wiring with its own pile and money pile, but accepts only second
    /// state pieces and takes gems instead of stones.
    /// </summary>
    private void BuildMiniTruck()
    {
        var parkingObject = new SceneObject("Mini Parking");
        parkingObject.SetActive(false);
        var pile = parkingObject.CreateChild("Pile").AddComponent<ChoppableResourceStack_Multi>();
        pile._receiveAnimationSettings = Flight();
        MiniMoneyPile = new SceneObject("Mini Money Pile").AddComponent<SingleColumnResourceStack>();
        MiniMoneyPile._receiveAnimationSettings = Flight();
        MiniParking = parkingObject.AddComponent<MiniTruckParking>();
        MiniParking._stack = pile;
        MiniParking._moneyStack = MiniMoneyPile;
        MiniParking._stateToReceive = ChoppableResourceState.SecondState;
        MiniParking._typesToReceive = new[] { Logs, Gems };
        MiniParking._receiveInterval = PileInterval;
        MiniParking._parkingPoint = Point(null, "Mini Parking Point", new Vector3(0f, 0f, -6f));

        var truckObject = new SceneObject("Mini Truck");
        // Shares its z of -6 with the parking point, leaving a straight 20 unit drive along x.
        truckObject.Transform.Position = new Vector3(-20f, 0f, -6f);
        truckObject.SetActive(false);
        MiniTruck = truckObject.AddComponent<MiniTruck>();
        MiniTruck._parking = MiniParking;
        MiniTruck._minMaxOrderAmount = MiniOrder;
        MiniTruck._receiveInterval = Load;
        MiniTruck._arriveInterval = 5f;
        MiniTruck._stack = truckObject.CreateChild("Load").AddComponent<ChoppableResourceStack_Multi>();
        MiniTruck._stack._receiveAnimationSettings = Flight();
        MiniParking._truck = MiniTruck;
        parkingObject.SetActive(true);
        truckObject.SetActive(true);
    }

    /// <summary>
    /// A null parent gives a free-standing object; otherwise the point becomes a child of the
    /// parent.
    /// </summary>
    private static Transform Point(SceneObject? parent, string name, Vector3 at)
    {
        var point = parent is null ? new SceneObject(name) : parent.CreateChild(name);
        point.Transform.Position = at;
        return point.Transform;
    }

    /// <summary>
    /// Makes a unit with the given stack capacity and adds a staff component of type T to the
    /// unit's own object. That object is what tests pass to StaffEntered. The carrier is in no zone
    /// until then.
    /// </summary>
    public static T Carrier<T>(string name, int capacity = 20, int priority = 0) where T : StaffBase, new()
    {
        var unit = Unit(name, false, (UnitStatType.StackCapacity, Int(capacity)));
        var obj = unit.SceneObject;
        obj.SetActive(false);
        var stack = obj.CreateChild("Stack").AddComponent<ChoppableResourceStack_Single>();
        stack._receiveAnimationSettings = Flight();
        var carrier = obj.AddComponent<T>();
        carrier._unit = unit;
        carrier._stack = stack;
        carrier._priority = priority;
        obj.SetActive(true);
        return carrier;
    }

    public static ChoppableResourceAnimated Piece(ChoppableResourceType kind, ChoppableResourceState state)
    {
        var piece = ChoppableResourceObjectPool.Get();
        piece.Initialize(kind, state);
        return piece;
    }

    /// <summary>
    /// Hands over pieces one at a time, so later ones lie above earlier ones. Calls with different
    /// kinds therefore decide the order of the stack.
    /// </summary>
    public static void Give(StaffBase carrier, ChoppableResourceType kind, ChoppableResourceState state, int count = 1)
    {
        for (int i = 0; i < count; i++) carrier.ReceiveObject(Piece(kind, state));
    }

    /// <summary>
    /// Fills a stack directly, with no carrier involved and no check of what the parking accepts.
    /// </summary>
    public static void Give(ChoppableResourceStack_Multi stack, ChoppableResourceType kind, ChoppableResourceState state, int count = 1)
    {
        for (int i = 0; i < count; i++) stack.ReceiveObject(Piece(kind, state));
    }

    /// <summary>
    /// Passing the same data path to a second call, with a new fixture, plays a restart of the
    /// game. The caller disposes the world.
    /// </summary>
    public static TestWorld World(TruckFixture level, string? data = null)
    {
        var world = new TestWorld(SaveFixture.Scenes(level1: level.Build), dataPath: data);
        SaveFixture.Boot(world);
        return world;
    }
}
