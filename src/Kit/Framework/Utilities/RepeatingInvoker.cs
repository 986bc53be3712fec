using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// A repeating timer its owner steps once per frame. While the condition is false it pauses
/// (keeps its time); once the time passes the interval it fires and starts again from 0.
/// </summary>
public sealed class RepeatingInvoker
{
    private readonly Func<float> _intervalGetter;
    private readonly Func<bool> _condition;
    private readonly Action _action;
    private float _timer;

    public RepeatingInvoker(Func<float> intervalGetter, Func<bool> condition, Action action)
    {
        _intervalGetter = intervalGetter;
        _condition = condition;
        _action = action;
    }

    public void Update()
    {
        if (!_condition()) return;
        _timer += Time.DeltaTime;
        // The interval is asked anew each step; the excess over it is dropped.
        if (_timer > _intervalGetter())
        {
            _action();
            _timer = 0f;
        }
    }
}
