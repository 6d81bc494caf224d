namespace Fivefold;

/// <summary>One creation the command relay ran, kept for a rejoining player's snapshot.</summary>
[Serializable]
public sealed class CreatedEntityReconnectData
{
    public float[] initialPosition = new float[3];
    public double createdTime;
    public int multiplayerKey;
    public int buildingCreatorId;
    public int prefabId;
    public int factionID;
    public int value;
    public int valueA;
    public int valueB;
    public byte targetMode;
    public bool isGridUnit;
}
