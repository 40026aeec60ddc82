namespace Coreguard.Game.Player;

// The clone ships follow the ship's shooting switch and volley delay.
public partial class scrPlayer
{
    /// <summary>The clone ships, shown by the clone power-up; filled in the scene.</summary>
    public List<scrClonePlayer> clones = new();

    private void SetClonesAttacking(bool on)
    {
        for (var i = 0; i < clones.Count; i++)
        {
            clones[i].isAttacking = on;
        }
    }

    private void SetClonesDelay(float delay)
    {
        for (var i = 0; i < clones.Count; i++)
        {
            clones[i].attackDelay = delay;
        }
    }
}
