using Coreguard.Engine.Core;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Enemies;

/// <summary>
/// The fortress boss: no weapons of its own; once turned on it launches an enemy every
/// <see cref="spawnRate"/> seconds and turns with a stutter. In boss rush it fights with twice
/// its health.
/// </summary>
public class scrBossTwo : Behaviour, IBoss, IDamagable, IFrameStep
{
    /// <summary>Health at the start of the fight (doubled in boss rush).</summary>
    public int maxHealth;

    /// <summary>Launched enemies take this point's position and orientation.</summary>
    public Transform? spawnerPoint;

    /// <summary>Seconds between launches.</summary>
    public float spawnRate = 1f;

    private float spawnCooldown;
    private scrRotate? rotator;
    private int currentHealth;
    private bool isDeath;
    private bool isOn;
    private Slider? bossSlider;
    private Slider? bossSliderShadow;
    private float bossSliderShadowSpeed = 2f;
    private scrSpawner? spawner;

    // The white flash on a hit: looks only.
    private Feel.HitFlash flash;
    private Engine.Rendering.SpriteRenderer? flashSprite;

    internal int CurrentHealth => currentHealth;

    internal bool IsDeath => isDeath;

    protected override void Start()
    {
        var run = scrGameManager.Instance.InWorld(World);
        spawner = run?.spawnerController;
        bossSlider = run?.bossSlider;
        bossSliderShadow = BossBars.Shadow(bossSlider);
        if (scrMenuManager.currentGameMode == GameModes.BossRush)
        {
            maxHealth *= 2;
        }

        currentHealth = maxHealth;
        BossBars.Fill(bossSlider, bossSliderShadow, maxHealth);
        rotator = GetComponent<scrRotate>();
    }

    public void Update()
    {
        flash.Step(Time.DeltaTime);
        if (bossSliderShadow is null)
        {
            return;
        }

        BossBars.Trail(bossSliderShadow, bossSlider, bossSliderShadowSpeed, Time.DeltaTime);
        if (!isOn)
        {
            return;
        }

        if (spawnCooldown > 0f)
        {
            spawnCooldown -= Time.DeltaTime;
        }
        else
        {
            spawnCooldown = spawnRate;
            if (spawner is not null && spawnerPoint is not null)
            {
                spawner.SpawnEnemyOnDemand(spawnerPoint);
            }
        }

        if (rotator is not null)
        {
            rotator.speed = (MathF.Sin(Time.Time) >= 0f ? 1f : -1f) * rotator.speed;
        }
    }

    public void GetHit(int _val)
    {
        if (!isOn || isDeath)
        {
            return;
        }

        currentHealth -= _val;
        if (bossSlider is not null)
        {
            bossSlider.Value = currentHealth;
        }

        flash.Hit(flashSprite ??= GameObject.GetComponentInChildren<Engine.Rendering.SpriteRenderer>(includeInactive: true));
        Feel.FeelEffects.BossHit(this, _val);
        if (currentHealth < 0)
        {
            flash.Stop();
            Death();
        }
    }

    public void TurnOn()
    {
        isOn = true;
        rotator ??= GetComponent<scrRotate>();
        if (rotator is not null)
        {
            rotator.Enabled = true;
        }
    }

    private void Death()
    {
        isDeath = true;
        CancelInvoke();
        if (rotator is not null)
        {
            rotator.Enabled = false;
        }

        Feel.FeelEffects.BossKill(this);
        scrGameManager.Instance.InWorld(World)?.BossDeathStart();
    }
}
