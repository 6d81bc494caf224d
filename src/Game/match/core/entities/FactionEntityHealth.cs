using Fivefold.Engine.Audio;

namespace Varrow;

/// <summary>
/// Health of a unit or building, with the combat rules of a basic hit. One peer decides a
/// change (its rolls included) and the outcome travels as a match command; offline the
/// sending form applies at once.
/// </summary>
public class FactionEntityHealth : Behaviour
{
    /// <summary>A change of exactly this value is no amount: the hit missed.</summary>
    public const int MissMarker = 987678;

    public FactionEntity factionEntity = null!;
    public int maxHealth = 100;
    public float hoverHealthBarY = 4f;
    public bool isDead;
    public bool canBeAttacked = true;
    public bool takeDamage = true;
    public EffectObj? damageEffect;
    public int killerFactionID = -1;
    public bool destroyObject = true;
    public float destroyObjectTime;
    public ResourceInput[] destroyAward = [];
    public AudioClip? destructionAudio;
    public EffectObj? destructionEffect;
    public List<DamageOverTime> DotComps = new();
    public List<IVarrowHealth> iVarrowHealth = new();
    protected GameManager gameMgr = null!;

    public int MaxHealth
    {
        get => maxHealth;
        set
        {
            if (value > 0)
            {
                maxHealth = value;
            }
        }
    }

    public int CurrHealth { get; set; }

    public FactionEntity? KilledBy { get; set; }

    public bool CanBeAttacked
    {
        get => canBeAttacked;
        set => canBeAttacked = value;
    }

    /// <summary>The scene object has been handed to destruction.</summary>
    public new bool IsDestroyed { get; set; }

    public float PercHealth => maxHealth == 0 ? 0f : CurrHealth / (float)maxHealth;

    public bool IsDead() => isDead;

    public bool CanTakeDamage() => takeDamage;

    public EffectObj? GetDamageEffect() => damageEffect;

    public float GetHoverHealthBarY() => hoverHealthBarY;

    public void SetHoverHealthBarY(float value) => hoverHealthBarY = value;

    public virtual void Init(GameManager gameMgr, FactionEntity source)
    {
        this.gameMgr = gameMgr;
        factionEntity = source;
        isDead = false;
        DotComps = new List<DamageOverTime>();
    }

    /// <summary>The sending form of a health change: negative is damage.</summary>
    public void AddHealth(int value, FactionEntity? source, bool isFromSpell)
    {
        bool isDamage = value < 0;
        var army = factionEntity?.Army;
        if (army is { showHPDebug: true })
        {
            Log.Info("isDead: " + isDead);
        }
        if (isDead || (isDamage && !takeDamage))
        {
            return;
        }
        bool critical = false;
        var sourceArmy = source?.Army;
        if (sourceArmy is { showAtkDebug: true })
        {
            Log.Info("[Atk debug 4] " + !takeDamage + " && " + isDamage + " ** value: " + value);
        }
        if (source is not null && sourceArmy is not null && factionEntity is not null)
        {
            if (!isFromSpell && !factionEntity.IsBuilding() && CombatRules.IsGetHit(sourceArmy.CriticalRate, 0f))
            {
                value = (int)CombatRules.GetCriticalDamage(value);
                critical = true;
                Log.Info("Received CRITICAL HIT!");
            }
            if (isDamage)
            {
                if (!critical && !isFromSpell)
                {
                    bool hit = factionEntity.IsBuilding()
                        || army is null
                        || CombatRules.IsGetHit(100f, army.Evasion);
                    if (hit)
                    {
                        if (army is not null)
                        {
                            value = (int)CombatRules.GetDamage(value, army.Defense);
                        }
                    }
                    else
                    {
                        value = MissMarker;
                    }
                }
                if (value != MissMarker && sourceArmy.lifeStealAffected > 0f)
                {
                    // The attacker heals by the stolen amount; a negative hit never drains it.
                    int stolen = Math.Abs((int)Math.Round(sourceArmy.lifeStealAffected * 0.01f * value, MidpointRounding.ToEven));
                    if (stolen != 0)
                    {
                        source.EntityHealthComp.AddHealth(stolen, factionEntity, false);
                    }
                }
                if (army is not null && army.IsAffectedByAngelUltimate())
                {
                    value = 0;
                }
            }
        }
        if (GameManager.MultiplayerGame && factionEntity is not null)
        {
            bool acting = RTSHelper.VxIsLocalPlayer(factionEntity);
            if (army is { showHPDebug: true })
            {
                Log.Info("[HP bug] HP Update SendInput: " + acting);
            }
            if (!acting)
            {
                return;
            }
            // A miss carries no amount, so it is never lethal.
            bool lethal = value != MissMarker && CurrHealth + value <= 0;
            if (source is not null || lethal)
            {
                // Whether the change kills travels with it: this peer's health is the one that
                // counts, the others hold it as the last sync left it (ApplyHealthCommand).
                var input = new NetworkInput(InputMode.factionEntity, InputMode.health)
                {
                    value = value,
                    valueA = critical ? 1 : 0,
                    valueB = lethal ? 1 : 0,
                };
                InputManager.SendInput(input, factionEntity, source, false);
                return;
            }
            if (Fivefold.CustomPhotonData.WasReconnecting)
            {
                return;
            }
        }
        AddHealthLocal(value, source, critical);
    }

