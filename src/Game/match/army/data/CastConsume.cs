using Fivefold.Engine.Diagnostics;
using Varrow;

namespace Fivefold;

/// <summary>One cost of a cast: which quantity is paid and how much.</summary>
public struct CastConsume
{
    public EffectedTo effectedTo;
    public float value;

    public CastConsume(EffectedTo effectedTo, float value)
    {
        this.effectedTo = effectedTo;
        this.value = value;
    }

    /// <summary>
    /// The match-resource costs as framework resource inputs, same length and order; costs
    /// paid from anything but the player's resources stay empty inputs.
    /// </summary>
    public static ResourceInput[] ConvertToResourceConsume(CastConsume[] consumes)
    {
        var result = new ResourceInput[consumes.Length];
        for (int i = 0; i < consumes.Length; i++)
        {
            Log.Info("consumes[i].effectedTo: " + consumes[i].effectedTo);
            string? name = consumes[i].effectedTo switch
            {
                EffectedTo.PlayerGold => InGameDataCenter.defaultCurrencyName,
                EffectedTo.PlayerGems => InGameDataCenter.gemsCurrencyName,
                EffectedTo.PlayerUranium => InGameDataCenter.uraniumCurrencyName,
                _ => null,
            };
            if (name is null)
            {
                continue;
            }

            result[i] = new ResourceInput(name, (int)consumes[i].value);
            Log.Info("ConvertToResourceConsume: " + name + ": " + result[i].Amount);
        }
        return result;
    }
}
