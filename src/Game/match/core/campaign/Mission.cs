namespace Varrow;

/// <summary>A campaign mission (the game does not use the campaign).</summary>
public sealed class Mission
{
    public string code = "mission";
}
