using Fellwright.Engine;
using SaveSystem;

namespace Fellwright.Forest;

/// <summary>The first-run drag-to-move hint: it shows until the first touch ever, in any level.</summary>
public class DragToMoveCanvas : Component
{
    public const string SAVE_KEY = "touched";
    internal const int SharedDatabase = 0;

    [RuntimeOnly] private bool _touched;

    public static bool TrySetActive => SaveManager.TryDownload<bool>(SAVE_KEY, out var touched, SharedDatabase) && touched;

    protected override void Start() => SceneObject.SetActive(!TrySetActive);

    protected override void Update()
    {
        if (_touched || !Input.AnyKeyDown) return;
        SaveManager.Upload(SAVE_KEY, true, SharedDatabase);
        _touched = true;
        SceneObject.SetActive(false);
    }
}
