/*
 * Binds a pooled tree to its saved record for one use and gives it back when it is felled or can't
 * be planted. Initialize takes the record, and SetType applies the look of its kind and hooks the
 * death event. On death ReturnToPoolParam marks the record, ResetPooledObject drops the per-use
 * state and Release returns the object. Spawn must run before each reuse, since it rearms Release.
 * The chop saver calls Release from a second event, so both paths share its once-only guard.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.CombatSystem;

namespace Fellwright.Forest;

/// <summary>A generated tree's saved record: its kind, its local position in its tile and whether it was felled.</summary>
public sealed class ChoppableData
{
    public string TypeId = string.Empty;
    public SaveablePosition Position = new();
    public bool IsChopped;

    public ChoppableData()
    {
    }

    public ChoppableData(string typeId, float x, float y, float z, bool chopped)
    {
        TypeId = typeId;
        Position = new SaveablePosition(x, y, z);
        IsChopped = chopped;
    }
}

/// <summary>
/// One mesh with its materials. Its index in a model's array matters: entry 1 dresses _meshes[1]
/// and _meshRenderers[1]. The arrays are held by reference, so trees of one kind draw on the same
/// entry.
/// </summary>
[Serializable]
public sealed class MeshMaterials
{
    public Mesh? Mesh;
    public Material[] Materials = Array.Empty<Material>();

    public MeshMaterials()
    {
    }

    public MeshMaterials(Mesh? mesh, Material[] materials)
    {
        Mesh = mesh;
        Materials = materials;
    }
}

/// <summary>The look of a pooled tree for one kind.</summary>
[Serializable]
public sealed class ChoppableResourceModel
{
    public ChoppableResourceType? Resource;
    public MeshMaterials[] MeshesMaterials = Array.Empty<MeshMaterials>();
    public string _leavesParticle = "sawdust_level_1";
    public string _leavesExplosionParticle = "leaves_level_1";
    public Color _leavesColor = Color.White;

    public ChoppableResourceModel()
    {
    }

    public ChoppableResourceModel(ChoppableResourceType resource, MeshMaterials[] meshes, Color leavesColor)
    {
        Resource = resource;
        MeshesMaterials = meshes;
        _leavesColor = leavesColor;
    }
}

/// <summary>A tree the forest generator places and restores from its record; it returns to its pool when felled.</summary>
public class ChoppablePooledObject : PooledObject
{
    internal ChoppableBase? _choppable;
    internal DamageParticlePlayer? _damageParticlePlayer;
    internal ChoppableVisualChanger? _visualChanger;
    internal ChoppableResourceModel[] _choppableResourceModels = Array.Empty<ChoppableResourceModel>();
    internal MeshFilter?[] _meshes = Array.Empty<MeshFilter?>();
    internal MeshRenderer?[] _meshRenderers = Array.Empty<MeshRenderer?>();
    /// <summary>
    /// The caller's own record, not a copy: marking it as chopped here is what the holder of the
    /// record sees.
    /// </summary>
    [RuntimeOnly] private ChoppableData? _data;
    [RuntimeOnly] private ChoppableResourceType? _activeType;
    [RuntimeOnly] private bool _isChopped;
    [RuntimeOnly] private Action<UnitHealthChangedEventData>? _returnToPool;
    /// <summary>
    /// True while _returnToPool is subscribed to Died, so repeated SetType calls add it only once.
    /// </summary>
    [RuntimeOnly] private bool _hooked;
    [RuntimeOnly] private bool _released;

    public ChoppableBase? ActiveChoppable => _choppable;
    public ChoppableResourceModel[] ChoppableResourceModels => _choppableResourceModels;
    public string? ActiveChoppableTypeId => _activeType?.Id;
    public bool IsChopped => _isChopped;
    public ChoppableData? Data => _data;

    public override void Spawn()
    {
        // Without this a reused tree would still count as released, and Release would ignore its
        // next felling.
        _released = false;
        base.Spawn();
    }

    /// <summary>
    /// Parent the tree to its tile before this call, because the saved position is applied as a
    /// local one.
    /// </summary>
    public void Initialize(ChoppableData data)
    {
        _data = data;
        _activeType = ForestManager.GetTypeWithId(data.TypeId);
        if (_activeType is null)
        {
            // A kind removed since the tile was saved: the tree is not planted.
            TaviLogger.LogWarning("A saved tree of kind \"" + data.TypeId + "\" is skipped: this level has no such kind");
            // Clears the reference just stored in _data; the record itself keeps its values.
            ResetPooledObject();
            Release();
            return;
        }
        SetType(_activeType);
        // SetType makes this call too, but returns early when no model matches the kind; this one
        // covers that case.
        ChangeChoppableType(_activeType);
        Transform.LocalPosition = VectorUtils.GetSaveableVector(data.Position);
        _isChopped = data.IsChopped;
        if (!_isChopped) return;
        // A tree felled earlier goes straight back. The reset clears only this object's flag and
        // reference, so the record still says chopped.
        ResetPooledObject();
        Release();
    }

    public void SetType(ChoppableResourceType kind)
    {
        ChoppableResourceModel? entry = null;
        foreach (var model in _choppableResourceModels)
        {
            if (model?.Resource == kind)
            {
                entry = model;
                break;
            }
        }
        // With no model for the kind, the look, the layer and the death hook are all left as they
        // were.
        if (entry is null) return;
        for (int j = 0; j < entry.MeshesMaterials.Length; j++)
        {
            // Model entries beyond the available slots are skipped, and slots beyond the model's
            // entries keep what they had: two entries over three filters leave the third
            // untouched.
            if (j < _meshes.Length && _meshes[j] is { } filter) filter.SharedMesh = entry.MeshesMaterials[j].Mesh;
            if (j < _meshRenderers.Length && _meshRenderers[j] is { } renderer) renderer.SharedMaterials = entry.MeshesMaterials[j].Materials;
        }
        // Turns a layer mask into a layer index: a mask of 2048 is 2 to the 11th, so the layer
        // becomes 11. The mask should hold a single bit, as two bits such as 3072 give about 11.58
        // and round to 12. Zero is skipped because it has no finite logarithm.
        if (_choppable is not null && kind.Layer.Value != 0)
            _choppable.SceneObject.Layer = MathF.Log2(kind.Layer.Value).RoundToInt();
        if (_damageParticlePlayer is not null)
        {
            _damageParticlePlayer.DamageParticle = entry._leavesParticle;
            _damageParticlePlayer.LeavesColor = entry._leavesColor;
        }
        if (_visualChanger is not null)
        {
            _visualChanger._leavesColor = entry._leavesColor;
            // The field names cross here: the visual changer's _damageParticle takes the explosion
            // particle, while the damage player above gets the plain leaves particle.
            _visualChanger._damageParticle = entry._leavesExplosionParticle;
        }
        _activeType = kind;
        ChangeChoppableType(kind);
        if (_hooked || _choppable?.Health is not { } health) return;
        _returnToPool ??= ReturnToPoolParam;
        health.Died += _returnToPool;
        _hooked = true;
    }

    public void ChangeChoppableType(ChoppableResourceType kind)
    {
        // Only a ChoppableNormal is told its kind; for another choppable this does nothing.
        if (_choppable is ChoppableNormal normal) normal.ChangeType(kind);
    }

    public void ResetPooledObject()
    {
        if (_hooked && _choppable?.Health is { } health && _returnToPool is not null) health.Died -= _returnToPool;
        _hooked = false;
        // Leaves the tile, so the pooled tree is no longer tied to that parent.
        Transform.SetParent(null, true);
        _data = null;
        _activeType = null;
        _isChopped = false;
    }

    public void ReturnToPoolParam(UnitHealthChangedEventData change)
    {
        // Must precede the reset, which sets _data to null.
        if (_data is not null) _data.IsChopped = true;
        ResetPooledObject();
        Release();
    }

    /// <summary>Back to the pool at most once a use, though the death hook and the chop saver both ask.</summary>
    internal void Release()
    {
        if (_released) return;
        _released = true;
        // A tree that belongs to no pool is destroyed instead.
        if (_pool is null) Destroy(SceneObject);
        else ReturnToPool();
    }
}

/// <summary>The scene's pool of generated trees.</summary>
public class ChoppableObjectPool : TaviGames.ObjectPool.GlobalObjectPool<ChoppablePooledObject>;

/// <summary>Returns its pooled tree to the pool on the chop too.</summary>
public class ChoppablePooledObjectChopSaver : Component
{
    internal ChoppablePooledObject? _choppablePooledObject;
    [RuntimeOnly] private Action? _release;

    protected override void Start()
    {
        if (_choppablePooledObject?.ActiveChoppable is not { } choppable) return;
        // Only releases the tree; marking the record and unhooking Died stay with
        // ReturnToPoolParam.
        _release = () => _choppablePooledObject.Release();
        // Subscribed in Start and removed in OnDestroy, so the hook outlasts single uses of the
        // pooled tree.
        choppable.Chopped += _release;
    }

    protected override void OnDestroy()
    {
        if (_choppablePooledObject?.ActiveChoppable is { } choppable && _release is not null) choppable.Chopped -= _release;
    }
}
