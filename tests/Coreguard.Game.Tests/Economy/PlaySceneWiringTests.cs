/*
 * Starts a run in story, arcade and boss rush through PlayRun, steps two frames and inspects the
 * scene that results. It follows the run's own references to the bomb blast, fast-fire glow and
 * item places, so an effect left active, unparented or drawn in the wrong order fails here.
 */
using Coreguard.Engine.Rendering;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Services;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Economy;

public class PlaySceneWiringTests
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so one mode's static menu state cannot reach
    /// the next.
    /// </summary>
    public PlaySceneWiringTests() => scrMenuManager.ResetStatics();

    [Theory]
    [InlineData(GameModes.Story)]
    [InlineData(GameModes.Arcade)]
    [InlineData(GameModes.BossRush)]
    public void A_play_scene_has_its_advert_manager_and_its_item_effects_waiting_off(int mode)
    {
        var run = PlayRun.Start(mode);
        run.Host.Step(2);

        var ads = run.World.Find(PlayAdverts.AdManagerName);
        Assert.NotNull(ads);
        Assert.Same(scrAdManager.Instance, ads!.GetComponent<scrAdManager>());

        var blast = run.Manager.bombEffect!;
        Assert.False(blast.GameObject.ActiveSelf);
        Assert.Equal(DrawOrder.BombBlast, blast.SortingOrder);

        var glow = run.Ship.speedeffect!;
        Assert.False(glow.ActiveSelf);
        Assert.Same(run.Ship.Transform, glow.Transform.Parent);
        Assert.Equal(DrawOrder.FastFireGlow, glow.GetComponent<SpriteRenderer>()!.SortingOrder);

        Assert.Equal(PlayItems.ItemPlaceCount, run.Manager.itemLocation!.ChildCount);
        Assert.Same(PlayItems.PowerUpMold, run.Manager.powerUpMold);
    }
}
