namespace Coreguard.Game.Replays;

/// <summary>
/// The last run the world's game finished and where its recording went, for the summary of the
/// game-finish panel in the menu. It outlives the play scene, so it belongs to the world.
/// </summary>
public sealed class FinishedRun
{
    public Replay? Replay { get; internal set; }

    public IReplaySink? Sink { get; internal set; }
}
