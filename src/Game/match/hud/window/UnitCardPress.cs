using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Hands a unit card's press and release to the card, as the window's cards are held to follow.</summary>
public sealed class UnitCardPress : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public UnitCardItem? card;

    public void OnPointerDown(PointerEventData eventData) => card?.OnPressedDown();

    public void OnPointerUp(PointerEventData eventData) => card?.OnPressedUp();
}
