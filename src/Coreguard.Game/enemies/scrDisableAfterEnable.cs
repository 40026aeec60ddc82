using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Game.Enemies;

/// <summary>
/// Switches its object off <see cref="lifeTime"/> seconds after it was switched on, optionally
/// drifting up meanwhile. Pooled effects and damage numbers use it to return to their pools.
/// </summary>
public class scrDisableAfterEnable : Behaviour, IFrameStep, IPhysicsStep
{
    /// <summary>Seconds the object stays on after being switched on.</summary>
    public float lifeTime;

    private float timer;

    /// <summary>Whether the object drifts along its own up axis while on.</summary>
    public bool isMovingUp;

    /// <summary>Drift speed in world units per second.</summary>
    public float speed;

    protected override void OnEnable() => timer = lifeTime;

    /// <summary>Starts the life over (a damage number that took another hit stays for a full life).</summary>
    public void Restart() => timer = lifeTime;

    public void Update()
    {
        if (timer > 0f)
        {
            timer -= Time.DeltaTime;
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    public void FixedUpdate()
    {
        if (isMovingUp)
        {
            Transform.Translate(new Vector3(0f, speed * Time.DeltaTime, 0f));
        }
    }
}
