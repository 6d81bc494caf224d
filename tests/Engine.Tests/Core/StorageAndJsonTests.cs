/*
 * Covers saved preferences, JSON conversion, work posted to the loop's thread and parallel jobs.
 * The preference tests write real files in a temporary folder that is made and deleted around each
 * test, and they reopen the same path to prove what reached the disk. There is no shared loop
 * here: a test that needs one creates and disposes it itself.
 */
using System.Numerics;
using Fivefold.Engine.Content;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Jobs;
using Fivefold.Engine.Storage;

namespace Fivefold.Engine.Tests.Core;

public class StorageAndJsonTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests running at the same time out of each other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fivefold-tests-" + Guid.NewGuid().ToString("N"));

    public StorageAndJsonTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Preferences_survive_a_restart_of_the_loop()
    {
        string path = Path.Combine(folder, "prefs.json");
        // The loop is disposed at the end of this block, before the second one opens the file.
        // Nothing calls Save, so the values must reach the disk through the step or the disposal.
        using (var loop = new EngineLoop())
        {
            PlayerPrefs.Open(path);
            PlayerPrefs.SetString("QelCore_Language", "Indonesian");
            PlayerPrefs.SetInt("tutorStep", 3);
            PlayerPrefs.SetFloat("dcT", 12.5f);
            loop.Step(0.02f);
        }
        using (new EngineLoop())
        {
            PlayerPrefs.Open(path);
            Assert.Equal("Indonesian", PlayerPrefs.GetString("QelCore_Language"));
            Assert.Equal(3, PlayerPrefs.GetInt("tutorStep"));
            Assert.Equal(12.5f, PlayerPrefs.GetFloat("dcT"));
            // A key read as another type gives the default, as a fresh install would.
            Assert.Equal(0, PlayerPrefs.GetInt("QelCore_Language"));
            PlayerPrefs.DeleteKey("tutorStep");
            Assert.False(PlayerPrefs.HasKey("tutorStep"));
        }
    }

    [Fact]
    public void A_write_cut_off_halfway_leaves_the_previous_preferences_whole()
    {
        string path = Path.Combine(folder, "prefs.json");
        var store = new PreferenceStore(path);
        store.SetString("LastRoomName", "room-1");
        store.Save();
        // A crash in the middle of the next save leaves only a partial temporary file.
        File.WriteAllText(path + ".tmp", "{\"string\":{\"LastRoomName\":\"ro");

        var reopened = new PreferenceStore(path);
        // The partial temporary file must not be taken for newer data: the last complete save
        // wins. The next save has to get past the leftover and leave no temporary file behind.
        Assert.Equal("room-1", reopened.GetString("LastRoomName"));
        reopened.SetString("LastRoomName", "room-2");
        reopened.Save();
        Assert.Equal("room-2", new PreferenceStore(path).GetString("LastRoomName"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void An_unreadable_preference_file_starts_empty_and_is_kept_aside()
    {
        string path = Path.Combine(folder, "prefs.json");
        File.WriteAllText(path, "not json");
        Diagnostics.Log.ConsoleEnabled = false;
        try
        {
            var store = new PreferenceStore(path);
            Assert.Equal(0, store.Count);
        }
        finally
        {
            Diagnostics.Log.ConsoleEnabled = true;
        }
        // The bad content is kept unchanged under a ".bad" name, so starting empty does not lose
        // what the user had.
        Assert.Equal("not json", File.ReadAllText(path + ".bad"));
    }

    /// <summary>
    /// Only the public fields appear in the JSON, in the order they are declared here, so moving or
    /// renaming one changes the expected text. The property is left out, and the enum is written as
    /// its number, B as 1.
    /// </summary>
    public sealed class Record
    {
        public int level;
        public string nick = "";
        public Vector3 position;
        public List<int> items = new();
        public Kind kind;
        public int Ignored { get; set; } = 7;
    }

    public enum Kind
    {
        A,
        B,
    }

    [Fact]
    public void Records_round_trip_with_fields_in_order_and_missing_keys_defaulted()
    {
        var record = new Record { level = 3, nick = "x", position = new Vector3(1, 2, 3), items = { 4, 5 }, kind = Kind.B };
        string json = EngineJson.ToJson(record);
        Assert.Equal("{\"level\":3,\"nick\":\"x\",\"position\":{\"x\":1,\"y\":2,\"z\":3},\"items\":[4,5],\"kind\":1}", json);
        var back = EngineJson.FromJson<Record>("{\"nick\":\"y\"}");
        Assert.Equal(0, back.level);
        Assert.Equal("y", back.nick);
        // A record must be a JSON object at the top level, so an array is refused with the same
        // exception in both directions.
        Assert.Throws<ArgumentException>(() => EngineJson.FromJson<Record>("[1,2]"));
        Assert.Throws<ArgumentException>(() => EngineJson.ToJson(new[] { 1, 2 }));

        var target = new Record { level = 9, nick = "keep" };
        // Overwriting changes only the keys that are present: level goes from 9 to 2 while nick
        // keeps its value. FromJson above starts from a new record instead, so its missing level
        // is 0.
        EngineJson.FromJsonOverwrite("{\"level\":2}", target);
        Assert.Equal(2, target.level);
        Assert.Equal("keep", target.nick);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_loop_at_the_next_frame()
    {
        using var loop = new EngineLoop();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        // Wait returns once the post has been made. That ranOn is still -1 shows the work was
        // queued, and it runs only inside Step, on the thread that calls Step.
        Task.Run(() => loop.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId)).Wait();
        Assert.Equal(-1, ranOn);
        loop.Step(0.02f);
        Assert.Equal(mainThread, ranOn);
    }

    private struct SquareJob : IJobParallelFor
    {
        public NativeArray<int> Values;

        /// <summary>
        /// Each call writes only the element of its own index, so calls running in parallel do not
        /// touch the same slot.
        /// </summary>
        public void Execute(int index) => Values[index] = index * index;
    }

    [Fact]
    public void Parallel_jobs_fill_every_index_once()
    {
        var job = new SquareJob { Values = new NativeArray<int>(45) };
        // Complete has to come before the values are read, and the array is disposed only after
        // the last read.
        job.Schedule(45, 32).Complete();
        Assert.Equal(Enumerable.Range(0, 45).Select(i => i * i), job.Values.ToArray());
        job.Values.Dispose();
    }
}
