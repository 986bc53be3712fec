using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.CombatSystem;

namespace Fellwright.Forest;

/// <summary>
/// Tethers a character to this anchor: past the tether length its move direction bends back toward
/// the anchor, a limit display shows near the end, and a text follows the rope's end on screen.
/// </summary>
// After the joystick has set this frame's direction (order 0), so the bend is what the character moves by next.
[ExecutionOrder(50)]
public class PlayerDistanceLimiter : Component
{
    internal UnitMovementDirection? _player;
    internal FloatReference _distance = new() { _value = 20f };
    internal LineRenderer? _lineRenderer;
    internal SceneObject? _maxCanvas;
    internal SceneObject? _text;
    internal float _yOffset;
    internal float _limitThreshHold = 2f;
    internal float _stretchStrength = 1f;
    [RuntimeOnly] private Camera? _mainCamera;
    [RuntimeOnly] private bool _enabled;

    public bool TetheredVisible => _enabled;

    protected override void Start() => _mainCamera = Camera.Main;

    protected override void Update()
    {
        if (!_player.IsAlive()) return;
        _enabled = _player.SceneObject.ActiveInHierarchy;
        if (_lineRenderer.IsAlive() && _lineRenderer.SceneObject.ActiveSelf != _enabled) _lineRenderer.SceneObject.SetActive(_enabled);

        var anchor = Transform.Position;
        var position = _player.Transform.Position;
        float d = Vector3.Distance(anchor, position);
        float limit = _distance?.Value ?? 0f;
        if (d >= limit)
        {
            var back = anchor - position;
            float length = back.Length();
            var u = length < 1e-5f ? Vector3.Zero : back / length;
            var current = _player.MoveDirection;
            _player.MoveDirection = current + (u - current) * Math.Clamp(_stretchStrength, 0f, 1f);
        }
        bool nearEnd = d >= limit - _limitThreshHold;
        if (_maxCanvas.IsAlive() && _maxCanvas.ActiveSelf != nearEnd) _maxCanvas.SetActive(nearEnd);

        if (_text.IsAlive() && _lineRenderer.IsAlive() && _lineRenderer.PositionCount > 0 && (_mainCamera.IsAlive() || (_mainCamera = Camera.Main) is not null))
        {
            var screen = _mainCamera!.WorldToScreenPoint(_lineRenderer.GetPosition(_lineRenderer.PositionCount - 1));
            _text.Transform.Position = new Vector3(screen.X, screen.Y - _yOffset, 0f);
        }
    }
}
