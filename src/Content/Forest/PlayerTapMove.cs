using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;

namespace Fellwright.Content.Forest;

/// <summary>
/// Tap to move for the walker: a second finger down with the first tapping the ground sends it
/// there along the base's paths, at its walking speed. The joystick always wins.
/// </summary>
internal static class PlayerTapMove
{
    public static CharacterControllerDestination Attach(SceneObject player, SceneObject figure, JoystickInputSO input, Fellwright.Model.FloatStatAsset? walkSpeed)
    {
        var agent = player.AddComponent<NavMeshAgent>();
        agent.Radius = 0.4f;
        agent.StoppingDistance = 0.1f;
        agent.Acceleration = 30f;
        agent.AngularSpeed = 720f;
        var destination = player.AddComponent<CharacterControllerDestination>();
        destination._agent = agent;
        destination._rotationUpdater = RotationUpdater.Agent;
        destination._baseMoveSpeed = walkSpeed is null ? new FloatReference { _value = 6f } : new FloatReference { _useValue = false, _assetReference = walkSpeed };
        var tap = player.AddComponent<GroundClickDestinationProvider>();
        tap._target = destination;
        var yield = player.AddComponent<TapMoveYield>();
        yield._agent = agent;
        yield._input = input;
        yield._figure = figure;
        yield._tap = tap;
        return destination;
    }
}

/// <summary>Drops a tap's walk as soon as the joystick steers, and takes no taps while the walker rides the tractor.</summary>
internal sealed class TapMoveYield : Component
{
    internal NavMeshAgent? _agent;
    internal JoystickInputSO? _input;
    internal SceneObject? _figure;
    internal GroundClickDestinationProvider? _tap;

    protected override void Update()
    {
        if (_agent is null) return;
        bool riding = _figure is { ActiveSelf: false };
        if (_tap is not null && _tap.Enabled == riding) _tap.Enabled = !riding;
        if ((riding || _input is { HasInput: true }) && _agent.HasPath) _agent.ResetPath();
    }
}
