/*
 * Gives the player and other actors a column of pieces, and answers which pieces they hold and who
 * should receive the next one. Queries build a small filter, search the column from the top and
 * either report a match or take that piece out. Stack events drive the side effects: the arm
 * animation in the base carrier, the full-column warning for the player, and the player's haptics
 * and sounds. Each subscriber records that it subscribed, so teardown removes only what was added.
 * Pick flags, free space and priority together decide which carrier in a zone is chosen.
 */
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Platform.Haptics;
using Fellwright.Platform.Tweening;
using Fellwright.Progression;
using TaviGames.CombatSystem;
using TaviGames.TweenExtensions;

namespace Fellwright.Model;

/// <summary>The refinement states a carrier may take.</summary>
[Flags]
public enum CanPickStateFlags
{
    None = 0,
    FirstState = 1,
    SecondState = 2,
    /// <summary>
    /// Both bits together, 1 + 2; a further state would need the value 4 and a larger total here.
    /// </summary>
    Everything = 3,
}

public static class CanPickFlagsExtensions
{
    public static bool CanPickFirstState(this CanPickStateFlags flags) => (flags & CanPickStateFlags.FirstState) != 0;

    public static bool CanPickSecondState(this CanPickStateFlags flags) => (flags & CanPickStateFlags.SecondState) != 0;
}

/// <summary>
/// One bit per refinement state, so values combine: 5 accepts the first and third states and
/// refuses the second and fourth.
/// </summary>
[Flags]
public enum CanReceiveStateFlags
{
    None = 0,
    FirstState = 1,
    SecondState = 2,
    ThirdState = 4,
    FourthState = 8,
    Everything = 15,
}

public static class CanReceiveFlagsExtensions
{
    public static bool CanReceiveFirstState(this CanReceiveStateFlags flags) => (flags & CanReceiveStateFlags.FirstState) != 0;
    public static bool CanReceiveSecondState(this CanReceiveStateFlags flags) => (flags & CanReceiveStateFlags.SecondState) != 0;
    public static bool CanReceiveThirdState(this CanReceiveStateFlags flags) => (flags & CanReceiveStateFlags.ThirdState) != 0;
    public static bool CanReceiveFourthState(this CanReceiveStateFlags flags) => (flags & CanReceiveStateFlags.FourthState) != 0;
    /// <summary>
    /// Compares the whole mask, since a test against zero would pass with a single bit set: 7 &amp;
    /// 15 gives 7, not 15, so three states out of four are not enough.
    /// </summary>
    public static bool CanReceiveAllStates(this CanReceiveStateFlags flags) => (flags & CanReceiveStateFlags.Everything) == CanReceiveStateFlags.Everything;
}

/// <summary>
/// An actor that carries a column of cut pieces: its unit's stack capacity limits the column,
/// and its arms go up (animator layer 1) while it carries anything.
/// </summary>
public abstract class StaffBase : Component
{
    public const float HandsTweenDuration = 0.3f;
    public const int HandsLayer = 1;

    /// <summary>
    /// The larger number wins when a zone chooses among carriers.
    /// </summary>
    internal int _priority;
    internal CanPickStateFlags _canPick = CanPickStateFlags.Everything;
    internal Unit? _unit;
    internal SceneObject? _visualObject;
    internal CharacterMoveIntensityTracker? _moveIntensityTracker;
    internal Animator? _animator;
    internal ChoppableResourceStack_Single? _stack;
    /// <summary>
    /// Both delegates are made once in the constructor, so DestroyStep removes the same instances
    /// that Start added.
    /// </summary>
    [RuntimeOnly] private readonly Action<ChoppableResourceAnimated> _raiseUpHands;
    [RuntimeOnly] private readonly Action<ChoppableResourceAnimated> _raiseDownHands;
    [RuntimeOnly] private bool _subscribed;
    /// <summary>
    /// Holds the stat object, not its number, so the lookup is done once while upgrades to the
    /// value are still seen.
    /// </summary>
    [RuntimeOnly] private UnitStat<int>? _capacity;

    protected StaffBase()
    {
        _raiseUpHands = RaiseUpHands;
        _raiseDownHands = RaiseDownHands;
    }

