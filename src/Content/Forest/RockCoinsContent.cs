using System.Numerics;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using TaviGames.CombatSystem;

namespace Fellwright.Content.Forest;

/// <summary>
/// A rock sheds a coin at every bite of the drill; the coins land around it and lie there until
/// the tractor comes near, which picks them up.
/// </summary>
public static class RockCoinsContent
{
    public const int CoinValue = 1;
    // Any bite loses at least one point, so every strike throws exactly one coin: sixty for a rock.
    public const float CoinsPerHitPoint = 0.01f;
    public const float PickRadius = 3.2f;
    // Pressed against a rock the tractor's middle stands its body and the rock's (1.1 m each) from
    // the rock's: coins thrown this far round the rock's middle all lie within the pick-up's reach
    // (its radius and a coin's own) from wherever the tractor drills.
    public const float DropRadius = 1.2f;
    // A layer of their own, so the tractor's search every physics step meets nothing but lying coins.
    public const int CoinLayer = 14;
    public const float CoinPickRadius = 0.3f;
    public const string OwedCoinsKey = "rock_coins_owed";

    /// <summary>The coins' pick-up collider: off in piles and flights, on where a dropped one lies.</summary>
    public static void MakePickable(ResourceObject coin)
    {
        var pick = coin.SceneObject.AddComponent<SphereCollider>();
        pick.IsTrigger = true;
        pick.Radius = CoinPickRadius;
        coin.SceneObject.Layer = CoinLayer;
        coin._collider = pick;
    }

    public static void Build(IEnumerable<ChoppableBase> rocks, Staff_Car tractor, Resource money)
    {
        var droppers = new List<UnitDamageResourceDropper>();
        foreach (var rock in rocks)
        {
            var dropper = rock.SceneObject.AddComponent<UnitDamageResourceDropper>();
            droppers.Add(dropper);
            dropper._resourceDropsOrigin = rock.Transform;
            dropper._resource = money;
            dropper._resourceValue = new IntReference { _value = CoinValue };
            dropper._resourceAmountPerHitPoint = new FloatReference { _value = CoinsPerHitPoint };
            // Round the rock's foot, within the tractor's reach as it drills.
            dropper._resourceDropRadius = DropRadius;
            dropper._jumpTweenSettings = new ObjectJumpTweenSettings { Duration = 0.5f, JumpPower = 1.5f };
            dropper._downScaleTweenSettings = new ObjectScaleTweenSettings { Duration = 0.5f, EndScale = Vector3.One };
        }

        var picker = tractor.SceneObject.AddComponent<PickupableResourceObjectPicker>();
        picker._resourcePickPoint = tractor.Transform;
        picker._resourcesLayer = 1 << CoinLayer;
        picker._detectionRadius = PickRadius;
        picker._jumpSettings = new ObjectJumpTweenSettings { Duration = 0.35f, JumpPower = 1.2f };
        var owed = tractor.SceneObject.AddComponent<DroppedResourceSaveHandler>();
        owed._saveSystemKey = OwedCoinsKey;
        owed._resource = money;
        owed._droppers = droppers.ToArray();
        owed._picker = picker;
    }
}
