using Fellwright.Engine;

namespace Fellwright.Model;

/// <summary>The inspector holder of one unlockable's guid.</summary>
[Serializable]
public sealed class UnlockableIdsDropDown
{
    public string Id = string.Empty;

    public UnlockableIdsDropDown()
    {
    }

    public UnlockableIdsDropDown(string id) => Id = id;
}

/// <summary>One AND group of a dependency list: every listed unlockable must be unlocked.</summary>
[Serializable]
public sealed class UnlockableDataObjectIdsArray
{
    public UnlockableIdsDropDown[] UnlockableIds = Array.Empty<UnlockableIdsDropDown>();
}

/// <summary>One unlockable of a level: unlocked by request, or when any one of its groups is all unlocked.</summary>
[Serializable]
public sealed class UnlockableDataObject
{
    public string Name = string.Empty;
    public string Guid = System.Guid.NewGuid().ToString();
    public bool UnlockedByDefault;
    public string EventGroupId = string.Empty;
    public UnlockableDataObjectIdsArray[] Dependencies = Array.Empty<UnlockableDataObjectIdsArray>();

    /// <summary>Editor search.</summary>
    public bool IsMatch(string search) =>
        Name.Contains(search, StringComparison.Ordinal) || Guid.Contains(search, StringComparison.Ordinal);
}

/// <summary>The level's unlockables; guids are unique within it.</summary>
public sealed class UnlockableDatabase : DataAsset
{
    internal string _id = string.Empty;
    internal UnlockableDataObject[] _unlockables = Array.Empty<UnlockableDataObject>();

    public IReadOnlyList<UnlockableDataObject> Unlockables => _unlockables;
}

/// <summary>The saved state of one unlockable.</summary>
public struct UnlockableObjectSaveData
{
    public bool Unlocked;

    public UnlockableObjectSaveData(bool unlocked) => Unlocked = unlocked;
}

/// <summary>What an unlock request announces.</summary>
public sealed class ObjectUnlockEventArgs
{
    public ObjectUnlockEventArgs(UnlockableManager.UnlockableLiveObject liveObject)
    {
        Guid = liveObject.Guid;
        Name = liveObject.Name;
        EventGroupId = liveObject.EventGroupId;
    }

    public string Guid { get; }
    public string Name { get; }
    public string EventGroupId { get; }

    public void Deconstruct(out string name, out string guid, out string eventGroupId)
    {
        name = Name;
        guid = Guid;
        eventGroupId = EventGroupId;
    }
}
