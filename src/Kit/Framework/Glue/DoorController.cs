/*
 * Swings a door leaf in answer to a trigger counter's first-enter and last-exit events. The first
 * body in cancels any pending close and opens the door; the last one out starts a countdown
 * routine that closes it. The open flag changes when a swing begins, not when the tween ends, so
 * it says where the leaf is heading.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Tweening;

namespace Fellwright.Game.Framework;

/// <summary>
/// A door that swings away from whoever comes through its trigger volume and closes a while after
/// the last one has left. Anyone entering during that wait keeps it open.
/// </summary>
public class DoorController : Component
{
    internal TriggerCounter? _triggerCounter;
    internal Transform? _doorTransform;
    internal float _openAngle = 90f;
    internal float _openDuration = 0.5f;
    internal bool _invertDirection;
    internal Ease _openEase = Ease.Linear;
    internal float _openEaseOvershoot = 1f;
    internal float _closeDuration = 0.5f;
    internal Ease _closeEase = Ease.Linear;
    internal float _closeEaseOvershoot = 1f;
    internal float _closeDelay = 2f;

    [RuntimeOnly] private Routine? _closeRoutine;
    [RuntimeOnly] private WaitForSeconds? _waitForCloseDelay;
    [RuntimeOnly] private Action<SceneObject>? _onFirstEnter;
    [RuntimeOnly] private Action<SceneObject>? _onLastExit;

    private bool _isOpen;

    public bool IsOpen => _isOpen;

    protected override void OnEnable()
    {
        if (!_triggerCounter.IsAlive()) return;
        // The delegate is kept in a field so that OnDisable removes the very instance added here.
        _triggerCounter.OnFirstEnter.AddListener(_onFirstEnter ??= OnFirstEnter);
        _triggerCounter.OnLastExit.AddListener(_onLastExit ??= OnLastExit);
    }

    protected override void OnDisable()
    {
        if (_triggerCounter is null) return;
        if (_onFirstEnter is not null) _triggerCounter.OnFirstEnter.RemoveListener(_onFirstEnter);
        if (_onLastExit is not null) _triggerCounter.OnLastExit.RemoveListener(_onLastExit);
    }

    protected override void Start()
    {
        // Built once, so later changes to the delay have no effect; at zero or less it stays null
        // and the countdown skips its wait.
        if (_closeDelay > 0f) _waitForCloseDelay = new WaitForSeconds(_closeDelay);
    }

    private void OnFirstEnter(SceneObject obj)
    {
        StopCloseCountdown();
        // Someone returning during the countdown leaves the leaf on the side it already swung to.
        if (_isOpen) return;
        var transform = Transform;
        // With the door at z 0 facing +z and a body at z -2, the dot product is 2, giving side 1;
        // a body level with the door gives 0, also side 1.
        var d = transform.Position - obj.Transform.Position;
        // Positive when the body comes from behind the door: the leaf swings away from it.
        Open(Vector3.Dot(d, transform.Forward) >= 0f ? 1 : -1);
    }

    private void OnLastExit(SceneObject obj)
    {
        StopCloseCountdown();
        _closeRoutine = StartRoutine(CloseCountdown());
    }

    private void StopCloseCountdown()
    {
        if (_closeRoutine is null) return;
        StopRoutine(_closeRoutine);
        _closeRoutine = null;
    }

    private IEnumerator CloseCountdown()
    {
        if (_waitForCloseDelay is not null) yield return _waitForCloseDelay;
        _closeRoutine = null;
        Close();
    }

    private void Open(int side)
    {
        _isOpen = true;
        if (_doorTransform is null) return;
        // Ends a swing still running, so two tweens never drive the leaf at once.
        _doorTransform.TweenKill();
        // Side -1 with 90 degrees gives -90, or 90 when inverted.
        float angle = side * _openAngle * (_invertDirection ? -1f : 1f);
        _doorTransform.TweenLocalRotate(new Vector3(0f, angle, 0f), _openDuration, RotateMode.LocalAxisAdd)
            .SetEase(_openEase, _openEaseOvershoot);
    }

    private void Close()
    {
        _isOpen = false;
        if (_doorTransform is null) return;
        _doorTransform.TweenKill();
        // The closed pose is the identity local rotation, whatever rotation the leaf started with.
        _doorTransform.TweenLocalRotate(Quaternion.Identity, _closeDuration).SetEase(_closeEase, _closeEaseOvershoot);
    }
}
