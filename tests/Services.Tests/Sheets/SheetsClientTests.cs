/*
 * Checks the sheets client against an in-process service, a scripted transport that fails or hangs
 * on demand, and a real loopback server. The client's answers wait in a QueuedDispatcher and run
 * on the test's thread when it is drained, so a test sends a request, calls DrainUntil and only
 * then asserts; that is why plain locals and lists can collect the results. The loopback class at
 * the end borrows Settings and DrainUntil from the first class.
 */
using Fivefold.Services.Client.Sheets;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Sheets;

namespace Fivefold.Services.Tests.Sheets;

public class SheetsClientTests
{
    private const string Password = "test-password";

    /// <summary>
    /// Builds a new service on each call, so a test that writes rows cannot affect another.
    /// </summary>
    private static SheetsService Service() => new(
        [
            KeyValuePair.Create("Heroes", """[{"Char_ID":"0","CharacterName":"Footman"},{"Char_ID":"1","CharacterName":"Archer"}]"""),
            KeyValuePair.Create("Skills", """[{"Skill_ID":20,"Name":"Shield Bash"}]"""),
        ],
        Password);

    // Answers in-process come at once; a busy test machine may still keep them a few seconds.
    internal static SheetsSettings Settings(string password = Password, int timeoutMs = 15000, int retryMs = 20) => new()
    {
        Password = password,
        Timeout = TimeSpan.FromMilliseconds(timeoutMs),
        ConnectionErrorRetryDelay = TimeSpan.FromMilliseconds(retryMs),
    };

