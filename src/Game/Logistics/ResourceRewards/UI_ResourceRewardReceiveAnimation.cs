using System.Collections;
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using TaviGames.InGameRewards;
using TaviGames.TweenExtensions;

namespace Fellwright.Logistics;

/// <summary>
/// Turns an announced resource reward into a burst of icons around the claim point that fly one
/// after another to the resource's counter, which punches on every arrival. Display only: the
/// feature that granted the reward has already changed the balance.
/// </summary>
public class UI_ResourceRewardReceiveAnimation : Component
{
    /// <summary>A registered target: the counter's icon and its punch, made on the first reward.</summary>
    public sealed class RectTransformAndTween
    {
        public RectTransformAndTween(RectTransform rectTransform) => RectTransform = rectTransform;

        public RectTransform RectTransform { get; }

        public Tween Tween { get; set; }
    }

    // Shared by every animation component: a counter registered by one screen serves them all.
    private static readonly Dictionary<Resource, RectTransformAndTween> _resourceGoPointHolders = new();

    static UI_ResourceRewardReceiveAnimation() => EngineStatics.RegisterReset(_resourceGoPointHolders.Clear);

    internal Canvas? _canvas;
    internal float _spawnRandomizationRadius = 50f;
    internal float _spawnInterval = 0.05f;
    internal float _startMoveInterval = 0.05f;
    internal AnimationCurve? _iconCountByResourceAmountCurve;
    internal AnimationCurve? _easeCurve;
    internal string? _particleToPlayOnComplete;
    internal string? _audioToPlayOnSpawn;
    internal ObjectScaleTweenSettings? _iconScaleUpTweenSettings;
    internal ObjectPunchScaleTweenSettings? _goPointPunchTweenSettings;
    internal ObjectMoveTweenSettings? _iconMoveTweenSettings;
    [RuntimeOnly] private Action<ResourceRewardEventData>? _onReward;
    [RuntimeOnly] private WaitForSeconds? _spawnWait;

    /// <summary>Makes the point the target of the resource, replacing an earlier one (whose punch keeps running).</summary>
    public static void RegisterResourceIconPoint(Resource resource, RectTransform rectTransform) =>
        _resourceGoPointHolders[resource] = new RectTransformAndTween(rectTransform);

    /// <summary>Removes the target only when it is that same point, killing its punch.</summary>
    public static void UnregisterResourceIconPoint(Resource resource, RectTransform rectTransform)
    {
        if (!_resourceGoPointHolders.TryGetValue(resource, out var holder) || !ReferenceEquals(holder.RectTransform, rectTransform)) return;
        holder.Tween.Kill();
        _resourceGoPointHolders.Remove(resource);
    }

    public static RectTransform? GetResourceIconPoint(Resource resource) =>
        _resourceGoPointHolders.TryGetValue(resource, out var holder) ? holder.RectTransform : null;

    protected override void Awake()
    {
        _onReward = OnResourceRewardReceived;
        _spawnWait = new WaitForSeconds(_spawnInterval);
        if (_iconCountByResourceAmountCurve is null || _iconScaleUpTweenSettings is null || _goPointPunchTweenSettings is null || _iconMoveTweenSettings is null)
            TaviLogger.LogError("UI_ResourceRewardReceiveAnimation on " + Name + " lacks its icon-count curve or a tween preset; rewards show no icons", this);
    }

    protected override void OnEnable() => RewardEventsChannel.ResourceRewardReceived += _onReward;

    protected override void OnDisable() => RewardEventsChannel.ResourceRewardReceived -= _onReward;

    private void OnResourceRewardReceived(ResourceRewardEventData data)
    {
        var (resource, amount, position) = data;
        if (resource is null || !_resourceGoPointHolders.TryGetValue(resource, out var target)) return;
        if (_iconCountByResourceAmountCurve is null || _iconScaleUpTweenSettings is null || _goPointPunchTweenSettings is null || _iconMoveTweenSettings is null) return;
        // One punch per counter, kept and restarted by every arrival of every reward.
        if (!target.Tween.IsActive())
            target.Tween = target.RectTransform.DOPunchScale(_goPointPunchTweenSettings).SetAutoKill(false).Pause();
        StartRoutine(Animate(resource, amount, position, target));
    }

    private IEnumerator Animate(Resource resource, int amount, Vector3 position, RectTransformAndTween target)
    {
        int count = _iconCountByResourceAmountCurve!.Evaluate(amount).RoundToInt();
        if (count <= 0) yield break;
        var icons = UI_ResourceImageObjectPool.GetMany(resource, count, false);
        float radius = _spawnRandomizationRadius * (_canvas is not null ? _canvas.ScaleFactor : 1f);
        foreach (var icon in icons)
        {
            icon.SetVisible(true);
            if (!string.IsNullOrEmpty(_audioToPlayOnSpawn)) AudioManager.Play(_audioToPlayOnSpawn);
            icon.Transform.LocalScale = Vector3.Zero;
            icon.Transform.DOScale(_iconScaleUpTweenSettings!);
            var offset = Rng.InsideUnitCircle * radius;
            icon.Transform.Position = position + new Vector3(offset.X, offset.Y, 0f);
            yield return _spawnWait;
        }
        var finalPosition = target.RectTransform.Position;
        for (int i = 0; i < icons.Length; i++)
        {
            var icon = icons[i];
            icon.Transform.DOMove(_iconMoveTweenSettings!, finalPosition)
                .SetDelay(i * _startMoveInterval)
                .SetEase(_easeCurve)
                .OnComplete(() => Arrive(icon, finalPosition, target));
        }
    }

    private void Arrive(UI_ResourceImagePooledObject icon, Vector3 finalPosition, RectTransformAndTween target)
    {
        if (!string.IsNullOrEmpty(_particleToPlayOnComplete) && PlayableManager.GetPlayable(_particleToPlayOnComplete) is { } effect)
        {
            effect.Transform.Position = finalPosition;
            effect.Play();
        }
        icon.ReturnToPool();
        // A target unregistered meanwhile has a killed punch, and restarting it does nothing.
        target.Tween.Restart();
    }
}
