using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Platform.Tweening;

namespace Fellwright.Progression;

/// <summary>What the world pointer draws.</summary>
[Flags]
public enum PointerFlags
{
    Arrow = 1,
    Path = 2,
    Both = 3,
}

/// <summary>A world place to mark; owned by the caller, the pointer keeps no copy.</summary>
[Serializable]
public sealed class AttentionPointerSettings
{
    public Transform? TargetTransform;
    public Vector3 PointerOffset;
    public PointerFlags Pointer;
    public string Text = string.Empty;
    public bool Follow;

    public bool DrawArrow => (Pointer & PointerFlags.Arrow) != 0;

    public bool DrawPath => (Pointer & PointerFlags.Path) != 0;

    public void Deconstruct(out Transform? targetTransform, out Vector3 pointerOffset, out string text, out bool follow)
    {
        targetTransform = TargetTransform;
        pointerOffset = PointerOffset;
        text = Text;
        follow = Follow;
    }
}

/// <summary>A widget to mark on screen, with the pointer's offset and turn.</summary>
[Serializable]
public sealed class UI_AttentionPointerSettings
{
    public RectTransform? TargetTransform;
    public Vector3 PointerOffset;
    public Vector3 Rotation;

    public void Deconstruct(out RectTransform? targetTransform, out Vector3 pointerOffset, out Vector3 rotation)
    {
        targetTransform = TargetTransform;
        pointerOffset = PointerOffset;
        rotation = Rotation;
    }
}

/// <summary>The world pointer: a bobbing arrow with a text, a path on the ground from the player, or both.</summary>
public class AttentionPointer : Singleton<AttentionPointer>
{
    internal const string NoPointerWarning = "AttentionPointer: no attention pointer in the scene";

    internal WorldSpaceAttentionPointerBase? _attentionArrow;
    internal WorldSpaceAttentionPath? _attentionPath;

    public static AttentionPointer? Instance => _instance.IsAlive() ? _instance : null;

    /// <summary>What the arrow or the path marks now; none while nothing is pointed at.</summary>
    public Transform? Target => _attentionArrow?.Target ?? _attentionPath?.Destination;

    public static void SetTarget(AttentionPointerSettings settings)
    {
        if (Instance is not { } pointer)
        {
            TaviLogger.LogWarning(NoPointerWarning);
            return;
        }
        // A part not drawn is left as it was.
        if (settings.DrawArrow) pointer._attentionArrow?.SetTarget(settings);
        if (settings.DrawPath) pointer._attentionPath?.SetTarget(settings.TargetTransform);
    }

    public static void ClearTarget()
    {
        if (Instance is not { } pointer) return;
        pointer._attentionArrow?.ClearTarget();
        pointer._attentionPath?.ClearTarget();
    }
}

public abstract class WorldSpaceAttentionPointerBase : Component
{
    /// <summary>The marked transform, while one is marked and alive.</summary>
    public virtual Transform? Target => null;

    public abstract void SetTarget(AttentionPointerSettings settings);

    public abstract void ClearTarget();
}

/// <summary>An arrow that rests over its target and bobs without end until it is cleared.</summary>
public class WorldSpaceAttentionPointer : WorldSpaceAttentionPointerBase
{
    internal Transform? _animatedPointerTransform;
    internal Vector3 _animationOffset = new(0f, 1f, 0f);
    internal float _animationDuration = 0.5f;
    internal Ease _animationEase = Ease.InOutSine;
    internal TextLabel? _attentionText;
    [RuntimeOnly] private Transform? _targetTransform;
    [RuntimeOnly] private bool _followTarget;
    [RuntimeOnly] private Tween _bob;

    public override Transform? Target => Live(_targetTransform);

    public override void SetTarget(AttentionPointerSettings settings)
    {
        var (target, offset, text, follow) = settings;
        _followTarget = follow;
        _targetTransform = target;
        bool present = Live(target) is not null;
        _animatedPointerTransform?.SceneObject.SetActive(present);
        _bob.Kill();
        if (!present) return;
        Transform.Position = target!.Position;
        if (_attentionText is not null)
        {
            _attentionText.SceneObject.SetActive(!string.IsNullOrEmpty(text));
            _attentionText.Text = text ?? string.Empty;
        }
        if (_animatedPointerTransform is null) return;
        _animatedPointerTransform.LocalPosition = offset;
        _bob = _animatedPointerTransform.TweenLocalMove(offset + _animationOffset, _animationDuration)
            .SetEase(_animationEase)
            .SetLoops(-1, LoopType.Yoyo);
    }