    /// <summary>Drains the dispatcher until the condition holds; bounded so a broken client fails instead of hanging.</summary>
    internal static void DrainUntil(QueuedDispatcher dispatcher, Func<bool> condition)
    {
        // A deadline, not a count of polls: on a busy machine the client's thread may be slow to run.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            // Sleeps only when the queue was empty, so answers that are already waiting are
            // handled without delay.
            if (dispatcher.Drain() == 0)
            {
                Thread.Sleep(5);
            }
        }
        // The condition is evaluated again after the loop, so it must be free of side effects.
        // This also accepts one that came true in the last drain before the deadline.
        Assert.True(condition(), "the client did not answer in time");
    }

    [Fact]
    public void All_tables_answer_once_and_reach_the_bound_receivers()
    {
        var dispatcher = new QueuedDispatcher();
        using var client = new SheetsClient(new InProcessSheetsTransport(Service()), Settings(), dispatcher);
        var statuses = new List<string>();
        var processed = new List<(string Query, IReadOnlyList<string> Names, IReadOnlyList<string> Data)>();
        client.RawResponse += statuses.Add;
        client.ProcessedResponse += (query, names, data) => processed.Add((query, names, data));
        int answers = 0;
        SheetsReply? reply = null;

        // Both callbacks count, so a request that answers twice, or both succeeds and fails, gives
        // more than 1.
        client.GetAllTables(r => { answers++; reply = r; }, _ => answers++);
        DrainUntil(dispatcher, () => answers > 0);
        // Runs whatever was queued after the first answer, so that a second one would be counted.
        dispatcher.Drain();

        Assert.Equal(1, answers);
        Assert.Equal(["TBLS_DATA"], statuses);
        Assert.Equal(["Heroes", "Skills"], reply!.Names);
        var single = Assert.Single(processed);
        Assert.Equal("TBLS_DATA", single.Query);
        // Data runs parallel to Names: index 0 is "Heroes", the table that holds Archer.
        Assert.Contains("Archer", single.Data[0]);
    }

    /// <summary>
    /// A wrong and an empty password are refused, each with a different action; the last case shows
    /// that the right one gets through.
    /// </summary>
    [Theory]
    [InlineData("wrong", SheetsAction.GetAllTables, "PASS_ERROR")]
    [InlineData("", SheetsAction.GetTable, "PASS_ERROR")]
    [InlineData(Password, SheetsAction.GetTable, "TBL_DATA")]
    public void Password_gates_every_request(string password, SheetsAction action, string expected)
    {
        var dispatcher = new QueuedDispatcher();
        using var client = new SheetsClient(new InProcessSheetsTransport(Service()), Settings(password), dispatcher);
        string? status = null;
        if (action == SheetsAction.GetAllTables)
        {
            // Both callbacks store the status, so the test does not depend on which of them
            // reports a refusal.
            client.GetAllTables(r => status = r.Status, e => status = e);
        }
        else
        {
            client.GetTable("Heroes", r => status = r.Status, e => status = e);
        }

        DrainUntil(dispatcher, () => status is not null);
        Assert.Equal(expected, status);
    }

    [Fact]
    public void A_time_out_reports_TIME_OUT_and_downloads_again_at_once()
    {
        var dispatcher = new QueuedDispatcher();
        // The first call never completes, so only the 30 ms time-out can end it; the second
        // answers at once.
        var transport = new ScriptedTransport(call => call == 1 ? Never() : Task.FromResult(SheetsReply.Of("TBLS_DATA")));
        using var client = new SheetsClient(transport, Settings(timeoutMs: 30), dispatcher);
        var statuses = new List<string>();
        client.RawResponse += statuses.Add;
        string? first = null;

        client.GetAllTables(r => first = r.Status, e => first = e);
        DrainUntil(dispatcher, () => statuses.Count >= 2);

        // Both callbacks write to this variable, so a value still at TIME_OUT shows that the
        // repeated download did not answer the caller again. Its result came through RawResponse
        // alone.
        Assert.Equal("TIME_OUT", first);
        Assert.Equal(["TIME_OUT", "TBLS_DATA"], statuses);
        Assert.Equal(2, transport.Calls);
    }

    [Fact]
    public void A_network_error_reports_CONN_ERROR_and_downloads_again_after_the_delay()
    {
        var dispatcher = new QueuedDispatcher();
        // Calls 1 and 2 fail and call 3 answers, so the client has to retry after a failed retry
        // too.
        var transport = new ScriptedTransport(call => call <= 2
            ? Task.FromException<SheetsReply>(new IOException("connection refused"))
            : Task.FromResult(SheetsReply.Of("TBLS_DATA")));
        using var client = new SheetsClient(transport, Settings(retryMs: 10), dispatcher);
        var statuses = new List<string>();
        client.RawResponse += statuses.Add;
        int answers = 0;

        client.GetAllTables(_ => answers++, _ => answers++);
        DrainUntil(dispatcher, () => statuses.Contains("TBLS_DATA"));

        // The caller hears only of the first failure, though three calls were made.
        Assert.Equal(1, answers);
        Assert.Equal(3, transport.Calls);
        // The status is the code followed by the exception's message, so it is matched in two
        // pieces, not as a whole.
        Assert.StartsWith("CONN_ERROR", statuses[0]);
        Assert.Contains("connection refused", statuses[0]);
    }

    [Fact]
    public void Single_table_requests_are_not_retried()
    {
        var dispatcher = new QueuedDispatcher();
        var transport = new ScriptedTransport(_ => Task.FromException<SheetsReply>(new IOException("down")));
        using var client = new SheetsClient(transport, Settings(retryMs: 1), dispatcher);
        string? error = null;
        client.GetTable("Heroes", _ => { }, e => error = e);
        DrainUntil(dispatcher, () => error is not null);
        // With a retry delay of 1 ms, a wait of 30 ms gives an unwanted retry time to show up in
        // the call count.
        Thread.Sleep(30);
        dispatcher.Drain();
        Assert.Equal(1, transport.Calls);
    }

    [Fact]
    public void Writers_change_the_served_rows_and_refuse_an_empty_search_value()
    {
        var dispatcher = new QueuedDispatcher();
        // Kept in a variable so that the test can read the rows from the service itself after the
        // client has written them.
        var service = Service();
        using var client = new SheetsClient(new InProcessSheetsTransport(service), Settings(), dispatcher);
        var statuses = new List<string>();
        // Sends one request and waits for its status before returning. The writes thus happen in
        // the order written, and the statuses line up with them.
        void Run(Action<Action<SheetsReply>, Action<string>> request)
        {
            int before = statuses.Count;
            request(r => statuses.Add(r.Status), statuses.Add);
            DrainUntil(dispatcher, () => statuses.Count > before);
        }

        Run((ok, fail) => client.UpdateObjects("Heroes", "Char_ID", "", "CharacterName", "X", ok, fail));
        Run((ok, fail) => client.DeleteObjects("Heroes", "Char_ID", "", ok, fail));
        // The two calls above have an empty search value and must change nothing. From here on row
        // 1 is renamed to Longbow, row 0 is deleted and row 2 is added.
        Run((ok, fail) => client.UpdateObjects("Heroes", "Char_ID", "1", "CharacterName", "Longbow", ok, fail));
        Run((ok, fail) => client.DeleteObjects("Heroes", "Char_ID", "0", ok, fail));
        Run((ok, fail) => client.CreateObject(new Dictionary<string, string> { ["Char_ID"] = "2" }, "Heroes", ok, fail));

        Assert.Equal(["MISSING_PARAM", "MISSING_PARAM", "OBJ_UPT_OK", "OBJ_DEL_OK", "OBJ_CREATED_OK"], statuses);
        var heroes = service.Handle(new SheetsRequest { Action = SheetsAction.GetTable, Table = "Heroes", Password = Password });
        // The new row holds only the field it was created with; the missing CharacterName is not
        // filled in.
        Assert.Equal("""[{"Char_ID":"1","CharacterName":"Longbow"},{"Char_ID":"2"}]""", heroes.Data[0]);
    }

    [Fact]
    public void Settings_come_from_a_file_and_never_show_the_password()
    {
        // A new GUID in the name keeps test runs that overlap from sharing the file.
        string path = Path.Combine(Path.GetTempPath(), $"sheets-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """{"address":"127.0.0.1:7301","password":"s3cret-value","timeoutSeconds":4}""");
        try
        {
            var settings = SheetsSettings.Load(path);
            Assert.Equal("127.0.0.1:7301", settings.Address);
            Assert.Equal("s3cret-value", settings.Password);
            Assert.Equal(TimeSpan.FromSeconds(4), settings.Timeout);
            // Settings and requests both carry the password, so the text form of each is checked:
            // either could end up in a log or an error message.
            Assert.DoesNotContain("s3cret", settings.ToString());
            Assert.DoesNotContain("s3cret", new SheetsRequest { Password = settings.Password }.ToString());
        }
        finally
        {
            // In the finally block so that the file goes even when an assertion fails.
            File.Delete(path);
        }
    }

    [Fact]
    public void A_malformed_table_file_is_named_when_the_host_starts()
    {
        // The text is valid JSON but an object where an array of rows is needed. The constructor
        // itself throws, before any request is served.
        var error = Assert.Throws<InvalidDataException>(() => new SheetsService(
            [KeyValuePair.Create("Buffs", """{"not":"rows"}""")], Password));
        Assert.Contains("\"Buffs\"", error.Message);
    }

    /// <summary>
    /// Nothing holds the source, so the task can never complete, and it ignores cancellation as
    /// well: the client has to time out by itself.
    /// </summary>
    private static Task<SheetsReply> Never() => new TaskCompletionSource<SheetsReply>().Task;

    /// <summary>
    /// Answers each call with what the script returns for its number, counting from 1. The request
    /// and the cancellation token are ignored.
    /// </summary>
    private sealed class ScriptedTransport(Func<int, Task<SheetsReply>> script) : ISheetsTransport
    {
        /// <summary>
        /// Changed and read atomically, because the client may send from another thread while the
        /// test reads the count.
        /// </summary>
        private int calls;

        public int Calls => Volatile.Read(ref calls);

        public Task<SheetsReply> SendAsync(SheetsRequest request, CancellationToken cancellation) =>
            script(Interlocked.Increment(ref calls));
    }
}

public class SheetsLoopbackTests
{
    [Fact]
    public async Task Another_process_reads_the_tables_over_loopback_and_garbage_gets_a_status()
    {
        var service = new SheetsService([KeyValuePair.Create("OtherData", """[{"UnitLifeTime":180}]""")], "pw");
        await using var server = new SheetsLoopbackServer(service);
        var dispatcher = new QueuedDispatcher();
        // A socket round trip on a loaded machine can take seconds: the bound is generous, the wait ends with the answer.
        using var client = new SheetsClient(LoopbackSheetsTransport.FromAddress(server.Address), SheetsClientTests.Settings("pw", timeoutMs: 30000), dispatcher);
        SheetsReply? reply = null;
        string? error = null;
        client.GetAllTables(r => reply = r, e => error = e);
        SheetsClientTests.DrainUntil(dispatcher, () => reply is not null || error is not null);
        Assert.Null(error);
        Assert.Equal(["OtherData"], reply!.Names);
        // The rows come back as the very text the service was given, with the number 180 still
        // unquoted.
        Assert.Equal("""[{"UnitLifeTime":180}]""", reply.Data[0]);

        // A bare socket goes round the client, which would only send well-formed requests.
        using var raw = new System.Net.Sockets.TcpClient();
        await raw.ConnectAsync("127.0.0.1", server.Port);
        var stream = raw.GetStream();
        // Only these four bytes are sent and the connection stays open, so the server must answer
        // without waiting for more.
        await stream.WriteAsync(new byte[] { 0x7f, 0xff, 0xff, 0xff });
        var answer = await SheetsWire.ReadAsync<SheetsReply>(stream, SheetsWire.MaxReplyBytes, CancellationToken.None);
        // Bad input gets a readable reply with a status, not just a dropped connection.
        Assert.Equal("MISSING_PARAM", answer.Status);
    }
}
