namespace Fivefold.Services.Client.Backend;

/// <summary>One answer on the wire: an HTTP-style status and a JSON body ({"data":…} or {"error":…}).</summary>
public readonly record struct BackendReply(int Status, string Body);
