using System.Collections;

namespace Fellwright.Engine;

internal enum WaitKind : byte
{
    None,
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    FixedStep,
    Custom,
    Routine,
    Task,
    Operation,
}

/// <summary>
/// A frame-stepped routine: an enumerator whose yields say when it resumes. It belongs to a
/// component and dies with it, or when the component's object is deactivated.
/// </summary>
public sealed class Routine : YieldInstruction
{
    private IEnumerator[] _stack = new IEnumerator[2];
    private int _depth;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack[0] = body;
        _depth = 1;
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int WaitFrame;
    internal object? WaitObject;

    /// <summary>The routine that yielded this one, resumed the moment this one ends.</summary>
    internal Routine? Waiter;

    internal IEnumerator Top => _stack[_depth - 1];
    internal int Depth => _depth;

    internal void Push(IEnumerator inner)
    {
        if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
        _stack[_depth++] = inner;
    }

    internal void Pop() => _stack[--_depth] = null!;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Wait = WaitKind.None;
        WaitObject = null;
        Waiter = null;
        Array.Clear(_stack);
        _depth = 0;
        Owner.Routines?.Remove(this);
    }

    internal void Finish() => Stop();
}
