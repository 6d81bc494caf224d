using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>Hands a skill button's press, release, drag start and hover to the button, as the window's pointer gives them.</summary>
public sealed class SkillButtonPress : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler
{
    public SkillUI? button;

    public void OnPointerDown(PointerEventData eventData) => button?.OnMouseDownET();

    public void OnPointerUp(PointerEventData eventData) => button?.OnMouseUpET();

    public void OnPointerEnter(PointerEventData eventData) => button?.OnHover();

    public void OnPointerExit(PointerEventData eventData) => button?.OnNotHovered();

    public void OnBeginDrag(PointerEventData eventData) => button?.OnMouseBeginDragET();
}
