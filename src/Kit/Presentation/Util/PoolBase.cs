/*
 * Lends out reusable objects and keeps them either in a set of active ones or in a list of idle
 * ones, together within Capacity. Get takes an idle object or generates one, Return makes it idle
 * again, and Terminate, Clear and a shrinking Resize destroy objects. Each step runs the pool's
 * own hook first and then the object's, if it implements IPoolObject. ObjectPool supplies the
 * terminator for scene components, can copy them from a template, and switches returned ones off.
 */
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>What a pooled object sees of its pool; an object of another type counts as absent.</summary>
public interface IPoolBase
{
    bool Contains(object item);

    void Return(object item);

    void Terminate(object item);
}

/// <summary>Optional: a pooled object told of every step, with a way back to its pool.</summary>
public interface IPoolObject
{
    IPoolBase? OwnPool { set; get; }

    void OnGenerate();

    void OnGet();

    void OnReturn();

    void OnTerminate();
}

/// <summary>
/// Reusable objects made from a template by a generator within a capacity: idle ones are handed
/// out last-returned first, and a terminator destroys them.
/// </summary>
public abstract class PoolBase<T> : IPoolBase where T : class
{
    public const int Limit = 0x7FFFFFC7;

    private readonly HashSet<T> actives = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> inactives = new();
    protected readonly T Origin;
    private readonly Func<T, T?> generator;
    private readonly Action<T> terminator;

    public int Capacity { get; private set; }

    public int Count => actives.Count + inactives.Count;
    public int ActiveCount => actives.Count;
    public int InactiveCount => inactives.Count;
    /// <summary>
    /// With capacity 10, 3 active and 4 idle, 7 can still be handed out, but only 3 more can be
    /// generated.
    /// </summary>
    public int AvailableCount => Capacity - ActiveCount;
    public int EmptyCount => Capacity - Count;

    protected PoolBase(T origin, Func<T, T?> generator, Action<T> terminator, int capacity)
    {
        // No parameter names: they would be appended to the messages.
        if (generator is null) throw new ArgumentNullException(paramName: null, message: "PoolBase : generator is null");
        if (terminator is null) throw new ArgumentNullException(paramName: null, message: "PoolBase : terminator is null");
        Origin = origin;
        this.generator = generator;
        this.terminator = terminator;
        Resize(capacity, false);
        // Fills the pool at once, so the generator and the virtual hooks run before a derived
        // constructor's body; only its field initializers have run by then.
        Prepare(capacity, true);
    }

    public bool Contains(object item) => item is T t && Contains(t);

    public bool Contains(T item) => item is not null && (actives.Contains(item) || inactives.Contains(item));

    void IPoolBase.Return(object item)
    {
        if (item is T t) Return(t);
    }

    void IPoolBase.Terminate(object item)
    {
        if (item is T t) Terminate(t);
    }

    protected virtual void OnGenerate(T item) { }
    protected virtual void OnGet(T item) { }
    protected virtual void OnReturn(T item) { }
    protected virtual void OnTerminate(T item) { }

    public T? Get(bool increaseCapacity)
    {
        if (inactives.Count > 0)
        {
            var item = inactives[^1];
            inactives.RemoveAt(inactives.Count - 1);
            actives.Add(item);
            GetEvent(item);
            return item;
        }
        // Grows by one only when there is neither an idle object nor a free slot: at capacity 2
        // with 2 active, Get(true) raises it to 3, while Get(false) returns null.
        if (increaseCapacity && EmptyCount < 1) Resize(Capacity + 1, false);
        if (EmptyCount < 1 || !TryGenerate(out var made)) return null;
        actives.Add(made);
        GetEvent(made);
        return made;
    }

    public void Return(T item)
    {
        // Anything not active is ignored, so a second Return of the same item cannot put it in the
        // idle list twice.
        if (item is null || !actives.Remove(item)) return;
        ReturnEvent(item);
        inactives.Add(item);
    }

    public void ReturnAll()
    {
        if (actives.Count == 0) return;
        // The copy lets hooks alter the set without breaking the loop. Unlike in Return, items
        // still count as active while their events run.
        var returned = new T[actives.Count];
        actives.CopyTo(returned);
        foreach (var item in returned) ReturnEvent(item);
        inactives.AddRange(returned);
        actives.Clear();
    }

    public void Terminate(T item)
    {
        if (item is null) return;
        if (actives.Remove(item))
        {
            // An active object gets its return step before it is destroyed, so clean-up done in
            // OnReturn happens here too; an idle one has had it already.
            ReturnEvent(item);
            TerminateEvent(item);
        }
        else if (inactives.Remove(item))
        {
            TerminateEvent(item);
        }
    }

    public virtual void Clear(bool trimExcess)
    {
        var active = new T[actives.Count];
        actives.CopyTo(active);
        foreach (var item in active)
        {
            ReturnEvent(item);
            TerminateEvent(item);
        }
        actives.Clear();
        var idle = inactives.ToArray();
        inactives.Clear();
        foreach (var item in idle) TerminateEvent(item);
        if (trimExcess) TrimExcess();
    }

