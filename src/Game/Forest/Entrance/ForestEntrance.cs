using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Platform;
using Fellwright.Platform.Tweening;
using SaveSystem;

namespace Fellwright.Forest;

/// <summary>
/// The pile at the forest's gate: the vacuum feeds it, and it hands its top piece, once per
/// interval, to the best carrier standing in its zone. Assistants come here to fill up.
/// </summary>
public class ForestEntrance : Component, IAssistantJob
{
    internal ChoppableResourceState _stateToSpawn;
    internal ChoppableResourceStack_Multi? _stack;
    internal Transform? _assistantPoint;
    internal float _giveInterval = 0.25f;
    internal Vector3 _rotationAngle;
    internal AssistantJobData _assistantJobData = new() { JobType = JobType.Receive };
    /// <summary>
    /// Holds one entry per StaffEntered call, and StaffExited removes one, so the two calls have to
    /// come in pairs.
    /// </summary>
    [RuntimeOnly] private readonly List<StaffBase> _enteredStaffs = new();
    [RuntimeOnly] private Vacuumer? _vacuumer;
    [RuntimeOnly] private float _giveTimer;
    [RuntimeOnly] private Action<ChoppableResource>? _receiveObject;
    [RuntimeOnly] private Action<ChoppableResourceAnimated>? _checkAvailability;
    /// <summary>
    /// Set once random feeding has started; ReceiveRandomResources checks it so that a second
    /// routine is not started.
    /// </summary>
    [RuntimeOnly] private Routine? _randomFeeding;

    public Transform? AssistantPoint => _assistantPoint;
    public AssistantJobData Data => _assistantJobData;
    public bool HasObject => _stack is not null && _stack.HasObject();
    public ChoppableResourceStack_Multi? Stack => _stack;
    public IReadOnlyList<StaffBase> EnteredStaffs => _enteredStaffs;

    protected override void Awake()
    {
        _assistantJobData.AssistantPoint ??= _assistantPoint;
        // The vacuum is looked up only here, so ForestManager has to know the tractor by now;
        // otherwise nothing is subscribed and sucked pieces do not reach the pile.
        _vacuumer = ForestManager.Tractor?.Vacuumer;
        _receiveObject = ReceiveObject;
        if (_vacuumer is not null) _vacuumer.SuckedResource += _receiveObject;
        if (_stack is null) return;
        // The lambda is kept in a field because OnDestroy has to remove the same delegate; it
        // drops the event's argument, which the check does not need.
        _checkAvailability = _ => CheckAvailabilityChanged();
        _stack.OnGiveObject += _checkAvailability;
        _stack.ObjectReceiveCompleted += _checkAvailability;
    }

    protected override void OnEnable() => RegisterJob();

    protected override void OnDisable() => UnregisterJob();

    protected override void OnDestroy()
    {
        if (_vacuumer is not null && _receiveObject is not null) _vacuumer.SuckedResource -= _receiveObject;
        if (_stack is null || _checkAvailability is null) return;
        _stack.OnGiveObject -= _checkAvailability;
        _stack.ObjectReceiveCompleted -= _checkAvailability;
    }

    protected override void Update()
    {
        // The timer stands still while the zone is empty and keeps its value, so the next carrier
        // may wait less than a full interval.
        if (_enteredStaffs.Count == 0) return;
        _giveTimer += Time.DeltaTime;
        if (_giveTimer < _giveInterval) return;
        GiveToBestStaff();
        // Resets even when nothing was handed over, so a failed attempt is also followed by a full
        // interval.
        _giveTimer = 0f;
    }

    private void GiveToBestStaff()
    {
        if (_stack is null || !_stack.HasObject()) return;
        // The carrier is chosen before the piece is taken, so when nobody is suitable the piece
        // stays on the pile.
        var staff = StaffBase.ChooseCarrier(_enteredStaffs, secondState: false);
        if (staff is null) return;
        var piece = _stack.GetObject();
        if (piece is not null) staff.ReceiveObject(piece);
    }

    public void ReceiveObject(ChoppableResource suckedResource)
    {
        // Only the kind is carried over, to a new piece from the pool; a resource without a kind
        // adds nothing.
        if (suckedResource.Type is { } type) AddNewPiece(type);
    }

    private void AddNewPiece(ChoppableResourceType type)
    {
        if (_stack is null) return;
        var piece = ChoppableResourceObjectPool.Get();
        piece.Initialize(type, _stateToSpawn);
        piece.Transform.SetPositionAndRotation(_stack.Transform.Position, Rot.Euler(_rotationAngle.X, _rotationAngle.Y, _rotationAngle.Z));
        _stack.ReceiveObject(piece);
    }

    public void StaffEntered(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        if (staff is null) return;
        _enteredStaffs.Add(staff);
        if (staff is Staff_Player player) player.ToggleWarning();
    }

    public void StaffExited(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        if (staff is null) return;
        _enteredStaffs.Remove(staff);
        if (staff is Staff_Player player) player.HideWarning();
    }

