namespace Fivefold.EndToEnd.Tests;

/// <summary>
/// A Server on free loopback ports in a fresh data folder and N headless games connected to it,
/// each with a fresh profile and its control channel open. Disposing ends the games, then the Server.
/// </summary>
public sealed class OnlineFixture : IDisposable
{
    private OnlineFixture(ServerProcess server, GameControl[] games)
    {
        Server = server;
        Games = games;
    }

    public ServerProcess Server { get; }

    public IReadOnlyList<GameControl> Games { get; }

    public static OnlineFixture Start(int games) => Start(games, []);

    /// <summary>As <see cref="Start(int)"/>, each game started with the further options (a first scene, say).</summary>
    public static OnlineFixture Start(int games, params string[] options)
    {
        var server = ServerProcess.Start();
        var started = new List<GameControl>();
        try
        {
            // The games start side by side; each then waits for its first answer from the Server.
            var starting = Enumerable.Range(0, games).Select(_ => Task.Run(() => GameControl.Start(new[] { "--connect", server.Address }.Concat(options).ToArray()))).ToArray();
            foreach (var game in starting)
            {
                started.Add(game.GetAwaiter().GetResult());
            }
            foreach (var game in started)
            {
                game.WaitOnline();
            }
            return new OnlineFixture(server, started.ToArray());
        }
        catch
        {
            foreach (var game in started)
            {
                game.Dispose();
            }

            server.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        // Every process ends even when one's log check fails; the first failure is the one reported.
        var failures = new List<Exception>();
        foreach (var game in Games)
        {
            try
            {
                game.Dispose();
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        }
        try
        {
            Server.Dispose();
        }
        catch (Exception e)
        {
            failures.Add(e);
        }
        if (failures.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failures[0]).Throw();
        }
    }
}
