/*
 * Runs the skin menu, from picking a skin to paying for it and wearing it. The menu makes one
 * button per skin of SkinManager; a click on one updates the preview and the selection mark and
 * raises SkinSelectionChanged. The equip button listens to that event, remembers the skin and
 * chooses its look from the skin's state. When pressed, it raises a request that the menu passes
 * on to SkinManager, which changes the flags on the skin. The equip button then redraws itself
 * from those flags, so the request has to be handled before ChangeButton is called.
 */
using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.Monetization;
using TaviGames.Services;

namespace Fellwright.Progression;

/// <summary>The skin menu: a button a skin, the chosen one's 3D preview and one action button.</summary>
public sealed class SkinSelectorMenu : Component
{
    internal UI3DRenderer? _3dUiRenderer;
    internal Transform? _buttonsHolder;
    internal SkinSelectorMenu_Button? _skinButton;
    internal SkinSelectorMenu_EquipButton? _equipButton;
    [RuntimeOnly] private readonly List<CharacterSkinSO> _skins = new();
    [RuntimeOnly] private readonly List<SkinSelectorMenu_Button> _skinButtons = new();
    /// <summary>
    /// Set at the first initialization, whether or not a manager was found, so the list of skins is
    /// read a single time.
    /// </summary>
    [RuntimeOnly] private bool _initialized;
    [RuntimeOnly] private Action<SkinSelectorMenu_Button>? _onSelected;
    [RuntimeOnly] private Action<CharacterSkinSO>? _onEquip;
    [RuntimeOnly] private Action<CharacterSkinSO>? _onUnlock;

    public event Action<CharacterSkinSO>? SkinSelectionChanged;

    public IReadOnlyList<SkinSelectorMenu_Button> SkinButtons => _skinButtons;

    protected override void Awake() => EnsureInitialized();

    /// <summary>
    /// Each opening selects the worn skin again, which also brings back the preview that OnDisable
    /// cleared. If the worn skin has no button, the selection stays as it was.
    /// </summary>
    protected override void OnEnable()
    {
        EnsureInitialized();
        if (!SkinManager.Instance.IsAlive() || SkinManager.Instance.GetEquippedSkin() is not { } equipped) return;
        foreach (var button in _skinButtons)
        {
            if (!ReferenceEquals(button.Skin, equipped)) continue;
            ChangeSkinSelection(button);
            return;
        }
    }

    protected override void OnDisable() => _3dUiRenderer?.ClearRenderObject();

    protected override void OnDestroy()
    {
        if (_equipButton is null) return;
        _equipButton.SkinEquippedRequested -= _onEquip;
        _equipButton.SkinUnlockedRequested -= _onUnlock;
    }

    /// <summary>
    /// Called from both Awake and OnEnable; the flag makes the second call do nothing, so buttons
    /// are not created twice and handlers are not added twice.
    /// </summary>
    private void EnsureInitialized()
    {
        if (_initialized) return;
        _initialized = true;
        _onSelected = ChangeSkinSelection;
        _onEquip = OnSkinEquipRequested;
        _onUnlock = OnSkinUnlockRequested;
        if (SkinManager.Instance.IsAlive())
        {
            foreach (var skin in SkinManager.Instance.Skins)
            {
                if (skin is not null) _skins.Add(skin);
            }
        }
        else
        {
            TaviLogger.LogError("SkinSelectorMenu: no skin manager in the scene; the menu lists no skins", this);
        }
        if (_skinButton is not null && _buttonsHolder is not null)
        {
            foreach (var skin in _skins)
            {
                var copy = Instantiate(_skinButton.SceneObject, _buttonsHolder);
                // Makes the copy visible even when the template is kept inactive in the scene.
                copy.SetActive(true);
                // The template must carry a SkinSelectorMenu_Button; without one the next line
                // would throw.
                var button = copy.GetComponent<SkinSelectorMenu_Button>()!;
                button.Setup(skin);
                button.Selected += _onSelected;
                _skinButtons.Add(button);
            }
        }
        if (_equipButton is null) return;
        _equipButton.SkinEquippedRequested += _onEquip;
        _equipButton.SkinUnlockedRequested += _onUnlock;
    }

    /// <summary>
    /// Preview and mark are updated before the event, so listeners find the menu already showing
    /// the new skin. A button that was never given a skin is ignored.
    /// </summary>
    public void ChangeSkinSelection(SkinSelectorMenu_Button button)
    {
        if (button.Skin is not { } skin) return;
        SetRenderingObject(skin.Preview);
        SetButtonSelected(button);
        SkinSelectionChanged?.Invoke(skin);
    }

