/*
 * Gives a hosting test its own temporary folder, settings that point at the repository's data, and
 * a dispatcher to build its clients on. Client callbacks wait in that dispatcher until WaitFor
 * drains it, so a test issues a request and then calls WaitFor with a condition its callback makes
 * true. Dispose removes the folder.
 */
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Hosting;

namespace Fivefold.Services.Tests.Hosting;

/// <summary>A fresh data folder, the repository's tables and packs, and a way to wait for queued callbacks.</summary>
public sealed class HostingFixture : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("fivefold-hosting-").FullName;

    public QueuedDispatcher Dispatcher { get; } = new();

    public static string DataFolder
    {
        get
        {
            // Climbs from the test binaries' folder to the first parent that holds Fivefold.slnx,
            // and takes the data folder beside it.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Fivefold.slnx")))
                {
                    return Path.Combine(dir.FullName, "data");
                }
            }
            throw new InvalidOperationException("Run the tests from inside the repository.");
        }
    }

    public static ServerSettings Settings => new()
    {
        Ports = ServicePorts.Free,
        SheetsFolder = Path.Combine(DataFolder, "sheets"),
        ContentFolder = Path.Combine(DataFolder, "content"),
    };

    /// <summary>Drains callbacks until <paramref name="done"/> holds; the generous bound only stops a broken test.</summary>
    public void WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the services did not answer");
            }

            // Sleeps only when nothing was queued, so a callback that leads to another is followed
            // up at once.
            if (Dispatcher.Drain() == 0)
            {
                Thread.Sleep(2);
            }
        }
    }

    public void Dispose()
    {
        // Pooled SQLite connections keep their database files open, which can stop the folder from
        // being deleted, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
