/*
 * Plays the real play scene on a headless host and checks how the run controller starts, pauses,
 * resumes and applies saved settings. PlayRun.Start builds a run for a mode, with a callback to
 * fill the settings first where a test needs them; the test then steps frames, taps or presses
 * keys, and reads the controller, ship, spawner and pools. Play passes through a fixed order that
 * the tests rely on: the loading screen, the tutorial waiting for a touch, then the started game.
 */
using System.Numerics;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Logging;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;

namespace Coreguard.Game.Tests.Run;

public class RunControllerTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so this clears the menu's static state
    /// before every one; statics would otherwise carry over from the case before.
    /// </summary>
    public RunControllerTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void A_touch_under_the_loading_screen_does_nothing_and_the_first_touch_after_it_starts_play()
    {
        var run = PlayRun.Start(GameModes.Story);

        // Touches at 1 s and just before 4 s: the loading screen is up, nothing starts.
        run.Host.RunSeconds(1f);
        run.Host.Tap(new Vector2(400, 500));
        // Subtracting FramesRun makes 230 an absolute frame number, however many frames the
        // earlier steps and the tap used. At 60 frames a second the 4 s mark is frame 240, so 230
        // and 242 lie on either side of it.
        run.Host.Step(230 - run.Host.FramesRun);
        run.Host.Tap(new Vector2(1500, 500));
        Assert.True(run.Loading.ActiveSelf);
        Assert.False(run.Manager.IsGameStarted);
        Assert.True(run.Manager.IsPaused);
        Assert.True(run.Tutorial.ActiveSelf);

        // "FakeLoading" lifts it 4 s after the run started; the tutorial waits for a touch.
        run.Host.Step(242 - run.Host.FramesRun);
        Assert.False(run.Loading.ActiveSelf);
        Assert.True(run.Tutorial.ActiveSelf);
        Assert.True(run.Manager.IsPaused);
        Assert.True(run.Ship.isPaused);
        Assert.False(run.Ship.IsAttacking);

        run.Host.Tap(new Vector2(960, 700));

        Assert.True(run.Manager.IsGameStarted);
        Assert.False(run.Tutorial.ActiveSelf);
        Assert.False(run.Manager.IsPaused);
        Assert.False(run.Ship.isPaused);
        Assert.True(run.Ship.IsAttacking);
        Assert.False(run.Spawner.isPaused);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    /// <summary>
    /// Twelve seconds go well past the loading screen, so only the missing touch can be holding
    /// back the spawner and the ship's guns.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Story)]
    [InlineData(GameModes.Arcade)]
    public void No_enemy_comes_before_the_first_touch(int mode)
    {
        var run = PlayRun.Start(mode);

        run.Host.RunSeconds(12f);
        Assert.Equal(0, run.Spawner.EnemiesSpawned);
        Assert.Equal(0, run.EnemiesInField());
        Assert.Equal(0, run.Ship.ShotsFired);

        run.Host.Tap(new Vector2(960, 700));
        run.Host.RunSeconds(2f);
        Assert.InRange(run.Spawner.EnemiesSpawned, 2, 3);
        Assert.True(run.Ship.ShotsFired > 0);
    }

    /// <summary>
    /// Covers what the mode decides at start: the core's collider, the spawner's mode, the arcade
    /// circle effect, the level display and the enemy template in the pool.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Story, true)]
    [InlineData(GameModes.Arcade, true)]
    [InlineData(GameModes.BossRush, false)]
    public void The_core_collider_is_off_from_the_start_only_in_boss_rush(int mode, bool coreOn)
    {
        var run = PlayRun.Start(mode);
        run.Host.Step(1);
        Assert.Equal(coreOn, run.Manager.core!.Enabled);
        Assert.Equal(mode, run.Spawner.gameMode);
        Assert.Equal(mode == GameModes.Arcade, run.Manager.circleEffectGlobal!.GameObject.ActiveSelf);
        Assert.Equal(mode != GameModes.Story, run.Manager.arcadeLevelDisplayer!.GameObject.ActiveSelf);

        // The pools are filled with the mode's enemy template: the planet in story, 6 in arcade, 0 in boss rush.
        var expected = mode == GameModes.Arcade ? PlayTemplates.Enemy(PlayTemplates.ArcadeEnemyId) : PlayTemplates.Enemy(0);
        Assert.Equal(expected.Name, run.Pools.enemyPool[0].GameObject.Name);
    }

    [Fact]
    public void In_boss_rush_the_regular_spawner_never_turns_or_sends_enemies()
    {
        // Enemies in a boss rush come only from the boss's own launches, through the spawner's
        // on-demand door; the spawner's own ring stands still and its countdown never runs.
        var run = PlayRun.Start(GameModes.BossRush);
        // Taken before play starts, so a turn during the start itself would count as well. The
        // comparison is to three decimals.
        var angle = run.Spawner.Transform.Angle;
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(5f);
        Assert.Equal(angle, run.Spawner.Transform.Angle, 3);
    }

    /// <summary>
    /// Health is earthHp + tier * per tier, and the threshold is baseLuck - tier * per tier. Tier 2
    /// gives 5 + 2 * 1 = 7 and 60 - 2 * 5 = 50. The last row gives 40 - 3 * 20 = -20, so the
    /// threshold is not held at zero.
    /// </summary>
    [Theory]
    // ship tier, earthHp, per tier, baseLuck, per tier -> core health, drop threshold
    [InlineData(2, 5, 1, 60, 5, 7, 50)]
    [InlineData(0, 5, 1, 60, 5, 5, 60)]
    [InlineData(4, 5, 1, 75, 6, 9, 51)]
    [InlineData(3, 10, 2, 40, 20, 16, -20)]
    public void The_ship_tier_raises_core_health_and_lowers_the_drop_threshold_once_at_start(
        int tier, int earthHp, int hpPerTier, int baseLuck, int luckPerTier, int health, int threshold)
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.uTierShip, tier));
        var m = run.Manager;
        // These must be set before the first frame runs, because the controller folds the tier
        // into earthHp and baseLuck themselves; the asserts below read the results from the same
        // fields.
        m.earthHp = earthHp;
        m.earthHpTierMultiplier = hpPerTier;
        m.baseLuck = baseLuck;
        m.luckTierMultiplier = luckPerTier;

        // Long enough for hundreds of frames, so a tier bonus added per frame instead of once
        // would show.
        run.Host.RunSeconds(5f);

        Assert.Equal((scrTierSystem)tier, m.ShipTier);
        Assert.Equal(health, m.earthHp);
        Assert.Equal(health, m.CurrentHp);
        Assert.Equal(health, m.healthSlider!.MaxValue);
        Assert.Equal(health, m.healthSlider.Value);
        Assert.Equal(health, m.shieldSlider!.MaxValue);
        Assert.Equal(threshold, m.baseLuck);
    }

    [Fact]
    public void Escape_pauses_everything_and_escape_again_resumes()
    {
        var run = PlayRun.Start(GameModes.Arcade);
        run.SkipLoadingAndStart();
        run.Host.RunSeconds(3f);
        // An enemy in flight is needed, since the pause is proved by its position standing still
        // and the resume by its moving again.
        var enemy = run.FlyingEnemy();

        run.Host.PressKey(Key.Escape);

        Assert.Equal(0f, run.World.Time.TimeScale);
        Assert.True(run.PauseMenu.ActiveSelf);
        Assert.True(run.Manager.IsPaused);
        Assert.True(run.Ship.isPaused);
        Assert.False(run.Ship.IsAttacking);
        Assert.True(run.Spawner.isPaused);
        // Recorded after the pause took hold. The host goes on stepping frames for three more
        // seconds, and with the time scale at 0 none of them may move the enemy, fire a shot or
        // spawn anything.
        var where = enemy.Transform.Position;
        var shots = run.Ship.ShotsFired;
        var spawned = run.Spawner.EnemiesSpawned;
        run.Host.RunSeconds(3f);
        Assert.Equal(where, enemy.Transform.Position);
        Assert.Equal(shots, run.Ship.ShotsFired);
        Assert.Equal(spawned, run.Spawner.EnemiesSpawned);

        run.Host.PressKey(Key.Escape);

        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.PauseMenu.ActiveSelf);
        Assert.False(run.Manager.IsPaused);
        Assert.True(run.Ship.IsAttacking);
        run.Host.RunSeconds(1f);
        Assert.NotEqual(where, enemy.Transform.Position);
        Assert.True(run.Ship.ShotsFired > shots);
    }

    /// <summary>
    /// The buttons must lead to the same state as Escape: menu shown and time scale 0, then both
    /// undone.
    /// </summary>
    [Fact]
    public void The_menu_button_opens_the_pause_menu_and_resume_closes_it()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();

        Assert.True(run.Host.TapButton(PlayScene.MenuButtonName));
        Assert.True(run.PauseMenu.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);

        Assert.True(run.Host.TapButton(PlayScene.ResumeButtonName));
        Assert.False(run.PauseMenu.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.False(run.Manager.IsPaused);
    }

    /// <summary>
    /// Only losing focus acts. Its return must not resume, or the game would run on before the
    /// player is ready.
    /// </summary>
    [Fact]
    public void Losing_window_focus_opens_the_pause_menu_and_it_stays_open_when_focus_returns()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoadingAndStart();

        run.Host.SetFocus(false);
        run.Host.Step(2);
        Assert.True(run.PauseMenu.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);

        run.Host.SetFocus(true);
        run.Host.RunSeconds(2f);
        Assert.True(run.PauseMenu.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);

        // Leaving again while the menu is open changes nothing; the player resumes when ready.
        run.Host.SetFocus(false);
        run.Host.Step(2);
        run.Host.SetFocus(true);
        run.Host.Step(2);
        Assert.True(run.PauseMenu.ActiveSelf);
        // A single Escape resumes, which shows that the second loss of focus neither toggled the
        // menu nor stacked another pause.
        run.Host.PressKey(Key.Escape);
        Assert.False(run.PauseMenu.ActiveSelf);
        Assert.Equal(1f, run.World.Time.TimeScale);
    }

    /// <summary>
    /// SkipLoading stops at the tutorial, where the run is already paused. A pause menu on top
    /// would take the touch that should start play.
    /// </summary>
    [Fact]
    public void Losing_focus_before_play_started_opens_no_menu()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.SkipLoading();
        run.Host.SetFocus(false);
        run.Host.Step(2);
        run.Host.SetFocus(true);
        run.Host.Step(2);
        Assert.False(run.PauseMenu.ActiveSelf);
        Assert.True(run.Tutorial.ActiveSelf);

        // The first touch still starts play.
        run.Host.Tap(new Vector2(960, 700));
        Assert.True(run.Manager.IsGameStarted);
    }

    /// <summary>
    /// The first speaker and the ship play at the saved effects volume and the second speaker at
    /// 0.7 of it: 0.5 * 0.7 = 0.35. The music value differs from the effects value in the first two
    /// rows, so mixing up the two settings would fail.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f, 0.35f)]
    [InlineData(1f, 0.25f, 1f, 0.7f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_saved_volumes_set_every_effects_player_and_the_music(float sfx, float music, float first, float second)
    {
        var run = PlayRun.Start(GameModes.Story, s =>
        {
            s.SetFloat(Keys.SFX, sfx);
            s.SetFloat(Keys.Music, music);
        });
        run.Host.Step(1);
        Assert.Equal(first, run.Manager.soundSpeakers[0].Volume, 5);
        Assert.Equal(second, run.Manager.soundSpeakers[1].Volume, 5);
        Assert.Equal(first, run.Ship.GetComponent<AudioSource>()!.Volume, 5);

        // The run's music is the music player's, which ramps to the saved volume.
        run.Host.RunSeconds(3.5f);
        Assert.Equal(music, Coreguard.Game.Audio.scrMusicPlayer.Instance!.speaker!.Volume, 5);
    }

    [Fact]
    public void Play_starts_with_vsync_off_and_a_target_of_300_frames()
    {
        var run = PlayRun.Start(GameModes.Story);
        run.Host.Step(1);
        Assert.Equal(0, run.World.Time.VSyncCount);
        Assert.Equal(300, run.World.Time.TargetFrameRate);
    }

    /// <summary>
    /// One stored number must reach the controller, the background sprite, the spawner's level and
    /// the pooled enemies alike; a mismatch would show one planet and send another's enemies.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void Story_mode_plays_the_stored_planet(int stored, int planet)
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.Storylevel, stored));
        run.Host.Step(1);
        Assert.Equal(planet, run.Manager.currentPlanetId);
        Assert.Same(run.Manager.planetSprites[planet], run.Manager.galaxyDisplayer!.Sprite);
        Assert.Equal(planet, run.Spawner.levelId);
        Assert.Equal(PlayTemplates.Enemy(planet).Name, run.Pools.enemyPool[0].GameObject.Name);
    }

    /// <summary>
    /// The scene has planets 0 to 5, so 99 is held to 5 and -3 to 0. The warning has to quote the
    /// stored value, not the corrected one.
    /// </summary>
    [Theory]
    [InlineData(99, 5)]
    [InlineData(-3, 0)]
    public void A_stored_planet_the_scene_does_not_have_plays_the_nearest_one_with_a_warning(int stored, int planet)
    {
        var run = PlayRun.Start(GameModes.Story, s => s.SetInt(Keys.Storylevel, stored));
        run.Host.Step(1);
        Assert.Equal(planet, run.Manager.currentPlanetId);
        Assert.Equal(0, run.World.ExceptionCount);
        Assert.True(run.Log.Contains(LogLevel.Warning, $"Storylevel {stored}"));
        // One index is used for both arrays, so holding it in range is enough only while their
        // lengths agree.
        Assert.Equal(run.Manager.enemyCountPerLevel.Length, run.Manager.planetSprites.Length);
    }

    /// <summary>
    /// The controller is reached through a static Instance, so a second one must neither replace
    /// the first nor stay alive after its first frame.
    /// </summary>
    [Fact]
    public void A_second_run_controller_in_the_scene_removes_itself()
    {
        var run = PlayRun.Start(GameModes.Story);
        var first = run.Manager;
        var extra = run.World.CreateObject("SecondManager").AddComponent<Coreguard.Game.Run.scrGameManager>();
        run.Host.Step(1);
        Assert.Same(first, Coreguard.Game.Run.scrGameManager.Instance);
        Assert.False(extra.IsAlive);
    }
}
