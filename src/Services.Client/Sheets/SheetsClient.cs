/*
 * Turns spreadsheet operations into requests, sends them over a transport and hands the answers to
 * callbacks. The public operations build a request and pass it to Send, which starts RunAsync;
 * that turns a reply, a time-out or a failure into one SheetsReply and posts Deliver to the
 * dispatcher. Failures thus arrive as a status text, not as an exception. One lifetime token,
 * cancelled by Dispose, ends waiting requests and pending retries alike.
 */
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Sheets;

/// <summary>
/// The game's side of the spreadsheet connector. Every operation answers exactly once, through
/// its success or its error callback, on the dispatcher; every answer is also told to the bound
/// receivers as a raw status and, with data, as a processed response.
/// </summary>
/// <remarks>
/// The request layer restarts a download of all tables by itself: at once after a time-out and
/// after <see cref="SheetsSettings.ConnectionErrorRetryDelay"/> after a network error, until it
/// succeeds or the client is disposed.
/// </remarks>
public sealed class SheetsClient : IDisposable
{
    private readonly ISheetsTransport transport;
    private readonly SheetsSettings settings;
    private readonly ICallbackDispatcher dispatcher;
    private readonly CancellationTokenSource lifetime = new();

    public SheetsClient(ISheetsTransport transport, SheetsSettings settings, ICallbackDispatcher dispatcher)
    {
        this.transport = transport ?? throw new ArgumentNullException(nameof(transport));
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
    }

    /// <summary>(query type, table or object names, one JSON text per name).</summary>
    public event Action<string, IReadOnlyList<string>, IReadOnlyList<string>>? ProcessedResponse;

    /// <summary>The status text of every answer.</summary>
    public event Action<string>? RawResponse;

    /// <summary>
    /// The only operation that sets retry. The callbacks hear the first attempt alone; if it fails,
    /// the results of later attempts reach only the subscribers of the two events.
    /// </summary>
    public void GetAllTables(Action<SheetsReply>? onSuccess = null, Action<string>? onError = null) =>
        Send(new SheetsRequest { Action = SheetsAction.GetAllTables, Password = settings.Password }, onSuccess, onError, retry: true);

    public void GetTable(string table, Action<SheetsReply>? onSuccess = null, Action<string>? onError = null) =>
        Send(new SheetsRequest { Action = SheetsAction.GetTable, Password = settings.Password, Table = table }, onSuccess, onError);

    /// <summary>
    /// Copies the fields, so the caller may change its own dictionary while the request is under
    /// way.
    /// </summary>
    public void CreateObject(IReadOnlyDictionary<string, string> fields, string table,
        Action<SheetsReply>? onSuccess = null, Action<string>? onError = null) =>
        Send(new SheetsRequest
        {
            Action = SheetsAction.CreateObject,
            Password = settings.Password,
            Table = table,
            Fields = new Dictionary<string, string>(fields),
        }, onSuccess, onError);

    public void UpdateObjects(string table, string searchField, string searchValue, string field, string value,
        Action<SheetsReply>? onSuccess = null, Action<string>? onError = null) =>
        Send(new SheetsRequest
        {
            Action = SheetsAction.UpdateObjects,
            Password = settings.Password,
            Table = table,
            SearchField = searchField,
            SearchValue = searchValue,
            Field = field,
            Value = value,
        }, onSuccess, onError);

    public void DeleteObjects(string table, string searchField, string searchValue,
        Action<SheetsReply>? onSuccess = null, Action<string>? onError = null) =>
        Send(new SheetsRequest
        {
            Action = SheetsAction.DeleteObjects,
            Password = settings.Password,
            Table = table,
            SearchField = searchField,
            SearchValue = searchValue,
        }, onSuccess, onError);

    public void Dispose()
    {
        // Cancelled, not disposed: answers still in flight read the token to tell a disposal from a time-out.
        lifetime.Cancel();
    }

