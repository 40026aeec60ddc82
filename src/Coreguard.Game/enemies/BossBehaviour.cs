using Coreguard.Engine.Core;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Feel;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Run;

namespace Coreguard.Game.Enemies;

/// <summary>
/// What every boss has in common: health on the run's boss bar with a shadow bar trailing it, a
/// white flash on each hit, hits ignored before the fight and after death, and a death below zero
/// health that stops the turning and hands the run on. A boss kind adds its attack through the
/// hooks below and nothing else.
/// </summary>
public abstract class BossBehaviour : Behaviour, IBoss, IDamagable, IFrameStep
{
    /// <summary>Health at the start of the fight.</summary>
    public int maxHealth;

    /// <summary>The rotation behaviour on the boss's own object.</summary>
    private protected scrRotate? rotator;

    private int currentHealth;
    private bool isDeath;
    private bool isOn;
    private Slider? bossSlider;
    private Slider? bossSliderShadow;
    private float bossSliderShadowSpeed = 2f;

    // The white flash on a hit: looks only.
    private HitFlash flash;
    private SpriteRenderer? flashSprite;

    internal int CurrentHealth => currentHealth;

    internal bool IsDeath => isDeath;

    internal bool IsOn => isOn;

    /// <summary>Whether boss rush doubles <see cref="maxHealth"/> when the boss is created.</summary>
    private protected abstract bool DoublesHealthInBossRush { get; }

    protected override void Start()
    {
        var run = scrGameManager.Instance.InWorld(World);
        bossSlider = run?.bossSlider;
        bossSliderShadow = ShadowOf(bossSlider);
        if (DoublesHealthInBossRush && scrMenuManager.currentGameMode == GameModes.BossRush)
        {
            maxHealth *= 2;
        }

        currentHealth = maxHealth;
        Fill(bossSlider, bossSliderShadow, maxHealth);
        rotator = GetComponent<scrRotate>();
        Created(run);
    }

    public void Update()
    {
        flash.Step(Time.DeltaTime);
        if (bossSliderShadow is null)
        {
            return;
        }

        Trail(bossSliderShadow, bossSlider, bossSliderShadowSpeed, Time.DeltaTime);
        if (isOn)
        {
            Fight();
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

        Hurt(currentHealth);
        flash.Hit(flashSprite ??= GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true));
        FeelEffects.BossHit(this, _val);
        if (currentHealth < 0)
        {
            flash.Stop();
            Death();
        }
    }

    public virtual void TurnOn() => isOn = true;

    /// <summary>The last step of creation, once health, bars and rotator are set.</summary>
    private protected virtual void Created(scrGameManager? run)
    {
    }

    /// <summary>The attack of a boss that is on, every frame after its shadow bar moved.</summary>
    private protected virtual void Fight()
    {
    }

    /// <summary>A counted hit has left <paramref name="health"/>; runs before the flash and the death check.</summary>
    private protected virtual void Hurt(int health)
    {
    }

    /// <summary>Puts the boss's weapons away as it dies, before its rotation stops.</summary>
    private protected virtual void Disarm()
    {
    }

    private void Death()
    {
        isDeath = true;
        CancelInvoke();
        Disarm();
        if (rotator is not null)
        {
            rotator.Enabled = false;
        }

        FeelEffects.BossKill(this);
        scrGameManager.Instance.InWorld(World)?.BossDeathStart();
    }

    /// <summary>The shadow slider: the one on the second child of the health bar's object.</summary>
    private static Slider? ShadowOf(Slider? bar)
    {
        if (bar is null || bar.Transform.ChildCount < 2)
        {
            return null;
        }

        return bar.Transform.GetChild(1).GameObject.GetComponent<Slider>();
    }

    private static void Fill(Slider? bar, Slider? shadow, int maxHealth)
    {
        if (bar is not null)
        {
            bar.MaxValue = maxHealth;
            bar.Value = maxHealth;
        }

        if (shadow is not null)
        {
            shadow.MaxValue = maxHealth;
            shadow.Value = maxHealth;
        }
    }

    /// <summary>
    /// Closes the shadow in on the health: fast while far above it (the gap adds a sixth of itself
    /// per second to the speed), at the base speed within the last 1 % of the health value.
    /// </summary>
    private static void Trail(Slider shadow, Slider? bar, float baseSpeed, float frameTime)
    {
        if (bar is null)
        {
            return;
        }

        var s = shadow.Value;
        var b = bar.Value;
        if (s > b + (b / 100f))
        {
            shadow.Value = s - (frameTime * (baseSpeed + ((s - b) / 6f)));
        }
        else if (s > b)
        {
            shadow.Value = s - (frameTime * baseSpeed);
        }
    }
}
