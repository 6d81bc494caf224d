/*
 * Gives a scene object a Load method that does nothing.
 */
namespace Fivefold;

public sealed class LoadAllTheFrickinData : Behaviour
{
    public void Load()
    {
    }
}
