using Coreguard.Engine.Audio;
using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Game.Platform;
using Coreguard.Game.Progress;

namespace Coreguard.Game.Menu;

/// <summary>
/// The first-visit tutorial (one page per tap; the tap after the last page starts the first run
/// with drone 0 and nothing charged) and the settings: the two volume sliders, the two store links
/// and quitting.
/// </summary>
public partial class scrMenuManager
{
    /// <summary>One tutorial page.</summary>
    public sealed class TutorialTemp
    {
        /// <summary>The page's picture; none hides the picture.</summary>
        public Sprite? img;

        public string msg = "";

        /// <summary>An object of the menu shown while the page is on (a pointer at a button); may be unset.</summary>
        public GameObject? point;
    }

    private void HandleTutorial()
    {
        if (currentTutorialIndex < 0 || currentTutorialIndex >= tutorialDatabase.Length)
        {
            return;
        }

        if (currentTutorialIndex != 0 && tutorialDatabase[currentTutorialIndex - 1]?.point is { } previous)
        {
            previous.SetActive(false);
        }

        var page = tutorialDatabase[currentTutorialIndex];
        if (tutorialIcon is not null)
        {
            tutorialIcon.Sprite = page?.img;
            tutorialIcon.GameObject.SetActive(page?.img is not null);
        }

        page?.point?.SetActive(true);
        if (tutorialTextDisplayer is not null)
        {
            tutorialTextDisplayer.Value = page?.msg ?? "";
        }
    }

    private void TutorialStep()
    {
        // A click, or Enter / Space / the gamepad's A for a player without a mouse.
        if (!Input.PointerPressed && !Input.ConfirmPressed)
        {
            return;
        }

        if (currentTutorialIndex <= tutorialDatabase.Length - 1)
        {
            HandleTutorial();
            currentTutorialIndex++;
            return;
        }

        isTutorialPassed = true;
        Store.SetInt(Keys.isTutorialPassed, 1);
        tutorialPanel?.SetActive(false);
        for (var s = 0; s < droneSlotsIds.Length; s++)
        {
            droneSlotsIds[s] = -1;
        }

        if (droneSlotsIds.Length > 0)
        {
            droneSlotsIds[0] = 0;
        }

        PlayGame();
    }

    /// <summary>The sound-effect slider: stores "SFX" and sets the effects player's volume.</summary>
    public void ChanceSoundSetting(float _val)
    {
        Store.SetFloat(Keys.SFX, _val);
        if (soundSpeaker is not null)
        {
            soundSpeaker.Volume = _val;
        }
    }

    /// <summary>The music slider: stores "Music" and sets the ambience player's volume.</summary>
    public void ChanceSoundBGMusic(float _val)
    {
        Store.SetFloat(Keys.Music, _val);
        if (ambianceSpeaker is not null)
        {
            ambianceSpeaker.Volume = _val;
        }

        MusicPlayer?.ToggleSound(_val);
    }

    /// <summary>Sets any player's volume; available to the scene.</summary>
    public static void ChanceVolume(AudioSource _source, float _val)
    {
        if (_source is not null)
        {
            _source.Volume = _val;
        }
    }

    /// <summary>Opens the game's page in the store.</summary>
    public void RateUs() => platform.Links.Open(StoreLink.RateUs);

    /// <summary>Opens the maker's page of games in the store.</summary>
    public void OurGames() => platform.Links.Open(StoreLink.OurGames);

    /// <summary>The small "Quit Coreguard?" dialog the back key opens on the home screen; may be left unset.</summary>
    public GameObject? quitDialog;

    /// <summary>Shows the quit dialog (the back key with nothing open).</summary>
    public void AskToQuit()
    {
        if (quitDialog is null)
        {
            return;
        }

        PlaySoundSpeaker(buttonClickSFX, 1f);
        quitDialog.SetActive(true);
    }

    /// <summary>The quit dialog's Cancel button (and the back key while it shows).</summary>
    public void CancelQuit()
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        quitDialog?.SetActive(false);
    }

    /// <summary>The settings panel's quit button and the quit dialog's: the program ends after this frame.</summary>
    public void QuitGame()
    {
        PlaySoundSpeaker(buttonClickSFX, 1f);
        platform.Lifecycle.Quit();
    }
}
