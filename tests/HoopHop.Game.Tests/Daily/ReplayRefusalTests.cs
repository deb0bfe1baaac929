/*
 * Feeds damaged and forged replays to both Replay.TryRead and DailyReplayer.Replay and expects
 * each to refuse them with the same reason instead of throwing. Forged pairs the name of a forgery
 * with its reason, and Forge turns that name into bytes, either by altering one recorded run or by
 * building a body by hand with Body, FirstFrame and Press. The handmade bodies end in a matching
 * checksum, except where the checksum is the forgery, so that the refusal comes from the rule
 * under test. Two further tests show that the unaltered recording replays and that a cancelled
 * replay is refused.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using HoopHop.Contracts;
using HoopHop.Daily;
using HoopHop.Daily.Replays;

namespace HoopHop.Tests.Daily;

/// <summary>
/// xUnit runs the classes of one collection one after another. AttractModeTests is in this one too
/// and works on the static Store, so the two must not overlap.
/// </summary>
[Collection("Store")]
public sealed class ReplayRefusalTests
{
    /// <summary>
    /// Played once, on first use, and then shared by the tests. Nothing may write into this array;
    /// Edit clones it for that reason.
    /// </summary>
    private static readonly Lazy<byte[]> ShortRun = new(() =>
    {
        using var run = new DailyRunScript();
        run.Play();
        run.ThrowAtLiveBasket();
        return run.Replay();
    });

    /// <summary>
    /// Each name needs a case of the same spelling in Forge, and "more frames than allowed" is also
    /// compared by name in the test itself.
    /// </summary>
    public static TheoryData<string, string> Forged() => new()
    {
        { "empty", Reasons.ReplayMalformed },
        { "magic only", Reasons.ReplayMalformed },
        { "another format", Reasons.ReplayMalformed },
        { "a later version", Reasons.ReplayMalformed },
        { "an unknown packing", Reasons.ReplayMalformed },
        { "cut in half", Reasons.ReplayMalformed },
        { "its last byte cut", Reasons.ReplayMalformed },
        { "a byte of the packed frames changed", Reasons.ReplayMalformed },
        { "a checksum that does not match", Reasons.ReplayMalformed },
        { "10 MB", Reasons.ReplayTooLong },
        { "a small packing that unpacks past the cap", Reasons.ReplayTooLong },
        { "more frames than allowed", Reasons.ReplayTooLong },
        { "fewer records than frames", Reasons.ReplayMalformed },
        { "a record of an unknown part", Reasons.ReplayMalformed },
        { "a pointer that is not a number", Reasons.ReplayMalformed },
        { "a stored key that changes nothing of play", Reasons.ReplayMalformed },
        { "a window of no size", Reasons.ReplayMalformed },
        { "three presses in one frame", Reasons.ReplayTooFast },
        { "a press every frame for a second", Reasons.ReplayTooFast },
    };

    [Theory]
    [MemberData(nameof(Forged))]
    public void A_forged_replay_is_refused_with_its_reason_and_never_throws(string forgery, string reason)
    {
        byte[] bytes = Forge(forgery);

        // The recording is valid, so for that one forgery the cap is lowered to 5 frames to make
        // it too long; the others run under the format's own cap.
        var read = Replay.TryRead(bytes, out var why, maxFrames: forgery == "more frames than allowed" ? 5 : ReplayFormat.MaxFrames);
        var replayed = DailyReplayer.Replay(bytes, maxFrames: forgery == "more frames than allowed" ? 5 : ReplayFormat.MaxFrames);

        Assert.Null(read);
        Assert.Equal(reason, why);
        Assert.False(replayed.Ok);
        Assert.Equal(reason, replayed.Reason);
    }

    [Fact]
    public void The_recorded_run_itself_is_read_and_replays()
    {
        // The control for the forgeries: were the recording itself refused, the edited copies
        // would prove nothing.
        var replayed = DailyReplayer.Replay(ShortRun.Value);

        Assert.True(replayed.Ok, replayed.Reason);
        Assert.Equal(1, replayed.Throws);
        Assert.True(replayed.Score > 0);
    }

    [Fact]
    public void A_replay_cut_short_by_its_budget_is_refused_as_timed_out()
    {
        using var cancelled = new CancellationTokenSource();
        // Cancelled before the replay begins, so the outcome does not depend on how fast the
        // machine is.
        cancelled.Cancel();

        var replayed = DailyReplayer.Replay(ShortRun.Value, cancel: cancelled.Token);

        Assert.Equal(Reasons.ReplayTimedOut, replayed.Reason);
    }

    private static byte[] Forge(string forgery)
    {
        byte[] good = ShortRun.Value;
        // Bytes 0 to 3 are the magic, 4 the version, 5 the packing, then come the content's length
        // and the content. The edits below rely on these positions and on the content being
        // deflated.
        Assert.Equal(ReplayFormat.Deflated, good[5]);
        switch (forgery)
        {
            case "empty": return [];
            case "magic only": return "HHRP"u8.ToArray();
            case "another format": return [.. "PNG!"u8, .. good[4..]];
            case "a later version": return Edit(good, 4, ReplayFormat.Version + 1);
            case "an unknown packing": return Edit(good, 5, 7);
            case "cut in half": return good[..(good.Length / 2)];
            case "its last byte cut": return good[..^1];
            // The complement differs from the byte it replaces whatever that was, so the edit
            // can't be a change to the same value.
            case "a byte of the packed frames changed": return Edit(good, good.Length / 2, (byte)~good[good.Length / 2]);
            case "10 MB": return Framed(ReplayFormat.Stored, new byte[10 << 20]);
            // The record alone is one byte over the body cap. Zeros deflate to very little, so the
            // packed size stays small and only the unpacked size is too large.
            case "a small packing that unpacks past the cap": return Packed(Body(frames: 1, record: new byte[ReplayFormat.MaxBodyBytes + 1]));
            case "more frames than allowed": return good;
            case "a checksum that does not match":
                // The last eight bytes are the checksum; flipping one bit there leaves the rest of
                // the body well formed.
                var body = Body(frames: 1, record: FirstFrame());
                body[^1] ^= 1;
                return Stored(body);
            // The header promises three frames but only one record follows.
            case "fewer records than frames": return Stored(Body(frames: 3, record: FirstFrame()));
            // 0x80, 0x01 is the varint 128, a flag that FirstFrame and Press do not use.
            case "a record of an unknown part": return Stored(Body(frames: 2, record: [.. FirstFrame(), 0x80, 0x01]));
            case "a pointer that is not a number": return Stored(Body(frames: 1, record: FirstFrame(x: float.NaN)));
            case "a stored key that changes nothing of play": return Stored(Body(frames: 1, record: FirstFrame(), storedKey: "RecordCount"));
            case "a window of no size": return Stored(Body(frames: 1, record: FirstFrame(width: 0)));
            case "three presses in one frame": return Stored(Body(frames: 1, record: FirstFrame(presses: 3)));
            case "a press every frame for a second":
                // One first frame and 59 more, each with a single press, make 60 frames. No frame
                // has too many presses alone; the rate over the second is what must be refused.
                var record = new List<byte>(FirstFrame(presses: 1));
                for (int i = 0; i < 59; i++) record.AddRange(Press());
                return Stored(Body(frames: 60, record: [.. record]));
            // A name added to Forged without a case here fails loudly instead of testing nothing.
            default: throw new ArgumentException(forgery);
        }
    }

    private static byte[] Edit(byte[] bytes, int at, int value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = (byte)value;
        return copy;
    }

    private static byte[] Stored(byte[] body) => Framed(ReplayFormat.Stored, body);

    private static byte[] Framed(byte packing, byte[] content)
    {
        // The content's own length goes before it, so a handmade frame is consistent about its
        // size.
        var length = new List<byte>();
        Varint(length, (ulong)content.Length);
        return [.. ReplayFormat.Magic, ReplayFormat.Version, packing, .. length, .. content];
    }

    private static byte[] Packed(byte[] body)
    {
        var packed = new MemoryStream();
        // Deflate writes its last block on disposal, so the using must end before ToArray takes
        // the packed bytes.
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(body);
        return Framed(ReplayFormat.Deflated, packed.ToArray());
    }

    /// <summary>A body as the format lays it out: the header of the script's day in a 540 x 960 window, the frame count, the records.</summary>
    private static byte[] Body(int frames, byte[] record, string? storedKey = null)
    {
        var body = new List<byte>();
        Varint(body, (ulong)DailyRunScript.Day.DayNumber);
        Varint(body, 540);
        Varint(body, 960);
        // The count of stored keys: none, or one entry with its name. The length is counted in
        // characters, which equals the UTF-8 byte count only for ASCII names such as
        // "RecordCount".
        if (storedKey is null) Varint(body, 0);
        else
        {
            Varint(body, 1);
            Varint(body, (ulong)storedKey.Length);
            body.AddRange(System.Text.Encoding.UTF8.GetBytes(storedKey));
            Varint(body, 2);
        }
        Varint(body, (ulong)frames);
        body.AddRange(record);
        Span<byte> check = stackalloc byte[8];
        // The checksum covers everything written so far, so it must be computed last and appended
        // after the records.
        BinaryPrimitives.WriteUInt64LittleEndian(check, ReplayFormat.Checksum([.. body]));
        body.AddRange(check.ToArray());
        return [.. body];
    }

    /// <summary>A first frame: the pointer, the window and, if asked, presses at the pointer.</summary>
    private static byte[] FirstFrame(float x = 270f, int width = 540, int presses = 0)
    {
        var record = new List<byte>();
        // The flags open the record and say which parts follow: 33 for pointer and window, 35 with
        // presses as well. The parts must then be written in the order below.
        Varint(record, 1 | 32 | (presses > 0 ? 2u : 0u));
        Float(record, x);
        Float(record, 300f);
        if (presses > 0)
        {
            Varint(record, (ulong)presses);
            for (int i = 0; i < presses; i++)
            {
                record.Add(0);
                Float(record, x);
                Float(record, 300f);
            }
        }
        record.Add(1);
        Varint(record, (ulong)width);
        Varint(record, 960);
        return [.. record];
    }

    private static byte[] Press()
    {
        var record = new List<byte>();
        // A later frame carries only the presses part, here one press, and repeats neither pointer
        // nor window.
        Varint(record, 2);
        Varint(record, 1);
        record.Add(0);
        Float(record, 270f);
        Float(record, 300f);
        return [.. record];
    }

    private static void Float(List<byte> to, float value)
    {
        Span<byte> bytes = stackalloc byte[4];
        // Writes the bits as they are, so NaN reaches the reader unchanged.
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        to.AddRange(bytes.ToArray());
    }

    private static void Varint(List<byte> to, ulong value)
    {
        // Seven bits a byte, lowest group first, with the high bit set while more follow. 960
        // becomes 0xC0, 0x07: 64 with the high bit, then 960 >> 7 = 7. Zero still takes one byte.
        while (value >= 0x80)
        {
            to.Add((byte)(value | 0x80));
            value >>= 7;
        }
        to.Add((byte)value);
    }
}