    public override void ClearTarget()
    {
        _targetTransform = null;
        _attentionText?.SceneObject.SetActive(false);
        _animatedPointerTransform?.SceneObject.SetActive(false);
        _bob.Kill();
    }

    protected override void Update()
    {
        if (_followTarget && Live(_targetTransform) is { } target) Transform.Position = target.Position;
    }

    protected override void OnDestroy() => _bob.Kill();

    private static Transform? Live(Transform? t) => t is not null && t.SceneObject.IsAlive() ? t : null;
}

/// <summary>
/// A strip on the ground from the source to the target, stretched every frame. The source is
/// whatever the player controls now: the walker, or the tractor while it is driven (the walker
/// then stands parked by the gate).
/// </summary>
public class WorldSpaceAttentionPath : Component
{
    internal const string ScrollingScaleProperty = "_ScrollingScale";

    internal Transform? _sourceTransform;
    internal Staff_Car? _vehicle;
    internal Transform? _pathTransform;
    internal Transform? _meshTransform;
    internal MeshRenderer? _pathRenderer;
    internal float _scaleAdjustMultiplier = 1f;
    internal float _groundOffsetY = 0.01f;
    [RuntimeOnly] private float _scaleMultiplier;
    [RuntimeOnly] private Transform? _destinationTransform;

    public bool HasTarget => _destinationTransform is { } t && t.SceneObject.IsAlive();

    public Transform? Destination => HasTarget ? _destinationTransform : null;

    /// <summary>Where the strip starts this frame.</summary>
    public Transform? Source => _vehicle.IsAlive() && _vehicle!.IsActive ? _vehicle.Transform : _sourceTransform;

    public Material? PathMaterial => _pathRenderer?.Material;

    internal float ScaleMultiplier => _scaleMultiplier;

    protected override void Start()
    {
        if (_meshTransform is null) return;
        var s = _meshTransform.LocalScale;
        // Texture scale per metre, so the pattern keeps its proportions at any length.
        _scaleMultiplier = s.Z == 0f ? 0f : _scaleAdjustMultiplier * s.X * (s.X / s.Z);
    }

    public void SetTarget(Transform? destination)
    {
        _destinationTransform = destination;
        ShowPathIfHasTarget();
    }

    public void ClearTarget()
    {
        _destinationTransform = null;
        ShowPathIfHasTarget();
    }

    public void ShowPathIfHasTarget() => _pathTransform?.SceneObject.SetActive(HasTarget);

    protected override void Update()
    {
        if (!HasTarget || _pathTransform is null || Source is not { } source) return;
        var first = source.Position with { Y = _groundOffsetY };
        var last = _destinationTransform!.Position with { Y = _groundOffsetY };
        float length = Vector3.Distance(first, last);
        var scale = _pathTransform.LocalScale;
        _pathTransform.LocalScale = new Vector3(scale.X, scale.Y, length);
        _pathTransform.Position = first;
        // On its target the strip has no heading; it keeps its last one.
        if (length > 1e-4f) _pathTransform.LookAt(last);
        _pathRenderer?.Material.SetFloat(ScrollingScaleProperty, length * _scaleMultiplier);
    }
}

/// <summary>The screen pointer: marks one widget, following it while it moves.</summary>
public class UI_AttentionPointer : Singleton<UI_AttentionPointer>
{
    internal const string NoPointerWarning = "UI_AttentionPointer: no UI attention pointer in the scene";

    internal SceneObject? _pointerObject;
    [RuntimeOnly] private UI_AttentionPointerSettings? _targetSettings;

    public static UI_AttentionPointer? Instance => _instance.IsAlive() ? _instance : null;

    public UI_AttentionPointerSettings? Target => _targetSettings;

    public static void SetTarget(UI_AttentionPointerSettings settings)
    {
        if (Instance is not { } pointer)
        {
            TaviLogger.LogWarning(NoPointerWarning);
            return;
        }
        pointer._targetSettings = settings;
        pointer.Place();
        pointer._pointerObject?.SetActive(true);
    }

    public static void ClearTarget()
    {
        if (Instance is not { } pointer) return;
        pointer._targetSettings = null;
        pointer._pointerObject?.SetActive(false);
    }

