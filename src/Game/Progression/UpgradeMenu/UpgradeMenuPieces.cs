/*
 * Handles the presentation around upgrade menus and buildings: which child or description is
 * visible, how a panel slides in and out, and how the player and a label move. The components are
 * independent of one another, and their movement is done by tweens that run on after the starting
 * call returns. Only the sliding panel keeps state between calls, a closing flag that is held
 * until its slide-out completes.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;
using StatSystem;

namespace Fellwright.Progression;

/// <summary>Shows only one of its children each time it is enabled.</summary>
public class UI_UpgradeMenuModifier : Component
{
    /// <summary>
    /// Counts from zero, so 2 is the third child. An index outside the children leaves them all
    /// hidden.
    /// </summary>
    internal int _childToActivate = 2;

    protected override void OnEnable()
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(false);
        if (_childToActivate >= 0 && _childToActivate < Transform.ChildCount) Transform.GetChild(_childToActivate).SceneObject.SetActive(true);
    }
}

/// <summary>Slides an upgrade panel in from its hidden place and back out, deactivating it at the end.</summary>
public class UI_UpgradeMenuOpenCloseAnimation : Component
{
    internal RectTransform? _animatedRectTransform;
    internal Vector3 _startPosition = new(0f, -1400f, 0f);
    internal Vector3 _endPosition;
    internal Ease _appearEase = Ease.OutCubic;
    internal float _appearDuration = 0.3f;
    internal Ease _disappearEase = Ease.InCubic;
    internal float _disappearDuration = 0.25f;
    [RuntimeOnly] internal bool _closing;
    [RuntimeOnly] private Action? _closed;

    public bool IsClosing => _closing;

    public void Show()
    {
        // A panel still sliding out is active, so a call during that time does nothing.
        if (SceneObject.ActiveInHierarchy) return;
        SceneObject.SetActive(true);
        if (_animatedRectTransform is null) return;
        _animatedRectTransform.TweenKill();
        // Placed at the start first, so the slide covers the whole way: with the defaults, Y runs
        // from -1400 to 0 in 0.3 s.
        _animatedRectTransform.AnchoredPosition = new Vector2(_startPosition.X, _startPosition.Y);
        _animatedRectTransform.TweenAnchorPos(new Vector2(_endPosition.X, _endPosition.Y), _appearDuration).SetEase(_appearEase);
    }

    public void Hide()
    {
        if (_closing || !SceneObject.ActiveSelf) return;
        // Stays set until _closed runs, so further calls do not restart the slide-out.
        _closing = true;
        _closed ??= () =>
        {
            SceneObject.SetActive(false);
            _closing = false;
        };
        // With nothing to animate, the panel is deactivated in the same call.
        if (_animatedRectTransform is null)
        {
            _closed();
            return;
        }
        // Ends an unfinished slide-in, which would otherwise pull against this one; the slide-out
        // starts from wherever the panel stands.
        _animatedRectTransform.TweenKill();
        _animatedRectTransform.TweenAnchorPos(new Vector2(_startPosition.X, _startPosition.Y), _disappearDuration).SetEase(_disappearEase).OnComplete(_closed);
    }

    protected override void OnDestroy() => _animatedRectTransform?.TweenKill();
}

/// <summary>Shows the description that belongs to its row's upgrade.</summary>
public class UI_UpgradeDescriptionModifier : Component
{
    /// <summary>
    /// Paired by position with _upgradeDescriptions; entries beyond the shorter array are left as
    /// they are.
    /// </summary>
    internal string[] _upgradeId = Array.Empty<string>();
    internal StatUpgradeGroup? _upgrade;
    internal SceneObject?[] _upgradeDescriptions = Array.Empty<SceneObject?>();
    [RuntimeOnly] private UI_StatUpgradeItem? _upgradeItem;

    protected override void Start()
    {
        _upgradeItem = GetComponentInParent<UI_StatUpgradeItem>(includeInactive: true);
        // Read once, so the row must have its agent before Start. With no id, the paired
        // descriptions are all hidden.
        string? id = _upgradeItem?.UpgradeAgent?.Id;
        for (int i = 0; i < _upgradeId.Length && i < _upgradeDescriptions.Length; i++)
            _upgradeDescriptions[i]?.SetActive(id is not null && string.Equals(_upgradeId[i], id, StringComparison.Ordinal));
    }
}

/// <summary>Walks the player onto the building's spot and turns it the building's way.</summary>
public class UpgradeBuildingPlayerAnimation : Component
{
    internal Transform? _alignTransform;
    internal float _duration = 1f;

    public void AnimatePlayer(SceneObject playerObject)
    {
        if (_alignTransform is null || playerObject is null) return;
        // The move and the turn run together over the same time, towards the spot as it stands at
        // this call.
        playerObject.Transform.TweenMove(_alignTransform.Position, _duration);
        playerObject.Transform.TweenRotate(_alignTransform.Rotation, _duration);
    }
}

/// <summary>A label that bobs up and down without end.</summary>
public class UpgradeTextMovement : Component
{
    internal float moveDistance = 1f;
    internal float duration = 1f;

    /// <summary>
    /// The height at Start is the lowest point. From Y 2 with the defaults, the label rises to 3 in
    /// 1 s and returns in another.
    /// </summary>
    protected override void Start() =>
        Transform.TweenMoveY(Transform.Position.Y + moveDistance, duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

    /// <summary>
    /// The loop has no end of its own, so it must be stopped with the object.
    /// </summary>
    protected override void OnDestroy() => Transform.TweenKill();
}
