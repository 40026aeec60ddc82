/*
 * Lets the play bot drive real play scenes and checks its timing, its skill and its restraint. A
 * test starts a run, attaches a bot, advances the headless host, and then reads the bot's tap
 * count, the input state and the run's manager. Time moves by the host's steps, so the waits are
 * game seconds and not wall-clock ones.
 */
using Coreguard.Engine.Inputs;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Tests.Run;

public class BotTests
{
    public BotTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void The_bot_waits_for_the_loading_screen_then_taps_to_start()
    {
        var run = PlayRun.Start(GameModes.Story);
        var bot = run.AttachBot();

        // The two waits bracket the start tap: none by 3.9 s, one by 4.4 s.
        run.Host.RunSeconds(3.9f);
        Assert.Equal(0, bot.StartTaps);
        Assert.False(run.Host.InputState.PointerHeld);

        run.Host.RunSeconds(0.5f);
        Assert.Equal(1, bot.StartTaps);
        Assert.True(run.Manager.IsGameStarted);
    }

    [Fact]
    public void The_bot_defends_the_core()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.AttachBot();
        run.Host.RunSeconds(40f);

        // About 35 ships came; a player who stands still loses the core's five health in 20 s.
        var m = run.Manager;
        Assert.True(m.KilledEnemyCount >= 25, $"{m.KilledEnemyCount} kills");
        Assert.True(m.CurrentHp >= 3, $"core health {m.CurrentHp}");
        Assert.Equal(0, run.World.ExceptionCount);
    }

    [Fact]
    public void An_idle_bot_taps_once_and_then_never_touches_the_screen()
    {
        var run = PlayRun.Start(GameModes.Arcade);

        // The core must outlast the watch, or the fallen run would stop the spawner.
        run.Manager.earthHp = 100;
        var bot = run.AttachBot(idle: true);
        run.Host.RunSeconds(5f);
        Assert.True(run.Manager.IsGameStarted);
        var where = run.Ship.Transform.Position;

        var held = 0;
        for (var i = 0; i < 900; i++)
        {
            // Stepping frame by frame lets even a single held frame show; one look after all 900
            // could miss it.
            run.Host.Step();
            held += run.Host.InputState.PointerHeld ? 1 : 0;
        }

        Assert.Equal(1, bot.StartTaps);
        Assert.Equal(0, held);
        Assert.Equal(where, run.Ship.Transform.Position);
        Assert.True(run.Spawner.EnemiesSpawned > 10);
    }

    [Fact]
    public void The_bot_resumes_from_the_pause_menu_after_a_glance()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.AttachBot();
        run.Host.RunSeconds(6f);
        Assert.True(run.Manager.IsGameStarted);

        // Losing the focus opens the pause menu, and the focus is back before the bot is timed:
        // the menu must still be up 0.5 s later and be gone by 1.5 s.
        run.Host.SetFocus(false);
        run.Host.Step(2);
        run.Host.SetFocus(true);
        Assert.True(run.PauseMenu.ActiveSelf);
        run.Host.RunSeconds(0.5f);
        Assert.True(run.PauseMenu.ActiveSelf);

        run.Host.RunSeconds(1f);
        Assert.False(run.PauseMenu.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.Host.InputState.IsKeyHeld(Key.Escape));
    }
}
