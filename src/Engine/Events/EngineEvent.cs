using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fellwright.Engine;

/// <summary>
/// One authored response of an event list: a target and a method, not a delegate, so that
/// Instantiate remaps the target into the copy (a template's button calls the copy's component).
/// A lambda works too: its captured references are remapped like any other field.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    internal object? Target;
    internal MethodInfo? Method;
    internal PersistentArgument ArgumentMode;
    internal object? Argument;

    [RuntimeOnly] internal Delegate? Bound;
    [RuntimeOnly] internal object? BoundTarget;

    private PersistentCall()
    {
    }

    internal PersistentCall(Delegate call, PersistentArgument mode, object? argument)
    {
        Target = call.Target;
        Method = call.Method;
        ArgumentMode = mode;
        Argument = argument;
    }

    public object? TargetObject => Target;

    public string MethodName => Method?.Name ?? string.Empty;

    /// <summary>False when the target was destroyed: the call is skipped, as a dangling reference would be.</summary>
    internal bool TargetAlive => Target is not EngineObject engineObject || !engineObject.IsDestroyed;

    /// <summary>The delegate for the current target; rebuilt once after a clone, never per call.</summary>
    internal TDelegate? Resolve<TDelegate>() where TDelegate : Delegate
    {
        if (Method is null) return null;
        if (Bound is TDelegate ready && ReferenceEquals(BoundTarget, Target)) return ready;
        try
        {
            Bound = Method.IsStatic ? Method.CreateDelegate(typeof(TDelegate)) : Method.CreateDelegate(typeof(TDelegate), Target);
            BoundTarget = Target;
            return (TDelegate)Bound;
        }
        catch (ArgumentException e)
        {
            Log.Error("Event response " + Method.DeclaringType?.Name + "." + Method.Name + " cannot be bound: " + e.Message);
            Method = null;
            return null;
        }
    }

    /// <summary>A call with a fixed argument of any type, wrapped once into a plain action.</summary>
    internal Action? ResolveConstant()
    {
        if (Method is null) return null;
        if (Bound is Action ready && ReferenceEquals(BoundTarget, Target)) return ready;
        var parameters = Method.GetParameters();
        if (parameters.Length != 1)
        {
            Log.Error("Event response " + Method.Name + " takes " + parameters.Length + " arguments, expected one");
            Method = null;
            return null;
        }
        var type = parameters[0].ParameterType;
        // Compiled ahead of time there is no MakeConstant for a value type.
        if (type.IsValueType && !RuntimeFeature.IsDynamicCodeSupported) return BindThroughReflection(type);
        var make = typeof(PersistentCall).GetMethod(nameof(MakeConstant), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(parameters[0].ParameterType);
        try
        {
            Bound = (Action)make.Invoke(null, new[] { Method, Target, Argument })!;
        }
        catch (TargetInvocationException e)
        {
            Log.Error("Event response " + Method.Name + " cannot be bound: " + e.InnerException?.Message);
            Method = null;
            return null;
        }
        BoundTarget = Target;
        return (Action)Bound;
    }

    /// <summary>The constant call made through reflection, for the native build.</summary>
    internal Action BindThroughReflection(Type type)
    {
        var method = Method!;
        var target = method.IsStatic ? null : Target;
        var value = type.IsInstanceOfType(Argument) ? Argument : Activator.CreateInstance(type);
        // Declared an Action: left to itself the lambda would be a Func of the boxed result, which no cast makes an Action.
        Action call = () => method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, [value], null);
        Bound = call;
        BoundTarget = Target;
        return call;
    }

    private static Action MakeConstant<TArg>(MethodInfo method, object? target, object? argument)
    {
        var typed = method.IsStatic ? method.CreateDelegate<Action<TArg>>() : method.CreateDelegate<Action<TArg>>(target);
        var value = argument is TArg a ? a : default!;
        return () => typed(value);
    }
}

