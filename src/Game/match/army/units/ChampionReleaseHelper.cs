using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>The released form of a champion, kept on its model and used once when it comes out.</summary>
public class ChampionReleaseHelper : Behaviour
{
    public object? aoc;
    public List<float> animTriggerTime = new();
    public object? supportTextureSwapMesh;

    public void Change(ArmyUnit army)
    {
        Log.Info($"[Champion Debug] release form of {army.name}: {aoc ?? "no override"}");
        if (army.setupHeroHelper is { } model && animTriggerTime.Count > 0)
            model.animTriggerTimes = animTriggerTime.ToArray();
        Destroy(gameObject);
    }

    public void SwapTexture() => Log.Info("[Champion Debug] release texture swap");
}