    /// <summary>Moves a carrier's whole stack onto the pile.</summary>
    public void PlayerDetected(SceneObject obj)
    {
        var staff = obj.GetComponent<StaffBase>();
        if (staff is null || !staff.HasObject() || _stack is null || staff.Stack is null) return;
        // The count is read once before the loop, so taking pieces off the carrier does not cut
        // the loop short; a null piece is skipped.
        int count = staff.Stack.ObjectCount();
        for (int i = 0; i < count; i++)
        {
            var piece = staff.GetObject();
            if (piece is not null) _stack.ReceiveObject(piece);
        }
    }

    /// <summary>Feeds the pile a random kind every <paramref name="delay"/> seconds instead of from the vacuum.</summary>
    public void ReceiveRandomResources(float delay)
    {
        // The vacuum is cut off first, so the pile is not fed from both sources. Removing the
        // handler again, on a later call or in OnDestroy, does nothing.
        if (_vacuumer is not null && _receiveObject is not null) _vacuumer.SuckedResource -= _receiveObject;
        // A second call keeps the running routine and its first delay; the new delay is ignored.
        if (_randomFeeding is null) _randomFeeding = StartRoutine(RandomFeeding(delay));
    }

    private IEnumerator RandomFeeding(float delay)
    {
        var wait = new WaitForSeconds(delay);
        while (true)
        {
            // Waiting comes first, so the first piece arrives one delay after the start. A draw
            // without a kind skips that turn.
            yield return wait;
            if (RandomKind() is { } type) AddNewPiece(type);
        }
    }

    /// <summary>A kind drawn with weight 1 / rarity.</summary>
    internal static ChoppableResourceType? RandomKind()
    {
        var kinds = ForestManager.Instance?.ChoppableResources;
        if (kinds is null || kinds.Length == 0) return null;
        float total = 0f;
        // A rarity below 1 counts as 1, which rules out a division by zero and keeps each weight
        // at 1 or less.
        foreach (var entry in kinds) total += 1f / Math.Max(1, entry.Rarity.Value);
        // With rarities 1 and 4 the weights are 1 and 0.25 and the total is 1.25, so the first
        // kind gets 80% of the draws. A draw of 1.1 passes the first running sum, 1, and stops at
        // the second, 1.25.
        float r = Rng.Range(0f, total);
        float sum = 0f;
        foreach (var entry in kinds)
        {
            sum += 1f / Math.Max(1, entry.Rarity.Value);
            if (r <= sum) return entry.Type;
        }
        // A fallback, so that a draw from a filled list still ends on an entry if r lies above the
        // last sum.
        return kinds[^1].Type;
    }

    /// <summary>Tops the pile up during the tutorial while it holds six pieces or fewer.</summary>
    public void TutorialHelperAutoSpawner(int amountToSpawn)
    {
        // The limit is checked once, not per piece: with 6 on the pile and 5 asked for, it can
        // reach 11. The pieces are all of the level's first listed kind.
        if (_stack is null || _stack.ObjectCount() > 6) return;
        var kinds = ForestManager.Instance?.ChoppableResources;
        if (kinds is null || kinds.Length == 0 || kinds[0].Type is not { } type) return;
        for (int i = 0; i < amountToSpawn; i++) AddNewPiece(type);
    }

    public void RegisterJob() => AssistantManager.Instance?.RegisterJob(this);

    public void UnregisterJob() => AssistantManager.Instance?.UnregisterJob(this);

    public bool IsAvailable(StaffBase staff) => HasObject && staff.HasSpaceOnStack();

    /// <summary>
    /// Reports only whether the pile has stock; a carrier's free space is checked separately in
    /// IsAvailable.
    /// </summary>
    public void CheckAvailabilityChanged() => _assistantJobData.RaiseAvailabilityChanged(HasObject);
}

/// <summary>
/// The gate: swaps the controlled character between the walking player and the tractor, moves
/// the camera between them and parks the tractor where it was last recalled.
/// </summary>
public class ForestEntrance_Trigger : Component
{
    public const string SAVE_KEY = "tractor_position";

    /// <summary>
    /// Static and under one key, so all gates share one saved position and the latest recall
    /// overwrites it.
    /// </summary>
    private static readonly SaveSlot<SaveablePosition> TractorSlot = ForestSave.Slot<SaveablePosition>(SAVE_KEY);
    public const float JumpDuration = 0.4f;

    public enum Players
    {
        Player = 0,
        Car = 1,
    }

    internal GameEvent? _enterForestEvent;
    internal GameEvent? _exitForestEvent;
    internal GameEvent? _recallEvent;
    internal SceneObject? _fakePlayer;
    internal Transform? _playerJumpPoint;
    internal Transform? _carJumpPoint;
    internal VirtualCamera? _mainCamera;
    [RuntimeOnly] private SceneObject? _player;
    [RuntimeOnly] private Staff_Car? _car;
    [RuntimeOnly] private SceneObject? _driver;
    [RuntimeOnly] private Action? _tractorJump;
    [RuntimeOnly] private Tween _fovTween;

