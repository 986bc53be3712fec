/*
 * Lends out lists from one lazily built pool per element type; the outer methods only pick the
 * GenericListPool for T. A caller takes a list with Get, uses it, and hands it back with Release,
 * after which it must not touch it, since a later Get may lend the same list.
 */
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace TaviGames.ObjectPool;

/// <summary>Cleared lists for temporary use, so a query or a pass over objects needs no new list per call.</summary>
public static class ListPool
{
    public const int DEFAULT_LIST_POOL_CAPACITY = 64;
    public const int DEFAULT_LIST_CAPACITY = 8;
    public const int MAX_IDLE_LISTS = 10000;

    public static List<T> Get<T>() => GenericListPool<T>.Get();

    public static List<T> Get<T>(IEnumerable<T> items) => GenericListPool<T>.Get(items);

    public static void Release<T>(List<T>? list) => GenericListPool<T>.Release(list);

    public static class GenericListPool<T>
    {
        private static ObjectPool<List<T>>? _pool;

        /// <summary>
        /// Runs once per element type, so each T registers its own reset; the next use of Pool then
        /// builds a new one.
        /// </summary>
        static GenericListPool() => EngineStatics.RegisterReset(() => _pool = null);

        private static ObjectPool<List<T>> Pool =>
            _pool ??= new ObjectPool<List<T>>(CreateList, null, OnReleaseList, null, true, DEFAULT_LIST_POOL_CAPACITY, MAX_IDLE_LISTS);

        public static List<T> Get() => Pool.Get();

        public static List<T> Get(IEnumerable<T> items)
        {
            var list = Pool.Get();
            list.AddRange(items);
            return list;
        }

        public static void Release(List<T>? list)
        {
            if (list is null) return;
            Pool.Release(list);
        }

        private static List<T> CreateList() => new(DEFAULT_LIST_CAPACITY);

        /// <summary>
        /// Clearing on return keeps idle lists from holding on to their elements, while their grown
        /// capacity stays for reuse.
        /// </summary>
        private static void OnReleaseList(List<T> list) => list.Clear();
    }
}
