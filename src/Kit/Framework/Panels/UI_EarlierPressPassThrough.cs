using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>
/// For a window that opens by itself: a press that began before it showed was meant for what lies
/// under it, so the window lets pointer rays through until every such finger has lifted. Without
/// this the release lands on the window and the button under it never gets its click.
/// </summary>
public sealed class UI_EarlierPressPassThrough : Component
{
    internal CanvasGroup? _canvasGroup;
    // One bit a finger held when the window showed: no list to allocate.
    [RuntimeOnly] private int _earlierFingers;

    public bool PassingThrough => _earlierFingers != 0;

    protected override void Awake() => _canvasGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        _earlierFingers = HeldFingers();
        Apply();
    }

    protected override void OnDisable()
    {
        _earlierFingers = 0;
        Apply();
    }

    protected override void Update()
    {
        if (_earlierFingers == 0) return;
        // The release frame's rays went through already (the event system runs before updates).
        _earlierFingers &= HeldFingers();
        if (_earlierFingers == 0) Apply();
    }

    private void Apply()
    {
        if (_canvasGroup is not null) _canvasGroup.BlocksRaycasts = _earlierFingers == 0;
    }

    private static int HeldFingers()
    {
        int mask = 0;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (touch.FingerId >= 0 && touch.FingerId < 31) mask |= 1 << touch.FingerId;
        }
        return mask;
    }
}
