namespace Fivefold.Services.Host.Backend;

/// <summary>A fixed reward: gems ("GM"), gold ("GO") and experience (through the level-up rule).</summary>
public sealed record RewardRule(int Gems, int Gold, int Exp);
