using System.Numerics;

namespace Fellwright.Engine;

/// <summary>
/// A legacy clip player for small UI pulses: one clip that scales the object by a curve over its
/// length, relative to the scale it had when the clip began. Stop puts that scale back, so a
/// restarted pulse never drifts.
/// </summary>
public sealed class Animation : Component
{
    [RuntimeOnly] private float _time;
    [RuntimeOnly] private bool _playing;
    [RuntimeOnly] private Vector3 _baseScale;

    internal AnimationCurve? _scaleCurve;
    internal float _length = 0.25f;

    /// <summary>Scale factor over the clip's seconds; none plays nothing.</summary>
    public AnimationCurve? ScaleCurve
    {
        get => _scaleCurve;
        set => _scaleCurve = value;
    }

    public float Length
    {
        get => _length;
        set => _length = value;
    }

    public bool IsPlaying => _playing;

    public void Play()
    {
        if (!_playing) _baseScale = Transform.LocalScale;
        _time = 0f;
        _playing = ScaleCurve is not null && Length > 0f;
        Sample();
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Transform.LocalScale = _baseScale;
    }

    protected override void Update()
    {
        if (!_playing) return;
        _time += Time.DeltaTime;
        if (_time >= Length)
        {
            Stop();
            return;
        }
        Sample();
    }

    protected override void OnDisable() => Stop();

    private void Sample()
    {
        if (!_playing || ScaleCurve is null) return;
        Transform.LocalScale = _baseScale * ScaleCurve.Evaluate(_time);
    }
}
