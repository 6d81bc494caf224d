using System.Collections;
namespace Fivefold;

public partial class InGameUtility
{
    /// <summary>Go-to-war sounds played, newest last (headless there is no audio).</summary>
    public List<string> playedGoToWar = new();

    /// <summary>Plays a clip once at a point through the pooled audio sources; headless it is only recorded.</summary>
    public static void PlayWithPoolableAudio(Fivefold.Engine.Audio.AudioClip? clip, Vector3 position, float spatialBlend)
    {
        if (clip is not null && Ins?.gameManager?.GetGeneralAudioSource() is { } source)
        {
            Varrow.AudioManager.Play(source, clip, false);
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
        // Clips are named by the unit definitions; the content catalogue resolves them in the window.
        _ = at;
    }

    /// <summary>The positional audio pool, fixed in size (at least one source).</summary>
    public Fivefold.Engine.Audio.AudioSource[] thePoolableAudio = [];
    public int lastPoolableAudioIndex;

    /// <summary>
    /// A source of the pool that is not playing, searched from the cursor to the end and then from
    /// the start; with every source busy, a random one (the new clip is added to it).
    /// </summary>
    public Fivefold.Engine.Audio.AudioSource? GetPoolableAudioSource()
    {
        if (thePoolableAudio.Length == 0)
        {
            return null;
        }
        int c = Math.Clamp(lastPoolableAudioIndex, 0, thePoolableAudio.Length);
        for (int i = c; i < thePoolableAudio.Length; i++, lastPoolableAudioIndex++)
        {
            if (!thePoolableAudio[i].isPlayingAnything)
            {
                lastPoolableAudioIndex = i;
                return thePoolableAudio[i];
            }
        }
        lastPoolableAudioIndex = 0;
        for (int i = 0; i < c; i++, lastPoolableAudioIndex++)
        {
            if (!thePoolableAudio[i].isPlayingAnything)
            {
                lastPoolableAudioIndex = i;
                return thePoolableAudio[i];
            }
        }
        Log.Info("[NEED CHECK, GetPoolableAudioSource] AUDIO-NYA HABIS!");
        return thePoolableAudio[GameRandom.Range(0, thePoolableAudio.Length)];
    }

    /// <summary>The damage multiplier a race takes from another; 1 when the table has no such pair.</summary>
    public const float AirUnitFadeZoom = 0.1f;
    public const float FadedAirUnitAlpha = 0.29f;

    /// <summary>The local player's air units are faded: the camera is down among them.</summary>
    public bool forceFadeAirUnit;

    /// <summary>
    /// The camera's height changed (as a fraction of its range): close to the ground the local
    /// player's air units fade so they do not hide the field; the frame-rate governor picks its zoom quality.
    /// </summary>
    public void OnCamZoomUpdated(float zoom, float zoomPerc)
    {
        if (zoomPerc <= AirUnitFadeZoom)
        {
            if (!forceFadeAirUnit)
            {
                forceFadeAirUnit = true;
                FadeLocalAirUnits(FadedAirUnitAlpha);
            }
        }
        else if (forceFadeAirUnit)
        {
            forceFadeAirUnit = false;
            FadeLocalAirUnits(1f);
        }
        Vx_Optimization?.SetQualitySettingOnZoomOut(zoomPerc);
    }

    private static void FadeLocalAirUnits(float alpha)
    {
        foreach (var unit in GameManager.PlayerFaction?.FactionMgr?.GetUnits() ?? [])
        {
            if (EngineObject.IsAlive(unit) && unit.ArmyBase is { isFlyingUnit: true } army)
            {
                army.setupHeroHelper?.unitColorUtil?.ApplyAplha(alpha);
            }
        }
    }

    public static float DmgMultByType(Race myRace, Race otherRace)
    {
        var table = GoogleBackend.Ins?.raceWeakness;
        var entry = table?.FirstOrDefault(r => r.race == myRace);
        var value = entry?.weaknessResult.FirstOrDefault(v => v.otherRace == otherRace);
        return value?.dmgFromMult ?? 1f;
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
