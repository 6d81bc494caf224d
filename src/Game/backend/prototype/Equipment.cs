/*
 * Plain serializable numbers describing one tradable piece; the price is unsigned.
 */
namespace Fivefold;

[Serializable]
public sealed class Equipment
{
    public int ID;
    public int Level;
    public int Type;
    public uint Price;
}
