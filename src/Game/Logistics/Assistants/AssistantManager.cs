using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace Fellwright.Logistics;

public enum JobType
{
    Give = 0,
    Receive = 1,
}

/// <summary>A job point's description, set in the scene.</summary>
[Serializable]
public sealed class AssistantJobData
{
    public float Priority;
    public Transform? AssistantPoint;
    public JobType JobType;

    // Assistants join and leave a job's listeners at every trip: a list spares the delegate a
    // multicast event builds at each join and each leave.
    [RuntimeOnly] private List<Action<bool>>? _listeners;
    [RuntimeOnly] private Action<bool>[] _raising = Array.Empty<Action<bool>>();
    [RuntimeOnly] private bool _isRaising;

    /// <summary>Whether the job still has work; false sends the assistants on it back to idle.</summary>
    public event Action<bool>? AvailabilityChanged
    {
        add
        {
            if (value is not null) (_listeners ??= new List<Action<bool>>(4)).Add(value);
        }
        remove
        {
            if (value is null || _listeners is null) return;
            int i = _listeners.LastIndexOf(value);
            if (i >= 0) _listeners.RemoveAt(i);
        }
    }

    /// <summary>Tells the listeners present when it is raised, as an event does, though some leave while they are told.</summary>
    public void RaiseAvailabilityChanged(bool available)
    {
        var listeners = _listeners;
        if (listeners is null || listeners.Count == 0) return;
        int n = listeners.Count;
        bool outer = !_isRaising;
        Action<bool>[] told;
        if (!outer) told = new Action<bool>[n];
        else if (_raising.Length >= n) told = _raising;
        else told = _raising = new Action<bool>[Math.Max(n, 4)];
        listeners.CopyTo(told);
        _isRaising = true;
        try
        {
            for (int i = 0; i < n; i++) told[i](available);
        }
        finally
        {
            if (outer)
            {
                _isRaising = false;
                Array.Clear(told, 0, n);
            }
        }
    }
}

/// <summary>A place where pieces change hands and assistants come to work.</summary>
public interface IAssistantJob
{
    AssistantJobData Data { get; }

    void RegisterJob();

    void UnregisterJob();

    bool IsAvailable(StaffBase staff);

    void CheckAvailabilityChanged();
}

/// <summary>The scene's list of open job points, from which an assistant's next job is drawn.</summary>
public class AssistantManager : Singleton<AssistantManager>
{
    [RuntimeOnly] private readonly List<IAssistantJob> _jobs = new();
    [RuntimeOnly] private readonly List<IAssistantJob> _candidates = new();
    [RuntimeOnly] private IAssistantJob? _bestJob;

    public static AssistantManager? Instance => _instance.IsAlive() ? _instance : null;

    public IReadOnlyList<IAssistantJob> Jobs => _jobs;

    /// <summary>The last job drawn for any assistant; each assistant keeps its own draw as well.</summary>
    public IAssistantJob? BestJob => _bestJob;

    /// <summary>Appends without a duplicate check: a job registered twice is drawn twice as often.</summary>
    public void RegisterJob(IAssistantJob job) => _jobs.Add(job);

    public void UnregisterJob(IAssistantJob job) => _jobs.Remove(job);

    /// <summary>
    /// Draws uniformly among the jobs of that type this carrier could do now (every job is asked,
    /// in list order; priority plays no part) and returns the draw, none when nothing fits.
    /// </summary>
    public IAssistantJob? SetBestJob(StaffBase staff, JobType jobType)
    {
        _candidates.Clear();
        foreach (var job in _jobs)
        {
            if (job.IsAvailable(staff) && job.Data.JobType == jobType) _candidates.Add(job);
        }
        _bestJob = _candidates.Count == 0 ? null : _candidates[Rng.Range(0, _candidates.Count)];
        _candidates.Clear();
        return _bestJob;
    }
}
