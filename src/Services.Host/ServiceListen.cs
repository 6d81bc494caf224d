using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Fivefold.Services.Host;

/// <summary>
/// Where a host's listeners bind and whether their TCP services speak TLS. Loopback without a
/// certificate is the default; any other address comes with one, so passwords, session tickets
/// and player data never cross a network in the clear.
/// </summary>
public sealed record ServiceListen
{
    public static readonly ServiceListen Loopback = new(IPAddress.Loopback, null);

    public ServiceListen(IPAddress address, X509Certificate2? certificate)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (certificate is null && !IPAddress.IsLoopback(address))
        {
            throw new ArgumentException($"listening on {address} needs a TLS certificate", nameof(certificate));
        }

        Address = address;
        Certificate = certificate;
    }

    public IPAddress Address { get; }

    /// <summary>The certificate the TCP services present; none on plain loopback.</summary>
    public X509Certificate2? Certificate { get; }

    public bool Secure => Certificate is not null;

    /// <summary>The address the host's own clients dial: loopback when the listeners take every address.</summary>
    public string DialHost =>
        Address.Equals(IPAddress.Any) ? "127.0.0.1" : Address.Equals(IPAddress.IPv6Any) ? "::1" : Address.ToString();

    /// <summary>"http" or "https" (with <paramref name="secure"/> "https"), for the addresses the hosts report.</summary>
    public string Scheme(string plain, string secure) => Secure ? secure : plain;
}
