using System.Numerics;
using Fellwright.Content.Forest;
using Fellwright.Content.Logistics;
using Fellwright.Content.Progression;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using StatSystem.Interfaces;
using Fellwright.Content.Levels;

namespace Fellwright.Bench;

/// <summary>A scripted leg that did not get where it went in its time.</summary>
public sealed class PilotStuckException(string message) : Exception(message);

/// <summary>
/// Plays the active level through the joystick's input asset, as a thumb would: it pushes toward a point
/// (turned by the camera's heading, as the input provider turns it back), lets go when there, and
/// throws when a leg takes too long. The on-screen joystick is switched off so it does not write
/// over the pushes. The play-through tests and the economy bench share it, so the bench times the
/// same player the tests check.
/// </summary>
public class Level1Pilot
{
    public static readonly Vector3 GateIn = new(0f, 0f, -1.2f);
    public static readonly Vector3 GateOut = new(0f, 0f, 2.6f);

    private readonly Action _frame;
    private readonly Level1Forest.Level _level;

    /// <param name="frame">Steps the world by one frame.</param>
    public Level1Pilot(Action frame)
    {
        _frame = frame;
        Context = LevelContext.Active ?? throw new InvalidOperationException("no level built");
        _level = Context.Forest;
        var binder = EngineObject.FindFirstObjectByType<JoystickInputBinder>();
        if (binder is not null) binder.Enabled = false;
    }

    public Level1Forest.Level Level => _level;

    /// <summary>The level being played: its table and its ids in the shared save.</summary>
    public LevelContext Context { get; }

    public Staff_Player Player => _level.Player;

    public Staff_Car Tractor => _level.Tractor;

    /// <summary>Watches every frame the pilot steps, when set.</summary>
    public NewPlayerMilestones? Milestones { get; set; }

    /// <summary>The one the joystick moves now.</summary>
    public Transform Driven => _level.Tractor.IsActive ? _level.Tractor.Transform : _level.Player.Transform;

    public int Carried => _level.Player.Stack?.ObjectCount() ?? 0;

    public Resource Money => _level.Money;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _frame();
            Milestones?.Observe();
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds * 60 - 1e-6));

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
            var to = point - Driven.Position;
            to.Y = 0f;
            if (to.Length() <= within)
            {
                Release();
                Step();
                return;
            }
            Push(to);
            Step();
        }
        Release();
        throw new PilotStuckException("Could not reach " + point + " from " + Driven.Position + " within " + maxSeconds + " s");
    }

    /// <summary>Stands still until the condition holds.</summary>
    public void WaitUntil(Func<bool> condition, double maxSeconds = 30)
    {
        if (!TryWaitUntil(condition, maxSeconds)) throw new PilotStuckException("Waited " + maxSeconds + " s in vain at " + Driven.Position);
    }

    /// <summary>Stands still until the condition holds or the time is up; says which.</summary>
    public bool TryWaitUntil(Func<bool> condition, double maxSeconds)
    {
        Release();
        for (int i = 0; i < (int)(maxSeconds * 60) && !condition(); i++) Step();
        return condition();
    }

    /// <summary>Keeps pushing toward a moving goal (a tree, a piece) while the condition is false.</summary>
    public void PushUntil(Func<Vector3> goal, Func<bool> done, double maxSeconds = 30)
    {
        if (!TryPushUntil(goal, done, maxSeconds)) throw new PilotStuckException("Pushed for " + maxSeconds + " s without getting there, at " + Driven.Position);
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
            Step();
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

    /// <summary>The first object of the active scene with this name, searching every depth.</summary>
    public static SceneObject Find(string name)
    {
        static IEnumerable<SceneObject> All(SceneObject o) => new[] { o }.Concat(o.Transform.Children.SelectMany(c => All(c.SceneObject)));
        return SceneManager.GetActiveScene().RootObjects.SelectMany(All).First(o => o.Name == name);
    }

    /// <summary>A press and release at the middle of the target, a frame each.</summary>
    public static void Tap(Action frame, SceneObject target)
    {
        Canvas.ForceUpdateCanvases();
        var r = RectTransformUtility.ScreenRect(target.RectTransform!);
        var point = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        InputFeed.PointerDown(0, point);
        frame();
        InputFeed.PointerUp(0, point);
        frame();
    }

    public void Tap(SceneObject target) => Tap(() => Step(), target);

    /// <summary>Through the gate into the tractor.</summary>
    public void EnterForest()
    {
        PushUntil(() => GateIn, () => Tractor.IsActive, 20);
        StepSeconds(0.5);
    }

    /// <summary>The saw on the nearest standing tree; one the tractor cannot get at (another trunk or a rock in the way) is left for the next.</summary>
    public bool FellNearestTree()
    {
        Level.Modes.ToggleState(0);
        foreach (var tree in Level.Trees.Where(t => t.IsAlive() && !t.IsDead && t.SceneObject.ActiveInHierarchy)
            .OrderBy(t => Vector3.DistanceSquared(t.Transform.Position, Driven.Position)).Take(4).ToList())
        {
            if (TryPushUntil(() => tree.Transform.Position, () => !tree.IsAlive() || tree.IsDead || !tree.SceneObject.ActiveInHierarchy, 20)) return true;
        }
        return false;
    }

    /// <summary>The vacuum over the floor until it is clear; a piece rolled against a trunk may stay out of the cone, and what the vacuum got is enough for the trip.</summary>
    public void VacuumFloor(double maxSeconds = 40)
    {
        Level.Modes.ToggleState(1);
        var floor = ChoppablesManager.Instance!;
        TryPushUntil(() => NearestPiece(floor), () => floor.ChoppedResources.Count == 0, maxSeconds);
        StepSeconds(1);
    }

    /// <summary>Back through the gate: the player jumps out beside it.</summary>
    public void LeaveForest()
    {
        GoTo(GateOut with { Z = 6f }, 1f, 60);
        PushUntil(() => GateOut, () => !Tractor.IsActive, 20);
        StepSeconds(0.6);
    }

    /// <summary>Into the forest, fell the nearest standing trees and vacuum what they dropped, and back out to the base.</summary>
    public void CutAndVacuum(int trees = 1)
    {
        EnterForest();
        for (int i = 0; i < trees; i++)
        {
            if (!FellNearestTree()) throw new PilotStuckException("no reachable tree near the tractor at " + Driven.Position);
            VacuumFloor();
        }
        LeaveForest();
    }

    /// <summary>A back's worth from the gate's pile, or what it holds.</summary>
    public void LoadAtPile()
    {
        GoTo(_level.PilePosition, 1.2f);
        WaitUntil(() => !Level.Entrance.HasObject || Carried >= Player.StackCapacity, 20);
    }

    /// <summary>One round of wood: trees felled and vacuumed, and the pile onto the back.</summary>
    public void Trip(int trees = 1)
    {
        CutAndVacuum(trees);
        LoadAtPile();
    }

    /// <summary>Unloads at the truck's parking, then waits on the money pile: an order bigger than the load pays on a later trip, and the coins are taken when there are any.</summary>
    public void Sell()
    {
        GoTo(Context.Trucks!.At.ParkingZone with { Y = 0f }, 0.8f);
        TryWaitUntil(() => Carried == 0, 40);
        int before = Money.Amount;
        GoTo(Context.Trucks!.At.MoneyPile, 0.6f);
        TryWaitUntil(() => Money.Amount > before, 40);
    }

    /// <summary>Stands on a pad until what it opens is unlocked.</summary>
    public void PayAt(Vector3 pad, string unlockableId, double maxSeconds = 60)
    {
        GoTo(pad, 0.3f);
        WaitUntil(() => UnlockableManager.IsObjectUnlocked(unlockableId), maxSeconds);
    }

    /// <summary>Where the sawmill is bought.</summary>
    public static Vector3 SawmillPad => EngineObject.FindObjectsByType<BasicResourceObjectCollector>(includeInactive: true)
        .Single(c => c.SceneObject.Transform.Parent?.SceneObject.Name == "Sawmill Site").Transform.Position;
}

