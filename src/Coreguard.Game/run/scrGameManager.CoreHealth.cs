using Coreguard.Engine.Core;
using Coreguard.Game.Enemies;

namespace Coreguard.Game.Run;

// Core health and the golden shield: a hit takes points from the shield while it has any, else from
// health, and resets the kill streak.
public partial class scrGameManager
{
    private const string TakeHitTrigger = "takeHit";

    /// <summary>The core takes <paramref name="_dmg"/>; the number shows at <paramref name="_tr"/> when given.</summary>
    public void GetHit(Transform? _tr, int _dmg)
    {
        if (currentGoldenHp >= 1)
        {
            currentGoldenHp -= _dmg;
            if (shieldSlider is not null)
            {
                shieldSlider.Value = currentGoldenHp;
            }
        }
        else
        {
            currentHp -= _dmg;
            if (healthSlider is not null)
            {
                healthSlider.Value = currentHp;
            }
        }

        if (_tr is not null)
        {
            var text = Pools?.GetPooledDamageText2();
            if (text is not null)
            {
                text.Value = NumberText.Of(_dmg);
                text.Transform.Position = _tr.Position;
                text.GameObject.SetActive(true);
            }
        }

        currentScoreMultiplier = 1;
        _killStreak = 0;
        CalcMultiplier();
        UpdateScore();
        maxstreak = 10;
        multiplieranim?.SetBool(ActiveFlag, false);

        currentHp = Math.Clamp(currentHp, 0, Math.Max(0, earthHp));
        BreakHearth(_dmg);

        // The guaranteed item drop and, at 0 health, the end of the run follow here once drops and
        // the game-over panel exist.
    }

    // The hit feedback; the damage does not change it.
    private void BreakHearth(int _val)
    {
        cameraAnim?.SetTrigger(TakeHitTrigger);
        if (takeHitSound is not null && soundSpeakers.Length > 0)
        {
            soundSpeakers[0].PlayOneShot(takeHitSound);
        }
    }
}
