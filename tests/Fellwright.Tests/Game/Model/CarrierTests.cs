/*
 * Checks how staff carriers take, find, hold and hand over pieces on a single-column stack, and
 * how the feedback component on a stack plays haptics and sounds. Make builds a carrier on an
 * inactive object, fills its fields, wakes it and steps the world once; the tests then push pieces
 * in through ReceiveObject and take them out again. Piece travel and arm blending run on the
 * world's simulated time, so a test has to step past them before it reads final positions, layer
 * weights or landing effects. xUnit creates a new instance for each test case, so a world is not
 * shared between cases.
 */
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using TaviGames.CombatSystem;
using static Fellwright.Tests.Game.Model.UnitFixture;

namespace Fellwright.Tests.Game.Model;

public class CarrierTests : IDisposable
{
    /// <summary>
    /// Adds nothing to StaffBase, so the tests see the base behaviour, while still meeting Make's
    /// demand for a type with a parameterless constructor.
    /// </summary>
    public sealed class Carrier : StaffBase;

    private readonly TestWorld _world = new();
    private readonly ChoppableResourceType _a = Kind("A");
    private readonly ChoppableResourceType _b = Kind("B");

    public void Dispose() => _world.Dispose();

    private static ChoppableResourceType Kind(string id)
    {
        var kind = DataAsset.Create<ChoppableResourceType>(id);
        kind.Id = id;
        return kind;
    }

