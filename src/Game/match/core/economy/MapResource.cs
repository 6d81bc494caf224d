/*
 * Keeps a running amount of one resource type, with an icon and text copied from it for display.
 * Changing the amount leaves that text as it was until UpdateUI runs.
 */
namespace Varrow;

/// <summary>One resource type within a faction's stock record.</summary>
[Serializable]
public sealed class MapResource
{
    public ResourceTypeInfo type = new();
    public bool showUI;
    public object? imageUI;
    public string textUI = "";
    public int currAmount;

    public int TargetAmount { get; set; }

    public int LastCenterID { get; set; }

    public void UpdateUI()
    {
        if (showUI)
        {
            imageUI = type.GetIcon();
            textUI = currAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public int GetCurrAmount() => currAmount;

    public void SetCurrAmount(int value) => currAmount = value;

    /// <summary>
    /// The sum is not clamped: 5 with a delta of -8 gives -3.
    /// </summary>
    public void UpdateCurrAmount(int delta) => currAmount += delta;

    public void ResetCurrAmount() => currAmount = type.GetStartingAmount();
}
