/*
 * Shows a short message that rises and fades in two stages, the second started when the first move
 * completes. Create records the label's authored colour, and Spawn clears the flag that says a
 * caller chose another, so a reused copy does not keep its last tint. Callers chain the setters
 * and then call Play, which takes the position they left as its starting point.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Game.Framework;

/// <summary>
/// The floating text over a button that cannot be pressed. Its tweens run on unscaled time, so
/// it also plays in a paused game; its lifetime, like every effect's, counts scaled time.
/// Point values are pixels of a 1920-pixel-high screen.
/// </summary>
public class PlayableUIButtonAlert : PlayablePooledObject
{
    public const int DEFAULT_SCREEN_HEIGHT = 1920;

    internal TextLabel? _alertText;
    internal CanvasGroup? _fader;
    internal float _fadeInTime = 0.2f;
    internal Ease _fadeInEase = Ease.OutSine;
    internal float _fadeOutTime = 0.7f;
    internal Ease _fadeOutEase = Ease.OutQuint;
    internal float _startUpValue = 80f;
    internal float _firstDesPointValue = 50f;
    internal float _firstDesDuration = 0.2f;
    internal Ease _firstDesEase = Ease.OutSine;
    internal float _lastDesPointValue = 170f;
    internal float _lastDesDuration = 0.5f;
    internal Ease _lastDesEase = Ease.OutQuint;
    internal float _delayOnMiddleWait = 0.25f;
    [RuntimeOnly] private bool _colorSet;
    [RuntimeOnly] private Color _defaultColor;
    [RuntimeOnly] private float _fixedStartY;
    [RuntimeOnly] private Tween _fadeTween;
    [RuntimeOnly] private Tween _moveTween;
    [RuntimeOnly] private Action? _onFirstMoveComplete;

    /// <summary>
    /// Scales by height alone: 80 on a 960-pixel-high screen gives 40.
    /// </summary>
    public static float GetFixedByScreen(float value) => Screen.Height * value / DEFAULT_SCREEN_HEIGHT;

    public override void Create()
    {
        base.Create();
        if (_alertText.IsAlive()) _defaultColor = _alertText.Color;
    }

    public override void Spawn()
    {
        base.Spawn();
        _colorSet = false;
    }

    public PlayableUIButtonAlert SetColor(Color color)
    {
        if (_alertText.IsAlive()) _alertText.Color = color;
        _colorSet = true;
        return this;
    }

    public PlayableUIButtonAlert SetText(string text)
    {
        if (_alertText.IsAlive()) _alertText.Text = text;
        return this;
    }

    public PlayableUIButtonAlert SetPosition(Vector2 position)
    {
        Transform.Position = new Vector3(position.X, position.Y, 0f);
        return this;
    }

    public override void Play()
    {
        // With no colour chosen since Spawn, the label may still carry the tint of an earlier use.
        if (!_colorSet)
        {
            if (_alertText.IsAlive()) _alertText.Color = _defaultColor;
            _colorSet = true;
        }
        StartAnimation(Transform.Position);
    }

    /// <summary>
    /// Moves the transform itself, so a second Play without SetPosition starts from wherever the
    /// last rise left the text.
    /// </summary>
    private void StartAnimation(Vector3 start)
    {
        // A copy taken again while its last fade-out still runs: that fade must not fight the new one.
        _fadeTween.Kill();
        _moveTween.Kill();
        if (_fader.IsAlive()) _fadeTween = _fader.TweenFade(1f, _fadeInTime).SetEase(_fadeInEase).SetUpdate(true);
        var fixedStart = new Vector2(start.X, start.Y + GetFixedByScreen(_startUpValue));
        _fixedStartY = fixedStart.Y;
        Transform.Position = new Vector3(fixedStart.X, fixedStart.Y, 0f);
        _moveTween = Transform.TweenMoveY(fixedStart.Y + GetFixedByScreen(_firstDesPointValue), _firstDesDuration)
            .SetEase(_firstDesEase).SetUpdate(true).OnComplete(_onFirstMoveComplete ??= OnFirstMoveComplete);
    }

    private void OnFirstMoveComplete()
    {
        // Storing the second stage in the same fields lets the kills in StartAnimation reach it
        // too. Both tweens share one delay, so the text rests before it leaves.
        if (_fader.IsAlive())
            _fadeTween = _fader.TweenFade(0f, _fadeOutTime).SetDelay(_delayOnMiddleWait).SetEase(_fadeOutEase).SetUpdate(true);
        // Measured from the raised start, not from the end of the first move: a position of 1000
        // on a 1920-pixel-high screen gives 1080, then 1130, then 1250.
        _moveTween = Transform.TweenMoveY(_fixedStartY + GetFixedByScreen(_lastDesPointValue), _lastDesDuration)
            .SetDelay(_delayOnMiddleWait).SetEase(_lastDesEase).SetUpdate(true);
    }
}
