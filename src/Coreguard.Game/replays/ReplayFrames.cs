/*
 * Packs the frames of a run into a byte log and unpacks them again. Writer.Append and Reader.Next
 * mirror each other: both carry the last length, the last whole-microsecond length and the last
 * input, and a frame stores only what differs from those. Both must therefore start from the same
 * input snapshot and go through the frames in order; no frame can be decoded without those before
 * it. A change to the flags, or to the order or width of the values, has to be made on both sides.
 */
using System.Numerics;
using Coreguard.Engine.Core;
using Coreguard.Engine.Inputs;

namespace Coreguard.Game.Replays;

/// <summary>
/// A run's frames, each its length and the input the run saw, as a compact byte log: one byte of
/// flags per frame, then only what changed since the frame before. A steady headless run is one
/// byte a frame before compression; a window run adds a small whole number of microseconds for
/// its length and the pointer when it moves.
/// </summary>
public sealed class ReplayFrames
{
    // Flags of a frame.
    private const int LengthChanged = 1;
    /// <summary>
    /// Only valid together with LengthChanged: set, the length is a varint difference in
    /// microseconds; clear, it is the four raw bytes of the float.
    /// </summary>
    private const int LengthInMicroseconds = 2;
    /// <summary>
    /// This flag, HasFocus and PointerFromKeys are the values themselves, set afresh for each
    /// frame. The flags named Changed or Moved instead announce bytes that follow.
    /// </summary>
    private const int PointerHeld = 4;
    private const int PointerMoved = 8;
    private const int KeysChanged = 16;
    private const int ScreenChanged = 32;
    private const int HasFocus = 64;
    /// <summary>
    /// The top bit of the flag byte; with it all eight are taken.
    /// </summary>
    private const int PointerFromKeys = 128;

    /// <summary>
    /// Keeps the array it is given; length says how much of it is log, and count how many frames
    /// that holds.
    /// </summary>
    internal ReplayFrames(byte[] bytes, int length, int count)
    {
        Bytes = bytes;
        Length = length;
        Count = count;
    }

    public static ReplayFrames Empty { get; } = new(Array.Empty<byte>(), 0, 0);

    public int Count { get; }

    internal byte[] Bytes { get; }

    internal int Length { get; }

    internal ReadOnlySpan<byte> Span => Bytes.AsSpan(0, Length);

    /// <summary>
    /// The snapshot must equal the one the Writer began with, or fields that have not yet changed
    /// come out wrong.
    /// </summary>
    public Reader Read(in InputSnapshot before) => new(this, before);

    /// <summary>Appends frames; grows its buffer by doubling, so steady recording allocates nothing most frames.</summary>
    public sealed class Writer
    {
        // The most one frame takes: its flags, a length, a pointer, keys and a screen size.
        private const int LongestFrame = 1 + 5 + 8 + 10 + 10;

        // Writing into blocks, the buffer holds the frame being written, and the frame then goes
        // to the blocks; otherwise the buffer is the whole log.
        private readonly BlockList<byte>? blocks;
        private byte[] buffer;
        private int length;
        /// <summary>
        /// Starts at zero, as in the Reader, so a first frame of length 0 stores no length.
        /// </summary>
        private float lastLength;
        /// <summary>
        /// Moves only when a frame is stored in microseconds; a raw length in between leaves it
        /// alone, and the Reader does likewise.
        /// </summary>
        private int lastMicros;
        private InputSnapshot last;

        public Writer(in InputSnapshot before, int capacity = 64 * 1000)
        {
            buffer = new byte[Math.Max(16, capacity)];
            last = before;
        }

        /// <summary>A log kept in <paramref name="blocks"/>, which grow a block at a time.</summary>
        internal Writer(in InputSnapshot before, BlockList<byte> blocks)
        {
            this.blocks = blocks;
            buffer = new byte[LongestFrame];
            last = before;
        }

        public int Count { get; private set; }

        /// <summary>
        /// With blocks, length covers only the frame last written, so the total comes from the
        /// blocks.
        /// </summary>
        public int ByteLength => blocks?.Count ?? length;

