/*
 * Keeps track of which character skins are unlocked and worn, dresses the character, and draws 3D
 * models into a texture for menus. SkinManager loads the saved data in Awake and copies it into
 * flags on the shared skin assets, which the other components read. A change goes through
 * SetSkinEquipped or SetSkinUnlocked: they update the saved data and the flags, raise a static
 * event, then save. The equipper and the particle player react to those events. UI3DRenderer
 * stands apart from this flow and works on plain scene objects.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using SaveSystem;

namespace Fellwright.Progression;

/// <summary>One look of the player character; the asset's name is the skin's name.</summary>
public class CharacterSkinSO : DataAsset
{
    /// <summary>
    /// Both the unlock and the worn skin are saved under this string, so changing it detaches the
    /// skin from what players have already saved.
    /// </summary>
    internal string Id = string.Empty;
    /// <summary>
    /// The currency the price is taken from. When it is null, the menu's button accepts only a
    /// price of 0.
    /// </summary>
    internal Resource? Resource;
    internal Sprite? Icon;
    internal SceneObject? PreviewTemplate;
    internal Mesh? Mesh;
    internal Material? Material;

    /// <summary>0 is free; below 0 the skin cannot be bought.</summary>
    internal int Price;

    internal bool AdShower;
    /// <summary>
    /// Like Equipped, a working copy of what SkinManager holds; setting it directly saves nothing
    /// and is overwritten by the next SetSOData.
    /// </summary>
    [RuntimeOnly] internal bool IsUnlocked;
    [RuntimeOnly] internal bool Equipped;

    public string SkinId => Id;
    public Resource? PriceResource => Resource;
    public Sprite? SkinIcon => Icon;
    public SceneObject? Preview => PreviewTemplate;
    public Mesh? SkinMesh => Mesh;
    public Material? SkinMaterial => Material;
    public int SkinPrice => Price;
    public bool UnlockedByAd => AdShower;
    public bool Unlocked => IsUnlocked;
    public bool IsEquipped => Equipped;
}

/// <summary>Every skin in menu order; the first is the default look.</summary>
public class CharacterSkinCollectionSO : DataAsset
{
    internal CharacterSkinSO?[] Skins = Array.Empty<CharacterSkinSO?>();

    public IReadOnlyList<CharacterSkinSO?> AllSkins => Skins;
}

/// <summary>The saved skins: the one worn and every one unlocked.</summary>
public sealed class SkinsSaveData
{
    /// <summary>
    /// Id of the worn skin, null until one has been equipped.
    /// </summary>
    public string? EquippedSkin { get; set; }
    /// <summary>
    /// An id with no entry counts as locked, so locked skins need none.
    /// </summary>
    public Dictionary<string, bool> SkinsUnlockedData { get; set; } = new();
}

/// <summary>Keeps which skins are unlocked and which one is worn, and saves them at every change.</summary>
public sealed class SkinManager : Singleton<SkinManager>
{
    public const string DEFAULT_SAVE_ID = "character_customization_data";

    internal string _saveSystemId = DEFAULT_SAVE_ID;
    internal bool _loadFromGlobalDatabase = true;
    internal CharacterSkinCollectionSO? _skinCollection;
    [RuntimeOnly] private SkinsSaveData _skinData = new();
    [RuntimeOnly] private SaveSlot<SkinsSaveData>? _slot;

    private static Action<CharacterSkinSO>? _skinEquipped;
    private static Action<CharacterSkinSO>? _skinUnlocked;

    /// <summary>
    /// Static fields keep their subscribers across scenes, so the engine's reset of statics has to
    /// empty both events.
    /// </summary>
    static SkinManager() => EngineStatics.RegisterReset(() =>
    {
        _skinEquipped = null;
        _skinUnlocked = null;
    });

    public static SkinManager? Instance => _instance;

    public static event Action<CharacterSkinSO> SkinEquipped
    {
        add => _skinEquipped += value;
        remove => _skinEquipped -= value;
    }

    public static event Action<CharacterSkinSO> SkinUnlocked
    {
        add => _skinUnlocked += value;
        remove => _skinUnlocked -= value;
    }

    public IReadOnlyList<CharacterSkinSO?> Skins => _skinCollection?.AllSkins ?? Array.Empty<CharacterSkinSO?>();

    public SkinsSaveData SkinData => _skinData;

    private int DatabaseId => _loadFromGlobalDatabase ? 0 : -1;

    /// <summary>
    /// Built on first use, so a different save id must be set before the first load or save. The
    /// database id goes in as a function, evaluated when the slot asks for it: 0 for the global
    /// database, otherwise -1.
    /// </summary>
    private SaveSlot<SkinsSaveData> Slot => _slot ??= new SaveSlot<SkinsSaveData>(_saveSystemId, () => DatabaseId);

    protected override void Awake()
    {
        base.Awake();
        // A duplicate manager stops here; loading would make it rewrite the flags on assets it
        // shares with the real one.
        if (!ReferenceEquals(_instance, this)) return;
        LoadSkinData();
        SetSOData();
    }

    public void LoadSkinData()
    {
        // A failed download and a saved null both end in fresh data, with nothing worn and nothing
        // unlocked.
        _skinData = Slot.TryDownload(out var saved) && saved is not null ? saved : new SkinsSaveData();
        // Saved data can carry a null dictionary, which the lookups below would throw on.
        _skinData.SkinsUnlockedData ??= new Dictionary<string, bool>();
    }

    /// <summary>
    /// Writes false as well as true, so flags left on the assets from before are cleared. Run it
    /// after LoadSkinData, since it only copies what that loaded.
    /// </summary>
    public void SetSOData()
    {
        foreach (var skin in Skins)
        {
            if (skin is null) continue;
            skin.Equipped = IsSkinEquipped(skin);
            skin.IsUnlocked = IsSkinUnlocked(skin);
        }
    }

    /// <summary>
    /// Falls back to the first skin when the saved id is null or no longer in the collection. The
    /// fallback sets no flag and saves nothing, so that skin can be returned here while
    /// IsSkinEquipped says false. Null comes back for an empty collection, or when its first entry
    /// is null.
    /// </summary>
    public CharacterSkinSO? GetEquippedSkin()
    {
        foreach (var skin in Skins)
        {
            if (skin is not null && string.Equals(skin.Id, _skinData.EquippedSkin, StringComparison.Ordinal)) return skin;
        }
        return Skins.Count > 0 ? Skins[0] : null;
    }

    /// <summary>
    /// Does not check that the skin is unlocked; the caller must. The flags are complete before the
    /// event is raised, so a listener sees exactly one worn skin in the collection, and the save is
    /// written after the listeners have run.
    /// </summary>
    public void SetSkinEquipped(CharacterSkinSO skin)
    {
        _skinData.EquippedSkin = skin.Id;
        foreach (var other in Skins)
        {
            if (other is not null) other.Equipped = false;
        }
        skin.Equipped = true;
        _skinEquipped?.Invoke(skin);
        SaveSkinData();
    }

    /// <summary>
    /// Unlocking does not equip: the worn skin stays as it is until SetSkinEquipped is called.
    /// </summary>
    public void SetSkinUnlocked(CharacterSkinSO skin)
    {
        _skinData.SkinsUnlockedData[skin.Id] = true;
        skin.IsUnlocked = true;
        _skinUnlocked?.Invoke(skin);
        SaveSkinData();
    }

    /// <summary>
    /// Price plays no part: a skin priced 0 is locked too until SetSkinUnlocked has run for it.
    /// </summary>
    public bool IsSkinUnlocked(CharacterSkinSO skin) => _skinData.SkinsUnlockedData.TryGetValue(skin.Id, out bool unlocked) && unlocked;

    public bool IsSkinEquipped(CharacterSkinSO skin) => string.Equals(skin.Id, _skinData.EquippedSkin, StringComparison.Ordinal);

    public void SaveSkinData() => Slot.Upload(_skinData);
}

/// <summary>Dresses the player character in the worn skin. Our renderer draws mesh renderers, so the skin goes on one.</summary>
public sealed class CharacterSkinEquipper : Component
{
    internal MeshRenderer? _skinnedMesh;
    [RuntimeOnly] private Action<CharacterSkinSO>? _change;

    /// <summary>
    /// Subscribes first, then applies the skin already worn, because no event is raised for a skin
    /// restored from the save. It relies on the flags SkinManager set in its Awake. If no skin is
    /// both unlocked and worn, the renderer keeps the mesh and material it has in the scene.
    /// </summary>
    protected override void Start()
    {
        _change = ChangeSkin;
        SkinManager.SkinEquipped += _change;
        if (!SkinManager.Instance.IsAlive()) return;
        foreach (var skin in SkinManager.Instance.Skins)
        {
            if (skin is null || !skin.IsUnlocked || !skin.Equipped) continue;
            ChangeSkin(skin);
            return;
        }
    }

    protected override void OnDestroy()
    {
        if (_change is not null) SkinManager.SkinEquipped -= _change;
    }

    /// <summary>
    /// Mesh and material are applied independently; a skin that lacks one leaves the current one in
    /// place.
    /// </summary>
    public void ChangeSkin(CharacterSkinSO skin)
    {
        if (_skinnedMesh is null) return;
        if (skin.Mesh is not null && _skinnedMesh.GetComponent<MeshFilter>() is { } filter) filter.SharedMesh = skin.Mesh;
        if (skin.Material is not null) _skinnedMesh.SharedMaterial = skin.Material;
    }
}

/// <summary>On a skin's preview model.</summary>
public sealed class CharacterSkin : Component
{
    internal Animator? _animator;

    public Animator? Animator => _animator;
}

/// <summary>Sparkles in the menu on selecting, equipping and unlocking a skin.</summary>
public sealed class CharacterSkin_ParticlePlayer : Component
{
    internal SkinSelectorMenu? _menu;
    internal ParticleSystem? _selectParticle;
    internal ParticleSystem? _equipParticle;
    internal ParticleSystem? _unlockParticle;
    [RuntimeOnly] private Action<CharacterSkinSO>? _select;
    [RuntimeOnly] private Action<CharacterSkinSO>? _equip;
    [RuntimeOnly] private Action<CharacterSkinSO>? _unlock;

    protected override void OnEnable()
    {
        // The delegates are created once and kept, so OnDisable removes the very instances that
        // were added, however often the component is toggled.
        _select ??= _ => _selectParticle?.Play();
        _equip ??= _ => _equipParticle?.Play();
        _unlock ??= _ => _unlockParticle?.Play();
        if (_menu is not null) _menu.SkinSelectionChanged += _select;
        SkinManager.SkinEquipped += _equip;
        SkinManager.SkinUnlocked += _unlock;
    }

    protected override void OnDisable()
    {
        if (_menu is not null) _menu.SkinSelectionChanged -= _select;
        SkinManager.SkinEquipped -= _equip;
        SkinManager.SkinUnlocked -= _unlock;
    }
}

/// <summary>Draws 3D models into a texture that a menu shows; one kept instance a model.</summary>
public sealed class UI3DRenderer : Component
{
    internal RawImage? _renderImage;
    internal int RenderTextureWidth = 512;
    internal int RenderTextureHeight = 512;
    internal Camera? _camera;
    internal Transform? _previewParent;
    /// <summary>
    /// A layer number from 0 to 31, not a bit mask; CreateRT turns it into one.
    /// </summary>
    internal int _renderingLayerMask;
    /// <summary>
    /// Maps each template to its one instance, so returning to a model shows it again without
    /// another instantiation.
    /// </summary>
    [RuntimeOnly] private readonly Dictionary<SceneObject, SceneObject> _cache = new();
    [RuntimeOnly] private SceneObject? _activeObject;
    [RuntimeOnly] private RenderTexture? _renderTexture;

    public SceneObject? ActiveObject => _activeObject;

    public int CachedCount => _cache.Count;

    public RenderTexture RenderTexture => _renderTexture ?? CreateRT();

    protected override void Awake() => CreateRT();

    /// <summary>
    /// Builds the texture and points both the camera and the image at it, so that the menu shows
    /// what the camera draws.
    /// </summary>
    public RenderTexture CreateRT()
    {
        var texture = new RenderTexture(RenderTextureWidth, RenderTextureHeight, 0, RenderTextureFormat.ARGB32)
        {
            UseMipMap = false,
            AutoGenerateMips = false,
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Bilinear,
            AnisoLevel = 0,
        };
        texture.Create();
        _renderTexture = texture;
        if (_camera is not null)
        {
            _camera.TargetTexture = texture;
            // Shifts the layer number into a mask with one bit: layer 5 gives 1 << 5 = 32, so the
            // camera draws that layer alone.
            _camera.CullingMask = 1 << Math.Clamp(_renderingLayerMask, 0, 31);
        }
        if (_renderImage is not null) _renderImage.Texture = texture;
        return texture;
    }

    public void SetRenderObject(SceneObject? template)
    {
        if (template is null) return;
        // An instance destroyed since it was cached counts as missing and is replaced under the
        // same key.
        if (!_cache.TryGetValue(template, out var instance) || !instance.IsAlive())
        {
            instance = Instantiate(template, _previewParent ?? Transform);
            // The camera sees one layer only, so the model and its children must be moved onto it
            // or they would not be drawn.
            instance.SetLayerRecursively(Math.Clamp(_renderingLayerMask, 0, 31));
            _cache[template] = instance;
        }
        // The reference check keeps a model that is chosen twice in a row from being switched off
        // and on again.
        if (_activeObject.IsAlive() && !ReferenceEquals(_activeObject, instance)) _activeObject.SetActive(false);
        _activeObject = instance;
        instance.SetActive(true);
        if (_camera is not null) _camera.Enabled = true;
    }

    /// <summary>
    /// The instance is hidden but stays cached and remembered, so SetRenderObject can show it
    /// again; the camera is switched off so it does not render an empty view.
    /// </summary>
    public void ClearRenderObject()
    {
        if (_activeObject.IsAlive()) _activeObject.SetActive(false);
        if (_camera is not null) _camera.Enabled = false;
    }
}
