// The runtime looks for this class, outside any namespace, when the test assembly is started
// as a child process with DOTNET_STARTUP_HOOKS pointing at it. Under the test runner it is inert.
internal static class StartupHook
{
    public static void Initialize()
    {
        var mode = Environment.GetEnvironmentVariable(Fivefold.Services.Tests.Database.DatabaseChildProcess.ModeVariable);
        if (!string.IsNullOrEmpty(mode))
        {
            Environment.Exit(Fivefold.Services.Tests.Database.DatabaseChildProcess.Run(mode));
        }
    }
}
