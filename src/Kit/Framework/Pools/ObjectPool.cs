using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// A stack of idle objects: a take pops the most recently released one or creates a new one,
/// a release keeps the object while fewer than the maximum are idle and destroys it otherwise.
/// Nothing is created in advance; the initial capacity only reserves room.
/// A release of an object that is already idle is refused with an error, always: handing one
/// object out twice later corrupts whoever holds it. The check is a set lookup, not a list search.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _createFunc;
    private readonly Action<T>? _actionOnGet;
    private readonly Action<T>? _actionOnRelease;
    private readonly Action<T>? _actionOnDestroy;
    private readonly List<T> _idle;
    private readonly HashSet<T> _idleSet;
    private readonly int _maxSize;

    /// <param name="collectionCheck">The callers' development-check setting; the double-release refusal is on either way.</param>
    public ObjectPool(Func<T> createFunc, Action<T>? actionOnGet = null, Action<T>? actionOnRelease = null, Action<T>? actionOnDestroy = null,
        bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        ArgumentNullException.ThrowIfNull(createFunc);
        if (maxSize <= 0) throw new ArgumentException("The maximum size of a pool must be above 0", nameof(maxSize));
        _createFunc = createFunc;
        _actionOnGet = actionOnGet;
        _actionOnRelease = actionOnRelease;
        _actionOnDestroy = actionOnDestroy;
        _maxSize = maxSize;
        int capacity = Math.Clamp(defaultCapacity, 0, maxSize);
        _idle = new List<T>(capacity);
        _idleSet = new HashSet<T>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int MaxSize => _maxSize;

    /// <summary>Objects this pool made and has not destroyed.</summary>
    public int CountAll { get; private set; }

    public int CountInactive => _idle.Count;

    public int CountActive => CountAll - _idle.Count;

    public T Get()
    {
        T element;
        int last = _idle.Count - 1;
        if (last >= 0)
        {
            element = _idle[last];
            _idle.RemoveAt(last);
            _idleSet.Remove(element);
        }
        else
        {
            element = _createFunc();
            CountAll++;
        }
        _actionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (_idleSet.Contains(element))
        {
            var context = element as EngineObject;
            TaviLogger.LogError("Released " + Describe(element) + " that is already in its pool; the second release is refused", context);
            return;
        }
        _actionOnRelease?.Invoke(element);
        if (_idle.Count < _maxSize)
        {
            _idle.Add(element);
            _idleSet.Add(element);
        }
        else
        {
            CountAll--;
            _actionOnDestroy?.Invoke(element);
        }
    }

    private static string Describe(T element) => element is EngineObject o ? o.Name : "a " + element.GetType().Name;
}