    public ChoppableResourceStack_Single? Stack => _stack;
    public CanPickStateFlags CanPick => _canPick;
    public int Priority => _priority;
    public SceneObject? VisualObject => _visualObject;
    public bool IsMoving => _moveIntensityTracker is not null && _moveIntensityTracker.IsMoving;

    /// <summary>The carrying limit: the unit's stack-capacity stat, read on every call.</summary>
    public int StackCapacity => (_capacity ??= _unit?.GetStat<int>(UnitStatType.StackCapacity))?.Value ?? 0;

    protected int Count => _stack?.ObjectCount() ?? 0;

    protected override void Start()
    {
        if (_stack is null) return;
        _stack.OnGiveObject += _raiseDownHands;
        _stack.ObjectReceiveBegan += _raiseUpHands;
        _subscribed = true;
    }

    /// <summary>
    /// A carrier enabled with pieces already in its column may get no stack event, so its arms are
    /// raised here.
    /// </summary>
    protected override void OnEnable()
    {
        if (HasObject()) TweenHands(1f);
    }

    protected override void OnDestroy() => DestroyStep();

    /// <summary>Removes the stack subscriptions; carriers that add their own run this after theirs.</summary>
    protected virtual void DestroyStep()
    {
        // The flag covers a carrier destroyed before Start ran, and makes a repeated call do
        // nothing.
        if (!_subscribed || _stack is null) return;
        _stack.OnGiveObject -= _raiseDownHands;
        _stack.ObjectReceiveBegan -= _raiseUpHands;
        _subscribed = false;
    }

    public bool HasObject() => Count > 0;

    /// <summary>
    /// The limit itself counts as full: with capacity 5, four pieces leave space and five do not. A
    /// carrier without a unit or stat has capacity 0 and so has no space even when empty.
    /// </summary>
    public virtual bool HasSpaceOnStack() => Count < StackCapacity;

    public void SetPickFlags(CanPickStateFlags flags) => _canPick = flags;

    /// <summary>
    /// Makes no capacity check of its own; a caller that must respect the limit asks
    /// HasSpaceOnStack first.
    /// </summary>
    public void ReceiveObject(ChoppableResourceAnimated piece) => _stack?.ReceiveObject(piece);

    public ChoppableResourceAnimated? GetObject() => _stack?.GetObject();

    public ChoppableResourceAnimated? GetObject(int index) => _stack?.GetObject(index);

    /// <summary>
    /// What a query asks of a piece; an unset part matches every piece. A plain value instead of a
    /// lambda, so the zones that ask every frame make no closures.
    /// </summary>
    private readonly struct PieceFilter
    {
        public readonly ChoppableResourceType? Type;
        public readonly ChoppableResourceType[]? Types;
        public readonly bool HasState;
        public readonly ChoppableResourceState State;
        public readonly List<ChoppableResourceState>? States;

        /// <summary>
        /// HasState keeps "no state asked" apart from a query for the state that happens to be the
        /// default value.
        /// </summary>
        public PieceFilter(ChoppableResourceType? type = null, ChoppableResourceType[]? types = null, ChoppableResourceState? state = null, List<ChoppableResourceState>? states = null)
        {
            Type = type;
            Types = types;
            HasState = state.HasValue;
            State = state.GetValueOrDefault();
            States = states;
        }

        /// <summary>
        /// The parts that are set must all hold for the same piece. A null list places no
        /// condition, while an empty one matches nothing; a piece without a type fails any query by
        /// type.
        /// </summary>
        public bool Matches(ChoppableResourceAnimated p)
        {
            if (Type is not null && p.Type != Type) return false;
            if (Types is not null && (p.Type is null || Array.IndexOf(Types, p.Type) < 0)) return false;
            if (HasState && p.State != State) return false;
            return States is null || States.Contains(p.State);
        }
    }

