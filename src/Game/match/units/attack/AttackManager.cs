namespace Varrow;

/// <summary>The battle's attack manager.</summary>
public class AttackManager : Behaviour
{
    public GameManager? gameMgr;
}
