using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Platform;

public enum CameraBlendStyle
{
    Cut,
    EaseInOut,
    EaseIn,
    EaseOut,
    Linear,
    /// <summary>Weight from <see cref="CameraBlendDefinition.CustomCurve"/> over 0..1.</summary>
    Custom,
}

/// <summary>How a change of live camera is shown: the shape of the move and its length in seconds.</summary>
[Serializable]
public sealed class CameraBlendDefinition
{
    public CameraBlendDefinition()
    {
    }

    public CameraBlendDefinition(CameraBlendStyle style, float time)
    {
        Style = style;
        Time = time;
    }

    public CameraBlendStyle Style { get; set; } = CameraBlendStyle.EaseInOut;

    public float Time { get; set; } = 2f;

    public AnimationCurve? CustomCurve { get; set; }

    public bool IsCut => Style == CameraBlendStyle.Cut || !(Time > 0f);

    /// <summary>Blend weight for progress 0..1.</summary>
    public float Weight(float t)
    {
        t = Mathf.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            CameraBlendStyle.Custom => CustomCurve is { } c ? c.Evaluate(t) : t,
            CameraBlendStyle.Cut => 1f,
            _ => t * t * (3f - 2f * t),
        };
    }
}

/// <summary>A blend for one pair of cameras (by object name); an empty name matches any camera.</summary>
[Serializable]
public sealed class CustomCameraBlend
{
    public string From { get; set; } = string.Empty;
    public string To { get; set; } = string.Empty;
    public CameraBlendDefinition Blend { get; set; } = new();
}

