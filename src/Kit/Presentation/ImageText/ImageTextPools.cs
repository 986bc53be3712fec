/*
 * Hands out pooled images for the digits and marks of a printed number, grouped by theme. Theme
 * data comes from the ImageTextSetting asset; ImageTextTables.BuildTheme turns each theme into a
 * row of ImageTextPool objects, and Take draws an image from one of them and hangs it in the
 * caller's row. The image goes back through OwnPool when ReturnToPool is called. A pool must get
 * its character, template, capacity, sprite and pivot before Init, which builds the copies from
 * them. ImageTextManager shares one set of tables, unless the setting asks for pools inside each
 * printer; then it holds no tables and its lookups give null.
 */
using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.Util;

namespace Norvane.UI;

/// <summary>A character's value is its index everywhere: in a theme's images, its pools and the print stack.</summary>
public enum CharacterType
{
    _0 = 0, _1 = 1, _2 = 2, _3 = 3, _4 = 4, _5 = 5, _6 = 6, _7 = 7, _8 = 8, _9 = 9,
    /// <summary>
    /// The marks follow straight after the digits, so that a digit from 0 to 9 can be cast to this
    /// type directly and a theme's image array can run on without a gap: the comma image is at
    /// index 10, the minus at 13.
    /// </summary>
    Comma = 10,
    Period = 11,
    Plus = 12,
    Minus = 13,
    /// <summary>
    /// Stands for "no character". It lies far beyond the image arrays, and Take tests for it first,
    /// so an absent sign costs no error message.
    /// </summary>
    None = 1000,
}

public enum ImageTextTheme
{
    None = 0,
    Theme01 = 1,
    Theme02 = 2,
    Theme03 = 3,
}

public enum PrefixType
{
    None = 0,
    Plus = 1,
    Minus = 2,
}

public enum PunctuationMark
{
    None = 0,
    Comma = 1,
    Period = 2,
}

[Serializable]
public sealed class ImageMetaData
{
    internal string _characterImagePaths = string.Empty;
    internal Sprite? _sprite;
    internal Vector2 _pivot = new(0.5f, 0f);
    internal Vector2 _size = new(100f, 100f);

    public string CharacterImagePath => _characterImagePaths;
    public Sprite? Sprite => _sprite;
    public Vector2 Pivot => _pivot;
    public Vector2 Size => _size;
}

[Serializable]
public sealed class ImageTextThemeData
{
    internal ImageTextTheme _theme;
    internal ImageMetaData[]? _characterImageMetaDatas;

    public ImageTextTheme Theme => _theme;

    public int GetImagePathCounts() => _characterImageMetaDatas?.Length ?? 0;

    /// <summary>
    /// Bounds and null check shared by the four getters below. An unset array, an index outside it
    /// or an empty entry gives null, which the pivot and size getters turn into the same defaults
    /// that ImageMetaData starts with.
    /// </summary>
    private ImageMetaData? At(int i) => _characterImageMetaDatas is { } d && i >= 0 && i < d.Length ? d[i] : null;

    public string? GetProperPath(int i) => At(i)?.CharacterImagePath;
    public Sprite? GetProperSprite(int i) => At(i)?.Sprite;
    public Vector2 GetProperPivot(int i) => At(i)?.Pivot ?? new Vector2(0.5f, 0f);
    public Vector2 GetProperSize(int i) => At(i)?.Size ?? new Vector2(100f, 100f);
}

/// <summary>Themes of digit sprites and where the pools live: one shared set, or inside each printer.</summary>
public sealed class ImageTextSetting : DataAsset
{
    public const string Path = "Norvane/ImageText/ImageTextSetting";

    private static ImageTextSetting? _instance;

    /// <summary>
    /// Clears the cached asset on an engine reset, so the next access loads it again instead of
    /// using a reference from before.
    /// </summary>
    static ImageTextSetting() => EngineStatics.RegisterReset(() => _instance = null);

    internal bool _setInnerObjectPool;
    internal string _baseImageTextPrefabPath = string.Empty;
    internal ImageTextThemeData[]? _datas;

