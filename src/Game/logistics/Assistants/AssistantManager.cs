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

    /// <summary>Whether the job still has work; false sends the assistants on it back to idle.</summary>
    public event Action<bool>? AvailabilityChanged;

    public void RaiseAvailabilityChanged(bool available) => AvailabilityChanged?.Invoke(available);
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