    protected override void Awake()
    {
        // A virtual camera on the main camera's own object takes the place of the assigned one.
        if (MainCamera.Transform?.SceneObject.GetComponent<VirtualCamera>() is { } onMain) _mainCamera = onMain;
        _player = ForestManager.Player?.VisualObject ?? ForestManager.Player?.SceneObject;
        _car = ForestManager.Tractor;
        _driver = _car?.Driver;
        if (_recallEvent is not null)
        {
            _tractorJump = TractorJump;
            _recallEvent.Raised += _tractorJump;
        }
        ActivatePlayer();
        // The level starts on foot: this switches the tractor off, hides the driver and shows the
        // player after 0.4 seconds.
        StartRoutine(JumpOut());
        if (_car is not null && TractorSlot.TryDownload(out var saved) && saved is not null)
            _car.Transform.Position = VectorUtils.GetSaveableVector(saved);
    }

    protected override void OnDestroy()
    {
        if (_recallEvent is not null && _tractorJump is not null) _recallEvent.Raised -= _tractorJump;
        _fovTween.Kill();
    }

    public void ActivatePlayer()
    {
        if (_player is not null) _player.Transform.LocalPosition = Vector3.Zero;
        SetCamera(ForestManager.Player?.Transform, 45f, 3f);
    }

    public void ActivateCar() => SetCamera(_car?.Transform, 50f, 1.5f);

    private void SetCamera(Transform? target, float fieldOfView, float zDamping)
    {
        if (_mainCamera is null) return;
        _mainCamera.Follow = target;
        _mainCamera.LookAt = target;
        var camera = _mainCamera;
        // The previous zoom is stopped first, or two tweens would write the field of view at once
        // after a quick switch. The new one starts from the current value, so a change from 45 to
        // 50 can turn back midway without a jump.
        _fovTween.Kill();
        _fovTween = Tweens.To(() => camera.Lens.FieldOfView, v => camera.Lens.FieldOfView = v, fieldOfView, 1f);
        _mainCamera.Body.ZDamping = zDamping;
    }

    /// <summary>
    /// Zero stands for the walking player and any other number for the tractor.
    /// </summary>
    public void SwitchPlayers(int player)
    {
        if (player != 0)
        {
            _enterForestEvent?.Raise();
            ActivateCar();
        }
        else
        {
            _exitForestEvent?.Raise();
            ActivatePlayer();
        }
        Jump(player != 0 ? Players.Car : Players.Player);
    }

    public void Jump(Players player) => StartRoutine(player == Players.Car ? JumpIn() : JumpOut());

    private IEnumerator JumpIn()
    {
        var walker = ForestManager.Player;
        _player?.SetActive(false);
        if (_fakePlayer is not null && _player is not null && _driver is not null)
        {
            var fake = _fakePlayer.Transform;
            fake.Position = (walker?.Transform ?? _player.Transform).Position;
            _fakePlayer.SetActive(true);
            fake.TweenJump(_driver.Transform.Position, 1.5f, 1, JumpDuration);
            fake.TweenScale(_driver.Transform.LocalScale, JumpDuration);
            fake.TweenRotate(_driver.Transform.EulerAngles, JumpDuration);
        }
        yield return new WaitForSeconds(JumpDuration);
        // The walker is moved while its figure is hidden. JumpOut later reads this position as its
        // landing point, so the player steps out at the jump point and not where they boarded.
        if (walker is not null && _playerJumpPoint is not null) walker.Transform.Position = _playerJumpPoint.Position;
        _driver?.SetActive(true);
        _fakePlayer?.SetActive(false);
        // Comes last, so this routine does not switch the tractor on until the jump is over and
        // the driver is shown.
        if (_car is not null) _car.IsActive = true;
    }

    private IEnumerator JumpOut()
    {
        var walker = ForestManager.Player;
        if (_car is not null)
        {
            // Unlike in JumpIn, the tractor changes state before the wait, so it is already off
            // while the figure is in the air.
            _car.IsActive = false;
            if (_carJumpPoint is not null) _car.Transform.Rotation = _carJumpPoint.Rotation;
        }
        _driver?.SetActive(false);
        if (_fakePlayer is not null && _driver is not null && _player is not null)
        {
            var fake = _fakePlayer.Transform;
            fake.Position = _driver.Transform.Position;
            _fakePlayer.SetActive(true);
            var to = (walker?.Transform ?? _player.Transform).Position;
            fake.TweenJump(to, 1.5f, 1, JumpDuration);
            fake.TweenScale(_player.Transform.LocalScale, JumpDuration);
            fake.TweenRotate(_player.Transform.EulerAngles, JumpDuration);
        }
        yield return new WaitForSeconds(JumpDuration);
        _player?.SetActive(true);
        _fakePlayer?.SetActive(false);
    }

    /// <summary>The recall: the player is back at the base at once, and the tractor's position is saved.</summary>
    public void TractorJump()
    {
        _exitForestEvent?.Raise();
        // Stores where the tractor stands and leaves it there; Awake reads the slot back and
        // places the tractor at that spot.
        if (_car is not null) TractorSlot.Upload(new SaveablePosition(_car.Transform.Position));
        _driver?.SetActive(false);
        _player?.SetActive(true);
        if (_car is not null) _car.IsActive = false;
        ActivatePlayer();
    }
}
