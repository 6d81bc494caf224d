namespace Fivefold;

/// <summary>A faction race. The numbers are stored in rooms and records; keep the order.</summary>
public enum Race
{
    Unassigned = 0,
    Angel = 1,
    Demon = 2,
    Human = 3,
    Orc = 4,
    Robot = 5,
}
