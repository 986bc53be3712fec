using System.Globalization;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;

namespace TaviGames.Monetization.Shop;

/// <summary>Something the shop sells: its name, icon and whether a watched video buys it.</summary>
public abstract class TaviProductBase_SO : DataAsset
{
    // The asset's own name is the product's shown name.
    public Sprite? Icon;
    public bool AllowWatchAd;
}

/// <summary>An amount of one resource, paid with another resource or with a watched video.</summary>
public class ShopItem_SO : TaviProductBase_SO
{
    public const string FreeText = "免费";

    public Resource? AmountResource;
    public Resource? PriceResource;
    public int Amount;
    public int Price;

    /// <summary>Paid neither with a video nor with a resource: a content fault, never sold for nothing.</summary>
    public bool IsValid => AllowWatchAd || Price > 0 && PriceResource is not null;

    public void PurchaseAction()
    {
        if (!IsValid)
        {
            TaviLogger.LogError("ShopItem_SO " + Name + ": no video and no price; it is not sold");
            return;
        }
        if (AllowWatchAd)
        {
            TaviGames.Monetization.AdsManager.ShowRewardedAd(string.Empty, GivePlayerResource, null);
            return;
        }
        if (PriceResource is null || PriceResource.Amount < Price) return;
        PriceResource.Amount -= Price;
        GivePlayerResource();
    }

    public void GivePlayerResource() => AmountResource?.IncreaseAmount(Amount);
}

/// <summary>One shop row: name, amount and what a click costs.</summary>
public class UI_ShopItemButton : Component
{
    internal ShopItem_SO? _shopItem;
    internal Button? _button;
    internal TextLabel? _nameText;
    internal TextLabel? _amountText;
    internal TextLabel? _priceText;
    internal Image? _icon;
    internal Image? _priceIcon;
    internal Sprite? _videoIcon;
    internal Color _notEnoughResourceColor = new(0.95f, 0.30f, 0.25f);
    [RuntimeOnly] private Color _defaultColor = Color.White;
    [RuntimeOnly] private Action? _click;

    protected override void Awake()
    {
        UpdateButtonVisual();
        if (_priceText is not null) _defaultColor = _priceText.Color;
    }

    protected override void OnEnable() => CheckResourceAmount();

    protected override void Start()
    {
        _click = ButtonAction;
        _button?.OnClick.AddListener(_click);
    }

    protected override void OnDestroy()
    {
        if (_click is not null) _button?.OnClick.RemoveListener(_click);
    }

    public void ButtonAction() => _shopItem?.PurchaseAction();

    /// <summary>The label follows what a click does: an item a video buys shows the video and no price.</summary>
    public void UpdateButtonVisual()
    {
        if (_shopItem is null) return;
        bool byVideo = _shopItem.AllowWatchAd;
        if (_nameText is not null) _nameText.Text = _shopItem.Name;
        if (_amountText is not null) _amountText.Text = _shopItem.Amount.ToString(CultureInfo.InvariantCulture);
        if (_priceText is not null) _priceText.Text = byVideo || _shopItem.Price <= 0 ? ShopItem_SO.FreeText : string.Format(CultureInfo.InvariantCulture, "x{0}", _shopItem.Price);
        if (_icon is not null) _icon.Sprite = _shopItem.Icon;
        if (_priceIcon is not null) _priceIcon.Sprite = byVideo ? _videoIcon : _shopItem.PriceResource?.Icon;
        if (_button is not null) _button.Interactable = _shopItem.IsValid;
    }

    /// <summary>Taken when the row is enabled; it does not follow later changes of the amount.</summary>
    public void CheckResourceAmount()
    {
        if (_shopItem is null || _priceText is null) return;
        bool short_ = !_shopItem.AllowWatchAd && (_shopItem.PriceResource?.Amount ?? 0) < _shopItem.Price;
        _priceText.Color = short_ ? _notEnoughResourceColor : _defaultColor;
    }
}

