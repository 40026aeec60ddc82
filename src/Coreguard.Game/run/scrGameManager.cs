using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Audio;
using Coreguard.Game.Enemies;
using Coreguard.Game.Menu;
using Coreguard.Game.Player;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Run;

/// <summary>
/// The run controller: the one behaviour of the play scene that runs a run from the scene's load
/// until the player leaves it. It reads what the menu carried over, sets the run up for its mode,
/// starts the pools and the spawner, holds play behind the loading screen and a first touch,
/// pauses and resumes, and owns every number the run keeps. Other behaviours reach it through
/// <see cref="Instance"/>. Its operations are split by theme over the partial files beside this one.
/// </summary>
public partial class scrGameManager : Behaviour, IFrameStep
{
    [ThreadStatic]
    private static scrGameManager? _instance;

    /// <summary>The live run controller of the play scene, or null outside it.</summary>
    public static scrGameManager? Instance => _instance;

    public Text? refreshDronesBatteryCostDisplayer;
    public Button? refreshDronesButton;

    /// <summary>The loading screen; active when the scene loads, lifted by "FakeLoading".</summary>
    public GameObject? loading;

    public Text? endGoldDisplayer;
    public Text? endScoreDisplayer;

    /// <summary>The in-play score label; its object carries the multiplier animator.</summary>
    public Text? scoreDisplayer;

    public GameObject? gameOverPanel;
    public GameObject? pauseMenuPanel;

    /// <summary>Shown until the first touch starts play.</summary>
    public GameObject? tutarialPanel;

    /// <summary>Shows the planet of the story level.</summary>
    public SpriteRenderer? galaxyDisplayer;

    /// <summary>One planet sprite per story planet id.</summary>
    public Sprite[] planetSprites = Array.Empty<Sprite>();

    public Text? resultText;

    /// <summary>The in-play menu button.</summary>
    public GameObject? menuButton;

    public Slider? healthSlider;
    public Slider? shieldSlider;
    public Text? currentGoldDisplayer;
    public Image? bossProgress;
    public GameObject? levelComplatedPanel;
    public Slider? bossSlider;
    public Text? retryArtifactText;
    public Text? retryGoldText;
    public Button? retryArtifactButton;
    public Button? retryGoldButton;

    /// <summary>The arcade level label in the play field.</summary>
    public Text? arcadeLevelDisplayer;

    public scrSpawner? spawnerController;

    /// <summary>Drone templates indexed by drone id.</summary>
    public Template[] droneTemps = Array.Empty<Template>();

    /// <summary>Played when the core is hit; may be empty.</summary>
    public AudioClip? takeHitSound;

    /// <summary>Element 0 plays effects at the effects volume, element 1 at 0.7 of it.</summary>
    public AudioSource[] soundSpeakers = Array.Empty<AudioSource>();

    public AudioClip? typeSound;

    public float retyCostArtifactMultiplier;
    public int retryCostBaseArtifact;
    public float retryCostGoldMultiplier;
    public int retryCostBaseGold;

    /// <summary>Divisor of the variable part of kill gold; above 0.</summary>
    public float goldNerf;

    /// <summary>Enemy hit points per level step.</summary>
    public float enemyHpScale;

    /// <summary>Maximum core health; raised once at start by the ship tier.</summary>
    public int earthHp;

    public int earthHpTierMultiplier;

    /// <summary>Drop threshold, 0 to 100; lowered once at start by the ship tier.</summary>
    public int baseLuck;

    public int luckTierMultiplier;

    private int currentHp;
    private int currentGoldenHp;
    private bool isPaused = true;
    private bool isGameStarted;

    // Set only while the pause menu holds the run; the other stops of play do not set it.
    private bool pauseMenuOpen;

    /// <summary>Kills that bring out the boss, by story planet id.</summary>
    public int[] enemyCountPerLevel = Array.Empty<int>();

    /// <summary>Extra kill-gold factor; gold drones change it.</summary>
    public float droneGoldMultiplier;

    /// <summary>The story planet of the run; read from the store at start.</summary>
    public int currentPlanetId;

    /// <summary>Cumulative kills at which the next arcade level comes.</summary>
    public int killRequiredForArcadeUp;

    public int killRequiredMultiplerPerArcade;

    /// <summary>Number of distinct arcade looks.</summary>
    public int maxArcadeLevel;

    /// <summary>The arcade level shown to the player; counts up without limit.</summary>
    public int arcadeMasterLevel;

    // The arcade look index, raised by the arcade level-ups; in boss rush the next boss.
    private int arcadeLevel;

    // The previous arcade requirement: where the progress bar towards the next level starts.
    private int killRequiredForArcadeUpOld;

    public Transform? powerUpContainer;

    /// <summary>The player ship.</summary>
    public scrPlayer? player;

    /// <summary>Boss templates: by planet id in story mode, by stage in boss rush.</summary>
    public Template[] bossList = Array.Empty<Template>();

