using Fellwright.Engine;
using SaveSystem;

namespace Fellwright.Forest;

/// <summary>The first-run drag-to-move hint: it shows until the first touch ever, in any level.</summary>
public class DragToMoveCanvas : Component
{
    public const string SAVE_KEY = "touched";
    internal const int SharedDatabase = 0;

    [RuntimeOnly] private bool _touched;

    private static readonly SaveSlot<bool> Slot = new(SAVE_KEY, SharedDatabase);

    public static bool TrySetActive => Slot.DownloadOr(false);

    protected override void Start() => SceneObject.SetActive(!TrySetActive);

    protected override void Update()
    {
        if (_touched || !Input.AnyKeyDown) return;
        Slot.Upload(true);
        _touched = true;
        SceneObject.SetActive(false);
    }
}
