namespace HoopHop.Daily.Replays;

/// <summary>
/// The replay's bytes. "HHRP", the format version, one byte for the packing (0 as is, 1 deflated),
/// the packed length, and the body: the day's number, the window's width and height, the stored values (count, then each
/// key's UTF-8 length, key and value), the frame count, then the frames as records. A record starts
/// with a mask of what changed since the frame before: 0 is followed by how many frames in a row change
/// nothing (no press, the same held keys, pointer, pad, window and advertising); otherwise the mask's
/// bits say which parts follow, and it is one frame. Numbers are LEB128 varints (signed ones zigzagged),
/// positions and stick axes little-endian single-precision floats. The body ends with a 64-bit FNV-1a
/// checksum of all of it before, little-endian, so a replay cut short or damaged is told from a run.
/// </summary>
public static class ReplayFormat
{
    public static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes)
        {
            h ^= b;
            h *= 1099511628211UL;
        }
        return h;
    }

    public const byte Version = 1;
    public static ReadOnlySpan<byte> Magic => "HHRP"u8;

    public const byte Stored = 0;
    public const byte Deflated = 1;

    /// <summary>The largest replay accepted, packed: a long run packs to a small fraction of it.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>The largest body a packed replay may unpack to.</summary>
    public const int MaxBodyBytes = 8 << 20;

    /// <summary>Two hours of play at sixty frames a second: longer is refused.</summary>
    public const int MaxFrames = 2 * 60 * 60 * 60;

    public const int MaxStoredValues = 32;
    public const int MaxKeyBytes = 64;
    public const int MaxWindowSide = 16384;

    // What a frame's record carries.
    internal const int PointerMoved = 1;
    internal const int Presses = 2;
    internal const int KeysHeld = 4;
    internal const int KeysPressed = 8;
    internal const int Pad = 16;
    internal const int Window = 32;
    internal const int Advertising = 64;
    internal const int AllParts = 127;
}
