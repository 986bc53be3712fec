using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using SaveSystem;

namespace Fellwright.Logistics;

/// <summary>
/// One processing track of a converter: takes a piece from the input stack, jumps it onto the
/// start, moves it to the end past the converting points (each raises its state by one) and drops
/// it onto the output stack. A line dedicated to one kind moves eight times slower but starts a
/// new piece every 1.5 s.
/// </summary>
public class ConverterLine : Component
{
    public const string CuttingParameter = "cutting";
    public const float DedicatedSlowdown = 8f;
    public const float DedicatedStartInterval = 1.5f;
    public const float JumpPower = 1.5f;

    public static readonly int ANIMATION_CUTTING = Animator.StringToHash(CuttingParameter);

    internal ConvertingPoint?[] _convertingPoints = Array.Empty<ConvertingPoint?>();
    internal Animator? _animator;
    internal List<Animator?> _bladeAnimators = new();
    internal SceneObject?[] _converterSections = Array.Empty<SceneObject?>();
    internal ChoppableResourceType? _typeToConvert;
    internal string _changeParticle = string.Empty;
    internal ParticleSystem? _particle;
    internal AudioSource? _audio;
    internal Transform? _startPoint;
    internal Transform? _endPoint;
    internal int _degreesToRotateResource;
    internal bool _convertsAlltypes = true;
    internal Converter? _converter;
    /// <summary>Radius of the touch a piece carries along the track, so the points' triggers notice it.</summary>
    internal float _pieceTriggerRadius = 0.25f;
    [RuntimeOnly] private bool _unlocked;
    [RuntimeOnly] private Converter_Receiver? _receiver;
    [RuntimeOnly] private Converter_Giver? _giver;
    [RuntimeOnly] private readonly List<ChoppableResourceAnimated> _convertingResources = new();
    [RuntimeOnly] private float _moveTime;
    [RuntimeOnly] private bool _converting;
    [RuntimeOnly] private Routine? _routine;
    [RuntimeOnly] private Action<ChoppableResourceAnimated>? _convertResource;
    [RuntimeOnly] private Action<IAnimatedObject>? _onArrived;
    [RuntimeOnly] private WaitUntil? _waitForInput;
    [RuntimeOnly] private WaitUntil? _waitForTrack;
    [RuntimeOnly] private WaitForSeconds? _waitBetweenStarts;
    [RuntimeOnly] private bool _subscribed;

    public bool Unlocked
    {
        get => _unlocked;
        set => _unlocked = value;
    }

    public Converter_Receiver? Receiver
    {
        get => _receiver;
        set => _receiver = value;
    }

    public Converter_Giver? Giver
    {
        get => _giver;
        set => _giver = value;
    }

    public bool Converting => _converting;
    public bool CanConvertAllTypes => _convertsAlltypes;
    public ChoppableResourceType? TypeToConvert => _typeToConvert;
    public Converter? Converter => _converter;
    public IReadOnlyList<ChoppableResourceAnimated> ConvertingResources => _convertingResources;
    public IReadOnlyList<ConvertingPoint?> ConvertingPoints => _convertingPoints;
    public IReadOnlyList<SceneObject?> Sections => _converterSections;

    public void Initialize(Converter_Giver? giver, Converter_Receiver? receiver, float moveTime)
    {
        _giver = giver;
        _receiver = receiver;
        _moveTime = moveTime;
    }

    protected override void Awake()
    {
        _convertResource = ConvertResource;
        _onArrived = OnArrived;
    }

    protected override void Start()
    {
        foreach (var point in _convertingPoints)
        {
            if (point is not null) point.OnResourceTriggered += _convertResource!;
        }
        _subscribed = true;
    }

    protected override void OnEnable()
    {
        ConverterManager.Instance?.RegisterConverter(this);
        // Hiding the building stops its routines; an opened line picks its work up again when shown.
        if (_converting && _routine is not { IsDone: false }) _routine = StartRoutine(ConvertRoutine());
    }

