using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Backend;

public sealed partial class BackendHost
{
    /// <summary>The largest record the prototype's read-only write keeps.</summary>
    public const int ReadOnlyPlayerRecordLimit = 2048;

    private void RegisterReadOnlyDataFunctions() =>
        RegisterFunction("UpdateReadOnlyDataPlayer", false, (c, a) => UpdateReadOnlyDataPlayer(c.RequirePlayer(), Member<string>(a, "data")));

    /// <summary>
    /// The prototype screen's record stored as the caller's read-only "DataPlayer" (public). It is
    /// always the caller's own account, and only a bounded JSON object is kept; nothing of the
    /// game reads the record, so it pays or unlocks nothing.
    /// </summary>
    private JsonObject UpdateReadOnlyDataPlayer(string player, string data)
    {
        if (data.Length > ReadOnlyPlayerRecordLimit)
        {
            throw BackendFault.Invalid("data", "is longer than " + ReadOnlyPlayerRecordLimit + " characters");
        }

        if (JsonNode.Parse(data) is not JsonObject)
        {
            throw BackendFault.Invalid("data", "must be a JSON object");
        }

        WriteUserData(player, "DataPlayer", data, isPublic: true, readOnly: true);
        return new JsonObject { ["written"] = true };
    }
}
