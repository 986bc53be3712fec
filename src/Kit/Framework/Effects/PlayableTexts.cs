using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Game.Framework;

/// <summary>A floating text with an icon; its setters return the effect itself so that calls chain before <c>Play()</c>.</summary>
public abstract class PlayablePooledTextWithImageBase<T> : PlayablePooledObject where T : PlayablePooledTextWithImageBase<T>
{
    internal TextLabel? _text;
    internal Image? _icon;
    [RuntimeOnly] protected T? _thisT;
    [RuntimeOnly] protected Transform? _transform;
    [RuntimeOnly] protected Sprite? _defaultSprite;
    [RuntimeOnly] protected int _value;

    private T This => _thisT ??= (T)this;

    private Transform Own => _transform ??= base.Transform;

    public override void Create()
    {
        _thisT = (T)this;
        _transform = base.Transform;
        _defaultSprite = _icon.IsAlive() ? _icon.Sprite : null;
        base.Create();
    }

    public override void Despawn()
    {
        if (_icon.IsAlive()) _icon.Sprite = _defaultSprite;
        base.Despawn();
    }

    public T SetPosition(Vector3 worldPosition)
    {
        Own.Position = worldPosition;
        return This;
    }

    public T SetLocalPosition(Vector3 position)
    {
        Own.LocalPosition = position;
        return This;
    }

    public T SetText(string text)
    {
        if (_text.IsAlive()) _text.Text = text;
        return This;
    }

    public T SetValue(int value)
    {
        _value = value;
        return This;
    }

    public T SetColor(Color color)
    {
        if (_text.IsAlive()) _text.Color = color;
        return This;
    }

    public T SetSprite(Sprite? sprite)
    {
        if (_icon.IsAlive()) _icon.Sprite = sprite;
        return This;
    }
}

/// <summary>A text and its icon that rise and fade together.</summary>
public class PlayableTextWithImageAnimation : PlayablePooledTextWithImageBase<PlayableTextWithImageAnimation>
{
    internal float _movementY = 1f;
    internal float _duration = 1f;
    internal float _endAlpha;
    internal float _startAlpha = 1f;
    internal Ease _ease = Ease.Linear;
    [RuntimeOnly] private Sequence _sequence;

    public override void Play()
    {
        // A copy taken again before its last rise ended must not be steered by it.
        _sequence.Kill();
        var sequence = Tweens.Sequence().SetTarget(SceneObject);
        sequence.Join(Transform.TweenMoveY(Transform.Position.Y + _movementY, _duration).SetEase(_ease));
        if (_text.IsAlive()) sequence.Join(_text.TweenFade(_endAlpha, _duration).From(_startAlpha));
        if (_icon.IsAlive()) sequence.Join(_icon.TweenFade(_endAlpha, _duration).From(_startAlpha));
        _sequence = sequence;
    }
}

/// <summary>
/// A counter that keeps adding while it is out: callers keep the one they took and call
/// <see cref="ChangeValue"/> for every further gain instead of taking a new one.
/// </summary>
public class PlayablePooledTextWithImageStackable : PlayablePooledTextWithImageBase<PlayablePooledTextWithImageStackable>
{
    private static readonly CultureInfo Culture = CultureInfo.GetCultureInfo("en-US");

    internal Transform? _parentToRotate;
    internal float _movementY = 1f;
    internal float _duration = 1f;
    internal float _fadeOutDelay = 0.7f;
    internal float _endAlpha;
    internal float _startAlpha = 1f;
    internal float _randomZRotation = 15f;
    [RuntimeOnly] private Tween _moveTween;
    [RuntimeOnly] private Tween _fadeOutTextTween;
    [RuntimeOnly] private Tween _fadeOutIconTween;

    public override void Spawn()
    {
        _value = 0;
        // The tweens of the last spawn are paused and never auto-killed: end them, or every spawn would leave three behind.
        _moveTween.Kill();
        _fadeOutTextTween.Kill();
        _fadeOutIconTween.Kill();
        _moveTween = Transform.TweenMoveY(_movementY, _duration).SetEase(Ease.OutBack).SetAutoKill(false).Pause();
        _fadeOutTextTween = _text.IsAlive() ? Fade(_text) : default;
        _fadeOutIconTween = _icon.IsAlive() ? Fade(_icon) : default;
        base.Spawn();
    }

    private Tween Fade(Graphic graphic) =>
        graphic.TweenFade(_endAlpha, _duration).From(_startAlpha).SetDelay(_fadeOutDelay).SetAutoKill(false).Pause();

    public override void Play()
    {
        _moveTween.Restart();
        _fadeOutTextTween.Restart();
        _fadeOutIconTween.Restart();
    }

    /// <summary>Adds to the shown total (format "+{0}" shows "+8"), restarts the lifetime and the fades, and tilts the counter.</summary>
    public void ChangeValue(int value, string format)
    {
        _value += value;
        if (_text.IsAlive()) _text.Text = string.Format(Culture, format, _value);
        _remainingTime = _lifeTime;
        if (_parentToRotate is not null && !_parentToRotate.SceneObject.IsDestroyed)
        {
            var own = Transform.EulerAngles;
            float z = Rng.Value < 0.5f ? -_randomZRotation : _randomZRotation;
            _parentToRotate.TweenRotate(new Vector3(own.X, own.Y, z), 0.1f).SetEase(Ease.OutBack);
        }
        _fadeOutTextTween.Restart();
        _fadeOutIconTween.Restart();
    }
}

/// <summary>A text that rises and fades away.</summary>
public class PlayableTextFadeAway : PlayablePooledObject
{
    internal TextLabel? _text;
    internal float _movementY = 1f;
    internal float _duration = 1f;
    internal float _minAlpha;
    internal float _maxAlpha = 1f;
    internal Ease _ease = Ease.Linear;
    [RuntimeOnly] private Sequence _sequence;

    public override void Spawn()
    {
        base.Spawn();
        if (_text.IsAlive()) _text.Color = _text.Color with { A = _maxAlpha };
    }

    public override void Play()
    {
        _sequence.Kill();
        var sequence = Tweens.Sequence().SetTarget(SceneObject);
        sequence.Join(Transform.TweenMoveY(Transform.Position.Y + _movementY, _duration).SetEase(_ease));
        if (_text.IsAlive()) sequence.Join(_text.TweenFade(_minAlpha, _duration).SetEase(Ease.Linear));
        _sequence = sequence;
    }

    public void Play(Vector3 worldPos)
    {
        Transform.Position = worldPos;
        Play();
    }

    public void Play(Vector3 worldPos, string text)
    {
        if (_text.IsAlive()) _text.Text = text;
        Play(worldPos);
    }

    public void Play(Vector3 worldPos, string text, Color color)
    {
        if (_text.IsAlive()) _text.Color = color;
        Play(worldPos, text);
    }
}
