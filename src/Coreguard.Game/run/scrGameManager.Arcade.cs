namespace Coreguard.Game.Run;

// Enemy hit points by mode and level.
public partial class scrGameManager
{
    /// <summary>
    /// Hit points of a newly launched enemy ship: they grow with the story planet, or with the
    /// arcade level, and by a third of the scale per level once the arcade looks have run out.
    /// </summary>
    public int GetEnemyHp()
    {
        if (currentGameMode == Progress.GameModes.Story)
        {
            return (int)(enemyHpScale * currentPlanetId) + 1;
        }

        var level = arcadeLevel;
        var hp = (int)(enemyHpScale * level) + 1;
        if (level >= maxArcadeLevel - 1)
        {
            hp += (int)(enemyHpScale / 3f * (arcadeMasterLevel - level));
        }

        return hp;
    }
}