    /// <summary>
    /// Goes through all the buttons, which clears the old mark in the same pass that sets the new
    /// one.
    /// </summary>
    public void SetButtonSelected(SkinSelectorMenu_Button selected)
    {
        foreach (var button in _skinButtons) button.SetSelected(ReferenceEquals(button, selected));
    }

    public void SetRenderingObject(SceneObject? template) => _3dUiRenderer?.SetRenderObject(template);

    public void OnSkinEquipRequested(CharacterSkinSO skin)
    {
        if (SkinManager.Instance.IsAlive()) SkinManager.Instance.SetSkinEquipped(skin);
    }

    public void OnSkinUnlockRequested(CharacterSkinSO skin)
    {
        if (SkinManager.Instance.IsAlive()) SkinManager.Instance.SetSkinUnlocked(skin);
    }
}

/// <summary>One skin's button in the menu.</summary>
public sealed class SkinSelectorMenu_Button : Component
{
    internal SceneObject? _selectionMark;
    internal Button? _button;
    internal Image? _icon;
    [RuntimeOnly] private CharacterSkinSO? _skin;
    [RuntimeOnly] private Action? _onClick;

    public event Action<SkinSelectorMenu_Button>? Selected;

    public CharacterSkinSO? Skin => _skin;

    /// <summary>
    /// Read from the mark itself, so a button without a mark object reports false even while its
    /// skin is selected.
    /// </summary>
    public bool IsSelected => _selectionMark is not null && _selectionMark.ActiveSelf;

    protected override void Awake()
    {
        _onClick = Select;
        _button?.OnClick.AddListener(_onClick);
    }

    protected override void OnDestroy()
    {
        if (_onClick is not null) _button?.OnClick.RemoveListener(_onClick);
    }

    public void Setup(CharacterSkinSO skin)
    {
        _skin = skin;
        if (_icon is not null) _icon.Sprite = skin.SkinIcon;
    }

    public void Select() => Selected?.Invoke(this);

    internal void SetSelected(bool selected) => _selectionMark?.SetActive(selected);
}

/// <summary>The menu's one action: buy, watch, equip, or show that the skin is worn.</summary>
public sealed class SkinSelectorMenu_EquipButton : Component
{
    public const string EQUIPPED_TEXT = "Equipped";
    public const string EQUIP_TEXT = "Equip";
    public const string WATCH_AD_TEXT = "Watch Ad";
    public const string FREE_TEXT = "免费";
    public const string PRICE_FORMAT = "{0} $";
    public const string CALLER_ID_PREFIX = "Character-Skin-Unlock;";

    internal Button? _button;
    internal SkinSelectorMenu? _menu;
    internal TextLabel? _text;
    internal Image? _icon;
    internal Sprite? _equipIcon;
    internal Sprite? _adIcon;
    /// <summary>
    /// The skin a press acts on; it is the last one passed to ChangeButton.
    /// </summary>
    [RuntimeOnly] private CharacterSkinSO? _cachedSkin;
    [RuntimeOnly] private Action<CharacterSkinSO>? _onSelection;
    [RuntimeOnly] private Action? _onClick;
    [RuntimeOnly] private Action? _onAvailability;
    /// <summary>
    /// The service whose event is subscribed to, or null. It is kept so that the handler is removed
    /// from the same object it was added to, even if the locator later returns another.
    /// </summary>
    [RuntimeOnly] private IAdsService? _adsListened;

    public event Action<CharacterSkinSO>? SkinEquippedRequested;
    public event Action<CharacterSkinSO>? SkinUnlockedRequested;

    public CharacterSkinSO? CachedSkin => _cachedSkin;

    protected override void Awake()
    {
        _onSelection = ChangeButton;
        _onClick = ButtonAction;
        _onAvailability = ChangeButtonInteractionForAd;
        if (_menu is not null) _menu.SkinSelectionChanged += _onSelection;
        _button?.OnClick.AddListener(_onClick);
        // The menu may have made its first selection before this button subscribed, so the worn
        // skin is fetched here directly.
        if (SkinManager.Instance.IsAlive() && SkinManager.Instance.GetEquippedSkin() is { } skin) ChangeButton(skin);
    }

