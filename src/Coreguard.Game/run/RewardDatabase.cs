namespace Coreguard.Game.Run;

/// <summary>What winning one story planet pays.</summary>
public sealed record RewardDatabase(int gold, int artifact, int battery);
