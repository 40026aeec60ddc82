using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Menu;

/// <summary>
/// The market (currency trades and drone unlocks) and the ship shop (skins bought with gold and
/// equipped). The refreshes colour and enable the buttons by what the player can afford and owns;
/// every purchase also checks the balance at the moment it is made.
/// </summary>
public partial class scrMenuManager
{
    /// <summary>What a market item is.</summary>
    public enum MarketItemType
    {
        Currency = 0,
        Droid = 1,
    }

    /// <summary>One market item with its tile.</summary>
    public sealed class MarketItem
    {
        /// <summary>For a currency item, holds the word of the currency granted: "gold", "artifact" or "battery".</summary>
        public string referanceName = "";

        public MarketItemType type;

        /// <summary>Price in <see cref="costType"/>.</summary>
        public int price;

        /// <summary>Currency: the amount granted. Drone: the drone index unlocked.</summary>
        public int value;

        /// <summary>The item's tile; its first button (in the tile and below) is the buy button.</summary>
        public GameObject? panel;

        /// <summary>No operation reads it.</summary>
        public bool IsOneTimeOnly;

        public CurrencyType costType;
    }

    /// <summary>One ship skin; its index in <see cref="shipDatabase"/> is its skin index.</summary>
    public sealed class ShipItem
    {
        /// <summary>No operation reads it.</summary>
        public string referanceName = "";

        /// <summary>Price in gold.</summary>
        public int cost;

        /// <summary>The buy-and-equip button.</summary>
        public Button? btn;

        public Sprite? shipSprite;
    }

    /// <summary>Refreshes every market button: colours, interactable state, "SOLD" and the price labels.</summary>
    public void HandlePermaUpgrades()
    {
        for (var i = 0; i < marketItems.Length; i++)
        {
            var item = marketItems[i];
            var button = item?.panel?.GetComponentInChildren<Button>(includeInactive: true);
            if (item is null || button is null)
            {
                continue;
            }

            if (item.type == MarketItemType.Droid && IsDroneOwned(item.value))
            {
                var colors = button.Colors;
                colors.Disabled = PurchasedButtonColour;
                button.Colors = colors;
                button.Interactable = false;
                var t = button.Transform;
                if (t.ChildCount > 1)
                {
                    t.GetChild(1).GameObject.SetActive(false);
                }

                if (t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Text>() is { } sold)
                {
                    sold.Value = "SOLD";
                }

                continue;
            }

            ColourByAffordability(button, MarketLedger.IsAffordable(BalancesNow, item.costType, item.price), selectedToo: true);
            if (item.type == MarketItemType.Currency && button.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.Value = FormatNumber(item.price);
            }
        }
    }

    /// <summary>Buys market item <paramref name="_id"/>; also the need-battery panel's two battery buttons (0 artifact, 6 gold).</summary>
    public void MarketBuyButton(int _id)
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        if (_id < 0 || _id >= marketItems.Length || marketItems[_id] is null)
        {
            return;
        }

        if (needBatteryPanel is not null && needBatteryPanel.ActiveSelf)
        {
            var goldItemPrice = marketItems.Length > MarketLedger.BatteryForGoldItem ? marketItems[MarketLedger.BatteryForGoldItem].price : (int?)null;
            switch (MarketLedger.FromNeedBatteryPanel(_id, BalancesNow, marketItems[MarketLedger.BatteryForArtifactItem].price, goldItemPrice))
            {
                case NeedBatteryVerdict.NeedArtifact:
                    SetNeedBatteryMessage("Need more <color=#00F9FF>Artifact</color>. Buy from <color=yellow>MARKET</color>");
                    return;
                case NeedBatteryVerdict.NeedGold:
                    SetNeedBatteryMessage("Need more <color=green>Gold</color>. Buy from <color=yellow>MARKET</color>");
                    return;
            }

            CloseNeedBatteryPanel();
            SetNeedBatteryMessage("");
        }

        var item = marketItems[_id];

        // A second press in the same frame buys nothing more.
        if (marketFrame == Time.FrameCount
            || !MarketLedger.MayBuy(item, BalancesNow, item.type == MarketItemType.Droid && IsDroneOwned(item.value)))
        {
            HandlePermaUpgrades();
            return;
        }

        marketFrame = Time.FrameCount;
        var purchase = MarketLedger.PurchaseOf(item);

        // What is bought and what is paid are saved together or not at all.
        using var batch = Store.Batch();
        if (purchase.UnlocksDrone)
        {
            Store.SetInt(Progress.Keys.DroneUnlock(purchase.Drone), 1);
            Currencies.Add(Store, CurrencyType.battery, purchase.BatteryWithDrone);
            DisplayCurrencies();
        }
        else
        {
            GetCurrency(_id);
        }

        if (purchase.Pay is { } pay)
        {
            Currencies.Set(Store, pay, Currencies.Get(pay) - purchase.PayAmount);
        }

