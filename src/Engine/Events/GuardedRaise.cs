namespace Fellwright.Engine;

/// <summary>
/// Raises an engine event one handler at a time: what a handler throws is logged with its owner
/// and the others still run, so one broken listener cannot end the frame or starve the rest.
/// </summary>
internal static class GuardedRaise
{
    public static void Raise<T>(Action<T>? handlers, T arg, string eventName)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            Call(handlers, arg, eventName);
            return;
        }
        foreach (var handler in handlers.GetInvocationList()) Call((Action<T>)handler, arg, eventName);
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second, string eventName)
    {
        if (handlers is null) return;
        if (handlers.HasSingleTarget)
        {
            Call(handlers, first, second, eventName);
            return;
        }
        foreach (var handler in handlers.GetInvocationList()) Call((Action<T1, T2>)handler, first, second, eventName);
    }

    private static void Call<T>(Action<T> handler, T arg, string eventName)
    {
        try
        {
            handler(arg);
        }
        catch (Exception e)
        {
            Report(handler, e, eventName);
        }
    }

    private static void Call<T1, T2>(Action<T1, T2> handler, T1 first, T2 second, string eventName)
    {
        try
        {
            handler(first, second);
        }
        catch (Exception e)
        {
            Report(handler, e, eventName);
        }
    }

    private static void Report(Delegate handler, Exception e, string eventName)
    {
        var owner = handler.Target as EngineObject;
        string who = owner is not null
            ? "'" + owner.Name + "' (" + owner.GetType().Name + "." + handler.Method.Name + ")"
            : (handler.Method.DeclaringType?.Name ?? "?") + "." + handler.Method.Name;
        Log.Error(eventName + " handler " + who + " threw: " + e.Message, owner);
        Log.Exception(e, owner);
    }
}
