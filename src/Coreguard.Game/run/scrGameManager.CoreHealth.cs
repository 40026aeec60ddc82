using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Game.Run;

// Core health and the golden shield: a hit takes points from the shield while it has any, else from
// health, and resets the kill streak.
public partial class scrGameManager
{
    private const string TakeHitTrigger = "takeHit";

    /// <summary>The core takes <paramref name="_dmg"/>; the number shows at <paramref name="_tr"/> when given.</summary>
    public void GetHit(Transform? _tr, int _dmg)
    {
        // A core that has fallen (or a won level) takes no more blows: a second ship arriving in
        // the same physics step as the killing one must not run the game over again.
        if (runResult != RunResult.none)
        {
            return;
        }

        if (CoreHealth.TakeHit(ref currentHp, ref currentGoldenHp, _dmg))
        {
            if (shieldSlider is not null)
            {
                shieldSlider.Value = currentGoldenHp;
            }
        }
        else if (healthSlider is not null)
        {
            healthSlider.Value = currentHp;
        }

        if (_tr is not null)
        {
            Feel.FeelEffects.ShowDamage(World, null, _tr.Position, _dmg, Feel.DamageKind.Core);
        }

        currentScoreMultiplier = 1;
        _killStreak = 0;
        CalcMultiplier();
        UpdateScore();
        maxstreak = ScoreStreak.FirstThreshold;
        multiplieranim?.SetBool(ActiveFlag, false);

        currentHp = CoreHealth.Bound(currentHp, earthHp);
        BreakHearth(_dmg);

        // The view jolts along the blow: from the attacker towards the core at the origin.
        var blow = _tr is null ? Vector2.Zero : new Vector2(-_tr.Position.X, -_tr.Position.Y);
        Feel.FeelCamera.Add(World, 0.45f, blow);
        SpawnItem(true);
        if (CoreHealth.HasFallen(currentHp))
        {
            GameOver();
        }
    }

    /// <summary>The core regains <paramref name="_val"/> health, never above <see cref="earthHp"/>.</summary>
    public void Heal(int _val)
    {
        currentHp = CoreHealth.Heal(currentHp, _val, earthHp);
        if (healthSlider is not null)
        {
            healthSlider.Value = currentHp;
        }
    }

    /// <summary>The golden shield gains <paramref name="_val"/>, never above the health the core has now.</summary>
    public void GoldenHeal(int _val)
    {
        currentGoldenHp = CoreHealth.ShieldHeal(currentGoldenHp, _val, currentHp);
        if (shieldSlider is not null)
        {
            shieldSlider.Value = currentGoldenHp;
        }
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
