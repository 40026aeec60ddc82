using System.Numerics;
using Coreguard.Engine.Core;

namespace Coreguard.Game.Enemies;

/// <summary>
/// Turns its object at a constant rate about <see cref="rot"/>, taken in the object's own frame.
/// Switched off (<see cref="Behaviour.Enabled"/> false) it holds still; bosses and the arcade walls
/// change <see cref="speed"/> as they go.
/// </summary>
public class scrRotate : Behaviour, IFrameStep
{
    /// <summary>Degrees per second; negative turns the other way.</summary>
    public float speed = 5f;

    /// <summary>The rotation axis in the object's own frame.</summary>
    public Vector3 rot = Vector3.UnitZ;

    public void Update()
    {
        if (rot == Vector3.Zero)
        {
            return;
        }

        Transform.Rotate(rot, speed * Time.DeltaTime, Space.Self);
    }
}