    public static ImageTextSetting? Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            // A failed load is not remembered: the field stays null, so the next access tries
            // again and logs again.
            _instance = Resources.Load<ImageTextSetting>(Path);
            if (_instance is null) Log.Error("ImageTextSetting is missing at " + Path);
            return _instance;
        }
    }

    public static ImageTextThemeData[] ImageTextThemeDatas => Instance?._datas ?? Array.Empty<ImageTextThemeData>();
    public static bool SetInnerObjectPool => Instance?._setInnerObjectPool ?? false;
    public static string BaseImageTextPrefabPath => Instance?._baseImageTextPrefabPath ?? string.Empty;

    /// <summary>Printers address theme data by position: Theme01 is at 0.</summary>
    internal static ImageTextThemeData? DataOf(ImageTextTheme theme)
    {
        // Theme03 has the value 3 and is read from index 2; None gives -1 and so null. The tables
        // of ImageTextManager are keyed by the entry's own Theme instead, so the asset must list
        // its themes in enum order for both ways to meet the same entry.
        var datas = ImageTextThemeDatas;
        int index = (int)theme - 1;
        return index >= 0 && index < datas.Length ? datas[index] : null;
    }
}

/// <summary>A pool of one kind of component kept on a scene object, made from a template in the resources.</summary>
public abstract class BaseObjectPool<T, TEnum> : Component where T : Component, IPoolObject where TEnum : struct, Enum
{
    internal T? _prefabTarget;
    internal Transform? _parent;
    internal int _createCount;
    internal TEnum _enumType;

    [RuntimeOnly] private bool _isInit;
    [RuntimeOnly] private protected Norvane.Util.ObjectPool<T>? _pool;

    public TEnum EumType => _enumType;

    /// <summary>Set-up of every copy the pool makes, also of those it makes when more are out than it holds.</summary>
    private protected virtual Action<T>? Initializer => null;

    /// <summary>
    /// Builds the pool once; later calls return at once. If the template is missing, _isInit stays
    /// false, so Init can be called again after SetPrefabTarget.
    /// </summary>
    public virtual void Init()
    {
        if (_isInit) return;
        if (!_prefabTarget.IsAlive())
        {
            Log.Error("BaseObjectPool Init Error, _prefabTarget is null");
            return;
        }
        // Without a parent set beforehand, the copies live under the pool's own object. Parent and
        // capacity are read here only, so SetParent and SetCapacity have to come before Init.
        _parent ??= Transform;
        var initializer = Initializer;
        _pool = initializer is null
            ? new Norvane.Util.ObjectPool<T>(_prefabTarget, _parent, _createCount)
            : new Norvane.Util.ObjectPool<T>(_prefabTarget, _parent, initializer, _createCount);
        // Runs after _pool is assigned, because the override walks through the copies that the
        // pool already holds.
        OnInit();
        _prefabTarget = null;
        _isInit = true;
    }

    protected abstract void OnInit();

    public virtual void SetPrefabTarget() => _prefabTarget = ResourceLoading.Load<T>(ImageTextSetting.BaseImageTextPrefabPath);

    /// <summary>
    /// Empties the pool but leaves _isInit set, so a later Init does not build a new one.
    /// </summary>
    public void Release()
    {
        _parent = null;
        _pool?.Clear(false);
    }

    public void SetParent(Transform? parent) => _parent = parent;

    public void SetCapacity(int capacity) => _createCount = capacity;

    public void SetEnumType(TEnum enumType) => _enumType = enumType;

    /// <summary>
    /// Asking before Init has succeeded logs an error and gives null, which Take passes on to the
    /// printer as a missing character.
    /// </summary>
    public T? Get()
    {
        if (_pool is null)
        {
            Log.Error("_pool is null");
            return null;
        }
        return _pool.Get(true);
    }

    public void Return(T module) => _pool?.Return(module);

    public void ReturnAll() => _pool?.ReturnAll();

    private void Clear() => _pool?.Clear(false);

    internal Norvane.Util.ObjectPool<T>? Pool => _pool;
}

