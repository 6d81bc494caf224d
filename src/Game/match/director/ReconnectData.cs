namespace Fivefold;

/// <summary>What a rejoining player needs to rebuild the match.</summary>
public sealed class ReconnectData
{
    public List<CreatedEntityReconnectData> cachedCreatedEntityData = new();
    public List<(int key, double time)> destroyedEntities = new();

    public void OnDestroyedEntity(int multiplayerKey, double networkTime) => destroyedEntities.Add((multiplayerKey, networkTime));
}
