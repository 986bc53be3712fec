/*
 * Shows which carriers at a collector lack its resource, driven by one collector event that
 * reports a carrier as added or removed. HandleMissingResource keeps the list of warned displays,
 * which decides whether a report changes anything and when the image's colour may return to
 * normal. Disabling the component withdraws every warning at once, and destroying it stops both
 * tweens and unsubscribes.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;
using Fellwright.Progression;
using TaviGames.TweenExtensions;

namespace Fellwright.Logistics;

/// <summary>When a carrier at the collector has run dry: a shake, a warning colour and "Not Enough ..." over the carrier, until it pays again or leaves.</summary>
public class ResourceObjectCollectorUI_NoResourceWarning : Component
{
    internal Transform? _shakeTransform;
    internal ObjectShakeTweenSettings _shakeSettings = new();
    internal Image? _warningColoredImage;
    internal Color _warningOutlineColor = new(0.95f, 0.25f, 0.2f);
    /// <summary>
    /// Holds each warned display once; an entry stays until its carrier is reported removed or this
    /// component is disabled.
    /// </summary>
    [RuntimeOnly] private List<UI_NotificationDisplayHandler>? _warningDisplays;
    [RuntimeOnly] private ISingleResourceTypeCollector? _collector;
    [RuntimeOnly] private Color _normalOutlineColor;
    [RuntimeOnly] private MissingResourceEventHandler? _onMissing;
    [RuntimeOnly] private Tween _shakeTween;
    [RuntimeOnly] private Tween _colorTween;

    /// <summary>The carriers warned now.</summary>
    public int WarnedCount => _warningDisplays?.Count ?? 0;

    protected override void Awake()
    {
        _warningDisplays = new List<UI_NotificationDisplayHandler>();
        _collector = GetComponentInParent<ISingleResourceTypeCollector>(includeInactive: true);
        _onMissing = HandleMissingResource;
        if (_collector is not null) _collector.ObjectAddedOrRemovedWithMissingResource += _onMissing;
        // Kept from before any warning tints the image, as this is the colour it later returns to.
        if (_warningColoredImage is not null) _normalOutlineColor = _warningColoredImage.Color;
    }

    protected override void OnDestroy()
    {
        _shakeTween.Kill();
        _colorTween.Kill();
        if (_collector is not null && _onMissing is not null) _collector.ObjectAddedOrRemovedWithMissingResource -= _onMissing;
    }

    protected override void OnDisable()
    {
        if (_warningDisplays is null || _warningDisplays.Count == 0) return;
        foreach (var display in _warningDisplays)
        {
            // A carrier may have been destroyed while still listed, so its display is checked
            // before use.
            if (display.IsAlive()) display.HideResourceMissingWarning();
        }
        _warningDisplays.Clear();
        TweenColor(_normalOutlineColor);
    }

    public void PlayShakeAnimation()
    {
        if (_shakeTransform is null) return;
        // A shake that ran on would leave the next one offset from where it began.
        _shakeTween.Kill(complete: true);
        _shakeTween = _shakeTransform.DOShakePosition(_shakeSettings);
    }

    private void HandleMissingResource(SceneObject obj, bool added)
    {
        var display = obj.GetComponent<UI_NotificationDisplayHandler>();
        if (display is null || _warningDisplays is null) return;
        // Makes repeated reports harmless: a second "added" neither shakes again nor lists the
        // display twice, and a "removed" without a warning does nothing.
        bool warned = _warningDisplays.Contains(display);
        if (added && !warned)
        {
            PlayShakeAnimation();
            display.ShowResourceMissingWarning(_collector?.Resource);
            _warningDisplays.Add(display);
            TweenColor(_warningOutlineColor);
        }
        else if (!added && warned)
        {
            display.HideResourceMissingWarning();
            _warningDisplays.Remove(display);
            // With two carriers warned, the first to leave brings the count to 1 and the warning
            // colour stays; the second brings it to 0 and restores the normal one.
            if (_warningDisplays.Count == 0) TweenColor(_normalOutlineColor);
        }
    }

    private void TweenColor(Color color)
    {
        if (_warningColoredImage is null) return;
        _colorTween.Kill();
        // The colour change takes its length from the shake settings, so altering the shake's
        // duration alters this too.
        _colorTween = _warningColoredImage.TweenColor(color, _shakeSettings.Duration);
    }
}
