namespace Fivefold;

/// <summary>A parsed row of the "Skills" table; times already in seconds.</summary>
public class SkillDataGoogleDrive
{
    public string Name = "";
    public int Skill_ID;
    public string Description = "";
    public int Buff_ID;
    public int BuffForEnemy_ID;
    public float[] Cooldown = [];
    public float[] Duration = [];
    public CastConsume[] CastConsume = [];
    public TargetType TargetType;
    public CastRule CastRule = new();
}
