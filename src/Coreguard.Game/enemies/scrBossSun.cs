using Coreguard.Engine.Core;
using Coreguard.Engine.UI;
using Coreguard.Game.Run;

namespace Coreguard.Game.Enemies;

/// <summary>
/// The sun boss: once turned on it launches an enemy every <see cref="spawnRate"/> seconds from
/// <see cref="spawnerPoint"/>, turns with a stutter, and opens its first weapon below 90 % health
/// and its second below 50 %.
/// </summary>
public class scrBossSun : Behaviour, IBoss, IDamagable, IFrameStep
{
    /// <summary>Health at the start of the fight.</summary>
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

    /// <summary>First weapon, switched on below 90 % health.</summary>
    public GameObject? lazer1;

    /// <summary>Second weapon, switched on below 50 % health.</summary>
    public GameObject? lazer2;

    // The white flash on a hit: looks only.
    private Feel.HitFlash flash;
    private Engine.Rendering.SpriteRenderer? flashSprite;

    internal int CurrentHealth => currentHealth;

    internal bool IsDeath => isDeath;

    internal bool IsOn => isOn;

    protected override void Start()
    {
        var run = scrGameManager.Instance.InWorld(World);
        spawner = run?.spawnerController;
        bossSlider = run?.bossSlider;
        bossSliderShadow = BossBars.Shadow(bossSlider);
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

        var f = maxHealth == 0 ? 0f : currentHealth / (float)maxHealth;
        if (lazer1 is not null && !lazer1.ActiveSelf && f < 0.9f)
        {
            lazer1.SetActive(true);
            Feel.FeelCamera.Add(World, 0.35f, System.Numerics.Vector2.Zero);
            Log.Info("Lazer 1 activated at : " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (lazer2 is not null && !lazer2.ActiveSelf && f < 0.5f)
        {
            lazer2.SetActive(true);
            Feel.FeelCamera.Add(World, 0.35f, System.Numerics.Vector2.Zero);
            Log.Info("Lazer 2 activated at : " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
