namespace Varrow;

public class MinimapIconManager : Behaviour
{
    public GameManager? gameMgr;

    public void Assign(SelectionEntity selection) => selection.HasMinimapIcon = true;
}
