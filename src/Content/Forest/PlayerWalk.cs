using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;

namespace Fellwright.Content.Forest;

/// <summary>
/// The walker's walk: the animator bridge feeds its "Speed" from the movement controller, the
/// controller's "Walk" state runs while it moves (faster with the speed) and the figure steps in it.
/// </summary>
internal static class PlayerWalk
{
    public const string SpeedParameter = "Speed";
    public const string WalkState = "Walk";

    /// <summary>On the figure, not the carrier: the cart's boost swaps the carrier's own controller.</summary>
    public static CharacterAnimationController Attach(SceneObject figure, SceneObject mover)
    {
        // The walker has two controllers (the stick's and a tap's): the figure steps for whichever walks.
        var speed = figure.CreateChild("Walk Speed").AddComponent<WalkerSpeed>();
        speed._carrier = mover;
        var animator = figure.AddComponent<Animator>();
        animator.RuntimeAnimatorController = Controller();
        var bridge = figure.AddComponent<CharacterAnimationController>();
        bridge._animator = animator;
        bridge._characterControllerObject = speed.SceneObject;
        bridge._speedParameterName = SpeedParameter;
        figure.AddComponent<WalkStep>()._animator = animator;
        return bridge;
    }

    private static AnimatorController Controller()
    {
        var controller = DataAsset.Create<AnimatorController>("Walker");
        controller.AddParameter(SpeedParameter, AnimatorControllerParameterType.Float);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", 1f, loop: true);
        // One step pair every 0.4 s at 6 m/s; the state's speed is the walker's speed over that.
        var walk = layer.AddState(WalkState, 2.4f, loop: true);
        walk.SpeedParameter = SpeedParameter;
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.1f, SpeedParameter);
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.1f, SpeedParameter);
        return controller;
    }
}

/// <summary>The walker's speed, whether the stick or a tap walks it.</summary>
internal sealed class WalkerSpeed : Component, ICharacterMovementController
{
    internal SceneObject? _carrier;
    [RuntimeOnly] private ICharacterMovementController[]? _controllers;

    public float CurrentMoveSpeed
    {
        get
        {
            _controllers ??= _carrier?.GetComponents<ICharacterMovementController>() ?? [];
            float speed = 0f;
            foreach (var c in _controllers) speed = MathF.Max(speed, c.CurrentMoveSpeed);
            return speed;
        }
    }
}

/// <summary>The figure's steps: a small hop and sway per step while the animator is in its walk.</summary>
internal sealed class WalkStep : Component
{
    public const float Hop = 0.12f;
    internal Animator? _animator;

    protected override void Update()
    {
        if (!_animator.IsAlive()) return;
        var state = _animator.GetCurrentAnimatorStateInfo(0);
        float phase = state.IsName(PlayerWalk.WalkState) ? state.NormalizedTime * MathF.PI * 2f : 0f;
        Transform.LocalPosition = new Vector3(0f, Hop * MathF.Abs(MathF.Sin(phase)), 0f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f * MathF.Sin(phase));
    }
}
