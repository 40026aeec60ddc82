/*
 * Plays runs with a bot at the controls, or through direct calls, and checks how a run's end, its
 * gold and its figures reach the settings store and the stats. Each test starts a PlayRun, steps
 * its host for a fixed time or until an awaited state, then reads the results back. Gold moves
 * from the manager's running total to the store on a retry or on leaving the program.
 */
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Economy;

/// <summary>The bot meets the end of a run as a player would; the stats file reports it.</summary>
public class BotAndStatsTests
{
    public BotAndStatsTests()
    {
        scrMenuManager.ResetStatics();
    }

    [Fact]
    public void An_idle_bot_loses_an_arcade_run_and_leaving_the_program_saves_its_gold()
    {
        var run = PlayRun.Start(GameModes.Arcade, s => s.SetInt(Keys.currentGold, 7));
        // The balance of 7 goes into both the store and the menu's static, so the two agree before
        // the takings are added.
        scrMenuManager.currentGold = 7;
        run.AttachBot(idle: true);
        Assert.True(run.Host.RunUntil(() => run.Manager.Result == RunResult.defeat, 120f), "the idle run never ended");
        // Ten more seconds give the bot time to press retry; the result must still be a defeat, so
        // an idle bot leaves the panel alone.
        run.Host.RunSeconds(10f);

        var stats = run.Stats();
        Assert.Equal("defeat", stats["runResult"]);
        Assert.Equal(0, stats["coreHealth"]);
        var gold = (int)stats["gold"];

        // What the program does as it exits from the play scene.
        scrGameManager.SaveTakingsOnExit(run.World);
        Assert.Equal(7 + gold, run.Store.GetInt(Keys.currentGold, 0));
        // The lifetime total had no stored value, so it ends at the takings alone, without the 7.
        Assert.Equal(gold, run.Store.GetInt(Keys.allMoney, 0));
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void A_beaten_bot_takes_the_free_retry_and_the_takings_are_saved()
    {
        var run = PlayRun.Start(GameModes.Story);
        var bot = run.AttachBot();
        run.Host.RunSeconds(12f);
        var first = run.Manager;
        var gold = (int)MathF.Floor(first.CurrentGold);
        Assert.True(gold > 0, "the bot earned nothing in 8 s of play");
        first.GetHit(null, 100);
        Assert.Equal(RunResult.defeat, first.Result);

        // Instance may be null between two scenes, so the wait asks for a manager that is both
        // different and present.
        Assert.True(run.Host.RunUntil(() => !ReferenceEquals(scrGameManager.Instance, first) && scrGameManager.Instance is not null, 5f), "the bot left the game-over panel alone");
        Assert.Equal(1, bot.Retries);
        Assert.True(run.Store.GetInt(Keys.currentGold, 0) >= gold);
        Assert.Equal("none", run.Stats()["runResult"]);
        Assert.Equal(1, run.Stats()["retries"]);
    }

    [Fact]
    public void The_bot_collects_a_drop_lying_on_its_orbit()
    {
        var random = new Engine.Randomness.ScriptedRandom(5);
        var run = PlayRun.Start(GameModes.Story, random: random);
        // A large health keeps the core alive during the wait of up to 20 s.
        run.Manager.earthHp = 100;
        run.AttachBot();
        run.Host.RunSeconds(4.5f);

        // A gold pick-up on the far side of the orbit while no ship is out yet.
        random.ForceInt(100, 0, 3, 2);
        run.Manager.SpawnItem(true);
        Assert.True(run.Host.RunUntil(() => run.Ship.PickUpsCollected > 0, 20f), "the bot never flew over the item");
    }

    [Fact]
    public void The_stats_carry_the_economy_figures()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Host.Step(1);
        run.Manager.GoldenHeal(2);
        run.EarnGold(12);
        run.Ship.GetPowerUp(run.PowerUp(Player.PowerUpType.multiShot));
        var stats = run.Stats();
        Assert.Equal(12, stats["gold"]);
        Assert.Equal(2, stats["goldenHealth"]);
        Assert.Equal("none", stats["runResult"]);
        // A direct GetPowerUp call counts as a collected power-up but not as a pick-up, so the two
        // figures differ.
        Assert.Equal(1, stats["powerUpsCollected"]);
        Assert.Equal(0, stats["pickUpsCollected"]);
        Assert.Equal(0, stats["retries"]);
        Assert.Equal(run.Manager.earthHp, stats["coreHealth"]);
        Assert.True(stats.ContainsKey("score"));
        Assert.Equal(PlayEconomy.GameOverPanelName, run.Manager.gameOverPanel!.Name);
    }
}
