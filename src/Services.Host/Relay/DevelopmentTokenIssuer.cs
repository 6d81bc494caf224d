/*
 * Issues signed relay tokens and checks them again with one HMAC key. Issue joins a version mark,
 * the base64url user id and a Unix expiry with dots, then appends a signature over that text.
 * Verify splits the token, recomputes the signature through the same Sign and only then looks at
 * name and expiry, so a token passes only where the key is the same.
 */
using System.Security.Cryptography;
using System.Text;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Host.Relay;

/// <summary>
/// Issues and checks signed relay tokens until the backend does. A token names its user and
/// expiry and carries an HMAC-SHA256 over both with a key that stays in this process (or comes
/// from a setting when several processes must agree).
/// </summary>
public sealed class DevelopmentTokenIssuer : IRelayTokenVerifier
{
    private const string Version = "d1";

    private readonly byte[] key;
    private readonly TimeProvider time;

    public DevelopmentTokenIssuer(byte[]? key = null, TimeProvider? time = null)
    {
        if (key is { Length: < 16 })
        {
            throw new ArgumentException("a signing key needs at least 16 bytes", nameof(key));
        }

        // Without a key a random one is drawn, so tokens from another instance, or from before a
        // restart, fail the signature check.
        this.key = key ?? RandomNumberGenerator.GetBytes(32);
        this.time = time ?? TimeProvider.System;
    }

    public TimeSpan Lifetime { get; set; } = TimeSpan.FromHours(12);

    public string Issue(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        long expires = time.GetUtcNow().Add(Lifetime).ToUnixTimeSeconds();
        string body = $"{Version}.{SecretText.Base64Url(Encoding.UTF8.GetBytes(userId))}.{expires}";
        return $"{body}.{SecretText.Base64Url(Sign(body))}";
    }

    public ValueTask<TokenVerdict> VerifyAsync(string userName, string token, CancellationToken cancellationToken = default) =>
        ValueTask.FromResult(Verify(userName, token));

    public TokenVerdict Verify(string userName, string token)
    {
        var parts = (token ?? "").Split('.');
        if (parts.Length != 4 || parts[0] != Version || !long.TryParse(parts[2], out long expires))
        {
            return TokenVerdict.Invalid;
        }

        byte[]? signature = Decode(parts[3]);
        byte[]? user = Decode(parts[1]);
        if (signature == null || user == null)
        {
            return TokenVerdict.Invalid;
        }

        // Checked before the name and the expiry, so Expired is answered only for a token signed
        // with this key.
        if (!CryptographicOperations.FixedTimeEquals(signature, Sign($"{parts[0]}.{parts[1]}.{parts[2]}")))
        {
            return TokenVerdict.Invalid;
        }

        string userId;
        try
        {
            // This decoder throws on malformed UTF-8 instead of putting replacement characters
            // into the user id.
            userId = new UTF8Encoding(false, true).GetString(user);
        }
        catch (DecoderFallbackException)
        {
            return TokenVerdict.Invalid;
        }
        // An empty name skips the match, and the id comes from the token alone.
        if (!string.IsNullOrEmpty(userName) && userName != userId)
        {
            return TokenVerdict.Invalid;
        }

        // The expiry second itself is too late: with expiry 1000 a token is valid at 999 and
        // expired at 1000.
        if (time.GetUtcNow().ToUnixTimeSeconds() >= expires)
        {
            return TokenVerdict.Expired;
        }

        return TokenVerdict.Valid(userId);
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body));

    private static byte[]? Decode(string text)
    {
        try
        {
            return SecretText.FromBase64Url(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
