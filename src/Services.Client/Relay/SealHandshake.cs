using System.Security.Cryptography;
using System.Text;

namespace Fivefold.Services.Client.Relay;

/// <summary>
/// How a client and a Server beyond loopback agree on a connection's keys over UDP. The client
/// knows the Server's lasting public key (P-256) from the endpoints record it read over pinned
/// TLS. Its connection request carries a fresh key pair's public half and a random nonce; the
/// Server answers, first thing on the new connection, with a fresh public key, a nonce of its own
/// and a tag made with the agreed key. The keys come from both agreements (the client's fresh key
/// with the Server's lasting one, and with its fresh one), so only the holder of the lasting key
/// can answer, a recorded connection cannot be read later, and a replayed request meets another
/// fresh key and opens nothing.
/// </summary>
internal static class SealHandshake
{
    public const byte Version = 1;
    public const int PublicKeySize = 64;
    public const int NonceSize = 16;
    public const int RequestSize = 1 + PublicKeySize + NonceSize;
    public const int HelloSize = 1 + PublicKeySize + NonceSize + 16;

    private static readonly byte[] Label = Encoding.ASCII.GetBytes("fivefold datagram keys 1");
    private static readonly byte[] ConfirmationNonce = [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF];

    /// <summary>The client's half: keep <paramref name="ephemeral"/> and <paramref name="nonce"/> until the hello comes.</summary>
    public static byte[] Request(ECDiffieHellman ephemeral, out byte[] nonce)
    {
        nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var request = new byte[RequestSize];
        request[0] = Version;
        PublicKey(ephemeral).CopyTo(request, 1);
        nonce.CopyTo(request, 1 + PublicKeySize);
        return request;
    }

    /// <summary>The Server's answer to a request; null when the request is not one.</summary>
    public static (DatagramSeal Seal, byte[] Hello)? Respond(ECDiffieHellman lasting, ReadOnlySpan<byte> request)
    {
        if (request.Length != RequestSize || request[0] != Version)
        {
            return null;
        }

        using var client = Import(request.Slice(1, PublicKeySize));
        if (client is null)
        {
            return null;
        }

        using var ephemeral = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        byte[] serverNonce = RandomNumberGenerator.GetBytes(NonceSize);
        byte[] keys = Keys(lasting.DeriveRawSecretAgreement(client.PublicKey), ephemeral.DeriveRawSecretAgreement(client.PublicKey),
            request.Slice(1 + PublicKeySize, NonceSize), serverNonce, request.Slice(1, PublicKeySize), PublicKey(ephemeral), PublicKey(lasting));
        var hello = new byte[HelloSize];
        hello[0] = Version;
        PublicKey(ephemeral).CopyTo(hello, 1);
        serverNonce.CopyTo(hello, 1 + PublicKeySize);
        Confirmation(keys.AsSpan(32, 32), hello.AsSpan(1 + PublicKeySize + NonceSize, 16));
        var seal = new DatagramSeal(keys.AsSpan(32, 32), keys.AsSpan(0, 32));
        CryptographicOperations.ZeroMemory(keys);
        return (seal, hello);
    }

    /// <summary>The client's keys from the Server's hello; null when the hello was not made with the Server's lasting key.</summary>
    public static DatagramSeal? Finish(ECDiffieHellman ephemeral, byte[] clientNonce, ReadOnlySpan<byte> serverKey, ReadOnlySpan<byte> hello)
    {
        if (hello.Length != HelloSize || hello[0] != Version)
        {
            return null;
        }

        using var server = Import(hello.Slice(1, PublicKeySize));
        using var lasting = Import(serverKey);
        if (server is null || lasting is null)
        {
            return null;
        }

        byte[] keys = Keys(ephemeral.DeriveRawSecretAgreement(lasting.PublicKey), ephemeral.DeriveRawSecretAgreement(server.PublicKey),
            clientNonce, hello.Slice(1 + PublicKeySize, NonceSize), PublicKey(ephemeral), hello.Slice(1, PublicKeySize), serverKey);
        try
        {
            Span<byte> expected = stackalloc byte[16];
            Confirmation(keys.AsSpan(32, 32), expected);
            if (!CryptographicOperations.FixedTimeEquals(expected, hello.Slice(1 + PublicKeySize + NonceSize, 16)))
            {
                return null;
            }

            return new DatagramSeal(keys.AsSpan(0, 32), keys.AsSpan(32, 32));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(keys);
        }
    }

    /// <summary>A public key as the wire carries it: X then Y, 32 bytes each.</summary>
    public static byte[] PublicKey(ECDiffieHellman key)
    {
        var point = key.ExportParameters(false).Q;
        return [.. point.X!, .. point.Y!];
    }

    /// <summary>A public key read from the wire or the endpoints record; null when it is no point of the curve.</summary>
    public static ECDiffieHellman? Import(ReadOnlySpan<byte> publicKey)
    {
        if (publicKey.Length != PublicKeySize)
        {
            return null;
        }

        try
        {
            return ECDiffieHellman.Create(new ECParameters
            {
                Curve = ECCurve.NamedCurves.nistP256,
                Q = new ECPoint { X = publicKey[..32].ToArray(), Y = publicKey[32..].ToArray() },
            });
        }
        catch (CryptographicException)
        {
            return null;
        }
    }

    /// <summary>64 bytes: the client's sending key, then the Server's.</summary>
    private static byte[] Keys(byte[] withLasting, byte[] withEphemeral, ReadOnlySpan<byte> clientNonce, ReadOnlySpan<byte> serverNonce,
        ReadOnlySpan<byte> clientKey, ReadOnlySpan<byte> serverEphemeral, ReadOnlySpan<byte> serverLasting)
    {
        byte[] secret = [.. withLasting, .. withEphemeral];
        byte[] salt = [.. clientNonce, .. serverNonce];
        byte[] info = [.. Label, .. clientKey, .. serverEphemeral, .. serverLasting];
        try
        {
            return HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, 64, salt, info);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
            CryptographicOperations.ZeroMemory(withLasting);
            CryptographicOperations.ZeroMemory(withEphemeral);
        }
    }

    /// <summary>A tag over nothing with the Server's sending key, on a nonce no datagram uses.</summary>
    private static void Confirmation(ReadOnlySpan<byte> serverKey, Span<byte> tag)
    {
        using var aes = new AesGcm(serverKey, 16);
        aes.Encrypt(ConfirmationNonce, ReadOnlySpan<byte>.Empty, Span<byte>.Empty, tag);
    }
}
