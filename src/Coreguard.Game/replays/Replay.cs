using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Randomness;

namespace Coreguard.Game.Replays;

/// <summary>One stored value as the run found it at its start.</summary>
public readonly record struct StoredValue(string Key, StoredKind Kind, int Int, float Float, string Text)
{
    public static StoredValue OfInt(string key, int value) => new(key, StoredKind.Int, value, 0f, "");

    public static StoredValue OfFloat(string key, float value) => new(key, StoredKind.Float, 0, value, "");

    public static StoredValue OfText(string key, string value) => new(key, StoredKind.Text, 0, 0f, value);
}

public enum StoredKind : byte
{
    Int = 0,
    Float = 1,
    Text = 2,
}

/// <summary>
/// The state check taken once a second of run time: the figures a player sees and a hash of where
/// every live object of the field is. Two runs that agree on every digest played the same.
/// </summary>
public readonly record struct ReplayDigest(
    int Frame,
    float RunSeconds,
    int Score,
    int CoreHealth,
    float Gold,
    int Kills,
    int Multiplier,
    ulong Positions);

/// <summary>What a mark on the run's plot stands for.</summary>
public enum RunMarkKind : byte
{
    Boss = 0,
    Hazard = 1,
    PickUp = 2,
    PowerUp = 3,
}

/// <summary>A moment of the run worth a mark on its plot.</summary>
public readonly record struct RunMark(int Frame, float RunSeconds, RunMarkKind Kind);

/// <summary>
/// Everything a run reads when it starts, beside its frames: with these a fresh world on any
/// thread rebuilds the very same run.
/// </summary>
public sealed class ReplayStart
{
    public int Seed { get; init; }

    /// <summary>0 story, 1 arcade, 2 boss rush.</summary>
    public int Mode { get; init; }

    /// <summary>The story planet the run reads ("Storylevel"); in arcade and boss rush the stored value all the same.</summary>
    public int Planet { get; init; }

    public RandomState GameRandom { get; init; }

    public RandomState EffectsRandom { get; init; }

    public ClockState Clock { get; init; }

    /// <summary>The input of the frame before the run's first, so the first frame's presses come out the same.</summary>
    public InputSnapshot InputBefore { get; init; }

    public int[] DroneSlots { get; init; } = { -1, -1, -1 };

    public int MenuGold { get; init; }

    public int MenuArtifact { get; init; }

    public int MenuBattery { get; init; }

    /// <summary>The equipped ship skin's sprite, or empty for the scene's own ship.</summary>
    public string ShipSprite { get; init; } = "";

    public float ShipSpriteSize { get; init; } = 1f;

    /// <summary>Whether a boss break held time in this run (the one presentation switch that moves the rules).</summary>
    public bool HitStop { get; init; }

    /// <summary>Whether the development aids were on (their key can change a run).</summary>
    public bool DevTools { get; init; }

    /// <summary>The advert stand-in's mode (a <c>SimulatedAdMode</c>); -1 for another advert package.</summary>
    public int AdStandIn { get; init; }

    /// <summary>The player's interface scale: where the buttons the recorded pointer pressed were.</summary>
    public float InterfaceScale { get; init; } = 1f;

    /// <summary>Every stored value of the progress table the run may read (tiers, skin, loadout, balances, achievements...).</summary>
    public IReadOnlyList<StoredValue> Store { get; init; } = Array.Empty<StoredValue>();
}

/// <summary>
/// A recorded run: the format and game versions, what the run read at its start, every frame's
/// length and input, a digest every second, the plot's marks and the run's end figures.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// The file format this build writes and reads. Version 2 added whether keys stood in for the
    /// pointer and the interface scale; version 1 came before the game had either and is not read.
    /// </summary>
    public const int FormatVersion = 2;

    public const int OldestFormatVersion = 2;

    public string GameVersion { get; init; } = "";

    /// <summary>The game assembly's module id: two builds of the same sources share it.</summary>
    public string BuildId { get; init; } = "";

    /// <summary>When the run started, in Unix milliseconds (0 when the recorder had no clock).</summary>
    public long StartedAtUnixMs { get; init; }

    public ReplayStart Start { get; init; } = new();

    /// <summary>The frames, encoded (read them with <see cref="ReadFrames"/>).</summary>
    public ReplayFrames Frames { get; init; } = ReplayFrames.Empty;

    public IReadOnlyList<ReplayDigest> Digests { get; init; } = Array.Empty<ReplayDigest>();

    public IReadOnlyList<RunMark> Marks { get; init; } = Array.Empty<RunMark>();

    public int FinalScore { get; init; }

    public string RunResult { get; init; } = "none";

    public int Kills { get; init; }

    /// <summary>The level reached: the story planet, the arcade level shown, or the boss-rush stage.</summary>
    public int LevelReached { get; init; }

    /// <summary>Seconds of the run as its frames add up (unscaled, so a pause counts).</summary>
    public float RunSeconds { get; init; }

    public int FrameCount => Frames.Count;

    public ReplayFrames.Reader ReadFrames() => Frames.Read(Start.InputBefore);

    /// <summary>The file's bytes (see <see cref="ReplayCodec"/> for the layout).</summary>
    public byte[] ToBytes() => ReplayCodec.Write(this);

    /// <summary>Reads a replay file; throws <see cref="ReplayFormatException"/> for anything that is not a sound one.</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes) => ReplayCodec.Read(bytes);

    /// <summary>Reads a replay file; false (with the reason) for anything that is not a sound one.</summary>
    public static bool TryFromBytes(ReadOnlySpan<byte> bytes, out Replay? replay, out ReplayFormatException? error)
    {
        try
        {
            replay = ReplayCodec.Read(bytes);
            error = null;
            return true;
        }
        catch (ReplayFormatException ex)
        {
            replay = null;
            error = ex;
            return false;
        }
    }
}

/// <summary>Why bytes are not a replay this build can read.</summary>
public enum ReplayFormatError
{
    /// <summary>Not a replay file at all (no signature).</summary>
    NotAReplay,

    /// <summary>A replay, but cut short.</summary>
    Truncated,

    /// <summary>A replay of a format version this build does not read.</summary>
    WrongVersion,

    /// <summary>A replay whose bytes were changed (checksum, compression or contents do not hold).</summary>
    Damaged,
}

public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(ReplayFormatError error, string message, Exception? inner = null)
        : base(message, inner) => Error = error;

    public ReplayFormatError Error { get; }
}