internal enum PersistentArgument : byte
{
    /// <summary>The method takes nothing.</summary>
    None,

    /// <summary>The method takes the value the event is raised with.</summary>
    Dynamic,

    /// <summary>The method takes a value fixed when the response was authored.</summary>
    Constant,
}

/// <summary>
/// Shared machinery of the event lists: authored responses (kept by Instantiate) and run-time
/// listeners (never copied). A throwing response ends that raise, as any event would.
/// </summary>
[Serializable]
public abstract class EngineEventBase
{
    private List<PersistentCall>? _persistent;

    public int GetPersistentEventCount() => _persistent?.Count ?? 0;

    public object? GetPersistentTarget(int index) => _persistent![index].Target;

    public string GetPersistentMethodName(int index) => _persistent![index].MethodName;

    /// <summary>Removes the authored responses (RemoveAllListeners keeps them, as an inspector-bound list does).</summary>
    public void RemoveAllPersistentListeners() => _persistent?.Clear();

    private protected void AddPersistent(Delegate call, PersistentArgument mode, object? argument)
    {
        ArgumentNullException.ThrowIfNull(call);
        (_persistent ??= new List<PersistentCall>()).Add(new PersistentCall(call, mode, argument));
    }

    private protected List<PersistentCall>? Persistent => _persistent;

    /// <summary>Listeners run by index over a list that may change during the raise: removals
    /// leave a hole that is compacted afterwards, additions wait for the next raise. Every
    /// registration of the listener goes, as an inspector-bound list removes them all.</summary>
    private protected static void RemoveFrom<T>(List<T?>? list, T listener, int invoking) where T : class
    {
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!Equals(list[i], listener)) continue;
            if (invoking > 0) list[i] = null;
            else list.RemoveAt(i);
        }
    }

    private protected static void Compact<T>(List<T?>? list) where T : class => list?.RemoveAll(static x => x is null);

    private protected static void ClearList<T>(List<T?>? list, int invoking) where T : class
    {
        if (list is null) return;
        if (invoking == 0)
        {
            list.Clear();
            return;
        }
        for (int i = 0; i < list.Count; i++) list[i] = null;
    }
}

/// <summary>An event list without arguments (button clicks, authored responses).</summary>
public class EngineEvent : EngineEventBase
{
    [RuntimeOnly] private List<Action?>? _listeners;
    [RuntimeOnly] private int _invoking;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= new List<Action?>()).Add(listener);
    }

    public void RemoveListener(Action listener) => RemoveFrom(_listeners, listener, _invoking);

    /// <summary>Removes the run-time listeners; authored responses stay.</summary>
    public void RemoveAllListeners() => ClearList(_listeners, _invoking);

    /// <summary>An authored response: a method group (<c>helper.Show</c>) or a lambda.</summary>
    public void AddPersistentListener(Action call) => AddPersistent(call, PersistentArgument.None, null);

    /// <summary>An authored response with a fixed argument (<c>helper.Toggle</c>, 2).</summary>
    public void AddPersistentListener<TArg>(Action<TArg> call, TArg argument) => AddPersistent(call, PersistentArgument.Constant, argument);

    public int ListenerCount => (_listeners?.Count ?? 0) + GetPersistentEventCount();

    public void Invoke()
    {
        _invoking++;
        try
        {
            var persistent = Persistent;
            if (persistent is not null)
            {
                int n = persistent.Count;
                for (int i = 0; i < n && i < persistent.Count; i++)
                {
                    var call = persistent[i];
                    if (!call.TargetAlive) continue;
                    var action = call.ArgumentMode == PersistentArgument.Constant ? call.ResolveConstant() : call.Resolve<Action>();
                    action?.Invoke();
                }
            }
            var listeners = _listeners;
            if (listeners is not null)
            {
                int n = listeners.Count;
                for (int i = 0; i < n; i++) listeners[i]?.Invoke();
            }
        }
        finally
        {
            if (--_invoking == 0) Compact(_listeners);
        }
    }
}

