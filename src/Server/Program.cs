using System.Runtime.InteropServices;
using Fivefold.Server;
using Fivefold.Services.Host.Hosting;

var options = ServerCommandLine.Parse(args, out string? error);
if (error is not null)
{
    Console.Error.WriteLine($"Fivefold.Server: {error}");
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(ServerCommandLine.Usage);
    return 0;
}

string dataDirectory = Path.GetFullPath(options.DataDirectory ?? ServerCommandLine.DefaultDataDirectory());
if (options.ServerClient)
{
    return ServerClientMode.Run(options.Connect!, options.Pin, dataDirectory);
}
ServerSettings settings;
try
{
    ServiceKeys.CreatePrivateFolder(dataDirectory);
    string settingsPath = Path.Combine(dataDirectory, ServerSettings.FileName);
    bool firstStart = !File.Exists(settingsPath);
    settings = ServerSettings.Load(settingsPath);
    if (firstStart)
    {
        // An editable copy of the defaults, so the ports can be changed where the docs say.
        File.WriteAllText(settingsPath, settings.ToJson());
    }
    settings = options.Apply(settings);
}
catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Fivefold.Server: {e.Message}");
    return 2;
}

ServiceHosts hosts;
try
{
    hosts = await ServiceHosts.StartAsync(settings, dataDirectory, line => Console.Error.WriteLine(line),
        relay => relay with { MasterOnlyRoomKeys = Varrow.MatchRoomKeys.MasterOnly, RoomPasswordKey = Varrow.MatchRoomKeys.Password, RoomInvitedKey = Varrow.MatchRoomKeys.Invited, OwnPlayerPropertiesOnly = true });
}
catch (ServiceStartException e)
{
    Console.Error.WriteLine($"Fivefold.Server: {e.Message}");
    return 2;
}
catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Fivefold.Server: cannot start: {e.Message}");
    return 2;
}

var endpoints = hosts.Endpoints;
string listening = hosts.Listening.Address.ToString();
Console.WriteLine($"server    {endpoints.HealthUri} (on {listening})");
Console.WriteLine($"relay     udp://{listening}:{endpoints.Relay}");
Console.WriteLine($"chat      udp://{listening}:{endpoints.Chat}");
Console.WriteLine($"backend   {endpoints.BackendUri}");
Console.WriteLine($"database  {endpoints.DatabaseUri}");
Console.WriteLine($"sheets    {(endpoints.Secure ? "tls" : "tcp")}://{endpoints.SheetsAddress}");
Console.WriteLine($"content   {endpoints.ContentUri}");
if (endpoints.Pin is { } pin)
{
    // The certificate's hash is public: games pin it, and accept no other certificate.
    Console.WriteLine($"Fivefold.Server: TLS certificate {pin}; games join with --connect HOST:{endpoints.Server} --pin {pin.Hex}");
}
// The stop signals are ours before anyone is told the server is ready, so an early Ctrl-C
// still closes the stores.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void RequestStop(PosixSignalContext context)
{
    // Handled here: the runtime's own handling would end the process before the stores close.
    context.Cancel = true;
    stop.TrySetResult();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);
using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, RequestStop);
using var serverClients = new ServerClientProcesses(endpoints, hosts.Keys.ServerSecretKey, dataDirectory, line => Console.Error.WriteLine(line), settings.MaxServerClients);
serverClients.Start();
Console.WriteLine($"Fivefold.Server: ready, data in {dataDirectory}");

// Waited for on this thread, not the thread pool: a stop must get through however busy the pool is.
stop.Task.Wait();

Console.WriteLine("Fivefold.Server: stopping");
// The server clients wind down while the services close; whichever is still running at the end is ended.
serverClients.BeginStop();
var closing = hosts.DisposeAsync().AsTask();
if (!closing.Wait(TimeSpan.FromSeconds(4)))
{
    Console.Error.WriteLine("Fivefold.Server: the services did not stop in time");
    Environment.Exit(1);
}
serverClients.Dispose(TimeSpan.FromMilliseconds(300));
Console.WriteLine("Fivefold.Server: stopped");
// Every store is closed: a thread a client library left running must not keep the process alive.
Environment.Exit(0);
return 0;
