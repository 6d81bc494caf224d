using Varrow;

namespace Fivefold;

/// <summary>A parsed row of the "Heroes" table, waiting to be copied into its definition.</summary>
public sealed class HeroDataGoogleDrive
{
    public string CharacterName = "";
    public string Char_ID = "";
    public Stats[] stats = [];
    public SkillInfo?[] skills = [];
    public int[] price = [];
    public int[] upgradePrice = [];
    public ResourceInput[] deadReward = [];
    public string Description = "";
}
