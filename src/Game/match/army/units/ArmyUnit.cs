using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Timing;

namespace Fivefold;

/// <summary>
/// The army component of every battlefield unit: bought units, heroes, units made by skills
/// and the champion. It turns every effect-driven stat change into settings of the unit's
/// movement and attack, takes skill damage, shows stuns and keeps the unit's grid cell.
/// </summary>
public class ArmyUnit : ArmyBase
{
    /// <summary>Turn rate per unit of move speed, so a faster unit also turns faster.</summary>
    public const float TurnRatePerSpeed = 87.7193f;

    public Unit? unit;
    public SetupHeroHelper? spawnedSetupHeroHelper;
    public float lastPurchasedTime;
    public float disableTime;
    public bool DEBUG_hasSetup;
    /// <summary>Cached answer of <see cref="IsGridUnit"/>: -1 unknown, 0 no, 1 yes.</summary>
    public int isOnGrid = -1;
    public object? stunEH;

    /// <summary>Kept for the match core's reads; the grid state lives in <see cref="isOnGrid"/>.</summary>
    public bool isGridUnit => isOnGrid == 1;

    public Unit? Unit => unit ??= FactionEntity as Unit;

    private UnitAttack? Attack => Unit?.AttackComp;

    private UnitMovement? Movement => Unit?.MovementComp;

    public void SetGridUnit(bool value) => isOnGrid = value ? 1 : 0;

    public override bool IsGridUnit() => isOnGrid == 1;

    public override bool IsNormalUnit() => !IsGridUnit() && !isChampion && !isSpawnedBySkill;

    public override bool CanMove() => Movement?.CanMove() ?? false;

    public virtual void OnHealthUpdated(int curHP, FactionEntity? source)
    {
    }

    public override void SetupHero(int heroId)
    {
        if (isHero && heroId >= 0 && GoogleBackend.Ins is { } loader)
        {
            var list = isChampion ? loader.championScriptableObject
                : isSpawnedBySkill ? loader.spawnableScriptableObject
                : loader.heroesScriptableObject;
            if (heroId < list.Count)
                itemData = list[heroId];
        }
        SetupUnitData(isHero);
    }

    /// <summary>
    /// The definition's data. The model comes from the model cache or a placeholder prepared
    /// while the card was dragged; headless there is no model, so the set-up finishes at once.
    /// </summary>
    public void SetupUnitData(bool asHero)
    {
        if (itemData is null)
        {
            // A bare soldier still swings through a model, so its melee hits land on the swing.
            if (setupHeroHelper is null)
                BindModel(ArmyModelLoader.Load(this, ModelCache));
            OnSetupUnitDataDone();
            return;
        }
        armyData = itemData.armyInfoData;
        if (asHero && FactionEntity is { } entity && InGameUtility.Ins?.VxFactionData is { } data
            && data.factionID == entity.FactionID && !data.ownedUnitData.ContainsKey(choosedHeroId))
            data.ownedUnitData[choosedHeroId] = new OwnedUnitData { level = level, createdCount = 0 };
        // One model set-up finishes the set-up once, whichever path brought the model.
        spawnedSetupHeroHelper ??= setupHeroHelper ?? ArmyModelLoader.Load(this, ModelCache);
        SetupUnitData(spawnedSetupHeroHelper);
    }

    /// <summary>Fits the unit to its definition and model, then finishes the set-up.</summary>
    public void SetupUnitData(SetupHeroHelper? model)
    {
        Log.Info("[Cloud Diagnostic] SetupUnitData ** heroID: " + choosedHeroId);
        DEBUG_hasSetup = true;
        if (model is not null)
            BindModel(model);
        if (model is not null)
            model.transform.localPosition = System.Numerics.Vector3.Zero;
        stats = DefinitionStats;
        MaxHp = stats.maxHp + maxHPAffected;
        RefreshStats();
        CurHp = stats.maxHp + maxHPAffected;
        if (model is not null && itemData is not null)
            FitToModel(model, itemData);
        if (armyData?.armyPlace == ArmyPlace.Air)
            Movement?.SetFly(true);
        if (model is { isRangedUnit: true, rangedSetup: { } ranged } && Attack is { } rangedAttack)
        {
            try
            {
                ranged.Setup(rangedAttack);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or NullReferenceException or IndexOutOfRangeException)
            {
                Log.Error("[SETUP UNIT ERROR, NEED CHECK] Ada masalah ranged setup pada " + (armyData?.displayName ?? name) + "\n" + e.Message);
            }
        }
        if (Attack is { } attack && armyData is not null)
            attack.SetAtkAirUnit(armyData.atkAirUnit || armyData.armyPlace == ArmyPlace.Air);
        if (model is not null)
            ApplyModelColours(model);
        if (skillUnit is not null)
        {
            skillUnit.BindView(photonView);
            skillUnit.Setup(this);
            skillUnit.hasSkillAnim = model is not null && animator is not null && !model.noSkillAnim;
        }
        lastPurchasedTime = Time.time;
        OnSetupUnitDataDone();
    }