/// <summary>The pool of one character of one theme.</summary>
public sealed class ImageTextPool : BaseObjectPool<ImageTextModuleOnCanvas, CharacterType>
{
    internal Sprite? _targetSprite;
    internal Vector2 _pivot;

    private protected override Action<ImageTextModuleOnCanvas>? Initializer => SetUp;

    public override void Init() => base.Init();

    protected override void OnInit()
    {
        if (_pool is null) return;
        // Prepares the copies made up front. Those made later, when the pool runs short, pass
        // through the same SetUp by way of Initializer.
        foreach (var current in _pool.CloneInactives())
        {
            if (!current.IsAlive())
            {
                Log.Error("ImageTextPool, OnInit(), current is null -> " + Name);
                continue;
            }
            SetUp(current);
        }
    }

    /// <summary>
    /// The order matters: the image's Init picks the inner pivot from the character and the pivot,
    /// so both have to be set before it. SetUp reads the pool's fields when it runs, so a sprite or
    /// pivot changed after Init does not reach copies that are already set up.
    /// </summary>
    private void SetUp(ImageTextModuleOnCanvas image)
    {
        image.SetCharacterType(_enumType);
        image.SetPivot(_pivot);
        image.Init();
        image.SetSpriteToImage(_targetSprite);
    }

    public void SetCharacterType()
    {
    }

    public void SetSprite(Sprite? sprite) => _targetSprite = sprite;

    public void SetPivot(Vector2 pivot) => _pivot = pivot;

    public Sprite? GetSprite() => _targetSprite;
}

/// <summary>One pooled character image.</summary>
public sealed class ImageTextModuleOnCanvas : Component, IPoolObject
{
    internal Image? _imageText;
    internal CharacterType _characterType = CharacterType.None;
    internal PunctuationControlModule? _punctuationControlModule;
    internal Vector2 _pivot;

    /// <summary>
    /// The parent the copy had when OnGenerate ran; OnReturn moves the image back there, out of the
    /// printer's row.
    /// </summary>
    [RuntimeOnly] private Transform? _initParent;
    [RuntimeOnly] private RectTransform? _rtf;

    [field: RuntimeOnly]
    public IPoolBase? OwnPool { get; set; }

    internal CharacterType Character => _characterType;

    public void Init()
    {
        _rtf = SceneObject.RectTransform;
        if (_punctuationControlModule is null) return;
        _punctuationControlModule.Init();
        // Comma and period are centred whatever pivot the theme gives them; other characters keep
        // the theme's pivot.
        _punctuationControlModule.SetPivot(_characterType is CharacterType.Comma or CharacterType.Period ? new Vector2(0.5f, 0.5f) : _pivot);
    }

    public void SetSpriteToImage(Sprite? sprite)
    {
        if (_imageText is not null) _imageText.Sprite = sprite;
        // The object takes the sprite's name; with a null sprite the image is emptied but the old
        // name stays.
        if (sprite is not null) SceneObject.Name = sprite.Name;
    }

    public void SetParent(Transform parent)
    {
        Transform.SetParent(parent, false);
        // Puts the image last among its siblings, so the order in which a printer takes its
        // characters becomes their order in the row.
        Transform.SetAsLastSibling();
        Transform.LocalScale = Vector3.One;
    }

    public void SetImageSize(Vector2 size)
    {
        // Has no effect on the outer rectangle until Init has fetched it. The inner rectangle gets
        // the same size, to stay in step.
        if (_rtf is not null) _rtf.SizeDelta = size;
        _punctuationControlModule?.SetSize(size);
    }

    public void SetCharacterType(CharacterType characterType) => _characterType = characterType;

    public void SetPivot(Vector2 pivot) => _pivot = pivot;

    public void SetColor(Color color)
    {
        if (_imageText is not null) _imageText.Color = color;
    }

    /// <summary>
    /// Does nothing for an image without an owner, such as one that OnTerminate has already cut off
    /// from its pool.
    /// </summary>
    public void ReturnToPool() => OwnPool?.Return(this);

    public void OnGenerate() => _initParent = Transform.Parent;

    public void OnGet() => SceneObject.SetActive(true);

