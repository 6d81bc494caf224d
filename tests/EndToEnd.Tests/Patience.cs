namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// The bounds of the real-time waits. A test names how long a step takes at most on a quiet
/// machine; it may take several times that while the whole suite runs beside other builds (every
/// game, Server and window then shares the cores with the other test projects). A wait still ends
/// as soon as its condition holds, so the allowance costs nothing in a passing run.
/// </summary>
internal static class Patience
{
    /// <summary>How many times its quiet-machine seconds a wait may last.</summary>
    public const int Factor = 5;

    /// <summary>
    /// The request bound the games and the Server of these tests use (seconds): a sign-up hashes its
    /// password at low priority, which on a machine busy with other work takes longer than a
    /// player's default bound of 10 s.
    /// </summary>
    public const string RequestTimeoutSeconds = "120";

    /// <summary>The end of a wait of <paramref name="seconds"/> on a quiet machine.</summary>
    public static DateTime Deadline(double seconds) => DateTime.UtcNow.AddSeconds(seconds * Factor);

    /// <summary>The environment every process these tests start gets.</summary>
    public static void Apply(IDictionary<string, string?> environment) =>
        environment[Fivefold.Services.Client.Hosting.ServiceClients.RequestTimeoutVariable] = RequestTimeoutSeconds;
}
