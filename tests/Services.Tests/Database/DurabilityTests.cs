/*
 * Checks that a database file survives its host, both after a kill in the middle of writing and
 * after a normal close. Each test works in its own temporary folder, closes or kills the first
 * host, opens the same file with another and reads the tree back. The folder is deleted last, once
 * the test's own hosts have let go of the file.
 */
using Fivefold.Services.Host.Database;

namespace Fivefold.Services.Tests.Database;

public sealed class DurabilityTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("fivefold-db-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_host_killed_in_the_middle_of_writes_restarts_with_whole_values()
    {
        var file = Path.Combine(folder, "database.sqlite");
        using (var writer = DatabaseChildProcess.Start(DatabaseChildProcess.WriterMode, new Dictionary<string, string> { ["FIVEFOLD_DB_FILE"] = file }))
        {
            try
            {
                // A bound only: a child process starting on a machine busy with other builds may take minutes to write 200 records.
                var line = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(5));
                // Standard error is read to its end only if the child has exited; with a running
                // child that read would wait for it.
                Assert.True(line == DatabaseChildProcess.ReadyLine, writer.HasExited ? writer.StandardError.ReadToEnd() : "no ready line");
            }
            finally
            {
                writer.Kill(entireProcessTree: true); // SIGKILL: no chance to finish the write in hand
                await writer.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            }
        }

        using var bed = new DatabaseTestBed(file);
        var admin = bed.Admin();
        var durable = admin.Get("Durable");
        // Equal halves show that no write to the pair was kept in part.
        Assert.Equal(durable.Child("pair/x").Value, durable.Child("pair/y").Value);
        Assert.True((long)durable.Child("pair/x").Value! >= 200);
        var records = durable.Children.Where(c => c.Key!.StartsWith('k')).ToList();
        Assert.Equal(20, records.Count);
        foreach (var record in records)
        {
            var seq = (long)record.Child("seq").Value!;
            Assert.Equal(seq, record.Child("a").Value);
            Assert.Equal($"text-{seq}", record.Child("b").Value);
            Assert.Equal(seq, record.Child("c/d").Value);
            // The keys repeat every 20 records, so record 217 belongs in k17, and 200 or more
            // writes leave just 20 nodes.
            Assert.Equal($"k{seq % 20}", record.Key);
        }
    }

    [Fact]
    public void A_second_host_cannot_open_a_file_in_use_and_a_restarted_one_keeps_the_tree()
    {
        var file = Path.Combine(folder, "shared.sqlite");
        using (var first = new DatabaseTestBed(file))
        {
            Assert.Null(first.Admin().SetRaw("Clan/c1", """{"clanID":"c1","name":"Wolves","logo":2}"""));
            // Runs while the first host still holds the file; the same file opens below, after
            // that host is disposed.
            var error = Assert.Throws<InvalidOperationException>(() => new DatabaseHost(new DatabaseHostOptions { DatabaseFile = file }, new DevelopmentTokenVerifier()));
            Assert.Contains("in use", error.Message);
        }
        using var second = new DatabaseTestBed(file);
        Assert.Equal("""{"clanID":"c1","logo":2,"name":"Wolves"}""", second.Admin().Json("Clan/c1"));
    }
}
