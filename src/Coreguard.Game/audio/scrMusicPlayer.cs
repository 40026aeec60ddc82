using System.Collections;
using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Audio;

/// <summary>
/// Plays the game's music across scene loads: the menu theme on a loop, or the playlist in order
/// (wrapping), and after every switch a three-second volume ramp up to the saved "Music" volume.
/// The first player created survives every later load; a copy that a later load brings along
/// destroys itself at once. Its waits run in game time, so while the game is paused the current
/// track plays to its end and the next one starts only after play resumes.
/// </summary>
public sealed class scrMusicPlayer : Behaviour
{
    private const int RampSteps = 30;
    private const float RampStep = 0.05f;
    private const float RampSeconds = 0.1f;

    // Shared by every ramp: the scheduler reads the wait at the moment it is yielded.
    private static readonly WaitForSeconds RampWait = new(RampSeconds);

    [ThreadStatic]
    private static scrMusicPlayer? _instance;

    /// <summary>The play-scene playlist, in play order.</summary>
    public AudioClip[] musicList = Array.Empty<AudioClip>();

    /// <summary>The menu theme.</summary>
    public AudioClip? mainTheme;

    private int currentMusicId;

    // The wait for the song playing to end, shared by the playlist and the theme (one runs at a time;
    // the scheduler reads the length when it is yielded).
    private readonly WaitForSeconds songWait = new(0f);

    /// <summary>The player's own audio player (looked up on its object when it first runs).</summary>
    public AudioSource? speaker;

    private bool isOnArcade;
    private bool isFinishedIncreasingVolume;
    private bool reportedEmptyList;

    public static scrMusicPlayer? Instance => _instance;

    /// <summary>Index in <see cref="musicList"/> of the current track.</summary>
    internal int CurrentMusicId => currentMusicId;

    internal bool IsOnArcade => isOnArcade;

    internal bool IsFinishedIncreasingVolume => isFinishedIncreasingVolume;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref _instance, this))
        {
            return;
        }

        World.KeepAcrossLoads(GameObject);

        // Looked up here as well as at Start: the menu asks for the theme in its own Start, which
        // may come first.
        speaker = GetComponent<AudioSource>();
    }

    protected override void Start() => speaker = GetComponent<AudioSource>();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>Switches to the playlist; does nothing while the playlist already plays.</summary>
    public void PlayMusic()
    {
        if (isOnArcade)
        {
            return;
        }

        isOnArcade = true;
        StartCoroutine(nameof(IHandleIncreaseVolume));
        StopCoroutine(nameof(PlayMusicWithRow));
        StopCoroutine(nameof(IPlayThemeMusic));
        StartCoroutine(nameof(PlayMusicWithRow));
    }

    /// <summary>Switches to the menu theme (and restarts it from its beginning).</summary>
    public void PlayThemeMusic()
    {
        isOnArcade = false;
        StartCoroutine(nameof(IHandleIncreaseVolume));
        StopCoroutine(nameof(PlayMusicWithRow));
        StopCoroutine(nameof(IPlayThemeMusic));
        StartCoroutine(nameof(IPlayThemeMusic));
    }

    /// <summary>Applies a new music volume, unless a volume ramp is running (it ends on the saved value anyway).</summary>
    public void ToggleSound(float _volume)
    {
        if (isFinishedIncreasingVolume && speaker is not null)
        {
            speaker.Volume = _volume;
        }
    }

    // One routine plays the whole playlist: when a song's wait ends the next one starts in the same
    // step, so going on to the next song makes no new routine, iterator or wait.
    private IEnumerator PlayMusicWithRow()
    {
        while (true)
        {
            if (speaker is null)
            {
                yield break;
            }

            if (musicList.Length == 0)
            {
                if (!reportedEmptyList)
                {
                    reportedEmptyList = true;
                    Log.Warning("Music player has no tracks in its playlist; the run plays without music");
                }

                yield break;
            }

            if (currentMusicId >= musicList.Length)
            {
                currentMusicId = 0;
            }

            var clip = musicList[currentMusicId];
            if (clip is not null)
            {
                while (!GameMusic.IsReady(clip))
                {
                    GameMusic.ReportFailure(Log);
                    yield return null;
                }

                speaker.Clip = clip;
                speaker.Play();
                songWait.Seconds = clip.Length;
                yield return songWait;
            }
            else
            {
                yield return null;
            }

            currentMusicId++;
            if (currentMusicId >= musicList.Length)
            {
                currentMusicId = 0;
            }
        }
    }

    private IEnumerator IPlayThemeMusic()
    {
        if (speaker is null || mainTheme is null)
        {
            yield break;
        }

        var clip = mainTheme;
        while (!GameMusic.IsReady(clip))
        {
            GameMusic.ReportFailure(Log);
            yield return null;
        }

        speaker.Clip = clip;
        speaker.Play();
        songWait.Seconds = clip.Length;
        yield return songWait;
        PlayThemeMusic();
    }

    private IEnumerator IHandleIncreaseVolume()
    {
        isFinishedIncreasingVolume = false;

        // Each step is due a tenth of a second after the previous one was due (not after the frame
        // it ran in), so frame rounding does not stretch the ramp beyond its 3 seconds.
        var begun = Time.Time;
        for (var i = 0; i < RampSteps; i++)
        {
            if (speaker is not null && speaker.Volume < Store.GetFloat(Keys.Music, 1f))
            {
                speaker.Volume += RampStep;
            }

            RampWait.Seconds = Math.Max(0f, begun + ((i + 1) * RampSeconds) - Time.Time);
            yield return RampWait;
        }

        isFinishedIncreasingVolume = true;
        if (speaker is not null)
        {
            speaker.Volume = Store.GetFloat(Keys.Music, 1f);
        }
    }
}
