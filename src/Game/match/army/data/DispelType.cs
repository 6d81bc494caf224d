namespace Fivefold;

/// <summary>How hard a buff is to remove.</summary>
public enum DispelType
{
    Soft = 0,
    Hard = 1,
    UnDispelable = 2,
}
