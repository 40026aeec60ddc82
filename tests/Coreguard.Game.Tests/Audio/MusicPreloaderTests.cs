/*
 * Steps a headless scene holding a MusicPreloader, three clips and a muted AudioSource, once with
 * HostDrains on and once with it off. The nested Scene builds the objects, and the test reads the
 * audio events after each frame. The plays and stops it gathers must agree with the preloader's
 * own Primed count.
 */
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Hosting;
using Coreguard.Engine.Logging;
using Coreguard.Engine.Randomness;
using Coreguard.Engine.Storage;
using Coreguard.Game.Audio;

namespace Coreguard.Game.Tests.Audio;

public class MusicPreloaderTests
{
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Each_song_is_played_once_muted_and_stopped_when_a_device_listens(bool device, int primed)
    {
        var host = new HeadlessHost(new ISceneBuilder[] { new Scene() }, new WorldServices(new CaptureLog(), new MemorySettingsStore(), new SeededRandom(1), 1));
        // Set before the scene loads, so start-up code already sees this case's value.
        host.World.Audio.HostDrains = device;
        host.LoadScene(0);

        var plays = new List<string>();
        var stops = 0;
        for (var frame = 0; frame < 12; frame++)
        {
            host.Step();
            foreach (var e in host.World.Audio.Events)
            {
                Assert.True(e.Source.Mute);
                if (e.Kind == AudioEventKind.Play)
                {
                    plays.Add(e.Clip!.Name);
                }
                else if (e.Kind == AudioEventKind.Stop)
                {
                    stops++;
                }
            }

            // Emptied after each frame, so an event read once is not counted again in plays or
            // stops on the next pass.
            host.World.Audio.ClearEvents();
        }

        var preloader = host.World.FindObjectOfType<MusicPreloader>()!;
        Assert.Equal(primed, preloader.Primed);
        Assert.Equal(device ? new[] { "a", "b", "c" } : Array.Empty<string>(), plays.ToArray());
        Assert.Equal(primed, stops);
        Assert.False(preloader.primer!.IsPlaying);
    }

    private sealed class Scene : ISceneBuilder
    {
        public string Name => "preload";

        public void Build(World world)
        {
            // The primer sits on a child object with its own AudioSource, already muted, so even
            // the first Play event passes the mute check.
            var go = world.CreateObject("MusicPlayer");
            var preloader = go.AddComponent<MusicPreloader>();
            var primer = world.CreateObject("MusicPrimer", go.Transform).AddComponent<AudioSource>();
            primer.Mute = true;
            preloader.primer = primer;
            preloader.clips = new[] { new AudioClip("a", 60f), new AudioClip("b", 70f), new AudioClip("c", 80f) };
        }
    }
}
