namespace Fivefold.Services.Host.Backend;

/// <summary>What one match of a type is worth to one player; see <see cref="BackendRules"/>.</summary>
public sealed record MatchTypeRule(int PointWin, int PointLoss, int ExpWin, int ExpLoss, int GoldWin, int GoldLoss,
    bool OfflineCapable);
