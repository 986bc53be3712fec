using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Game.Framework;

/// <summary>Answers a tap on a disabled button with a floating alert text at the button's centre.</summary>
public class UI_ButtonClickFailAlert : Component, IPointerClickHandler
{
    public static readonly Vector2 HalfVector = new(0.5f, 0.5f);

    internal string _playableId = string.Empty;
    internal string _alertText = string.Empty;
    internal Button? _button;
    internal Color _color = new(1f, 1f, 1f, 1f);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_button.IsAlive() || _button.Interactable) return;
        ShowAlert();
    }

    public void ShowAlert()
    {
        if (!_button.IsAlive()) return;
        var rect = _button.SceneObject.RectTransform;
        if (rect is null)
        {
            TaviLogger.LogError(Name + ": the watched button has no rectangle to place the alert on", this);
            return;
        }
        var screenPoint = ButtonCentre(rect);
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, screenPoint, out var worldPoint)) worldPoint = Vector3.Zero;

        var pool = PlayableManager.GetPool(_playableId);
        if (pool is null)
        {
            TaviLogger.LogError(Name + ": no playable effect is registered as \"" + _playableId + "\"; no alert is shown", this);
            return;
        }
        var alert = pool.GetObject<PlayableUIButtonAlert>();
        if (alert is null)
        {
            TaviLogger.LogError(Name + ": the playable effect \"" + _playableId + "\" is not a button alert; no alert is shown", this);
            return;
        }
        alert.SetPosition(new Vector2(worldPoint.X, worldPoint.Y))
            .SetText(_alertText)
            .SetColor(_color)
            .Play();
    }

    public void UpdateAlertText(string newText) => _alertText = newText;

    /// <summary>
    /// The rectangle's centre in screen pixels: its local centre, off the pivot by
    /// (0.5 - pivot) × size, through the rectangle's transform, so a scaled canvas (every phone
    /// layout) moves the offset by the same scale as the button itself.
    /// </summary>
    internal static Vector2 ButtonCentre(RectTransform rect)
    {
        var size = rect.Size;
        var offset = (HalfVector - rect.Pivot) * size;
        var centre = rect.TransformPoint(new Vector3(offset, 0f));
        return new Vector2(centre.X, centre.Y);
    }
}
