namespace Varrow;

public class Portal : Behaviour
{
    public Building? building;

    public void Init(GameManager gameMgr, Building owner) => building = owner;

    public void OnMouseClick()
    {
    }
}
