using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Backend;

/// <summary>
/// A function of the host, run with server rights inside the calling operation's transaction:
/// a throw undoes everything it wrote. The argument is the caller's JSON object (or null).
/// </summary>
public delegate JsonNode? ServerFunction(CallContext context, JsonObject? argument);
