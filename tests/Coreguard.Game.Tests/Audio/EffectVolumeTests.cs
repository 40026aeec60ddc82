using Coreguard.Engine.Audio;
using Coreguard.Game.Audio;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Scenes;
using Coreguard.Game.Tests.Run;

namespace Coreguard.Game.Tests.Audio;

/// <summary>The "SFX" setting reaches every sound effect a run plays; "Music" reaches only the music.</summary>
public class EffectVolumeTests
{
    public EffectVolumeTests() => scrMenuManager.ResetStatics();

    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(0.4f, 1f)]
    public void Every_effect_a_played_run_makes_follows_the_effects_volume(float sfx, float music)
    {
        var run = PlayRun.Start(GameModes.Arcade, s =>
        {
            s.SetFloat(Keys.SFX, sfx);
            s.SetFloat(Keys.Music, music);
        });

        // Listen as a sound device would: every request of every frame, music left aside.
        var audio = run.World.Audio;
        audio.HostDrains = true;
        var effectSources = new HashSet<AudioSource>();
        var effects = 0;
        var loudestAtZero = 0f;
        run.Host.BeforeFrame = _ =>
        {
            var musicObject = scrMusicPlayer.Instance?.GameObject;
            foreach (var e in audio.Events)
            {
                if (e.Kind != AudioEventKind.PlayOneShot || (musicObject is not null && e.Source.Transform.IsChildOf(musicObject.Transform)))
                {
                    continue;
                }

                effects++;
                effectSources.Add(e.Source);
                loudestAtZero = Math.Max(loudestAtZero, e.Volume);
            }

            audio.ClearEvents();
        };

        run.AttachBot();
        run.Host.RunSeconds(40f);

        // Volleys, hits, pick-ups: the run was heard, and the ship's own player was among them
        // (the bot may lose and start new runs; each run's ship counts).
        Assert.True(effects > 20, $"only {effects} effects played");
        Assert.Contains(effectSources, x => x.GameObject.Name == PlayScene.ShipName);
        foreach (var source in effectSources)
        {
            Assert.True(
                Math.Abs(source.Volume - sfx) < 1e-5f || Math.Abs(source.Volume - (0.7f * sfx)) < 1e-5f,
                $"{source.GameObject.Name} plays effects at {source.Volume} with the effects volume at {sfx}");
        }

        if (sfx == 0f)
        {
            Assert.Equal(0f, loudestAtZero);
        }

        Assert.Equal(music, scrMusicPlayer.Instance!.speaker!.Volume, 5);
    }

    [Fact]
    public void The_menus_effects_follow_the_effects_volume_too()
    {
        var h = Tests.Menu.MenuHarness.Boot(seed: s =>
        {
            s.SetFloat(Keys.SFX, 0f);
            s.SetFloat(Keys.Music, 0.5f);
        });
        var audio = h.World.Audio;
        audio.HostDrains = true;
        var effects = new List<AudioEvent>();
        h.Host.BeforeFrame = _ =>
        {
            var musicObject = scrMusicPlayer.Instance?.GameObject;
            foreach (var e in audio.Events)
            {
                if (e.Kind == AudioEventKind.PlayOneShot && (musicObject is null || !e.Source.Transform.IsChildOf(musicObject.Transform)))
                {
                    effects.Add(e);
                }
            }

            audio.ClearEvents();
        };

        // A setting's button clicks; three presses bring the shake setting round to where it was.
        h.Tap("SettingsButton");
        h.Tap("ScreenShakeButton");
        h.Tap("ScreenShakeButton");
        h.Tap("ScreenShakeButton");
        h.Host.Step(2);

        Assert.NotEmpty(effects);
        Assert.All(effects, e => Assert.Equal(0f, e.Volume));
        Assert.Equal(0.5f, h.Menu.ambianceSpeaker!.Volume, 5);
    }
}
