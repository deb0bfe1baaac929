/*
 * Issues and checks signed tokens that carry their own data. Issue packs the payload, signs it and
 * joins the two as base64url text with a dot; Validate undoes these steps in reverse and returns
 * the player id only if each check passes. Both rely on the same byte layout and on the key and
 * lifetime fixed in the constructor, so a change to the layout must be made in both.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using HoopHop.Server.Hosting;
using Microsoft.Extensions.Options;

namespace HoopHop.Server.Accounts;

/// <summary>
/// Bearer tokens: version, player id and expiry, signed with HMAC-SHA256. Nothing is stored: any
/// server with the same signing key can check one.
/// </summary>
public sealed partial class TokenService
{
    private const byte Version = 1;
    /// <summary>
    /// Version, player id and expiry in Unix seconds: 25 bytes, at offsets 0, 1 and 17.
    /// </summary>
    private const int PayloadBytes = 1 + 16 + 8;
    private const int SignatureBytes = 32;
    private readonly byte[] key;
    private readonly TimeSpan lifetime;
    private readonly TimeProvider time;

    public TokenService(IOptions<AuthOptions> options, TimeProvider time, ILogger<TokenService> logger)
    {
        this.time = time;
        lifetime = options.Value.TokenLifetime;
        if (string.IsNullOrEmpty(options.Value.SigningKey))
        {
            key = RandomNumberGenerator.GetBytes(32);
            LogRandomKey(logger);
        }
        else
        {
            // The configured key is ordinary base64, not the URL-safe kind used for tokens; text
            // that doesn't parse throws here, when the service is constructed.
            key = Convert.FromBase64String(options.Value.SigningKey);
        }
    }

    public (string Token, DateTimeOffset ExpiresAt) Issue(Guid playerId)
    {
        var expiresAt = time.GetUtcNow() + lifetime;
        Span<byte> payload = stackalloc byte[PayloadBytes];
        payload[0] = Version;
        playerId.TryWriteBytes(payload.Slice(1, 16));
        BinaryPrimitives.WriteInt64BigEndian(payload[17..], expiresAt.ToUnixTimeSeconds());
        Span<byte> signature = stackalloc byte[SignatureBytes];
        HMACSHA256.HashData(key, payload, signature);
        // The token holds whole seconds, so the caller is told the same cut-off value: an expiry
        // at 12:00:00.7 is reported as 12:00:00.
        var expiresAtSecond = DateTimeOffset.FromUnixTimeSeconds(expiresAt.ToUnixTimeSeconds());
        return (Base64Url.Encode(payload) + "." + Base64Url.Encode(signature), expiresAtSecond);
    }

    /// <summary>The player a token names, or null when it is malformed, forged or expired.</summary>
    public Guid? Validate(ReadOnlySpan<char> token)
    {
        var dot = token.IndexOf('.');
        // No dot gives -1 and an empty payload gives 0. An issued token has 34 + 1 + 43 = 78
        // characters, so the 200 limit leaves room while bounding the work.
        if (dot <= 0 || token.Length > 200)
            return null;
        Span<byte> payload = stackalloc byte[PayloadBytes + 2];
        Span<byte> signature = stackalloc byte[SignatureBytes + 2];
        if (!Base64Url.TryDecode(token[..dot], payload, out var payloadLength) || payloadLength != PayloadBytes
            || !Base64Url.TryDecode(token[(dot + 1)..], signature, out var signatureLength) || signatureLength != SignatureBytes)
            return null;
        Span<byte> expected = stackalloc byte[SignatureBytes];
        HMACSHA256.HashData(key, payload[..PayloadBytes], expected);
        // The signature is compared before the version and expiry are read, so no field counts
        // until the payload is known to be signed with this key.
        if (!CryptographicOperations.FixedTimeEquals(expected, signature[..SignatureBytes]) || payload[0] != Version)
            return null;
        var expires = BinaryPrimitives.ReadInt64BigEndian(payload.Slice(17, 8));
        // A token is already expired in the second its expiry names.
        if (time.GetUtcNow().ToUnixTimeSeconds() >= expires)
            return null;
        return new Guid(payload.Slice(1, 16));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Auth:SigningKey is not set: this process signs tokens with a random key of its own, so tokens end with it and other servers will not accept them")]
    private static partial void LogRandomKey(ILogger logger);
}
