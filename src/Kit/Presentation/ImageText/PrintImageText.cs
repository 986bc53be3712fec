/*
 * Shows a number as a row of character images, or writes its digits into images that are already
 * in the scene. PrintImageText builds its row in Start and chooses there between shared pools and
 * its own; until that has succeeded, PrintText only logs an error. A print returns the old images,
 * pushes the characters onto _indexStack from the right end to the left, then pops them and takes
 * one image for each, remembering them in _list for the next clearing.
 * PrintImageTextWithFixedImageComponents uses the same digit splitting but fetches only sprites,
 * not pooled images.
 */
using System.Numerics;
using Fellwright.Engine;
using Norvane.Util;

namespace Norvane.UI;

/// <summary>
/// Lays a number out as a row of pooled character images: an optional sign, the whole part with
/// optional separators, and for decimals a point and two fraction digits.
/// </summary>
public sealed class PrintImageText : BehaviourBase
{
    internal ImageTextTheme _theme;
    internal bool _needComma;
    internal bool _needSign;
    internal bool _usingImageTextSettingFontSize;
    internal Vector2 _fontSize;
    internal float _spacing;
    internal RectOffset _paddingOffset = new();
    internal TextAnchor _align = TextAnchor.MiddleCenter;
    /// <summary>
    /// Holder of the printer's own theme pools. If it is already set, InitTables uses the pools
    /// found under it; if not, a holder is found or created.
    /// </summary>
    internal Transform? _parentOfPools;

    [RuntimeOnly] private bool _isInit;
    [RuntimeOnly] private RectTransform? _parent;
    [RuntimeOnly] private ImageTextThemeData? _currentThemeData;
    /// <summary>
    /// The theme applied last. CheckThemeChanged compares _theme with it, so a change of _theme
    /// takes effect at the next print.
    /// </summary>
    [RuntimeOnly] private ImageTextTheme _currentTheme;
    [RuntimeOnly] private HorizontalLayoutGroup? _horizontalLayoutGroup;
    [RuntimeOnly] private CanvasGroup? _canvasGroup;
    /// <summary>
    /// Holds CharacterType values with the leftmost character on top. Place empties it, and
    /// ClearPoolObjs clears it before each print.
    /// </summary>
    [RuntimeOnly] private readonly Stack<int> _indexStack = new();
    /// <summary>
    /// Images now on show, from left to right. They are borrowed from the pools and have to go back
    /// through ReturnToPool.
    /// </summary>
    [RuntimeOnly] private readonly List<ImageTextModuleOnCanvas> _list = new();
    /// <summary>
    /// Stays null when the shared pools are used; AddOwnTheme and OnDestroy tell the two modes
    /// apart by this.
    /// </summary>
    [RuntimeOnly] private ImageTextTables? _ownTables;
    [RuntimeOnly] private Action<float>? _printTextCallback;

    internal IReadOnlyList<ImageTextModuleOnCanvas> Shown => _list;

    internal bool IsInit => _isInit;

    /// <summary>The characters shown, left to right, as text ("-1,234.05").</summary>
    internal string ShownText => string.Concat(_list.Select(m => m.Character switch
    {
        CharacterType.Comma => ",",
        CharacterType.Period => ".",
        CharacterType.Plus => "+",
        CharacterType.Minus => "-",
        var c => ((int)c).ToString(),
    }));

    /// <summary>
    /// Sets _isInit only at the very end. Without a canvas above it, or with the theme None, Start
    /// returns early and later prints are refused with a log entry.
    /// </summary>
    protected override void Start()
    {
        if (_isInit) return;
        if (GetComponentInParent<Canvas>() is null)
        {
            Log.Error("There is No Parent Canvas, please do canvas setting.");
            return;
        }
        var row = SceneObject.CreateChild("Parent", rect: true).RectTransform!;
        row.AnchoredPosition = Vector2.Zero;
        row.SizeDelta = new Vector2(1000f, 200f);
        row.LocalScale = Vector3.One;
        _parent = row;
        _horizontalLayoutGroup = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        _horizontalLayoutGroup.Padding = _paddingOffset;
        _horizontalLayoutGroup.Spacing = _spacing;
        _horizontalLayoutGroup.ChildAlignment = _align;
        // The layout group only places the images; their width and height stay as Append sets
        // them.
        _horizontalLayoutGroup.ChildControlWidth = false;
        _horizontalLayoutGroup.ChildControlHeight = false;
        _horizontalLayoutGroup.ChildForceExpandWidth = false;
        _horizontalLayoutGroup.ChildForceExpandHeight = false;
        var fitter = row.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.Unconstrained;
        _canvasGroup = row.SceneObject.AddComponent<CanvasGroup>();
        _canvasGroup.Interactable = false;
        _canvasGroup.BlocksRaycasts = false;
        if (_theme == ImageTextTheme.None) return;
        if (ImageTextSetting.SetInnerObjectPool)
        {
            InitTables();
            _printTextCallback = _PrintTextWithInnerObjectPool;
        }
        else
        {
            _printTextCallback = _PrintText;
        }
        _currentTheme = _theme;
        _currentThemeData = ImageTextSetting.DataOf(_theme);
        _isInit = true;
    }

