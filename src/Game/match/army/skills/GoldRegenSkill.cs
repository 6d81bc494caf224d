using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// A steady income of a player resource for its owner's faction, its team, the other team or
/// both, each effect of the buff on its own cadence. Every peer adds it itself; a private gold
/// mine's gold is counted in the match statistics by the peer with authority over the mine.
/// </summary>
public class GoldRegenSkill : Effector
{
    static GoldRegenSkill() => ClassWide.ForgetsListeners(typeof(GoldRegenSkill), ForgetListeners);

    /// <summary>The hero id of a player's own gold mine.</summary>
    public const int PrivateGoldMineId = 4;

    public float[] cooldownTimer = [];
    public bool isOwnerPrivateGoldMine;
    public Player? playerOwner;

    private GeneralEffect[] effects = [];
    private float lifetime;
    private float produced;

    // A tick that lands within this of its due time is due: frame times add up with rounding.
    private const float TickTolerance = 1e-4f;

    public override void OnSetupDone()
    {
        base.OnSetupDone();
        TakeLevelEffects();
        cooldownTimer = effects.Select(e => e.cooldown).ToArray();
        isOwnerPrivateGoldMine = Caster is { } owner && owner.FactionEntity is Building && owner.choosedHeroId == PrivateGoldMineId;
        if (isOwnerPrivateGoldMine)
        {
            playerOwner = Caster?.photonView?.Owner;
        }

        KeepOn(true);
        // A gold mine produces for its whole life; a cast rush (a row with a duration) lasts
        // that long and no longer, so each cast pays its row's share once.
        lifetime = skillInfo?.GetDuration(skillLevel) ?? 0f;
        produced = 0f;
    }

    // A level past the buff's last one takes the last, as the receiver does.
    private void TakeLevelEffects()
    {
        if (usedBuff is { buffData.Length: > 0 } buff)
        {
            effects = buff.buffData[Math.Clamp(skillLevel, 0, buff.buffData.Length - 1)].effect ?? [];
        }
    }

    /// <summary>
    /// An upgraded mine pays its new level's amounts from its next tick on; the running countdowns
    /// go on, so an upgrade neither skips nor repeats a payment.
    /// </summary>
    public override void OnLeveledUp(int newLvl)
    {
        base.OnLeveledUp(newLvl);
        TakeLevelEffects();
        if (cooldownTimer.Length != effects.Length)
        {
            cooldownTimer = effects.Select((e, i) => i < cooldownTimer.Length ? cooldownTimer[i] : e.cooldown).ToArray();
        }
    }

    // A copy restored after a reconnect would pay a second time beside the live one.
    public override void OnSetupDone(float spawnTimeDiff) => enabled = false;

    public override void BatchUpdate(float deltaTime)
    {
        if (InGameUtility.Ins is not { m_isAllPlayerLoaded: true } director)
        {
            return;
        }
        // A building's income (no duration) keeps the match's own clock: every device pays the
        // same ticks at the same shared moment, whenever it loaded, so the owner's published gold
        // and every other device's copy of it agree. A cast rush counts from its cast.
        if (lifetime <= 0f && SinceMatchStart(director) is { } since)
        {
            PayOnMatchClock(since);
            return;
        }
        for (int i = 0; i < cooldownTimer.Length && i < effects.Length; i++)
        {
            cooldownTimer[i] -= deltaTime;
            if (cooldownTimer[i] > TickTolerance)
            {
                continue;
            }

            cooldownTimer[i] = effects[i].cooldown;
            ApplyGoldReceiveBuff(effects[i]);
        }
        produced += deltaTime;
        if (lifetime > 0f && produced >= lifetime - TickTolerance)
        {
            Destroy(gameObject);
        }
    }

    /// <summary>
    /// Seconds since the match started (the preparation's end) on the clock every device shares:
    /// online the room's start time and the relay's clock, which the server client's battle reads
    /// too; offline the wave clock. None before the clock is known.
    /// </summary>
    private static float? SinceMatchStart(InGameUtility director)
    {
        if (GameManager.MultiplayerGame && director.Network is not null)
        {
            return director.serverStartTime > 0f ? (float)MatchNetwork.Time - (director.serverStartTime + InGameDataCenter.PLAYER_PREPARATION_TIME) : null;
        }
        return director.waveManager.matchStartTime is { } start ? WaveManager.GetTime() - start : null;
    }

    private int[] ticksPaid = [];
    private float[] tickCooldown = [];

