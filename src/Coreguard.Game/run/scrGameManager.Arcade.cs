using Coreguard.Engine.Core;
using Coreguard.Game.Enemies;

namespace Coreguard.Game.Run;

// Arcade progression: endless levels, each with a new enemy look, new ring colours and a new
// arrangement of the spinning walls; and enemy hit points by mode and level.
public partial class scrGameManager
{
    internal int ArcadeLevel => arcadeLevel;

    internal int KillRequiredForArcadeUpOld => killRequiredForArcadeUpOld;

    /// <summary>
    /// Hit points of a newly launched enemy ship: they grow with the story planet, or with the
    /// arcade level, and by a third of the scale per level once the arcade looks have run out.
    /// </summary>
    public int GetEnemyHp() =>
        LevelLadder.EnemyHp(currentGameMode, enemyHpScale, currentPlanetId, arcadeLevel, maxArcadeLevel, arcadeMasterLevel);

    // One arcade level up: the label, the enemy look, the next requirement, a new wall pattern
    // spinning the other way, and the milestones.
    private void ArcadeUP()
    {
        arcadeMasterLevel++;
        World.Get<SessionStats>().NoteArcadeLevel(arcadeMasterLevel);
        if (arcadeLevelDisplayer is not null)
        {
            arcadeLevelDisplayer.SetNumber(arcadeMasterLevel);
        }

        var pools = Pools;
        if (LevelLadder.HasNewLook(arcadeLevel, maxArcadeLevel))
        {
            arcadeLevel++;
            pools?.ChangeSprites(arcadeLevel);
            HandleArcade();
        }
        else
        {
            pools?.RandomSprites();
        }

        LevelLadder.RaiseRequirement(ref killRequiredForArcadeUp, ref killRequiredForArcadeUpOld, killRequiredMultiplerPerArcade);

        if (wallHolder is not null)
        {
            for (var i = 0; i < wallHolder.ChildCount; i++)
            {
                wallHolder.GetChild(i).GameObject.SetActive(false);
            }

            var spin = wallHolder.GameObject.GetComponent<scrRotate>();
            if (spin is not null)
            {
                spin.speed = -spin.speed;
            }

            var pattern = LevelLadder.WallPattern(Random.Range(0, LevelLadder.WallPatternCount));
            for (var i = 0; i < pattern.Length; i++)
            {
                if (pattern[i] < wallHolder.ChildCount)
                {
                    wallHolder.GetChild(pattern[i]).GameObject.SetActive(true);
                }
            }
        }

        var ids = LevelLadder.MilestoneIds;
        var levels = LevelLadder.MilestoneLevels;
        for (var i = 0; i < ids.Length; i++)
        {
            if (arcadeMasterLevel >= levels[i])
            {
                RaiseAchievement(ids[i]);
            }
        }
    }

    // The arcade look of the current level: new ring colours, no planet picture, and the spawner
    // sending the level's enemies.
    /// <summary>Where in a ring spark's life the level's colour is reached.</summary>
    private const float RingColourKey = 0.15f;

    private void HandleArcade()
    {
        var colour = new Color(Random.Range(0f, 1f), Random.Range(0f, 1f), Random.Range(0f, 1f), 1f);
        if (arcadeCircleEffect is not null)
        {
            arcadeCircleEffect.StartColor = colour;
        }

        // The ring behind the field: each spark turns from black to the new colour in the first
        // 0.15 of its life and keeps that colour, fully opaque, to its end.
        if (circleEffectGlobal is not null)
        {
            circleEffectGlobal.StartColor = new Color(0f, 0f, 0f, 1f);
            circleEffectGlobal.EndColor = colour;
            circleEffectGlobal.EndColorAt = RingColourKey;
        }

        galaxyDisplayer?.GameObject.SetActive(false);
        if (arcadeLevelDisplayer is not null)
        {
            arcadeLevelDisplayer.Color = colour;
        }

        if (spawnerController is not null)
        {
            spawnerController.levelId = arcadeLevel;
        }
    }
}
