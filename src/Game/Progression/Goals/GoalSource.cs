using Fellwright.Engine;

namespace Fellwright.Progression;

/// <summary>
/// What a quest and a tutorial step share: the source of their goal is listened to once, from when
/// they begin until they end or are pushed aside.
/// </summary>
[Serializable]
public abstract class GoalListenerBase
{
    [RuntimeOnly] private bool _listening;

    /// <summary>The kind's source, listened to once while the quest or step runs.</summary>
    protected virtual void Subscribe()
    {
    }

    protected virtual void Unsubscribe()
    {
    }

    protected void StartListening()
    {
        if (_listening) return;
        _listening = true;
        Subscribe();
    }

    protected void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        Unsubscribe();
    }
}

/// <summary>
/// The listening half of one goal kind, held by the quest and the tutorial step of that kind (and a
/// daily quest where it fits). It lets go of the source it took, not of whatever the owner's field
/// names by then, and a second listen while it listens adds no second handler.
/// </summary>
/// <remarks>
/// Built by its owner at run time and never copied: a template's clone makes its own, so no two
/// clones count through one handler.
/// </remarks>
public abstract class GoalSource<TSource> where TSource : class
{
    private TSource? _source;

    public bool IsListening => _source is not null;

    protected TSource? Source => _source;

    /// <summary>Nothing to listen to (the level lacks the place) is no error: the goal just never counts.</summary>
    public void Listen(TSource? source)
    {
        if (source is null || _source is not null) return;
        _source = source;
        Subscribe(source);
    }

    public void Unlisten()
    {
        if (_source is not { } source) return;
        _source = null;
        Unsubscribe(source);
    }

    protected abstract void Subscribe(TSource source);

    protected abstract void Unsubscribe(TSource source);
}