    /// <summary>The highest index whose piece passes, searching from the top down, or -1.</summary>
    private int LastIndex(in PieceFilter filter)
    {
        if (_stack is null) return -1;
        var list = _stack.GetObjectList();
        // With kinds A, B, A from the bottom up, a query for A returns index 2, so the topmost
        // match is the one used.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (filter.Matches(list[i])) return i;
        }
        return -1;
    }

    private bool Any(in PieceFilter filter) => LastIndex(filter) >= 0;

    /// <summary>
    /// The index comes from the current list and is used at once, before the column can change and
    /// shift it. A missing stack gives -1, so the null case never reaches the removal.
    /// </summary>
    private ChoppableResourceAnimated? TakeLast(in PieceFilter filter)
    {
        int index = LastIndex(filter);
        return index < 0 ? null : _stack!.GetObject(index);
    }

    public bool HasTypeStateObject(ChoppableResourceType type, ChoppableResourceState state) => Any(new PieceFilter(type: type, state: state));

    /// <summary>
    /// One piece must satisfy both lists. Asking for type and state in two separate calls could be
    /// answered by two different pieces.
    /// </summary>
    public bool HasTypeStateObject(ChoppableResourceType[] types, List<ChoppableResourceState> states) => Any(new PieceFilter(types: types, states: states));

    public bool HasStateResource(ChoppableResourceState state) => Any(new PieceFilter(state: state));

    public bool HasStateResource(List<ChoppableResourceState> states) => Any(new PieceFilter(states: states));

    public bool HasTypeResource(ChoppableResourceType type) => Any(new PieceFilter(type: type));

    public bool HasTypeResource(ChoppableResourceType[] types) => Any(new PieceFilter(types: types));

    public ChoppableResourceAnimated? GetResourceWithType(ChoppableResourceType type) => TakeLast(new PieceFilter(type: type));

    public ChoppableResourceAnimated? GetResourceWithState(ChoppableResourceState state) => TakeLast(new PieceFilter(state: state));

    public ChoppableResourceAnimated? GetResourceWithState(List<ChoppableResourceState> states) => TakeLast(new PieceFilter(states: states));

    /// <summary>
    /// The match may lie below other pieces, so this can take one from the middle of the column.
    /// </summary>
    public ChoppableResourceAnimated? GetResourceWithTypeState(List<ChoppableResourceState> states, ChoppableResourceType[] types) =>
        TakeLast(new PieceFilter(types: types, states: states));

    /// <summary>Hands every piece back to its pool at once (one <c>OnGiveObjects</c>).</summary>
    public void ClearStack()
    {
        if (_stack is null || !_stack.HasObject()) return;
        foreach (var piece in _stack.GetEveryObject())
        {
            // The piece is detached before it is pooled, so that it does not stay a child of the
            // carrier's column.
            piece.Transform.SetParent(null, true);
            piece.ReturnToPool();
        }
    }

    /// <summary>
    /// Skips the tween when the arms are already fully up; at a partial weight, such as halfway
    /// down, it sends them up again. The piece is unused and is there to fit the stack's event.
    /// </summary>
    public void RaiseUpHands(ChoppableResourceAnimated piece)
    {
        if (_animator is null || _animator.GetLayerWeight(HandsLayer) >= 1f) return;
        TweenHands(1f);
    }

    public void RaiseDownHands(ChoppableResourceAnimated piece)
    {
        // Only the last piece leaving lowers the arms. This relies on the stack having dropped the
        // piece from its count before it raises the event; otherwise the arms would stay up.
        if (HasObject()) return;
        TweenHands(0f);
    }

    private void TweenHands(float weight)
    {
        if (_animator is not null) _animator.DOLayerWeight(HandsLayer, weight, HandsTweenDuration);
    }

    /// <summary>
    /// The carrier a giver hands its next piece to: among those with space and the right pick
    /// flag, the highest priority; among equals, the one that came first.
    /// </summary>
    public static T? ChooseCarrier<T>(IList<T> carriersInZone, bool secondState) where T : StaffBase =>
        carriersInZone.ChooseBest(secondState ? CarrierChoice<T>.CanTakeSecondState : CarrierChoice<T>.CanTakeFirstState, CarrierChoice<T>.HigherPriority);

    // Made once per carrier type: zones choose a carrier several times a second.
    private static class CarrierChoice<T> where T : StaffBase
    {
        internal static readonly Func<T, bool> CanTakeFirstState = static c => c.HasSpaceOnStack() && c.CanPick.CanPickFirstState();
        internal static readonly Func<T, bool> CanTakeSecondState = static c => c.HasSpaceOnStack() && c.CanPick.CanPickSecondState();
        /// <summary>
        /// The strict comparison keeps the earlier carrier on a tie: with priorities 1, 3, 3 the
        /// second one stays the best.
        /// </summary>
        internal static readonly Func<T, T, bool> HigherPriority = static (candidate, best) => candidate.Priority > best.Priority;
    }
}

