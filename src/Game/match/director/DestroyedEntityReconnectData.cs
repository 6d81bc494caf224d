namespace Fivefold;

/// <summary>A destroyed key of the snapshot; the list travels empty, the running record keeps the times.</summary>
[Serializable]
public sealed class DestroyedEntityReconnectData
{
    public int multiplayerKey;
}
