/*
 * Carries a currency balance and its change, with PlayerId named "playFabId" in JSON.
 */
using System.Text.Json.Serialization;

namespace Fivefold.Services.Client.Backend;

public sealed record CurrencyBalance([property: JsonPropertyName("playFabId")] string PlayerId, string VirtualCurrency, int Balance, int BalanceChange);