    public virtual void Resize(int capacity, bool trimExcess)
    {
        if (capacity < 0) throw new ArgumentOutOfRangeException("容量");
        if (capacity == Capacity) return;
        if (capacity > Limit)
        {
            Log.Info(string.Format("{0} : {1} greater than {2}({3}/{4})", "Resize", "容量", "Limit", capacity, Limit));
            return;
        }
        // Active objects are not taken back, so a capacity below their number is refused and
        // nothing changes.
        if (capacity < ActiveCount) return;
        Capacity = capacity;
        if (Count <= Capacity) return;
        // Shrinking: idle objects from the end go until the pool fits again.
        while (Count > Capacity && inactives.Count > 0)
        {
            // With 3 active and 5 idle, Resize(6) destroys 2 idle ones, starting with the one Get
            // would hand out next.
            var item = inactives[^1];
            inactives.RemoveAt(inactives.Count - 1);
            TerminateEvent(item);
        }
        if (trimExcess) TrimExcess();
    }

    public void Prepare(int count, bool increaseCapacity)
    {
        if (count <= 0) return;
        // Adds the full count, not just the shortfall: capacity 10 with 8 objects and a count of 5
        // becomes 15. Without growth, too few free slots mean that none are made.
        if (increaseCapacity && EmptyCount < count) Resize(Capacity + count, false);
        if (EmptyCount < count) return;
        if (inactives.Capacity - inactives.Count < count) inactives.Capacity = GetOptimalCapacity(inactives.Count + count);
        for (int i = 0; i < count; i++)
        {
            if (!TryGenerate(out var made)) continue;
            ReturnEvent(made);
            inactives.Add(made);
        }
    }

    public HashSet<T>.Enumerator GetActives() => actives.GetEnumerator();

    public List<T>.Enumerator GetInactives() => inactives.GetEnumerator();

    public T[] CloneActives()
    {
        var copy = new T[actives.Count];
        actives.CopyTo(copy);
        return copy;
    }

    public T[] CloneInactives() => inactives.ToArray();

    /// <summary>
    /// Get and a shrinking Resize both take from the end, so the item sorted last is the next one
    /// lent or destroyed.
    /// </summary>
    public void SortInactives(Comparison<T> comparison) => inactives.Sort(comparison);

    protected void TrimExcess()
    {
        actives.TrimExcess();
        inactives.Capacity = GetOptimalCapacity(inactives.Count);
    }

    protected static int GetOptimalCapacity(int count)
    {
        if (count < 4) return 4;
        if (count > 2147483590) return Limit;
        // Rounds up to a power of two: 5 gives 8, 8 stays 8, 9 gives 16. Above 2^30 the next power
        // no longer fits an int, hence the long and the cap at Limit.
        long power = 1;
        while (power < count) power <<= 1;
        return power > Limit ? Limit : (int)power;
    }

    internal static int OptimalCapacity(int count) => GetOptimalCapacity(count);

    protected static bool IsTrueNull(object? obj) => ReferenceEquals(obj, null);

    private bool TryGenerate(out T made)
    {
        made = null!;
        T? item = null;
        try
        {
            item = generator(Origin);
            if (item is null) return false;
            // Set before the hooks, so that they can already reach the pool.
            if (item is IPoolObject po) po.OwnPool = this;
            OnGenerate(item);
            (item as IPoolObject)?.OnGenerate();
            made = item;
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // An object that failed half way is in neither collection, so it has to be destroyed
            // here.
            if (item is not null) TerminateEvent(item);
            return false;
        }
    }

    private void GetEvent(T item)
    {
        OnGet(item);
        (item as IPoolObject)?.OnGet();
    }

    private void ReturnEvent(T item)
    {
        OnReturn(item);
        (item as IPoolObject)?.OnReturn();
    }

    private void TerminateEvent(T item)
    {
        try
        {
            OnTerminate(item);
            if (item is IPoolObject po)
            {
                po.OnTerminate();
                po.OwnPool = null;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // Kept apart from the hooks, so that one that throws cannot stop the object from being
        // destroyed.
        try
        {
            terminator(item);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>A pool of scene components copied from a template; returned ones are switched off.</summary>
public sealed class ObjectPool<T> : PoolBase<T> where T : Component, IPoolObject
{
    /// <summary>
    /// Already true when the base constructor fills the pool, so the prepared objects are switched
    /// off whatever is assigned here later.
    /// </summary>
    public bool InactiveObject = true;

    public ObjectPool(T origin, Func<T, T?> generator, int capacity)
        : base(origin, generator, Terminator, capacity)
    {
    }

    public ObjectPool(T origin, Transform initParent, int capacity)
        : base(origin, o => Copy(o, initParent), Terminator, capacity)
    {
    }

    public ObjectPool(T origin, Transform initParent, Action<T> initializer, int capacity)
        : base(origin, o => Copy(o, initParent, initializer), Terminator, capacity)
    {
    }

    private static T? Copy(T origin, Transform parent, Action<T>? initializer = null)
    {
        var copy = EngineObject.Instantiate(origin, parent, false);
        copy.SceneObject.Name = origin.SceneObject.Name;
        initializer?.Invoke(copy);
        return copy;
    }

    public static void Terminator(T item)
    {
        if (item.IsAlive()) EngineObject.Destroy(item.SceneObject);
    }

    protected override void OnReturn(T item)
    {
        // Runs before the item's own OnReturn. Nothing in this class switches the item on again,
        // so that falls to its OnGet or to the caller.
        if (item.IsAlive() && InactiveObject) item.SceneObject.SetActive(false);
    }
}