/// <summary>
/// Sits on the main camera and shows the virtual cameras: each frame after LateUpdate it picks
/// the live one (highest priority among active ones, the most recently activated winning a tie),
/// blends position, rotation and field of view over the blend for that change, and writes the
/// result to its own transform and to the <see cref="Camera"/> on its object.
/// </summary>
public sealed class CameraBrain : Component, IRosterMember
{
    public CameraBlendDefinition DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);
    public List<CustomCameraBlend> CustomBlends = new();

    /// <summary>Blend and damp on real time, so the camera moves while the game is paused.</summary>
    public bool IgnoreTimeScale;

    [RuntimeOnly] private VirtualCamera? _live;
    [RuntimeOnly] private VirtualCamera? _blendFromCamera;
    [RuntimeOnly] private CameraState _blendFromSnapshot;
    [RuntimeOnly] private CameraBlendDefinition? _blend;
    [RuntimeOnly] private float _blendElapsed;
    [RuntimeOnly] private CameraState _output;
    [RuntimeOnly] private bool _hasOutput;
    [RuntimeOnly] private float _fieldOfView = 60f;
    [field: RuntimeOnly] int IRosterMember.RosterIndex { get; set; } = -1;

    /// <summary>Raised when the live camera changes: (new, previous).</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? CameraActivated;

    public VirtualCamera? ActiveVirtualCamera => _live;

    public bool IsBlending => _blend is not null;

    /// <summary>Seconds of the running blend, and its length; both 0 when not blending.</summary>
    public float BlendElapsed => _blend is not null ? _blendElapsed : 0f;

    public float BlendDuration => _blend?.Time ?? 0f;

    /// <summary>The field of view it shows (also written to the camera on its object).</summary>
    public float FieldOfView => _fieldOfView;

    public CameraState Output => _hasOutput ? _output : new CameraState(Transform.Position, Transform.Rotation, _fieldOfView);

    public bool IsLive(VirtualCamera camera) => ReferenceEquals(camera, _live) || (_blend is not null && ReferenceEquals(camera, _blendFromCamera));

    protected override void Awake()
    {
        if (GetComponent<Camera>() is { } camera) _fieldOfView = camera.FieldOfView;
    }

    protected override void OnEnable() => EngineHost.System<CameraRig>().Add(this);

    protected override void OnDisable() => EngineHost.Current?.FindSystem<CameraRig>()?.Remove(this);

    /// <summary>The blend used from one camera to another: the first matching custom pair, else the default.</summary>
    public CameraBlendDefinition BlendFor(VirtualCamera? from, VirtualCamera to)
    {
        string fromName = from?.SceneObject.Name ?? string.Empty;
        string toName = to.SceneObject.Name;
        CameraBlendDefinition? anyFrom = null, anyTo = null;
        foreach (var b in CustomBlends)
        {
            bool fromMatch = b.From == fromName, toMatch = b.To == toName;
            bool fromAny = b.From.Length == 0, toAny = b.To.Length == 0;
            if (fromMatch && toMatch) return b.Blend;
            if (fromAny && toMatch) anyFrom ??= b.Blend;
            else if (fromMatch && toAny) anyTo ??= b.Blend;
        }
        return anyFrom ?? anyTo ?? DefaultBlend;
    }

    internal void Tick(float deltaTime, VirtualCamera? best)
    {
        if (!ReferenceEquals(best, _live)) Switch(best);

        if (_live is null)
        {
            // Nothing to show: the camera stays where the last frame left it.
            return;
        }

        var target = _live.State;
        CameraState shown;
        if (_blend is not null)
        {
            _blendElapsed += deltaTime;
            if (_blendElapsed >= _blend.Time)
            {
                EndBlend();
                shown = target;
            }
            else
            {
                var from = _blendFromCamera is { } cam && cam.IsAlive() ? cam.State : _blendFromSnapshot;
                float w = _blend.Weight(_blendElapsed / _blend.Time);
                shown = new CameraState(
                    Vector3.Lerp(from.Position, target.Position, w),
                    Quaternion.Normalize(Quaternion.Slerp(from.Rotation, target.Rotation, w)),
                    from.FieldOfView + (target.FieldOfView - from.FieldOfView) * w);
            }
        }
        else shown = target;

        Apply(shown);
    }

    private void Switch(VirtualCamera? next)
    {
        var previous = _live;
        _live = next;
        if (next is null)
        {
            EndBlend();
        }
        else if (previous is null || !_hasOutput)
        {
            // The first camera (or one after a gap) is shown at once.
            EndBlend();
        }
        else
        {
            var blend = BlendFor(previous, next);
            if (blend.IsCut) EndBlend();
            else
            {
                // Mid-blend the start is what is on screen now, frozen; otherwise the previous camera, live while it stays active.
                _blendFromCamera = _blend is null ? previous : null;
                _blendFromSnapshot = _output;
                _blend = blend;
                _blendElapsed = 0f;
            }
        }
        try { CameraActivated?.Invoke(next, previous); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    private void EndBlend()
    {
        _blend = null;
        _blendFromCamera = null;
        _blendElapsed = 0f;
    }

    private void Apply(CameraState state)
    {
        _output = state;
        _hasOutput = true;
        _fieldOfView = state.FieldOfView;
        Transform.SetPositionAndRotation(state.Position, state.Rotation);
        if (GetComponent<Camera>() is { } camera) camera.FieldOfView = state.FieldOfView;
    }
}

/// <summary>
/// Updates the active virtual cameras, then the brains, once a frame after LateUpdate (targets
/// have moved by then). One per world.
/// </summary>
public sealed class CameraRig : EngineSystem
{
    private readonly ComponentRoster<VirtualCamera> _cameras = new();
    private readonly ComponentRoster<CameraBrain> _brains = new();
    private long _activations;

    // Before particles, audio and the UI in LateUpdate (physics, at -100, only steps in FixedStep).
    public override int Order => -90;

    public int ActiveCameraCount => _cameras.Count;

    internal void Add(VirtualCamera camera)
    {
        camera.ActivationSequence = ++_activations;
        _cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    internal void Add(CameraBrain brain) => _brains.Add(brain);

    internal void Remove(CameraBrain brain) => _brains.Remove(brain);

    internal bool IsLive(VirtualCamera camera)
    {
        for (int i = 0; i < _brains.SlotCount; i++)
        {
            if (_brains[i] is { } b && b.IsLive(camera)) return true;
        }
        return false;
    }

    /// <summary>The active camera a brain would show now.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _cameras.SlotCount; i++)
        {
            var c = _cameras[i];
            if (c is null || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationSequence > best.ActivationSequence)) best = c;
        }
        return best;
    }

    protected internal override void LateUpdate()
    {
        bool unscaled = false;
        for (int i = 0; i < _brains.SlotCount; i++)
        {
            if (_brains[i] is { } b && b.IgnoreTimeScale) unscaled = true;
        }
        float dt = unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;

        _cameras.BeginWalk();
        _brains.BeginWalk();
        try
        {
            for (int i = 0; i < _cameras.SlotCount; i++)
            {
                var c = _cameras[i];
                if (c is null || c.IsDestroyed) continue;
                try { c.UpdateState(dt); }
                catch (Exception e) { Log.Exception(e, c); }
            }
            var best = Best();
            for (int i = 0; i < _brains.SlotCount; i++)
            {
                var b = _brains[i];
                if (b is null || b.IsDestroyed) continue;
                try { b.Tick(b.IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime, best); }
                catch (Exception e) { Log.Exception(e, b); }
            }
        }
        finally
        {
            _brains.EndWalk();
            _cameras.EndWalk();
        }
    }

    protected internal override void Shutdown()
    {
        _cameras.Clear();
        _brains.Clear();
    }
}