    public scrBullet? bullet;
    public Transform? bulletHolder;

    /// <summary>The core planet's collider through which enemy ships hurt the core.</summary>
    public CircleCollider2D? core;

    public Transform? wallHolder;
    public Transform? hazardHolder;

    /// <summary>Template of a dropped power-up.</summary>
    public Template? powerUpMold;

    /// <summary>Template of a dropped pick-up.</summary>
    public Template? consumableMold;

    /// <summary>The pick-up kinds that can drop.</summary>
    public soPickUp[] consumableDatabase = Array.Empty<soPickUp>();

    /// <summary>The power-up kinds that can drop.</summary>
    public soPowerUp[] powerUpDatabase = Array.Empty<soPowerUp>();

    /// <summary>Its children are the places where items drop.</summary>
    public Transform? itemLocation;

    /// <summary>Dropped items not yet collected.</summary>
    public int powerUpOnFieldCount;

    /// <summary>Drop bonus from luck drones.</summary>
    public int extraLuck;

    public ParticleEmitter? arcadeCircleEffect;

    /// <summary>The ring effect behind the field, shown only in arcade mode.</summary>
    public ParticleEmitter? circleEffectGlobal;

    public ParticleEmitter? bombEffect;

    /// <summary>Rewards for winning each story planet, by planet id.</summary>
    public RewardDatabase[] Rewards = Array.Empty<RewardDatabase>();

    // Artifacts and batteries a run gains on top of the planet's reward. Every save and the result
    // text add them, but no operation of the run raises them: they stay 0, which the compiler
    // reports as a field never assigned. Only that warning, and only for these two, is silenced.
#pragma warning disable CS0649
    private int extraArtifact;
    private int extraBattery;
#pragma warning restore CS0649
    private Animator? cameraAnim;
    private int _currentScore;
    private bool isRetryArtifactButtonUsed;
    private bool isRetryGoldButtonUsed;
    private int totalKilledEnemy;
    private int[] oldDroneSlotsIds = new int[3];
    private bool isRefreshed;
    private int currentHazardID;
    private float hazardCooldown;
    private float _currentGold;
    private int killedEnemyCount;
    private int currentGameMode;
    private bool isBossSummoned;

    /// <summary>The boss in play, or null.</summary>
    public GameObject? currentBoss;

    // currentBossScript (the boss's interface) is kept with the boss phases.
    private int currentScoreMultiplier = 1;
    private int maxstreak = ScoreStreak.FirstThreshold;
    private int _killStreak;
    private Animator? multiplieranim;
    private float currentTime;
    private scrTierSystem shipTier;

    // ---- Read-only views for the stats writer and tests ---------------------------------------

    internal int KilledEnemyCount => killedEnemyCount;

    internal int CurrentHp => currentHp;

    internal int CurrentGoldenHp => currentGoldenHp;

    internal int CurrentScore => _currentScore;

    internal float CurrentGold => _currentGold;

    internal int CurrentScoreMultiplier => currentScoreMultiplier;

    internal bool IsPaused => isPaused;

    internal bool IsGameStarted => isGameStarted;

    internal int CurrentGameMode => currentGameMode;

    internal bool IsBossSummoned => isBossSummoned;

    internal float CurrentTime => currentTime;

    internal scrTierSystem ShipTier => shipTier;

    // ---- Creation and start --------------------------------------------------------------------

    protected override void Awake() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    protected override void Start()
    {
        World.Get<SessionStats>().Runs++;
        ReadPrefs();

        scrMusicPlayer.Instance.InWorld(World)?.PlayMusic();
        earthHp = CoreHealth.MaxHealth(earthHp, shipTier, earthHpTierMultiplier);
        currentGameMode = scrMenuManager.currentGameMode;
        baseLuck = DropChance.Threshold(baseLuck, shipTier, luckTierMultiplier);
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 300;
        if (spawnerController is not null)
        {
            spawnerController.gameMode = currentGameMode;
        }

        currentHp = earthHp;
        ReserveEndOfRunTexts();
        multiplieranim = scoreDisplayer?.GetComponent<Animator>();
        cameraAnim = Camera.Main(World)?.GetComponent<Animator>();
        if (healthSlider is not null)
        {
            healthSlider.MaxValue = earthHp;
            healthSlider.Value = earthHp;
        }

        if (shieldSlider is not null)
        {
            shieldSlider.MaxValue = earthHp;
        }

        BuildWaitingBosses();
        var pools = Pools;
        switch (currentGameMode)
        {
            case GameModes.Story:
                currentPlanetId = CheckedPlanetId(currentPlanetId);
                if (galaxyDisplayer is not null && currentPlanetId < planetSprites.Length)
                {
                    galaxyDisplayer.Sprite = planetSprites[currentPlanetId];
                }

                if (spawnerController is not null)
                {
                    spawnerController.levelId = currentPlanetId;
                }

                pools?.MainStart(currentPlanetId);
                arcadeLevelDisplayer?.GameObject.SetActive(false);
                break;

            case GameModes.Arcade:
                HandleArcade();
                circleEffectGlobal?.GameObject.SetActive(true);
                pools?.MainStart(6);
                pools?.ChangeSprites(0);
                break;

            default:
                pools?.MainStart(0);
                if (spawnerController is not null)
                {
                    spawnerController.isPaused = true;
                }

                if (core is not null)
                {
                    core.Enabled = false;
                }

                SummonBossRushCurrentBoss();
                break;
        }

        HandleDroneSpawn();
        Invoke(nameof(FakeLoading), 4f);
    }