/// <summary>
/// When a new player's firsts happen, in seconds of game time from when the level was first
/// shown: the first tree felled, the first coins, the first upgrade, the sawmill, the first
/// assistant. Watched every frame, so the times are the frames they happened on.
/// </summary>
public sealed class NewPlayerMilestones
{
    private readonly Level1Forest.Level _level;
    private readonly string _sawmillId;
    private readonly string _assistantId;
    private readonly double _start;
    private readonly IStatUpgradeAgent[] _upgrades;
    private readonly int _upgradeLevels;

    /// <summary>Starts the clock; the upgrades are those the level's menus sell.</summary>
    public NewPlayerMilestones(LevelContext context)
    {
        _level = context.Forest;
        _sawmillId = ProgressionContent.SawmillId;
        _assistantId = AssistantContent.FirstAssistantId;
        _upgrades = EngineObject.FindObjectsByType<Fellwright.Progression.UI_StatUpgradeItem>(includeInactive: true)
            .Select(r => r.UpgradeAgent).OfType<IStatUpgradeAgent>().ToArray();
        _start = Time.ElapsedTime;
        _upgradeLevels = UpgradeLevels();
    }

    public double? FirstCut { get; private set; }
    public double? FirstMoney { get; private set; }
    public double? FirstUpgrade { get; private set; }
    public double? Sawmill { get; private set; }
    public double? FirstAssistant { get; private set; }

    public double Now => Time.ElapsedTime - _start;

    public void Observe()
    {
        FirstCut ??= _level.Trees.Any(t => !t.IsAlive() || t.IsDead) ? Now : null;
        FirstMoney ??= _level.Money.Amount > 0 ? Now : null;
        FirstUpgrade ??= UpgradeLevels() > _upgradeLevels ? Now : null;
        Sawmill ??= UnlockableManager.IsObjectUnlocked(_sawmillId) ? Now : null;
        FirstAssistant ??= UnlockableManager.IsObjectUnlocked(_assistantId) ? Now : null;
    }

    private int UpgradeLevels()
    {
        int sum = 0;
        foreach (var upgrade in _upgrades) sum += upgrade.CurrentUpgradeLevel;
        return sum;
    }

    public override string ToString() =>
        $"first cut {Format(FirstCut)}, first money {Format(FirstMoney)}, first upgrade {Format(FirstUpgrade)}, sawmill {Format(Sawmill)}, first assistant {Format(FirstAssistant)}";

    private static string Format(double? seconds) => seconds is { } s ? s.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s" : "-";
}