/// <summary>An event list that passes one value (toggles, sliders, dropdowns, input fields).</summary>
public class EngineEvent<T> : EngineEventBase
{
    [RuntimeOnly] private List<Action<T>?>? _listeners;
    [RuntimeOnly] private int _invoking;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= new List<Action<T>?>()).Add(listener);
    }

    public void RemoveListener(Action<T> listener) => RemoveFrom(_listeners, listener, _invoking);

    /// <summary>Removes the run-time listeners; authored responses stay.</summary>
    public void RemoveAllListeners() => ClearList(_listeners, _invoking);

    /// <summary>An authored response that receives the raised value.</summary>
    public void AddPersistentListener(Action<T> call) => AddPersistent(call, PersistentArgument.Dynamic, null);

    /// <summary>An authored response that ignores the value.</summary>
    public void AddPersistentListener(Action call) => AddPersistent(call, PersistentArgument.None, null);

    /// <summary>An authored response with a fixed argument instead of the value.</summary>
    public void AddPersistentListener<TArg>(Action<TArg> call, TArg argument) => AddPersistent(call, PersistentArgument.Constant, argument);

    public int ListenerCount => (_listeners?.Count ?? 0) + GetPersistentEventCount();

    public void Invoke(T value)
    {
        _invoking++;
        try
        {
            var persistent = Persistent;
            if (persistent is not null)
            {
                int n = persistent.Count;
                for (int i = 0; i < n && i < persistent.Count; i++)
                {
                    var call = persistent[i];
                    if (!call.TargetAlive) continue;
                    switch (call.ArgumentMode)
                    {
                        case PersistentArgument.Dynamic: call.Resolve<Action<T>>()?.Invoke(value); break;
                        case PersistentArgument.Constant: call.ResolveConstant()?.Invoke(); break;
                        default: call.Resolve<Action>()?.Invoke(); break;
                    }
                }
            }
            var listeners = _listeners;
            if (listeners is not null)
            {
                int n = listeners.Count;
                for (int i = 0; i < n; i++) listeners[i]?.Invoke(value);
            }
        }
        finally
        {
            if (--_invoking == 0) Compact(_listeners);
        }
    }
}

/// <summary>An event list that passes two values.</summary>
public class EngineEvent<T1, T2> : EngineEventBase
{
    [RuntimeOnly] private List<Action<T1, T2>?>? _listeners;
    [RuntimeOnly] private int _invoking;

    public void AddListener(Action<T1, T2> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        (_listeners ??= new List<Action<T1, T2>?>()).Add(listener);
    }

    public void RemoveListener(Action<T1, T2> listener) => RemoveFrom(_listeners, listener, _invoking);

    public void RemoveAllListeners() => ClearList(_listeners, _invoking);

    public void AddPersistentListener(Action<T1, T2> call) => AddPersistent(call, PersistentArgument.Dynamic, null);

    public void AddPersistentListener(Action call) => AddPersistent(call, PersistentArgument.None, null);

    public int ListenerCount => (_listeners?.Count ?? 0) + GetPersistentEventCount();

    public void Invoke(T1 a, T2 b)
    {
        _invoking++;
        try
        {
            var persistent = Persistent;
            if (persistent is not null)
            {
                int n = persistent.Count;
                for (int i = 0; i < n && i < persistent.Count; i++)
                {
                    var call = persistent[i];
                    if (!call.TargetAlive) continue;
                    if (call.ArgumentMode == PersistentArgument.Dynamic) call.Resolve<Action<T1, T2>>()?.Invoke(a, b);
                    else call.Resolve<Action>()?.Invoke();
                }
            }
            var listeners = _listeners;
            if (listeners is not null)
            {
                int n = listeners.Count;
                for (int i = 0; i < n; i++) listeners[i]?.Invoke(a, b);
            }
        }
        finally
        {
            if (--_invoking == 0) Compact(_listeners);
        }
    }
}
