using System.Collections;
using Fellwright.Engine;

namespace Norvane.Util;

/// <summary>
/// The publisher's own job runner: frame-stepped routines under integer keys, advanced once a
/// rendered frame by one persistent component. A finished job leaves the registry and its done
/// callback is told its key. Keys are handed out in sequence, so two live jobs never share one.
/// </summary>
public sealed class UpdateService : Component
{
    public const int ArrayLimit = 0x7FFFFFC7;

    private static UpdateService? instance;
    private static readonly Dictionary<int, (IEnumerator Job, Action<int>? Callback)> jobs = new();
    private static int[] keys = new int[4];
    private static int lastKey;

    static UpdateService() => EngineStatics.RegisterReset(() =>
    {
        instance = null;
        jobs.Clear();
        keys = new int[4];
        lastKey = 0;
    });

    /// <summary>Registers a routine after running its first step now; returns its key.</summary>
    public static int AddJob(IEnumerator job, Action<int>? callback)
    {
        // No parameter name: it would be appended to the message.
        if (job is null) throw new ArgumentNullException(paramName: null, message: "UpdateService : job is null");
        if (!instance.IsAlive())
        {
            var holder = new SceneObject("UpdateService");
            DontDestroyOnLoad(holder);
            instance = holder.AddComponent<UpdateService>();
        }
        int key = NextKey();
        if (job.MoveNext()) jobs[key] = (job, callback);
        else callback?.Invoke(key);
        return key;
    }

    public static bool ContainsJob(int key) => jobs.ContainsKey(key);

    /// <summary>Drops the job without another step and without its callback.</summary>
    public static bool RemoveJob(int key) => jobs.Remove(key);

    internal static int JobCount => jobs.Count;

    internal static int SnapshotLength => keys.Length;

    // A wrapped counter could meet a key still in use after two billion jobs: skip those.
    private static int NextKey()
    {
        do
        {
            lastKey = lastKey == int.MaxValue ? 1 : lastKey + 1;
        }
        while (jobs.ContainsKey(lastKey));
        return lastKey;
    }

    internal static void UpdateJob()
    {
        int cntJob = jobs.Count;
        if (cntJob < 1) return;
        if (cntJob > keys.Length) keys = new int[GetOptimalCapacity(cntJob)];
        jobs.Keys.CopyTo(keys, 0);
        int limit = Math.Min(keys.Length, cntJob);
        for (int i = 0; i < limit; i++) IterateJob(i);
    }

    private static void IterateJob(int i)
    {
        int key = keys[i];
        try
        {
            if (!jobs.TryGetValue(key, out var entry)) return;
            if (entry.Job.MoveNext()) return;
            jobs.Remove(key);
            entry.Callback?.Invoke(key);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            jobs.Remove(key);
        }
    }

    internal static int GetOptimalCapacity(int count)
    {
        if (count < 4) return 4;
        if (count >= ArrayLimit) return ArrayLimit;
        uint n = (uint)count - 1;
        n |= n >> 1;
        n |= n >> 2;
        n |= n >> 4;
        n |= n >> 8;
        n |= n >> 16;
        long power = (long)n + 1;
        return power > ArrayLimit ? ArrayLimit : (int)power;
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(this);
            return;
        }
        DontDestroyOnLoad(SceneObject);
        instance = this;
    }

    protected override void Update()
    {
        if (instance == this) UpdateJob();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