    protected override void OnDestroy()
    {
        if (_menu is not null) _menu.SkinSelectionChanged -= _onSelection;
        if (_onClick is not null) _button?.OnClick.RemoveListener(_onClick);
        StopListeningToAds();
    }

    private static IAdsService? Ads => ServiceLocator.Get<IAdsService>();

    /// <summary>
    /// Checks in a fixed order: unlocked, then ad, then price. An ad skin therefore ignores its
    /// price, and an unlocked skin ignores both. ButtonAction follows the same order, so keep the
    /// two in step or a press will do something other than what the label says.
    /// </summary>
    public void ChangeButton(CharacterSkinSO skin)
    {
        _cachedSkin = skin;
        // Drops the previous skin's ad subscription first; otherwise a change in ad availability
        // could enable the button for a skin that is not unlocked by ad.
        StopListeningToAds();
        if (skin.IsUnlocked)
        {
            // The worn skin's button is disabled, as there is nothing left to do with it.
            SetLook(skin.Equipped ? EQUIPPED_TEXT : EQUIP_TEXT, _equipIcon, !skin.Equipped);
            return;
        }
        if (skin.AdShower)
        {
            var ads = Ads;
            if (ads is not null)
            {
                _adsListened = ads;
                ads.RewardedAdAvailabilityChanged += _onAvailability;
            }
            // Without an ads service the button still shows the ad text but cannot be pressed.
            SetLook(WATCH_AD_TEXT, _adIcon, ads?.IsRewardedAdAvailable ?? false);
            return;
        }
        if (skin.Price >= 0)
        {
            // A price of 0 shows the free text, and 250 shows "250 $", formatted the same way in
            // every locale.
            string text = skin.Price == 0 ? FREE_TEXT : string.Format(CultureInfo.InvariantCulture, PRICE_FORMAT, skin.Price);
            SetLook(text, skin.Resource?.Icon, CanPay(skin));
            return;
        }
        if (_button is not null) _button.Interactable = false;
    }

    /// <summary>
    /// Checks the skin's state again instead of relying on the button's look, because the method is
    /// public and the amount owned can change after the button was drawn.
    /// </summary>
    public void ButtonAction()
    {
        if (_cachedSkin is not { } skin) return;
        if (skin.IsUnlocked)
        {
            if (skin.Equipped) return;
            SkinEquippedRequested?.Invoke(skin);
            ChangeButton(skin);
            return;
        }
        if (skin.AdShower)
        {
            var ads = Ads;
            if (_button is not null) _button.Interactable = ads?.IsRewardedAdAvailable ?? false;
            // The callback holds the skin that was pressed, so the reward unlocks that one even if
            // _cachedSkin has changed by the time it runs.
            ads?.ShowRewardedAd(CALLER_ID_PREFIX + skin.Name, () =>
            {
                SkinUnlockedRequested?.Invoke(skin);
                ChangeButton(skin);
            });
            return;
        }
        if (skin.Price < 0 || !CanPay(skin)) return;
        // Payment is taken before the unlock is requested: with 300 owned and a price of 250, 50
        // remain. CanPay above ensures that the amount does not go below zero.
        if (skin.Resource is not null) skin.Resource.Amount -= skin.Price;
        SkinUnlockedRequested?.Invoke(skin);
        // The skin is now unlocked but not worn, so the same button turns into the equip action
        // and wearing it takes another press.
        ChangeButton(skin);
    }

    /// <summary>
    /// Has an effect only while an ad skin is shown, since _adsListened is null otherwise.
    /// </summary>
    public void ChangeButtonInteractionForAd()
    {
        if (_button is not null && _adsListened is not null) _button.Interactable = _adsListened.IsRewardedAdAvailable;
    }

    // A skin without a price resource can only be free.
    private static bool CanPay(CharacterSkinSO skin) => skin.Price == 0 || (skin.Resource is not null && skin.Resource.Amount >= skin.Price);

    private void SetLook(string text, Sprite? icon, bool interactable)
    {
        if (_text is not null) _text.Text = text;
        if (_icon is not null) _icon.Sprite = icon;
        if (_button is not null) _button.Interactable = interactable;
    }

    /// <summary>
    /// Can be called at any time; clearing the field makes a repeated call do nothing.
    /// </summary>
    private void StopListeningToAds()
    {
        if (_adsListened is null) return;
        _adsListened.RewardedAdAvailabilityChanged -= _onAvailability;
        _adsListened = null;
    }
}
