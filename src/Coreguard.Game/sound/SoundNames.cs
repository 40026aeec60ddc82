namespace Coreguard.Game.Sound;

/// <summary>Names of the clips the default sound bank renders.</summary>
public static class SoundNames
{
    public const string Shoot = "shoot";
    public const string Hit = "hit";
    public const string Explosion = "explosion";
    public const string Pickup = "pickup";
    public const string Click = "click";

    /// <summary>An 8-second music loop (16 beats at 120 bpm) that exercises the sequencer.</summary>
    public const string TestLoop = "test_loop";

    public static readonly IReadOnlyList<string> All = new[] { Shoot, Hit, Explosion, Pickup, Click, TestLoop };
}
