/*
 * Makes and checks the secrets of the backend: random tokens, digests, keyed signatures and the
 * unpadded URL-safe base64 in which tokens and signatures are written.
 */
using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Services.Host.Backend;

/// <summary>Random tokens, their stored digests, and comparisons that leak no timing.</summary>
public static class SecretText
{
    /// <summary>
    /// The default 32 random bytes give 43 characters once the padding is cut.
    /// </summary>
    public static string NewToken(int bytes = 32) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>Session tickets are stored only as this digest, so the database file cannot be replayed.</summary>
    public static string Digest(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// The length test makes an unset expected key match nothing, even an empty given one.
    /// </summary>
    public static bool SameKey(string given, string expected) =>
        expected.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    public static string Sign(string key, string payload) =>
        Base64Url(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(payload)));

    public static bool SignatureMatches(string key, string payload, string signature) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(key, payload)), Encoding.ASCII.GetBytes(signature));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] FromBase64Url(string text)
    {
        string padded = text.Replace('-', '+').Replace('_', '/');
        // Restores the cut padding: 43 characters get one "=", 42 get two and 44 none.
        padded += new string('=', (4 - padded.Length % 4) % 4);
        return Convert.FromBase64String(padded);
    }
}
