/*
 * Turns the packed bytes of a replay into a header and a sequence of input frames, refusing
 * anything that breaks the format. TryRead works from the outside in: envelope, unpacking,
 * checksum, header, frame count, and finally Check, which walks the frames once with the same
 * FrameReader that playback uses. A Replay is handed out only after that walk succeeds, so a later
 * reader meets records that have already decoded. Frame records are differences: each starts from
 * the last full record and carries just the parts that changed, so frames can be read only in
 * order. Readers share the body array, while each keeps its own position and carried state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using HoopHop.Contracts;
using HoopHop.Platform.Input;
using HoopHop.Platform.Services;

namespace HoopHop.Daily.Replays;

/// <summary>
/// A replay read and checked: its header and its frames, which <see cref="Frames"/> reads one by one.
/// <see cref="TryRead"/> turns every malformed, oversized or too quick input into a refusal reason from
/// <see cref="Reasons"/>; nothing it reads throws.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// Presses a run may make. A throw is a press and a release, which reach the game in two frames, and
    /// the game arms the next only at a landing, a continue or a second after PLAY, so a player presses
    /// a few times a second at most, even on the menus. More presses than these are a script's.
    /// </summary>
    public const int MaxPressesPerFrame = 2;
    /// <summary>
    /// Counted over sixty consecutive frames, not over clock time, so the limit depends on frames
    /// being sixtieths of a second.
    /// </summary>
    public const int MaxPressesPerSecond = 15;

    /// <summary>
    /// The unpacked bytes without their checksum; the header still sits at the front, and
    /// framesStart is the offset of the first frame record after it.
    /// </summary>
    private readonly byte[] body;
    private readonly int framesStart;

    private Replay(ReplayHeader header, int frameCount, byte[] body, int framesStart)
    {
        Header = header;
        FrameCount = frameCount;
        this.body = body;
        this.framesStart = framesStart;
    }

    public ReplayHeader Header { get; }
    public int FrameCount { get; }

    /// <summary>A fresh reader of the frames, from the first.</summary>
    public FrameReader Frames() => new(body, framesStart, FrameCount, Header);

    /// <summary>Reads and checks <paramref name="bytes"/>: the replay, or null and the reason it is refused.</summary>
    public static Replay? TryRead(ReadOnlySpan<byte> bytes, out string? reason, int maxFrames = ReplayFormat.MaxFrames)
    {
        reason = null;
        if (bytes.Length > ReplayFormat.MaxBytes) { reason = Reasons.ReplayTooLong; return null; }
        // Six bytes are the four of the magic, the version and the storage method, so the length
        // test must come first for the indexing here and below to stay in range.
        if (bytes.Length < 6 || !bytes[..4].SequenceEqual(ReplayFormat.Magic) || bytes[4] != ReplayFormat.Version)
        {
            reason = Reasons.ReplayMalformed;
            return null;
        }
        // The packed length, so a replay cut anywhere is told apart however the unpacking takes it.
        var lead = new Cursor(bytes[..Math.Min(bytes.Length, 16)].ToArray(), 6);
        // Sixteen bytes are enough to copy: the six fixed ones and a number of at most ten. The
        // length must match exactly, so added bytes are refused as well as missing ones. In a
        // replay of 100 bytes whose length takes one byte, the position is then 7 and the length
        // must read 93.
        if (!lead.TryVarint(out ulong length) || length != (ulong)(bytes.Length - lead.Position))
        {
            reason = Reasons.ReplayMalformed;
            return null;
        }
        var content = bytes[lead.Position..];
        byte[]? body = bytes[5] switch
        {
            ReplayFormat.Stored => content.ToArray(),
            ReplayFormat.Deflated => Inflate(content, out reason),
            _ => null,
        };
        // The last eight bytes are the checksum of all those before them. It is compared before
        // any field is parsed.
        if (body is null || body.Length < 8
            || BinaryPrimitives.ReadUInt64LittleEndian(body.AsSpan(body.Length - 8)) != ReplayFormat.Checksum(body.AsSpan(0, body.Length - 8)))
        {
            // Keeps the reason Inflate gave, such as too long; an unknown storage method or a bad
            // checksum has none yet and becomes malformed.
            reason ??= Reasons.ReplayMalformed;
            return null;
        }
        // With the checksum cut off, the end of the array is the end of the last record, which is
        // what AtEnd relies on.
        Array.Resize(ref body, body.Length - 8);
        var cursor = new Cursor(body, 0);
        // Passed by reference because Cursor is a struct: a copy would leave this position at 0,
        // and the frame count would be read from the header's bytes.
        var header = ReadHeader(ref cursor);
        if (header is null || !cursor.TryVarint(out ulong frames) || frames > int.MaxValue)
        {
            reason = Reasons.ReplayMalformed;
            return null;
        }
        // A negative limit counts as 0; cast directly to ulong it would become a huge number and
        // let everything through.
        if (frames > (ulong)Math.Max(0, maxFrames)) { reason = Reasons.ReplayTooLong; return null; }
        var replay = new Replay(header, (int)frames, body, cursor.Position);
        reason = replay.Check();
        return reason is null ? replay : null;
    }

    /// <summary>Reads every frame once: the records must add up to the frame count and end with the body, and the presses come no faster than a person's.</summary>
    private string? Check()
    {
        // Goes over the records with a reader of its own, so readers handed out later still start
        // at the first frame.
        var reader = Frames();
        var frame = new InputFrame();
        // Presses in each of the last sixty frames, in a ring.
        Span<int> window = stackalloc int[60];
        int inWindow = 0;
        for (int i = 0; i < FrameCount; i++)
        {
            if (!reader.TryNext(frame, out _)) return Reasons.ReplayMalformed;
            int presses = 0;
            for (int e = 0; e < frame.EventCount; e++)
                if (frame.Event(e).Kind == PointerEventKind.Down) presses++;
            // The slot still holds the presses of the frame sixty back, so they leave the sum
            // before the slot is overwritten. At frame 60, slot 0 gives up frame 0's presses and
            // takes the new ones.
            inWindow += presses - window[i % 60];
            window[i % 60] = presses;
            if (presses > MaxPressesPerFrame || inWindow > MaxPressesPerSecond) return Reasons.ReplayTooFast;
        }
        // Bytes left after the last counted frame make the replay malformed.
        return reader.AtEnd ? null : Reasons.ReplayMalformed;
    }

    private static byte[]? Inflate(ReadOnlySpan<byte> packed, out string? reason)
    {
        reason = null;
        try
        {
            using var input = new MemoryStream(packed.ToArray(), writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            var output = new MemoryStream(packed.Length * 4);
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = inflate.Read(chunk, 0, chunk.Length)) > 0)
            {
                // Tested before the chunk is written, so a small input that unpacks to an enormous
                // one is stopped without the output growing past the cap.
                if (output.Length + read > ReplayFormat.MaxBodyBytes)
                {
                    reason = Reasons.ReplayTooLong;
                    return null;
                }
                output.Write(chunk, 0, read);
            }
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            reason = Reasons.ReplayMalformed;
            return null;
        }
    }

    /// <summary>
    /// Reads the day, the window's width and height, then a count of stored values, each a key
    /// length, the key's bytes and a number. Null means malformed; the cursor is left on the frame
    /// count when it succeeds.
    /// </summary>
    private static ReplayHeader? ReadHeader(ref Cursor cursor)
    {
        // The bound comes before the conversion below, since FromDayNumber throws for a day
        // outside the calendar.
        if (!cursor.TryVarint(out ulong dayNumber) || dayNumber > (ulong)DateOnly.MaxValue.DayNumber) return null;
        if (!cursor.TryVarint(out ulong width) || !cursor.TryVarint(out ulong height)) return null;
        if (width is 0 or > ReplayFormat.MaxWindowSide || height is 0 or > ReplayFormat.MaxWindowSide) return null;
        // Bounded before the list is allocated, as the count sets its capacity.
        if (!cursor.TryVarint(out ulong count) || count > ReplayFormat.MaxStoredValues) return null;
        var store = new List<KeyValuePair<string, int>>((int)count);
        for (ulong i = 0; i < count; i++)
        {
            if (!cursor.TryVarint(out ulong length) || length > ReplayFormat.MaxKeyBytes || !cursor.TryBytes((int)length, out var keyBytes)) return null;
            string key;
            try
            {
                // The strict decoder throws on invalid UTF-8, where the default one would quietly
                // substitute characters and yield a different key.
                key = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(keyBytes);
            }
            catch (ArgumentException)
            {
                return null;
            }
            // Only keys in PlayKeys are accepted, which keeps a replay from naming any other
            // stored value.
            if (!ReplayHeader.PlayKeys.Contains(key) || !cursor.TryVarint(out ulong zigzag) || zigzag > uint.MaxValue) return null;
            uint z = (uint)zigzag;
            // Undoes the zigzag coding, in which the lowest bit holds the sign: 0, 1, 2, 3 become
            // 0, -1, 1, -2.
            store.Add(new(key, (int)(z >> 1) ^ -(int)(z & 1)));
        }
        return new ReplayHeader(DateOnly.FromDayNumber((int)dayNumber), (int)width, (int)height, store);
    }

    /// <summary>Reads the frames in order, each into the caller's frame.</summary>
    public sealed class FrameReader
    {
        /// <summary>
        /// The frame of the last full record, the base for repeats and for the next record's
        /// missing parts.
        /// </summary>
        private readonly InputFrame last = new();
        /// <summary>
        /// Must not be made readonly: reads would then advance a copy of the struct and the
        /// position would stand still.
        /// </summary>
        private Cursor cursor;
        /// <summary>
        /// Frames still to be delivered, including those owed by the current repeat.
        /// </summary>
        private int left;
        /// <summary>
        /// Further frames the current repeat record still owes, delivered without touching the
        /// cursor.
        /// </summary>
        private int run;
        /// <summary>
        /// Holds from frame to frame until a record carries a new reading.
        /// </summary>
        private TapedAdvertising.Reading ads;
        /// <summary>
        /// Set once a full record has been read. Until then a repeat has nothing to copy, and a
        /// record must carry both the pointer and the window.
        /// </summary>
        private bool any;

        internal FrameReader(byte[] body, int start, int frames, ReplayHeader header)
        {
            cursor = new Cursor(body, start);
            left = frames;
            last.Width = header.Width;
            last.Height = header.Height;
        }

        /// <summary>Every frame read and nothing left in the body.</summary>
        public bool AtEnd => left == 0 && run == 0 && cursor.AtEnd;

        /// <summary>The next frame, or false when there is none or its record is malformed.</summary>
        public bool TryNext(InputFrame frame, out TapedAdvertising.Reading reading)
        {
            ArgumentNullException.ThrowIfNull(frame);
            reading = ads;
            if (left == 0) return false;
            if (run > 0)
            {
                run--;
                left--;
                Continue(frame);
                return true;
            }
            // The mask says which parts follow; 0 marks a repeat record instead.
            if (!cursor.TryVarint(out ulong mask) || mask > ReplayFormat.AllParts) return false;
            if (mask == 0)
            {
                // The count includes the frame returned now: 5 gives this one and leaves run at 4.
                // It may not exceed the frames left, so a repeat cannot run past the replay's end.
                if (!any || !cursor.TryVarint(out ulong count) || count == 0 || count > (ulong)left) return false;
                run = (int)count - 1;
                left--;
                Continue(frame);
                return true;
            }
            // On failure the caller's frame may be partly filled and the cursor has moved on, so
            // reading cannot be resumed after false.
            if (!ReadFrame(frame, (int)mask)) return false;
            left--;
            any = true;
            last.CopyFrom(frame);
            // Assigned again because ReadFrame may have just replaced the reading set at the top.
            reading = ads;
            return true;
        }

        private void Continue(InputFrame frame)
        {
            // Held keys, pointer position and window carry over, while events and fresh presses
            // belong to one frame; left in, a single click would repeat on each following frame.
            frame.CopyFrom(last);
            frame.ClearEvents();
            frame.KeysPressed = 0;
            frame.PadPressed = 0;
        }

        private bool ReadFrame(InputFrame frame, int mask)
        {
            // Starts from the last frame so that absent parts keep their values. The parts carry
            // no labels of their own, so the order of the tests below is the order of the bytes
            // and must match what the recorder writes.
            Continue(frame);
            if ((mask & ReplayFormat.PointerMoved) != 0)
            {
                if (!cursor.TryFloat(out float x) || !cursor.TryFloat(out float y)) return false;
                frame.PointerPosition = new Vector2(x, y);
            }
            else if (!any) return false;
            if ((mask & ReplayFormat.Presses) != 0)
            {
                // An empty list is refused: a frame without events leaves the part out.
                if (!cursor.TryVarint(out ulong count) || count is 0 or > InputFrame.MaxEvents) return false;
                for (ulong i = 0; i < count; i++)
                {
                    if (!cursor.TryByte(out byte kind) || kind > (byte)PointerEventKind.Cancel) return false;
                    if (!cursor.TryFloat(out float x) || !cursor.TryFloat(out float y)) return false;
                    frame.AddEvent(new PointerEvent((PointerEventKind)kind, new Vector2(x, y)));
                }
            }
            if ((mask & ReplayFormat.KeysHeld) != 0)
            {
                if (!cursor.TryVarint(out ulong held)) return false;
                frame.KeysHeld = held;
            }
            if ((mask & ReplayFormat.KeysPressed) != 0)
            {
                if (!cursor.TryVarint(out ulong pressed) || pressed == 0) return false;
                frame.KeysPressed = pressed;
            }
            if ((mask & ReplayFormat.Pad) != 0)
            {
                if (!cursor.TryByte(out byte connected) || connected > 1) return false;
                if (!cursor.TryVarint(out ulong held) || held > uint.MaxValue || !cursor.TryVarint(out ulong pressed) || pressed > uint.MaxValue) return false;
                // Both axes must lie between -1 and 1; TryFloat has already refused NaN and
                // infinities.
                if (!cursor.TryFloat(out float x) || !cursor.TryFloat(out float y) || Math.Abs(x) > 1f || Math.Abs(y) > 1f) return false;
                frame.PadConnected = connected == 1;
                frame.PadHeld = (uint)held;
                frame.PadPressed = (uint)pressed;
                frame.PadX = x;
                frame.PadY = y;
            }
            if ((mask & ReplayFormat.Window) != 0)
            {
                // Two bits, so 3 is the highest value: 1 for focused, 2 for minimized.
                if (!cursor.TryByte(out byte flags) || flags > 3) return false;
                if (!cursor.TryVarint(out ulong w) || !cursor.TryVarint(out ulong h)) return false;
                if (w is 0 or > ReplayFormat.MaxWindowSide || h is 0 or > ReplayFormat.MaxWindowSide) return false;
                frame.Focused = (flags & 1) != 0;
                frame.Minimized = (flags & 2) != 0;
                frame.Width = (int)w;
                frame.Height = (int)h;
            }
            else if (!any) return false;
            if ((mask & ReplayFormat.Advertising) != 0)
            {
                // The reading fits in six bits, which makes 63 the highest value.
                if (!cursor.TryByte(out byte reading) || reading > 63) return false;
                ads = (TapedAdvertising.Reading)reading;
            }
            return true;
        }
    }

    /// <summary>A position in the body that never reads past its end.</summary>
    private struct Cursor(byte[] bytes, int position)
    {
        public int Position { get; private set; } = position;
        public readonly bool AtEnd => Position == bytes.Length;

        public bool TryByte(out byte value)
        {
            value = 0;
            if (Position >= bytes.Length) return false;
            value = bytes[Position++];
            return true;
        }

        /// <summary>
        /// Reads seven bits a byte, lowest first, with the top bit set while more follow: 0xAC 0x02
        /// gives 44 + (2 &lt;&lt; 7) = 300.
        /// </summary>
        public bool TryVarint(out ulong value)
        {
            value = 0;
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (!TryByte(out byte b)) return false;
                // The tenth byte may carry one bit only; a longer or overlong number is malformed.
                if (shift == 63 && b > 1) return false;
                value |= (ulong)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return true;
            }
            return false;
        }

        public bool TryFloat(out float value)
        {
            value = 0f;
            // Compares what remains rather than adding to the position, so the test cannot
            // overflow.
            if (bytes.Length - Position < 4) return false;
            value = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(Position, 4));
            Position += 4;
            return float.IsFinite(value);
        }

        public bool TryBytes(int count, out ReadOnlySpan<byte> value)
        {
            value = default;
            if (count < 0 || bytes.Length - Position < count) return false;
            // A view into the body, not a copy.
            value = bytes.AsSpan(Position, count);
            Position += count;
            return true;
        }
    }
}
