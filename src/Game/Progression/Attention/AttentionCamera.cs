using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform;

namespace Fellwright.Progression;

/// <summary>A request to show a place for a while; the queue keeps the owner's record, not a copy.</summary>
[Serializable]
public sealed class AttentionCameraSettings
{
    public Transform? TargetTransform;
    public Vector3 FollowOffset;
    public Vector3 TrackedObjectOffset;
    public float AttentionTime;

    /// <summary>The owners' usual request: 2 s from 10 m up and 10 m back, no target yet.</summary>
    public static AttentionCameraSettings OwnerDefault() => new()
    {
        AttentionTime = 2f,
        FollowOffset = new Vector3(0f, 10f, -10f),
    };

    internal bool HasTarget => TargetTransform is { } t && t.SceneObject.IsAlive();
}

/// <summary>A waiting or shown request with the callback to run when its focus starts.</summary>
public readonly record struct AttentionTargetWithCallback(AttentionCameraSettings? TargetSettings, Action? OnCameraFocus);

/// <summary>
/// Shows queued places one after the other through two focus cameras that it switches on in turn;
/// when the queue runs dry both go off and the rig returns to the gameplay camera.
/// </summary>
public class AttentionCamera : Singleton<AttentionCamera>
{
    internal const string NullTargetError = "Provided attention target transform is null";
    internal const string AlreadyQueuedWarning = "Provided attention target is already in queue";
    internal const string NoCameraWarning = "AttentionCamera: no attention camera in the scene; the focus request is dropped";

    private static bool _hasAttention;

    internal VirtualCamera? _camera1;
    internal VirtualCamera? _camera2;
    internal float _startTimer;
    internal EngineEvent OnAttentionBegin = new();
    internal EngineEvent OnAttentionChanged = new();
    internal EngineEvent OnAttentionEnd = new();
    [RuntimeOnly] private float _attentionTimer;
    [RuntimeOnly] private DualCamera _dualCamera = new(null, null);
    [RuntimeOnly] private AttentionTargetWithCallback _currentTargetWithCallback;
    [RuntimeOnly] private Queue<AttentionTargetWithCallback> _targetsQueue = new();

    static AttentionCamera() => EngineStatics.RegisterReset(() => _hasAttention = false);

    public static AttentionCamera? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>True from the start of a focus until its time runs out; one flag for the whole game.</summary>
    public static bool HasAttention
    {
        get => _hasAttention;
        set => _hasAttention = value;
    }

    /// <summary>The request on screen, or the last one shown.</summary>
    public AttentionTargetWithCallback CurrentTarget => _currentTargetWithCallback;

    public int QueuedCount => _targetsQueue.Count;

    internal DualCamera Cameras => _dualCamera;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        _dualCamera = new DualCamera(_camera1, _camera2);
        _targetsQueue = new Queue<AttentionTargetWithCallback>();
    }

    /// <summary>Queues a focus; <paramref name="onCameraFocus"/> runs once, when that focus starts.</summary>
    public static void EnqueueAttentionTarget(AttentionCameraSettings settings, Action? onCameraFocus)
    {
        if (Instance is not { } camera)
        {
            TaviLogger.LogWarning(NoCameraWarning);
            return;
        }
        camera.Enqueue(settings, onCameraFocus);
    }

    private void Enqueue(AttentionCameraSettings? settings, Action? onCameraFocus)
    {
        if (settings is null || !settings.HasTarget)
        {
            TaviLogger.LogError(NullTargetError);
            return;
        }
        // The request on screen does not count: it may come again after its own focus.
        foreach (var waiting in _targetsQueue)
        {
            if (ReferenceEquals(waiting.TargetSettings, settings))
            {
                TaviLogger.LogWarning(AlreadyQueuedWarning);
                return;
            }
        }
        _targetsQueue.Enqueue(new AttentionTargetWithCallback(settings, onCameraFocus));
    }

    public static void AddAttentionBeginListener(Action listener) => Instance?.OnAttentionBegin.AddListener(listener);
    public static void RemoveAttentionBeginListener(Action listener) => Instance?.OnAttentionBegin.RemoveListener(listener);
    public static void AddAttentionEndListener(Action listener) => Instance?.OnAttentionEnd.AddListener(listener);
    public static void RemoveAttentionEndListener(Action listener) => Instance?.OnAttentionEnd.RemoveListener(listener);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_startTimer > 0f) _startTimer -= dt;
        if (_hasAttention)
        {
            _attentionTimer -= dt;
            if (_attentionTimer <= 0f) _hasAttention = false;
        }
        if (_hasAttention || _startTimer > 0f) return;
        TryPayAttention();
    }

    private void TryPayAttention()
    {
        while (_targetsQueue.Count > 0 && _targetsQueue.Peek().TargetSettings is null) _targetsQueue.Dequeue();
        // The camera that showed the last focus stays where that focus left it.
        if (_dualCamera.Current is { } still)
        {
            still.Follow = null;
            still.LookAt = null;
        }
        if (_targetsQueue.Count > 0)
        {
            _currentTargetWithCallback = _targetsQueue.Dequeue();
            if (!_dualCamera.IsActive()) OnAttentionBegin.Invoke();
            _dualCamera.Switch();
            _dualCamera.EnableCurrent();
            OnAttentionChanged.Invoke();
            PointToTarget(_currentTargetWithCallback);
            return;
        }
        if (_dualCamera.IsActive())
        {
            _dualCamera.DisableBoth();
            OnAttentionEnd.Invoke();
        }
    }

    private void PointToTarget(in AttentionTargetWithCallback target)
    {
        _hasAttention = true;
        if (target.TargetSettings is { } settings) CopyTargetSettingsToCamera(settings, _dualCamera.Current);
        target.OnCameraFocus?.Invoke();
    }

    private void CopyTargetSettingsToCamera(AttentionCameraSettings settings, VirtualCamera? camera)
    {
        _attentionTimer = settings.AttentionTime;
        // A target destroyed while it waited gets its time on screen with the camera held still.
        if (camera is null || !settings.HasTarget) return;
        var target = settings.TargetTransform!;
        camera.LookAt = target;
        camera.Follow = target;
        camera.Transform.Position = target.Position + settings.FollowOffset;
        camera.Body.FollowOffset = settings.FollowOffset;
        camera.Aim.TrackedObjectOffset = settings.TrackedObjectOffset;
    }

    /// <summary>The two focus cameras and which of them is current; the index is never reset.</summary>
    internal sealed class DualCamera
    {
        private readonly VirtualCamera?[] _cameras;
        private int _currentCameraIndex;

        public DualCamera(VirtualCamera? camera1, VirtualCamera? camera2) => _cameras = new[] { camera1, camera2 };

        public int CurrentIndex => _currentCameraIndex;

        public int PreviousIndex => (_currentCameraIndex + 1) % 2;

        public VirtualCamera? Current => Live(_cameras[CurrentIndex]);

        public VirtualCamera? Previous => Live(_cameras[PreviousIndex]);

        public bool IsActive() => Current is { } c && c.SceneObject.ActiveInHierarchy;

        public void EnableCurrent()
        {
            Current?.SceneObject.SetActive(true);
            Previous?.SceneObject.SetActive(false);
        }

        public void DisableBoth()
        {
            Current?.SceneObject.SetActive(false);
            Previous?.SceneObject.SetActive(false);
        }

        public void Switch() => _currentCameraIndex = (_currentCameraIndex + 1) % 2;

        private static VirtualCamera? Live(VirtualCamera? camera) => camera.IsAlive() ? camera : null;
    }
}