    private void InitTables()
    {
        _ownTables = new ImageTextTables();
        // A holder created here comes with pools that have no copies yet; the loop below finds
        // them by their ThemeModule and initialises them.
        if (_parentOfPools is null) CreateInnerObjectPool();
        if (_parentOfPools is not null)
        {
            foreach (var child in _parentOfPools.Children)
            {
                var module = child.SceneObject.GetComponent<ThemeModule>();
                if (module is null) continue;
                // Inactive objects are included, since leaving one out would shift the index of
                // the pools after it, and position i stands for character i.
                var pools = child.SceneObject.GetComponentsInChildren<ImageTextPool>(true);
                var sprites = new Sprite?[pools.Length];
                for (int i = 0; i < pools.Length; i++)
                {
                    pools[i].Init();
                    sprites[i] = pools[i].GetSprite();
                }
                _ownTables.Pools[module.Theme] = pools;
                _ownTables.Sprites[module.Theme] = sprites;
            }
        }
        // Covers a holder that lacks the current theme; if the loop has already registered it,
        // this call does nothing.
        AddOwnTheme(_theme);
    }

    private void AddOwnTheme(ImageTextTheme theme)
    {
        // Returns at once with shared pools, where there are no own tables, and for a theme that
        // is already built. So switching back to an earlier theme reuses its pools.
        if (_ownTables is null || _ownTables.Pools.ContainsKey(theme) || _parentOfPools is null) return;
        var data = ImageTextSetting.DataOf(theme);
        if (data is null) return;
        // No ThemeModule is needed here, because the result goes straight into the tables instead
        // of being looked up in the scene.
        var (pools, sprites) = ImageTextTables.BuildTheme(_parentOfPools, data, initialise: true, withThemeModule: false);
        _ownTables.Pools[theme] = pools;
        _ownTables.Sprites[theme] = sprites;
    }

    private void CreateInnerObjectPool()
    {
        if (_theme == ImageTextTheme.None)
        {
            Log.Error("Theme is None");
            return;
        }
        // Reuses a child of that name if there is one. The field is set before the check for an
        // existing theme, so after that early return InitTables still finds the pools.
        _parentOfPools = Transform.Find("ParentOfPools") ?? SceneObject.CreateChild("ParentOfPools", rect: true).Transform;
        foreach (var child in _parentOfPools.Children)
        {
            if (child.SceneObject.GetComponent<ThemeModule>() is { } module && module.Theme == _theme)
            {
                Log.Error(string.Format("Aleay created theme pool : {0}", _theme));
                return;
            }
        }
        var data = ImageTextSetting.DataOf(_theme);
        if (data is null) return;
        ImageTextTables.BuildTheme(_parentOfPools, data, initialise: false, withThemeModule: true);
    }

    public void PrintText(int damage) => Print(damage, isDecimal: false);

    public void PrintText(float damage) => Print(damage, isDecimal: true);

    /// <summary>
    /// Takes a double because it holds an int exactly, while a float loses single units above
    /// 16,777,216. The float passed on at the end only decides the sign.
    /// </summary>
    private void Print(double number, bool isDecimal)
    {
        if (!_isInit)
        {
            Log.Error("no init complete");
            return;
        }
        if (_theme == ImageTextTheme.None)
        {
            Log.Error("Please, Set 'Image Text Theme'");
            return;
        }
        // Has to come before the stack is filled, since it empties the stack too. It also frees
        // the old images, so the pools can hand them out again for this number.
        ClearPoolObjs();
        if (isDecimal) InitIndexStack((float)number, _needComma, _indexStack);
        else InitIndexStack((long)number, _needComma, _indexStack);
        // Must run before the characters are placed: it loads the sizes of a new theme and, in
        // own-pool mode, builds its pools.
        CheckThemeChanged();
        if (_horizontalLayoutGroup is not null)
        {
            _horizontalLayoutGroup.ChildAlignment = _align;
            _horizontalLayoutGroup.Spacing = _spacing;
        }
        _printTextCallback?.Invoke((float)number);
    }

    /// <summary>Whole digits, most significant on top; a lone zero shows as one digit.</summary>
    internal static void InitIndexStack(long damage, bool needComma, Stack<int> stack)
    {
        // The magnitude as unsigned: the smallest integer has no positive counterpart of its own.
        ulong x = damage < 0 ? (ulong)(-(damage + 1)) + 1UL : (ulong)damage;
        int i = 0;
        // Works from the last digit to the first. For 1234 it pushes 4, 3, 2, a comma and 1, which
        // come off the stack as 1,234. The loop body runs at least once, so 0 gives one digit.
        do
        {
            if (i > 0 && needComma && i % 3 == 0) stack.Push((int)CharacterType.Comma);
            stack.Push((int)(x % 10));
            x /= 10;
            i++;
        }
        while (x > 0);
    }

