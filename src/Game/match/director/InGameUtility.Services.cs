using System.Collections;
namespace Fivefold;

public partial class InGameUtility
{
    /// <summary>Go-to-war sounds played, newest last (headless there is no audio).</summary>
    public List<string> playedGoToWar = new();

    /// <summary>Plays a clip once at a point through the pooled audio sources; headless it is only recorded.</summary>
    public static void PlayWithPoolableAudio(object? clip, Vector3 position, float spatialBlend)
    {
        if (clip is not null)
        {
            AudioManager.Play(clip, clip, false);
        }
    }

    /// <summary>One of the player's grid units, at random, calls its army to war.</summary>
    public void PlayGoToWarSFX(VxFactionData? player)
    {
        if (player is null || player.purchasedUnit.Count == 0)
        {
            return;
        }
        var unit = player.purchasedUnit[GameRandom.Range(0, player.purchasedUnit.Count)];
        string clip = unit is not null && EngineObject.IsAlive(unit) ? unit.itemData?.sfxGoToWar ?? "" : "";
        playedGoToWar.Add(clip);
        var at = unitSpawnT[Math.Clamp(LocalTeam, 0, 1)]?.position ?? Vector3.Zero;
        PlayWithPoolableAudio(string.IsNullOrEmpty(clip) ? null : clip, at, 0.7f);
    }

    /// <summary>The existing entities grouped by faction id, each list in input order.</summary>
    public static Dictionary<int, List<FactionEntity>> SplitFactionEntityByID(IEnumerable<FactionEntity?> factionEntities)
    {
        var result = new Dictionary<int, List<FactionEntity>>();
        foreach (var entity in factionEntities)
        {
            if (!EngineObject.IsAlive(entity))
            {
                continue;
            }
            if (!result.TryGetValue(entity!.FactionID, out var list))
            {
                result[entity.FactionID] = list = new List<FactionEntity>(10);
            }
            list.Add(entity);
        }
        return result;
    }

    public static float Magnitude(float a, float b, float max) => MathF.Abs(a % max - b % max);

    public static int ConvertToNetworkLobbyFaction(int factionId) => factionId;

    public void DelayedInvoke(Action todo, float delay) => StartCoroutine(Delayed(todo, delay));

    private static IEnumerator Delayed(Action todo, float delay)
    {
        yield return new WaitForSeconds(delay);
        todo();
    }
}
