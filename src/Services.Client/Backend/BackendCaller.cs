/*
 * Carries a backend operation from request object to callback. Call starts RunAsync and returns
 * without waiting; RunAsync serializes the request, sends it through the transport and has Decode
 * split the reply into a value or an error. Callbacks are handed to the dispatcher rather than
 * invoked here, so they run wherever and whenever it runs its queue. Calls share no changing state
 * in this class.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Fivefold.Services.Client.Transport;

namespace Fivefold.Services.Client.Backend;

/// <summary>
/// Sends one operation and delivers exactly one callback through the dispatcher: the
/// success callback with the decoded result, or the error callback. A transport failure or
/// an unreadable reply is an error too, never a silent drop.
/// </summary>
public sealed class BackendCaller
{
    private readonly IBackendTransport transport;
    private readonly ICallbackDispatcher dispatcher;

    public BackendCaller(IBackendTransport transport, ICallbackDispatcher dispatcher)
    {
        this.transport = transport ?? throw new ArgumentNullException(nameof(transport));
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
    }

    public ICallbackDispatcher Dispatcher => dispatcher;

    /// <summary>
    /// Null callbacks throw here, at the caller; later failures arrive through onError. The
    /// optional beforeSuccess runs in the same posted action, just ahead of onSuccess, and if it
    /// throws, onSuccess is not reached.
    /// </summary>
    public void Call<TResult>(string operation, BackendCredential credential, object? request,
        Action<TResult> onSuccess, Action<BackendError> onError, Action<TResult>? beforeSuccess = null)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        _ = RunAsync(operation, credential, request, onSuccess, onError, beforeSuccess);
    }

    /// <summary>Posts an error without a round trip, for bad input caught on the client.</summary>
    public void Refuse(Action<BackendError> onError, BackendErrorCode code, string message) =>
        dispatcher.Post(() => onError(new BackendError(code, message)));

    private async Task RunAsync<TResult>(string operation, BackendCredential credential, object? request,
        Action<TResult> onSuccess, Action<BackendError> onError, Action<TResult>? beforeSuccess)
    {
        TResult result;
        try
        {
            // Inside the try, so a request that cannot be serialized is also reported as
            // ServiceUnavailable with status 503.
            string json = request == null ? "{}" : BackendJson.Serialize(request);
            var reply = await transport.SendAsync(operation, credential, json).ConfigureAwait(false);
            var outcome = Decode<TResult>(reply);
            if (outcome.Error != null)
            {
                var error = outcome.Error;
                dispatcher.Post(() => onError(error));
                return;
            }
            // Can be null despite the mark: a successful reply without data yields the default of
            // TResult.
            result = outcome.Value!;
        }
        catch (Exception exception)
        {
            // Whatever went wrong on the way, the caller still gets its one answer.
            var error = new BackendError(BackendErrorCode.ServiceUnavailable,
                "The backend could not be reached: " + exception.Message, 503);
            dispatcher.Post(() => onError(error));
            return;
        }
        // Outside the try, so a failure here cannot reach the catch and bring a second answer.
        dispatcher.Post(() =>
        {
            beforeSuccess?.Invoke(result);
            onSuccess(result);
        });
    }

    private static (TResult? Value, BackendError? Error) Decode<TResult>(BackendReply reply)
    {
        // Malformed JSON, or JSON such as an array, throws and ends in RunAsync's catch. An HTML
        // page sent with status 502 is therefore reported as 503.
        var root = JsonNode.Parse(reply.Body) as JsonObject
            ?? throw new JsonException("the reply is not a JSON object");
        // Checked before the status, so an error object counts even in a reply with status 200.
        if (root["error"] is JsonObject error)
        {
            return (default, ReadError(error, reply.Status));
        }

        if (reply.Status >= 400)
        {
            return (default, new BackendError(BackendErrorCode.Generic, "HTTP " + reply.Status, reply.Status));
        }

        var data = root["data"];
        // A caller asking for JsonNode gets the data node as it is; the cast goes through object
        // because TResult is generic.
        if (typeof(TResult) == typeof(JsonNode))
        {
            return ((TResult?)(object?)data, null);
        }

        return (data == null ? default : data.Deserialize<TResult>(BackendJson.Options), null);
    }

    private static BackendError ReadError(JsonObject error, int status)
    {
        int code = error["code"]?.GetValue<int>() ?? (int)BackendErrorCode.Generic;
        string name = error["error"]?.GetValue<string>() ?? "Unknown";
        string message = error["errorMessage"]?.GetValue<string>() ?? "";
        Dictionary<string, IReadOnlyList<string>>? details = null;
        if (error["errorDetails"] is JsonObject map)
        {
            details = new Dictionary<string, IReadOnlyList<string>>();
            foreach (var (key, value) in map)
            {
                details[key] = value is JsonArray list
                    ? list.Select(item => item?.GetValue<string>() ?? "").ToList()
                    : new List<string>();
            }
        }
        return new BackendError(code, name, message, status, details);
    }
}
