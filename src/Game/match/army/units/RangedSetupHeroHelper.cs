namespace Fivefold;

/// <summary>The ranged launcher part of a model: the projectile source with its launch points.</summary>
public class RangedSetupHeroHelper : Behaviour
{
    public AttackObjectLauncher.Source atkSource = new();
    public List<Transform> spawnPos = new();

    public AttackObjectLauncher.Source AtkSource => atkSource;

    public void Setup(AttackEntity atkEntity) => atkEntity.SetupRanged(atkSource);

    /// <summary>Collects the descendants named "SpawnPos…" depth-first as the source's launch points.</summary>
    public void AssignLauncherT()
    {
        spawnPos.Clear();
        Collect(transform);
        atkSource.SetSpawnTransform(spawnPos.Cast<Transform?>().ToArray());
    }

    private void Collect(Transform parent)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name.StartsWith("SpawnPos", StringComparison.OrdinalIgnoreCase))
            {
                spawnPos.Add(child);
            }

            Collect(child);
        }
    }
}
