/*
 * Tests a converter from the carrier that brings pieces to the carrier that takes them away. A
 * piece goes from a carrier's stack through the receiver onto the input stack, rides a line past
 * its converting points, which raise its state, and lands on the output stack, from where the
 * giver hands it on. ConverterRig builds this scene together with the upgrades that open the
 * lines; a test opens lines with Open, puts pieces on a stack or a carrier and steps the world.
 * The waits are sums of the rig's time constants plus a small margin, so changing a constant or a
 * travel time can shift what a test sees.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Progression;
using StatSystem;
using TaviGames.CombatSystem;
using static Fellwright.Tests.Game.Model.UnitFixture;

namespace Fellwright.Tests.Game.Logistics;

/// <summary>
/// A small converter on its own: an input and an output stack with their zones, an all-kinds line
/// with two converting points and a line dedicated to kind B, and the upgrade group (one upgrade a
/// line) behind them.
/// </summary>
internal sealed class ConverterRig
{
    /// <summary>
    /// Used by both zones: one piece per interval at the receiver and at the giver.
    /// </summary>
    public const float Interval = 0.2f;
    public const float MoveTime = 0.2f;
    /// <summary>
    /// A duration, not a rate: the seconds a piece rides the all-kinds line, so a larger value
    /// makes the line slower.
    /// </summary>
    public const float Speed = 0.6f;

    public readonly ChoppableResourceType A = Kind("A");
    public readonly ChoppableResourceType B = Kind("B");
    /// <summary>
    /// Shared by the converter, which reads its capacity here, and by the first upgrade, which has
    /// it as its target; the ride time comes from the same value.
    /// </summary>
    public readonly ConverterStatAsset Stat = DataAsset.Create<ConverterStatAsset>("Stat");
    public readonly StatUpgradeGroup Group = DataAsset.Create<StatUpgradeGroup>("Lines");
    public readonly MultipleStatUpgradeData_Converter FirstUpgrade;
    public readonly MultipleStatUpgradeData_Converter SecondUpgrade;
    public readonly Converter Converter;
    public readonly Converter_Receiver Receiver;
    public readonly Converter_Giver Giver;
    public readonly ConverterLine AllKinds;
    public readonly ConverterLine Dedicated;
    public readonly List<string> Warnings = new();

    /// <summary>
    /// Builds the scene from the outside in: upgrades, managers, zones, converter, lines. The root
    /// stays inactive until everything is connected, so no component wakes with a missing
    /// reference.
    /// </summary>
    public ConverterRig(int capacity = 12, int sections = 1, bool withDedicated = true)
    {
        Stat._value = new ConverterStat_UpgradeData(Speed, capacity);
        FirstUpgrade = Upgrade("line_1", capacity);
        SecondUpgrade = Upgrade("line_2", capacity);
        Group._upgrades.Add(FirstUpgrade);
        Group._upgrades.Add(SecondUpgrade);

        // Created before the converter, because lines are found through ConverterManager.Instance
        // once they are active.
        var manager = new SceneObject("Managers");
        manager.AddComponent<ConverterManager>();
        manager.AddComponent<AssistantManager>();

        var root = new SceneObject("Converter");
        root.SetActive(false);
        var input = Stack(root, "Input", new Vector3(-3f, 0f, 0f));
        var output = Stack(root, "Output", new Vector3(3f, 0f, -6f));
        Receiver = root.CreateChild("Receiver").AddComponent<Converter_Receiver>();
        Receiver._stack = input;
        Receiver._receiveInterval = Interval;
        Giver = root.CreateChild("Giver").AddComponent<Converter_Giver>();
        Giver._stack = output;
        Giver._giveInterval = Interval;
        Converter = root.AddComponent<Converter>();
        Converter._receiver = Receiver;
        Converter._giver = Giver;
        Converter._typesToConvert = new ChoppableResourceType?[] { A, B };
        Converter._stateToReceive = ChoppableResourceState.FirstState;
        Converter._moveTime = new FloatReference { _value = MoveTime };
        Converter._convertableCapacity = Stat;
        Converter._upgrade = Group;
        // The zones and the converter point at each other, so this half of the link has to wait
        // until the converter exists.
        Receiver._converter = Converter;
        Giver._converter = Converter;
        // Line copies the Converter property into each line, so the lines can be built only after
        // that field is assigned.
        AllKinds = Line(root, "All Kinds", 0f, null, sections);
        Dedicated = Line(root, "Dedicated", 4f, B, 1);
        Converter._lines = withDedicated ? new ConverterLine?[] { AllKinds, Dedicated } : new ConverterLine?[] { AllKinds };
        // Without the dedicated line its object is still built, so the field is never null, but it
        // is hidden and left out of the converter's list.
        if (!withDedicated) Dedicated.SceneObject.SetActive(false);
        // Connected before the root is activated, so a warning raised while waking would be caught
        // too.
        Converter.OnWarning += Warnings.Add;
        root.SetActive(true);
    }

    private static ChoppableResourceType Kind(string id)
    {
        var kind = DataAsset.Create<ChoppableResourceType>(id);
        kind.Id = id;
        kind.Name = id + " Name";
        return kind;
    }

    /// <summary>
    /// Makes four free levels that carry the same speed and capacity, so a purchase opens lines and
    /// sections without changing the numbers a test counts on. Only "line_1" gets the stat; the id
    /// must match the one passed in the constructor.
    /// </summary>
    private MultipleStatUpgradeData_Converter Upgrade(string id, int capacity)
    {
        ConverterStatUpgrade Level(int price) => new() { _upgradeValue = new ConverterStat_UpgradeData(Speed, capacity), _price = new Price(null, price) };
        return new MultipleStatUpgradeData_Converter { _id = id, _stat = id == "line_1" ? Stat : null, _upgrades = new[] { Level(0), Level(0), Level(0), Level(0) } };
    }

    private static ChoppableResourceStack_Multi Stack(SceneObject root, string name, Vector3 at)
    {
        var obj = root.CreateChild(name);
        obj.Transform.Position = at;
        var stack = obj.AddComponent<ChoppableResourceStack_Multi>();
        // Pieces fly for 0.1 s, so the tests wait 0.2 s where they need them landed.
        stack._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Move, Duration = 0.1f, RotationDuration = 0.1f };
        return stack;
    }

    /// <summary>A track along -z from z 0 to z -4 at height 1, a point at z -1 and one at z -2.5 (in section 1 when there are two sections).</summary>
    private ConverterLine Line(SceneObject root, string name, float x, ChoppableResourceType? dedicated, int sections)
    {
        var obj = root.CreateChild(name);
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        var line = obj.AddComponent<ConverterLine>();
        line._converter = Converter;
        // Without a kind of its own the line takes all kinds; otherwise it is tied to the one
        // given.
        line._convertsAlltypes = dedicated is null;
        line._typeToConvert = dedicated;
        var start = obj.CreateChild("Start");
        start.Transform.Position = new Vector3(x, 1f, 0f);
        var end = obj.CreateChild("End");
        end.Transform.Position = new Vector3(x, 1f, -4f);
        line._startPoint = start.Transform;
        line._endPoint = end.Transform;
        var sectionObjects = new SceneObject?[sections];
        // Section 0 is the line's own object, so hiding a later section never hides the line.
        sectionObjects[0] = obj;
        if (sections > 1) sectionObjects[1] = obj.CreateChild("Section 1");
        var points = new ConvertingPoint?[2];
        for (int i = 0; i < 2; i++)
        {
            // With two sections the second point hangs under section 1 and is switched on and off
            // with it. With one section both points sit on the line itself.
            var parent = i == 1 && sections > 1 ? sectionObjects[1]! : obj;
            var point = parent.CreateChild("Point " + i);
            point.Transform.Position = new Vector3(x, 1f, i == 0 ? -1f : -2.5f);
            var box = point.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Thin along the track, 0.3 long, so a piece passes through one trigger well before it
            // reaches the next, 1.5 further on.
            box.Size = new Vector3(1f, 1f, 0.3f);
            points[i] = point.AddComponent<ConvertingPoint>();
        }
        line._convertingPoints = points;
        line._converterSections = sectionObjects;
        return line;
    }

    public ChoppableResourceAnimated Piece(ChoppableResourceType kind, ChoppableResourceState state = ChoppableResourceState.FirstState)
    {
        var piece = new SceneObject("piece " + kind.Id).AddComponent<ChoppableResourceAnimated>();
        piece.Initialize(kind, state);
        return piece;
    }

    /// <summary>
    /// Builds a carrier around a unit whose capacity limits the stack. Priority decides who is
    /// served first, and the pick flags decide whether the giver may hand it refined pieces.
    /// </summary>
    public Staff_Player Carrier(string name, int priority = 0, CanPickStateFlags pick = CanPickStateFlags.Everything, int capacity = 20)
    {
        var unit = Unit(name, true, (UnitStatType.StackCapacity, Int(capacity)));
        var obj = unit.SceneObject;
        // Switched off while the staff component gets its unit and stack, so it wakes with both.
        obj.SetActive(false);
        var stack = obj.CreateChild("Stack").AddComponent<ChoppableResourceStack_Single>();
        stack._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Move, Duration = 0.1f, RotationDuration = 0.1f };
        var staff = obj.AddComponent<Staff_Player>();
        staff._unit = unit;
        staff._stack = stack;
        staff._priority = priority;
        staff._canPick = pick;
        obj.SetActive(true);
        return staff;
    }

    /// <summary>Pieces straight onto a carrier, landed.</summary>
    public void Load(StaffBase carrier, params ChoppableResourceAnimated[] pieces)
    {
        // Each piece still flies for 0.1 s, and a zone does not take a flying piece, so a test
        // that needs it ready steps the world afterwards.
        foreach (var piece in pieces) carrier.ReceiveObject(piece);
    }

    /// <summary>
    /// Raises the upgrade without paying. The first level opens the line; with two sections, the
    /// third level also shows section 1.
    /// </summary>
    public void Open(MultipleStatUpgradeData_Converter upgrade, int levels = 1)
    {
        for (int i = 0; i < levels; i++) upgrade.UpgradeFree();
    }
}

public class ConverterTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own world, which
    /// exists before the rig is built.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// In order of arrival: index 0 is the piece that landed on the stack first.
    /// </summary>
    private static IReadOnlyList<ChoppableResourceAnimated> Pieces(ChoppableResourceStack_Multi? stack) => stack!.GetObjectList();

    [Fact]
    public void AFreshConverterLeavesLineZeroStandingIdleAndHidesTheOthersAndBuyingOpensAndStartsIt()
    {
        var rig = new ConverterRig();
        _world.Step();
        Assert.True(rig.AllKinds.SceneObject.ActiveSelf);
        Assert.False(rig.AllKinds.Unlocked);
        Assert.False(rig.AllKinds.Converting);
        Assert.False(rig.Dedicated.SceneObject.ActiveSelf);
        rig.Receiver.Stack!.ReceiveObject(rig.Piece(rig.A));
        _world.StepSeconds(2);
        Assert.Equal(1, rig.Receiver.ObjectCount); // an idle line takes nothing

        rig.Open(rig.FirstUpgrade);
        Assert.True(rig.AllKinds.Unlocked && rig.AllKinds.Converting);
        Assert.Contains(rig.AllKinds, ConverterManager.Instance!.ActiveConverters);
        Assert.DoesNotContain(rig.Dedicated, ConverterManager.Instance.ActiveConverters);
        // 0.2 to move onto the line, 0.6 to ride it and 0.3 as margin.
        _world.StepSeconds(ConverterRig.MoveTime + ConverterRig.Speed + 0.3);
        Assert.Equal(0, rig.Receiver.ObjectCount);
        Assert.Single(Pieces(rig.Giver.Stack));
    }

    [Fact]
    public void APieceThatPassesBothPointsLeavesTwoStatesHigherAndAFourthStatePieceStaysFourth()
    {
        var rig = new ConverterRig();
        rig.Open(rig.FirstUpgrade);
        var states = new[] { ChoppableResourceState.FirstState, ChoppableResourceState.ThirdState, ChoppableResourceState.FourthState, ChoppableResourceState.ZeroState };
        foreach (var state in states) rig.Receiver.Stack!.ReceiveObject(rig.Piece(rig.A, state));
        // The top piece goes first, one at a time: the track is clear before the next is taken.
        _world.StepSeconds(ConverterRig.MoveTime + 0.05);
        Assert.Single(rig.AllKinds.ConvertingResources);
        // Four pieces of 0.8 s one after another are 3.2 s, plus 0.5 as margin.
        _world.StepSeconds(4 * (ConverterRig.MoveTime + ConverterRig.Speed) + 0.5);
        var done = Pieces(rig.Giver.Stack).Select(p => p.State).ToArray();
        // The stack is emptied from the top, so the piece that went in first comes out last:
        // FirstState became ThirdState. The other three all end in FourthState, the ZeroState
        // piece included.
        Assert.Equal(new[] { ChoppableResourceState.FourthState, ChoppableResourceState.FourthState, ChoppableResourceState.FourthState, ChoppableResourceState.ThirdState }, done);
        Assert.Empty(rig.AllKinds.ConvertingResources);
        Assert.All(Pieces(rig.Giver.Stack), p => Assert.False(p.GetComponent<Rigidbody>()!.Enabled));
    }

    [Fact]
    public void ALineAtLevelOneConvertsOnlyAtItsBaseAndLevelThreeShowsTheNextSectionWithoutRestartingTheLine()
    {
        var rig = new ConverterRig(sections: 2);
        rig.Open(rig.FirstUpgrade);
        // Hiding section 1 hides the second point as well, so the next piece is raised by one
        // state instead of two.
        Assert.False(rig.AllKinds.Sections[1]!.ActiveSelf);
        rig.Receiver.Stack!.ReceiveObject(rig.Piece(rig.A));
        _world.StepSeconds(ConverterRig.MoveTime + ConverterRig.Speed + 0.3);
        Assert.Equal(ChoppableResourceState.SecondState, Pieces(rig.Giver.Stack).Single().State);

        var routineOwner = rig.AllKinds;
        // Two more levels on top of the first make three. The line is already running and must
        // stay so, with no restart that could disturb it.
        rig.Open(rig.FirstUpgrade, 2);
        Assert.True(rig.AllKinds.Sections[1]!.ActiveSelf);
        Assert.True(routineOwner.Converting);
        rig.Receiver.Stack.ReceiveObject(rig.Piece(rig.A));
        _world.StepSeconds(ConverterRig.MoveTime + ConverterRig.Speed + 0.3);
        // Index 1 is the second piece to arrive; it passed both points and went from FirstState to
        // ThirdState.
        Assert.Equal(ChoppableResourceState.ThirdState, Pieces(rig.Giver.Stack)[1].State);
    }

    [Fact]
    public void ADedicatedLineStartsAPieceEveryInterval_AndSkipsAnInputWithoutItsKind()
    {
        var rig = new ConverterRig();
        // Opening the second upgrade alone shows the dedicated line, so the lines do not depend on
        // each other's purchase.
        rig.Open(rig.SecondUpgrade);
        Assert.True(rig.Dedicated.SceneObject.ActiveSelf);
        rig.Receiver.Stack!.ReceiveObject(rig.Piece(rig.A));
        _world.StepSeconds(1);
        Assert.Equal(1, rig.Receiver.ObjectCount); // only kind A: the dedicated line keeps looking and takes nothing
        for (int i = 0; i < 3; i++) rig.Receiver.Stack.ReceiveObject(rig.Piece(rig.B));
        // Three starts need two intervals between them; the margin covers the start of the third.
        _world.StepSeconds(ConverterLine.DedicatedStartInterval * 2 + 0.2);
        Assert.Equal(3, rig.Dedicated.ConvertingResources.Count); // eight times slower, so all three ride at once
        // The B pieces were taken and the A piece was left, so the line searches the input by kind
        // and is not held up by what it cannot use.
        Assert.Equal(rig.A, Pieces(rig.Receiver.Stack).Single().Type);
        // The slower ride takes 8 * 0.6 = 4.8 s; with the move and the margin the wait is 5.5 s,
        // counted after the third piece has started.
        _world.StepSeconds(ConverterLine.DedicatedSlowdown * ConverterRig.Speed + ConverterRig.MoveTime + 0.5);
        Assert.Equal(3, Pieces(rig.Giver.Stack).Count(p => p.Type == rig.B && p.State == ChoppableResourceState.ThirdState));
    }

    [Fact]
    public void TheReceiverTakesOnePieceAnIntervalFromTheBestCarrierSkippingFlyingAndUnfitPieces()
    {
        var rig = new ConverterRig();
        var first = rig.Carrier("First", priority: 1);
        var second = rig.Carrier("Second", priority: 1);
        var low = rig.Carrier("Low", priority: 0);
        rig.Load(first, rig.Piece(rig.A), rig.Piece(rig.A, ChoppableResourceState.SecondState));
        rig.Load(second, rig.Piece(rig.A));
        rig.Load(low, rig.Piece(rig.A));
        _world.StepSeconds(0.2);
        // The carrier with the lowest priority enters first, so being served last shows that
        // priority goes before the order of entry.
        rig.Receiver.StaffEntered(low.SceneObject);
        rig.Receiver.StaffEntered(first.SceneObject);
        rig.Receiver.StaffEntered(second.SceneObject);
        // 0.18 s, just short of the first interval: entering the zone does not hand over a piece
        // at once.
        _world.StepSeconds(ConverterRig.Interval * 0.9);
        Assert.Equal(0, rig.Receiver.ObjectCount);
        // Loaded 0.02 s before the interval ends, so its flight of 0.1 s is still going on when
        // the receiver chooses.
        var flying = rig.Piece(rig.A);
        rig.Load(first, flying);
        _world.StepSeconds(ConverterRig.Interval * 0.2);
        Assert.Equal(1, rig.Receiver.ObjectCount);
        // First came in before Second at the same priority; its top piece was still flying and the next is in the wrong state.
        Assert.DoesNotContain(flying, Pieces(rig.Receiver.Stack));
        Assert.Equal(2, first.Stack!.ObjectCount());
        Assert.Contains(flying, first.Stack.GetObjectList());
        Assert.Equal(1, second.Stack!.ObjectCount());
        // Three more intervals bring in the piece that has landed by now, then Second's piece,
        // then Low's. First keeps just the piece in the wrong state.
        _world.StepSeconds(ConverterRig.Interval * 3 + 0.05);
        Assert.Equal(4, rig.Receiver.ObjectCount);
        Assert.Equal(ChoppableResourceState.SecondState, first.Stack.GetObjectList().Single().State);
        Assert.Equal(0, second.Stack.ObjectCount());
        Assert.Equal(0, low.Stack!.ObjectCount());
    }

    [Theory]
    [InlineData(false)] // the chosen carrier holds the right state of a kind the converter does not take
    [InlineData(true)] // the chosen carrier holds only the kind of a locked dedicated line
    public void ACarrierWithNothingThatPassesNoLongerKeepsTheNextCarrierWaiting(bool lockedKind)
    {
        var rig = new ConverterRig();
        var other = DataAsset.Create<ChoppableResourceType>("Other");
        var blocker = rig.Carrier("Blocker", priority: 5);
        var player = rig.Carrier("Player", priority: 0);
        // One piece fails by its kind and the other by its state, so the blocker has nothing to
        // give in either case despite its higher priority.
        rig.Load(blocker, rig.Piece(lockedKind ? rig.B : other), rig.Piece(rig.A, ChoppableResourceState.SecondState));
        rig.Load(player, rig.Piece(rig.A), rig.Piece(rig.A));
        _world.Step();
        rig.Receiver.StaffEntered(blocker.SceneObject);
        rig.Receiver.StaffEntered(player.SceneObject);
        // Two intervals must bring in both of the player's pieces; an interval spent on the
        // blocker would leave one behind.
        _world.StepSeconds(ConverterRig.Interval * 2 + 0.05);
        Assert.Equal(2, rig.Receiver.ObjectCount);
        Assert.Equal(2, blocker.Stack!.ObjectCount());
        Assert.Equal(0, player.Stack!.ObjectCount());
        // Each of the two checks meets the locked kind and warns once. A kind the converter does
        // not know is passed over without a message.
        Assert.Equal(lockedKind ? 2 : 0, rig.Warnings.Count);
        if (lockedKind) Assert.All(rig.Warnings, w => Assert.Equal("Build <color=red>B Name</color> line to convert resources", w));
    }

    [Fact]
    public void ALockedDedicatedLineRefusesItsKindWithAWarningEachCheckWhileOtherKindsAndAnOpenLinePass()
    {
        var rig = new ConverterRig();
        // Asking has a side effect: each refusal raises the warning again, so two calls make two
        // entries.
        Assert.False(rig.Converter.CanConvertResourceOfType(rig.B));
        Assert.False(rig.Converter.CanConvertResourceOfType(rig.B));
        // Kind A passes although line zero has not been bought; the refusal concerns a kind with a
        // locked line of its own.
        Assert.True(rig.Converter.CanConvertResourceOfType(rig.A));
        Assert.Equal(2, rig.Warnings.Count);
        rig.Open(rig.SecondUpgrade);
        Assert.True(rig.Converter.CanConvertResourceOfType(rig.B));
        Assert.Equal(2, rig.Warnings.Count);

        var carrier = rig.Carrier("Mixed");
        // The right kind in the wrong state beside the right state of an unknown kind: worth a visit, nothing to take.
        rig.Load(carrier, rig.Piece(rig.A, ChoppableResourceState.SecondState), rig.Piece(DataAsset.Create<ChoppableResourceType>("Unknown")));
        Assert.True(rig.Receiver.IsAvailable(carrier));
    }

    [Fact]
    public void AFullInputTakesNothingShowsTheMaxMessageOnceTheLastPieceLandsAndHidesItWhenALineTakesOne()
    {
        var rig = new ConverterRig(capacity: 2);
        var warningObject = new SceneObject("Warning");
        var canvas = warningObject.CreateChild("Canvas", rect: true);
        var text = canvas.AddComponent<TextLabel>();
        var displayer = warningObject.AddComponent<WarningDisplayer>();
        displayer._warningText = text;
        displayer._warningCanvas = canvas;
        // Hidden by hand at the start, so that a visible canvas later can come only from the
        // receiver.
        canvas.SetActive(false);
        rig.Receiver._capacityCanvas = displayer;
        var availability = new List<bool>();
        rig.Receiver.Data.AvailabilityChanged += availability.Add;
        var carrier = rig.Carrier("Carrier");
        rig.Load(carrier, rig.Piece(rig.A), rig.Piece(rig.A), rig.Piece(rig.A));
        _world.StepSeconds(0.2);
        rig.Receiver.StaffEntered(carrier.SceneObject);
        // 0.42 s: the second piece was taken at about 0.4 and needs 0.1 to land. It already counts
        // towards the capacity, but the message waits for the landing.
        _world.StepSeconds(ConverterRig.Interval * 2 + 0.02);
        Assert.Equal(2, rig.Receiver.ObjectCount);
        Assert.False(canvas.ActiveSelf); // the second piece is still flying in
        _world.StepSeconds(0.15);
        Assert.True(canvas.ActiveSelf);
        Assert.Equal(Converter_Receiver.MaxCapacityMessage, text.Text);
        // Available while there was room, then not once the input was full. The third value, after
        // the line opens, is the return to available.
        Assert.Equal(new[] { true, false }, availability);
        // Three further intervals with a full input must leave the third piece on the carrier.
        _world.StepSeconds(ConverterRig.Interval * 3);
        Assert.Equal(1, carrier.Stack!.ObjectCount());

        rig.Open(rig.FirstUpgrade);
        // One step is enough: the opened line takes a piece, which frees a place and hides the
        // message.
        _world.Step();
        Assert.False(canvas.ActiveSelf);
        Assert.Equal(new[] { true, false, true }, availability);
    }

    [Fact]
    public void TheGiverHandsTheTopPieceToTheBestCarrierThatMayTakeRefinedPiecesAndTellsThePlayerWhenFull()
    {
        var rig = new ConverterRig();
        // Has the highest priority but may pick up nothing, so the giver has to pass it over and
        // not wait for it.
        var giving = rig.Carrier("Giving Assistant", priority: 9, pick: CanPickStateFlags.None);
        var taker = rig.Carrier("Taker", priority: 1, capacity: 2);
        var full = new SceneObject("Full").AddComponent<UI_NotificationDisplay>();
        full.SceneObject.SetActive(false);
        taker._maxCapacity = full;
        for (int i = 0; i < 3; i++) rig.Giver.ReceiveResource(rig.Piece(rig.A, ChoppableResourceState.ThirdState));
        _world.StepSeconds(0.2);
        rig.Giver.StaffEntered(giving.SceneObject);
        rig.Giver.StaffEntered(taker.SceneObject);
        Assert.True(rig.Giver.IsAvailable(giving)); // the job reads space only
        // Four intervals would be enough for all three pieces; the taker's capacity of 2 is what
        // stops the giving.
        _world.StepSeconds(ConverterRig.Interval * 4);
        Assert.Equal(0, giving.Stack!.ObjectCount());
        Assert.Equal(2, taker.Stack!.ObjectCount());
        Assert.Equal(1, rig.Giver.ObjectCount);
        Assert.True(full.IsShown);
        rig.Giver.StaffExited(taker.SceneObject);
        Assert.False(full.IsShown);
        // No step follows, so a carrier that is still full is told at the moment it enters.
        rig.Giver.StaffEntered(taker.SceneObject);
        Assert.True(full.IsShown);
    }

    [Fact]
    public void TheRegistryPicksOnlyLinesWithRoomOrWithOutputAndNoneWhenEmpty()
    {
        var rig = new ConverterRig(capacity: 1, withDedicated: false);
        var manager = ConverterManager.Instance!;
        // The line has not been bought, yet it is offered as a place to bring pieces: standing in
        // the scene with room on the input is enough.
        Assert.Same(rig.AllKinds, manager.GetInteractableConverterForReceive());
        Assert.Null(manager.GetInteractableConverterForGive());
        // A capacity of 1 makes a single piece fill the input. It counts at once, without a step
        // for its flight.
        rig.Receiver.Stack!.ReceiveObject(rig.Piece(rig.A));
        rig.Giver.ReceiveResource(rig.Piece(rig.A));
        Assert.Null(manager.GetInteractableConverterForReceive());
        Assert.Same(rig.AllKinds, manager.GetInteractableConverterForGive());
        // There is still a piece on the output, so None here follows from the hidden line having
        // left the registry.
        rig.AllKinds.SceneObject.SetActive(false);
        Assert.Null(manager.GetInteractableConverterForGive());
    }

    [Fact]
    public void TheCapacityTextCountsAPieceFromTheMomentItStartsFlyingInAndFollowsACapacityUpgrade()
    {
        var rig = new ConverterRig(capacity: 12);
        var holder = new SceneObject("Capacity", rect: true);
        // Inactive until the converter, the stack and the label are set, so the first text is
        // written when the display wakes.
        holder.SetActive(false);
        var display = holder.AddComponent<Converter_CapacityDisplay>();
        display._converter = rig.Converter;
        display._stack = rig.Receiver.Stack;
        display._capacityText = display.SceneObject.AddComponent<TextLabel>();
        display.SceneObject.SetActive(true);
        Assert.Equal("0 / 12", display._capacityText.Text);
        rig.Receiver.Stack!.ReceiveObject(rig.Piece(rig.A));
        Assert.Equal("1 / 12", display._capacityText.Text);
        // Written straight to the stat asset, so the display must listen to the stat as well as to
        // the stack.
        rig.Stat.Value = new ConverterStat_UpgradeData(ConverterRig.Speed, 16);
        Assert.Equal("1 / 16", display._capacityText.Text);
        rig.Receiver.GetResource();
        Assert.Equal("0 / 16", display._capacityText.Text);
    }

    [Fact]
    public void AnOpenLineWhoseBuildingWasHiddenPicksItsWorkUpAgainWhenShown()
    {
        var rig = new ConverterRig();
        rig.Open(rig.FirstUpgrade);
        _world.Step();
        // Hiding the root stops the work of its lines. Nothing is bought afterwards, so the line
        // must start again on its own when shown.
        rig.Converter.SceneObject.SetActive(false);
        _world.Step();
        rig.Converter.SceneObject.SetActive(true);
        rig.Receiver.Stack!.ReceiveObject(rig.Piece(rig.A));
        _world.StepSeconds(ConverterRig.MoveTime + ConverterRig.Speed + 0.3);
        Assert.Single(Pieces(rig.Giver.Stack));
    }

    [Fact]
    public void ALineUpgradeTabStaysBlockedUntilTheFirstStateOfItsKindIsDiscovered()
    {
        var data = DataAsset.Create<ChoppableResourceDataSO>("Log Line");
        data.Data = new[] { new ChoppableStateIconUnlock { Name = "Log", State = ChoppableResourceState.FirstState } };
        var money = Fellwright.Tests.Game.Model.ResourceTests.MakeResource("money");
        // 50 covers the next level's price of 10, so the button can be blocked only by the missing
        // discovery.
        money.Amount = 50;
        var stat = DataAsset.Create<ConverterStatAsset>("Stat");
        var upgrade = new MultipleStatUpgradeData_Converter
        {
            _id = "line",
            _stat = stat,
            _upgrades = new[] { new ConverterStatUpgrade { _price = new Price(money, 0) }, new ConverterStatUpgrade { _price = new Price(money, 10) } },
        };
        var tabs = new SceneObject("Tabs", rect: true);
        tabs.SetActive(false);
        var tab = tabs.CreateChild("Tab", rect: true);
        var row = tab.AddComponent<UI_StatUpgradeItem>();
        row._upgradeButton = tab.CreateChild("Button", rect: true).AddComponent<Fellwright.Engine.Button>();
        row._blockedIconImage = tab.CreateChild("Blocked", rect: true).AddComponent<Image>();
        row._resourceCostText = tab.CreateChild("Cost", rect: true).AddComponent<TextLabel>();
        // The row gets its upgrade before the parent is activated, so the unlocker finds a
        // finished row when it wakes.
        row.Initialize(upgrade.GetUpgradeAgent());
        var unlocker = tabs.AddComponent<ConverterLineUpgradeUnlocker>();
        unlocker._discoverablesToUnlockUpgrades = new ChoppableResourceDataSO?[] { data };
        unlocker._upgradeTabsParent = tabs;
        tabs.SetActive(true);
        _world.Step();
        Assert.True(row.BlockedIconImage!.SceneObject.ActiveSelf);
        Assert.False(row.ResourceCostText!.SceneObject.ActiveSelf);
        Assert.False(row.Button!.Interactable);
        // Index 0 is the entry for FirstState. The row changes without a step, so the unlocker
        // reacts to the discovery itself.
        data.Discover(0);
        Assert.False(row.BlockedIconImage.SceneObject.ActiveSelf);
        Assert.True(row.ResourceCostText.SceneObject.ActiveSelf);
        Assert.True(row.Button.Interactable);
    }

    [Fact]
    public void AZoneForgetsACarrierThatLeftTheSceneWithoutAnExitAtTheNextEntryOrExit()
    {
        var rig = new ConverterRig();
        var gone = rig.Carrier("Gone");
        var next = rig.Carrier("Next");
        rig.Receiver.StaffEntered(gone.SceneObject);
        rig.Giver.StaffEntered(gone.SceneObject);
        // Deactivated while inside both zones, with no exit reported to either.
        gone.SceneObject.SetActive(false);
        rig.Receiver.StaffEntered(next.SceneObject);
        // Next never entered the giver's zone, yet its exit still makes the zone drop the carrier
        // that is gone.
        rig.Giver.StaffExited(next.SceneObject);
        Assert.Equal(new StaffBase[] { next }, rig.Receiver.EnteredStaffs);
        Assert.Empty(rig.Giver.EnteredStaffs);
        // An object without a carrier is not added.
        rig.Receiver.StaffEntered(new SceneObject("Rock"));
        Assert.Single(rig.Receiver.EnteredStaffs);
    }

    [Fact]
    public void ASpeedUpgradeCountsFromTheNextPieceAndTheLineCutsWhilePiecesRide()
    {
        var rig = new ConverterRig();
        var animator = rig.AllKinds.SceneObject.AddComponent<Animator>();
        var controller = DataAsset.Create<AnimatorController>("Line");
        controller.AddLayer("Base");
        // The line's cutting flag needs a parameter of this name in the controller; the checks
        // below read it back through ANIMATION_CUTTING.
        controller.AddParameter(ConverterLine.CuttingParameter, AnimatorControllerParameterType.Bool);
        animator.RuntimeAnimatorController = controller;
        // Set before the line is opened, so the animator is there when the first piece starts to
        // ride.
        rig.AllKinds._animator = animator;
        rig.Open(rig.FirstUpgrade);
        rig.Receiver.Stack!.ReceiveObject(rig.Piece(rig.A));
        rig.Receiver.Stack.ReceiveObject(rig.Piece(rig.A));
        _world.StepSeconds(0.1);
        Assert.True(animator.GetBool(ConverterLine.ANIMATION_CUTTING));
        // Twice as slow from now: the piece riding keeps the time it was taken with.
        rig.Stat.Value = new ConverterStat_UpgradeData(ConverterRig.Speed * 2f, 12);
        // 0.9 s in total: the first piece needed 0.2 + 0.6 = 0.8 and is done, although the speed
        // changed during its ride.
        _world.StepSeconds(ConverterRig.MoveTime + ConverterRig.Speed);
        Assert.Single(Pieces(rig.Giver.Stack));
        // The second piece takes 0.2 + 1.2 = 1.4 s from about 0.8, so at 1.7 s it is still riding
        // and the line is still cutting.
        _world.StepSeconds(ConverterRig.MoveTime + ConverterRig.Speed);
        Assert.Single(Pieces(rig.Giver.Stack));
        Assert.True(animator.GetBool(ConverterLine.ANIMATION_CUTTING));
        // At 2.5 s the second piece has arrived, at about 2.2, and with an empty track the cutting
        // ends.
        _world.StepSeconds(ConverterRig.Speed + 0.2);
        Assert.Equal(2, Pieces(rig.Giver.Stack).Count);
        Assert.False(animator.GetBool(ConverterLine.ANIMATION_CUTTING));
    }
}
