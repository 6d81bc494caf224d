namespace Fivefold.Engine.Navigation;

/// <summary>The project's navigation areas: a cell carries one area index, an agent's mask selects the areas it may use.</summary>
public static class NavAreas
{
    public const int Walkable = 0;
    public const int NotWalkable = 1;
    public const int Jump = 2;
    public const int Air = 3;
    public const int AllAreas = -1;

    private static readonly string[] Names = { "Walkable", "Not Walkable", "Jump", "Air" };

    /// <summary>Area index of a name, or -1 when there is none.</summary>
    public static int GetAreaFromName(string areaName) => Array.IndexOf(Names, areaName);
}
