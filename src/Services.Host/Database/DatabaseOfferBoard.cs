using System.Text.Json.Nodes;
using Fivefold.Services.Host.Backend;

namespace Fivefold.Services.Host.Database;

/// <summary>The special offers node, written in the database host's own process under its lock.</summary>
public sealed class DatabaseOfferBoard(DatabaseHost host) : IOfferBoard
{
    public const string Node = "SpecialOffer";

    public JsonObject? Update(Func<JsonObject?, JsonObject?> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        return host.UpdateAsServer([Node], node => change(node as JsonObject)) as JsonObject;
    }
}
