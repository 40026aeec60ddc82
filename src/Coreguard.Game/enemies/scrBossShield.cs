using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Game.Enemies;

/// <summary>
/// Animates the pieces of a shield in one of three patterns: one wall carried round the shield's
/// centre, the walls shown one after another, or every wall shown but one with the gap moving on.
/// A step either counts down or changes, so changes come every <see cref="wallDelay"/> plus one
/// physics step.
/// </summary>
public class scrBossShield : Behaviour, IPhysicsStep
{
    /// <summary>The shield patterns.</summary>
    public enum WallType
    {
        /// <summary>The first wall circles the shield's centre.</summary>
        Carousel = 0,

        /// <summary>At each change the wall shown last hides and the next in turn shows.</summary>
        OpenOne = 1,

        /// <summary>Every wall shown but one, the gap moving on in turn.</summary>
        OneSide = 2,
    }

    public WallType myType;

    /// <summary>The wall pieces, in pattern order.</summary>
    public GameObject[] walls = Array.Empty<GameObject>();

    /// <summary>Seconds between two changes of the <see cref="WallType.OpenOne"/> and <see cref="WallType.OneSide"/> patterns.</summary>
    public float wallDelay;

    private float wallCooldown;
    private int currentWallId;
    private GameObject? openWall;

    /// <summary>Degrees per second of the <see cref="WallType.Carousel"/> pattern.</summary>
    public float speed;

    /// <summary>The wall changed last, for tests.</summary>
    internal GameObject? OpenWall => openWall;

    protected override void Awake() => wallCooldown = wallDelay;

    public void FixedUpdate()
    {
        if (walls.Length == 0)
        {
            return;
        }

        switch (myType)
        {
            case WallType.Carousel:
                CarouselWall();
                break;
            case WallType.OpenOne:
                OpenOneWall();
                break;
            case WallType.OneSide:
                OpenOneSideOnly();
                break;
        }
    }

    private void CarouselWall() =>
        walls[0].Transform.RotateAround(Transform.Position, Vector3.UnitZ, speed * Time.DeltaTime);

    private void OpenOneWall()
    {
        if (wallCooldown > 0f)
        {
            wallCooldown -= Time.DeltaTime;
            return;
        }

        wallCooldown = wallDelay;
        openWall?.SetActive(false);
        openWall = walls[currentWallId];
        openWall.SetActive(true);
        NextWall();
    }

    private void OpenOneSideOnly()
    {
        if (wallCooldown > 0f)
        {
            wallCooldown -= Time.DeltaTime;
            return;
        }

        wallCooldown = wallDelay;
        for (var i = 0; i < walls.Length; i++)
        {
            walls[i].SetActive(true);
        }

        openWall = walls[currentWallId];
        openWall.SetActive(false);
        NextWall();
    }

    private void NextWall()
    {
        currentWallId++;
        if (currentWallId >= walls.Length)
        {
            currentWallId = 0;
        }
    }
}
