using Fellwright.Engine;
using TaviGames.TweenExtensions;

namespace Fellwright.Game.Framework;

/// <summary>Scales a marker up when the first body enters its trigger and back down when the last one leaves.</summary>
public class SimpleTriggerAnimator : Component
{
    internal SimpleTrigger? _trigger;
    internal Transform? _animatedTransform;
    internal ObjectScaleTweenSettings _scaleUpSettings = new();
    internal ObjectScaleTweenSettings _scaleDownSettings = new();

    private int _count;

    /// <summary>Reaching 1 scales up, reaching 0 scales down; the running tween is not killed first.</summary>
    public int Count
    {
        get => _count;
        set
        {
            _count = value;
            if (_animatedTransform is null) return;
            if (value == 1) _animatedTransform.DOScale(_scaleUpSettings);
            else if (value == 0) _animatedTransform.DOScale(_scaleDownSettings);
        }
    }

    protected override void Start()
    {
        // Subscribed for the animator's whole life, so the count follows contacts also while it is disabled.
        if (!_trigger.IsAlive()) return;
        _trigger.OnEnter += _ => Count += 1;
        _trigger.OnExit += _ => Count -= 1;
    }

    public void PlayCollectStartAnimation() => _animatedTransform?.DOScale(_scaleUpSettings);

    public void PlayCollectEndAnimation() => _animatedTransform?.DOScale(_scaleDownSettings);
}
