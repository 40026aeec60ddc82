namespace Coreguard.Game.Enemies;

/// <summary>Anything a bullet or a bomb can damage: enemy ships and bosses.</summary>
public interface IDamagable
{
    /// <summary>Takes <paramref name="val"/> points of damage.</summary>
    void GetHit(int val);
}