        public void Append(float frameLength, in InputSnapshot input)
        {
            if (blocks is not null)
            {
                length = 0;
            }

            // Makes room for the longest frame, 34 bytes, in one go, because the write helpers
            // below do not grow the buffer. A new value in the frame must be added to
            // LongestFrame.
            Reserve(LongestFrame);
            // Holds a place for the flag byte, which is known only after the values behind it have
            // been written.
            var flagsAt = length++;
            var flags = 0;
            // Compares bits, not values, so that playback gets exactly the recorded float; 0 and
            // -0 count as different.
            if (BitConverter.SingleToInt32Bits(frameLength) != BitConverter.SingleToInt32Bits(lastLength))
            {
                flags |= LengthChanged;
                var micros = GameTime.ToMicroseconds(frameLength);
                // The short form is used only if it gives back the very same float. A length of
                // 1/60 s is no whole number of microseconds, so it goes out as raw bits.
                if (BitConverter.SingleToInt32Bits(GameTime.FromMicroseconds(micros)) == BitConverter.SingleToInt32Bits(frameLength))
                {
                    flags |= LengthInMicroseconds;
                    // From 16000 to 16100 the difference is 100, zigzagged to 200, stored as the
                    // two bytes C8 01.
                    WriteVarint(ZigZag(micros - lastMicros));
                    lastMicros = micros;
                }
                else
                {
                    WriteInt(BitConverter.SingleToInt32Bits(frameLength));
                }

                lastLength = frameLength;
            }

            if (input.PointerHeld)
            {
                flags |= PointerHeld;
            }

            if (input.HasFocus)
            {
                flags |= HasFocus;
            }

            if (input.PointerFromKeys)
            {
                flags |= PointerFromKeys;
            }

            if (input.PointerPosition != last.PointerPosition)
            {
                flags |= PointerMoved;
                WriteInt(BitConverter.SingleToInt32Bits(input.PointerPosition.X));
                WriteInt(BitConverter.SingleToInt32Bits(input.PointerPosition.Y));
            }

            if (input.KeysHeld != last.KeysHeld)
            {
                flags |= KeysChanged;
                WriteVarint(input.KeysHeld);
            }

            if (input.ScreenWidth != last.ScreenWidth || input.ScreenHeight != last.ScreenHeight)
            {
                flags |= ScreenChanged;
                // Sizes are stored whole, not as differences, and both whenever either changes:
                // 1920 zigzags to 3840 and takes two bytes.
                WriteVarint(ZigZag(input.ScreenWidth));
                WriteVarint(ZigZag(input.ScreenHeight));
            }

            buffer[flagsAt] = (byte)flags;
            // The blocks get the frame only now, when its flag byte has been filled in.
            blocks?.Write(buffer.AsSpan(0, length));
            last = input;
            Count++;
        }

        /// <summary>Forgets the frames written, keeping the buffer (a benchmark's endless recording).</summary>
        internal void Clear()
        {
            blocks?.Clear();
            length = 0;
            Count = 0;
        }

        /// <summary>The frames so far (a copy of the log, so recording can go on).</summary>
        public ReplayFrames ToFrames()
        {
            if (blocks is not null)
            {
                var all = blocks.ToArray();
                return new(all, all.Length, Count);
            }

            return new(buffer.AsSpan(0, length).ToArray(), length, Count);
        }

        private void Reserve(int more)
        {
            if (length + more > buffer.Length)
            {
                // Doubling can fall short for a tiny buffer: 16 bytes double to 32, but a frame
                // needs 34, so the larger figure wins.
                Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
            }
        }

