namespace Varrow;

/// <summary>The creep wave spawner.</summary>
public class UnitSpawner : Behaviour
{
    public bool spawning;

    public void StartSpawn(int maxId, IntRange amountRange, FloatRange spawnReloadRange, bool spawnPosRandom) => spawning = true;

    public void StopSpawn() => spawning = false;
}