    /// <summary>Two fraction digits, rounded to even; hundredths that round up to a whole carry into it.</summary>
    internal static void InitIndexStack(float damage, bool needComma, Stack<int> stack)
    {
        double v = Math.Abs((double)damage);
        double whole = Math.Floor(v);
        // Halves go to the even neighbour: 0.125 gives 12.5 and becomes 12, 0.375 gives 37.5 and
        // becomes 38.
        int hundredths = (int)Math.Round((float)(v - whole) * 100f, MidpointRounding.ToEven);
        // For 2.996 the fraction rounds to 100, which would not fit in two digits; it becomes 0
        // and the whole part 3, shown as 3.00.
        if (hundredths >= 100)
        {
            hundredths -= 100;
            whole += 1;
        }
        // The last digit goes in first to come out last. For 5 hundredths the pushes are 5, 0 and
        // the point, which read as .05 after the whole part.
        stack.Push(hundredths % 10);
        stack.Push(hundredths / 10);
        stack.Push((int)CharacterType.Period);
        InitIndexStack((long)whole, needComma, stack);
    }

    private void CheckThemeChanged()
    {
        if (_theme == _currentTheme) return;
        _currentThemeData = ImageTextSetting.DataOf(_theme);
        _currentTheme = _theme;
        AddOwnTheme(_theme);
    }

    /// <summary>
    /// Zero counts as positive and gets a plus. Without _needSign a negative number shows its
    /// magnitude alone, as the digits are made without a sign.
    /// </summary>
    private CharacterType GetProperPrefixType(float number) =>
        !_needSign ? CharacterType.None : number >= 0f ? CharacterType.Plus : CharacterType.Minus;

    private void _PrintText(float number) => Place(number, static (theme, c, row) => ImageTextManager.Instance.GetImageTextFromObjectPool(theme, c, row));

    private void _PrintTextWithInnerObjectPool(float number) => Place(number, (theme, c, row) => _ownTables?.Take(theme, c, row));

    private void Place(float number, Func<ImageTextTheme, CharacterType, Transform, ImageTextModuleOnCanvas?> take)
    {
        if (_parent is null) return;
        var sign = GetProperPrefixType(number);
        // With no sign wanted, take returns null for None and Append skips it.
        Append(take(_theme, sign, _parent), sign);
        while (_indexStack.Count > 0)
        {
            var c = (CharacterType)_indexStack.Pop();
            Append(take(_theme, c, _parent), c);
        }
    }

    private void Append(ImageTextModuleOnCanvas? image, CharacterType c)
    {
        // A character without an image is left out and the row closes up around it.
        if (image is null) return;
        image.SetImageSize(GetFontSize(c));
        _list.Add(image);
    }

    public Vector2 GetFontSize(CharacterType index) =>
        _usingImageTextSettingFontSize && _currentThemeData is not null ? _currentThemeData.GetProperSize((int)index) : _fontSize;

    private void ClearPoolObjs()
    {
        foreach (var image in _list)
        {
            // Images destroyed in the meantime cannot go back to a pool and are only dropped from
            // the list.
            if (image.IsAlive()) image.ReturnToPool();
        }
        _list.Clear();
        _indexStack.Clear();
    }

    public void HideText() => ClearPoolObjs();

    public void ChangeAlpha(float alpha)
    {
        if (_canvasGroup is not null) _canvasGroup.Alpha = alpha;
    }

    public void ChangeColor(Color color)
    {
        // Reaches only the images on show. Print sets no colour itself, so call this after
        // printing.
        foreach (var image in _list) image.SetColor(color);
    }

    public void Release()
    {
        _ownTables?.Release();
        _ownTables = null;
        _list.Clear();
        _indexStack.Clear();
        _parent = null;
        // A later print finds no callback and places nothing.
        _printTextCallback = null;
        _horizontalLayoutGroup = null;
        _canvasGroup = null;
    }

    // Shown images of the shared pools go back first, so the pools do not count them out for ever.
    protected override void OnDestroy()
    {
        // This test has to come before Release, which sets _ownTables to null and empties the
        // list.
        if (_ownTables is null) ClearPoolObjs();
        Release();
    }
}

/// <summary>Puts digit sprites into a fixed set of images; digits beyond the last image are left out.</summary>
public sealed class PrintImageTextWithFixedImageComponents : Component
{
    internal Image?[] _printImages = Array.Empty<Image?>();

    [RuntimeOnly] private readonly Stack<int> _indexStack = new();

    public void PrintWithFixedImageComponent(int damage)
    {
        // Switches off all the images first, so digits left from a longer number disappear; a
        // negative number then shows nothing.
        foreach (var image in _printImages) image?.SceneObject.SetActive(false);
        _indexStack.Clear();
        if (damage < 0) return;
        PrintImageText.InitIndexStack(damage, false, _indexStack);
        for (int j = 0; _indexStack.Count > 0; j++)
        {
            int digit = _indexStack.Pop();
            // With three images, 12345 shows 123. The loop keeps popping so that the stack ends up
            // empty. An empty slot in the array swallows its digit in the same way.
            if (j >= _printImages.Length) continue;
            var image = _printImages[j];
            if (image is null) continue;
            image.SceneObject.SetActive(true);
            image.Sprite = ImageTextManager.Instance.GetTargetSprite(ImageTextTheme.Theme01, (CharacterType)digit);
        }
    }
}
