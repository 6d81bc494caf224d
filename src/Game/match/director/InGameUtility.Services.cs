using System.Collections;
namespace Fivefold;

public partial class InGameUtility
{
    /// <summary>Go-to-war sounds played, newest last (headless there is no audio).</summary>
    public List<string> playedGoToWar = new();

    /// <summary>
    /// As many positional sources as the mixer sounds at once: the blows of a battle's clashes come
    /// two dozen at a time, and a smaller pool runs dry and piles them onto busy sources.
    /// </summary>
    public const int PoolableAudioCount = Fivefold.Engine.Audio.VoiceBudget.DefaultVoices;

    /// <summary>
    /// The battle's sounds are heard at full volume within about the camera's distance from the
    /// field it shows, fainter towards the far base, and not at all past the field's far end.
    /// </summary>
    public const float HeardFullyWithin = 45f, HeardUpTo = 140f;

    /// <summary>Plays a clip once at a point on a free source of the audio pool, at the game's effects volume.</summary>
    public static void PlayWithPoolableAudio(Fivefold.Engine.Audio.AudioClip? clip, Vector3 position, float spatialBlend)
    {
        if (clip is null || Ins?.GetPoolableAudioSource() is not { } source)
        {
            return;
        }
        source.spatialBlend = spatialBlend;
        source.minDistance = HeardFullyWithin;
        source.maxDistance = HeardUpTo;
        source.transform.position = position;
        // The pool's sources carry the effect volume and the sound switch themselves (one group).
        source.PlayOneShot(clip);
    }

    /// <summary>Plays a clip once on the game's 2D effects source.</summary>
    public static void PlayWithPoolableAudio2D(Fivefold.Engine.Audio.AudioClip? clip)
    {
        if (clip is not null)
        {
            AudioManager.Ins?.DefaultPlaySFX(clip);
        }
    }

    /// <summary>The battle's positional sources: a fixed number, reused in turn.</summary>
    private void BuildAudioPool()
    {
        if (thePoolableAudio.Length > 0)
        {
            return;
        }
        var holder = new GameObject("PoolableAudio").transform;
        holder.SetParent(transform, false);
        thePoolableAudio = Enumerable.Range(0, PoolableAudioCount).Select(i =>
        {
            var go = new GameObject("PoolableAudio" + i);
            go.transform.SetParent(holder, false);
            return go.AddComponent<Fivefold.Engine.Audio.AudioSource>();
        }).ToArray();
        AudioHelper.Attach(holder.gameObject, thePoolableAudio);
    }

    /// <summary>Where an effect goes on its target, by the helper's effect position; the helper moves there except for the current-place cases.</summary>
    public static Vector3 GetEffectHelperPos(EffectHelper? eh, ArmyBase? target)
    {
        if (eh is null)
        {
            Log.Error("[Need CHECK] EH-nya gx ada!");
            return Vector3.Zero;
        }
        var helper = eh.transform;
        Vector3 OnGround() => new(helper.position.X, 0.1f, helper.position.Z);
        Vector3 at;
        if (target is null)
        {
            if (eh.effectPos != EffectPos.Ground)
            {
                return helper.position;
            }
            at = OnGround();
        }
        else
        {
            var t = target.transform.position;
            switch (eh.effectPos)
            {
                case EffectPos.Mid:
                    at = new Vector3(t.X, t.Y + (target.FactionEntity?.selection?.transform.position.Y ?? 0f), t.Z);
                    break;
                case EffectPos.Top:
                    at = new Vector3(t.X, t.Y + (target.FactionEntity?.EntityHealthComp.hoverHealthBarY ?? 0f), t.Z);
                    break;
                case EffectPos.SkillSpawnPos:
                    return target.setupHeroHelper?.skillSpawnPosT.FirstOrDefault()?.position ?? t;
                default:
                    at = OnGround();
                    break;
            }
        }
        helper.position = at;
        return at;
    }

    /// <summary>The first unit whose skill is ready, else the one nearest to ready (the first of equals); none for no units.</summary>
    public static SkillUnit? SkillUnitLowestCooldown(IEnumerable<SkillUnit?> skillUnitList, int skillId)
    {
        SkillUnit? lowest = null;
        float best = float.PositiveInfinity;
        foreach (var unit in skillUnitList)
        {
            if (unit is null || skillId < 0 || skillId >= unit.skillCooldown.Length)
            {
                continue;
            }
            float cooldown = unit.skillCooldown[skillId];
            if (cooldown <= 0f)
            {
                return unit;
            }
            if (cooldown < best)
            {
                best = cooldown;
                lowest = unit;
            }
        }
        return lowest;
    }

    /// <summary>The same over entities, through their army components' skill units.</summary>
    public static SkillUnit? SkillUnitLowestCooldown(IEnumerable<FactionEntity?> factionEntities, int skillId) =>
        SkillUnitLowestCooldown(factionEntities.Select(e => e?.ArmyBase?.skillUnit), skillId);

