using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Fivefold.Services.Client.Hosting;

/// <summary>
/// The SHA-256 hash of the one certificate a Server presents. A client that holds it accepts
/// exactly that certificate and no other, whoever signed it; a Server's certificate is usually
/// its own, signed by nobody a machine trusts, so the pin is the whole of the check.
/// </summary>
public sealed class CertificatePin : IEquatable<CertificatePin>
{
    private readonly byte[] hash;

    private CertificatePin(byte[] hash) => this.hash = hash;

    /// <summary>The hash as 64 lower-case hex digits, the form <see cref="TryParse"/> reads.</summary>
    public string Hex => Convert.ToHexStringLower(hash);

    public static CertificatePin Of(X509Certificate certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return new CertificatePin(SHA256.HashData(certificate.GetRawCertData()));
    }

    /// <summary>Reads 64 hex digits, optionally after "sha256:" and with ':' between the bytes.</summary>
    public static bool TryParse(string? text, out CertificatePin pin)
    {
        pin = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        string digits = text.Trim();
        if (digits.StartsWith("sha256:", StringComparison.OrdinalIgnoreCase))
        {
            digits = digits[7..];
        }

        digits = digits.Replace(":", "", StringComparison.Ordinal);
        if (digits.Length != 64 || !digits.All(char.IsAsciiHexDigit))
        {
            return false;
        }

        pin = new CertificatePin(Convert.FromHexString(digits));
        return true;
    }

    public bool Matches(X509Certificate? certificate) =>
        certificate is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(certificate.GetRawCertData()), hash);

    /// <summary>The check for a TLS connection: the presented certificate is the pinned one, and nothing else counts.</summary>
    public bool Validate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) => Matches(certificate);

    /// <summary>An HTTP handler that reaches only the Server holding the pinned certificate.</summary>
    public SocketsHttpHandler CreateHandler() => new()
    {
        SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
    };

    public bool Equals(CertificatePin? other) => other is not null && hash.AsSpan().SequenceEqual(other.hash);

    public override bool Equals(object? obj) => Equals(obj as CertificatePin);

    public override int GetHashCode() => BitConverter.ToInt32(hash, 0);

    public override string ToString() => "sha256:" + Hex.ToString(CultureInfo.InvariantCulture);
}