/// <summary>An exchange of one resource for another.</summary>
public class ResourceOfferSO : DataAsset
{
    public string OfferName = string.Empty;
    public int OfferAmount;
    public Sprite? OfferIcon;
    public Resource? ResourceToBuy;
    public Resource? ResourceNeeds;
    public int Price;
}

/// <summary>A box that buys coins with another resource; interactable exactly while the price is held.</summary>
public class UI_CoinsBuyBox : Component
{
    internal ResourceOfferSO? _resourceBuySO;
    internal Button? _buyButton;
    internal TextLabel? _offerNameText;
    internal Image? _offerIcon;
    internal TextLabel? _offerAmountText;
    internal Image? _resourceNeedsIcon;
    internal TextLabel? _priceText;
    [RuntimeOnly] private Action<int>? _changed;
    [RuntimeOnly] private Action? _buy;

    protected override void Awake()
    {
        _buy = BuyCoins;
        _buyButton?.OnClick.AddListener(_buy);
    }

    protected override void OnEnable()
    {
        _changed ??= OnResourceNeedsAmountChanged;
        if (_resourceBuySO?.ResourceNeeds is { } needs)
        {
            OnResourceNeedsAmountChanged(needs.Amount);
            needs.AmountChanged += _changed;
        }
    }

    protected override void OnDisable()
    {
        if (_resourceBuySO?.ResourceNeeds is { } needs) needs.AmountChanged -= _changed;
    }

    protected override void Start() => Initialize();

    public void Initialize()
    {
        var offer = _resourceBuySO;
        if (offer is null) return;
        if (_offerNameText is not null) _offerNameText.Text = offer.OfferName;
        if (_offerIcon is not null) _offerIcon.Sprite = offer.OfferIcon;
        if (_offerAmountText is not null) _offerAmountText.Text = offer.OfferAmount.ToString(CultureInfo.InvariantCulture);
        if (_resourceNeedsIcon is not null) _resourceNeedsIcon.Sprite = offer.ResourceNeeds?.Icon;
        if (_priceText is not null) _priceText.Text = offer.Price.ToString(CultureInfo.InvariantCulture);
    }

    public void OnResourceNeedsAmountChanged(int amount)
    {
        if (_buyButton is not null && _resourceBuySO is not null) _buyButton.Interactable = amount >= _resourceBuySO.Price;
    }

    public void BuyCoins()
    {
        var offer = _resourceBuySO;
        if (offer?.ResourceNeeds is null || offer.ResourceToBuy is null) return;
        offer.ResourceNeeds.Amount -= offer.Price;
        offer.ResourceToBuy.IncreaseAmount(offer.OfferAmount);
    }
}

/// <summary>A resource and an amount with the text around it.</summary>
[Serializable]
public struct PackItem
{
    public Resource? Resource;
    public int Amount;
    public string Prefix;
    public string Sufix;
}

/// <summary>Adds a fixed amount when a wired event (a rewarded button's success) calls it.</summary>
public class UI_ResourceForAd : Component
{
    internal PackItem _item;
    internal TextLabel? _amountText;

    protected override void Awake()
    {
        if (_amountText is not null) _amountText.Text = _item.Amount.ToString(CultureInfo.InvariantCulture);
    }

    public void GiveResource() => _item.Resource?.IncreaseAmount(_item.Amount);
}

/// <summary>An icon with prefix, amount and suffix.</summary>
public class UI_OfferedResourceView : Component
{
    internal Image? _image;
    internal TextLabel? _amountText;

    public void Initialize(Sprite? icon, int amount, string prefix, string sufix)
    {
        if (_image is not null) _image.Sprite = icon;
        if (_amountText is not null) _amountText.Text = prefix + (amount > 0 ? amount.ToString(CultureInfo.InvariantCulture) : string.Empty) + sufix;
    }
}

/// <summary>The shop: its channel opens and closes it.</summary>
public class UI_ShopPanel : UI_PanelBase;
