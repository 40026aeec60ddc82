namespace Coreguard.Engine.Core;

/// <summary>Called once per frame after timed calls and routines.</summary>
public interface ILateStep
{
    void LateUpdate();
}
