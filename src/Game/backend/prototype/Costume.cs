/*
 * Holds an id and a level for each of four costume slots, without logic.
 */
namespace Fivefold;

[Serializable]
public sealed class Costume
{
    public int clothesId;
    public int bootsId;
    public int helmetId;
    public int AccessoriesId;
    public int clothesLvl;
    public int bootsLvl;
    public int helmetLvl;
    public int AccessoriesLvl;
}
