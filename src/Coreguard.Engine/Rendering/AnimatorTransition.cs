namespace Coreguard.Engine.Rendering;

/// <summary>A move from one state to another when a bool parameter holds a value, a trigger fires, or the clip ends.</summary>
public sealed class AnimatorTransition
{
    /// <summary>Null: from any state.</summary>
    public string? From { get; init; }

    public required string To { get; init; }

    public string? Bool { get; init; }

    public bool BoolValue { get; init; } = true;

    public string? Trigger { get; init; }

    /// <summary>Taken when the current clip has played to its end (and the other conditions hold).</summary>
    public bool OnClipEnd { get; init; }
}
