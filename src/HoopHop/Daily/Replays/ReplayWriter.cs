/*
 * Turns a run's input frames into the replay bytes that ReplayFormat describes. Add appends either
 * a record of the changed parts to a growing buffer or one more to a count of unchanged frames,
 * and FlushRun turns that count into bytes before the next record. ToBytes builds a separate body
 * from the header, the records and any run still open, adds the checksum, then packs it. It leaves
 * the recording state alone, so it can be called midway and recording can go on. Frames must be
 * added in play order, since each record only makes sense after the one before.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using HoopHop.Platform.Input;
using HoopHop.Platform.Services;

namespace HoopHop.Daily.Replays;

/// <summary>
/// Writes a run's frames as they come, each compared with the one before, and packs the whole replay at
/// the end. Steady play allocates nothing but the buffer's occasional growth.
/// </summary>
public sealed class ReplayWriter
{
    private readonly ReplayHeader header;
    private readonly ByteSink records = new(16 * 1024);
    private readonly InputFrame last = new();
    private TapedAdvertising.Reading lastAds;
    /// <summary>
    /// Frames since the last record that changed nothing; they are counted in Frames but are not
    /// yet in the records buffer.
    /// </summary>
    private int unchangedRun;
    /// <summary>
    /// False until the first frame is stored, which forces that frame to carry its pointer and
    /// window whatever the starting values of last are.
    /// </summary>
    private bool any;

    public ReplayWriter(ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        this.header = header;
        last.Width = header.Width;
        last.Height = header.Height;
    }

    public int Frames { get; private set; }

    public void Add(InputFrame frame, TapedAdvertising.Reading ads)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Frames++;
        // One changed frame followed by 59 like it gives one record, an unchangedRun of 59 and
        // Frames at 60.
        if (any && frame.Continues(last) && ads == lastAds)
        {
            unchangedRun++;
            return;
        }
        // The waiting run comes before this frame in time, so it must reach the buffer first.
        FlushRun();
        // A mask of 0 announces a run, so a frame that gets this far must set at least one bit or
        // its record would be misread.
        int mask = 0;
        if (!any || frame.PointerPosition != last.PointerPosition) mask |= ReplayFormat.PointerMoved;
        // Presses, like keys and pad buttons newly pressed, belong to a single frame, so they are
        // tested for presence and not against the last frame.
        if (frame.EventCount > 0) mask |= ReplayFormat.Presses;
        if (frame.KeysHeld != last.KeysHeld) mask |= ReplayFormat.KeysHeld;
        if (frame.KeysPressed != 0) mask |= ReplayFormat.KeysPressed;
        // Equals treats two NaN axes as the same, where != would store the pad again on each such
        // frame.
        if (frame.PadConnected != last.PadConnected || frame.PadHeld != last.PadHeld || frame.PadPressed != 0
            || !frame.PadX.Equals(last.PadX) || !frame.PadY.Equals(last.PadY)) mask |= ReplayFormat.Pad;
        if (!any || frame.Focused != last.Focused || frame.Minimized != last.Minimized || frame.Width != last.Width || frame.Height != last.Height)
            mask |= ReplayFormat.Window;
        if (ads != lastAds) mask |= ReplayFormat.Advertising;

        WriteVarint(records, (uint)mask);
        // The parts follow in rising order of their mask bits; a reader has no other marker for
        // where each begins, so order and widths are part of the format.
        if ((mask & ReplayFormat.PointerMoved) != 0) { WriteFloat(frame.PointerPosition.X); WriteFloat(frame.PointerPosition.Y); }
        if ((mask & ReplayFormat.Presses) != 0)
        {
            WriteVarint(records, (uint)frame.EventCount);
            for (int i = 0; i < frame.EventCount; i++)
            {
                var e = frame.Event(i);
                records.WriteByte((byte)e.Kind);
                WriteFloat(e.Position.X);
                WriteFloat(e.Position.Y);
            }
        }
        if ((mask & ReplayFormat.KeysHeld) != 0) WriteVarint(records, frame.KeysHeld);
        if ((mask & ReplayFormat.KeysPressed) != 0) WriteVarint(records, frame.KeysPressed);
        if ((mask & ReplayFormat.Pad) != 0)
        {
            records.WriteByte(frame.PadConnected ? (byte)1 : (byte)0);
            WriteVarint(records, frame.PadHeld);
            WriteVarint(records, frame.PadPressed);
            WriteFloat(frame.PadX);
            WriteFloat(frame.PadY);
        }
        if ((mask & ReplayFormat.Window) != 0)
        {
            // Bit 0 is focus and bit 1 is minimized, so a focused, open window gives 1.
            records.WriteByte((byte)((frame.Focused ? 1 : 0) | (frame.Minimized ? 2 : 0)));
            WriteVarint(records, (uint)frame.Width);
            WriteVarint(records, (uint)frame.Height);
        }
        if ((mask & ReplayFormat.Advertising) != 0) records.WriteByte((byte)ads);
        // Copied and not kept by reference, because ReplayRecorder refills the same InputFrame on
        // each frame.
        last.CopyFrom(frame);
        lastAds = ads;
        any = true;
    }

    /// <summary>The whole replay: the header, the frames so far, deflated when that is smaller.</summary>
    public byte[] ToBytes()
    {
        var body = new ByteSink(records.Length + 64);
        WriteVarint(body, (uint)header.Day.DayNumber);
        WriteVarint(body, (uint)header.Width);
        WriteVarint(body, (uint)header.Height);
        WriteVarint(body, (uint)header.Stored.Count);
        foreach (var (key, value) in header.Stored)
        {
            var bytes = Encoding.UTF8.GetBytes(key);
            WriteVarint(body, (uint)bytes.Length);
            body.Write(bytes);
            WriteVarint(body, Zigzag(value));
        }
        WriteVarint(body, (uint)Frames);
        body.Write(records.Written);
        // The open run goes into the body only; writing it to records here would split the run and
        // store it twice on a later call.
        if (unchangedRun > 0)
        {
            WriteVarint(body, 0);
            WriteVarint(body, (uint)unchangedRun);
        }

        Span<byte> check = stackalloc byte[8];
        // Taken before the check bytes are appended, so it covers the unpacked body alone.
        BinaryPrimitives.WriteUInt64LittleEndian(check, ReplayFormat.Checksum(body.Written));
        body.Write(check);

        var packed = new MemoryStream((int)body.Length / 2 + 16);
        // Disposing the deflater writes its last block, so packed.Length is complete only after
        // this; leaveOpen keeps the stream readable.
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(body.Written);
        bool deflated = packed.Length < body.Length;
        // GetBuffer returns the whole backing array, which may be longer than the data, hence the
        // slice.
        var content = deflated ? packed.GetBuffer().AsSpan(0, (int)packed.Length) : body.Written;
        // Four magic bytes, the version, the packing and a length of at most five bytes come to
        // 11, so this buffer need not grow.
        var result = new ByteSink(content.Length + 12);
        result.Write(ReplayFormat.Magic);
        result.WriteByte(ReplayFormat.Version);
        result.WriteByte(deflated ? ReplayFormat.Deflated : ReplayFormat.Stored);
        WriteVarint(result, (uint)content.Length);
        result.Write(content);
        return result.Written.ToArray();
    }

    private void FlushRun()
    {
        if (unchangedRun == 0) return;
        WriteVarint(records, 0);
        WriteVarint(records, (uint)unchangedRun);
        unchangedRun = 0;
    }

    private void WriteFloat(float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        records.Write(bytes);
    }

    /// <summary>
    /// Folds the sign into the lowest bit so small negatives stay short as varints: 0, -1, 1, -2
    /// become 0, 1, 2, 3.
    /// </summary>
    internal static uint Zigzag(int value) => (uint)((value << 1) ^ (value >> 31));

    private static void WriteVarint(ByteSink to, ulong value)
    {
        // Seven bits a byte, lowest first, with the top bit set while more follow: 300 is written
        // as 0xAC, 0x02.
        while (value >= 0x80)
        {
            to.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        to.WriteByte((byte)value);
    }

    /// <summary>A byte buffer that grows by doubling.</summary>
    private sealed class ByteSink(int capacity)
    {
        private byte[] bytes = new byte[capacity];

        public int Length { get; private set; }
        /// <summary>
        /// A view of the current array; a later write may move the bytes to a new one, so take it
        /// afresh after writing.
        /// </summary>
        public ReadOnlySpan<byte> Written => bytes.AsSpan(0, Length);

        public void WriteByte(byte value)
        {
            Reserve(1);
            bytes[Length++] = value;
        }

        public void Write(ReadOnlySpan<byte> values)
        {
            Reserve(values.Length);
            values.CopyTo(bytes.AsSpan(Length));
            Length += values.Length;
        }

        private void Reserve(int more)
        {
            // Takes the needed size when doubling is not enough, as with one large Write.
            if (Length + more > bytes.Length) Array.Resize(ref bytes, Math.Max(bytes.Length * 2, Length + more));
        }
    }
}
