using Coreguard.Game.Drones;
using Coreguard.Game.Enemies;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Player;

// Power-ups and pick-ups on the ship: a collected power-up starts a timed effect (one per kind, a
// second one of a kind only restarts its timer), a collected pick-up acts at once. Strength and
// duration grow with the power tier, read afresh at every pick-up.
public partial class scrPlayer
{
    private const float MinAttackDelay = 0.05f;

    // PERF: room for every kind at once, so a new kind joining mid-fight never grows the map.
    private const int PowerUpKinds = 6;

    /// <summary>The active power-ups by kind (the <see cref="PowerUpType"/> value).</summary>
    public Dictionary<int, soPowerUp> BuffList = new(PowerUpKinds);

    // Kinds whose time ran out in this pass; removed after the walk, never during it.
    private readonly List<int> removeBuff = new(PowerUpKinds);

    /// <summary>The attack drones in the run; the attack-speed power-up shortens their interval.</summary>
    public List<scrDrone> attackDroneList = new();

    /// <summary>Power-ups this ship collected in the run.</summary>
    public int PowerUpsCollected { get; private set; }

    /// <summary>Pick-ups this ship collected in the run.</summary>
    public int PickUpsCollected { get; private set; }

    private int PowerTier => Store.GetInt(Keys.uTierPower, 0);

    /// <summary>Applies a collected power-up: its timer starts at the full tier-scaled duration.</summary>
    public void GetPowerUp(soPowerUp _puo)
    {
        PowerUpsCollected++;
        var run = scrGameManager.Instance.InWorld(World);
        if (run is not null)
        {
            run.powerUpOnFieldCount--;
        }

        var t = PowerTier;
        _puo.duration = _puo.maxDuration + (_puo.tierMaxDurationMultiplier * t);
        var key = (int)_puo.type;
        if (BuffList.ContainsKey(key))
        {
            // Already in force: only the timer starts again; the effect is not applied twice.
            BuffList[key] = _puo;
            return;
        }

        EnablePower(_puo);
        BuffList.Add(key, _puo);
    }

    /// <summary>Applies a collected pick-up at once.</summary>
    public void GetItem(soPickUp _pui)
    {
        PickUpsCollected++;
        var run = scrGameManager.Instance.InWorld(World);
        if (run is not null)
        {
            run.powerUpOnFieldCount--;
        }

        float t = PowerTier;
        var amount = _pui.value + (int)(_pui.tierMultiplier * t);
        switch (_pui.type)
        {
            case PickUpType.heal:
                run?.Heal(amount);
                break;
            case PickUpType.healUp:
                run?.GoldenHeal(amount);
                break;
            case PickUpType.bomb:
                Bomb(run, amount);
                break;
            case PickUpType.gold:
                run?.GetGold(amount);
                break;
            case PickUpType.score:
                run?.GetScore(amount);
                break;
        }
    }

    // Every enemy ship in play (not those waiting in the pool) and the boss, if one is out.
    private void Bomb(scrGameManager? run, int amount)
    {
        var blast = run?.bombEffect;
        if (blast is not null)
        {
            blast.GameObject.SetActive(false);
            blast.GameObject.SetActive(true);
        }

        speaker?.PlayOneShot(bombSound, 1f);
        Feel.FeelCamera.Add(World, 0.6f, System.Numerics.Vector2.Zero);
        Feel.FeelEffects.Bomb(World, Transform.Position);
        var pools = scrPoolingManager.Instance.InWorld(World);
        if (pools is not null)
        {
            var enemies = pools.enemyPool;
            for (var i = 0; i < enemies.Count; i++)
            {
                var enemy = enemies[i];
                if (enemy.GameObject.ActiveSelf)
                {
                    enemy.GetHit(amount);
                }
            }
        }

        var boss = run?.currentBoss;
        if (boss is not null && boss.IsAlive)
        {
            boss.GetComponent<IDamagable>()?.GetHit(amount);
        }
    }

    // A step of the ship's frame while it is not paused. Frame time follows the time scale, so the
    // timers stand still while the game is paused.
    private void BuffTimers()
    {
        removeBuff.Clear();
        foreach (var entry in BuffList)
        {
            var asset = entry.Value;
            if (asset.duration > 0f)
            {
                asset.duration -= Time.DeltaTime;
            }
            else
            {
                DisablePower(asset);
                removeBuff.Add(entry.Key);
            }
        }

        for (var i = 0; i < removeBuff.Count; i++)
        {
            BuffList.Remove(removeBuff[i]);
        }
    }

    private void EnablePower(soPowerUp _puo)
    {
        float t = PowerTier;
        switch (_puo.type)
        {
            case PowerUpType.attackSpeed:
                speedeffect?.SetActive(true);
                var f = _puo.value + (_puo.tierMultiplier * t);
                attackDelay /= f;
                if (attackDelay < MinAttackDelay)
                {
                    attackDelay = MinAttackDelay;
                }

                SetClonesDelay(attackDelay);
                for (var i = 0; i < attackDroneList.Count; i++)
                {
                    var drone = attackDroneList[i];
                    drone.interactionInterval = MathF.Max(MinAttackDelay, drone.interactionInterval / f);
                }

                break;
            case PowerUpType.multiShot:
                multiShotOn = true;
                break;
            case PowerUpType.clone:
                for (var i = 0; i < clones.Count; i++)
                {
                    clones[i].CloneOn();
                }

                break;
            case PowerUpType.piercingShot:
                isPiercing = true;
                break;
            case PowerUpType.SlowTime:
                scrGameManager.Instance.InWorld(World)?.SlowTime(true);
                break;
            case PowerUpType.Berserk:
                berserkPower = (int)(_puo.value + (_puo.tierMultiplier * t));
                break;
        }
    }

    // Switching off sets fixed values rather than undoing what switching on did.
    private void DisablePower(soPowerUp _puo)
    {
        switch (_puo.type)
        {
            case PowerUpType.attackSpeed:
                speedeffect?.SetActive(false);
                attackDelay = attackDelayCurrent;

                SetClonesDelay(attackDelayCurrent);
                for (var i = 0; i < attackDroneList.Count; i++)
                {
                    attackDroneList[i].interactionInterval = droneAttackSpeedCurrent;
                }

                break;
            case PowerUpType.multiShot:
                multiShotOn = false;
                break;
            case PowerUpType.clone:
                for (var i = 0; i < clones.Count; i++)
                {
                    clones[i].CloneOff();
                }

                break;
            case PowerUpType.piercingShot:
                isPiercing = false;
                break;
            case PowerUpType.SlowTime:
                scrGameManager.Instance.InWorld(World)?.SlowTime(false);
                break;
            case PowerUpType.Berserk:
                berserkPower = 0;
                break;
        }
    }
}
