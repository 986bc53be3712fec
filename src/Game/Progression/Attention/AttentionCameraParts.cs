using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Progression;

/// <summary>A whoosh on every focus change and one more when the camera returns to play.</summary>
public class AttentionCameraSFX : Component
{
    internal const string NoCameraError = "there was no Attention camera here";

    internal string _whooshInPlayableAudioId = string.Empty;
    internal string _whooshOutPlayableAudioId = string.Empty;
    [RuntimeOnly] private AttentionCamera? _attentionCamera;
    [RuntimeOnly] private Action? _onChanged;
    [RuntimeOnly] private Action? _onEnd;

    protected override void Start()
    {
        _attentionCamera = GetComponent<AttentionCamera>();
        if (_attentionCamera is null)
        {
            TaviLogger.LogError(NoCameraError, this);
            return;
        }
        _onChanged = () => AudioManager.PlayAtPosition(_whooshInPlayableAudioId, Transform.Position);
        _onEnd = () => AudioManager.PlayAtPosition(_whooshOutPlayableAudioId, Transform.Position);
        _attentionCamera.OnAttentionChanged.AddListener(_onChanged);
        _attentionCamera.OnAttentionEnd.AddListener(_onEnd);
    }

    protected override void OnDestroy()
    {
        if (_attentionCamera is null) return;
        if (_onChanged is not null) _attentionCamera.OnAttentionChanged.RemoveListener(_onChanged);
        if (_onEnd is not null) _attentionCamera.OnAttentionEnd.RemoveListener(_onEnd);
    }
}

/// <summary>Shows an unlockable object for a moment when it unlocks during play.</summary>
public class UnlockableObjectCameraAttention : Component, ILoadable
{
    internal AttentionCameraSettings _attentionCameraSettings = AttentionCameraSettings.OwnerDefault();
    internal bool _waitOneFrame;
    internal bool _playOnStart;
    [RuntimeOnly] private bool _subscribed;
    [RuntimeOnly] private string _unlockableId = string.Empty;
    [RuntimeOnly] private Action? _onUnlocked;

    public int LoadOrder => ILoadable.AFTER_UNLOCKABLE_OBJECT;

    public string UnlockableId
    {
        get
        {
            if (string.IsNullOrEmpty(_unlockableId)) _unlockableId = GetComponent<UnlockableObject>()?.UnlockableId ?? string.Empty;
            return _unlockableId;
        }
    }

    internal bool Subscribed => _subscribed;

    public void Load()
    {
        // An object already unlocked when the level loads is restored, not new: no focus.
        if (UnlockableManager.IsObjectUnlocked(UnlockableId)) return;
        _onUnlocked ??= OnObjectUnlocked;
        UnlockableManager.SubscribeToUnlockEvent(UnlockableId, _onUnlocked);
        _subscribed = true;
    }

    protected override void Start()
    {
        if (_playOnStart) OnObjectUnlocked();
    }

    protected override void OnDestroy()
    {
        if (!_subscribed || _onUnlocked is null) return;
        _subscribed = false;
        // When the scene closes its manager may go first, and the subscription goes with it.
        if (UnlockableManager.Instance.IsAlive()) UnlockableManager.UnsubscribeToUnlockEvent(UnlockableId, _onUnlocked);
    }

    /// <summary>For scene events: queues the focus without a callback.</summary>
    public void EnqueueAsAttentionTarget() => AttentionCamera.EnqueueAttentionTarget(_attentionCameraSettings, null);

    private void OnObjectUnlocked()
    {
        if (_waitOneFrame) DelayedAction.ExecuteOnNextUpdate(EnqueueAsAttentionTarget);
        else EnqueueAsAttentionTarget();
    }
}

/// <summary>When a quest shows its place: on becoming active, on a preview, or both.</summary>
[Flags]
public enum AttentionFlags
{
    FirstTime = 1,
    Preview = 2,
    FirstTimeAndPreview = 3,
}

/// <summary>How a quest points the player at its place: camera visits and a world or UI pointer.</summary>
[Serializable]
public sealed class QuestAttentionTargetData : AttentionPointerData
{
    public AttentionFlags CameraAttentionFlags = AttentionFlags.FirstTimeAndPreview;
    public AttentionCameraSettings[] CameraSettings = { AttentionCameraSettings.OwnerDefault() };

    public bool HasCameraAttention() => CameraAttentionFlags != 0;
}
