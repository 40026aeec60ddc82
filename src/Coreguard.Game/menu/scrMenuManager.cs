using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.Storage;
using Coreguard.Engine.UI;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Menu;

/// <summary>
/// The menu scene's controller. It loads the saved progress when the scene starts, shows the three
/// balances, lets the player choose a mode and drones, opens and closes the menu's panels, answers
/// the back key and starts the play scene after charging the loadout's battery. The features live in
/// the other parts of this class: upgrades, loadout, market and ship shop, daily reward, tutorial
/// and settings.
/// <para>
/// Its static fields carry the loadout, the chosen mode, the currency mirrors and the equipped ship
/// sprite from the menu to the play scene and back within one launch; they are never saved.
/// </para>
/// </summary>
public partial class scrMenuManager : Behaviour, IFrameStep
{
    /// <summary>Drone index per loadout slot, -1 for an empty slot. Three zeros until the starting panel first opens.</summary>
    public static int[] droneSlotsIds
    {
        get => slotsOfThread ??= new int[3];
        set => slotsOfThread = value;
    }

    // The cross-scene fields belong to the thread that runs the game: a replay re-simulated on
    // another thread gets its own set and never sees or moves the playing game's.
    [ThreadStatic]
    private static int[]? slotsOfThread;

    /// <summary>0 story, 1 arcade, 2 boss rush.</summary>
    [ThreadStatic]
    public static int currentGameMode;

    /// <summary>Mirror of "currentGold".</summary>
    [ThreadStatic]
    public static int currentGold;

    /// <summary>Mirror of "currentArtifact".</summary>
    [ThreadStatic]
    public static int currentArtifact;

    /// <summary>Mirror of "currentBattery".</summary>
    [ThreadStatic]
    public static int currentBattery;

    /// <summary>The sprite of the equipped ship skin.</summary>
    [ThreadStatic]
    public static Sprite? shipSprite;

    // ---- Scene wiring and tuning values, in the design's order -------------------------------

    /// <summary>Tuning value: when true the tutorial counts as passed (and its key is not written).</summary>
    public bool disableTutorial;

    public Text? needBatteryPanelInfoDisplayer;

    /// <summary>Shows the best score; may be left unset.</summary>
    public Text? scoreDisplayer;

    public GameObject? startingPanel;

    public GameObject? needBatteryPanel;

    public Button? needBatteryPanelGold;

    public Button? needBatteryPanelArtifact;

    /// <summary>One per story planet; only the count is used here.</summary>
    public Sprite[] planetSprites = Array.Empty<Sprite>();

    public Button? playButton;

    public Button? storyModeButton;

    public Button? bossRushButton;

    public Button? arcadeModeSelectButton;

    public Text[] goldDisplayers = Array.Empty<Text>();

    public Text[] artifactDisplayers = Array.Empty<Text>();

    public Text[] batteryDisplayers = Array.Empty<Text>();

    public GameObject? gameFinishPanel;

    /// <summary>Its children, in order, are the day cells 0 to 6.</summary>
    public GameObject? dailyRewardPanel;

    public GameObject? missionOpeningPanel;

    public GameObject? loadingPanel;

    public Sprite? collectedRewardSprite;

    public Sprite? currentRewardSprite;

    /// <summary>The three loadout slots; child 0 of each holds a text label.</summary>
    public Image[] droneSlots = Array.Empty<Image>();

    public Sprite? emtpySlotSprite;

    public DroneInformation[] droneInformations = Array.Empty<DroneInformation>();

    private int currentDronePlacementId;

    public int upgradeCostBase;

    public int upgradeCostMultiplier;

    public int upgradeCostGlobalMultiplier;

    public Text? uTierDisplayer;

    public Text? uLevelTextDisplayer;

    public Text? uSkillPointDisplayer;

    public Text? uDescriptionDisplayer;

    public Slider? uLevelSlider;

    /// <summary>Carries an animator (trigger "upgrade") and, below it, a text label.</summary>
    public Button? uUpgradeButton;

    private int uCurrentOpenPanelId;

    public GameObject[] marketPanels = Array.Empty<GameObject>();

    public MarketItem[] marketItems = Array.Empty<MarketItem>();

    public Color availableForPurchase = Color.White;

    public Color unAvailableForPurchase = Color.White;

    public Color PurchasedButtonColour = Color.White;

