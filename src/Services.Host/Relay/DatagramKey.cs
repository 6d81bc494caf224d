using System.Security.Cryptography;
using Fivefold.Services.Client.Relay;

namespace Fivefold.Services.Host.Relay;

/// <summary>
/// The lasting key pair a Server beyond loopback seals its relay and chat datagrams with. It is
/// made from one of the installation's secrets, so it survives restarts without a file of its own;
/// games learn its public half from the endpoints record, which they read over pinned TLS.
/// </summary>
public sealed class DatagramKey : IDisposable
{
    private DatagramKey(ECDiffieHellman key)
    {
        Key = key;
        PublicKey = SealHandshake.PublicKey(key);
    }

    /// <summary>The public half as the endpoints record carries it (base64 of X then Y).</summary>
    public byte[] PublicKey { get; }

    internal ECDiffieHellman Key { get; }

    /// <summary>The key pair belonging to <paramref name="secret"/>: the same secret gives the same key.</summary>
    public static DatagramKey FromSecret(string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        byte[] seed = System.Text.Encoding.UTF8.GetBytes(secret);
        // A scalar at or above the curve's order (odds about 2^-32) is no key: the next counter is tried.
        for (byte attempt = 0; ; attempt++)
        {
            byte[] label = [.. "datagram key"u8, attempt];
            byte[] scalar = HMACSHA256.HashData(seed, label);
            try
            {
                return new DatagramKey(ECDiffieHellman.Create(new ECParameters { Curve = ECCurve.NamedCurves.nistP256, D = scalar }));
            }
            catch (CryptographicException) when (attempt < 8)
            {
            }
            finally
            {
                CryptographicOperations.ZeroMemory(scalar);
            }
        }
    }

    /// <summary>A key for this process alone (tests).</summary>
    public static DatagramKey CreateEphemeral() => new(ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256));

    public void Dispose() => Key.Dispose();

    public override string ToString() => "datagram key (private half hidden)";
}
