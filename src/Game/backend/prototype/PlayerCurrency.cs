/*
 * Two whole numbers that PlayFabDataManager stores as JSON.
 */
namespace Fivefold;

[Serializable]
public sealed class PlayerCurrency
{
    public int gold;
    public int diamond;
}