    private void Send(SheetsRequest request, Action<SheetsReply>? onSuccess, Action<string>? onError, bool retry = false)
    {
        // After disposal nothing is sent: the error callback is still posted, but the two events
        // stay silent.
        if (lifetime.IsCancellationRequested)
        {
            dispatcher.Post(() => onError?.Invoke(SheetsReply.ConnectionError + ": client disposed"));
            return;
        }
        // Not awaited: RunAsync catches what the transport throws and reports it as a status.
        _ = RunAsync(request, onSuccess, onError, retry);
    }

    private async Task RunAsync(SheetsRequest request, Action<SheetsReply>? onSuccess, Action<string>? onError, bool retry)
    {
        SheetsReply reply;
        try
        {
            // Fires on the time-out or on disposal, whichever comes first; the code below reads
            // the lifetime token to tell which it was.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(lifetime.Token);
            timeout.CancelAfter(settings.Timeout);
            var sending = transport.SendAsync(request, timeout.Token);
            // The endless delay ends only when the token fires, so a transport slow to heed its
            // token cannot hold up the answer. WhenAny itself does not throw for a failed task;
            // awaiting the send afterwards brings out its reply or exception.
            var finished = await Task.WhenAny(sending, Task.Delay(Timeout.Infinite, timeout.Token)).ConfigureAwait(false);
            reply = finished == sending
                ? await sending.ConfigureAwait(false)
                : SheetsReply.Of(lifetime.IsCancellationRequested ? SheetsReply.ConnectionError + ": client disposed" : SheetsReply.TimedOut);
        }
        catch (OperationCanceledException)
        {
            reply = SheetsReply.Of(lifetime.IsCancellationRequested ? SheetsReply.ConnectionError + ": client disposed" : SheetsReply.TimedOut);
        }
        catch (Exception e)
        {
            reply = SheetsReply.Of(SheetsReply.ConnectionError + ": " + e.Message);
        }

        // Posted ahead of any retry, so the failed attempt is queued for delivery before the next
        // one starts.
        dispatcher.Post(() => Deliver(reply, onSuccess, onError));

        if (!retry || lifetime.IsCancellationRequested)
        {
            return;
        }

        // Only these two failures are retried; a status such as PASS_ERROR ends the download. The
        // time-out is compared whole, the network error by its prefix, because the exception's
        // message follows it, as in "CONN_ERROR: refused".
        if (reply.Status == SheetsReply.TimedOut)
        {
            // The caller's callbacks were answered by the first attempt, so the retry carries
            // none. Going through Send checks for disposal again.
            dispatcher.Post(() => Send(request, null, null, retry: true));
        }
        else if (reply.Status.StartsWith(SheetsReply.ConnectionError, StringComparison.Ordinal))
        {
            _ = RetryLaterAsync(request);
        }
    }

    private async Task RetryLaterAsync(SheetsRequest request)
    {
        try
        {
            // Disposal cuts the wait short, and the retry is then dropped without a report, as no
            // callback is waiting for it.
            await Task.Delay(settings.ConnectionErrorRetryDelay, lifetime.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        dispatcher.Post(() => Send(request, null, null, retry: true));
    }

    private void Deliver(SheetsReply reply, Action<SheetsReply>? onSuccess, Action<string>? onError)
    {
        // The raw status goes out first, for failures too, and the caller's own callback comes
        // last. A success without names, such as a bare OBJ_DEL_OK, skips ProcessedResponse but
        // still reaches onSuccess; TIME_OUT goes to RawResponse and onError.
        RawResponse?.Invoke(reply.Status);
        if (reply.IsSuccess)
        {
            if (reply.Names.Length > 0)
            {
                ProcessedResponse?.Invoke(reply.Status, reply.Names, reply.Data);
            }

            onSuccess?.Invoke(reply);
        }
        else
        {
            onError?.Invoke(reply.Status);
        }
    }
}
