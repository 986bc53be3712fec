/*
 * Runs one state at a time out of a keyed set and moves between them on request. Init takes over
 * the set and gives each state the component for its routines and the machine's ChangeState, but
 * starts none, so a first ChangeState call has to follow. From then on Update drives the current
 * state, and a change may come from outside or from a state itself. Release drops the states, and
 * a new Init is needed after it.
 */
using System.Collections;
using Fellwright.Engine;

namespace Norvane.Util.SimpleFSM;

/// <summary>A small keyed state machine: the owner hands over the states and changes them by key.</summary>
public class SimpleStateMachine<TKey> where TKey : notnull
{
    private bool _isInited;
    private Component? _coroutineOwner;
    private Dictionary<TKey, SimpleState<TKey>?>? _stateSet;
    private SimpleState<TKey>? _currentState;

    public bool IsInited => _isInited;

    public virtual SimpleState<TKey>? CurrentState => _currentState;

    /// <summary>
    /// Gives the key type's default when there is no current state, so with int keys 0 can mean
    /// either that or a state keyed 0.
    /// </summary>
    public virtual TKey? CurrentStateKey => _currentState is null ? default : _currentState.StateKey;

    public virtual void Init(Dictionary<TKey, SimpleState<TKey>?>? stateSet, Component? coroutineOwner, object? initParam)
    {
        // Drops an earlier set first. Release empties the dictionary itself, so a repeated Init
        // needs a new one, not the one passed before.
        Release();
        if (stateSet is null)
        {
            Log.Error("[SimpleFSM.SimpleStateMachine.Init] 사용할 상태가 하나도 없습니다.");
            return;
        }
        if (coroutineOwner is null)
        {
            Log.Error("[SimpleFSM.SimpleStateMachine.Init] coroutineOwner 가 없습니다. 상태 내부에서 코루틴을 사용하지 못할 수 있습니다.");
            return;
        }
        _stateSet = stateSet;
        _coroutineOwner = coroutineOwner;
        foreach (var state in stateSet.Values) state?.Init(coroutineOwner, ChangeState, initParam);
        _isInited = true;
    }

    public virtual void Update() => _currentState?.Update();

    public virtual void Release()
    {
        _isInited = false;
        // The current state gets no Finish here, only the Release that all states get.
        _currentState = null;
        _coroutineOwner = null;
        if (_stateSet is null) return;
        foreach (var state in _stateSet.Values) state?.Release();
        _stateSet.Clear();
        _stateSet = null;
    }

    public virtual void ChangeState(TKey key, object? param)
    {
        if (_stateSet is null)
        {
            Log.Error("[SimpleFSM.SimpleStateMachine.ChangeState] 사용할 상태가 하나도 없습니다.");
            return;
        }
        // A missing or null target returns before Finish, so the current state carries on.
        if (!_stateSet.TryGetValue(key, out var next))
        {
            Log.Error("[SimpleFSM.SimpleStateMachine.ChangeState] 변경할 상태를 찾을 수 없습니다. 변경할 상태: " + key);
            return;
        }
        if (next is null)
        {
            Log.Error("[SimpleFSM.SimpleStateMachine.ChangeState] 변경할 상태가 정상이 아닙니다. 변경할 상태: " + key);
            return;
        }
        TKey? pre = default;
        if (_currentState is not null)
        {
            pre = _currentState.StateKey;
            // Changing to the current key is a restart: the same state gets Finish and then Start.
            _currentState.Finish(next.StateKey);
        }
        // Set before Start, so that a further change asked for in _Start finds the new state as
        // current and finishes it first.
        _currentState = next;
        next.Start(pre, param);
    }
}

/// <summary>One state: runs routines on the machine's lent component and may ask for a change.</summary>
public abstract class SimpleState<TKey> where TKey : notnull
{
    private Component? _coroutineOwner;
    private Action<TKey, object?>? _onChangeState;

    public abstract TKey StateKey { get; }

    protected virtual void _Init(object? initParam) { }
    protected virtual void _Release() { }
    protected virtual void _Start(TKey? preStateKey, object? startParam) { }
    protected virtual void _Finish(TKey nextStateKey) { }
    protected virtual void _Update() { }

    public void Init(Component? coroutineOwner, Action<TKey, object?>? onChangeState, object? initParam)
    {
        // This makes _Release run before the first _Init too, so overrides must cope with a state
        // that holds nothing yet.
        Release();
        _coroutineOwner = coroutineOwner;
        _onChangeState = onChangeState;
        _Init(initParam);
    }

    public void Release()
    {
        _coroutineOwner = null;
        _onChangeState = null;
        _Release();
    }

    public void Start(TKey? preStateKey, object? startParam) => _Start(preStateKey, startParam);

    public void Finish(TKey nextStateKey) => _Finish(nextStateKey);

    public void Update() => _Update();

    protected Routine? StartCoroutine(IEnumerator func)
    {
        if (!_coroutineOwner.IsAlive())
        {
            Log.Error("[SimpleFSM.SimpleState.StartCoroutine] 코루틴을 사용할 수 있는 상태가 아닙니다.");
            return null;
        }
        return _coroutineOwner.StartRoutine(func);
    }

    protected void SwapCoroutine(ref Routine? target, IEnumerator? func)
    {
        if (!_coroutineOwner.IsAlive())
        {
            Log.Error("[SimpleFSM.SimpleState.SwapCoroutine] 코루틴을 사용할 수 있는 상태가 아닙니다.");
            return;
        }
        // A null func only stops the old routine. When the check above fails, target keeps its
        // value.
        if (target is not null) _coroutineOwner.StopRoutine(target);
        target = func is null ? null : _coroutineOwner.StartRoutine(func);
    }

    protected void StopCoroutine(Routine? coroutine)
    {
        if (coroutine is not null && _coroutineOwner.IsAlive()) _coroutineOwner.StopRoutine(coroutine);
    }

    protected void ReleaseCoroutine(ref Routine? coroutine)
    {
        if (coroutine is not null && _coroutineOwner.IsAlive()) _coroutineOwner.StopRoutine(coroutine);
        // Forgotten even when the routine could not be stopped; StopCoroutine, by contrast, leaves
        // the caller's reference as it is.
        coroutine = null;
    }

    protected void ChangeState(TKey key, object? param) => _onChangeState?.Invoke(key, param);
}