    public ShipItem[] shipDatabase = Array.Empty<ShipItem>();

    private int equipedShipId;

    /// <summary>Tuning value: number of story levels.</summary>
    public int maxStoryLevel;

    /// <summary>Tuning value: attempts at the internet time per menu visit.</summary>
    public int connectionTestLimit;

    /// <summary>Tuning value: seconds after which the loading panel stops waiting for the time.</summary>
    public int netSafetyTimeForLoading;

    /// <summary>
    /// Tuning value: seconds the loading panel holds the menu for the internet time. A slow answer
    /// is still taken after that, behind the usable menu, until the safety net gives up.
    /// </summary>
    public float timeCheckHoldSeconds = 1f;

    /// <summary>Tuning value: gold of daily rewards 1 to 6 (at least six entries).</summary>
    public int[] dailyGoldRewards = Array.Empty<int>();

    /// <summary>Tuning value: artifact of daily reward 7.</summary>
    public int dailyArtifactRewad;

    public AudioSource? soundSpeaker;

    public AudioSource? ambianceSpeaker;

    public Slider? soundSlider;

    public Slider? musicSlider;

    /// <summary>Sound of placing or removing a drone; may be left unset.</summary>
    public AudioClip? EquipSFX;

    public TutorialTemp[] tutorialDatabase = Array.Empty<TutorialTemp>();

    public Image? tutorialIcon;

    public Text? tutorialTextDisplayer;

    public GameObject? tutorialPanel;

    private int currentTutorialIndex;

    private int currentBatteryOnUsage;

    private bool isTutorialPassed;

    private string currentTimeString = "";

    public AudioClip? upgradeButtonSfx;

    public AudioClip? buttonClickSFX;

    public AudioClip? tierUpdateSFX;

    /// <summary>Played when the buy button is pressed without the gold for it.</summary>
    public AudioClip? upgradeRefusedSfx;

    /// <summary>The upgrade panel's track buttons and the market's page buttons, lit by the one open.</summary>
    public TabStrip? uTrackTabs;
    public TabStrip? marketTabs;

    private GameObject? currentOpenTab;

    private int connectionCount;

    private int dailyRewardControlInt;

    private int storyCheck;

    private int currentDayForReward;

    // ---- Run state of this implementation ------------------------------------------------------

    private MenuPlatform platform = MenuPlatform.Offline();

    // A second press of the same purchase in one frame (a click and Enter together) is ignored.
    private int upgradeFrame = -1;
    private int marketFrame = -1;
    private int shipFrame = -1;
    private bool isStartingGame;

    /// <summary>The doors to the outside (time source, links, lifecycle); set by the scene before start.</summary>
    public MenuPlatform Platform
    {
        get => platform;
        set => platform = value ?? MenuPlatform.Offline();
    }

    internal int CurrentBatteryOnUsage => currentBatteryOnUsage;

    internal int CurrentDronePlacementId => currentDronePlacementId;

    internal int DailyRewardControlInt => dailyRewardControlInt;

    internal int ConnectionCount => connectionCount;

    internal int CurrentTutorialIndex => currentTutorialIndex;

    internal bool IsTutorialPassed => isTutorialPassed;

    internal GameObject? CurrentOpenTab => currentOpenTab;

    internal int CurrentDayForReward => currentDayForReward;

    internal int EquipedShipId => equipedShipId;

    internal int UCurrentOpenPanelId => uCurrentOpenPanelId;

    internal string CurrentTimeString => currentTimeString;

    /// <summary>Battery the menu shows: the balance less what the drones in the slots reserve.</summary>
    public int BatteryShown => currentBattery - currentBatteryOnUsage;

    /// <summary>Puts the cross-scene state back to how a fresh launch finds it (tests start each case here).</summary>
    internal static void ResetStatics()
    {
        droneSlotsIds = new int[3];
        currentGameMode = 0;
        currentGold = 0;
        currentArtifact = 0;
        currentBattery = 0;
        shipSprite = null;
    }

    // ---- Lifecycle ----------------------------------------------------------------------------

    protected override void OnDestroy() => CancelTimeRequest();

