using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Progression;

/// <summary>The quest display. For now only the place of its claim button, where experience rewards start flying from.</summary>
public class UI_QuestDisplay : Component
{
    static UI_QuestDisplay() => EngineStatics.RegisterReset(() => WorldPosition = Vector3.Zero);

    /// <summary>Written every frame by the display; the origin until one exists.</summary>
    public static Vector3 WorldPosition { get; set; }
}
