using System.Runtime.InteropServices;
using Fivefold.Services.Client.Hosting;

namespace Fivefold.Server;

/// <summary>
/// One dedicated server client as a process of its own: it finds the services through the
/// Server's health port, signs in with the server key from its environment, keeps its rooms and
/// runs their battles, and stops when its standard input closes (its Server stopped or went
/// away) or on TERM. Ctrl-C in a terminal reaches the whole process group; the Server's own
/// stop closes the input, so the interrupt alone is left to it.
/// </summary>
public static class ServerClientMode
{
    public static int Run(string connect, CertificatePin? pin, string dataDirectory)
    {
        string? key = Environment.GetEnvironmentVariable(ServerClientProcesses.ServerKeyVariable);
        if (string.IsNullOrEmpty(key))
        {
            Console.Error.WriteLine($"Fivefold.Server: a server client needs the server key in {ServerClientProcesses.ServerKeyVariable}");
            return 2;
        }
        // Children of this one must not inherit the key.
        Environment.SetEnvironmentVariable(ServerClientProcesses.ServerKeyVariable, null);
        ServiceEndpoints? endpoints = null;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (endpoints is null)
        {
            try
            {
                endpoints = ServiceEndpoints.DiscoverAsync(connect, TimeSpan.FromSeconds(3), pin: pin).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException or IOException)
            {
                if (DateTime.UtcNow > deadline)
                {
                    Console.Error.WriteLine($"Fivefold.Server: a server client cannot reach the services at {connect}: {e.Message}");
                    return 1;
                }
                Thread.Sleep(500);
            }
        }

        var stop = new ManualResetEventSlim();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => context.Cancel = true);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Set();
        });
        var input = new Thread(() =>
        {
            try
            {
                while (Console.In.ReadLine() is not null)
                {
                }
            }
            catch (IOException)
            {
            }
            stop.Set();
        }) { IsBackground = true, Name = "server client input" };
        input.Start();

        using (ServerClientRunner.Start(endpoints, key, line => Console.Error.WriteLine(line), dataDirectory,
                   full => Console.WriteLine(full ? ServerClientProcesses.FullLine : ServerClientProcesses.OpenLine)))
        {
            Console.WriteLine(ServerClientProcesses.ReadyLine);
            stop.Wait();
        }
        // A client library's thread must not keep a stopped server client alive.
        Environment.Exit(0);
        return 0;
    }
}
