using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Game.Framework;

/// <summary>
/// Flashes the emission of an object's materials when it is hit. The materials are the
/// renderers' own instances, so objects sharing a source material do not flash along. Hits come
/// several times a second, so each material's tween callbacks are made once, not per hit.
/// </summary>
public class DamageEffectFlash : Component
{
    private const string EmissionKeyword = "_EMISSION";
    private const string EmissionColor = "_EmissionColor";
    private static readonly Color OpaqueBlack = new(0f, 0f, 0f, 1f);

    internal float _flashIn = 0.01f;
    internal Color _flashColor;
    internal float _flashOut = 0.01f;
    internal List<Renderer> _renderers = new();
    [RuntimeOnly] private Tween _flashTween;
    [RuntimeOnly] private List<MaterialFlash>? _materials;

    private sealed class MaterialFlash(Material material)
    {
        public readonly Material Material = material;
        public Action? FlashInComplete;
    }

    private List<MaterialFlash> Materials()
    {
        if (_materials is not null) return _materials;
        _materials = new List<MaterialFlash>();
        foreach (var renderer in _renderers)
        {
            if (!renderer.IsAlive()) continue;
            foreach (var material in renderer.Materials)
            {
                var flash = new MaterialFlash(material);
                flash.FlashInComplete = () => _flashTween = material.TweenColor(OpaqueBlack, EmissionColor, _flashOut);
                _materials.Add(flash);
            }
        }
        return _materials;
    }

    protected override void Start()
    {
        foreach (var flash in Materials()) flash.Material.EnableKeyword(EmissionKeyword);
    }

    public void HitFlash()
    {
        foreach (var flash in Materials())
        {
            flash.Material.EnableKeyword(EmissionKeyword);
            _flashTween = flash.Material.TweenColor(_flashColor, EmissionColor, _flashIn).OnComplete(flash.FlashInComplete);
        }
    }

    protected override void OnDestroy()
    {
        if (_materials is null) return;
        foreach (var flash in _materials)
        {
            flash.Material.TweenKill();
            flash.Material.DisableKeyword(EmissionKeyword);
        }
    }
}

/// <summary>The pop of an unlock sign: two bounces up, then a drop out of sight, after which it is switched off.</summary>
public class UnlockPopAnimationTween : Component
{
    public void PlayUnlockAnimation()
    {
        var t = Transform;
        var s = t.LocalScale;
        var p = t.Position;
        var partA = Tweens.Sequence().Append(t.TweenScale(s * 1.3f, 0.1f)).Append(t.TweenScale(s, 0.1f));
        var moveUp = t.TweenMove(new Vector3(p.X, p.Y + 3f, p.Z), 0.4f);
        var partB = Tweens.Sequence().Append(t.TweenScale(s * 1.3f, 0.1f)).Append(t.TweenScale(Vector3.Zero, 0.2f));
        // -7 is a world height below every level's ground.
        var moveDown = t.TweenMove(new Vector3(p.X, -7f, p.Z), 0.4f);
        Tweens.Sequence().Append(partA).Join(moveUp).Append(partB).Append(moveDown)
            .OnComplete(() => SceneObject.SetActive(false));
    }
}

/// <summary>Squashes a button when it is pressed, and pops its upgrade visual when it has one.</summary>
public class ButtonClick : Component
{
    internal Button? _button;
    internal SceneObject? _upgradeVisual;
    internal float punchScaleValue = 0.1f;
    internal float scaleDuration = 0.1f;
    [RuntimeOnly] private Vector3 _originalScale;
    [RuntimeOnly] private Action? _onClick;
    [RuntimeOnly] private Action? _restoreScale;

    protected override void Awake()
    {
        _originalScale = Transform.LocalScale;
        if (!_button.IsAlive())
        {
            TaviLogger.LogError("ButtonClick on " + Name + " has no button", this);
            return;
        }
        _onClick = OnClick;
        _restoreScale = RestoreScale;
        _button.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_onClick is not null && _button.IsAlive()) _button.OnClick.RemoveListener(_onClick);
    }

    private void OnClick()
    {
        if (!_button.IsAlive()) return;
        _button.Transform.TweenPunchScale(new Vector3(-punchScaleValue, -punchScaleValue, 0f), scaleDuration, 10, 1f).OnComplete(_restoreScale);
        if (_upgradeVisual.IsAlive())
        {
            var visual = _upgradeVisual.Transform;
            Tweens.Sequence()
                .Append(visual.TweenPunchScale(new Vector3(punchScaleValue, punchScaleValue, 0f), scaleDuration, 10, 1f))
                .Append(visual.TweenShakeRotation(0.3f, new Vector3(0f, 0f, 10f), 15, 90f, fadeOut: false));
        }
    }

    private void RestoreScale()
    {
        if (_button.IsAlive()) _button.Transform.LocalScale = _originalScale;
    }
}