    protected override void Start()
    {
        // A daily challenge lasts from its button to the return to the menu (its retries included).
        World.Get<Services.Online.DailyChallenge>().Disarm();
        ShowDailyChallengeButton();
        ReadPrefs();
        HandleShipShop();

        if (!isTutorialPassed)
        {
            tutorialPanel?.SetActive(true);
            HandleTutorial();
            currentTutorialIndex++;
        }
        else if (platform.TimeSource.IsInternetReachable)
        {
            loadingPanel?.SetActive(true);
            DailyRewardCheck();
            Invoke(nameof(ReleaseLoadingPanel), timeCheckHoldSeconds);
        }
        else
        {
            dailyRewardControlInt = 2;
        }

        if (storyCheck >= maxStoryLevel)
        {
            if (Store.GetInt(Keys.GAMEFINISH, 0) == 1)
            {
                gameFinishPanel?.SetActive(true);
            }

            storyModeButton?.GameObject.SetActive(false);
            bossRushButton?.GameObject.SetActive(true);
            ChanceGameMode(GameModes.Arcade, false);
        }

        DisplayCurrencies();
        dailyRewardControlInt++;

        HandleAchievementsIfNotUnlocked();
        Invoke(nameof(SafetyNetForLoadingScreen), netSafetyTimeForLoading);
        MusicPlayer?.PlayThemeMusic();
    }

    public void Update()
    {
        if (!isTutorialPassed)
        {
            TutorialStep();
        }

        if (loadingPanel is not null && loadingPanel.ActiveSelf)
        {
            if (dailyRewardControlInt >= 2)
            {
                CancelInvoke(nameof(SafetyNetForLoadingScreen));
                CancelInvoke(nameof(ReleaseLoadingPanel));
                loadingPanel.SetActive(false);
            }
        }
        else
        {
            if (timeCheckBehindMenu && dailyRewardControlInt >= 2)
            {
                // The check that went on behind the menu has ended; nothing is left for the net.
                timeCheckBehindMenu = false;
                CancelInvoke(nameof(SafetyNetForLoadingScreen));
            }

            // Routines run after this step, so a reward panel that a late answer opens meets
            // only the presses of later frames, never the one aimed at the menu under it.
            if (dailyRewardPanel is not null && dailyRewardPanel.ActiveSelf && (Input.PointerPressed || Input.ConfirmPressed))
            {
                GetDailyReward();
            }
        }

        if (Input.BackPressed)
        {
            if (quitDialog is not null && quitDialog.ActiveSelf)
            {
                CancelQuit();
            }
            else if (CloseServiceScreen())
            {
                // The service's own screen was on top; the key closed it.
            }
            else if (needBatteryPanel is not null && needBatteryPanel.ActiveSelf)
            {
                needBatteryPanel.SetActive(false);
            }
            else if (currentOpenTab is not null)
            {
                CloseCurrentPanel();
            }
            else
            {
                // On a desktop a window that minimises itself looks as if the game vanished: ask.
                AskToQuit();
            }
        }
    }

    // ---- Saved progress and balances -------------------------------------------------------------

    private void ReadPrefs()
    {
        if (Store.GetInt(Keys.ShipSkin(0), 0) == 0)
        {
            Store.SetInt(Keys.ShipSkin(0), 1);
            equipedShipId = 0;
        }

        var music = Store.GetFloat(Keys.Music, 1f);
        var sfx = Store.GetFloat(Keys.SFX, 1f);
        if (ambianceSpeaker is not null)
        {
            ambianceSpeaker.Volume = music;
        }

        if (soundSpeaker is not null)
        {
            soundSpeaker.Volume = sfx;
        }

        // Without notifying: the value-changed targets would only write the same values back.
        musicSlider?.SetValueWithoutNotify(music);
        soundSlider?.SetValueWithoutNotify(soundSpeaker?.Volume ?? sfx);

        storyCheck = Store.GetInt(Keys.Storylevel, 0);
        Currencies.LoadMirrors(Store);

        currentDayForReward = Store.GetInt(Keys.currentDayForReward, 0);
        if (!DailyRewardCycle.IsDayInCycle(currentDayForReward))
        {
            Log.Warning($"Stored daily reward day {currentDayForReward} is outside 0..6; starting the cycle again from day 1");
            currentDayForReward = 0;
        }

        Store.SetInt(Keys.LevelCount, planetSprites.Length);
        isTutorialPassed = disableTutorial || Store.GetInt(Keys.isTutorialPassed, 0) != 0;
        if (scoreDisplayer is not null)
        {
            scoreDisplayer.Value = "Score : " + NumberText.Of(Store.GetInt(Keys.currentHighScore, 0));
        }
    }