/// <summary>The player's carrier: a warning shows while its column is full.</summary>
public class Staff_Player : StaffBase
{
    internal UI_NotificationDisplay? _maxCapacity;
    [RuntimeOnly] private readonly Action<ChoppableResourceAnimated> _toggleWarning;
    /// <summary>
    /// Separate from the base class's flag because the warning is subscribed in Awake and the arms
    /// in Start, so a carrier destroyed between the two holds only the first set.
    /// </summary>
    [RuntimeOnly] private bool _warningSubscribed;

    public Staff_Player() => _toggleWarning = ToggleWarning;

    protected override void Awake()
    {
        if (_stack is null) return;
        _stack.ObjectReceived += _toggleWarning;
        _stack.OnGiveObject += _toggleWarning;
        _warningSubscribed = true;
    }

    protected override void DestroyStep()
    {
        if (_warningSubscribed && _stack is not null)
        {
            _stack.ObjectReceived -= _toggleWarning;
            _stack.OnGiveObject -= _toggleWarning;
            _warningSubscribed = false;
        }
        // Runs whether or not the warning was subscribed, since the arm subscriptions are tracked
        // on their own.
        base.DestroyStep();
    }

    public override bool HasSpaceOnStack() => Count < StackCapacity;

    /// <summary>
    /// Compares at the moment of the call: with capacity 10 it shows at ten pieces and hides at
    /// nine. A change of capacity alone appears at the next piece event or direct call.
    /// </summary>
    public void ToggleWarning()
    {
        if (_maxCapacity is null) return;
        if (Count < StackCapacity) _maxCapacity.Hide();
        else _maxCapacity.Show();
    }

    /// <summary>
    /// Fits the stack's events, which pass a piece; the decision needs only the count.
    /// </summary>
    public void ToggleWarning(ChoppableResourceAnimated piece) => ToggleWarning();

    public void HideWarning() => _maxCapacity?.Hide();
}

/// <summary>Haptics and sounds on the player's column: a pick when a piece lands, a give when one leaves.</summary>
public class PlayerStackFeedback : Component
{
    internal ChoppableResourceStack_Single? _stack;
    internal string _pickAudio = string.Empty;
    internal string _giveAudio = string.Empty;
    internal HapticPattern _hapticType = HapticPattern.LightImpact;
    [RuntimeOnly] private readonly Action<ChoppableResourceAnimated> _onPick;
    [RuntimeOnly] private readonly Action<ChoppableResourceAnimated> _onGive;
    [RuntimeOnly] private bool _subscribed;

    public PlayerStackFeedback()
    {
        // The handlers read the sound and haptic fields when they run, so values assigned after
        // construction are the ones played.
        _onPick = _ =>
        {
            Haptics.Play(_hapticType);
            PlayableSounds.Play(_pickAudio);
        };
        _onGive = _ =>
        {
            Haptics.Play(_hapticType);
            PlayableSounds.Play(_giveAudio);
        };
    }

    protected override void Start()
    {
        if (_stack is null) return;
        _stack.ObjectReceiveCompleted += _onPick;
        _stack.OnGiveObject += _onGive;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        // Without the flag set, Start added nothing, so there is nothing to remove.
        if (!_subscribed || _stack is null) return;
        _stack.ObjectReceiveCompleted -= _onPick;
        _stack.OnGiveObject -= _onGive;
    }

    public virtual IEnumerable<string> IdsQuery() => Array.Empty<string>();
}

/// <summary>Nothing refers to it; kept so scenes that carry it load.</summary>
public class PlayerSpeedManipulator : Component;
