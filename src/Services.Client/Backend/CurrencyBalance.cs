namespace Fivefold.Services.Client.Backend;

public sealed record CurrencyBalance(string PlayFabId, string VirtualCurrency, int Balance, int BalanceChange);
