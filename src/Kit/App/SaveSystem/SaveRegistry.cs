namespace SaveSystem;

/// <summary>
/// Every owner of persistent state that uploads at each save, in the order they joined: one place
/// uploads them all, each on its own, so one broken owner cannot cost the others their save.
/// </summary>
public sealed class SaveRegistry
{
    private readonly List<Action> _owners = new();
    // The owners as of the last change, so a save walks an array that an owner leaving or joining
    // during the upload cannot change under it, and a save with no change allocates nothing.
    private Action[]? _snapshot;

    public int Count => _owners.Count;

    public void Add(Action upload)
    {
        _owners.Add(upload);
        _snapshot = null;
    }

    /// <summary>Removes the latest registration of the owner, as a delegate's removal does.</summary>
    public void Remove(Action upload)
    {
        int at = _owners.LastIndexOf(upload);
        if (at < 0) return;
        _owners.RemoveAt(at);
        _snapshot = null;
    }

    public void UploadAll()
    {
        var owners = _snapshot ??= _owners.ToArray();
        foreach (var upload in owners)
        {
            try
            {
                upload();
            }
            catch (Exception e)
            {
                TaviLogger.LogError("A save owner failed to upload: " + e);
            }
        }
    }
}
