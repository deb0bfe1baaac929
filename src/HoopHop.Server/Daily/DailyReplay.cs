using System.IO.Compression;
using System.Security.Cryptography;
using HoopHop.Contracts;

namespace HoopHop.Server.Daily;

/// <summary>A posted replay's bytes, read from its base64 with a cap on their size.</summary>
public static class DailyReplay
{
    /// <summary>The bytes, or null with <paramref name="problem"/> naming why (malformed, or too long).</summary>
    public static byte[]? Decode(string? base64, int maxBytes, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(base64))
        {
            problem = Reasons.ReplayMalformed;
            return null;
        }
        // Base64 carries three bytes in four characters: the length says how large it is before it is decoded.
        if ((long)base64.Length / 4 * 3 > maxBytes + 2L)
        {
            problem = Reasons.ReplayTooLong;
            return null;
        }
        var buffer = new byte[base64.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(base64, buffer, out var length))
        {
            problem = Reasons.ReplayMalformed;
            return null;
        }
        if (length > maxBytes)
        {
            problem = Reasons.ReplayTooLong;
            return null;
        }
        return buffer.AsSpan(0, length).ToArray();
    }

    // The game's replay container: "HHRP", the format version, the packing (0 stored, 1 deflated),
    // the packed length as a varint, then the body.
    private static ReadOnlySpan<byte> Magic => "HHRP"u8;

    private const int LargestBody = 8 << 20;

    /// <summary>
    /// The key a replay is told apart from others by: the SHA-256 of its unpacked body, so the same
    /// run packed another way (stored instead of deflated, another compression) is still the same run.
    /// Bytes that are not a replay of this container are keyed as they are (the verifier refuses them).
    /// </summary>
    public static byte[] RunKey(byte[] replay)
    {
        if (replay.Length > 7 && replay.AsSpan(0, 4).SequenceEqual(Magic) && replay[5] is 0 or 1 && TryVarint(replay, 6, out var start))
        {
            var content = replay.AsMemory(start);
            if (replay[5] == 0)
                return SHA256.HashData(content.Span);
            if (Inflate(content) is { } body)
                return SHA256.HashData(body);
        }
        return SHA256.HashData(replay);
    }

    private static bool TryVarint(byte[] bytes, int at, out int end)
    {
        for (var shift = 0; at < bytes.Length && shift < 35; shift += 7)
        {
            if ((bytes[at++] & 0x80) == 0)
            {
                end = at;
                return true;
            }
        }
        end = 0;
        return false;
    }

    private static byte[]? Inflate(ReadOnlyMemory<byte> content)
    {
        try
        {
            using var input = new MemoryStream(content.ToArray(), writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            using var body = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = inflate.Read(buffer)) > 0)
            {
                if (body.Length + read > LargestBody)
                    return null; // larger than any replay unpacks to
                body.Write(buffer, 0, read);
            }
            return body.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
