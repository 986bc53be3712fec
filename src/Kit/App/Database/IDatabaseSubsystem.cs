namespace Fellwright.App;

/// <summary>A data asset that saves its own live state (resource system, upgrade groups).</summary>
public interface IDatabaseSubsystem
{
    event Action Updated;
    void Download();
    void Upload();
}

/// <summary>A scene object whose saved state the scene-objects loader applies, lowest load order first.</summary>
public interface ILoadable
{
    public const int UNLOCKBLE_OBJECT = 0;
    public const int AFTER_UNLOCKABLE_OBJECT = 5;
    public const int COLLECTOR_SAVE_HANDLER = 10;
    public const int COLLECTOR_OBJECT_UNLOCKER = 20;
    public const int UPGRADABLE_OBJECT = 20;

    int LoadOrder { get; }

    /// <summary>May run before this object's own wake.</summary>
    void Load();
}