    /// <summary>The unit's size follows its definition: the view check radius, the agent and the health bar's height.</summary>
    private void FitToModel(SetupHeroHelper model, CharacterItemData definition)
    {
        model.vxOptimizeHelper?.InitMeshRadius(MathF.Max(definition.gridRadius.X, definition.gridRadius.Y));
        float radius = definition.GetRadius();
        if (GetComponent<Fivefold.Engine.Navigation.NavMeshAgent>() is { } agent)
            agent.radius = radius;
        Unit?.SetRadius(radius);
        if (model.stunT is { } stun && FactionEntity?.EntityHealthComp is { } health)
            health.hoverHealthBarY = stun.position.Y;
    }

    private void ApplyModelColours(SetupHeroHelper model)
    {
        if (model.unitColorUtil is not { } colours)
        {
            Log.Error("[Bug null] kok gx ada UnitColorUtil di " + (armyData?.displayName ?? name));
            return;
        }
        FactionEntity?.SetColoredRenderers(colours.colorAble.ToArray());
    }

    /// <summary>The director's ready models for units of this kind: skill-spawned ones keep their own.</summary>
    private CachedArmyModels? ModelCache =>
        isSpawnedBySkill ? InGameUtility.Ins?.spawnableFromSkillModels : InGameUtility.Ins?.unitModels;

    /// <summary>
    /// Ties the model's animator to the unit. The template copier keeps saved state only, and the
    /// unit's animator is an interface field, so a copied unit gets it here, after the copy.
    /// </summary>
    private void BindModel(SetupHeroHelper model)
    {
        setupHeroHelper = model;
        if (model.anim is not { } anim)
            return;
        animator = anim;
        if (Unit is { } unit)
            unit.animator = new EngineUnitAnimator(anim);
        if (model.animEvSender is { } sender)
        {
            sender.anim = anim;
            sender.skillUnit = skillUnit;
            sender.atkEntity = Attack;
        }
    }

    // ---- stat hooks ------------------------------------------------------------------

    public override void RefreshStats()
    {
        base.RefreshStats();
        if (Attack is { } attack)
        {
            attack.Set(stats.attackSpeed, stats.atkPower, stats.atkPower, stats.attackRange);
            attack.SetAttackRange(stats.attackRange);
        }
        OnMoveSpeedAffected();
    }

    public override void OnStrAffected()
    {
        if (armyData is null)
            return;
        stats.atkPower = InGameDataCenter.GetAttackPower(STR);
        OnDamageAffected();
    }

    public override void OnDamageAffected()
    {
        int d = (int)MathF.Round(GetTotalDamage(stats.atkPower + damageAffected));
        Attack?.GetDamageSettings().SetDamage(d, d);
    }

    public override void OnVitAffected()
    {
        if (armyData is null)
            return;
        float v = VIT;
        stats.maxHp = InGameDataCenter.GetMaxHP(v) + (isChampion ? DefinitionStats.maxHp : 0f);
        OnMaxHPAffected();
        stats.defense = v;
    }

    public override void OnMaxHPAffected()
    {
        if (FactionEntity?.EntityHealthComp is not { } health)
            return;
        float old = health.MaxHealth;
        float x = stats.maxHp + maxHPAffected;
        MaxHp = x;
        float h = MathF.Round(CurHp);
        if (old > 0f && h > 0f)
        {
            int change = (int)MathF.Round(x / old * h - h);
            if (change != 0)
                health.AddHealth(change, null, false);
        }
    }

    public override void OnAgiAffected()
    {
        if (armyData is null)
            return;
        float g = AGI;
        float rowSpeed = DefinitionStats.attackSpeed;
        stats.attackSpeed = rowSpeed == 0f ? InGameDataCenter.GetAttackSpeed(g) : rowSpeed;
        stats.moveSpeed = MoveSpeed();
        stats.evasion = InGameDataCenter.GetEvasionPerc(g);
    }

    public override void OnLukAffected()
    {
        if (armyData is null)
            return;
        stats.criticalRate = InGameDataCenter.GetCriticalRatePerc(LUK);
    }

    public override void OnAttackSpeedAffected() =>
        Attack?.Set(GetTotalAtkSpeed(stats.attackSpeed + attackSpeedAffected), true);

