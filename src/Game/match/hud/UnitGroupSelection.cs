/*
 * Carries a nullable GameManager reference on a Behaviour, without logic.
 */
namespace Varrow;

public class UnitGroupSelection : Behaviour
{
    public GameManager? gameMgr;
}