    private void DisplayCurrencies()
    {
        SetAll(goldDisplayers, NumberText.Of(currentGold));
        SetAll(artifactDisplayers, NumberText.Of(currentArtifact));
        SetAll(batteryDisplayers, NumberText.Of(currentBattery - currentBatteryOnUsage));
        ShowUpgradeAffordability();
    }

    private static void SetAll(Text[] labels, string text)
    {
        for (var i = 0; i < labels.Length; i++)
        {
            if (labels[i] is not null)
            {
                labels[i].Value = text;
            }
        }
    }

    // ---- Modes and starting a run --------------------------------------------------------------

    /// <summary>A mode button: 0 story, 1 arcade, 2 boss rush. The starting panel opens 0.3 s after the last press.</summary>
    public void ChanceGameMode(int _val)
    {
        World.Get<Services.Online.DailyChallenge>().Disarm();
        SetSelected(dailyChallengeButton, false);
        CancelInvoke(nameof(OpenStartinPanel));
        PlaySoundSpeaker(buttonClickSFX, 1f);
        currentGameMode = _val;
        switch (_val)
        {
            case GameModes.BossRush:
                SetSelected(bossRushButton, true);
                SetSelected(storyModeButton, false);
                SetSelected(arcadeModeSelectButton, false);
                break;
            case GameModes.Arcade:
                SetSelected(arcadeModeSelectButton, true);
                SetSelected(storyModeButton, false);
                SetSelected(bossRushButton, false);
                break;
            case GameModes.Story:
                SetSelected(storyModeButton, true);
                SetSelected(arcadeModeSelectButton, false);
                SetSelected(bossRushButton, false);
                break;
        }

        Invoke(nameof(OpenStartinPanel), 0.3f);
    }

    /// <summary>Sets the mode, with or without the click.</summary>
    public void ChanceGameMode(int _val, bool _playNoise)
    {
        if (_playNoise)
        {
            PlaySoundSpeaker(buttonClickSFX, 1f);
        }

        currentGameMode = _val;
    }

    private static void SetSelected(Button? button, bool selected) =>
        button?.GetComponent<Animator>()?.SetBool("selected", selected);

    /// <summary>Opens the starting panel with empty slots (or closes it when it is the open tab).</summary>
    public void OpenStartinPanel()
    {
        if (needBatteryPanelInfoDisplayer is not null)
        {
            needBatteryPanelInfoDisplayer.Value = "";
        }

        if (startingPanel is not null)
        {
            MenuToggleSilent(startingPanel);
        }

        HandleStartingPanel();
    }

    /// <summary>Empties the three slots.</summary>
    public void HandleStartingPanel()
    {
        for (var s = 0; s < droneSlots.Length; s++)
        {
            var slot = droneSlots[s];
            if (slot is not null)
            {
                slot.Sprite = emtpySlotSprite;
                SetSlotLabel(slot, "Empty Drone Slot");
            }

            if (s < droneSlotsIds.Length)
            {
                droneSlotsIds[s] = -1;
            }
        }

        // Empty slots reserve nothing (whatever was open on top of the loadout before).
        if (currentBatteryOnUsage != 0)
        {
            ReserveForSlots();
            DisplayCurrencies();
        }
    }

    /// <summary>The play button (and the end of the tutorial): pays the loadout and loads the play scene 2 s later.</summary>
    public void PlayGame()
    {
        if (isStartingGame)
        {
            return; // a second press while the run is being started charges nothing and loads nothing more
        }

        isStartingGame = true;
        OpenAtlas();
        if (storyCheck > maxStoryLevel - 1 && currentGameMode != GameModes.BossRush)
        {
            currentGameMode = GameModes.Arcade;
        }

        var charge = LoadoutReservation.Charge(currentBatteryOnUsage, currentBattery, out var shortOfReservation);
        if (shortOfReservation)
        {
            Log.Warning($"Drones reserve {currentBatteryOnUsage} battery but only {currentBattery} is left; charging what is there");
        }

        currentBatteryOnUsage = 0;
        Currencies.Set(Store, CurrencyType.battery, currentBattery - charge);

        StartCoroutine(nameof(MusicPhasing));
        Invoke(nameof(PlayGameDelayed), 2f);
    }

    private void PlayGameDelayed()
    {
        World.Get<MenuStats>().RunsStarted++;
        World.LoadScene(1);
    }

