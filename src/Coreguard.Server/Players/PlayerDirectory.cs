/*
 * Registers players in the players table and looks them up by name. RegisterAsync checks the name,
 * the key and the signature before it opens a connection, then lets the insert decide who holds
 * the name. FindAsync serves other callers and also tells a repeated registration from a taken
 * name. Both writes and lookups go through NameKey, so the name_key column must hold exactly what
 * that method returns.
 */
using Coreguard.Game.Services.Online;
using Coreguard.Server.Storage;
using Dapper;

namespace Coreguard.Server.Players;

/// <summary>A registered player: display name and public key.</summary>
public sealed record Player
{
    public long Id { get; init; }
    public string Name { get; init; } = "";
    public byte[] PublicKey { get; init; } = [];
}

/// <summary>The outcome of a registration.</summary>
public enum RegisterResult
{
    Created,
    AlreadyRegistered,
    NameTaken,
    BadName,
    BadKey,
    BadSignature,
}

/// <summary>
/// Players and their keys. A name is held by the first key that registers it; names compare
/// without regard to case, so "Ada" and "ADA" cannot be two players.
/// </summary>
public sealed class PlayerDirectory(Database db, TimeProvider clock)
{
    /// <summary>
    /// Stored rows hold this result, so changing the mapping would leave existing players
    /// unfindable.
    /// </summary>
    public static string NameKey(string name) => name.ToUpperInvariant();

    public async Task<(RegisterResult Result, string Message)> RegisterAsync(string? name, string? publicKeyBase64, string? signatureBase64, CancellationToken ct)
    {
        if (!OnlineProtocol.IsValidName(name, out var nameError))
        {
            return (RegisterResult.BadName, nameError);
        }

        if (!TryBase64(publicKeyBase64, out var publicKey) || OnlineProtocol.ImportPublicKey(publicKey) is not { } parsed)
        {
            return (RegisterResult.BadKey, "the public key is not an ECDSA P-256 key in SubjectPublicKeyInfo form");
        }

        // Parsing only shows that the bytes form a key; the bytes themselves are verified against
        // and stored.
        parsed.Dispose();
        if (!TryBase64(signatureBase64, out var signature) || !OnlineProtocol.Verify(publicKey, OnlineProtocol.RegistrationMessage(name!, publicKey), signature))
        {
            return (RegisterResult.BadSignature, "the registration is not signed with the key it registers");
        }

        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // The conflict clause makes the insert itself the ownership check: if "Ada" and "ADA"
        // register at the same moment, one call counts 1 row and the other 0.
        var inserted = await c.ExecuteAsync(
            "INSERT INTO players (name, name_key, public_key, created_at) VALUES (@name, @key, @publicKey, @at) ON CONFLICT (name_key) DO NOTHING",
            new { name, key = NameKey(name!), publicKey, at = clock.GetUtcNow().ToUnixTimeMilliseconds() }).ConfigureAwait(false);
        if (inserted == 1)
        {
            return (RegisterResult.Created, "registered");
        }

        // The name was already held. The same key bytes mean a repeated request, which counts as
        // registered.
        var existing = await FindAsync(name!, ct).ConfigureAwait(false);
        return existing is not null && existing.PublicKey.AsSpan().SequenceEqual(publicKey)
            ? (RegisterResult.AlreadyRegistered, "registered")
            : (RegisterResult.NameTaken, $"the name '{name}' belongs to another player");
    }

    public async Task<Player?> FindAsync(string name, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        return await c.QuerySingleOrDefaultAsync<Player>(
            "SELECT id AS Id, name AS Name, public_key AS PublicKey FROM players WHERE name_key = @key",
            new { key = NameKey(name) }).ConfigureAwait(false);
    }

    /// <summary>
    /// Text over 4096 characters is refused before decoding. White space alone decodes to zero
    /// bytes and also gives false.
    /// </summary>
    public static bool TryBase64(string? text, out byte[] bytes)
    {
        bytes = [];
        if (string.IsNullOrEmpty(text) || text.Length > 4096)
        {
            return false;
        }

        try
        {
            bytes = Convert.FromBase64String(text);
            return bytes.Length > 0;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
