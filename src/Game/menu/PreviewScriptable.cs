using Fivefold.Engine.Rendering;

namespace Fivefold;

/// <summary>One hero of the older preview list, set up in the scene.</summary>
public sealed class PreviewScriptable
{
    public enum UnitType
    {
        Melee = 0,
        Support = 1,
        Range = 2,
        Air_Assault = 3,
    }

    public enum Faction
    {
        Demon = 0,
        Angel = 1,
        Orc = 2,
        Robot = 3,
        Human = 4,
    }

    public string CharName = "";
    public Sprite? sprite;
    public Sprite? BgForPreview;
    public UnitType type;
    public Faction faction;
}
