using Coreguard.Engine.Core;
using Coreguard.Engine.UI;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Enemies;

/// <summary>
/// The earth boss: it launches nothing; from one second after it appears its lasers open for
/// three seconds and close for three, over and over, whether or not its fight has begun. Each
/// opening reverses its turn and doubles the speed, each closing halves it. In boss rush it fights
/// with twice its health.
/// </summary>
public class scrEarthBoss : Behaviour, IBoss, IDamagable, IFrameStep
{
    /// <summary>Health at the start of the fight (doubled in boss rush).</summary>
    public int maxHealth;

    private scrRotate? rotator;

    /// <summary>The weapons, all opened and closed together.</summary>
    public GameObject[] laser = Array.Empty<GameObject>();

    private int currentHealth;
    private bool isDeath;
    private bool isOn;
    private Slider? bossSlider;
    private Slider? bossSliderShadow;
    private float bossSliderShadowSpeed = 2f;

    // The white flash on a hit: looks only.
    private Feel.HitFlash flash;
    private Engine.Rendering.SpriteRenderer? flashSprite;

    internal int CurrentHealth => currentHealth;

    internal bool IsDeath => isDeath;

    protected override void Start()
    {
        var run = scrGameManager.Instance.InWorld(World);
        bossSlider = run?.bossSlider;
        bossSliderShadow = BossBars.Shadow(bossSlider);
        if (scrMenuManager.currentGameMode == GameModes.BossRush)
        {
            maxHealth *= 2;
        }

        currentHealth = maxHealth;
        BossBars.Fill(bossSlider, bossSliderShadow, maxHealth);
        rotator = GetComponent<scrRotate>();
        Invoke(nameof(OpenLaser), 1f);
    }

    public void Update()
    {
        flash.Step(Time.DeltaTime);
        if (bossSliderShadow is not null)
        {
            BossBars.Trail(bossSliderShadow, bossSlider, bossSliderShadowSpeed, Time.DeltaTime);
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

    public void TurnOn() => isOn = true;

    private void OpenLaser()
    {
        if (rotator is not null)
        {
            rotator.Enabled = true;
        }

        for (var i = 0; i < laser.Length; i++)
        {
            laser[i].SetActive(true);
        }

        Invoke(nameof(CloseLaser), 3f);
        if (rotator is not null)
        {
            rotator.speed = -rotator.speed;
            rotator.speed = 2f * rotator.speed;
        }
    }

    private void CloseLaser()
    {
        for (var i = 0; i < laser.Length; i++)
        {
            laser[i].SetActive(false);
        }

        Invoke(nameof(OpenLaser), 3f);
        if (rotator is not null)
        {
            rotator.speed = 0.5f * rotator.speed;
        }
    }

    private void Death()
    {
        isDeath = true;
        CancelInvoke();
        for (var i = 0; i < laser.Length; i++)
        {
            laser[i].SetActive(false);
        }

        if (rotator is not null)
        {
            rotator.Enabled = false;
        }

        Feel.FeelEffects.BossKill(this);
        scrGameManager.Instance.InWorld(World)?.BossDeathStart();
    }
}