    protected override void OnDisable() => ConverterManager.Instance?.UnregisterConverter(this);

    protected override void OnDestroy()
    {
        if (!_subscribed || _convertResource is null) return;
        foreach (var point in _convertingPoints)
        {
            if (point is not null) point.OnResourceTriggered -= _convertResource;
        }
    }

    /// <summary>Shows the sections level <paramref name="level"/> owns: section a while a &lt; level; the base always stands.</summary>
    public void Upgrade(int level)
    {
        for (int a = 1; a < _convertingPoints.Length; a++)
        {
            if (a >= _converterSections.Length || _converterSections[a] is not { } section) continue;
            section.SetActive(a < level);
        }
    }

    public void BeginConverting()
    {
        _converting = true;
        // A line in a hidden building starts when it is shown.
        if (SceneObject.ActiveInHierarchy && _routine is not { IsDone: false }) _routine = StartRoutine(ConvertRoutine());
    }

    public bool NormalStackHasObject() => _receiver is not null && _receiver.HasObject;

    public bool IsInteractableReceiver() => _receiver is not null && _receiver.IsInteractable();

    public bool IsInteractableGiver() => _giver is not null && _giver.HasObject;

    private IEnumerator ConvertRoutine()
    {
        // Made once for the line's life: a running line allocates nothing per piece beyond its tweens.
        _waitForInput ??= new WaitUntil(NormalStackHasObject);
        _waitForTrack ??= new WaitUntil(() => _convertingResources.Count == 0);
        _waitBetweenStarts ??= new WaitForSeconds(DedicatedStartInterval);
        _onArrived ??= OnArrived;
        while (true)
        {
            SetCutting(_convertingResources.Count > 0);
            if (!NormalStackHasObject() && _audio is not null && _audio.IsPlaying) _audio.Stop();
            yield return _waitForInput;
            var piece = _convertsAlltypes ? _receiver?.GetResource() : _typeToConvert is null ? null : _receiver?.GetResourceOfType(_typeToConvert);
            if (piece is null)
            {
                // The wait resumes next frame at the earliest, so a dedicated line looks again then.
                continue;
            }
            PrepareForTrack(piece);
            if (_audio is not null && !_audio.IsPlaying) _audio.Play();
            float speed = _converter?.ConvertSpeed ?? 0f;
            if (_convertsAlltypes)
            {
                Move(piece, speed);
                yield return _waitForTrack;
            }
            else
            {
                Move(piece, DedicatedSlowdown * speed);
                yield return _waitBetweenStarts;
            }
        }
    }

    /// <summary>A kinematic body and a small trigger on the piece, so the points' triggers meet it; kept disabled between trips.</summary>
    private void PrepareForTrack(ChoppableResourceAnimated piece)
    {
        var obj = piece.SceneObject;
        var body = obj.GetComponent<Rigidbody>() ?? obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Enabled = true;
        var touch = obj.GetComponent<SphereCollider>() ?? obj.AddComponent<SphereCollider>();
        touch.IsTrigger = true;
        touch.Radius = _pieceTriggerRadius;
        touch.Enabled = true;
    }

    private static void ReleaseFromTrack(ChoppableResourceAnimated piece)
    {
        var obj = piece.SceneObject;
        if (obj.GetComponent<SphereCollider>() is { } touch) touch.Enabled = false;
        if (obj.GetComponent<Rigidbody>() is { } body) body.Enabled = false;
    }

    private void Move(ChoppableResourceAnimated piece, float travelTime)
    {
        _convertingResources.Add(piece);
        // The belt is saved: a kill before the next pause must not lose the piece riding it.
        SaveManager.MarkDirty();
        if (_convertingResources.Count == 1) SetCutting(true);
        var t = piece.Transform;
        // Out of the input stack: its flight there, if any, ends here.
        piece.AnimationHandler.Reparent(Transform);
        t.TweenRotate(new Vector3(0f, _degreesToRotateResource, 0f), _moveTime).SetEase(Ease.Linear);
        var start = _startPoint?.Position ?? t.Position;
        var end = _endPoint?.Position ?? start;
        var track = Tweens.Sequence()
            .Append(t.TweenJump(start, JumpPower, 1, _moveTime).SetEase(Ease.Linear))
            .Append(t.TweenMove(end, travelTime).SetEase(Ease.Linear));
        piece.AnimationHandler.BeginAnimationWithObject(track, _onArrived!);
    }

