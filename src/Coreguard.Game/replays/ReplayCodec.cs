/*
 * Turns a replay into one self-checking byte array and back. Write serialises the body to memory,
 * deflates it, sets the head before it and hashes both; Read goes the other way and tests
 * signature, version, length and hash before it unpacks or parses a byte. The body holds no field
 * names or tags, so WriteBody and ReadBody, and each pair of small helpers, must handle the same
 * fields in the same order and width. No state is kept between calls. Read reports the faults it
 * finds as a ReplayFormatException, whose error value separates a short file, a damaged one,
 * another version and a foreign file.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;
using Coreguard.Engine.Randomness;

namespace Coreguard.Game.Replays;

/// <summary>
/// The replay file:
/// <code>
/// offset  size  what
/// 0       4     "CGRP"
/// 4       2     format version, little-endian (2)
/// 6       4     length N of the compressed body, little-endian
/// 10      N     the body, deflate-compressed (System.IO.Compression)
/// 10+N    32    SHA-256 of the 10+N bytes before it
/// </code>
/// The body, little-endian, strings as a length-prefixed UTF-8 run: game version, build id, start
/// time; the start (seed, mode, planet, both generators, the clock, the input before the first
/// frame, the menu's loadout and balances, the ship skin, hit-stop and development switches, the
/// advert stand-in's mode, the interface scale, the
/// stored values); the frame log (count, byte length, bytes; see <see cref="ReplayFrames"/>); the
/// digests; the marks; the end figures. A file with any byte changed fails the checksum, so it is
/// refused as damaged rather than read wrong.
/// </summary>
public static class ReplayCodec
{
    public static ReadOnlySpan<byte> Magic => "CGRP"u8;

    /// <summary>
    /// The signature, version and body length: 4 + 2 + 4 bytes.
    /// </summary>
    private const int HeadLength = 10;
    private const int HashLength = 32;

    // Guards against a body that unpacks to far more than any run could (hours of frames).
    private const int MaxBodyBytes = 64 * 1024 * 1024;
    /// <summary>
    /// Caps the digests and the marks at 4,194,304 each; the frame count may be four times that,
    /// 16,777,216, about 77 hours at 60 frames a second.
    /// </summary>
    private const int MaxListLength = 4 * 1024 * 1024;

    /// <summary>
    /// The body goes through memory twice, plain and then packed, because the head needs the packed
    /// length before the file array can be sized.
    /// </summary>
    public static byte[] Write(Replay replay)
    {
        var body = new MemoryStream();
        // Disposing the writer flushes it; leaveOpen keeps the stream usable, since its length is
        // read afterwards.
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            WriteBody(w, replay);
        }

        var packed = new MemoryStream();
        // The deflate stream writes its last block only when disposed, so the packed length is
        // right only after this using block has closed.
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // GetBuffer hands over the stream's whole capacity, so the true length is passed to
            // keep the unused tail out.
            deflate.Write(body.GetBuffer(), 0, (int)body.Length);
        }

        var n = (int)packed.Length;
        var file = new byte[HeadLength + n + HashLength];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)Replay.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(6), n);
        packed.GetBuffer().AsSpan(0, n).CopyTo(file.AsSpan(HeadLength));
        // Runs last, once the head and body are in place, as it covers both. The hash lands in the
        // 32 bytes straight after the range it was taken from.
        SHA256.HashData(file.AsSpan(0, HeadLength + n), file.AsSpan(HeadLength + n));
        return file;
    }

    /// <summary>
    /// The checks run from cheapest to dearest, and each one relies on those before it: the length
    /// field is read only once ten bytes are known to exist, and the body is unpacked only once its
    /// hash matches.
    /// </summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
        {
            // One to three bytes that begin the signature, such as "CG", count as a cut-off
            // replay. An empty file would also pass StartsWith, so the length test sends it to
            // NotAReplay instead.
            if (file.Length < Magic.Length && Magic.StartsWith(file) && file.Length > 0)
            {
                throw new ReplayFormatException(ReplayFormatError.Truncated, "The replay file is cut short (it ends inside its signature).");
            }

            throw new ReplayFormatException(ReplayFormatError.NotAReplay, "Not a replay file (no \"CGRP\" signature).");
        }

        if (file.Length < HeadLength)
        {
            throw new ReplayFormatException(ReplayFormatError.Truncated, $"The replay file is cut short ({file.Length} bytes).");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        // ReadBody is not told the version, so each version let through here is parsed with the
        // same body layout.
        if (version < Replay.OldestFormatVersion || version > Replay.FormatVersion)
        {
            throw new ReplayFormatException(
                ReplayFormatError.WrongVersion,
                $"The replay is format version {version}; this build reads versions {Replay.OldestFormatVersion} to {Replay.FormatVersion}.");
        }

        var n = BinaryPrimitives.ReadInt32LittleEndian(file[6..]);
        if (n < 0)
        {
            throw new ReplayFormatException(ReplayFormatError.Damaged, "The replay file is damaged (a negative body length).");
        }

        // Added up as long: a length field of 2,147,483,647 plus the 42 bytes of head and hash
        // would wrap to a negative int and pass as a short file.
        if ((long)HeadLength + n + HashLength > file.Length)
        {
            throw new ReplayFormatException(
                ReplayFormatError.Truncated,
                $"The replay file is cut short: {file.Length} bytes of {(long)HeadLength + n + HashLength}.");
        }

        // Plain int arithmetic cannot overflow here, as the check above has shown that the sum is
        // no larger than the file's length.
        if (HeadLength + n + HashLength != file.Length)
        {
            throw new ReplayFormatException(ReplayFormatError.Damaged, "The replay file is damaged (bytes after its end).");
        }

        Span<byte> hash = stackalloc byte[HashLength];
        // The hash covers the head as well as the body, so a changed version or length byte that
        // got past the checks above is still caught.
        SHA256.HashData(file[..(HeadLength + n)], hash);
        if (!hash.SequenceEqual(file.Slice(HeadLength + n, HashLength)))
        {
            throw new ReplayFormatException(ReplayFormatError.Damaged, "The replay file is damaged (its checksum does not match).");
        }

        byte[] body;
        try
        {
            // A stream cannot wrap a span, hence the copy to an array.
            body = Inflate(file.Slice(HeadLength, n).ToArray());
        }
        catch (InvalidDataException ex)
        {
            throw new ReplayFormatException(ReplayFormatError.Damaged, "The replay file is damaged (its body does not unpack).", ex);
        }

        // The exception types listed below are those that the reader, the range checks and the
        // checked sums raise on content that does not parse; they come out as Damaged, with the
        // first one kept as the inner exception.
        try
        {
            using var r = new BinaryReader(new MemoryStream(body, writable: false), Encoding.UTF8);
            var replay = ReadBody(r);
            // A body that parses but has bytes to spare was not laid out as ReadBody expects, so
            // it is refused too.
            if (r.BaseStream.Position != r.BaseStream.Length)
            {
                throw new InvalidDataException("bytes after the end figures");
            }

            return replay;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or ArgumentException or OverflowException or DecoderFallbackException or FormatException)
        {
            throw new ReplayFormatException(ReplayFormatError.Damaged, $"The replay file is damaged ({ex.Message}).", ex);
        }
    }

    private static byte[] Inflate(byte[] packed)
    {
        using var deflate = new DeflateStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
        var output = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        // A read may return less than a full chunk; only zero marks the end of the data.
        while ((read = deflate.Read(chunk, 0, chunk.Length)) > 0)
        {
            output.Write(chunk, 0, read);
            // Tested after each chunk, so the output passes the limit by at most one chunk of
            // 81,920 bytes before unpacking stops.
            if (output.Length > MaxBodyBytes)
            {
                throw new InvalidDataException("the body unpacks past any run's size");
            }
        }

        return output.ToArray();
    }

    /// <summary>
    /// The order of these writes is the file format. A field added, moved or changed in width here
    /// needs the same change in ReadBody, and old files then no longer parse as they did.
    /// </summary>
    private static void WriteBody(BinaryWriter w, Replay replay)
    {
        w.Write(replay.GameVersion);
        w.Write(replay.BuildId);
        w.Write(replay.StartedAtUnixMs);

        var s = replay.Start;
        w.Write(s.Seed);
        w.Write(s.Mode);
        w.Write(s.Planet);
        WriteRandom(w, s.GameRandom);
        WriteRandom(w, s.EffectsRandom);
        var c = s.Clock;
        w.Write(c.ScaledTime);
        w.Write(c.RealTime);
        w.Write(c.Accumulator);
        w.Write(c.TimeScale);
        w.Write(c.FrameCount);
        w.Write(c.FrameSerial);
        w.Write(c.TargetFrameRate);
        w.Write(c.VSyncCount);
        WriteInput(w, s.InputBefore);
        // Lists are written as a count and then their items, so that the reader can size its array
        // first.
        w.Write(s.DroneSlots.Length);
        foreach (var d in s.DroneSlots)
        {
            w.Write(d);
        }

        w.Write(s.MenuGold);
        w.Write(s.MenuArtifact);
        w.Write(s.MenuBattery);
        w.Write(s.ShipSprite);
        w.Write(s.ShipSpriteSize);
        w.Write(s.HitStop);
        w.Write(s.DevTools);
        w.Write(s.AdStandIn);
        w.Write(s.InterfaceScale);
        w.Write(s.Store.Count);
        foreach (var v in s.Store)
        {
            w.Write(v.Key);
            // The kind goes before the value because it tells the reader how many bytes follow:
            // four for an int or a float, a length-prefixed run for text.
            w.Write((byte)v.Kind);
            switch (v.Kind)
            {
                case StoredKind.Int:
                    w.Write(v.Int);
                    break;
                case StoredKind.Float:
                    w.Write(v.Float);
                    break;
                default:
                    w.Write(v.Text);
                    break;
            }
        }

        // Frames vary in size, so the frame count cannot be worked out from the byte length; the
        // decoder needs both. The span itself is written with no length of its own.
        w.Write(replay.Frames.Count);
        w.Write(replay.Frames.Length);
        w.Write(replay.Frames.Span);

        w.Write(replay.Digests.Count);
        foreach (var d in replay.Digests)
        {
            w.Write(d.Frame);
            w.Write(d.RunSeconds);
            w.Write(d.Score);
            w.Write(d.CoreHealth);
            w.Write(d.Gold);
            w.Write(d.Kills);
            w.Write(d.Multiplier);
            w.Write(d.Positions);
        }

        w.Write(replay.Marks.Count);
        foreach (var m in replay.Marks)
        {
            w.Write(m.Frame);
            w.Write(m.RunSeconds);
            w.Write((byte)m.Kind);
        }

        w.Write(replay.FinalScore);
        w.Write(replay.RunResult);
        w.Write(replay.Kills);
        w.Write(replay.LevelReached);
        w.Write(replay.RunSeconds);
    }

    /// <summary>
    /// Reads the fields in WriteBody's order and checks those whose bad values could otherwise pass
    /// unseen. Running out of bytes throws EndOfStreamException, which Read turns into Damaged.
    /// </summary>
    private static Replay ReadBody(BinaryReader r)
    {
        var gameVersion = r.ReadString();
        var buildId = r.ReadString();
        var startedAt = r.ReadInt64();

        var seed = r.ReadInt32();
        var mode = r.ReadInt32();
        var planet = r.ReadInt32();
        var gameRandom = ReadRandom(r);
        var effectsRandom = ReadRandom(r);
        // C# evaluates arguments from left to right, so these eight reads follow the order in
        // which WriteBody wrote the clock.
        var clock = new ClockState(
            r.ReadDouble(), r.ReadDouble(), r.ReadDouble(), r.ReadSingle(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
        // Any bit pattern reads as some double or float, NaN and the infinities included, so the
        // reader itself would not object to them.
        if (!double.IsFinite(clock.ScaledTime) || !double.IsFinite(clock.RealTime) || !double.IsFinite(clock.Accumulator) || !float.IsFinite(clock.TimeScale))
        {
            throw new InvalidDataException("a clock value is not a number");
        }

        var before = ReadInput(r);
        var slots = new int[Count(r, 16)];
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = r.ReadInt32();
        }

        var gold = r.ReadInt32();
        var artifact = r.ReadInt32();
        var battery = r.ReadInt32();
        var ship = r.ReadString();
        var shipSize = r.ReadSingle();
        var hitStop = r.ReadBoolean();
        var dev = r.ReadBoolean();
        var ads = r.ReadInt32();
        // The accepted range is -1 to 3; playback later raises -1 to 0 before it picks an advert
        // mode.
        if (ads is < -1 or > 3)
        {
            throw new InvalidDataException("an unknown advert stand-in");
        }

        var scale = r.ReadSingle();
        // NaN is neither below 0.25 nor above 4, so the two comparisons alone would let it
        // through; hence the finite test.
        if (!float.IsFinite(scale) || scale < 0.25f || scale > 4f)
        {
            throw new InvalidDataException("an interface scale out of range");
        }
        // The count is checked before the array is made, so a wild number cannot ask for a huge
        // allocation.
        var store = new StoredValue[Count(r, 100_000)];
        for (var i = 0; i < store.Length; i++)
        {
            var key = r.ReadString();
            var kind = (StoredKind)r.ReadByte();
            // The cast from a byte accepts any number, so the last arm is what refuses kinds that
            // do not exist.
            store[i] = kind switch
            {
                StoredKind.Int => StoredValue.OfInt(key, r.ReadInt32()),
                StoredKind.Float => StoredValue.OfFloat(key, r.ReadSingle()),
                StoredKind.Text => StoredValue.OfText(key, r.ReadString()),
                _ => throw new InvalidDataException("a stored value of an unknown kind"),
            };
        }

        var frameCount = Count(r, MaxListLength * 4);
        var frameBytes = Count(r, MaxBodyBytes);
        var bytes = r.ReadBytes(frameBytes);
        // ReadBytes returns a shorter array at the end of the stream instead of throwing, so the
        // length has to be compared by hand.
        if (bytes.Length != frameBytes)
        {
            throw new EndOfStreamException("the frame log ends early");
        }

        var digests = new ReplayDigest[Count(r, MaxListLength)];
        for (var i = 0; i < digests.Length; i++)
        {
            digests[i] = new ReplayDigest(
                r.ReadInt32(), r.ReadSingle(), r.ReadInt32(), r.ReadInt32(), r.ReadSingle(), r.ReadInt32(), r.ReadInt32(), r.ReadUInt64());
        }

        var marks = new RunMark[Count(r, MaxListLength)];
        for (var i = 0; i < marks.Length; i++)
        {
            var frame = r.ReadInt32();
            var t = r.ReadSingle();
            var kind = r.ReadByte();
            // PowerUp is the highest kind accepted. A new kind with a higher number must move this
            // bound, or files holding it are refused.
            if (kind > (byte)RunMarkKind.PowerUp)
            {
                throw new InvalidDataException("a mark of an unknown kind");
            }

            marks[i] = new RunMark(frame, t, (RunMarkKind)kind);
        }

        // The end figures are read inside this initializer. Its members are evaluated in the order
        // written, so FinalScore, RunResult, Kills, LevelReached and RunSeconds must stay in that
        // order.
        var replay = new Replay
        {
            GameVersion = gameVersion,
            BuildId = buildId,
            StartedAtUnixMs = startedAt,
            Start = new ReplayStart
            {
                Seed = seed,
                Mode = mode,
                Planet = planet,
                GameRandom = gameRandom,
                EffectsRandom = effectsRandom,
                Clock = clock,
                InputBefore = before,
                DroneSlots = slots,
                MenuGold = gold,
                MenuArtifact = artifact,
                MenuBattery = battery,
                ShipSprite = ship,
                ShipSpriteSize = shipSize,
                HitStop = hitStop,
                DevTools = dev,
                AdStandIn = ads,
                InterfaceScale = scale,
                Store = store,
            },
            Frames = new ReplayFrames(bytes, bytes.Length, frameCount),
            Digests = digests,
            Marks = marks,
            FinalScore = r.ReadInt32(),
            RunResult = r.ReadString(),
            Kills = r.ReadInt32(),
            LevelReached = r.ReadInt32(),
            RunSeconds = r.ReadSingle(),
        };

        // The frame log is read through once here, so a log that does not decode is refused with
        // the file rather than met halfway through a re-simulation.
        var reader = replay.ReadFrames();
        // The loop has no body because Next does the checking: it throws on a bad frame, and also
        // when the byte log does not end exactly with the last counted frame.
        while (reader.Next(out _, out _))
        {
        }

        return replay;
    }

    /// <summary>
    /// Reads a length and accepts 0 to max inclusive, so callers can use the result as an array
    /// size at once.
    /// </summary>
    private static int Count(BinaryReader r, int max)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > max)
        {
            throw new InvalidDataException($"a count of {n}");
        }

        return n;
    }

    /// <summary>
    /// Four 32-bit words, 16 bytes, with no count or tag.
    /// </summary>
    private static void WriteRandom(BinaryWriter w, RandomState s)
    {
        w.Write(s.S0);
        w.Write(s.S1);
        w.Write(s.S2);
        w.Write(s.S3);
    }

    private static RandomState ReadRandom(BinaryReader r)
    {
        var s = new RandomState(r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
        // The four words OR to zero only when each of them is zero, so one test covers the whole
        // state.
        if ((s.S0 | s.S1 | s.S2 | s.S3) == 0)
        {
            throw new InvalidDataException("an all-zero generator state");
        }

        return s;
    }

    /// <summary>
    /// Written in full, unlike the inputs in the frame log, which are stored as changes and need a
    /// known input to start from.
    /// </summary>
    private static void WriteInput(BinaryWriter w, in InputSnapshot i)
    {
        w.Write(i.PointerHeld);
        w.Write(i.PointerPosition.X);
        w.Write(i.PointerPosition.Y);
        w.Write(i.ScreenWidth);
        w.Write(i.ScreenHeight);
        w.Write(i.KeysHeld);
        w.Write(i.HasFocus);
    }

    /// <summary>
    /// The initializer's reads run from top to bottom, so the order of its lines has to match
    /// WriteInput.
    /// </summary>
    private static InputSnapshot ReadInput(BinaryReader r) => new()
    {
        PointerHeld = r.ReadBoolean(),
        PointerPosition = new Vector2(r.ReadSingle(), r.ReadSingle()),
        ScreenWidth = r.ReadInt32(),
        ScreenHeight = r.ReadInt32(),
        KeysHeld = r.ReadUInt64(),
        HasFocus = r.ReadBoolean(),
    };
}
