using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Coreguard.Game.Services.Online;

/// <summary>
/// What the game and the leaderboard service agree on: the rules for display names, the bytes a
/// player signs, the header names of a run submission, and the day and week a score counts for.
/// Both sides build the signed bytes here, so a change cannot leave one of them behind.
/// </summary>
public static class OnlineProtocol
{
    public const int NameMinLength = 3;
    public const int NameMaxLength = 16;

    public const string PlayerHeader = "Coreguard-Player";
    public const string SubmissionHeader = "Coreguard-Submission";
    public const string ScoreHeader = "Coreguard-Score";
    public const string SignatureHeader = "Coreguard-Signature";

    /// <summary>The largest replay the service takes, in bytes (a long run is far below it).</summary>
    public const int MaxReplayBytes = 512 * 1024;

    /// <summary>The largest submission id, in characters.</summary>
    public const int MaxSubmissionLength = 64;

    public const string NameRule = "a name has 3 to 16 characters: letters, digits, single spaces, '-', '_' or '.', and starts and ends with a letter or digit";

    /// <summary>Whether <paramref name="name"/> may be a display name; <paramref name="error"/> says why not.</summary>
    public static bool IsValidName(string? name, out string error)
    {
        error = "";
        if (name is null || name.Length < NameMinLength || name.Length > NameMaxLength)
        {
            error = NameRule;
            return false;
        }

        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            var letterOrDigit = char.IsAsciiLetterOrDigit(c) || (c > 127 && char.IsLetterOrDigit(c));
            var edge = i == 0 || i == name.Length - 1;
            if (letterOrDigit)
            {
                continue;
            }

            if (edge || !(c == ' ' || c == '-' || c == '_' || c == '.') || (c == ' ' && name[i - 1] == ' '))
            {
                error = NameRule;
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a submission id is a plain token (letters, digits and '-').</summary>
    public static bool IsValidSubmission(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxSubmissionLength)
        {
            return false;
        }

        foreach (var c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The bytes signed when a player registers: proof that the name's owner holds the key.</summary>
    public static byte[] RegistrationMessage(string name, byte[] publicKey) =>
        Encoding.UTF8.GetBytes("coreguard-register\n" + name + "\n" + Convert.ToBase64String(publicKey) + "\n");

    /// <summary>The bytes signed for one run: who, which submission, the claimed score and the replay's digest.</summary>
    public static byte[] RunMessage(string name, string submission, long claimedScore, ReadOnlySpan<byte> replay)
    {
        var head = Encoding.UTF8.GetBytes("coreguard-run\n" + name + "\n" + submission + "\n" + claimedScore.ToString(CultureInfo.InvariantCulture) + "\n");
        var message = new byte[head.Length + SHA256.HashSizeInBytes];
        head.CopyTo(message, 0);
        SHA256.HashData(replay, message.AsSpan(head.Length));
        return message;
    }

    /// <summary>A new P-256 key pair.</summary>
    public static ECDsa NewKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Signs <paramref name="message"/> (SHA-256, the fixed 64-byte r‖s form).</summary>
    public static byte[] Sign(ECDsa key, byte[] message) =>
        key.SignData(message, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>Checks a signature made by <see cref="Sign"/>; false for any malformed key or signature.</summary>
    public static bool Verify(byte[] publicKey, byte[] message, byte[] signature)
    {
        try
        {
            using var key = ImportPublicKey(publicKey);
            return key is not null && key.VerifyData(message, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>A P-256 public key from its SubjectPublicKeyInfo bytes, or null when they are not one.</summary>
    public static ECDsa? ImportPublicKey(byte[] publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKey, out var read);
            var p = key.ExportParameters(false);
            if (read != publicKey.Length || key.KeySize != 256 || p.Curve.Oid.Value != "1.2.840.10045.3.1.7")
            {
                key.Dispose();
                return null;
            }

            return key;
        }
        catch (CryptographicException)
        {
            key.Dispose();
            return null;
        }
    }

    /// <summary>The daily challenge's key for a UTC day, "yyyy-MM-dd".</summary>
    public static string DayKey(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The board week of a UTC day, ISO 8601 ("2026-W52").</summary>
    public static string WeekKey(DateOnly day)
    {
        var dt = day.ToDateTime(TimeOnly.MinValue);
        return ISOWeek.GetYear(dt).ToString(CultureInfo.InvariantCulture) + "-W" + ISOWeek.GetWeekOfYear(dt).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The daily challenge's seed: the same for every player on a UTC day, and a different one every
    /// day. Taken from a hash of the day so nobody can pick a favourable day by its number.
    /// </summary>
    public static int DailySeed(DateOnly day)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes("coreguard-daily-" + DayKey(day)), hash);
        return (int)(BitConverter.ToUInt32(hash) & 0x7fffffff);
    }
}
