using System.Globalization;

namespace Fivefold;

/// <summary>
/// An item id: the class name, "_", a decimal id, and optionally "_" and a decimal extra id
/// (Hero_12_2, Avatar_4). A part that is not a decimal number reads as 0.
/// </summary>
public static class ItemId
{
    public static string[] Split(string itemId) => itemId.Split('_');

    /// <summary>The id and extra id of a two- or three-part item id; (0, 0) for any other shape.</summary>
    public static (int Id, int ExtraId) Parts(string itemId)
    {
        var parts = Split(itemId);
        return parts.Length switch
        {
            2 => (Number(parts[1]), 0),
            3 => (Number(parts[1]), Number(parts[2])),
            _ => (0, 0),
        };
    }

    public static int Number(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;

    /// <summary>The class named exactly by the text; none for any other text.</summary>
    public static ItemClass? ClassNamed(string? text) =>
        text is not null && Enum.TryParse<ItemClass>(text, ignoreCase: false, out var value) && Enum.IsDefined(value)
            && !int.TryParse(text, out _) ? value : null;
}