    /// <summary>
    /// Effect i pays at (k - 0.5) cooldowns after the match start, k = 1, 2, ...: half a period off
    /// the wave boundaries, which fall on whole wave durations, so no device's boundary record
    /// catches a tick that another's misses. Ticks already due when the income starts are not paid.
    /// </summary>
    private void PayOnMatchClock(float sinceStart)
    {
        if (ticksPaid.Length != effects.Length)
        {
            ticksPaid = new int[effects.Length];
            tickCooldown = new float[effects.Length];
            for (int i = 0; i < effects.Length; i++)
            {
                tickCooldown[i] = -1f;
            }
        }
        for (int i = 0; i < effects.Length; i++)
        {
            float cooldown = effects[i].cooldown;
            if (cooldown <= 0f)
            {
                continue;
            }

            int due = sinceStart < 0f ? 0 : (int)MathF.Floor(sinceStart / cooldown + 0.5f);
            if (tickCooldown[i] != cooldown)
            {
                // Started, or its level changed the cadence: the new cadence counts from here on.
                tickCooldown[i] = cooldown;
                ticksPaid[i] = due;
                continue;
            }
            for (; ticksPaid[i] < due; ticksPaid[i]++)
            {
                payingDueMs = (int)MathF.Round((ticksPaid[i] + 0.5f) * cooldown * 1000f);
                try
                {
                    ApplyGoldReceiveBuff(effects[i]);
                }
                finally
                {
                    payingDueMs = -1;
                }
            }
        }
    }

    /// <summary>The moment on the match clock (ms after its start) of the tick being paid; -1 outside a tick of that clock.</summary>
    private int payingDueMs = -1;

    public static string? ResourceName(EffectedTo kind) => kind switch
    {
        EffectedTo.PlayerGold => "Gold",
        EffectedTo.PlayerGems => "Gems",
        EffectedTo.PlayerUranium => "Uranium",
        _ => null,
    };

    public void ApplyGoldReceiveBuff(GeneralEffect effect)
    {
        int amount = (int)effect.damageData.amount * (effect.damageData.isDamaging ? -1 : 1);
        if (ResourceName(effect.effectedTo) is not { } resource || skillInfo is not { } skill)
        {
            return;
        }

        switch (Rule.castType)
        {
            case CastType.Self:
                if (isOwnerPrivateGoldMine && Caster?.FactionEntity is { } mine && RTSHelper.VxIsLocalPlayer(mine))
                {
                    var data = Match?.GetFaction(ownerFactionId)?.VxFactionData;
                    if (data?.AIGeneral is { } ai)
                    {
                        ai.OnGoldProduced(amount);
                    }
                    else
                    {
                        data?.OnGoldProduced(amount);
                    }
                }
                SendResourceToFaction(ownerFactionId, resource, amount);
                break;
            case CastType.AllUnitDirect:
                switch (skill.targetType)
                {
                    case TargetType.Friendly:
                        SendResourceToFactionTeam(ownerFactionTeamId, resource, amount);
                        break;
                    case TargetType.All:
                        SendResourceToFactionTeam(0, resource, amount);
                        SendResourceToFactionTeam(1, resource, amount);
                        break;
                    default:
                        SendResourceToFactionTeam((ownerFactionTeamId + 1) % 2, resource, amount);
                        break;
                }
                break;
        }
    }

    public void SendResourceToFactionTeam(int team, string resource, int amount)
    {
        int n = InGameDataCenter.maxPlayerPerTeam;
        for (int faction = team * n; faction < (team + 1) * n; faction++)
        {
            SendResourceToFaction(faction, resource, amount);
        }
    }

    public void SendResourceToFaction(int faction, string resource, int amount)
    {
        var match = Caster?.FactionEntity?.GameMgr ?? Match;
        // A tick of the match clock that the player's own published gold already holds is not added twice.
        bool held = payingDueMs >= 0 && resource == InGameDataCenter.defaultCurrencyName
            && match?.GetFaction(faction)?.VxFactionData is { } record && !record.TakeIncome(payingDueMs, amount);
        if (!held)
        {
            match?.ResourceMgr?.UpdateResource(faction, resource, amount);
        }

        IncomePaid?.Invoke(this, faction, resource, amount);
    }

    /// <summary>
    /// Every payment of the match's income skills as it is made (payer, faction, resource, amount):
    /// the resource event alone does not tell income from the players' own purchases and refunds.
    /// </summary>
    public static event Action<GoldRegenSkill, int, string, int>? IncomePaid;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners() => IncomePaid = null;
}
