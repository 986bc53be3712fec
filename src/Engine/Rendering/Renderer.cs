using System.Numerics;

namespace Fellwright.Engine;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>
/// Something drawn in the world. Enabled renderers on active objects sit in the world's
/// <see cref="RenderWorld"/> list, so the backend walks only what is drawn.
/// </summary>
public abstract class Renderer : Component
{
    [SerializeField] private Material[] _sharedMaterials = Array.Empty<Material>();

    // Where this renderer sits in the world's list; -1 while not drawn.
    [RuntimeOnly] internal int RegistryIndex = -1;

    // A renderer's own material copies are made once, on first ask; a clone makes its own.
    [RuntimeOnly] private bool _materialsInstanced;

    // Counts every change of the material list, so merged scenery notices a material written in place.
    [RuntimeOnly] private int _materialsVersion;

    internal int MaterialsVersion => _materialsVersion;

    [RuntimeOnly] private int _cachedVersion = -1;
    [RuntimeOnly] private Matrix4x4 _cachedLocalToWorld;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>
    /// Scenery that stays where the scene put it (trees, rocks, ground, buildings): drawn merged with
    /// its neighbours. Moving it is allowed but costs a rebuild of its area.
    /// </summary>
    public bool IsStatic { get; set; }

    /// <summary>Drawn later within the same pass when higher (transparent things).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The materials as assigned (shared with whatever else uses them). The array is a copy.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_sharedMaterials.Clone();
        set
        {
            _sharedMaterials = value is null ? Array.Empty<Material>() : (Material[])value.Clone();
            _materialsInstanced = false;
            _materialsVersion++;
        }
    }

    internal Material[] SharedMaterialArray => _sharedMaterials;

    /// <summary>How many materials are assigned, without copying the list.</summary>
    public int SharedMaterialCount => _sharedMaterials.Length;

    public Material? SharedMaterial
    {
        get => _sharedMaterials.Length > 0 ? _sharedMaterials[0] : null;
        set
        {
            if (value is null)
            {
                _sharedMaterials = Array.Empty<Material>();
            }
            else if (_sharedMaterials.Length == 0)
            {
                _sharedMaterials = new[] { value };
            }
            else
            {
                // The array is this renderer's own (the setters and a clone copy it): pooled pieces
                // that change looks all the time swap their material without a new array.
                _sharedMaterials[0] = value;
            }
            _materialsInstanced = false;
            _materialsVersion++;
        }
    }

    /// <summary>This renderer's own copy of its first material (made on first use), so changes touch no other object.</summary>
    public Material Material
    {
        get
        {
            EnsureInstanced();
            return _sharedMaterials[0];
        }
        set
        {
            SharedMaterial = value;
            _materialsInstanced = true;
        }
    }

    /// <summary>This renderer's own copies of all its materials. The array is a copy; the materials are not.</summary>
    public Material[] Materials
    {
        get
        {
            EnsureInstanced();
            return (Material[])_sharedMaterials.Clone();
        }
        set
        {
            SharedMaterials = value;
            _materialsInstanced = true;
        }
    }

    /// <summary>The box around what is drawn, in the object's own space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world-space box around what is drawn.</summary>
    public virtual Bounds Bounds => Mesh.TransformBounds(LocalBounds, LocalToWorld);

    /// <summary>True while the renderer is in the drawn list.</summary>
    public bool IsRegistered => RegistryIndex >= 0;

    /// <summary>The object's transform matrix, recomputed only when the transform moved.</summary>
    internal Matrix4x4 LocalToWorld
    {
        get
        {
            var t = Transform;
            if (t.Version != _cachedVersion || _cachedVersion < 0)
            {
                _cachedLocalToWorld = t.LocalToWorldMatrix;
                _cachedVersion = t.Version;
            }
            return _cachedLocalToWorld;
        }
    }

    /// <summary>The material drawing a slot (the last one when there are fewer), or null for the default look.</summary>
    internal Material? MaterialForSlot(int slot)
    {
        var m = _sharedMaterials;
        if (m.Length == 0) return null;
        return m[slot < m.Length ? slot : m.Length - 1];
    }

    private void EnsureInstanced()
    {
        if (_materialsInstanced && _sharedMaterials.Length > 0) return;
        if (_sharedMaterials.Length == 0)
        {
            _sharedMaterials = new[] { new Material { Name = Name + " (Instance)" } };
        }
        else
        {
            var copies = new Material[_sharedMaterials.Length];
            for (int i = 0; i < copies.Length; i++)
            {
                var source = _sharedMaterials[i];
                copies[i] = source is null ? new Material() : new Material(source) { Name = source.Name + " (Instance)" };
            }
            _sharedMaterials = copies;
        }
        _materialsInstanced = true;
        _materialsVersion++;
    }

    protected sealed override void OnEnable()
    {
        RenderWorld.Require().Add(this);
        OnRendererEnabled();
    }

    protected sealed override void OnDisable()
    {
        EngineHost.Current?.FindSystem<RenderWorld>()?.Remove(this);
        OnRendererDisabled();
    }

    private protected virtual void OnRendererEnabled()
    {
    }

    private protected virtual void OnRendererDisabled()
    {
    }
}

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }

    /// <summary>Meshes are immutable here, so the object's mesh is the shared one.</summary>
    public Mesh? Mesh
    {
        get => SharedMesh;
        set => SharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, each part with its slot's material tinted by the part colour.</summary>
public sealed class MeshRenderer : Renderer
{
    [RuntimeOnly] private MeshFilter? _filter;

    /// <summary>The mesh drawn now (null when the object has no filter or the filter no mesh).</summary>
    public Mesh? CurrentMesh
    {
        get
        {
            // A filter added after the renderer, or replaced, is found on the next ask; a live cached one costs a field read.
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    public override Bounds LocalBounds => CurrentMesh?.Bounds ?? default;
}