    /// <summary>
    /// A health command as it reaches a peer (the sender too). The peer acting for the entity
    /// decided whether the change kills (<paramref name="lethal"/>); every peer follows that
    /// decision, whatever health it holds: the others hold the figure the owner last synced, which
    /// can stand a hit or some regeneration apart, and a kill decided against that figure would be
    /// counted (the death, its killer's kill, the loss, the hit's damage) on some peers and not on
    /// others. So a lethal change takes the entity to zero, and any other change leaves it alive.
    /// </summary>
    public void ApplyHealthCommand(int value, FactionEntity? source, bool isCriticalDmg, bool lethal)
    {
        if (value != MissMarker && !isDead && (value >= 0 || takeDamage))
        {
            if (lethal)
            {
                CurrHealth = Math.Min(CurrHealth, -value);
            }
            else if (CurrHealth + value <= 0)
            {
                CurrHealth = 1 - value;
            }
        }
        AddHealthLocal(value, source, isCriticalDmg);
    }

    /// <summary>The local form: applies a decided change on this peer.</summary>
    public void AddHealthLocal(int value, FactionEntity? source, bool isCriticalDmg)
    {
        if (value < 0 && !takeDamage)
        {
            return;
        }
        if (value == MissMarker)
        {
            NotifyListeners(value, source, isCriticalDmg);
            return;
        }
        CurrHealth += value;
        if (CurrHealth >= maxHealth)
        {
            OnMaxHealthReached(value, source);
        }
        if (CurrHealth > 0 || isDead)
        {
            OnHealthUpdated(value, source);
        }
        else
        {
            OnZeroHealth(value, source);
        }
        NotifyListeners(value, source, isCriticalDmg);
    }

    private void NotifyListeners(int value, FactionEntity? source, bool critical)
    {
        foreach (var listener in iVarrowHealth.ToArray())
        {
            listener.OnHealthUpdated(CurrHealth, value, source, critical);
        }
    }

    public virtual void OnMaxHealthReached(int value, FactionEntity? source) => CurrHealth = maxHealth;

    public virtual void OnHealthUpdated(int value, FactionEntity? source)
    {
        if (value < 0)
        {
            if (factionEntity.IsFriendly() && gameMgr?.AttackWarningMgr is { } warnings)
            {
                warnings.Add(transform.position);
            }
            factionEntity.Army?.OnHit(source);
        }
        CustomEvents.OnFactionEntityHealthUpdated(factionEntity, value, source);
    }

    public virtual void OnZeroHealth(int value, FactionEntity? source)
    {
        CurrHealth = 0;
        if (isDead)
        {
            return;
        }
        KilledBy = source;
        isDead = true;
        factionEntity.Interactable = false;
        if (source is not null)
        {
            if (source.FactionID != factionEntity.FactionID)
            {
                foreach (var award in destroyAward)
                {
                    gameMgr.ResourceMgr?.UpdateResource(source.FactionID, award.Name, award.Amount);
                }
                if (!(factionEntity is Building { FactionCapital: true }))
                {
                    OnDeadReward(source.FactionID);
                }
            }
            factionEntity.Army?.OnDead(source);
        }
        DestroyFactionEntity(false);
    }

    /// <summary>The death reward of the army's level; a table shorter than the level gives its last entry.</summary>
    public void OnDeadReward(int killerFactionId)
    {
        if (factionEntity.FactionID < 0 || factionEntity.Army is not { } army || !army.TryGetDeadReward(out string resource, out int amount))
        {
            return;
        }
        gameMgr.ResourceMgr?.UpdateResource(killerFactionId, resource, amount);
    }

