using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Physics;
using Coreguard.Engine.Rendering;
using Coreguard.Engine.UI;
using Coreguard.Game.Run;

namespace Coreguard.Game.Enemies;

/// <summary>
/// An enemy ship, always a pooled object. Once the spawner activates it, it flies straight along its
/// own up axis with its health bar following, until a kill, the core or a sweep ends it; then its
/// collider goes off, it fades for a second and parks itself (and its bar) back in the pools.
/// </summary>
public class scrDummy : Behaviour, IDamagable, IFrameStep, ITriggerEnter
{
    /// <summary>Flight speed in world units per second.</summary>
    public float speed = 5f;

    /// <summary>Remaining hit points; set from the run controller at every activation.</summary>
    public int hpMax;

    private float fade = 1f;

    /// <summary>Optional child shown while the enemy dies.</summary>
    public GameObject? deathEffect;

    private bool isKilled;

    /// <summary>While true the enemy flies at a third of its speed (the slow-time power-up).</summary>
    public bool isSlowed;

    /// <summary>The health bar: the slider on the first child of <see cref="hpCanvas"/>.</summary>
    public Slider? hpSlider;

    /// <summary>The pooled health-bar canvas that follows this enemy.</summary>
    public Canvas? hpCanvas;

    private SpriteRenderer? rend;

    // The white flash on a hit: looks only.
    private Feel.HitFlash flash;
    private BoxCollider2D? box;

    // The spawner's mark while it thins out its list of launched enemies.
    internal int ListStamp;

    /// <summary>Raised by a death (a kill or reaching the core) with this enemy as sender.</summary>
    public event EventHandler? onDeathEvent;

    private int currentHp
    {
        get => hpMax;
        set
        {
            hpMax = value;
            if (value <= 0)
            {
                scrGameManager.Instance.InWorld(World)?.KillEnemy(1);
                Death();
            }
        }
    }

    /// <summary>True from a death or a sweep until the enemy is launched again.</summary>
    public bool IsKilled => isKilled;

    private BoxCollider2D? Box => box ??= GetComponent<BoxCollider2D>();

    protected override void OnEnable()
    {
        var manager = scrGameManager.Instance.InWorld(World);
        if (manager is not null)
        {
            hpMax = manager.GetEnemyHp();
        }

        if (hpSlider is not null)
        {
            hpSlider.MaxValue = hpMax;
            hpSlider.Value = hpMax;
        }

        if (isKilled)
        {
            isKilled = false;
            if (Box is not null)
            {
                Box.Enabled = true;
            }

            deathEffect?.SetActive(false);
        }

        if (rend is not null)
        {
            rend.Color = rend.Color.WithAlpha(1f);
        }
    }

    protected override void Start() => rend = GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    public void Update()
    {
        flash.Step(Time.DeltaTime);
        if (isKilled)
        {
            Fade();
            return;
        }

        var step = isSlowed ? speed / 3f : speed;
        Transform.Translate(new Vector3(0f, step * Time.DeltaTime, 0f));
        if (hpCanvas is not null)
        {
            hpCanvas.Transform.Position = Transform.Position;
        }
    }

    private void Fade()
    {
        fade = MathF.Max(0f, fade - Time.DeltaTime);
        if (rend is not null)
        {
            rend.Color = rend.Color.WithAlpha(fade);
        }
    }

    public void GetHit(int _val)
    {
        if (isKilled)
        {
            return;
        }

        currentHp = hpMax - _val;
        if (hpSlider is not null)
        {
            hpSlider.Value = hpMax;
        }

        if (!isKilled)
        {
            flash.Hit(rend);
        }
    }

    private void Death()
    {
        var explosion = scrPoolingManager.Instance.InWorld(World)?.GetPooledObject(0);
        if (explosion is not null)
        {
            // Looks only: the explosion is drawn as large as the ship it ends.
            var size = Feel.FeelEffects.LooksOnIn(World) ? Feel.FeelEffects.SizeOf(this, 1f, 0.5f, 2.5f) : 1f;
            explosion.Transform.Position = Transform.Position;
            explosion.Transform.LocalScale = new System.Numerics.Vector3(size, size, 1f);
            explosion.SetActive(true);
        }

        flash.Stop();
        Feel.FeelEffects.EnemyKill(this);
        deathEffect?.SetActive(true);
        fade = 1f;
        isKilled = true;
        if (Box is not null)
        {
            Box.Enabled = false;
        }

        onDeathEvent?.Invoke(this, EventArgs.Empty);
        scrGameManager.Instance.InWorld(World)?.SpawnItem(false);
        Invoke(nameof(GoAway), 1f);
    }

    /// <summary>Removes the enemy without a kill: it fades out over a second like a killed one.</summary>
    public void Exterminate()
    {
        if (isKilled)
        {
            return;
        }

        flash.Stop();
        deathEffect?.SetActive(true);
        fade = 1f;
        isKilled = true;
        if (Box is not null)
        {
            Box.Enabled = false;
        }

        Invoke(nameof(GoAway), 1f);
    }

    private void GoAway()
    {
        flash.Stop();
        GameObject.SetActive(false);
        hpCanvas?.GameObject.SetActive(false);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Player"))
        {
            return;
        }

        scrGameManager.Instance.InWorld(World)?.GetHit(Transform, 1);
        Death();
    }
}
