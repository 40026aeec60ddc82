using Coreguard.Engine.Core;
using Coreguard.Game.Run;

namespace Coreguard.Game.Enemies;

/// <summary>
/// The earth boss: it launches nothing; from one second after it appears its lasers open for
/// three seconds and close for three, over and over, whether or not its fight has begun. Each
/// opening reverses its turn and doubles the speed, each closing halves it. In boss rush it fights
/// with twice its health.
/// </summary>
public class scrEarthBoss : BossBehaviour
{
    /// <summary>The weapons, all opened and closed together.</summary>
    public GameObject[] laser = Array.Empty<GameObject>();

    private protected override bool DoublesHealthInBossRush => true;

    private protected override void Created(scrGameManager? run) => Invoke(nameof(OpenLaser), 1f);

    private protected override void Disarm() => SetLasers(false);

    private void OpenLaser()
    {
        if (rotator is not null)
        {
            rotator.Enabled = true;
        }

        SetLasers(true);
        Invoke(nameof(CloseLaser), 3f);
        if (rotator is not null)
        {
            rotator.speed = -rotator.speed;
            rotator.speed = 2f * rotator.speed;
        }
    }

    private void CloseLaser()
    {
        SetLasers(false);
        Invoke(nameof(OpenLaser), 3f);
        if (rotator is not null)
        {
            rotator.speed = 0.5f * rotator.speed;
        }
    }

    private void SetLasers(bool on)
    {
        for (var i = 0; i < laser.Length; i++)
        {
            laser[i].SetActive(on);
        }
    }
}
