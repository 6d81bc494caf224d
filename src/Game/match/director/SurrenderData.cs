namespace Fivefold;

/// <summary>A team's running surrender vote as kept in the room, one room key per team.</summary>
[Serializable]
public sealed class SurrenderData
{
    public int[] fId = [];
    public bool[] val = [];
    public double st;
}
