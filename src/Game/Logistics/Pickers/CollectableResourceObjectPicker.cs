/*
 * Moves a list of resource objects to whoever picks them up. CollectObjects credits the values at
 * once, then starts Pick, which spreads the flights over several frames, and PlayParticles if a
 * mode is set; both routines share one reversed copy of the list. An object goes back to its pool
 * in the callback that ends its flight, so the money never waits for the animation.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using TaviGames.TweenExtensions;

namespace Fellwright.Logistics;

public enum ParticlesPlayMode
{
    None = 0,
    FixedTime = 1,
    PartialTime = 2,
}

/// <summary>
/// Takes a pile of resource objects: every value is credited at once, then the objects fly to the
/// picker one after another over the curve's total time, newest first, with a sound every few
/// objects and, when set, a pickup burst with the summed amount.
/// </summary>
public class CollectableResourceObjectPicker : Component
{
    internal Transform? _pickedObjectsParent;
    internal AnimationCurve? _totalPickTimeCurve;
    internal ObjectJumpTweenSettings? _jumpTweenSettings;
    internal ObjectScaleTweenSettings? _scaleTweenSettings;
    internal float _scaleStartDelay = 0.4f;
    internal AnimationCurve? _audioIntervalCurve;
    internal string _audioId = string.Empty;
    internal ParticlesPlayMode _playParticlesMode = ParticlesPlayMode.None;
    internal float _particlesPlayTime;
    internal int _minParticleBurstCount = 2;
    internal int _maxParticleBurstCount = 30;
    internal float _burstCountMultiplier1 = 0.2f;
    internal float _burstCountMultiplier2 = 0.15f;
    [RuntimeOnly] private Action<IAnimatedObject>? _landed;
    [RuntimeOnly] private Action<IAnimatedObject>? _landedWithSound;

    protected override void Awake()
    {
        // Built once and shared by the flights, which then need no new delegate for each object.
        _landed = o => ((ResourceObject)o).ReturnToPool();
        _landedWithSound = o =>
        {
            PlayableSounds.Play(_audioId);
            ((ResourceObject)o).ReturnToPool();
        };
    }

    public void CollectObjects(List<ResourceObject> objects)
    {
        if (objects.Count == 0) return;
        foreach (var obj in objects)
        {
            if (obj.Resource is { } resource) resource.IncreaseAmount(obj.Value);
        }
        // The routines read this list over later frames, so they need a copy that the caller
        // cannot change; reversing it sends the last object first.
        var flying = new List<ResourceObject>(objects);
        flying.Reverse();
        int n = flying.Count;
        float total = _totalPickTimeCurve?.Evaluate(n) ?? 0f;
        // A zero (or negative) total means every object starts at once, not a division by zero.
        float interval = total > 0f ? total / n : 0f;
        StartRoutine(Pick(flying, interval));
        if (_playParticlesMode != ParticlesPlayMode.None) StartRoutine(PlayParticles(flying, total));
    }

    private IEnumerator Pick(List<ResourceObject> objects, float interval)
    {
        int n = objects.Count;
        int picked = 0;
        float elapsed = 0f;
        // An interval below one would play the sound for no object (or divide by zero); one means every object.
        int audioInterval = Math.Max(1, (_audioIntervalCurve?.Evaluate(n) ?? 1f).RoundToInt());
        while (picked < n)
        {
            // Counts how many flights should have started by now, so a slow frame starts several
            // to catch up. With 5 objects and an interval of 0.1, an elapsed time of 0 starts
            // none, 0.02 starts one and 0.25 brings the count to three.
            int due = interval > 0f ? Math.Clamp((int)MathF.Ceiling(elapsed / interval), 0, n) : n;
            // With an audio interval of 3, objects 0, 3 and 6 carry the sound.
            for (; picked < due; picked++) StartFlight(objects[picked], picked % audioInterval == 0);
            if (picked >= n) yield break;
            yield return null;
            elapsed += Time.DeltaTime;
        }
    }

    private void StartFlight(ResourceObject obj, bool withSound)
    {
        var handler = obj.AnimationHandler;
        handler.Reparent(_pickedObjectsParent);
        // The jump ends at the local zero of the new parent, so the object must be reparented
        // first; it then lands on a picker that keeps walking.
        var jump = obj.Transform.DOLocalJump(_jumpTweenSettings ?? new ObjectJumpTweenSettings(), Vector3.Zero);
        var flight = Tweens.Sequence().Append(jump);
        // Joined rather than appended, so the shrink or growth runs during the jump, after its own
        // delay.
        if (_scaleTweenSettings is not null) flight.Join(obj.Transform.DOScale(_scaleTweenSettings).SetDelay(_scaleStartDelay));
        handler.BeginAnimationWithObject(flight, withSound && !string.IsNullOrEmpty(_audioId) ? _landedWithSound! : _landed!);
    }

    private IEnumerator PlayParticles(List<ResourceObject> objects, float total)
    {
        // PartialTime reads the setting as a share of the flight time: 0.5 of a 2 second total
        // waits 1 second. Otherwise it is plain seconds.
        float wait = _playParticlesMode == ParticlesPlayMode.PartialTime ? _particlesPlayTime * total : _particlesPlayTime;
        yield return new WaitForSeconds(wait);
        // Grouped by resource, so a mixed pile gets one burst and one "+N" for each kind.
        var sums = objects.Where(o => o.Resource is not null).ToSumDictionary(o => o.Resource!, o => o.Value, (a, b) => a + b);
        foreach (var (resource, sum) in sums)
        {
            var effect = PlayableManager.GetPlayable<PlayablePooledResourcePickup>(resource.CollectPlayableId);
            if (effect is null) continue;
            // With the default settings a sum of 42 gives bursts of 9 and 7, a sum of 4 is raised
            // to 2 and 2, and 300 is held at 30 and 30. The minimum must not exceed the maximum,
            // or Math.Clamp throws.
            int burst1 = Math.Clamp((int)MathF.Ceiling(_burstCountMultiplier1 * sum), _minParticleBurstCount, _maxParticleBurstCount);
            int burst2 = Math.Clamp((int)MathF.Ceiling(_burstCountMultiplier2 * sum), _minParticleBurstCount, _maxParticleBurstCount);
            var at = _pickedObjectsParent ?? Transform;
            effect.SetParent(at).Play(at.Position, sum.ToString("+0"), burst1, burst2);
        }
    }
}
