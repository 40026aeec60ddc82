/*
 * Tests how the replay file format stands up to bad input and whether it keeps what it is given.
 * One recorded arcade run is shared by the tests, which damage, shorten or lengthen copies of its
 * bytes and hand them to the verifier; hand-made headers cover faults that a real recording would
 * not show. The verifier must answer with a verdict and a reason instead of throwing. The last two
 * tests go the other way and check that writing and reading lose nothing, for the whole file and
 * for a single frame of input.
 */
using System.Buffers.Binary;
using Coreguard.Game.Menu;
using Coreguard.Game.Progress;
using Coreguard.Game.Replays;

namespace Coreguard.Game.Tests.Replays;

/// <summary>The file refuses whatever is not a sound replay, with a reason, and never crashes.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Recorded on first use and then shared, since playing twelve seconds of the game for each
    /// test would be slow. Tests must copy the array before changing it.
    /// </summary>
    private static readonly Lazy<byte[]> Recorded = new(() =>
    {
        scrMenuManager.ResetStatics();
        return ReplayRun.Record(GameModes.Arcade, 12f, windowFrames: true).ToBytes();
    });

    /// <summary>
    /// xUnit builds a new instance for each test, so the cross-scene statics are reset before each
    /// one.
    /// </summary>
    public ReplayFileTests() => scrMenuManager.ResetStatics();

    [Fact]
    public void One_byte_changed_anywhere_is_refused_as_damaged()
    {
        var good = Recorded.Value;
        for (var i = 0; i < good.Length; i++)
        {
            // XOR with a non-zero mask changes the byte whatever it held: 0x01 flips the lowest
            // bit, 0x80 the highest and 0xFF all eight.
            foreach (var flip in new byte[] { 0x01, 0x80, 0xFF })
            {
                var bad = (byte[])good.Clone();
                bad[i] ^= flip;
                var v = ReplayVerifier.Verify(bad);
                // Either verdict counts as a refusal; what must not come back is a verified
                // replay.
                Assert.True(
                    v.Verdict is ReplayVerdict.NotAReplay or ReplayVerdict.Diverged,
                    $"byte {i} ^ {flip:X2}: {v.ToJson()}");
                Assert.NotEqual(string.Empty, v.Message);
            }
        }
    }

    [Fact]
    public void Every_cut_of_the_file_is_refused_as_truncated()
    {
        var good = Recorded.Value;
        // The loop stops one short of the full length, because the whole file is sound.
        for (var n = 0; n < good.Length; n++)
        {
            var v = ReplayVerifier.Verify(good.AsSpan(0, n));
            Assert.Equal(ReplayVerdict.NotAReplay, v.Verdict);
            // Zero bytes hold no trace of the signature, so the file is not a replay. From one
            // byte on, even part of the signature counts as a replay cut short.
            Assert.Equal(n == 0 ? ReplayFormatError.NotAReplay : ReplayFormatError.Truncated, v.FormatError);
        }
    }

    /// <summary>
    /// The version rows hold only while the current format version is none of 0, 1 and 3. The two
    /// length rows use the current version, so the check gets past it: a negative length is damage,
    /// while one larger than the bytes present reads as a cut file.
    /// </summary>
    public static TheoryData<string, byte[], ReplayFormatError> Faults => new()
    {
        { "empty", Array.Empty<byte>(), ReplayFormatError.NotAReplay },
        { "text", "hello, this is not a replay at all"u8.ToArray(), ReplayFormatError.NotAReplay },
        { "png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 }, ReplayFormatError.NotAReplay },
        { "signature only", "CGRP"u8.ToArray(), ReplayFormatError.Truncated },
        { "version 3", Head(3, 0), ReplayFormatError.WrongVersion },
        { "version 0", Head(0, 0), ReplayFormatError.WrongVersion },
        { "version 1", Head(1, 0), ReplayFormatError.WrongVersion },
        { "negative length", Head(Replay.FormatVersion, -5), ReplayFormatError.Damaged },
        { "huge length", Head(Replay.FormatVersion, int.MaxValue), ReplayFormatError.Truncated },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_that_is_not_a_replay_gets_its_reason(string what, byte[] bytes, ReplayFormatError expected)
    {
        var v = ReplayVerifier.Verify(bytes);
        Assert.Equal(ReplayVerdict.NotAReplay, v.Verdict);
        Assert.True(expected == v.FormatError, $"{what}: {v.Message}");
        Assert.Equal(2, v.ExitCode);
        Assert.Contains("\"verified\":false", v.ToJson());
    }

    [Fact]
    public void A_sound_file_with_bytes_after_its_end_is_damaged()
    {
        var good = Recorded.Value;
        // The added byte is zero, and even that is refused. Too many bytes count as damaged,
        // whereas too few count as truncated.
        var longer = new byte[good.Length + 1];
        good.CopyTo(longer, 0);
        var v = ReplayVerifier.Verify(longer);
        Assert.Equal(ReplayFormatError.Damaged, v.FormatError);
    }

    [Fact]
    public void The_file_reads_back_to_what_was_written()
    {
        var good = Recorded.Value;
        var replay = Replay.FromBytes(good);
        // Comparing bytes and not objects shows that decoding drops nothing and that encoding the
        // same replay twice gives the same file.
        Assert.Equal(good, replay.ToBytes());
        Assert.Equal(Replay.FormatVersion, BinaryPrimitives.ReadUInt16LittleEndian(good.AsSpan(4)));
    }

    // The frame log stores each of these; a field the input gains must be added to the log (and the
    // format version raised), or replays of runs that read it would not play the same.
    [Fact]
    public void Every_field_of_the_input_is_in_the_frame_log()
    {
        // Non-public fields are included, so a private field or the backing field of a new
        // auto-property also breaks the list below. Sorting by ordinal is needed because
        // reflection promises no order.
        var fields = typeof(Engine.Inputs.InputSnapshot)
            .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
            .Select(f => f.Name)
            .Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "HasFocus", "KeysHeld", "PointerFromKeys", "PointerHeld", "PointerPosition", "ScreenHeight", "ScreenWidth" }, fields);

        var writer = new ReplayFrames.Writer(default);
        // Each field differs from its zero default, so one that the log left out would come back
        // as zero or false and fail the comparison.
        var input = new Engine.Inputs.InputSnapshot
        {
            HasFocus = true,
            KeysHeld = 0b1011_0110UL,
            PointerHeld = true,
            PointerFromKeys = true,
            PointerPosition = new System.Numerics.Vector2(123.25f, -7.5f),
            ScreenHeight = 600,
            ScreenWidth = 800,
        };
        writer.Append(0.0123f, input);
        // The reader starts from the same previous input as the writer did.
        var reader = writer.ToFrames().Read(default);
        Assert.True(reader.Next(out var length, out var back));
        Assert.Equal(0.0123f, length);
        Assert.Equal(input, back);
    }

    /// <summary>
    /// Builds a 42-byte file: the signature at 0, the version at 4, the length at 6 and 32 zero
    /// bytes from 10. Both numbers are little-endian.
    /// </summary>
    private static byte[] Head(int version, int length)
    {
        var b = new byte[10 + 32];
        "CGRP"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), (ushort)version);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6), length);
        return b;
    }
}
