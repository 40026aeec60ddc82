namespace Coreguard.Engine.Core;

/// <summary>What a routine may yield besides null (next frame).</summary>
public abstract class YieldInstruction
{
}