    private void OnArrived(IAnimatedObject arrived)
    {
        var piece = (ChoppableResourceAnimated)arrived;
        ReleaseFromTrack(piece);
        if (_giver?.Stack is { } output) output.ReceiveObject(piece);
        _convertingResources.Remove(piece);
        SaveManager.MarkDirty();
        if (_convertingResources.Count == 0) SetCutting(false);
    }

    /// <summary>One conversion: the effects, then the next state (at most the fourth).</summary>
    public void ConvertResource(ChoppableResourceAnimated piece)
    {
        var effect = string.IsNullOrEmpty(_changeParticle) ? null : PlayableManager.GetPlayable(_changeParticle);
        if (effect is not null) effect.Transform.Position = piece.Transform.Position;
        _particle?.Play();
        effect?.Play();
        if (piece.Type is not { } type) return;
        int next = Math.Min((int)piece.State + 1, (int)ChoppableResourceState.FourthState);
        piece.Initialize(type, (ChoppableResourceState)next);
        // A pooled piece reports only what it was first made as; the refined state is made here.
        if (type.Data is { } library) Fellwright.Progression.DiscoveryManager.DiscoverAndSave(library, (ChoppableResourceState)next);
    }

    private void SetCutting(bool cutting)
    {
        _animator?.SetBool(ANIMATION_CUTTING, cutting);
        foreach (var blade in _bladeAnimators)
        {
            if (blade is not null && blade.SceneObject.ActiveInHierarchy) blade.SetBool(ANIMATION_CUTTING, cutting);
        }
    }
}

/// <summary>A trigger on a line: a piece that enters it is converted once.</summary>
public class ConvertingPoint : Component
{
    internal ParticleSystem? _particle;

    public event Action<ChoppableResourceAnimated>? OnResourceTriggered;

    protected override void OnTriggerEnter(Collider other)
    {
        _particle?.Play();
        var piece = other.GetComponent<ChoppableResourceAnimated>();
        if (piece is not null) OnResourceTriggered?.Invoke(piece);
    }
}

/// <summary>
/// Keeps the pieces riding a line across a restart: they come back on the output stack in the
/// state they had reached, so a quit in mid-conversion loses nothing.
/// </summary>
public class ConverterLineSaver : Component
{
    internal string _saveSystemKey = string.Empty;
    internal ConverterLine? _line;
    [RuntimeOnly] private Action? _save;
    [RuntimeOnly] private SaveSlot<StackObjectData[]>? _slot;
    [RuntimeOnly] private readonly PieceStackRecords _records = new(keepPlace: true);

    private SaveSlot<StackObjectData[]> Slot => _slot ??= ForestSave.Slot<StackObjectData[]>(_saveSystemKey);

    protected override void Start()
    {
        if (_line?.Giver?.Stack is { } output && Slot.TryDownload(out var saved) && saved is not null)
        {
            PieceStackRecords.Restore(saved, Transform.Position, piece => output.ReceiveObject(piece),
                kind => "A saved piece of kind \"" + kind + "\" on line " + _saveSystemKey + " is skipped: this level has no such kind");
            Slot.Delete();
        }
        _save = Save;
        SaveManager.OnUpload += _save;
    }

    protected override void OnDestroy()
    {
        if (_save is not null) SaveManager.OnUpload -= _save;
        _records.Forget();
    }

    public void Save()
    {
        if (_line is null) return;
        _records.Save(Slot, _line.ConvertingResources);
    }
}
