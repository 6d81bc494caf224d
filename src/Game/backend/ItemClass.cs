namespace Fivefold;

/// <summary>The catalogue's item classes, matched by name against the class text of an item.</summary>
public enum ItemClass
{
    Gems = 0,
    Exp = 1,
    Spell = 2,
    Hero = 3,
    Platform = 4,
    SpecialOffer = 5,
    Avatar = 6,
    Guild = 7,
    Point = 8,
    Frame = 9,
    Skill = 10,
    Bundles = 11,
}
