namespace Fivefold.Services.Host.Hosting;

/// <summary>One service could not start: which one, on which port, and why (a port in use, most often).</summary>
public sealed class ServiceStartException : Exception
{
    public ServiceStartException(string service, int port, string reason, Exception? inner = null)
        : base($"the {service} service cannot listen on port {port}: {reason}", inner)
    {
        Service = service;
        Port = port;
    }

    public string Service { get; }

    public int Port { get; }
}
