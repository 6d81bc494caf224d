namespace Fivefold;

/// <summary>
/// The first scene (build index 0). Until sign-in lands it shows the five factions' colours
/// turning around the core, so a window shows the loop is alive.
/// </summary>
public sealed class StartSceneBuilder : SceneBuilder
{
    public override string Name => GameScenes.StartScene;

    public override void Build(Scene scene)
    {
        var core = new GameObject("Core");
        core.transform.localScale = new Vector3(3, 4, 3);
        var ring = new GameObject("FactionRing");
        ring.AddComponent<Spinner>().DegreesPerSecond = 20f;
        for (int i = 0; i < 5; i++)
        {
            var marker = new GameObject("Faction" + i);
            marker.transform.SetParent(ring.transform, worldPositionStays: false);
            float angle = i * 72f * Geometry.Deg2Rad;
            marker.transform.localPosition = new Vector3(MathF.Sin(angle) * 12f, 0, MathF.Cos(angle) * 12f);
            marker.transform.localScale = new Vector3(2, 2 + i * 0.5f, 2);
        }
    }
}
