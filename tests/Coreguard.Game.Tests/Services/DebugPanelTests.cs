/*
 * Works the development panel through F9 and its named buttons and reads the effects from the
 * store, the menu's static fields and the running world. The tests boot with and without the
 * devTools switch, since the switch decides whether a panel exists at all. The last test follows
 * the panel from the menu into play, where the same panel offers the drop and the boss.
 */
using Coreguard.Engine.Inputs;
using Coreguard.Game.Extras;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Services;

/// <summary>The debug panel of the development aids, driven by F9 and its buttons.</summary>
public sealed class DebugPanelTests
{
    public DebugPanelTests() => ServicesSession.ResetStatics();

    [Fact]
    public void Without_the_switch_there_is_no_panel_and_F9_does_nothing()
    {
        var s = ServicesSession.Boot();
        s.Host.PressKey(Key.F9);
        // Inactive objects are searched too, so a panel that was made but kept hidden would also
        // fail the test.
        Assert.Null(s.World.FindObjectOfType<scrDebugPanel>(includeInactive: true));
        Assert.Null(s.World.Find(scrDebugPanel.PanelName));
    }

    [Fact]
    public void F9_toggles_the_panel_and_its_buttons_add_currencies_shown_at_once()
    {
        var s = ServicesSession.Boot(devTools: true);
        s.Host.PressKey(Key.F9);
        Assert.NotNull(s.World.Find(scrDebugPanel.PanelName));
        Assert.True(s.Host.TapButton("DebugGold"));
        Assert.True(s.Host.TapButton("DebugArtifact"));
        Assert.True(s.Host.TapButton("DebugBattery"));
        Assert.Equal(1000, s.Store.GetInt(Keys.currentGold, 0));
        Assert.Equal(100, s.Store.GetInt(Keys.currentArtifact, 0));
        Assert.Equal(100, s.Store.GetInt(Keys.currentBattery, 0));
        // No frame is stepped after the taps, so the static copy and the label must change with
        // the tap itself.
        Assert.Equal(1000, scrMenuManager.currentGold);
        Assert.Equal("1000", s.World.Find("GoldChip")!.GetComponentInChildren<Engine.UI.Text>()!.PlainText);
        s.Host.PressKey(Key.F9);
        Assert.Null(s.World.Find(scrDebugPanel.PanelName));
    }

    [Fact]
    public void The_panel_starts_a_chosen_planet_calls_its_boss_and_forces_a_drop()
    {
        var s = ServicesSession.Boot(devTools: true);
        s.Host.PressKey(Key.F9);
        // Two taps move the choice from planet 0 to planet 2, the value expected in the store
        // below.
        Assert.True(s.Host.TapButton("DebugPlanetNext"));
        Assert.True(s.Host.TapButton("DebugPlanetNext"));
        Assert.True(s.Host.TapButton("DebugPlayPlanet"));
        s.Host.Step(2);
        Assert.Equal(GameScenes.Play, s.World.ActiveSceneIndex);
        Assert.Equal(2, s.Store.GetInt(Keys.Storylevel, 0));
        Assert.Equal(GameModes.Story, scrMenuManager.currentGameMode);
        // The loading cover has to be gone before the field is used; the wait fails after 6
        // seconds.
        Assert.True(s.Host.RunUntil(() => !s.Run.loading!.ActiveSelf, 6f));

        Assert.True(s.Host.TapButton("DebugDrop"));
        Assert.Equal(1, s.Run.powerUpOnFieldCount);

        Assert.True(s.Host.TapButton("DebugBoss"));
        s.Host.Step(2);
        Assert.NotNull(s.Run.currentBoss);
        Assert.True(s.Run.currentBoss!.ActiveSelf);
        Assert.Equal(0, s.World.ExceptionCount);
    }
}