    public void OnReturn()
    {
        // The old parent may have been destroyed while the image was out; then the image stays
        // where it is.
        if (_initParent is not null && _initParent.SceneObject.IsAlive()) Transform.SetParent(_initParent, false);
    }

    public void OnTerminate()
    {
        _imageText = null;
        _initParent = null;
        OwnPool = null;
        _punctuationControlModule?.Release();
        _punctuationControlModule = null;
        _rtf = null;
    }
}

/// <summary>The inner rectangle of a character image: points and commas sit centred.</summary>
public sealed class PunctuationControlModule : Component
{
    public const float Y_POS_OFFSET = 0.25f;

    [RuntimeOnly] private RectTransform? _rtf;

    public void Init() => _rtf = SceneObject.RectTransform;

    public void Release() => _rtf = null;

    public void SetPivot(Vector2 pivot)
    {
        if (_rtf is not null) _rtf.Pivot = pivot;
    }

    public void SetSize(Vector2 size)
    {
        if (_rtf is null) return;
        _rtf.SizeDelta = size;
        _rtf.AnchoredPosition = Vector2.Zero;
    }

    private void SetProperYPos()
    {
        if (_rtf is not null) _rtf.AnchoredPosition = new Vector2(0f, -Y_POS_OFFSET * _rtf.Rect.Height);
    }
}

/// <summary>Marks a theme's holder object in a printer's own pools.</summary>
public sealed class ThemeModule : Component
{
    /// <summary>
    /// A printer recognises a theme holder among the children by this component and uses the value
    /// as the key in its own tables.
    /// </summary>
    internal ImageTextTheme _theme;

    public ImageTextTheme Theme => _theme;

    public void SetTheme(ImageTextTheme theme) => _theme = theme;
}

public sealed class ImageTextModule : Component
{
    internal SceneObject? _basePrefab;

    public SceneObject? GetBasePrefab() => _basePrefab;

    public void Release() => _basePrefab = null;
}

/// <summary>Pool tables by theme: one array of pools and one of sprites, indexed by character.</summary>
internal sealed class ImageTextTables
{
    /// <summary>
    /// The array position is the character's value, so a theme with ten images has digits only.
    /// </summary>
    public readonly Dictionary<ImageTextTheme, ImageTextPool?[]> Pools = new();
    public readonly Dictionary<ImageTextTheme, Sprite?[]> Sprites = new();

    /// <summary>Builds the pools of one theme under a holder; a printer's own pools initialise later.</summary>
    public static (ImageTextPool?[] Pools, Sprite?[] Sprites) BuildTheme(Transform holder, ImageTextThemeData data, bool initialise, bool withThemeModule)
    {
        var themeObject = holder.SceneObject.CreateChild(data.Theme.ToString());
        if (withThemeModule) themeObject.AddComponent<ThemeModule>().SetTheme(data.Theme);
        int count = data.GetImagePathCounts();
        var pools = new ImageTextPool?[count];
        var sprites = new Sprite?[count];
        // The children are created in index order, and this order must be kept: a printer that
        // collects its pools again from the scene takes their position as the character's value. A
        // sprite that fails to load still gets its pool, so that the characters after it do not
        // shift.
        for (int i = 0; i < count; i++)
        {
            var sprite = ImageTextManager.GetProperSpriteFromResources(data.GetProperPath(i));
            var child = themeObject.CreateChild(i.ToString(CultureInfo.InvariantCulture));
            var pool = child.AddComponent<ImageTextPool>();
            pool.SetEnumType((CharacterType)i);
            pool.SetPrefabTarget();
            // Number of copies made up front for each character. A number such as 7777777 needs
            // more sevens than that, and the pool makes the rest on demand.
            pool.SetCapacity(5);
            pool.SetSprite(sprite);
            pool.SetPivot(data.GetProperPivot(i));
            pools[i] = pool;
            sprites[i] = sprite;
        }
        // Without this step the pools hold no copies yet and Get would fail; the caller then has
        // to run Init on them itself.
        if (initialise)
        {
            foreach (var pool in pools) pool?.Init();
        }
        return (pools, sprites);
    }