    protected override void Update()
    {
        if (_targetSettings is not null) Place();
    }

    private void Place()
    {
        if (_pointerObject is null || _targetSettings?.TargetTransform is not { } widget || !widget.SceneObject.IsAlive()) return;
        var t = _pointerObject.Transform;
        t.Position = widget.Position + _targetSettings.PointerOffset;
        t.LocalEulerAngles = _targetSettings.Rotation;
    }
}

/// <summary>
/// While the world pointer's target is off screen, a marker at the screen's edge points the way
/// to it, so a lesson's goal is never lost behind the camera; it hides while the target is in view.
/// </summary>
public class UI_AttentionEdgeMarker : Component
{
    internal RectTransform? _marker;
    /// <summary>How far inside the screen's left and bottom edges the marker's centre stays, in canvas units.</summary>
    internal Vector2 _insetLow = new(80f, 80f);
    /// <summary>How far inside the right and top edges.</summary>
    internal Vector2 _insetHigh = new(80f, 80f);
    /// <summary>The two insets on a screen wider than tall, where the HUD lies otherwise; none: the same as tall.</summary>
    internal Vector2? _insetLowWide;
    internal Vector2? _insetHighWide;
    [RuntimeOnly] private bool _shown = true;
    [RuntimeOnly] private Canvas? _canvas;

    public bool IsShown => _shown;

    protected override void Start()
    {
        _canvas = _marker?.SceneObject.GetComponentInParent<Canvas>();
        Show(false);
    }

    protected override void LateUpdate()
    {
        if (_marker is null) return;
        var target = AttentionPointer.Instance?.Target;
        var camera = MainCamera.Camera;
        if (target is null || camera is null)
        {
            Show(false);
            return;
        }
        float scale = _canvas?.Transform.LossyScale.X ?? 1f;
        var screen = new Vector2(Screen.Width, Screen.Height);
        bool wide = screen.X > screen.Y;
        var low = (wide ? _insetLowWide : null) ?? _insetLow;
        var high = (wide ? _insetHighWide : null) ?? _insetHigh;
        if (!EdgePlacement(camera.WorldToViewportPoint(target.Position), screen, low * scale, high * scale, out var at, out float angle))
        {
            Show(false);
            return;
        }
        Show(true);
        _marker.Position = new Vector3(at, _marker.Position.Z);
        _marker.LocalEulerAngles = new Vector3(0f, 0f, angle);
    }

    private void Show(bool show)
    {
        if (_shown == show || _marker is null) return;
        _shown = show;
        _marker.SceneObject.SetActive(show);
    }

    /// <summary>
    /// Where the edge marker stands for a target at this viewport point (depth in z, negative
    /// behind the camera): false while the target is on screen; otherwise the point where the line
    /// from the screen's centre toward the target leaves the screen's rectangle inset by the low
    /// (left, bottom) and high (right, top) insets, and the marker's turn in degrees (0 points up,
    /// counter-clockwise).
    /// </summary>
    public static bool EdgePlacement(Vector3 viewport, Vector2 screen, Vector2 insetLow, Vector2 insetHigh, out Vector2 position, out float angle)
    {
        position = default;
        angle = 0f;
        bool behind = viewport.Z < 0f;
        if (!behind && viewport.X is >= 0f and <= 1f && viewport.Y is >= 0f and <= 1f) return false;
        var center = screen * 0.5f;
        var d = new Vector2((viewport.X - 0.5f) * screen.X, (viewport.Y - 0.5f) * screen.Y);
        // Behind the camera the projection comes out mirrored through the centre.
        if (behind) d = -d;
        if (d.LengthSquared() < 1e-6f) d = new Vector2(0f, -1f);
        // The inset rectangle, kept around the centre however small the screen.
        var low = Vector2.Min(insetLow, center - Vector2.One);
        var high = Vector2.Max(screen - insetHigh, center + Vector2.One);
        float kx = d.X > 0f ? (high.X - center.X) / d.X : d.X < 0f ? (low.X - center.X) / d.X : float.PositiveInfinity;
        float ky = d.Y > 0f ? (high.Y - center.Y) / d.Y : d.Y < 0f ? (low.Y - center.Y) / d.Y : float.PositiveInfinity;
        position = center + d * MathF.Min(kx, ky);
        angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - 90f;
        return true;
    }
}