    // ---- Panels ---------------------------------------------------------------------------------

    /// <summary>Opens <paramref name="_panel"/> (it becomes the open tab), or closes it when it is the open tab. Clicks.</summary>
    public void MenuToggle(GameObject _panel)
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        MenuToggleSilent(_panel);
    }

    /// <summary>As <see cref="MenuToggle"/> without its own click (closing still clicks).</summary>
    public void MenuToggleSilent(GameObject _panel)
    {
        if (_panel is null)
        {
            return;
        }

        if (currentOpenTab is null || currentOpenTab != _panel)
        {
            // A panel opened over another one is drawn over it; the other stays shown.
            BringToFront(_panel);
            currentOpenTab = _panel;
            _panel.SetActive(true);
        }
        else
        {
            CloseCurrentPanel();
        }
    }

    /// <summary>Closes the open tab. Clicks. Closing the loadout empties its slots and so frees their battery.</summary>
    public void CloseCurrentPanel()
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        if (currentOpenTab is null)
        {
            return;
        }

        var closed = currentOpenTab;
        closed.SetActive(false);
        currentOpenTab = null;
        PanelHidden(closed);
    }

    // The reservation belongs to the drones in the slots: a panel closed over a loadout still on
    // screen leaves it alone, and the loadout itself leaves with its drones.
    private void PanelHidden(GameObject panel)
    {
        // Once the launch has paid for the drones they are the run's, whatever closes meanwhile.
        if (panel == startingPanel && !isStartingGame)
        {
            HandleStartingPanel();
        }
    }

    /// <summary>
    /// A panel's own close button: the open tab closes as <see cref="CloseCurrentPanel"/> does; a
    /// panel left shown under a newer one just hides (with a click).
    /// </summary>
    public void ClosePanel(GameObject _panel)
    {
        if (_panel is null)
        {
            return;
        }

        if (currentOpenTab == _panel)
        {
            CloseCurrentPanel();
            return;
        }

        PlaySoundSpeaker(buttonClickSFX, 1f);
        _panel.SetActive(false);
        PanelHidden(_panel);
    }

    private static void BringToFront(GameObject panel)
    {
        // Later siblings draw on top and take the pointer first. Re-parenting to the same parent
        // appends the panel at the end; its local placement and activity are unchanged.
        var t = panel.Transform;
        var parent = t.Parent;
        if (parent is null || parent.GetChild(parent.ChildCount - 1) == t)
        {
            return;
        }

        t.SetParent(null, false);
        t.SetParent(parent, false);
    }

    private void OpenAtlas() => missionOpeningPanel?.SetActive(true);

    private void CloseAtlas() => missionOpeningPanel?.SetActive(false);

    /// <summary>The story-finish panel's collect button: 5000 gold and 50 artifact, once.</summary>
    public void GameFinishRewardCollect()
    {
        // Paid only while the reward waits ("GAMEFINISH" 1): a second press pays nothing.
        if (Store.GetInt(Keys.GAMEFINISH, 0) != 1)
        {
            gameFinishPanel?.SetActive(false);
            return;
        }

        using var reward = Store.Batch();
        Store.SetInt(Keys.GAMEFINISH, 2);
        currentArtifact = Currencies.SaturatingAdd(currentArtifact, 50);
        currentGold = Currencies.SaturatingAdd(currentGold, 5000);
        Store.SetInt(Keys.currentGold, currentGold);
        Store.SetInt(Keys.currentArtifact, currentArtifact);
        gameFinishPanel?.SetActive(false);
        DisplayCurrencies();
        World.Get<MenuStats>().FinishRewardsCollected++;
    }

    private void SafetyNetForLoadingScreen()
    {
        StopCoroutine(nameof(GetInternetTime));
        CancelTimeRequest();
        dailyRewardControlInt = 2;
    }

    private void PlaySoundSpeaker(AudioClip? _clip, float _pitch)
    {
        if (soundSpeaker is null)
        {
            return;
        }

        soundSpeaker.Pitch = _pitch;
        soundSpeaker.PlayOneShot(_clip);
    }

    private static void SetSlotLabel(Image slot, string text)
    {
        var t = slot.Transform;
        if (t.ChildCount > 0 && t.GetChild(0).GameObject.GetComponent<Text>() is { } label)
        {
            label.Value = text;
        }
    }
}
