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
    /// <summary>The stun effect shown while the unit is stunned.</summary>
    public EffectObj? stunEH;

    /// <summary>Seconds the stun effect may live: it goes when the stun ends, not by its own clock.</summary>
    public const float StunEffectLifeTime = 9999f;
    /// <summary>The blob shadow from the director's pool, while the unit holds one.</summary>
    public Fivefold.Engine.Rendering.SpriteRenderer? fakeShadow;
    public bool isHasFakeShadow;

    /// <summary>Seconds a never-moving unit made by a skill lets the crowd push it off others.</summary>
    public const float SeparationSeconds = 0.75f;

    /// <summary>The placement grid's colliders: layer 16, tagged "GridArea".</summary>
    public const int GridAreaLayerMask = 0x10000;
    public const string GridAreaTag = "GridArea";
    public const float GridRayOffset = 30f;
    public const float GridRayLength = 33f;

    /// <summary>Whether the model was on screen, for models without a visibility optimiser.</summary>
    private bool modelSeen;

    /// <summary>Kept for the match core's reads; the grid state lives in <see cref="isOnGrid"/>.</summary>
    public bool isGridUnit => isOnGrid == 1;

    public Unit? Unit => unit ??= FactionEntity as Unit;

    private UnitAttack? Attack => Unit?.AttackComp;

    private UnitMovement? Movement => Unit?.MovementComp;

    public void SetGridUnit(bool value) => isOnGrid = value ? 1 : 0;

    /// <summary>
    /// Known from the unit's creation, else found once by two rays along the unit through the
    /// placement grid's layer: on the grid when the second ray's hit is a grid area.
    /// </summary>
    public override bool IsGridUnit()
    {
        if (isOnGrid >= 0)
        {
            return isOnGrid == 1;
        }

        var position = transform.position;
        var forward = transform.forward;
        if (Fivefold.Engine.Physics.Physics.Raycast(position + forward * GridRayOffset, -forward, out var first, GridRayLength, GridAreaLayerMask, Fivefold.Engine.Physics.QueryTriggerInteraction.Collide)
            && Fivefold.Engine.Physics.Physics.Raycast(position - forward * GridRayOffset, forward, out var second, GridRayLength, GridAreaLayerMask, Fivefold.Engine.Physics.QueryTriggerInteraction.Collide))
        {
            Log.Info("[ArmyUnit] " + name + " grid rays hit " + first.collider?.gameObject.name + " and " + second.collider?.gameObject.name);
            isOnGrid = second.collider is { } hit && hit.gameObject.CompareTag(GridAreaTag) ? 1 : 0;
        }
        else
        {
            isOnGrid = 0;
        }

        return isOnGrid == 1;
    }

    public override bool IsNormalUnit() => !IsGridUnit() && !isChampion && !isSpawnedBySkill;

    /// <summary>The unit's cell on the placement grid, while it stands there.</summary>
    public PlaceGrid? myPlaceGrid;

    public void SetPlaceGrid(PlaceGrid cell)
    {
        myPlaceGrid = cell;
        cell.Setup(this);
    }

    public void SetPlaceableGridIsUsed(bool used) => myPlaceGrid?.SetUsed(used);

    public void ShowPlacementGrid(bool show) => myPlaceGrid?.Show(show);

    /// <summary>While the player drags the unit, its cell follows to the nearest free spot.</summary>
    public void OnUnitDraggedAtUnitSelection()
    {
        if (myPlaceGrid is not { } cell)
        {
            return;
        }

        cell.OnPosUpdated();
        cell.transform.position = cell.GetBetterPos(cell.transform.position);
    }

    /// <summary>The director calls it for every deployed unit; a unit's own timer is <see cref="disableTime"/>.</summary>
    public void DisableTime()
    {
    }

    /// <summary>A projectile's step from the attacker's authority reaches this unit's launcher.</summary>
    public override void OnIndirectAttackUpdate_FORCE_RPC(int sourceStep, int launchId, Services.Client.Relay.MessageInfo info) =>
        Attack?.attackObjectLauncher.OnIndirectAttackUpdate_FORCE_RPC(sourceStep, launchId);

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
            {
                itemData = list[heroId];
            }
        }
        SetupUnitData(isHero);
        if ((DataManager.Ins?.gameSetting ?? GameSetting.Current).data.shadownOn)
        {
            InitFakeShadow();
        }
    }

    /// <summary>A shadow from the director's pool, sized to the unit and kept hidden until the unit is drawn.</summary>
    public void InitFakeShadow()
    {
        if (isHasFakeShadow || InGameUtility.Ins is not { } director)
        {
            return;
        }

        var shadow = director.FakeShadowManager.GetFakeShadow();
        InGameUtility.FitFakeShadow(shadow, itemData?.GetRadius() ?? Unit?.GetRadius() ?? 1f);
        InGameUtility.ShowFakeShadow(shadow, false);
        fakeShadow = shadow;
        isHasFakeShadow = true;
    }

    /// <summary>The shadow goes back to the pool, hidden.</summary>
    private void RestoreFakeShadow()
    {
        if (fakeShadow is { } shadow && EngineObject.IsAlive(shadow))
        {
            InGameUtility.ShowFakeShadow(shadow, false);
            // While the battle scene closes the pool may be gone before its units.
            if (InGameUtility.Ins is { } director && EngineObject.IsAlive(director)
                && director.fakeShadowManager?.parentT is var parked && (parked is null || EngineObject.IsAlive(parked)))
            {
                director.FakeShadowManager.RestoreFakeShadow(shadow);
            }
        }
        fakeShadow = null;
        isHasFakeShadow = false;
    }

    /// <summary>An invisible unit's shadow shows only while it is revealed.</summary>
    private bool ShadowAllowed => !isInvinsible || isRevealed;

    private void ShowShadow(bool show)
    {
        if (isHasFakeShadow && fakeShadow is { } shadow && EngineObject.IsAlive(shadow))
        {
            InGameUtility.ShowFakeShadow(shadow, show);
        }
    }

    /// <summary>
    /// After each drawn frame: a model that came into or left the view is reported to its
    /// optimiser and takes its shadow with it; a model on screen keeps its shadow under it.
    /// </summary>
    public override void OnPreRenderX()
    {
        if (setupHeroHelper is not { } model || !EngineObject.IsAlive(model))
        {
            return;
        }

        bool visible = model.unitColorUtil is { } colours && colours.IsVisible();
        bool known = model.vxOptimizeHelper is { } optimiser ? optimiser.isVisible : modelSeen;
        if (visible != known)
        {
            if (visible)
            {
                OnBecameVisibleX();
            }
            else
            {
                OnBecameInvisibleX();
            }

            ShowShadow(visible && ShadowAllowed);
            if (!visible)
            {
                return;
            }
        }
        else if (!visible)
        {
            return;
        }

        if (isHasFakeShadow && fakeShadow is { } shadow)
        {
            var at = transform.position;
            shadow.transform.position = new Vector3(at.X, FakeShadowManager.YPOS, at.Z);
        }
    }

    public void OnBecameVisibleX()
    {
        modelSeen = true;
        if (!isChampion)
        {
            setupHeroHelper?.vxOptimizeHelper?.OnBecameVisibleX();
        }
    }

    public void OnBecameInvisibleX()
    {
        modelSeen = false;
        if (!isChampion)
        {
            setupHeroHelper?.vxOptimizeHelper?.OnBecameInvisibleX();
        }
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
            {
                BindModel(ArmyModelLoader.Load(this, ModelCache));
            }

            FightHandToHand();
            OnSetupUnitDataDone();
            return;
        }
        armyData = itemData.armyInfoData;
        // The entity answers to its definition's name and code from here on.
        FactionEntity?.ReplaceData(itemData);
        // Every peer keeps the hero in its copy of the owner's record, so the master's answer to a
        // returning player holds it too, not only the owner's own device.
        if (asHero && FactionEntity is { } entity && entity.GameMgr?.GetFaction(entity.FactionID)?.VxFactionData is { AIGeneral: null } data
            && !data.ownedUnitData.ContainsKey(choosedHeroId))
        {
            data.ownedUnitData[choosedHeroId] = new OwnedUnitData { level = level, createdCount = 0 };
        }

        if (asHero && spawnedSetupHeroHelper is null && setupHeroHelper is null)
        {
            TakePlaceholder();
        }
        // One model set-up finishes the set-up once, whichever path brought the model.
        spawnedSetupHeroHelper ??= setupHeroHelper ?? ArmyModelLoader.Load(this, ModelCache);
        SetupUnitData(spawnedSetupHeroHelper);
    }

    /// <summary>
    /// The local player's new grid unit takes the model its card already put on the grid, and
    /// the footprint bought with it: the oldest waiting purchase is this unit's.
    /// </summary>
    private void TakePlaceholder()
    {
        if (!IsGridUnit() || FactionEntity is not { } entity || entity.FactionID != GameManager.PlayerFactionID
            || InGameUtility.Ins is not { } director || !director.TryTakePurchaseModel(out var model, out var cell))
        {
            return;
        }

        if (cell is not null)
        {
            SetPlaceGrid(cell);
        }

        if (!IsAlive(model))
        {
            return;
        }

        var t = model.transform;
        t.SetParent(transform, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        model.gameObject.SetActive(true);
        spawnedSetupHeroHelper = model;
    }

    /// <summary>Fits the unit to its definition and model, then finishes the set-up.</summary>
    public void SetupUnitData(SetupHeroHelper? model)
    {
        Log.Info("[Cloud Diagnostic] SetupUnitData ** heroID: " + choosedHeroId);
        DEBUG_hasSetup = true;
        if (model is not null)
        {
            BindModel(model);
        }

        if (model is not null)
        {
            model.transform.localPosition = System.Numerics.Vector3.Zero;
        }

        stats = DefinitionStats;
        if (model is { buildingState.Count: >= 2 })
        {
            model.buildingState[AliveLook].Toggle(true);
        }

        MaxHp = stats.maxHp + maxHPAffected;
        RefreshStats();
        CurHp = stats.maxHp + maxHPAffected;
        if (model is not null && itemData is not null)
        {
            FitToModel(model, itemData);
        }

        if (armyData?.armyPlace == ArmyPlace.Air)
        {
            Movement?.SetFly(true);
        }

        if (model is not null && itemData is not null)
        {
            FitSelection(model, itemData);
        }

        if (isSpawnedBySkill && armyData is { stats.Length: > 0 } && armyData.GetStats(0).moveSpeed <= 0f)
        {
            StartCoroutine(Separate());
        }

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
        else if (model is not null)
        {
            FightHandToHand();
        }

        if (Attack is { } attack && armyData is not null)
        {
            attack.SetAtkAirUnit(armyData.atkAirUnit || armyData.armyPlace == ArmyPlace.Air);
        }

        if (model is not null)
        {
            ApplyModelColours(model);
        }

        if (skillUnit is not null)
        {
            skillUnit.BindView(photonView);
            skillUnit.Setup(this);
            skillUnit.hasSkillAnim = model is not null && animator is not null && !model.noSkillAnim;
        }
        lastPurchasedTime = Time.time;
        OnSetupUnitDataDone();
    }

    /// <summary>
    /// Every unit is made from one template, whose attack fires projectiles. An attack left
    /// without a launch source (its model has no launcher) has none to fire: its blows land
    /// directly, on the model's swing, at the range of its definition. Whatever brings the unit
    /// to the fight (a wave, a skill's summons) it keeps the plain range test: the moving
    /// attacker's wider reach would start the swing (which stops the unit) several lengths short
    /// of the target, where the blow can never land.
    /// </summary>
    public void FightHandToHand()
    {
        if (Unit is not { } unit)
        {
            return;
        }

        foreach (var attack in unit.AllAttackComps)
        {
            if (attack.attackObjectLauncher.sources.Length == 0)
            {
                attack.ForceToMelee(true);
            }
        }
    }

    /// <summary>The unit's size follows its definition: the view check radius, the agent and the health bar's height.</summary>
    private void FitToModel(SetupHeroHelper model, CharacterItemData definition)
    {
        model.vxOptimizeHelper?.InitMeshRadius(MathF.Max(definition.gridRadius.X, definition.gridRadius.Y));
        float radius = definition.GetRadius();
        if (GetComponent<Fivefold.Engine.Navigation.NavMeshAgent>() is { } agent)
        {
            agent.radius = radius;
        }

        Unit?.SetRadius(radius);
        if (model.stunT is { } stun && FactionEntity?.EntityHealthComp is { } health)
        {
            health.hoverHealthBarY = stun.position.Y;
        }
    }

    private void ApplyModelColours(SetupHeroHelper model)
    {
        if (model.unitColorUtil is not { } colours)
        {
            Log.Error("[Bug null] kok gx ada UnitColorUtil di " + (armyData?.displayName ?? name));
            return;
        }
        FactionEntity?.SetColoredRenderers(colours.colorAble.ToArray());
        // A flyer bought while the camera is zoomed far in joins the others in being see-through.
        if (armyData?.armyPlace == ArmyPlace.Air && (InGameUtility.Ins?.forceFadeAirUnit ?? false))
        {
            colours.ApplyAplha(InGameDataCenter.SEMI_INVI_ALPHA);
        }
    }

    /// <summary>Index of the alive look among a unit model's health states; index 0 is the dead look.</summary>
    public const int AliveLook = 1;
    public const int DeadLook = 0;

    /// <summary>The selection box sized from the definition's footprint, sitting at the model's hit point.</summary>
    private void FitSelection(SetupHeroHelper model, CharacterItemData definition)
    {
        float unitScale = transform.lossyScale.X;
        if (unitScale == 0f)
        {
            unitScale = 1f;
        }

        var size = new Vector3(definition.gridRadius.X, 1.5f, definition.gridRadius.Y) / unitScale;
        var hitPoint = model.HitPointT;
        if (Movement?.NavObstacle is { } obstacle)
        {
            obstacle.center = hitPoint.localPosition;
        }

        if (Unit?.selection is not { } selection)
        {
            return;
        }

        if (selection.GetComponent<Fivefold.Engine.Physics.BoxCollider>() is { } box)
        {
            box.center = new Vector3(box.center.X, box.center.Y - size.Y * 0.45f, box.center.Z);
        }

        var t = selection.transform;
        t.localScale = size;
        t.SetParent(hitPoint, true);
        t.localPosition = Vector3.Zero;
        t.rotation = Quaternion.Identity;
    }

    /// <summary>
    /// A unit made by a skill never moves, so it stands as an obstacle; for a moment after it
    /// appears it is an agent instead, and the crowd pushes overlapping units off each other.
    /// </summary>
    private System.Collections.IEnumerator Separate()
    {
        yield return new WaitForEndOfFrame();
        var obstacle = Movement?.NavObstacle ?? GetComponent<Fivefold.Engine.Navigation.NavMeshObstacle>();
        var agent = Movement?.navAgent ?? GetComponent<Fivefold.Engine.Navigation.NavMeshAgent>();
        if (obstacle is not null)
        {
            obstacle.enabled = false;
        }

        if (agent is not null)
        {
            agent.enabled = true;
        }

        yield return new WaitForSeconds(SeparationSeconds);
        if (agent is not null && EngineObject.IsAlive(agent))
        {
            agent.enabled = false;
        }

        if (obstacle is not null && EngineObject.IsAlive(obstacle))
        {
            obstacle.enabled = true;
        }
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
        {
            return;
        }

        animator = anim;
        if (Unit is { } unit)
        {
            unit.animator = new EngineUnitAnimator(anim);
        }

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
        {
            return;
        }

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
        {
            return;
        }

        float v = VIT;
        stats.maxHp = InGameDataCenter.GetMaxHP(v) + (isChampion ? DefinitionStats.maxHp : 0f);
        OnMaxHPAffected();
        stats.defense = v;
    }

    public override void OnMaxHPAffected()
    {
        if (FactionEntity?.EntityHealthComp is not { } health)
        {
            return;
        }

        float old = health.MaxHealth;
        float x = stats.maxHp + maxHPAffected;
        MaxHp = x;
        float h = MathF.Round(CurHp);
        if (old > 0f && h > 0f)
        {
            int change = (int)MathF.Round(x / old * h - h);
            if (change != 0)
            {
                health.AddHealth(change, null, false);
            }
        }
    }

    public override void OnAgiAffected()
    {
        if (armyData is null)
        {
            return;
        }

        float g = AGI;
        float rowSpeed = DefinitionStats.attackSpeed;
        stats.attackSpeed = rowSpeed == 0f ? InGameDataCenter.GetAttackSpeed(g) : rowSpeed;
        stats.moveSpeed = MoveSpeed();
        stats.evasion = InGameDataCenter.GetEvasionPerc(g);
    }

    public override void OnLukAffected()
    {
        if (armyData is null)
        {
            return;
        }

        stats.criticalRate = InGameDataCenter.GetCriticalRatePerc(LUK);
    }

    public override void OnAttackSpeedAffected() =>
        Attack?.Set(GetTotalAtkSpeed(stats.attackSpeed + attackSpeedAffected), true);

    public override void OnAttackRangeAffected()
    {
        // Melee units ignore range effects.
        if (armyData is null || armyData.combatType != CombatType.Melee)
        {
            M_SetAttackRange(MathF.Max(stats.attackRange + attackRangeAffected, 0f));
        }
    }

    public override void OnMoveSpeedAffected()
    {
        if (armyData is null)
        {
            return;
        }

        float s = MoveSpeed();
        stats.moveSpeed = s;
        if (Movement is { } movement)
        {
            movement.SetSpeed(s, s * TurnRatePerSpeed);
            if (s <= 0f)
            {
                movement.Stop(false);
            }
        }
    }

    public override void OnTurnRateAffected() => Movement?.SetTurnRate(stats.turnRate + turnRateAffected);

    public override void OnVisionRangeAffected()
    {
        if (Attack is { } attack)
        {
            attack.followDistance = VisionRange;
        }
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
        {
            return;
        }

        base.OnStuned(duration);
        if (duration > 0f)
        {
            StopForCast();
            skillUnit?.OnStuned();
            if (stunEH is null && DataManager.Ins?.gameplayAssets.stunVFX is EffectObj stun && Unit?.GameMgr?.EffectPool is { } pool)
            {
                stunEH = pool.SpawnEffectObj(stun, transform.position, Quaternion.Identity, transform, true, false, StunEffectLifeTime);
                // Over the head, where the model shows its stun.
                if (stunEH is not null && setupHeroHelper?.stunT is { } over)
                {
                    stunEH.transform.position = over.position;
                }
            }
        }
        else if (stunEH is { } shown)
        {
            if (EngineObject.IsAlive(shown))
            {
                shown.VxDisable();
            }

            stunEH = null;
        }
        if (Attack is { } attack)
        {
            attack.enabled = duration <= 0f;
        }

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
            {
                self.taunter = taunterEntity;
            }
        }
        Log.Info($"[ArmyUnit] {name} taunted for {duration}");
    }

    public override void OnNotTaunted()
    {
        base.OnNotTaunted();
        if (Unit is { } self)
        {
            self.taunter = null;
        }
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
        {
            attack.enabled = enable;
        }
    }

    public override bool HasCastAnimation => animator is not null;

    public override void SetCastAnimation(int skillId) => animator?.SetInteger(InGameDataCenter.ANIM_UNIT_SKILLID, skillId);

    public override void MoveToCast(Vector3 destination, float stoppingOffset, FactionEntity? target)
    {
        if (Unit is not { } self || self.GameMgr?.MvtMgr is not { } movement)
        {
            return;
        }

        Attack?.Stop();
        if (Movement is { } own)
        {
            own.DestinationReached = false;
        }

        movement.Move(self, destination, stoppingOffset, target, target is null ? InputMode.movement : InputMode.skillCast, true);
    }

    public override bool IsAttackTargetInRange() => Attack is { } attack && attack.Target is not null && attack.IsTargetInRange();

    public override void OnAtkTargetOverriderUpdated() => Attack?.OnAtkTargetOverriderUpdated(atkTargetOverriderEffector);

    /// <summary>Switches the unit's own movement, for champions parked in their building.</summary>
    public void AllowMove(bool status)
    {
        if (showAtkDebug)
        {
            Log.Info("[CODE B] AllowMove(" + status + ")");
        }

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
        {
            attackerUnique.Add(hitter);
        }
    }

    public override void UpdateX()
    {
        if (!enabled || (InGameUtility.Ins?.isMatchEnded ?? false))
        {
            return;
        }

        base.UpdateX();
        if (MatchNetwork.IsMasterClient && disableTime > 0f)
        {
            disableTime -= Fivefold.Engine.Timing.Time.deltaTime;
            if (disableTime <= 0f)
            {
                FactionEntity?.EntityHealthComp.DestroyFactionEntity(true);
            }
        }
    }

    /// <summary>The unit's death counted into both players' statistics; a champion's attackers get their assists.</summary>
    /// <summary>The death step ran: the player's statistics (and its count at war) have this unit out already.</summary>
    internal bool DeathCounted { get; private set; }

    public override void OnDead(FactionEntity? killer)
    {
        DeathCounted = true;
        RestoreFakeShadow();
        Attack?.Reset();
        if (setupHeroHelper is { buildingState.Count: > 1 } model)
        {
            model.buildingState[DeadLook].Toggle(true);
        }

        var killerArmy = killer is null ? null : ArmyOf(killer);
        var battle = FactionEntity?.GameMgr;
        battle?.GetFaction(FactionID)?.VxFactionData?.OnUnitDead(this, killerArmy);
        if (isChampion)
        {
            VxCustomEvent.OnChampionKilled(this, killerArmy);
            if (killer is not null)
            {
                attackerUnique.Add(killer);
            }

            foreach (var group in attackerUnique.Where(a => IsAlive(a)).GroupBy(a => a.FactionID))
            {
                battle?.GetFaction(group.Key)?.VxFactionData?.OnKillAssistReceived(this, group.Count());
            }
        }
        base.OnDead(killer);
    }

    /// <summary>The unit leaves the match (sold): its model is no longer counted on screen.</summary>
    public override void OnDestroyX()
    {
        setupHeroHelper?.vxOptimizeHelper?.OnDestroyX();
        if (Unit?.selection is { } selection)
        {
            GameObject.Destroy(selection.gameObject);
        }

        if (IsStuned())
        {
            animator?.SetBool(InGameDataCenter.ANIM_UNIT_ISSTUNED, false);
        }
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
        ShowShadow(!on || isRevealed);
        base.OnInvisibleChanged(on);
    }

    public override void OnRevealedChanged(bool on)
    {
        if (isInvinsible)
        {
            setupHeroHelper?.unitColorUtil?.ApplyAplha(on ? InGameDataCenter.SEMI_INVI_ALPHA : 0f);
            ShowShadow(on);
        }
        base.OnRevealedChanged(on);
    }

    /// <summary>A skill drives the unit meanwhile: its own attack and casts go off, custom movement on.</summary>
    public void EnableDefaultAIMode(bool status)
    {
        if (Attack is { } attack)
        {
            attack.enabled = status;
        }

        if (skillUnit is not null)
        {
            skillUnit.useAutoCast = status;
        }

        if (Movement is { } movement)
        {
            movement.isUsingCustomMove = !status;
        }

        if (!status)
        {
            StopForCast();
        }
    }

    public void SetToFly(bool fly)
    {
        isFlyingUnit = fly;
        Movement?.SetFly(fly);
        // A unit that changes form while standing (attacking) moves to its new layer at once;
        // its model eases over on its own, and a standing unit gets no new path to lift it.
        if (FactionEntity?.GameMgr?.TerrainMgr is { } terrain)
        {
            var at = transform.position;
            transform.position = new Vector3(at.X, fly ? terrain.GetFlyingHeight() : TerrainManager.GROUND_Y_POS, at.Z);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        RestoreFakeShadow();
    }

    /// <summary>
    /// The unit's war copy: the same hero for the same faction, made by its capital and counted in
    /// its population, standing at the given point as its goal. It comes at the level its owner
    /// holds for the hero, and never below this unit's own level, so neither a hero upgrade nor an
    /// upgrade of this unit is lost on the way to war.
    /// </summary>
    public override Unit? Spawn(Vector3 position, Quaternion rotation, bool addPopulation)
    {
        if (FactionEntity?.GameMgr is not { UnitMgr: { } units } battle || InGameUtility.Ins?.WarCopyTemplate is not { } template)
        {
            return null;
        }

        var owner = battle.GetFaction(FactionID);
        int heroLevel = owner?.VxFactionData?.ownedUnitData.TryGetValue(choosedHeroId, out var owned) == true && owned is not null ? owned.level : 1;
        int copyLevel = Math.Max(heroLevel, level);
        var capital = owner?.GetCapitalBuilding();
        if (!GameManager.MultiplayerGame)
        {
            return units.CreateUnitLocal(template, FactionID, capital, false, addPopulation, choosedHeroId, copyLevel, position, rotation, position);
        }

        units.CreateUnit(template, FactionID, capital, false, addPopulation, choosedHeroId, copyLevel, position, rotation, position);
        return null;
    }

    /// <summary>At the match's end the unit goes after a short random delay.</summary>
    public void OnMatchResult() => Destroy(gameObject, 2f * Fivefold.Engine.Timing.GameRandom.value);

    public override void Activate(bool activate)
    {
        if (!MatchNetwork.IsMasterClient && GameManager.MultiplayerGame)
        {
            // Every peer runs the same deactivations of everyone's units (a grid unit's creation,
            // a released champion), and so does the master on its own: only the unit's owner has
            // a word to send it.
            if (FactionID == GameManager.PlayerFactionID)
            {
                RPC(ActivateRpc, Services.Client.Relay.RpcTarget.MasterClient, activate);
            }
            return;
        }
        ApplyActivation(activate);
    }

    /// <summary>
    /// An inactive unit takes no part in the fight: it neither steps, attacks nor casts, cannot be
    /// picked or attacked, and stops what it was doing.
    /// </summary>
    private void ApplyActivation(bool activate)
    {
        base.Activate(activate);
        if (!activate)
        {
            StopForCast();
        }

        enabled = activate;
        if (skillUnit is not null)
        {
            skillUnit.enabled = activate;
        }

        if (Movement is { } movement)
        {
            movement.enabled = activate;
        }

        if (Attack is { } attack)
        {
            attack.enabled = activate && !IsStuned();
        }

        Unit?.selection?.ToggleSelection(activate);
        if (FactionEntity?.EntityHealthComp is { } health)
        {
            health.CanBeAttacked = activate;
        }
        // The movement switches the agent on when the unit sets off and off when it stands
        // (standing units are obstacles), so an activation leaves that to it.
        if (!activate && (Movement?.navAgent ?? GetComponent<Fivefold.Engine.Navigation.NavMeshAgent>()) is { } agent)
        {
            agent.enabled = false;
        }
    }

    public const string ActivateRpc = "Activate_RPC";

    /// <summary>The master honours an activation only from the owner of the unit's faction.</summary>
    [Services.Client.Relay.RemoteCall]
    public void Activate_RPC(bool activate, Services.Client.Relay.MessageInfo info)
    {
        if (!MatchNetwork.IsMasterClient)
        {
            return;
        }

        if (info.Sender is null || ArmyMatch.FactionOfActor(info.Sender.ActorNumber) != FactionID)
        {
            Log.Warning($"[ArmyUnit] {name}: activation from {info.Sender?.ToString() ?? "nobody"} refused: not the faction's owner");
            return;
        }
        ApplyActivation(activate);
    }
}
