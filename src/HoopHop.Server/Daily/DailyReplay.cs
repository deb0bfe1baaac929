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
}
