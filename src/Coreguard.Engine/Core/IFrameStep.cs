namespace Coreguard.Engine.Core;

// A behaviour opts into a per-frame callback by implementing one of these (with IPhysicsStep,
// ILateStep and ITriggerEnter); the world sorts behaviours into one list per callback when they are
// enabled, so a frame never asks every object whether it wants a call.

/// <summary>Called once per frame, after the physics steps.</summary>
public interface IFrameStep
{
    void Update();
}
