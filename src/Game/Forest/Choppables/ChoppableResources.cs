using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Fellwright.Forest;

/// <summary>A piece's refinement state: the first four in order, <c>ZeroState</c> apart.</summary>
public enum ChoppableResourceState
{
    FirstState = 0,
    SecondState = 1,
    ThirdState = 2,
    FourthState = 3,
    ZeroState = 4,
}

/// <summary>The look and price of a kind in one state.</summary>
[Serializable]
public sealed class ModelsNames
{
    public Mesh? Mesh;
    public Material[] Materials = Array.Empty<Material>();
    public string Name = string.Empty;
    public int Price = 20;
}

/// <summary>A kind of cut piece (logs, stones...), one model per refinement state.</summary>
public class ChoppableResourceType : DataAsset
{
    public Sprite? Icon;
    public string Id = string.Empty;
    public new string Name = string.Empty;
    /// <summary>The physics layer of pooled trees of this kind (one layer).</summary>
    public LayerMask Layer;
    /// <summary>Max health of the choppable objects that drop this kind.</summary>
    public IntAsset? Health;
    /// <summary>The kind's entries in the discovery library.</summary>
    public Fellwright.Progression.ChoppableResourceDataSO? Data;
    public ModelsNames[] Models = Array.Empty<ModelsNames>();
    public bool CanIncreaseXp;
    internal int _xpAmount;

    public int XpAmount => _xpAmount;

    public void IncreaseXP()
    {
        if (CanIncreaseXp) Fellwright.Model.XPManager.AddXp(_xpAmount, false);
    }

    public void ChangeModel(int stateIndex, MeshFilter? meshFilter, MeshRenderer? meshRenderer)
    {
        if (stateIndex < 0 || stateIndex >= Models.Length || Models[stateIndex] is not { } model) return;
        if (meshFilter is not null) meshFilter.SharedMesh = model.Mesh;
        // Setting the list copies the array: a piece of one material (every state of every kind so
        // far) only swaps it, so pieces changing state on a busy line allocate nothing.
        if (meshRenderer is null) return;
        if (model.Materials.Length == 1 && meshRenderer.SharedMaterialCount == 1)
        {
            if (meshRenderer.SharedMaterial != model.Materials[0]) meshRenderer.SharedMaterial = model.Materials[0];
            return;
        }
        meshRenderer.SharedMaterials = model.Materials;
    }

    /// <summary>
    /// A saved piece's state as this kind can wear it: a refinement from a build whose kind had more
    /// looks comes back as the kind's last look, which the level still sells, not as a piece no one buys.
    /// </summary>
    public ChoppableResourceState SavedState(ChoppableResourceState state)
    {
        if (Models.Length == 0 || state > ChoppableResourceState.FourthState || (int)state < Models.Length) return state;
        var last = (ChoppableResourceState)(Models.Length - 1);
        TaviLogger.LogWarning("A saved piece of kind \"" + Id + "\" in state " + state + " comes back as " + last + ": the kind has no look beyond it");
        return last;
    }

    public string GetStateName(int stateIndex) =>
        stateIndex >= 0 && stateIndex < Models.Length ? Models[stateIndex]?.Name ?? string.Empty : string.Empty;

    public int GetPrice(string name)
    {
        foreach (var model in Models)
        {
            if (model is null || model.Name != name) continue;
            if (model.Price >= 0) return model.Price;
            // A negative price would take money for a sale: refused, said once per kind.
            if (!_negativePriceReported)
            {
                _negativePriceReported = true;
                TaviLogger.LogError("Piece kind " + Id + " lists the negative price " + model.Price + " for " + name + "; it is refused and the piece sells for 0");
            }
            return 0;
        }
        return 0;
    }

    [RuntimeOnly] private bool _negativePriceReported;
}

/// <summary>A pooled piece that knows its kind and state and wears the kind's model for that state.</summary>
public abstract class ChoppableResource : AnimatedPooledObject
{
    internal MeshFilter? _meshFilter;
    internal MeshRenderer? _meshRenderer;
    [RuntimeOnly] private ChoppableResourceType? _type;
    [RuntimeOnly] private ChoppableResourceState _state;

    public event Action? Initialized;

    public ChoppableResourceType? Type => _type;
    public ChoppableResourceState State => _state;
    public bool IsFirstState => _state == ChoppableResourceState.FirstState;
    public bool IsSecondState => _state == ChoppableResourceState.SecondState;
    public bool IsThirdState => _state == ChoppableResourceState.ThirdState;
    public bool IsFourthState => _state == ChoppableResourceState.FourthState;

    public void Initialize(ChoppableResourceType type, ChoppableResourceState state)
    {
        _type = type;
        _state = state;
        type.ChangeModel((int)state, _meshFilter, _meshRenderer);
        Initialized?.Invoke();
    }

    public override void Spawn()
    {
        base.Transform.LocalScale = Vector3.One;
        base.Spawn();
    }

    public override void Despawn()
    {
        base.Despawn();
        _state = ChoppableResourceState.FirstState;
        var own = base.Transform;
        own.SetParent(null, true);
        own.LocalScale = Vector3.One;
        own.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>The piece that stacks, carriers, converters and trucks hold; it has no collider of its own.</summary>
public class ChoppableResourceAnimated : ChoppableResource;

/// <summary>The scene's pool of animated pieces.</summary>
public class ChoppableResourceObjectPool : TaviGames.ObjectPool.GlobalObjectPool<ChoppableResourceAnimated>;
