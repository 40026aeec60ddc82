namespace Coreguard.Engine.Core;

/// <summary>Called once per fixed physics step (0.02 scaled seconds).</summary>
public interface IPhysicsStep
{
    void FixedUpdate();
}
