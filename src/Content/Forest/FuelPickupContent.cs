using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using TaviGames.CombatSystem;
using TaviGames.CombatSystem.Stats;

namespace Fellwright.Content.Forest;

/// <summary>
/// Fuel cans along the first cut: the tractor drives through one and runs faster for a while.
/// Each can is taken once a run; the forest's trees keep their own places, so a can that would
/// stand in a trunk is left out.
/// </summary>
public static class FuelPickupContent
{
    /// <summary>A quarter faster for eight seconds: felt on the way to the next tree, gone before the next can.</summary>
    public const float SpeedFactor = 1.25f;
    public const float Seconds = 8f;

    private static readonly Vector3[] Spots = { new(-4.5f, 0f, 13f), new(5f, 0f, 19f), new(-6f, 0f, 27f) };

    public static List<UnitPickupModifier> Build(IEnumerable<Component> choppables)
    {
        var taken = choppables.Select(c => c.Transform.Position).ToList();
        var cans = new List<UnitPickupModifier>();
        foreach (var spot in Spots)
        {
            if (taken.Any(p => Vector3.DistanceSquared(p with { Y = 0f }, spot) < 3f * 3f)) continue;
            cans.Add(Can(spot));
        }
        return cans;
    }

    private static UnitPickupModifier Can(Vector3 at)
    {
        var can = new SceneObject("Fuel Can");
        can.SetActive(false);
        can.Transform.Position = at;
        var body = Primitives.Create(PrimitiveType.Cube, "Can Body", new Color(0.85f, 0.15f, 0.12f), can.Transform);
        body.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        body.Transform.LocalScale = new Vector3(0.45f, 0.7f, 0.3f);
        var cap = Primitives.Create(PrimitiveType.Cylinder, "Can Cap", new Color(0.95f, 0.80f, 0.15f), can.Transform);
        cap.Transform.LocalPosition = new Vector3(0.12f, 0.82f, 0f);
        cap.Transform.LocalScale = new Vector3(0.12f, 0.06f, 0.12f);
        // A yellow ring on the ground reads as "drive through me" from the high camera.
        var ring = Primitives.Create(PrimitiveType.Cylinder, "Can Ring", new Color(1f, 0.85f, 0.25f), can.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        ring.Transform.LocalScale = new Vector3(1.4f, 0.01f, 1.4f);
        ring.ShadowCastingMode = ShadowCastingMode.Off;
        var zone = can.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, 1f, 0f);
        zone.Size = new Vector3(1.6f, 2f, 1.6f);
        var pickup = can.AddComponent<UnitPickupModifier>();
        // Shows the boost's look on a unit that has one (the tractor's exhaust flames).
        pickup._modifier = new UnitStatModifierFloatVisual
        {
            _targetUnitStatType = UnitStatType.MoveSpeed, _type = UnitStatModifierType.Multiplicative, _modifierValue = SpeedFactor, _duration = Seconds,
        };
        pickup._destroySelf = true;
        can.SetActive(true);
        return pickup;
    }
}