    /// <summary>
    /// The object stays inactive until its fields and the caller's setUp are done, because a
    /// component added to an active object would wake with them unset. The step after activation
    /// lets the carrier start before a test touches it.
    /// </summary>
    private T Make<T>(int capacity, int priority = 0, CanPickStateFlags pick = CanPickStateFlags.Everything, Action<T>? setUp = null) where T : StaffBase, new()
    {
        var unit = Unit("Carrier", true, (UnitStatType.StackCapacity, Int(capacity)));
        var obj = unit.SceneObject;
        obj.SetActive(false);
        var stack = obj.CreateChild("Stack").AddComponent<ChoppableResourceStack_Single>();
        // The 0.1 s travel is what the tests count on when they step 0.2 s to have a piece landed.
        stack._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Move, Duration = 0.1f, RotationDuration = 0.1f };
        var animator = obj.AddComponent<Animator>();
        var controller = DataAsset.Create<AnimatorController>("Carrier");
        // The arm test reads the weight of StaffBase.HandsLayer, so the controller gets a layer
        // beyond the base one.
        controller.AddLayer("Base");
        controller.AddLayer("Arms");
        animator.RuntimeAnimatorController = controller;
        var carrier = obj.AddComponent<T>();
        carrier._unit = unit;
        carrier._stack = stack;
        carrier._animator = animator;
        carrier._priority = priority;
        carrier._canPick = pick;
        setUp?.Invoke(carrier);
        obj.SetActive(true);
        _world.Step();
        return carrier;
    }

    /// <summary>
    /// Makes a piece directly, without a pool; the clearing test draws from
    /// ChoppableResourceObjectPool instead because it checks the return.
    /// </summary>
    private ChoppableResourceAnimated Piece(ChoppableResourceType kind, ChoppableResourceState state)
    {
        var piece = new SceneObject("piece " + kind.Id).AddComponent<ChoppableResourceAnimated>();
        piece.Initialize(kind, state);
        return piece;
    }

    [Fact]
    public void QueriesAndTakesSearchFromTheTopAndTheColumnClosesTheGap()
    {
        var carrier = Make<Carrier>(5);
        Assert.False(carrier.HasTypeStateObject(_a, ChoppableResourceState.FirstState));
        Assert.Null(carrier.GetResourceWithState(ChoppableResourceState.FirstState));
        var a = Piece(_a, ChoppableResourceState.FirstState);
        var b = Piece(_b, ChoppableResourceState.SecondState);
        carrier.ReceiveObject(a);
        carrier.ReceiveObject(b);
        // Type and state must match on the same piece: an _a and a SecondState piece are both
        // held, but no _a in SecondState.
        Assert.False(carrier.HasTypeStateObject(_a, ChoppableResourceState.SecondState));
        Assert.True(carrier.HasTypeStateObject(_b, ChoppableResourceState.SecondState));
        Assert.True(carrier.HasTypeStateObject(new[] { _a, _b }, new List<ChoppableResourceState> { ChoppableResourceState.SecondState }));
        Assert.True(carrier.HasTypeResource(new[] { _b }));
        // With two pieces the valid indexes are 0 and 1, so -1 and 2 give null and leave the stack
        // as it was.
        Assert.Null(carrier.GetObject(-1));
        Assert.Null(carrier.GetObject(2));
        // This call removes the piece as well as finding it, which is why b is at index 0 on the
        // next line.
        Assert.Same(a, carrier.GetResourceWithState(ChoppableResourceState.FirstState));
        Assert.Same(b, carrier.Stack!.GetObjectList()[0]);
        // The list closes up at once, but b needs time to slide down; after 0.2 s it must rest
        // exactly at the position of slot 0.
        _world.StepSeconds(0.2);
        Assert.Equal(carrier.Stack.GetObjectPosition(0), b.Transform.LocalPosition);
        Assert.Same(b, carrier.GetResourceWithTypeState(new List<ChoppableResourceState> { ChoppableResourceState.SecondState }, new[] { _b }));
        // Empty now, which shows that the search by type and state also took its piece out.
        Assert.False(carrier.HasObject());
    }

    [Fact]
    public void SpaceFollowsTheCapacityStatAtOnceAndThePlayersWarningFollowsReceivesAndGives()
    {
        var warning = new SceneObject("Full").AddComponent<UI_NotificationDisplay>();
        warning.SceneObject.SetActive(false);
        // The warning is assigned through setUp so that it is in place before the player wakes.
        var player = Make<Staff_Player>(3, setUp: p => p._maxCapacity = warning);
        // Two of three places are used, so there is still space and the warning stays hidden; the
        // third piece fills the stack and shows it.
        for (int i = 0; i < 2; i++) player.ReceiveObject(Piece(_a, ChoppableResourceState.FirstState));
        Assert.True(player.HasSpaceOnStack());
        Assert.False(warning.IsShown);
        player.ReceiveObject(Piece(_a, ChoppableResourceState.FirstState));
        Assert.False(player.HasSpaceOnStack());
        Assert.True(warning.IsShown);
        player.GetObject();
        Assert.False(warning.IsShown);
        player.ReceiveObject(Piece(_a, ChoppableResourceState.FirstState));
        Assert.True(warning.IsShown);

        // Raising the stat to 5 with three pieces held changes HasSpaceOnStack immediately, since
        // it compares with the current stat and not with a capacity remembered at the start.
        player._unit!.GetStat<int>(UnitStatType.StackCapacity)!.Value = 5;
        Assert.True(player.HasSpaceOnStack());
        Assert.True(warning.IsShown); // only the next receive, give or zone entry changes it
        player.ToggleWarning();
        Assert.False(warning.IsShown);
    }

    /// <summary>
    /// The blend is sampled midway at 0.15 s and must be complete by 0.35 s. Going from two pieces
    /// to one must leave the weight at 1, so the fall depends on the stack becoming empty and not
    /// on a give as such.
    /// </summary>
    [Fact]
    public void TheArmsRiseOnTheFirstPieceAndDropOnlyWhenTheLastLeaves()
    {
        var carrier = Make<Carrier>(5);
        var animator = carrier._animator!;
        carrier.ReceiveObject(Piece(_a, ChoppableResourceState.FirstState));
        _world.StepSeconds(0.15);
        Assert.InRange(animator.GetLayerWeight(StaffBase.HandsLayer), 0.2f, 0.99f);
        _world.StepSeconds(0.2);
        Assert.Equal(1f, animator.GetLayerWeight(StaffBase.HandsLayer));
        carrier.ReceiveObject(Piece(_a, ChoppableResourceState.FirstState));
        carrier.GetObject();
        _world.StepSeconds(0.35);
        Assert.Equal(1f, animator.GetLayerWeight(StaffBase.HandsLayer));
        carrier.GetObject();
        _world.StepSeconds(0.35);
        Assert.Equal(0f, animator.GetLayerWeight(StaffBase.HandsLayer));
    }

    [Fact]
    public void ClearingTheStackReturnsEveryPieceToItsPoolInOneGive()
    {
        // The pool object is kept inactive until its template is assigned, so that it wakes with
        // something to copy.
        var piecePool = new SceneObject("Pool");
        piecePool.SetActive(false);
        piecePool.AddComponent<ChoppableResourceObjectPool>()._pooledObject = SceneObject.CreateTemplate("Piece").AddComponent<ChoppableResourceAnimated>();
        piecePool.SetActive(true);
        var carrier = Make<Carrier>(5);
        var taken = new List<int>();
        // Records the size of each give, so a single entry of 3 tells one give of three pieces
        // from three gives of one.
        carrier.Stack!.OnGiveObjects += l => taken.Add(l.Count);
        for (int i = 0; i < 3; i++)
        {
            var piece = ChoppableResourceObjectPool.Get();
            piece.Initialize(_a, ChoppableResourceState.FirstState);
            carrier.ReceiveObject(piece);
        }
        carrier.ClearStack();
        Assert.Equal(new[] { 3 }, taken);
        Assert.Equal(0, carrier.Stack.ObjectCount());
        // Returned pieces are inactive, so the search has to include inactive objects to see them.
        // The null parent shows they no longer hang under the carrier's stack.
        Assert.All(EngineObject.FindObjectsByType<ChoppableResourceAnimated>(includeInactive: true), p =>
        {
            Assert.False(p.SceneObject.ActiveSelf);
            Assert.Null(p.Transform.Parent);
        });
    }

    /// <summary>
    /// The carrier is empty with room for three, so only the flags can decide. The entrance column
    /// asks with secondState false and the converter column with secondState true; Everything
    /// passes both and None neither.
    /// </summary>
    [Theory]
    [InlineData(CanPickStateFlags.FirstState, true, false)]
    [InlineData(CanPickStateFlags.SecondState, false, true)]
    [InlineData(CanPickStateFlags.Everything, true, true)]
    [InlineData(CanPickStateFlags.None, false, false)]
    public void PickFlagsDecideWhichGiversServeACarrier(CanPickStateFlags flags, bool entrance, bool converter)
    {
        var carrier = Make<Carrier>(3, pick: flags);
        var zone = new List<Carrier> { carrier };
        Assert.Equal(entrance, StaffBase.ChooseCarrier(zone, secondState: false) is not null);
        Assert.Equal(converter, StaffBase.ChooseCarrier(zone, secondState: true) is not null);
    }

    /// <summary>
    /// Among the two carriers of priority 5 the one earlier in the list wins, so swapping them
    /// swaps the answer. Once high holds 3 of 3 it is passed over for alsoHigh, not for low with
    /// priority 2, and an empty zone gives null.
    /// </summary>
    [Fact]
    public void TheGiverHandsToTheHighestPriorityWithSpaceAndToTheFirstToEnterAmongEquals()
    {
        var low = Make<Carrier>(3, priority: 2);
        var high = Make<Carrier>(3, priority: 5);
        var alsoHigh = Make<Carrier>(3, priority: 5);
        Assert.Same(high, StaffBase.ChooseCarrier(new List<Carrier> { low, high, alsoHigh }, false));
        Assert.Same(alsoHigh, StaffBase.ChooseCarrier(new List<Carrier> { low, alsoHigh, high }, false));
        for (int i = 0; i < 3; i++) high.ReceiveObject(Piece(_a, ChoppableResourceState.FirstState));
        Assert.Same(alsoHigh, StaffBase.ChooseCarrier(new List<Carrier> { low, high, alsoHigh }, false));
        Assert.Null(StaffBase.ChooseCarrier(new List<Carrier>(), false));
    }
}

