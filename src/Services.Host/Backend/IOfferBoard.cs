using System.Text.Json.Nodes;

namespace Fivefold.Services.Host.Backend;

/// <summary>The shop's shared special offers in the realtime database (the "SpecialOffer" node), which only a server function rolls.</summary>
public interface IOfferBoard
{
    /// <summary>
    /// Reads the offers and replaces them with what <paramref name="change"/> returns, in one
    /// step (no other roll runs in between); returns the node as stored afterwards.
    /// </summary>
    JsonObject? Update(Func<JsonObject?, JsonObject?> change);
}
