using System.Text;
using Fellwright.Engine;
using SaveSystem;

namespace Fellwright.App;

/// <summary>Downloads its data assets when it wakes, keeps the save dirty on their changes and uploads them on every save.</summary>
public abstract class BaseDatabaseSubsystemsLoader : Component
{
    internal EngineObject?[] _databaseSubsystemObjects = Array.Empty<EngineObject?>();

    [RuntimeOnly] private IDatabaseSubsystem[] _subsystems = Array.Empty<IDatabaseSubsystem>();

    protected override void Awake()
    {
        var subsystems = new List<IDatabaseSubsystem>(_databaseSubsystemObjects.Length);
        foreach (var entry in _databaseSubsystemObjects)
        {
            // The editor keeps such entries out; at run time one is skipped with an error rather than breaking the level.
            if (entry is IDatabaseSubsystem subsystem) subsystems.Add(subsystem);
            else TaviLogger.LogError((entry?.Name ?? "(empty)") + " can not be cast to IDatabaseSubsystem!", this);
        }
        _subsystems = subsystems.ToArray();
        DownloadSubsystems();
        SaveManager.OnUpload += UploadSubsystems;
    }

    protected override void OnDestroy()
    {
        SaveManager.OnUpload -= UploadSubsystems;
        // The subsystems are run-long assets: a level's loader that kept its handler on them would
        // add one more on every level load.
        foreach (var subsystem in _subsystems) subsystem.Updated -= SaveManager.MarkDirty;
    }

    public virtual void UploadSubsystems()
    {
        foreach (var subsystem in _subsystems) subsystem.Upload();
    }

    public virtual void DownloadSubsystems()
    {
        foreach (var subsystem in _subsystems)
        {
            subsystem.Download();
            subsystem.Updated += SaveManager.MarkDirty;
        }
    }

    public bool ValidateSubsystemObject() => _databaseSubsystemObjects.All(CanBeCastToSubsystem);

    public string GetErrorString()
    {
        var text = new StringBuilder();
        foreach (var entry in _databaseSubsystemObjects)
        {
            if (entry is not null && !CanBeCastToSubsystem(entry)) text.AppendLine(entry.Name);
        }
        text.Append("can not be cast to IDatabaseSubsystem!");
        return text.ToString();
    }

    public static bool CanBeCastToSubsystem(object? entry) => entry is IDatabaseSubsystem;
}

/// <summary>A level's own database subsystems.</summary>
[ExecutionOrder(-285)]
public sealed class SceneDatabaseSubsystemsLoader : BaseDatabaseSubsystemsLoader;

/// <summary>The database subsystems shared by every level.</summary>
[ExecutionOrder(-190)]
public sealed class GlobalDatabaseSubsystemsLoader : BaseDatabaseSubsystemsLoader;

/// <summary>Applies every loadable object's saved state, inactive ones included, in ascending load order.</summary>
[ExecutionOrder(-265)]
public sealed class SceneObjectsLoader : Component
{
    protected override void Awake()
    {
        var loadables = EngineObject.FindObjectsByType<ILoadable>(includeInactive: true);
        // OrderBy is stable: equal load orders keep the engine's listing order.
        foreach (var loadable in loadables.OrderBy(l => l.LoadOrder).ToArray()) loadable.Load();
    }
}