    private void ReadPrefs()
    {
        // The music of the run is the music player's, which follows "Music" itself; every
        // effects player of the scene follows "SFX".
        var sfx = Store.GetFloat(Keys.SFX, 1f);
        if (soundSpeakers.Length > 0)
        {
            soundSpeakers[0].Volume = sfx;
        }

        if (soundSpeakers.Length > 1)
        {
            soundSpeakers[1].Volume = sfx * 0.7f;
        }

        // The ship's own player carries the volleys, the bomb and the pick-ups.
        if (player?.GetComponent<AudioSource>() is { } shipSpeaker)
        {
            shipSpeaker.Volume = sfx;
        }

        currentPlanetId = Store.GetInt(Keys.Storylevel, 0);
        shipTier = (scrTierSystem)Store.GetInt(Keys.uTierShip, 0);
        totalKilledEnemy = Store.GetInt(Keys.totalKilledEnemy, 0);
    }

    // A stored planet index the scene has no planet for (an edited store, or a story already
    // finished) would leave the run without enemies; the run plays the nearest planet instead.
    private int CheckedPlanetId(int id)
    {
        var count = planetSprites.Length;
        if (count == 0 || (id >= 0 && id < count))
        {
            return id;
        }

        var fixedId = Math.Clamp(id, 0, count - 1);
        Log.Warning($"Storylevel {id} names no planet of this scene; playing planet {fixedId}");
        return fixedId;
    }

    private void FakeLoading() => loading?.SetActive(false);

    // ---- The frame loop -------------------------------------------------------------------------

    public void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            MenuButton();
        }

        if (Input.FocusLost && IsPlaying)
        {
            // A window that loses focus mid-play opens the pause menu, and it stays open when the
            // focus comes back, so the player resumes when ready.
            MenuButton();
        }

        // A press on a button (a retry, the menu) is that button's, not the touch that starts play.
        if (Input.PointerPressed && !Input.PointerOverUi && !isGameStarted && !IsLoading)
        {
            isGameStarted = true;
            tutarialPanel?.SetActive(false);
            UnPause();
        }

        currentTime += Time.DeltaTime;

        if (!isPaused && currentBoss is null)
        {
            HazardTimer();
        }
    }

    // ---- Pausing --------------------------------------------------------------------------------

    /// <summary>Stops play: the ship, its fire, the spawner and time itself.</summary>
    public void PauseGame()
    {
        isPaused = true;
        if (player is not null)
        {
            player.isPaused = true;
            player.StopShooting();
        }

        Feel.FeelCamera.CancelHitStop(World);
        Time.TimeScale = 0f;
        if (spawnerController is not null)
        {
            spawnerController.isPaused = true;
        }
    }

    private void UnPause()
    {
        if (IsLoading)
        {
            return;
        }

        isPaused = false;
        if (player is not null)
        {
            player.isPaused = false;
            player.StartShooting();
        }

        Time.TimeScale = 1f;
        if (spawnerController is not null)
        {
            spawnerController.isPaused = false;
        }
    }

    /// <summary>
    /// Opens the pause menu while a run is being played and closes it (resuming play) while it is
    /// open. Every other stop of play keeps its own way on: the loading screen, the wait for the
    /// first touch, the boss entrance, the game-over panel with its advert and the level-complete
    /// panel are left alone, so neither Escape nor the button can resume a run from them.
    /// </summary>
    public void MenuButton()
    {
        if (pauseMenuOpen)
        {
            pauseMenuOpen = false;
            pauseMenuPanel?.SetActive(false);
            UnPause();
        }
        else if (IsPlaying)
        {
            pauseMenuOpen = true;
            pauseMenuPanel?.SetActive(true);
            PauseGame();
        }
    }

    // Really playing: started by a touch, not stopped by anything, and not ended.
    private bool IsPlaying => isGameStarted && !isPaused && runResult == RunResult.none && !IsLoading;

    /// <summary>Slows or restores every pooled enemy (the slow-time power-up).</summary>
    public void SlowTime(bool _isOn) => Pools?.SlowTime(_isOn);

    private bool IsLoading => loading is not null && loading.ActiveSelf;

    private scrPoolingManager? Pools => scrPoolingManager.Instance.InWorld(World);
}
