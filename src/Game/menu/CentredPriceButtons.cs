using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// A buy pop-up's price buttons side by side at their own places; when the item has one price
/// only, its lone button stands in the middle.
/// </summary>
public sealed class CentredPriceButtons : Behaviour
{
    public RectTransform?[] buttons = [];
    public Vector2[] places = [];

    protected override void LateUpdate()
    {
        var shown = buttons.Where(b => b is { gameObject.activeSelf: true }).ToArray();
        for (int i = 0; i < buttons.Length && i < places.Length; i++)
        {
            if (buttons[i] is { } button)
            {
                button.anchoredPosition = shown.Length == 1 ? new Vector2(0f, places[i].Y) : places[i];
            }
        }
    }

    public static void AddTo(RectTransform box, params GameObject[] buttons)
    {
        var centred = box.gameObject.AddComponent<CentredPriceButtons>();
        centred.buttons = buttons.Select(b => (RectTransform?)RectTransform.Of(b)).ToArray();
        centred.places = centred.buttons.Select(b => b!.anchoredPosition).ToArray();
    }
}
