namespace Coreguard.Engine.Core;

// A behaviour opts into a per-frame callback by implementing one of these; the world sorts
// behaviours into one list per callback when they are enabled, so a frame never asks every object
// whether it wants a call.

/// <summary>Called once per frame, after the physics steps.</summary>
public interface IFrameStep
{
    void Update();
}

/// <summary>Called once per fixed physics step (0.02 scaled seconds).</summary>
public interface IPhysicsStep
{
    void FixedUpdate();
}

/// <summary>Called once per frame after timed calls and routines.</summary>
public interface ILateStep
{
    void LateUpdate();
}

/// <summary>Called when a collider of this object starts touching another collider.</summary>
public interface ITriggerEnter
{
    void OnTriggerEnter2D(Physics.Collider2D other);
}