    public ImageTextModuleOnCanvas? Take(ImageTextTheme type, CharacterType index, Transform parent)
    {
        if (index == CharacterType.None) return null;
        if (!Pools.TryGetValue(type, out var pools)) return null;
        // A theme without an image for the character ends here: with ten images, a comma (10) is
        // logged and given back as null, and the printer leaves it out.
        if ((int)index < 0 || (int)index >= pools.Length)
        {
            Log.Error("GetImageTextFromObjectPool error, out of length");
            return null;
        }
        var image = pools[(int)index]?.Get();
        if (image is null) return null;
        image.SetParent(parent);
        return image;
    }

    /// <summary>
    /// Unlike Take, an unknown theme or an index outside the array gives null without a log entry.
    /// </summary>
    public Sprite? SpriteOf(ImageTextTheme type, CharacterType index) =>
        Sprites.TryGetValue(type, out var sprites) && (int)index >= 0 && (int)index < sprites.Length ? sprites[(int)index] : null;

    public void Release()
    {
        foreach (var pools in Pools.Values)
        {
            foreach (var pool in pools)
            {
                // Pools can already be gone together with their scene object, so dead ones are
                // passed over.
                if (pool.IsAlive()) pool.Release();
            }
        }
        Pools.Clear();
        Sprites.Clear();
    }
}

/// <summary>The shared pools of every theme, made on first use and kept for the whole run.</summary>
public sealed class ImageTextManager
{
    private static ImageTextManager? _instance;

    static ImageTextManager() => EngineStatics.RegisterReset(() => _instance = null);

    private Transform? _rootTF;
    private bool _isInit;
    private ImageTextTables? _tables;

    public static ImageTextManager Instance => _instance ??= Create();

    private ImageTextManager()
    {
    }

    private static ImageTextManager Create()
    {
        var manager = new ImageTextManager();
        // With pools inside each printer the manager stays an empty shell: no root object, no
        // tables, and null from both lookups.
        if (ImageTextSetting.SetInnerObjectPool) return manager;
        var root = new SceneObject("ImageTextPools");
        // Keeps the shared pools through scene changes; otherwise they would be destroyed with the
        // scene in which they were first used.
        EngineObject.DontDestroyOnLoad(root);
        manager._rootTF = root.Transform;
        manager.Init();
        return manager;
    }

    private void Init()
    {
        if (_isInit || _rootTF is null) return;
        _tables = new ImageTextTables();
        foreach (var data in ImageTextSetting.ImageTextThemeDatas)
        {
            if (data is null) continue;
            // A theme listed twice stops the build. Themes before it can be used, those after it
            // are not built, and _isInit stays false.
            if (_tables.Pools.ContainsKey(data.Theme))
            {
                Log.Error(string.Format("aleady in _themePoolTable : {0}", data.Theme));
                return;
            }
            var (pools, sprites) = ImageTextTables.BuildTheme(_rootTF, data, initialise: true, withThemeModule: false);
            _tables.Pools[data.Theme] = pools;
            _tables.Sprites[data.Theme] = sprites;
        }
        _isInit = true;
    }

    internal bool IsInit => _isInit;

    public void Release()
    {
        if (_rootTF is not null && _rootTF.SceneObject.IsAlive()) EngineObject.Destroy(_rootTF.SceneObject);
        _rootTF = null;
        _tables?.Release();
        _tables = null;
        // Lets the next access to Instance build a new manager. The comparison keeps an older
        // manager from clearing a newer one.
        if (_instance == this) _instance = null;
    }

    public Sprite? GetTargetSprite(ImageTextTheme type, CharacterType index) => _tables?.SpriteOf(type, index);

    public ImageTextModuleOnCanvas? GetImageTextFromObjectPool(ImageTextTheme type, CharacterType index, Transform parent) =>
        _tables?.Take(type, index, parent);

    public static Sprite? GetProperSpriteFromResources(string? path)
    {
        // An empty path is not sent to the loader; it is reported like a sprite that was not
        // found.
        var sprite = string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);
        if (sprite is null) Log.Error("There is no proper sprite in path : " + path);
        return sprite;
    }
}