        DisplayCurrencies();
        HandlePermaUpgrades();
        World.Get<MenuStats>().Purchases++;
        World.Get<Run.SessionStats>().Purchases++;
    }

    /// <summary>Credits currency item <paramref name="_id"/> by the word in its name: "gold", else "artifact", else "battery".</summary>
    public void GetCurrency(int _id)
    {
        if (_id < 0 || _id >= marketItems.Length || marketItems[_id] is null)
        {
            return;
        }

        var item = marketItems[_id];
        if (MarketLedger.CurrencyNamed(item.referanceName) is { } granted)
        {
            Currencies.Add(Store, granted, item.value);
        }

        DisplayCurrencies();
        HandlePermaUpgrades();
    }

    /// <summary>Shows market page <paramref name="_id"/>, with a click.</summary>
    public void MarketSideButtons(int _id)
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        ShowMarketPage(_id);
    }

    /// <summary>Shows market page 0, silently.</summary>
    public void MarketSideButtons() => ShowMarketPage(0);

    /// <summary>The market's open button: page 0 and both refreshes.</summary>
    public void MarketMainButton()
    {
        MarketSideButtons();
        HandlePermaUpgrades();
        HandleShipShop();
    }

    private void ShowMarketPage(int page)
    {
        for (var i = 0; i < marketPanels.Length && i < 3; i++)
        {
            marketPanels[i]?.SetActive(false);
        }

        if (page >= 0 && page < marketPanels.Length)
        {
            marketPanels[page]?.SetActive(true);
        }

        marketTabs?.Select(page);
    }

    /// <summary>Refreshes every skin button and sets the equipped skin's sprite for the play scene.</summary>
    public void HandleShipShop()
    {
        for (var i = 0; i < shipDatabase.Length; i++)
        {
            var skin = shipDatabase[i];
            var button = skin?.btn;
            if (skin is null || button is null)
            {
                continue;
            }

            var state = Store.GetInt(Progress.Keys.ShipSkin(i), 0);
            var label = button.GameObject.GetComponentInChildren<Text>(includeInactive: true);
            var t = button.Transform;
            var extra = t.ChildCount > 1 ? t.GetChild(1).GameObject : null;
            var colors = button.Colors;
            switch (state)
            {
                case 1:
                    if (label is not null)
                    {
                        label.Value = "Equipped";
                    }

                    shipSprite = skin.shipSprite;
                    extra?.SetActive(false);
                    button.Interactable = false;
                    equipedShipId = i;
                    colors.Disabled = PurchasedButtonColour;
                    button.Colors = colors;
                    break;
                case 2:
                    if (label is not null)
                    {
                        label.Value = "Equip";
                    }

                    extra?.SetActive(false);
                    button.Interactable = true;
                    colors.Normal = availableForPurchase;
                    button.Colors = colors;
                    break;
                case 0:
                    ColourByAffordability(button, MarketLedger.IsAffordable(BalancesNow, CurrencyType.gold, skin.cost));
                    extra?.SetActive(true);
                    if (label is not null)
                    {
                        label.Value = NumberText.Of(skin.cost);
                    }

                    break;
            }
        }
    }

    /// <summary>A skin's button: buys skin <paramref name="_id"/> if not owned (when the gold is there now), then equips it.</summary>
    public void ShipBuyButton(int _id)
    {
        if (_id < 0 || _id >= shipDatabase.Length || shipDatabase[_id] is null)
        {
            return;
        }

        var key = Progress.Keys.ShipSkin(_id);
        var action = MarketLedger.SkinActionOf(Store.GetInt(key, 0), shipDatabase[_id].cost, currentGold);
        if (action == SkinAction.None || shipFrame == Time.FrameCount)
        {
            return;
        }

        // The price, the skin count and the equip states are saved together or not at all.
        using var purchase = Store.Batch();
        if (action == SkinAction.CannotPay)
        {
            HandleShipShop();
            return;
        }

        if (action == SkinAction.BuyAndEquip)
        {
            Currencies.Set(Store, CurrencyType.gold, currentGold - shipDatabase[_id].cost);
            if (Store.GetInt(Progress.Keys.Achievement(16), 0) == 0)
            {
                var bought = Store.GetInt(Progress.Keys.shipSkins, 0) + 1;
                Store.SetInt(Progress.Keys.shipSkins, bought);
                if (MarketLedger.SkinsRaiseAchievement(bought))
                {
                    Store.SetInt(Progress.Keys.Achievement(16), 1);
                    PlayerServices?.UnlockAchievements(16);
                }
            }

            DisplayCurrencies();
            World.Get<MenuStats>().Purchases++;
            World.Get<Run.SessionStats>().Purchases++;
        }

        shipFrame = Time.FrameCount;
        Store.SetInt(key, 1);
        if (equipedShipId != _id)
        {
            Store.SetInt(Progress.Keys.ShipSkin(equipedShipId), 2);
        }

        HandleShipShop();
    }

    /// <summary>Short price text: below 1000 the number, else the thousands followed by "K" (1500 → 1K, 1000000 → 1KK).</summary>
    public string FormatNumber(int num) => MarketLedger.FormatNumber(num);

    // The balances as a purchase sees them: the mirrors and what the loadout holds back.
    private Balances BalancesNow => new(currentGold, currentArtifact, currentBattery, currentBatteryOnUsage);

    private bool IsDroneOwned(int drone) => Store.GetInt(Progress.Keys.DroneUnlock(drone), 0) == 1;

    // The market's buttons also take the colour into their selected state (the one the keys'
    // focus shows), so a focused tile keeps its meaning; the ship shop sets only the two others.
    private void ColourByAffordability(Button button, bool affordable, bool selectedToo = false)
    {
        var colors = button.Colors;
        if (affordable)
        {
            colors.Normal = availableForPurchase;
            button.Interactable = true;
        }
        else
        {
            colors.Disabled = unAvailableForPurchase;
            button.Interactable = false;
        }

        if (selectedToo)
        {
            colors.Selected = affordable ? availableForPurchase : unAvailableForPurchase;
        }

        button.Colors = colors;
    }

    private void SetNeedBatteryMessage(string text)
    {
        if (needBatteryPanelInfoDisplayer is not null)
        {
            needBatteryPanelInfoDisplayer.Value = text;
        }
    }
}
