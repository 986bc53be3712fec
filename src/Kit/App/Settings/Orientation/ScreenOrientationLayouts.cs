using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Platform;

namespace Fellwright.App;

/// <summary>
/// Switches part of the scene between a portrait and a landscape layout. Polls the screen size
/// every frame (two int compares) and applies a layout only when it changed, and on enable.
/// A square screen counts as landscape.
/// </summary>
public abstract class StatsChangerScreenOrientationBase : Component
{
    [RuntimeOnly] protected int _screenWidth;
    [RuntimeOnly] protected int _screenHeight;

    protected override void OnEnable() => CheckOrientation();

    protected override void OnDisable()
    {
    }

    protected override void Update() => CheckOrientation();

    protected void CheckOrientation()
    {
        int width = Screen.Width, height = Screen.Height;
        if (width == _screenWidth && height == _screenHeight) return;
        _screenWidth = width;
        _screenHeight = height;
        UpdateOrientation();
    }

    protected void UpdateOrientation()
    {
        if (Screen.Width < Screen.Height) DisplayPortrait();
        else DisplayLandscape();
    }

    public abstract void DisplayPortrait();

    public abstract void DisplayLandscape();
}

/// <summary>Camera follow offsets per layout, scaled by the zoom setting's multiplier.</summary>
public sealed class CameraStatsChanger : StatsChangerScreenOrientationBase
{
    internal FloatAsset? _multiplier;
    internal VirtualCamera[] _virtualCams = Array.Empty<VirtualCamera>();
    internal Vector3 _portraitFollowOffset;
    internal Vector3 _landscapeFollowOffset;

    [RuntimeOnly] private Action<float>? _onMultiplierChanged;

    protected override void OnEnable()
    {
        CheckOrientation();
        // Applied on every enable, also when the size did not change meanwhile.
        UpdateOrientation();
        if (_multiplier is not null)
        {
            _onMultiplierChanged ??= _ => UpdateOrientation();
            _multiplier.ValueChanged += _onMultiplierChanged;
        }
    }

    protected override void OnDisable()
    {
        if (_multiplier is not null && _onMultiplierChanged is not null) _multiplier.ValueChanged -= _onMultiplierChanged;
    }

    public override void DisplayPortrait() => Apply(_portraitFollowOffset);

    public override void DisplayLandscape() => Apply(_landscapeFollowOffset);

    private void Apply(Vector3 offset)
    {
        float multiplier = _multiplier is null ? 1f : _multiplier.Value;
        foreach (var cam in _virtualCams)
        {
            if (cam.IsAlive() && cam.Body is { } body) body.FollowOffset = offset * multiplier;
        }
    }
}

/// <summary>Shows one object in portrait and another in landscape.</summary>
public sealed class ObjectActivationChanger : StatsChangerScreenOrientationBase
{
    internal SceneObject? _portraitObject;
    internal SceneObject? _landscapeObject;

    public override void DisplayPortrait() => Show(portrait: true);

    public override void DisplayLandscape() => Show(portrait: false);

    private void Show(bool portrait)
    {
        if (_portraitObject.IsAlive()) _portraitObject.SetActive(portrait);
        if (_landscapeObject.IsAlive()) _landscapeObject.SetActive(!portrait);
    }
}

/// <summary>The size, position, anchors and pivot of a UI rectangle in one layout.</summary>
[Serializable]
public sealed class RectTransformStats
{
    public Vector2 sizeDelta;
    public Vector2 anchoredPosition;
    public Vector2 minAnchors;
    public Vector2 maxAnchors;
    public Vector2 pivot;

    public RectTransformStats()
    {
    }

    public RectTransformStats(Vector2 sizeDelta, Vector2 anchoredPosition, Vector2 minAnchors, Vector2 maxAnchors, Vector2 pivot)
    {
        this.sizeDelta = sizeDelta;
        this.anchoredPosition = anchoredPosition;
        this.minAnchors = minAnchors;
        this.maxAnchors = maxAnchors;
        this.pivot = pivot;
    }
}

/// <summary>A UI rectangle laid out one way in portrait and another in landscape.</summary>
public sealed class RectTransformStatsChanger : StatsChangerScreenOrientationBase
{
    internal RectTransform? _targetRectTransform;
    internal RectTransformStats _portraitStats = new();
    internal RectTransformStats _landscapeStats = new();

    public override void DisplayPortrait() => Apply(_portraitStats);

    public override void DisplayLandscape() => Apply(_landscapeStats);

    public void SaveStats_Portrait() => Save(_portraitStats);

    public void SaveStats_Landscape() => Save(_landscapeStats);

    private void Apply(RectTransformStats stats)
    {
        if (_targetRectTransform is null || !_targetRectTransform.SceneObject.IsAlive()) return;
        _targetRectTransform.SizeDelta = stats.sizeDelta;
        _targetRectTransform.AnchoredPosition = stats.anchoredPosition;
        _targetRectTransform.AnchorMin = stats.minAnchors;
        _targetRectTransform.AnchorMax = stats.maxAnchors;
        _targetRectTransform.Pivot = stats.pivot;
    }

    private void Save(RectTransformStats stats)
    {
        if (_targetRectTransform is null || !_targetRectTransform.SceneObject.IsAlive()) return;
        stats.sizeDelta = _targetRectTransform.SizeDelta;
        stats.anchoredPosition = _targetRectTransform.AnchoredPosition;
        stats.minAnchors = _targetRectTransform.AnchorMin;
        stats.maxAnchors = _targetRectTransform.AnchorMax;
        stats.pivot = _targetRectTransform.Pivot;
    }
}

/// <summary>Editor helper for previewing layouts; nothing at run time.</summary>
public sealed class ScreenOrientationEditor : Component;
