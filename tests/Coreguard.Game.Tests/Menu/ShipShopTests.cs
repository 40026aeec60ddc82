/*
 * Drives the market's ship page through a booted menu and checks what a purchase or an equip does
 * to the gold, the stored skin keys, the button labels and the sprite kept for the play scene.
 * OpenShips seeds the store, boots the menu and taps its way to the page; a test then presses
 * buttons with Tap or calls ShipBuyButton directly, which goes past the button's own state. In a
 * skin's key 0 means not owned, 2 owned and 1 equipped.
 */
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Menu;

public class ShipShopTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so gold and sprite left in statics by one
    /// case cannot reach the next.
    /// </summary>
    public ShipShopTests() => scrMenuManager.ResetStatics();

    /// <summary>
    /// The extra seed runs after the gold is set, so it can add keys or override the gold. Both are
    /// in the store before the page is opened.
    /// </summary>
    private static MenuHarness OpenShips(int gold, Action<Engine.Storage.MemorySettingsStore>? seed = null)
    {
        var h = MenuHarness.Boot(seed: s =>
        {
            s.SetInt(Keys.currentGold, gold);
            seed?.Invoke(s);
        });
        h.Tap("MarketButton");
        h.Tap("MarketShipsTab");
        Assert.True(h.IsShown("ShipPage"));
        return h;
    }

    private static Button Ship(MenuHarness h, int skin) => h.Find("ShipBuy" + skin)!.GetComponent<Button>()!;

    [Fact]
    public void Skin_0_starts_equipped_and_the_others_show_their_price()
    {
        var h = OpenShips(2500);
        Assert.Equal("Equipped", h.TextOf("ShipBuy0"));
        Assert.False(Ship(h, 0).Interactable);
        Assert.Equal("2000", h.TextOf("ShipBuy1"));
        Assert.True(Ship(h, 1).Interactable);
        Assert.Equal("5000", h.TextOf("ShipBuy2"));
        // 2500 gold covers skin 1 at 2000 but not skin 2 at 5000, so skin 2 shows its price on a
        // button that cannot be pressed.
        Assert.False(Ship(h, 2).Interactable);
        Assert.True(Ship(h, 2).Transform.GetChild(1).GameObject.ActiveSelf); // the gold icon of an unowned skin
    }

    [Fact]
    public void Buying_a_skin_charges_it_equips_it_and_hands_its_sprite_to_the_play_scene()
    {
        var h = OpenShips(2500);
        h.Tap("ShipBuy1");
        Assert.Equal(500, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal("500", h.GoldShown);
        Assert.Equal(1, h.Store.GetInt(Keys.ShipSkin(1), 0));
        // Equipping skin 1 must also demote skin 0 from 1 to 2, or two skins would count as
        // equipped.
        Assert.Equal(2, h.Store.GetInt(Keys.ShipSkin(0), 0));
        Assert.Same(h.Menu.shipDatabase[1].shipSprite, scrMenuManager.shipSprite);
        Assert.Equal(1, h.Menu.EquipedShipId);
        Assert.Equal("Equipped", h.TextOf("ShipBuy1"));
        Assert.Equal("Equip", h.TextOf("ShipBuy0"));
        Assert.False(Ship(h, 0).Transform.GetChild(1).GameObject.ActiveSelf);

        // Back to an owned skin: equipped without a charge; the equipped one does nothing.
        h.Tap("ShipBuy0");
        Assert.Equal(500, h.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal((1, 2), (h.Store.GetInt(Keys.ShipSkin(0), 0), h.Store.GetInt(Keys.ShipSkin(1), 0)));
        h.Menu.ShipBuyButton(0);
        Assert.Equal((1, 2), (h.Store.GetInt(Keys.ShipSkin(0), 0), h.Store.GetInt(Keys.ShipSkin(1), 0)));
        h.AssertStoreSound();
    }

    [Fact]
    public void A_skin_out_of_reach_is_disabled_and_a_direct_call_charges_nothing()
    {
        var h = OpenShips(4999);
        Assert.False(Ship(h, 2).Interactable);
        // The direct call bypasses the disabled button, so the handler itself has to compare 4999
        // with the price of 5000.
        h.Menu.ShipBuyButton(2);
        Assert.Equal(4999, scrMenuManager.currentGold);
        Assert.Equal(0, h.Store.GetInt(Keys.ShipSkin(2), 0));
    }

    [Fact]
    public void Two_presses_in_one_frame_buy_once()
    {
        var h = OpenShips(10000);
        // No frame passes between these calls. After the first, 8000 gold is left and would pay
        // the 5000 for skin 2, so it is the shared frame that stops the third call, not the price.
        h.Menu.ShipBuyButton(1);
        h.Menu.ShipBuyButton(1);
        h.Menu.ShipBuyButton(2);
        Assert.Equal(8000, scrMenuManager.currentGold);
        Assert.Equal(1, h.Store.GetInt(Keys.ShipSkin(1), 0));
        Assert.Equal(0, h.Store.GetInt(Keys.ShipSkin(2), 0));
    }

    [Fact]
    public void The_fifth_bought_skin_raises_achievement_16_and_later_ones_stop_counting()
    {
        var h = OpenShips(200000);
        for (var skin = 1; skin <= 4; skin++)
        {
            h.Tap("ShipBuy" + skin);
        }

        Assert.Equal(4, h.Store.GetInt(Keys.shipSkins, 0));
        Assert.Equal(0, h.Store.GetInt(Keys.Achievement(16), 0));

        h.Tap("ShipBuy5");
        Assert.Equal(5, h.Store.GetInt(Keys.shipSkins, 0));

        // Raised (1) and sent at once; the local game service accepts it (2).
        Assert.Equal(2, h.Store.GetInt(Keys.Achievement(16), 0));
        // The five prices add up to 77000, which leaves 123000.
        Assert.Equal(200000 - 2000 - 5000 - 10000 - 20000 - 40000, scrMenuManager.currentGold);
    }

    [Fact]
    public void With_achievement_16_earned_purchases_are_not_counted()
    {
        var h = OpenShips(3000, s => s.SetInt(Keys.Achievement(16), 2));
        // 3000 gold covers the price of 2000, so a count of 0 comes from the earned achievement
        // and not from a refused purchase.
        h.Tap("ShipBuy1");
        Assert.Equal(0, h.Store.GetInt(Keys.shipSkins, 0));
        Assert.Equal(2, h.Store.GetInt(Keys.Achievement(16), 0));
    }

    [Fact]
    public void The_equipped_skin_reaches_the_next_run_from_the_store()
    {
        var h = MenuHarness.Boot(seed: s =>
        {
            // Skin 0 is owned and skin 3 equipped before boot. Nothing is tapped, so the sprite
            // and the id must come from the menu's start.
            s.SetInt(Keys.ShipSkin(0), 2);
            s.SetInt(Keys.ShipSkin(3), 1);
        });
        Assert.Same(h.Menu.shipDatabase[3].shipSprite, scrMenuManager.shipSprite);
        Assert.Equal(3, h.Menu.EquipedShipId);
    }
}