    public override void OnAttackRangeAffected()
    {
        // Melee units ignore range effects.
        if (armyData is null || armyData.combatType != CombatType.Melee)
            M_SetAttackRange(MathF.Max(stats.attackRange + attackRangeAffected, 0f));
    }

    public override void OnMoveSpeedAffected()
    {
        if (armyData is null)
            return;
        float s = MoveSpeed();
        stats.moveSpeed = s;
        if (Movement is { } movement)
        {
            movement.SetSpeed(s, s * TurnRatePerSpeed);
            if (s <= 0f)
                movement.Stop(false);
        }
    }

    public override void OnTurnRateAffected() => Movement?.SetTurnRate(stats.turnRate + turnRateAffected);

    public override void OnVisionRangeAffected()
    {
        if (Attack is { } attack)
            attack.followDistance = VisionRange;
    }

    public override float GetTotalAtkSpeed() => GetTotalAtkSpeed(stats.attackSpeed + attackSpeedAffected);

    public void M_SetAttackRange(float range)
    {
        Attack?.GetDamageSettings().SetAttackRange(range);
        Attack?.SetAttackRange(range);
    }

    public void SetAttackRange(float range)
    {
        stats.attackRange = range;
        M_SetAttackRange(range);
    }

    // ---- statuses --------------------------------------------------------------------

    public override void OnStuned(float duration)
    {
        if (Unit is null)
            return;
        base.OnStuned(duration);
        if (duration > 0f)
        {
            StopForCast();
            skillUnit?.OnStuned();
        }
        if (Attack is { } attack)
            attack.enabled = duration <= 0f;
        animator?.SetBool(InGameDataCenter.ANIM_UNIT_ISSTUNED, duration > 0f);
    }

    public override void OnSilenced(float duration)
    {
        base.OnSilenced(duration);
        skillUnit?.OnStuned();
        Log.Info($"[ArmyUnit] {name} silenced for {duration}");
    }

    public override void OnTaunted(float duration, ArmyBase? taunter)
    {
        base.OnTaunted(duration, taunter);
        if (duration > 0f)
        {
            StopForCast();
            skillUnit?.OnStuned();
            if (taunter?.FactionEntity is { } taunterEntity && Unit is { } self)
                self.taunter = taunterEntity;
        }
        Log.Info($"[ArmyUnit] {name} taunted for {duration}");
    }

    public override void OnNotTaunted()
    {
        base.OnNotTaunted();
        if (Unit is { } self)
            self.taunter = null;
    }

    public override void OnDispeled(DispelType dispelType) => Log.Info($"[ArmyUnit] {name} dispelled ({dispelType})");

    // ---- what the skill unit asks of a unit caster -----------------------------------

    public override void StopForCast()
    {
        Movement?.Stop(false);
        Attack?.Stop();
    }

    public override void SetBasicAttackEnabled(bool enable)
    {
        if (Attack is { } attack)
            attack.enabled = enable;
    }

    public override bool HasCastAnimation => animator is not null;

    public override void SetCastAnimation(int skillId) => animator?.SetInteger(InGameDataCenter.ANIM_UNIT_SKILLID, skillId);

    public override void MoveToCast(Vector3 destination, float stoppingOffset, FactionEntity? target)
    {
        if (Unit is not { } self || self.GameMgr?.MvtMgr is not { } movement)
            return;
        Attack?.Stop();
        if (Movement is { } own)
            own.DestinationReached = false;
        movement.Move(self, destination, stoppingOffset, target, target is null ? InputMode.movement : InputMode.skillCast, true);
    }

    public override bool IsAttackTargetInRange() => Attack is { } attack && attack.Target is not null && attack.IsTargetInRange();

    public override void OnAtkTargetOverriderUpdated() => Attack?.OnAtkTargetOverriderUpdated(atkTargetOverriderEffector);

    /// <summary>Switches the unit's own movement, for champions parked in their building.</summary>
    public void AllowMove(bool status)
    {
        if (showAtkDebug)
            Log.Info("[CODE B] AllowMove(" + status + ")");
        if (status)
        {
            // The stats bring the speeds back.
            RefreshStats();
            Attack?.Stop();
        }
        else if (Movement is { } movement)
        {
            movement.Stop(false);
            movement.SetSpeed(0f);
        }
    }

    // ---- hits, death, activation -----------------------------------------------------

    public override void OnHit(FactionEntity? hitter)
    {
        if (isChampion && hitter is not null)
            attackerUnique.Add(hitter);
    }

    public override void UpdateX()
    {
        if (!enabled || (InGameUtility.Ins?.isMatchEnded ?? false))
            return;
        base.UpdateX();
        if (MatchNetwork.IsMasterClient && disableTime > 0f)
        {
            disableTime -= Fivefold.Engine.Timing.Time.deltaTime;
            if (disableTime <= 0f)
                FactionEntity?.EntityHealthComp.DestroyFactionEntity(true);
        }
    }

