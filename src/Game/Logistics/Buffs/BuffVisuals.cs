/*
 * Swaps what a unit shows while a stat boost runs and puts it back afterwards. BuffVisualManager
 * picks the visual by its Type and calls Switch, which counts overlapping boosts and calls
 * Activate on the first and Deactivate on the last. Subclasses swap a saw, a vacuum, a plain
 * object, boots or a cart, and each hides the listed ordinary objects for the boost's length. The
 * cart visual also keeps state: it remembers the animator controller, parent and position it
 * replaces, and moves the stack through a routine that a later switch can stop.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using TaviGames.CombatSystem;

namespace Fellwright.Logistics;

/// <summary>
/// One boost look of a unit. Overlapping boosts of one stat nest: only the first switch-on changes
/// the look and only the matching last switch-off undoes it, so the look from before the first
/// boost is the one that comes back.
/// </summary>
public abstract class BuffVisual_Base : Component
{
    /// <summary>
    /// Hidden during the boost and all switched on after it, whatever their state was before, so
    /// list only objects that are normally visible.
    /// </summary>
    internal SceneObject?[] _objectsToDisable = Array.Empty<SceneObject?>();
    internal UnitStatType _type;
    [RuntimeOnly] private int _depth;

    public UnitStatType Type => _type;

    /// <summary>Boosts of this stat running now.</summary>
    public int ActiveCount => _depth;

    /// <summary>
    /// Two overlapping boosts take the depth 0, 1, 2, 1, 0: Activate runs on the step from 0 to 1
    /// and Deactivate on the step from 1 to 0, with nothing in between.
    /// </summary>
    internal void Switch(bool on)
    {
        if (on)
        {
            if (_depth++ == 0) Activate();
            return;
        }
        // An off without an on (a boost applied before this look existed) has nothing to undo.
        if (_depth == 0) return;
        if (--_depth == 0) Deactivate();
    }

    /// <summary>
    /// Switch calls this only when the depth leaves 0. A direct call bypasses the count, so an
    /// implementation that saves the old look could save the boosted one instead.
    /// </summary>
    public abstract void Activate();

    public abstract void Deactivate();

    protected void ShowDisabledObjects(bool show)
    {
        foreach (var obj in _objectsToDisable)
        {
            if (obj.IsAlive()) obj.SetActive(show);
        }
    }

    protected static void Show(SceneObject? obj, bool show)
    {
        if (obj.IsAlive()) obj.SetActive(show);
    }
}

/// <summary>The tractor's mega grinder in place of its saw.</summary>
public class BuffVisual_MegaGrinder : BuffVisual_Base
{
    internal SceneObject? _megaGrinderObject;
    internal Saw? _saw;

    public override void Activate()
    {
        if (_saw.IsAlive() && _megaGrinderObject.IsAlive()) _saw.ChangeSaw(_megaGrinderObject);
        ShowDisabledObjects(false);
    }

    public override void Deactivate()
    {
        Show(_megaGrinderObject, false);
        // Runs even if Activate skipped the swap because the grinder object was missing, so
        // ResetSaw has to cope with an unswapped saw.
        if (_saw.IsAlive()) _saw.ResetSaw();
        ShowDisabledObjects(true);
    }
}

/// <summary>The tractor's mega vacuum in place of its vacuum.</summary>
public class BuffVisual_MegaVacuum : BuffVisual_Base
{
    internal SceneObject? _megaVacuumObject;
    internal Vacuum? _vacuum;

    public override void Activate()
    {
        Show(_megaVacuumObject, true);
        if (_vacuum.IsAlive() && _megaVacuumObject.IsAlive()) _vacuum.ChangeVacuum(_megaVacuumObject);
        ShowDisabledObjects(false);
    }

    public override void Deactivate()
    {
        Show(_megaVacuumObject, false);
        if (_vacuum.IsAlive()) _vacuum.ResetVacuum();
        ShowDisabledObjects(true);
    }
}

/// <summary>Shows one object while the boost runs.</summary>
public class BuffVisual_ObjectEnabler : BuffVisual_Base
{
    /// <summary>
    /// Only switched on and off here; despite the field's name, no Vacuum is involved.
    /// </summary>
    internal SceneObject? _newVacuumModel;

    public override void Activate()
    {
        Show(_newVacuumModel, true);
        ShowDisabledObjects(false);
    }

    public override void Deactivate()
    {
        Show(_newVacuumModel, false);
        ShowDisabledObjects(true);
    }
}

/// <summary>The player's boots while a speed boost runs.</summary>
public class BuffVisual_PlayerSpeed : BuffVisual_Base
{
    internal SceneObject?[] _bootsObjects = Array.Empty<SceneObject?>();

    public override void Activate()
    {
        foreach (var boots in _bootsObjects) Show(boots, true);
        ShowDisabledObjects(false);
    }

    public override void Deactivate()
    {
        foreach (var boots in _bootsObjects) Show(boots, false);
        ShowDisabledObjects(true);
    }
}

/// <summary>The tractor's alternative saw model.</summary>
public class BuffVisual_SawTruck : BuffVisual_Base
{
    internal Saw? _saw;
    internal SceneObject? _newSawModel;

    public override void Activate()
    {
        if (_saw.IsAlive() && _newSawModel.IsAlive()) _saw.ChangeSaw(_newSawModel);
        ShowDisabledObjects(false);
    }

    public override void Deactivate()
    {
        Show(_newSawModel, false);
        if (_saw.IsAlive()) _saw.ResetSaw();
        ShowDisabledObjects(true);
    }
}

/// <summary>A cart that carries the player's stack while a capacity boost runs.</summary>
public class BuffVisual_PlayerCapacity : BuffVisual_Base
{
    internal const float PoseDuration = 0.3f;

    internal SceneObject? _cartObject;
    internal Animator? _animator;
    internal RuntimeAnimatorController? _cartAnimatorController;
    internal ChoppableResourceStack_Single? _stack;
    internal Transform? _parent;
    /// <summary>
    /// Local position under _parent, written only after the stack has been reparented.
    /// </summary>
    internal Vector3 _stackPoint;
    [RuntimeOnly] private RuntimeAnimatorController? _cachedAnimatorController;
    [RuntimeOnly] private Transform? _cachedParent;
    [RuntimeOnly] private Vector3 _cachedStackPoint;
    [RuntimeOnly] private Routine? _move;
    [RuntimeOnly] private Tween _pose;

    /// <summary>
    /// The home parent is read once, before any boost can move the stack, while the home position
    /// is read anew at each Activate.
    /// </summary>
    protected override void Awake() => _cachedParent = _stack.IsAlive() ? _stack.Transform.Parent : null;

    public override void Activate()
    {
        Show(_cartObject, true);
        if (_animator.IsAlive())
        {
            // Must be read before the next line overwrites it, since Deactivate restores this
            // value.
            _cachedAnimatorController = _animator.RuntimeAnimatorController;
            _animator.RuntimeAnimatorController = _cartAnimatorController;
        }
        // Read before the toggle, which may reparent and move the stack at once.
        if (_stack.IsAlive()) _cachedStackPoint = _stack.Transform.LocalPosition;
        ToggleStackTransform(true);
        ShowDisabledObjects(false);
    }

    public override void Deactivate()
    {
        Show(_cartObject, false);
        if (_animator.IsAlive()) _animator.RuntimeAnimatorController = _cachedAnimatorController;
        ToggleStackTransform(false);
        // If pieces are still on the stack once the old controller is back, layer 1 is eased up to
        // full weight; from 0.4 it reaches 1 in 0.3 seconds. An empty stack, or a weight already
        // at 1, starts no tween.
        if (_stack.IsAlive() && _stack.HasObject() && _animator.IsAlive() && _animator.GetLayerWeight(1) < 1f)
        {
            var animator = _animator;
            // Stops an earlier fade, so that two tweens never write the same layer weight.
            _pose.Kill();
            _pose = Tweens.To(() => animator.GetLayerWeight(1), w => animator.SetLayerWeight(1, w), 1f, PoseDuration);
        }
        ShowDisabledObjects(true);
    }

    public void ToggleStackTransform(bool active)
    {
        if (!_stack.IsAlive()) return;
        // A routine belongs to an active component; a hidden player gets the end state at once.
        if (!IsActiveAndEnabled)
        {
            PlaceStack(active);
            return;
        }
        // Without this, a boost ending right after it began would leave MoveToCart pending, and it
        // would write the cart position onto a stack already sent home.
        if (_move is not null) StopRoutine(_move);
        _move = StartRoutine(active ? MoveToCart() : MoveBack());
    }

    protected override void OnDestroy() => _pose.Kill();

    /// <summary>
    /// Does in one step what MoveToCart and MoveBack spread over time, so a change to the final
    /// pose belongs in both places. The caller has already checked that the stack is alive.
    /// </summary>
    private void PlaceStack(bool toCart)
    {
        var stack = _stack!.Transform;
        stack.SetParent(toCart ? _parent : _cachedParent, true);
        if (toCart)
        {
            stack.LocalPosition = _stackPoint;
            stack.LocalRotation = Quaternion.Identity;
        }
        else
        {
            stack.LocalPosition = _cachedStackPoint;
        }
    }

    private System.Collections.IEnumerator MoveToCart()
    {
        var stack = _stack!.Transform;
        stack.SetParent(_parent, true);
        yield return null;
        stack.LocalPosition = _stackPoint;
        stack.LocalRotation = Quaternion.Identity;
        // Clears the handle so the next toggle does not try to stop a finished routine.
        _move = null;
    }

    private System.Collections.IEnumerator MoveBack()
    {
        var stack = _stack!.Transform;
        stack.SetParent(_cachedParent, true);
        yield return new WaitForSeconds(0.001f);
        stack.LocalPosition = _cachedStackPoint;
        _move = null;
    }
}
