using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Progression;

/// <summary>The world or screen pointer a quest or a tutorial step shows at its target while it runs.</summary>
[Serializable]
public abstract class AttentionPointerData
{
    public bool HasPointerAttention = true;
    public bool IsUI;
    public AttentionPointerSettings PointerSettings = new()
    {
        Pointer = PointerFlags.Both,
        Follow = true,
        PointerOffset = new Vector3(0f, 2f, 0f),
    };
    public UI_AttentionPointerSettings UIPointerSettings = new();

    public void SetPointer()
    {
        if (!HasPointerAttention) return;
        if (IsUI) UI_AttentionPointer.SetTarget(UIPointerSettings);
        else AttentionPointer.SetTarget(PointerSettings);
    }

    public void ClearPointer()
    {
        if (!HasPointerAttention) return;
        if (IsUI) UI_AttentionPointer.ClearTarget();
        else AttentionPointer.ClearTarget();
    }
}
