/*
 * Works through a queue of requests to show a place. EnqueueAttentionTarget adds a request;
 * Update, once the start delay and the current showing have run out, takes the next one, switches
 * to the other camera and copies the target and offsets onto it. The static attention flag and the
 * timer together hold a showing until it expires. Listeners hear begin once per unbroken run,
 * changed at each switch, and end when the queue is empty and the cameras go off.
 */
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
}

/// <summary>
/// Shows queued places one after the other through two focus cameras that it switches on in turn;
/// when the queue runs dry both go off and the gameplay camera is shown again.
/// </summary>
public class AttentionCamera : Singleton<AttentionCamera>
{
    internal const string NullTargetError = "Provided attention target transform is null";
    internal const string AlreadyQueuedWarning = "Provided attention target is already in queue";

    /// <summary>
    /// Shared with outside code: clearing it ends the current showing at the next Update, whatever
    /// time is left.
    /// </summary>
    private static bool _hasAttention;

    internal VirtualCamera? _camera1;
    internal VirtualCamera? _camera2;
    /// <summary>
    /// Seconds before the first request may be shown; requests queued meanwhile wait.
    /// </summary>
    internal float _startTimer;
    internal EngineEvent OnAttentionBegin = new();
    internal EngineEvent OnAttentionChanged = new();
    internal EngineEvent OnAttentionEnd = new();
    [RuntimeOnly] private float _attentionTimer;
    [RuntimeOnly] private int _currentCameraIndex;
    [RuntimeOnly] private readonly Queue<(AttentionCameraSettings? Settings, Action? OnCameraFocus)> _targetsQueue = new();

    static AttentionCamera() => EngineStatics.RegisterReset(() => _hasAttention = false);

    public static AttentionCamera? Instance => _instance.IsAlive() ? _instance : null;

    public static bool HasAttention
    {
        get => _hasAttention;
        set => _hasAttention = value;
    }

    private VirtualCamera? Current => _currentCameraIndex == 0 ? _camera1 : _camera2;
    private VirtualCamera? Previous => _currentCameraIndex == 0 ? _camera2 : _camera1;

    public static void EnqueueAttentionTarget(AttentionCameraSettings settings, Action? onCameraFocus)
    {
        if (Instance is not { } camera) return;
        if (settings.TargetTransform is null)
        {
            TaviLogger.LogError(NullTargetError);
            return;
        }
        // Compares records, not targets, and only those still waiting: the one on screen has left
        // the queue and may be queued again.
        foreach (var waiting in camera._targetsQueue)
        {
            if (ReferenceEquals(waiting.Settings, settings))
            {
                TaviLogger.LogWarning(AlreadyQueuedWarning);
                return;
            }
        }
        camera._targetsQueue.Enqueue((settings, onCameraFocus));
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
        while (_targetsQueue.Count > 0 && _targetsQueue.Peek().Settings is null) _targetsQueue.Dequeue();
        // Runs before the switch, so the camera about to be left stops tracking its old target.
        if (Current is { } still)
        {
            still.Follow = null;
            still.LookAt = null;
        }
        if (_targetsQueue.Count > 0)
        {
            var (settings, callback) = _targetsQueue.Dequeue();
            // Must be read before the index changes, because Current then means the other camera.
            // Three requests in a row raise begin once, changed three times and end once.
            bool running = Current is { } c && c.SceneObject.ActiveInHierarchy;
            if (!running) OnAttentionBegin.Invoke();
            // The index starts at 0, so the first request is shown by the second camera, the next
            // by the first, and so on.
            _currentCameraIndex = (_currentCameraIndex + 1) % 2;
            Current?.SceneObject.SetActive(true);
            Previous?.SceneObject.SetActive(false);
            OnAttentionChanged.Invoke();
            _hasAttention = true;
            if (Current is { } camera && settings is not null) CopyTargetSettingsToCamera(settings, camera);
            // Called last, when the camera is already set up and the request is out of the queue,
            // so the callback may queue further ones.
            callback?.Invoke();
            return;
        }
        // Only true while a camera is still on, so end is raised once and not on each idle frame.
        if (Current is { } shown && shown.SceneObject.ActiveInHierarchy)
        {
            _camera1?.SceneObject.SetActive(false);
            _camera2?.SceneObject.SetActive(false);
            OnAttentionEnd.Invoke();
        }
    }

    private void CopyTargetSettingsToCamera(AttentionCameraSettings settings, VirtualCamera camera)
    {
        // A time of zero or less lasts until the next Update.
        _attentionTimer = settings.AttentionTime;
        // Null was ruled out when queued, but the record is shared, so its owner must not clear
        // the target while it waits.
        var target = settings.TargetTransform!;
        camera.LookAt = target;
        camera.Follow = target;
        // Puts the camera at its offset at once: a target at (10, 0, 5) with offset (0, 8, -6)
        // gives (10, 8, -1).
        camera.Transform.Position = target.Position + settings.FollowOffset;
        camera.Body.FollowOffset = settings.FollowOffset;
        camera.Aim.TrackedObjectOffset = settings.TrackedObjectOffset;
    }
}
