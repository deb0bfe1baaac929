using System.Security.Cryptography;

namespace HoopHop.Server.Accounts;

/// <summary>
/// Random credentials and their stored form. A secret is 256 random bits, so a salted SHA-256 is
/// enough: there is nothing to guess that a slow hash would protect.
/// </summary>
public static class Secrets
{
    public const int SecretBytes = 32;
    private const int SaltBytes = 16;

    public static string NewSecret() => Base64Url.Encode(RandomNumberGenerator.GetBytes(SecretBytes));

    public static (byte[] Salt, byte[] Hash) Hash(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, HashWithSalt(salt, secret));
    }

    /// <summary>Constant-time check of a secret against its stored salt and hash.</summary>
    public static bool Verify(string secret, byte[] salt, byte[] hash) =>
        CryptographicOperations.FixedTimeEquals(HashWithSalt(salt, secret), hash);

    /// <summary>Unsalted hash for random tokens looked up by their hash (registration tokens).</summary>
    public static byte[] LookupHash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    /// <summary>Compares two keys in constant time whatever their lengths.</summary>
    public static bool KeysEqual(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(LookupHash(given), LookupHash(expected));

    private static byte[] HashWithSalt(byte[] salt, string secret)
    {
        var secretBytes = System.Text.Encoding.UTF8.GetBytes(secret);
        var buffer = new byte[salt.Length + secretBytes.Length];
        salt.CopyTo(buffer, 0);
        secretBytes.CopyTo(buffer, salt.Length);
        return SHA256.HashData(buffer);
    }
}

/// <summary>URL-safe base64 without padding.</summary>
public static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    public static bool TryDecode(ReadOnlySpan<char> text, Span<byte> destination, out int written)
    {
        written = 0;
        try
        {
            return System.Buffers.Text.Base64Url.TryDecodeFromChars(text, destination, out written);
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
