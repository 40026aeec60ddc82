namespace Coreguard.Game.Enemies;

/// <summary>What the run controller asks of a boss: take hits and start fighting.</summary>
public interface IBoss
{
    /// <summary>Takes <paramref name="val"/> points of damage (the same operation as <see cref="IDamagable.GetHit"/>).</summary>
    void GetHit(int val);

    /// <summary>Starts the fight: hits count from now on and, by kind, the boss launches enemies and turns.</summary>
    void TurnOn();
}
