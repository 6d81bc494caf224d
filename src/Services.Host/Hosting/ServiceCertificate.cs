using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Fivefold.Services.Host.Hosting;

/// <summary>
/// The TLS certificate of a Server that listens beyond loopback: the one the settings name
/// (a PKCS#12 file; its password, if any, from <see cref="PasswordVariable"/>), or else one the
/// Server makes on first start in its data folder, readable by the owner only, and keeps.
/// Games pin its SHA-256 hash (printed at start), so a self-made certificate is as good as a
/// signed one and no game ever accepts whatever certificate it is shown.
/// </summary>
public static class ServiceCertificate
{
    public const string FileName = "server-certificate.pfx";

    public const string PasswordVariable = "FIVEFOLD_CERTIFICATE_PASSWORD";

    /// <summary>Where and how the settings say to listen; loopback without a certificate stays plain.</summary>
    public static ServiceListen ListenFor(ServerSettings settings, string? dataFolder)
    {
        var address = settings.ListenAddress;
        if (settings.Certificate is { } path)
        {
            return new ServiceListen(address, Load(path));
        }
        if (IPAddress.IsLoopback(address))
        {
            return ServiceListen.Loopback;
        }
        return new ServiceListen(address, dataFolder is null ? Create(address) : LoadOrCreate(dataFolder, address));
    }

    /// <summary>Reads a PKCS#12 file; a file that cannot be read or holds no private key is named in the error.</summary>
    public static X509Certificate2 Load(string path)
    {
        try
        {
            var certificate = X509CertificateLoader.LoadPkcs12FromFile(path, Environment.GetEnvironmentVariable(PasswordVariable));
            if (!certificate.HasPrivateKey)
            {
                certificate.Dispose();
                throw new InvalidDataException($"the certificate {path} holds no private key");
            }
            return certificate;
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException($"the certificate {path} cannot be read ({e.Message}); its password comes from {PasswordVariable}");
        }
    }

    private static X509Certificate2 LoadOrCreate(string folder, IPAddress address)
    {
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
            {
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            return X509CertificateLoader.LoadPkcs12FromFile(path, null);
        }
        using var made = Create(address);
        byte[] file = made.Export(X509ContentType.Pkcs12);
        ServiceKeys.CreatePrivateFolder(folder);
        string temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(file);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: false);
        return X509CertificateLoader.LoadPkcs12(file, null);
    }

    /// <summary>A self-signed certificate for this machine's name and <paramref name="address"/>, valid for five years.</summary>
    public static X509Certificate2 Create(IPAddress address)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Fivefold Server " + Dns.GetHostName(), key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(Dns.GetHostName());
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        if (!address.Equals(IPAddress.Any) && !address.Equals(IPAddress.IPv6Any))
        {
            names.AddIpAddress(address);
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
        // Kestrel and SslStream need the key in a form they can use on every platform.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null);
    }
}
