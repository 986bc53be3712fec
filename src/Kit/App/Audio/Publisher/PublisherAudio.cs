/*
 * Supplies the values and bookkeeping behind sound playback. The cache loads a clip on the first
 * request for its path and hands out its ClipInfo; whoever plays the clip chains the source to it,
 * and that chain with the play count decides what a trim may drop. AudioPlayInfo is a snapshot of
 * one play: sources are reused, so it compares the source's present clip with its own before it
 * reports or stops anything. AudioPlayList groups these snapshots by caller key. Nothing here
 * takes a lock, so calls must come from one thread.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.Core.Audio;

/// <summary>Where and how a sound effect is heard in 3D.</summary>
public readonly struct PlayOption3D : IEquatable<PlayOption3D>
{
    public readonly Vector3 WorldPosition;
    public readonly float SpatialBlend;
    public readonly float DopplerLevel;
    public readonly int Spread;
    public readonly AudioRolloffMode RolloffMode;
    public readonly float MinDistance;
    public readonly float MaxDistance;

    public PlayOption3D(Vector3 worldPosition, float spatialBlend, float dopplerLevel, int spread, AudioRolloffMode rolloffMode, float minDistance, float maxDistance)
    {
        WorldPosition = worldPosition;
        SpatialBlend = spatialBlend;
        DopplerLevel = dopplerLevel;
        Spread = spread;
        RolloffMode = rolloffMode;
        MinDistance = minDistance;
        MaxDistance = maxDistance;
    }

    /// <summary>All zero: "use the default option".</summary>
    public static readonly PlayOption3D Empty = default;

    /// <summary>
    /// A blend of 0 makes the sound flat, so the position at the origin does not matter to a caller
    /// who gave no option.
    /// </summary>
    public static PlayOption3D GenerateDefaultOption() => new(Vector3.Zero, 0f, 1f, 0, AudioRolloffMode.Logarithmic, 1f, 500f);

    /// <summary>
    /// Positions count as equal when less than about 0.00001 units apart (1e-10 squared); the other
    /// fields must match exactly.
    /// </summary>
    public bool Equals(PlayOption3D other) =>
        Vector3.DistanceSquared(WorldPosition, other.WorldPosition) < 1e-10f
        && SpatialBlend == other.SpatialBlend && DopplerLevel == other.DopplerLevel && Spread == other.Spread
        && RolloffMode == other.RolloffMode && MinDistance == other.MinDistance && MaxDistance == other.MaxDistance;

    public override bool Equals(object? obj) => obj is PlayOption3D other && Equals(other);

    /// <summary>
    /// Leaves WorldPosition out on purpose of the contract: options at x = 0 and x = 0.000001 are
    /// equal, and equal values must have equal hashes.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(SpatialBlend, DopplerLevel, Spread, RolloffMode, MinDistance, MaxDistance);

    public static bool operator ==(PlayOption3D a, PlayOption3D b) => a.Equals(b);

    public static bool operator !=(PlayOption3D a, PlayOption3D b) => !a.Equals(b);
}

/// <summary>One sound started by the manager: which source, which clip, until when.</summary>
public readonly struct AudioPlayInfo
{
    internal readonly AudioSource? _source;
    internal readonly AudioClip? _clip;
    /// <summary>
    /// In the same clock as Time.ElapsedTimeF; float.MaxValue for a looping sound, which has no end
    /// of its own.
    /// </summary>
    internal readonly float _finishAt;

    public AudioPlayInfo(AudioSource? source, AudioClip? clip, float finishAt)
    {
        _source = source;
        _clip = clip;
        _finishAt = finishAt;
    }

    /// <summary>
    /// Reads clip and loop from the source, so both must be set before the call. At time 10, a clip
    /// of 3 seconds with a delay of 0.5 gives 13.5.
    /// </summary>
    public static AudioPlayInfo For(AudioSource source, float delay) =>
        new(source, source.Clip, source.Loop ? float.MaxValue : Time.ElapsedTimeF + (source.Clip?.Length ?? 0f) + delay);

    public AudioSource? Source => _source;
    public AudioClip? Clip => _clip;
    public bool IsEmpty => _source is null;

    /// <summary>
    /// The clip comparison tells this play from a later one: once the source has been given another
    /// clip, the old record reads as finished although the source is playing.
    /// </summary>
    public bool IsPlaying =>
        _source.IsAlive() && _clip is not null && ReferenceEquals(_source.Clip, _clip) && _source.IsPlaying && _finishAt >= Time.ElapsedTimeF;

    /// <summary>Stops the source and clears its clip when it still plays this sound.</summary>
    internal void Stop()
    {
        // Without this test a stale record would silence whatever newer sound the source has taken
        // on.
        if (!IsPlaying) return;
        _source!.Stop();
        // With the clip gone, the chain entry for this source fails its match and is pruned at the
        // next check.
        _source.Clip = null;
    }
}

/// <summary>A cached clip: how often it was played and which sources play it now.</summary>
public sealed class ClipInfo
{
    internal string _path;
    internal AudioClip? _clip;
    /// <summary>
    /// Number of successful Chain calls; trimming drops idle clips with low numbers first.
    /// </summary>
    internal uint _priority;
    /// <summary>
    /// Becomes null in Finalized, after which Chain refuses new sources.
    /// </summary>
    internal LinkedList<AudioSource>? _chain = new();

    public ClipInfo(string path, AudioClip clip)
    {
        _path = path;
        _clip = clip;
    }

    public string Path => _path;
    public AudioClip? Clip => _clip;
    public uint Priority => _priority;
    public bool IsEmpty => _clip is null;

    /// <summary>
    /// Reading this also changes the chain: sources that stopped, died or moved on to another clip
    /// are removed before the count is looked at.
    /// </summary>
    public bool HasValidChain
    {
        get
        {
            Prune();
            return _chain is { Count: > 0 };
        }
    }

    public void Chain(AudioSource? source)
    {
        if (source is null)
        {
            Log.Warning("[ClipInfo - Chain] AudioSource is null !");
            return;
        }
        if (_chain is null)
        {
            Log.Warning("[ClipInfo - Chain] Linked is null !");
            return;
        }
        // Clearing out finished sources on each play keeps the chain from growing with the number
        // of plays.
        Prune();
        _chain.AddLast(source);
        _priority++;
    }

    /// <summary>
    /// Ends the entry's life. Code that still holds the object sees IsEmpty turn true.
    /// </summary>
    public void Finalized()
    {
        _clip?.UnloadAudioData();
        _clip = null;
        _priority = 0;
        _chain = null;
    }

    private void Prune()
    {
        if (_chain is null) return;
        for (var node = _chain.First; node is not null;)
        {
            // Taken before Remove, because a removed node loses its link to the next one.
            var next = node.Next;
            var s = node.Value;
            if (!s.IsAlive() || !s.IsPlaying || !ReferenceEquals(s.Clip, _clip)) _chain.Remove(node);
            node = next;
        }
    }
}

/// <summary>Clips by resource path; trims the least played idle clips when it grows past its condition.</summary>
public sealed class CacheAudio
{
    /// <summary>
    /// Keys are compared ordinally, so two paths that differ in case are two entries.
    /// </summary>
    internal readonly Dictionary<string, ClipInfo?> _dict;
    internal readonly int _autoClearCondition;
    internal readonly int _autoClearTargetCount;

    public CacheAudio(int autoClearCondition, int autoClearTargetCount)
    {
        // Floors for small settings: a condition of 4 with a target of 2 becomes 16 and 8.
        _autoClearCondition = Math.Max(16, autoClearCondition);
        _autoClearTargetCount = Math.Max(8, autoClearTargetCount);
        _dict = new Dictionary<string, ClipInfo?>(_autoClearCondition, StringComparer.Ordinal);
    }

    public int Count => _dict.Count;
    public int AutoClearCondition => _autoClearCondition;
    public int AutoClearTargetCount => _autoClearTargetCount;

    public bool Contains(string path) => _dict.ContainsKey(path);

    /// <summary>
    /// Returns true when the path has a usable clip, loading it if needed. A failed load is not
    /// stored, so the next request tries again.
    /// </summary>
    public bool Cache(string path, bool preloadData)
    {
        if (_dict.TryGetValue(path, out var cached) && cached is { IsEmpty: false })
        {
            if (preloadData) cached.Clip!.LoadAudioData();
            return true;
        }
        var clip = Resources.Load<AudioClip>(path);
        if (clip is null)
        {
            Log.Warning("[CacheAudio - OnPreloadAudio] Clip(" + path + ") is null !");
            return false;
        }
        if (preloadData) clip.LoadAudioData();
        // Makes room before the new entry goes in. With 64 and 32, a cache of 63 is trimmed to 31
        // and the new clip makes 32; playing clips can keep it above that.
        if (_dict.Count >= _autoClearCondition - 1) ClearBasedOnPriority(_autoClearTargetCount - 1);
        // Assigned through the indexer because the path may still hold a null or emptied entry, on
        // which Add would throw.
        _dict[path] = new ClipInfo(path, clip);
        return true;
    }

    public ClipInfo? GetClipInfo(string path, bool preloadData)
    {
        if (!Cache(path, preloadData))
        {
            Log.Warning("[CacheAudio - GetClipInfo] Clip(" + path + ") is null !");
            return null;
        }
        // Present for certain here, since Cache answers true only with an entry under this path.
        return _dict[path];
    }

    /// <summary>Drops idle clips, least played first, until at most the target remain; a playing clip stays.</summary>
    public void ClearBasedOnPriority(int target)
    {
        if (_dict.Count <= target) return;
        var entries = new List<ClipInfo?>(_dict.Values);
        // The playing state is read once per entry. Asking again during the sort could give a
        // different answer midway and make the order inconsistent.
        var chained = new Dictionary<ClipInfo, bool>();
        foreach (var e in entries)
        {
            if (e is not null) chained[e] = e.HasValidChain;
        }
        // Playing entries come first, then the idle ones from most to least played, so the loop
        // below can take victims from the end.
        entries.Sort((a, b) =>
        {
            bool va = a is not null && chained[a], vb = b is not null && chained[b];
            if (va != vb) return va ? -1 : 1;
            return (b?.Priority ?? 0).CompareTo(a?.Priority ?? 0);
        });
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e is null || e.IsEmpty) continue;
            // Everything ahead of the first playing entry is playing too, so the walk can stop
            // there. With target 2 and the order A playing, B 5, C 2, D 0, it removes D and C and
            // stops at B.
            if (chained[e] || _dict.Count <= target) break;
            _dict.Remove(e.Path);
        }
    }

    /// <summary>Empties the cache, unloading every clip's audio data.</summary>
    public void Clear()
    {
        // Finalized before the dictionary lets go, so that holders of an entry find it empty.
        foreach (var e in _dict.Values) e?.Finalized();
        _dict.Clear();
    }
}

/// <summary>What was started under which caller key, so callers can stop their own sounds.</summary>
public sealed class AudioPlayList
{
    internal readonly Dictionary<object, LinkedList<AudioPlayInfo>> _dict = new();

    /// <summary>
    /// Counts records, including those that have finished but were not yet swept out by Add.
    /// </summary>
    public int CountOf(object key) => _dict.TryGetValue(key, out var list) ? list.Count : 0;

    /// <summary>
    /// When the key is already known, finished records are first swept out under all keys. The new
    /// record goes in after the sweep, so it is kept whatever its state is at that moment.
    /// </summary>
    public void Add(object key, AudioPlayInfo info)
    {
        if (_dict.TryGetValue(key, out var list))
        {
            foreach (var other in _dict.Values)
            {
                for (var node = other.First; node is not null;)
                {
                    var next = node.Next;
                    if (!node.Value.IsPlaying) other.Remove(node);
                    node = next;
                }
            }
            list.AddLast(info);
            return;
        }
        list = new LinkedList<AudioPlayInfo>();
        list.AddLast(info);
        _dict[key] = list;
    }

    /// <summary>
    /// Each record checks for itself whether its source still plays it, so finished ones do no
    /// harm. The key stays with an empty list.
    /// </summary>
    public void Stop(object key)
    {
        if (!_dict.TryGetValue(key, out var list)) return;
        foreach (var info in list) info.Stop();
        list.Clear();
    }

    public void StopAll()
    {
        foreach (var key in new List<object>(_dict.Keys)) Stop(key);
    }
}