    /// <summary>Layers the fog can hide, and layers of moving objects.</summary>
    public int HIDE_ABLE_BY_FOG_LAYER;
    public int NON_STATIC_OBJ_LAYER;

    public bool IsHideAble(int layerId) => OstraHelper.IsIncludeInLayerMask(layerId, HIDE_ABLE_BY_FOG_LAYER);

    public bool IsStatic(int layerId) => !OstraHelper.IsIncludeInLayerMask(layerId, NON_STATIC_OBJ_LAYER);

    /// <summary>The camera follows the entity farthest forward for the local team: the largest z for team 0, the smallest for team 1.</summary>
    public void MoveCameraToFrontierUnit(List<FactionEntity> feAvailable, bool smooth)
    {
        if (feAvailable.Count == 0)
        {
            return;
        }
        bool forwardIsUp = LocalTeam != 1;
        var front = feAvailable[0];
        foreach (var entity in feAvailable)
        {
            float z = entity.transform.position.Z;
            if (forwardIsUp ? z > front.transform.position.Z : z < front.transform.position.Z)
            {
                front = entity;
            }
        }
        gameManager?.CamMgr?.SetFollowTarget(front.transform);
    }

    /// <summary>
    /// An air unit put on the grid: for ten frames it is held at the flying height over its spot,
    /// facing its owner's way, with its footprint following it.
    /// </summary>
    public IEnumerator FixSementaraApacheGxTerbang(ArmyUnit theArmy)
    {
        var footprint = PlaceGrid.Of(theArmy);
        var owner = gameManager?.GetFaction(theArmy.FactionID)?.VxFactionData;
        for (int i = 0; i < 10 && EngineObject.IsAlive(theArmy); i++)
        {
            var p = theArmy.transform.position;
            float height = gameManager?.TerrainMgr?.GetFlyingHeight() ?? p.Y;
            theArmy.transform.position = new Vector3(p.X, height, p.Z);
            if (owner is not null)
            {
                theArmy.transform.rotation = owner.transform.rotation;
            }
            if (footprint is not null && EngineObject.IsAlive(footprint))
            {
                footprint.OnPosUpdated();
            }
            yield return new WaitForEndOfFrame();
        }
    }

    /// <summary>One of the player's grid units, at random, calls its army to war.</summary>
    public void PlayGoToWarSFX(VxFactionData? player)
    {
        if (player is null || player.purchasedUnit.Count == 0)
        {
            return;
        }
        PlayGoToWarSFX(player.purchasedUnit[GameRandom.Range(0, player.purchasedUnit.Count)]);
    }

    /// <summary>The go-to-war clip of one grid unit, heard from the local team's spawn point.</summary>
    public void PlayGoToWarSFX(ArmyBase? unit)
    {
        string clip = unit is not null && EngineObject.IsAlive(unit) ? unit.itemData?.sfxGoToWar ?? "" : "";
        playedGoToWar.Add(clip);
        var at = unitSpawnT[Math.Clamp(LocalTeam, 0, 1)]?.position ?? Vector3.Zero;
        // The definitions name their clips; a name nothing has registered a clip under stays silent.
        var sound = clip.Length > 0 ? Fivefold.Engine.Content.Resources.Load<Fivefold.Engine.Audio.AudioClip>(clip) : null;
        PlayWithPoolableAudio(sound, at, GoToWarSpatialBlend);
    }

    public const float GoToWarSpatialBlend = 0.7f;

    /// <summary>The positional audio pool, fixed in size (at least one source).</summary>
    public Fivefold.Engine.Audio.AudioSource[] thePoolableAudio = [];
    public int lastPoolableAudioIndex;
    private readonly Random busyVoiceChoice = new();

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
        // Not the battle's generator: what is heard must not change how the battle plays (a window
        // and a headless run of one seed play the same battle).
        return thePoolableAudio[busyVoiceChoice.Next(thePoolableAudio.Length)];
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

    /// <summary>Status text of the data reload button, and whether it was pressed.</summary>
    public Fivefold.Engine.UI.Text? downloadDataTxt;
    public bool implementDownloadedData;

    /// <summary>The data reload button: the spreadsheet's tables load again.</summary>
    public void OnBtnDownloadDataClicked()
    {
        implementDownloadedData = true;
        if (downloadDataTxt is not null)
        {
            downloadDataTxt.text = "wait";
        }
        GoogleBackend.Ins?.GetAllData();
    }

    public void ShowNotifUnderConstruction()
    {
    }

    public void ShowNotifDummyData()
    {
    }

    public void DelayedInvoke(Action todo, float delay) => StartCoroutine(Delayed(todo, delay));

    private static IEnumerator Delayed(Action todo, float delay)
    {
        yield return new WaitForSeconds(delay);
        todo();
    }
}