    /// <summary>The unit's death counted into both players' statistics; a champion's attackers get their assists.</summary>
    public override void OnDead(FactionEntity? killer)
    {
        Attack?.Reset();
        var killerArmy = killer is null ? null : ArmyOf(killer);
        var battle = FactionEntity?.GameMgr;
        battle?.GetFaction(FactionID)?.VxFactionData?.OnUnitDead(this, killerArmy);
        if (isChampion)
        {
            ChampionKilled?.Invoke(this, killerArmy);
            if (killer is not null)
                attackerUnique.Add(killer);
            foreach (var group in attackerUnique.Where(a => IsAlive(a)).GroupBy(a => a.FactionID))
                battle?.GetFaction(group.Key)?.VxFactionData?.OnKillAssistReceived(this, group.Count());
        }
        base.OnDead(killer);
    }

    /// <summary>The match event of a champion's death (killer army or none).</summary>
    public static event Action<ArmyUnit, ArmyBase?>? ChampionKilled;

    /// <summary>The unit leaves the match (sold): its model is no longer counted on screen.</summary>
    public override void OnDestroyX()
    {
        setupHeroHelper?.vxOptimizeHelper?.OnDestroyX();
        if (Unit?.selection is { } selection)
            GameObject.Destroy(selection.gameObject);
        if (IsStuned())
            animator?.SetBool(InGameDataCenter.ANIM_UNIT_ISSTUNED, false);
        // The model outlives the unit in the cache, ready for the next purchase of this hero; a champion's is its own.
        if (!isChampion && ModelCache is { } cache && setupHeroHelper is { } model && EngineObject.IsAlive(model))
        {
            model.transform.SetParent(null, true);
            cache.Put(choosedHeroId, GetSkinId(), model.gameObject);
            setupHeroHelper = null;
            spawnedSetupHeroHelper = null;
        }
    }

    /// <summary>See-through for its own team or when revealed, gone for the enemy otherwise.</summary>
    public override void OnInvisibleChanged(bool on)
    {
        float alpha = !on ? 1f : isRevealed || FactionTeamId == GameManager.PlayerFactionTeamID ? InGameDataCenter.SEMI_INVI_ALPHA : 0f;
        setupHeroHelper?.unitColorUtil?.ApplyAplha(alpha);
        base.OnInvisibleChanged(on);
    }

    public override void OnRevealedChanged(bool on)
    {
        if (isInvinsible)
            setupHeroHelper?.unitColorUtil?.ApplyAplha(on ? InGameDataCenter.SEMI_INVI_ALPHA : 0f);
        base.OnRevealedChanged(on);
    }

    /// <summary>A skill drives the unit meanwhile: its own attack and casts go off, custom movement on.</summary>
    public void EnableDefaultAIMode(bool status)
    {
        if (Attack is { } attack)
            attack.enabled = status;
        if (skillUnit is not null)
            skillUnit.useAutoCast = status;
        if (Movement is { } movement)
            movement.isUsingCustomMove = !status;
        if (!status)
            StopForCast();
    }

    public void SetToFly(bool fly)
    {
        isFlyingUnit = fly;
        Movement?.SetFly(fly);
    }

    /// <summary>At the match's end the unit goes after a short random delay.</summary>
    public void OnMatchResult() => Destroy(gameObject, 2f * Fivefold.Engine.Timing.GameRandom.value);

    public override void Activate(bool activate)
    {
        if (!MatchNetwork.IsMasterClient && GameManager.MultiplayerGame)
        {
            RPC(ActivateRpc, Services.Client.Relay.RpcTarget.MasterClient, activate);
            return;
        }
        ApplyActivation(activate);
    }

    private void ApplyActivation(bool activate)
    {
        base.Activate(activate);
        if (Movement is { } movement)
            movement.enabled = activate;
        if (Attack is { } attack)
            attack.enabled = activate && !IsStuned();
    }

    public const string ActivateRpc = "Activate_RPC";

    /// <summary>The master honours an activation only from the owner of the unit's faction.</summary>
    [Services.Client.Relay.RemoteCall]
    public void Activate_RPC(bool activate, Services.Client.Relay.MessageInfo info)
    {
        if (!MatchNetwork.IsMasterClient)
            return;
        if (info.Sender is null || ArmyMatch.FactionOfActor(info.Sender.ActorNumber) != FactionID)
        {
            Log.Warning($"[ArmyUnit] {name}: activation from {info.Sender?.ToString() ?? "nobody"} refused: not the faction's owner");
            return;
        }
        ApplyActivation(activate);
    }
}