    public void DestroyFactionEntity(bool upgrade)
    {
        if (!GameManager.MultiplayerGame)
        {
            DestroyFactionEntityLocal(upgrade);
            return;
        }
        if (RTSHelper.VxIsLocalPlayer(factionEntity))
        {
            var input = new NetworkInput(InputMode.destroy, InputMode.factionEntity) { value = upgrade ? 1 : 0 };
            InputManager.SendInput(input, factionEntity, null, false);
        }
    }

    public virtual void DestroyFactionEntityLocal(bool upgrade)
    {
        gameMgr?.SelectionMgr?.selected.Remove(factionEntity);
        isDead = true;
        CurrHealth = 0;
        factionEntity.GetSelection()?.DisableMinimapIcon();
        if (!upgrade)
        {
            factionEntity.Disable(true);
            CustomEvents.OnFactionEntityDead(factionEntity);
            if (destructionEffect is not null && EngineObject.IsAlive(this))
            {
                var effect = gameMgr?.EffectPool?.SpawnEffectObj(destructionEffect, transform.position, Quaternion.Identity);
                if (destructionAudio is not null && effect is not null)
                {
                    if (effect.GetComponent<AudioSource>() is { } effectSource)
                    {
                        AudioManager.Play(effectSource, destructionAudio, false);
                    }
                    else
                    {
                        Log.Error("A destruction audio clip has been assigned but the destruction effect object doesn't have an audio source!");
                    }
                }
            }
        }
        if (destroyObject)
        {
            float delay = upgrade ? 0f : destroyObjectTime;
            if (delay > 0f && EngineObject.IsAlive(this) && factionEntity.Army is { } army)
            {
                army.Invoke("OnDestroyX", delay);
            }
            GameObject.Destroy(factionEntity.gameObject, delay);
            IsDestroyed = true;
        }
        Log.Info("[Reconnect AA Debug] DestroyFINAL Key(" + factionEntity.MultiplayerKey + ") ** HeroId("
            + (factionEntity.Army?.choosedHeroId ?? -1) + ") ** FactionID(" + factionEntity.FactionID + ")");
    }

    /// <summary>Health sync, owner side: one 32-bit integer.</summary>
    public int WriteHealthSync() => CurrHealth;

    /// <summary>
    /// Whether the change being applied is the owner's health sync: it brings this peer's figure to
    /// the owner's, so it is no damage and no healing of its own, and the match statistics pass it by
    /// (the hits themselves reach every peer as commands and are counted there).
    /// </summary>
    public bool IsApplyingSync { get; private set; }

    /// <summary>Health sync, receiving side: the difference is applied as a local change.</summary>
    public void ReadHealthSync(object? received)
    {
        if (received is not int value)
        {
            Log.Error("<color=red> [Error, FactionEntityHealth HP sync] " + "the value is not an integer" + "</color>");
            return;
        }
        // The owner's zero reaches this peer on its own stream, before or after the command that
        // killed: the death is that command's (ApplyHealthCommand), never the sync's.
        if (value <= 0 && !isDead)
        {
            value = Math.Min(CurrHealth, 1);
        }
        if (value != CurrHealth)
        {
            IsApplyingSync = true;
            try
            {
                AddHealthLocal(value - CurrHealth, null, false);
            }
            finally
            {
                IsApplyingSync = false;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (factionEntity is null)
        {
            return;
        }
        Log.Info("[Reconnect AA Debug] OnDestroyed Key(" + factionEntity.MultiplayerKey + ") ** HeroId("
            + (factionEntity.Army?.choosedHeroId ?? -1) + ") ** FactionID(" + factionEntity.FactionID
            + ") ** isDead(" + isDead + ") ** IsDestroyed(" + IsDestroyed + ") ** viewID("
            + (factionEntity.Army?.viewID ?? 0) + ")");
        if (!isDead && !IsDestroyed && gameMgr is not null)
        {
            OnDoesntExistOnServer();
        }
    }

    public void OnDoesntExistOnServer()
    {
        factionEntity.Army?.OnDead(null);
        DestroyFactionEntityLocal(false);
    }

    public void OnReconnected()
    {
        if (!IsDestroyed && canBeAttacked && CurrHealth == 0 && maxHealth > 0)
        {
            OnDoesntExistOnServer();
        }
    }

    public void OnZeroHealthReconnect()
    {
        CurrHealth = 0;
        if (!isDead)
        {
            isDead = true;
            factionEntity.Interactable = false;
        }
        DestroyFactionEntityLocal(false);
    }
}
