using Varrow;

namespace Fivefold;

/// <summary>A parsed row of the "Champion" or "Spawnable" table.</summary>
public sealed class ChampionDataGoogleDrive
{
    public string CharacterName = "";
    public string Char_ID = "";
    public Stats[] stats = [];
    public SkillInfo?[] skills = [];
    public ResourceInput[] deadReward = [];
}