public class PlayerStackFeedbackTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// Writes into the same journal as the sound hook, so the test can compare the order of haptics
    /// and sounds and not just their presence.
    /// </summary>
    private sealed class Device(List<string> journal) : Fellwright.Platform.Haptics.IHapticsDevice
    {
        public bool IsSupported => true;
        public void Play(Fellwright.Platform.Haptics.HapticPattern pattern) => journal.Add("haptic " + pattern);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ALandingPlaysTheHapticThenThePickSoundAndAGiveTheHapticThenTheGiveSound()
    {
        // The device, the enabled switch and the sound player are static hooks, so they are set
        // before the stack is used.
        Fellwright.Platform.Haptics.Haptics.Device = new Device(_journal);
        Fellwright.Platform.Haptics.Haptics.Enabled = true;
        PlayableSounds.Player = (id, _) => _journal.Add("sound " + id);
        var obj = new SceneObject("Player");
        obj.SetActive(false);
        var stack = obj.AddComponent<ChoppableResourceStack_Single>();
        stack._receiveAnimationSettings = new ObjectTravelTweenSettings { TravelType = TravelType.Move, Duration = 0.1f, RotationDuration = 0.1f };
        var feedback = obj.AddComponent<PlayerStackFeedback>();
        feedback._stack = stack;
        feedback._pickAudio = "pick";
        feedback._giveAudio = "give";
        feedback._hapticType = Fellwright.Platform.Haptics.HapticPattern.SoftImpact;
        obj.SetActive(true);
        _world.Step();

        stack.ReceiveObject(new SceneObject("piece").AddComponent<ChoppableResourceAnimated>());
        Assert.Empty(_journal); // only the landing counts
        // 0.2 s carries the piece past its 0.1 s travel, and the landing adds the haptic and then
        // the pick sound.
        _world.StepSeconds(0.2);
        Assert.Equal(new[] { "haptic SoftImpact", "sound pick" }, _journal);
        // No step follows: a give is heard within the call, whereas a receive waits for the
        // landing.
        stack.GetObject();
        Assert.Equal(new[] { "haptic SoftImpact", "sound pick", "haptic SoftImpact", "sound give" }, _journal);
    }
}
