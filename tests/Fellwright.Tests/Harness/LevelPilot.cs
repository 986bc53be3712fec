using System.Numerics;
using Fellwright.Content.Forest;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Forest;
using Fellwright.Logistics;
using Fellwright.Model;

namespace Fellwright.Tests;

/// <summary>
/// Plays level 1 through the joystick's input asset, as a thumb would: it pushes toward a point
/// (turned by the camera's heading, as the input provider turns it back), lets go when there, and
/// fails the test when a leg takes too long. The on-screen joystick is switched off so it does not
/// write over the pushes.
/// </summary>
public sealed class LevelPilot
{
    private readonly TestWorld _world;
    private readonly Level1Forest.Level _level;

    public LevelPilot(TestWorld world)
    {
        _world = world;
        _level = Level1Forest.Last ?? throw new InvalidOperationException("no level 1 built");
        var binder = EngineObject.FindFirstObjectByType<JoystickInputBinder>();
        if (binder is not null) binder.Enabled = false;
    }

    public Level1Forest.Level Level => _level;

    public Staff_Player Player => _level.Player;

    public Staff_Car Tractor => _level.Tractor;

    /// <summary>The one the joystick moves now.</summary>
    public Transform Driven => _level.Tractor.IsActive ? _level.Tractor.Transform : _level.Player.Transform;

    public void Push(Vector3 worldDirection)
    {
        var flat = new Vector3(worldDirection.X, 0f, worldDirection.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            Release();
            return;
        }
        flat = Vector3.Normalize(flat);
        var camera = MainCamera.Transform;
        float yaw = camera is null ? 0f : camera.EulerAngles.Y * MathF.PI / 180f;
        var local = Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw));
        _level.Input.UpdateInput(new Vector2(local.X, local.Z));
    }

    public void Release() => _level.Input.UpdateInput(Vector2.Zero);

    /// <summary>Pushes toward the point until the driven one is within reach of it, then lets go.</summary>
    public void GoTo(Vector3 point, float within = 0.6f, double maxSeconds = 30)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            var at = Driven.Position;
            var to = point - at;
            to.Y = 0f;
            if (to.Length() <= within)
            {
                Release();
                _world.Step();
                return;
            }
            Push(to);
            _world.Step();
        }
        Release();
        throw new Xunit.Sdk.XunitException("Could not reach " + point + " from " + Driven.Position + " within " + maxSeconds + " s");
    }

    /// <summary>Follows the points in order.</summary>
    public void Route(float within, params Vector3[] points)
    {
        foreach (var p in points) GoTo(p, within);
    }

    /// <summary>Stands still until the condition holds.</summary>
    public void WaitUntil(Func<bool> condition, double maxSeconds = 30)
    {
        Release();
        _world.StepUntil(condition, (int)(maxSeconds * 60));
    }

    /// <summary>Stands still until the condition holds or the time is up; says which.</summary>
    public bool TryWaitUntil(Func<bool> condition, double maxSeconds)
    {
        Release();
        for (int i = 0; i < (int)(maxSeconds * 60) && !condition(); i++) _world.Step();
        return condition();
    }

    /// <summary>Keeps pushing toward a moving goal (a tree, a piece) while the condition is false.</summary>
    public void PushUntil(Func<Vector3> goal, Func<bool> done, double maxSeconds = 30)
    {
        if (!TryPushUntil(goal, done, maxSeconds)) throw new Xunit.Sdk.XunitException("Pushed for " + maxSeconds + " s without getting there");
    }

    /// <summary>As <see cref="PushUntil"/>, but says whether it got there instead of failing (a thumb gives up on a blocked tree).</summary>
    public bool TryPushUntil(Func<Vector3> goal, Func<bool> done, double maxSeconds)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (done())
            {
                Release();
                return true;
            }
            Push(goal() - Driven.Position);
            _world.Step();
        }
        Release();
        return done();
    }

    /// <summary>The floor piece nearest the driven vehicle, or where it stands once the floor is clear: the goal while vacuuming.</summary>
    public Vector3 NearestPiece(ChoppablesManager floor)
    {
        var at = Driven.Position;
        var nearest = floor.ChoppedResources.OrderBy(p => Vector3.DistanceSquared(p.Transform.Position, at)).FirstOrDefault();
        return nearest?.Transform.Position ?? at;
    }

    public int Carried => _level.Player.Stack?.ObjectCount() ?? 0;

    public Resource Money => _level.Money;
}