        private void WriteInt(int v)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(length, 4), v);
            length += 4;
        }

        /// <summary>
        /// Seven bits a byte, lowest first, with the top bit set on each byte but the last: 300
        /// becomes AC 02. The cast drops the bits above the eighth.
        /// </summary>
        private void WriteVarint(ulong v)
        {
            while (v >= 0x80)
            {
                buffer[length++] = (byte)(v | 0x80);
                v >>= 7;
            }

            buffer[length++] = (byte)v;
        }
    }

    /// <summary>Walks the frames in order; a log that does not decode throws <see cref="ReplayFormatException"/>.</summary>
    public struct Reader
    {
        private readonly ReplayFrames frames;
        /// <summary>
        /// The position lives in the struct itself, so advancing a copy of the reader does not
        /// advance the one it was copied from.
        /// </summary>
        private int at;
        private int index;
        private float lastLength;
        private int lastMicros;
        private InputSnapshot last;

        internal Reader(ReplayFrames frames, in InputSnapshot before)
        {
            this.frames = frames;
            last = before;
            at = 0;
            index = 0;
            lastLength = 0f;
            lastMicros = 0;
        }

        /// <summary>Frames read so far.</summary>
        public readonly int Index => index;

        public bool Next(out float frameLength, out InputSnapshot input)
        {
            var span = frames.Span;
            if (index >= frames.Count)
            {
                // Once the counted frames are read the log must be used up exactly; further calls
                // then keep returning false.
                if (at != span.Length)
                {
                    throw Damaged("bytes left after the last frame");
                }

                frameLength = 0f;
                input = default;
                return false;
            }

            var flags = ReadByte(span);

            if ((flags & LengthChanged) != 0)
            {
                if ((flags & LengthInMicroseconds) != 0)
                {
                    // A corrupt difference can overflow the int cast or the sum; checked makes
                    // that throw, and ReplayCodec.Read reports it as damage.
                    lastMicros = checked(lastMicros + (int)UnZigZag(ReadVarint(span)));
                    lastLength = GameTime.FromMicroseconds(lastMicros);
                }
                else
                {
                    lastLength = BitConverter.Int32BitsToSingle(ReadInt(span));
                }

                // Accepts 0 to 10 seconds; NaN would slip past both comparisons, so it is tested
                // for on its own.
                if (!float.IsFinite(lastLength) || lastLength < 0f || lastLength > 10f)
                {
                    throw Damaged("a frame length out of range");
                }
            }
            else if ((flags & LengthInMicroseconds) != 0)
            {
                // Append does not write this pair of flags, so it is a sign of a corrupt log.
                throw Damaged("a frame flag without its value");
            }

            // Starts from the last input, so fields without a change flag keep their values.
            var next = last;
            next.PointerHeld = (flags & PointerHeld) != 0;
            next.HasFocus = (flags & HasFocus) != 0;
            next.PointerFromKeys = (flags & PointerFromKeys) != 0;
            if ((flags & PointerMoved) != 0)
            {
                next.PointerPosition = new Vector2(
                    BitConverter.Int32BitsToSingle(ReadInt(span)),
                    BitConverter.Int32BitsToSingle(ReadInt(span)));
            }

            if ((flags & KeysChanged) != 0)
            {
                next.KeysHeld = ReadVarint(span);
            }

            if ((flags & ScreenChanged) != 0)
            {
                next.ScreenWidth = (int)UnZigZag(ReadVarint(span));
                next.ScreenHeight = (int)UnZigZag(ReadVarint(span));
            }

            last = next;
            index++;
            frameLength = lastLength;
            input = next;
            return true;
        }

        private static ReplayFormatException Damaged(string what) =>
            new(ReplayFormatError.Damaged, $"The replay's frames are damaged: {what}.");

        private byte ReadByte(ReadOnlySpan<byte> span)
        {
            if (at >= span.Length)
            {
                throw Damaged("the frame log ends early");
            }

            return span[at++];
        }

        private int ReadInt(ReadOnlySpan<byte> span)
        {
            if (at + 4 > span.Length)
            {
                throw Damaged("the frame log ends early");
            }

            var v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(span.Slice(at, 4));
            at += 4;
            return v;
        }

        private ulong ReadVarint(ReadOnlySpan<byte> span)
        {
            ulong v = 0;
            // The shift runs from 0 to 63, ten bytes at most, enough for 64 bits; if the tenth
            // still has its top bit set, the number is refused.
            for (var shift = 0; shift < 64; shift += 7)
            {
                var b = ReadByte(span);
                v |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return v;
                }
            }

            throw Damaged("a number runs too long");
        }
    }

    /// <summary>
    /// Folds the sign into the lowest bit so that small negatives stay short as varints: 0, -1, 1,
    /// -2 become 0, 1, 2, 3.
    /// </summary>
    private static ulong ZigZag(long v) => (ulong)((v << 1) ^ (v >> 63));

    /// <summary>
    /// Undoes ZigZag: 3 halves to 1, and its odd bit gives a mask of -1, so 1 ^ -1 = -2.
    /// </summary>
    private static long UnZigZag(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}
