/*
 * Drives a movable faction entity: it gathers its components, filters its animation states,
 * cancels its jobs and changes its faction. Init must run first, since it fills the component
 * fields that the other methods read, and it announces the unit through
 * CustomEvents.OnUnitCreated. From then on BatchUpdate ticks health, attack and movement in that
 * order. Disable takes the unit out of play, and a conversion reuses it before handing the unit to
 * its new faction. Movement, attack and job components are optional and null-checked, while the
 * health component is required.
 */
using Fivefold.Engine.Physics;

namespace Varrow;

/// <summary>A faction entity that moves and fights: heroes, bought units, creeps and champions.</summary>
public class Unit : FactionEntity
{
    /// <summary>A go-to height of exactly this marks a unit bought onto the placement grid.</summary>
    public const float GridUnitMarkerY = 9.999f;

    /// <summary>
    /// Selects which components CancelJob stops; all matches each of its branches.
    /// </summary>
    public enum jobType
    {
        attack = 0,
        building = 1,
        collecting = 2,
        healing = 3,
        converting = 4,
        all = 5,
    }

    /// <summary>
    /// Charged to the faction by UnitManager.CreateUnitLocal when it counts population, and given
    /// back in Disable for units that are not free.
    /// </summary>
    public int populationSlots = 1;
    public int apcSlots = 1;
    public bool canBeConverted = true;
    public IUnitAnimator? animator;
    /// <summary>
    /// The last state SetAnimState accepted. Once it is dead, that method takes no further change.
    /// </summary>
    public UnitAnimState currAnimatorState = UnitAnimState.idle;
    public object? animatorOverrideController;
    public UnitHealth healthComp = null!;
    public UnitMovement? movementComp;
    public Wander? wanderComp;
    public Rigidbody? rb;
    public UnitAttack[] allAttackComps = [];

    public Building? Creator { get; set; }

    public int LastWorkerPosID { get; set; }

    /// <summary>
    /// While true, SetAnimState ignores requests, dead included.
    /// </summary>
    public bool LockAnimState { get; set; }

    public UnitAttack? AttackComp { get; set; }

    public Converter? ConverterComp { get; set; }

    public EscapeOnAttack? EscapeComp { get; set; }

    public Builder? BuilderComp { get; set; }

    public ResourceCollector? CollectorComp { get; set; }

    public Healer? HealerComp { get; set; }

    /// <summary>How the framework's computer player regulates this kind; none leaves it unregulated.</summary>
    public NPCUnitRegulatorDataSingle? regulatorData;

    public NPCUnitRegulatorData? GetRegulatorData(FactionTypeInfo? factionType, string npcManagerCode) => regulatorData?.Filter(factionType, npcManagerCode);

    public override EntityTypes Type => EntityTypes.unit;

    public UnitHealth HealthComp => healthComp;

    public UnitMovement? MovementComp => movementComp;

    public Wander? WanderComp => wanderComp;

    public Rigidbody? Rigidbody => rb;

    public UnitAttack[] AllAttackComps => allAttackComps;

    public IUnitAnimator? Animator => animator;

    public int GetPopulationSlots() => populationSlots;

    public void SetPopulationSlots(int value) => populationSlots = value;

    public int GetAPCSlots() => apcSlots;

    public bool CanBeConverted => canBeConverted;

    public UnitAnimState GetCurrAnimatorState() => currAnimatorState;

    /// <summary>
    /// AttackComp becomes null when the given attack is not a UnitAttack.
    /// </summary>
    public override void UpdateAttackComp(AttackEntity attackEntity) => AttackComp = attackEntity as UnitAttack;

    public void Init(GameManager gameMgr, int fID, bool free, Building? createdBy, Vector3 gotoPosition, int level)
    {
        // The ??= lines keep a component that was already assigned and search the object only to
        // fill gaps.
        healthComp ??= GetComponent<UnitHealth>()!;
        // An IUnitAnimator on the object itself wins. Failing that, an engine animator among the
        // children, inactive ones included, is wrapped; with neither, the field stays null and the
        // error below is logged.
        animator ??= GetComponent<IUnitAnimator>()
            ?? (GetComponentInChildren<Fivefold.Engine.Animation.Animator>(includeInactive: true) is { } engineAnimator
                ? new EngineUnitAnimator(engineAnimator)
                : null);
        entityHealthComp = healthComp;
        movementComp ??= GetComponent<UnitMovement>();
        wanderComp ??= GetComponent<Wander>();
        ConverterComp ??= GetComponent<Converter>();
        EscapeComp ??= GetComponent<EscapeOnAttack>();
        BuilderComp ??= GetComponent<Builder>();
        CollectorComp ??= GetComponent<ResourceCollector>();
        HealerComp ??= GetComponent<Healer>();
        multipleAttackMgr ??= GetComponent<MultipleAttackManager>();
        taskLauncherComp ??= GetComponent<TaskLauncher>();
        aPCComp ??= GetComponent<APC>();
        if (allAttackComps.Length == 0)
        {
            allAttackComps = GetComponents<UnitAttack>();
        }
        GetComponent<IArmyPart>()?.Bind(this);

        base.Init(gameMgr, fID, free);
        ConverterComp?.Init(gameMgr, this);
        movementComp?.Init(gameMgr, this);
        wanderComp?.Init(gameMgr, this);
        EscapeComp?.Init(gameMgr, this);
        BuilderComp?.Init(gameMgr, this);
        CollectorComp?.Init(gameMgr, this);
        HealerComp?.Init(gameMgr, this);
        foreach (var attack in allAttackComps)
        {
            // The first attack found becomes the active one, unless AttackComp was already set.
            AttackComp ??= attack;
            attack.Init(gameMgr, this, multipleAttackMgr);
        }
        multipleAttackMgr?.Init(this);
        taskLauncherComp?.Init(gameMgr, this);

        if (animator is null)
        {
            Log.Error("[Unit] The " + name + "'s Animator hasn't been assigned to the 'animator' field");
        }
        else
        {
            // A unit without a controller of its own takes the default. The choice is stored in
            // the field so that ResetAnimatorOverrideController can return to it later.
            animatorOverrideController ??= gameMgr.UnitMgr?.GetDefaultAnimController();
            SetAnimatorOverrideController(animatorOverrideController);
            SetAnimState(UnitAnimState.idle);
        }
        rb ??= GetComponent<Rigidbody>();
        if (rb is null)
        {
            Log.Error("[Unit] The " + name + "'s main object is missing a rigidbody component");
        }
        else
        {
            // A kinematic body without gravity is not pushed or pulled by the physics simulation,
            // so the unit's position is left to code.
            rb.isKinematic = true;
            rb.useGravity = false;
        }
        if (movementComp is not null)
        {
            radius = movementComp.AgentRadius;
        }
        if (free && gameMgr.UnitMgr is { } unitMgr)
        {
            UpdateFactionColors(unitMgr.GetFreeUnitColor());
        }
        // The comparison is exact, so the height must arrive as the very same 9.999 float; a value
        // that went through arithmetic could miss it and the unit would not count as a grid unit.
        Army?.SetGridUnit(gotoPosition.Y == GridUnitMarkerY);
        Army?.Setup(level);
        AddDefog();
        if (selection is not null)
        {
            gameMgr.MinimapIconMgr?.Assign(selection);
        }
        // UnitManager.AddUnit listens to this event, so the unit enters the registry here, after
        // its components are set up. Creator is assigned only afterwards, so a listener does not
        // yet see createdBy.
        CustomEvents.OnUnitCreated(this);
        Creator = createdBy;
    }

    /// <summary>Units of the local team light up the fog of war.</summary>
    public void AddDefog()
    {
        if (factionTeamId == GameManager.PlayerFactionTeamID && Army is not null)
        {
            InGameUtility.Ins?.AddFogCenter((ArmyBase)Army);
        }
    }

    protected override void OnDisable()
    {
        // Uses the same team and army test as AddDefog, which decides whether there is a fog
        // centre to take back.
        if (factionTeamId == GameManager.PlayerFactionTeamID && Army is not null)
        {
            InGameUtility.Ins?.RemoveFogCenter((ArmyBase)Army);
        }
    }

    public override void BatchUpdate(float deltaTime)
    {
        base.BatchUpdate(deltaTime);
        // Health goes first: when a flinch ends, the unit is already back to idle before its
        // attack and movement run in the same tick.
        healthComp.UpdateX();
        AttackComp?.UpdateX();
        movementComp?.UpdateX();
    }

    public override void OnMouseClick()
    {
        if (Army is not null)
        {
            Army.OnSelected();
        }
        else
        {
            ArmyBase.OnNonSkilledUnitSelected();
        }
    }

    public override void Disable(bool destroyed)
    {
        base.Disable(destroyed);
        // Free units are not charged to a faction, so only owned ones give slots back: a unit with
        // 2 slots lowers its faction's population by 2.
        if (!free)
        {
            gameMgr?.GetFaction(FactionID)?.UpdateCurrentPopulation(-populationSlots);
        }
        // A conversion passes false here, so the collider of the target position survives it.
        if (destroyed)
        {
            movementComp?.DestroyTargetPositionCollider();
        }
        movementComp?.Stop(false);
        CancelJob(jobType.all);
    }

    /// <summary>
    /// Passes a new state to the animator only if a chain of guards lets it through. The order
    /// matters to UnitHealth, which asks for takingDamage before it starts the flinch timer,
    /// because a running timer would refuse it.
    /// </summary>
    public void SetAnimState(UnitAnimState newState)
    {
        if (LockAnimState || animator is null)
        {
            return;
        }
        if (!animator.HasController)
        {
            Log.Info("[Performance matter] Unit ID: " + (Army?.choosedHeroId ?? -1) + " gx ada animasinya!");
            return;
        }
        if (currAnimatorState == UnitAnimState.dead)
        {
            return;
        }
        if (newState == UnitAnimState.takingDamage && !healthComp.IsDamageAnimationEnabled())
        {
            return;
        }
        // While the flinch timer is above 0 only dead gets through, so an order to move or attack
        // does not cut the flinch short.
        if (newState != UnitAnimState.dead && healthComp.damageAnimationTimer > 0f)
        {
            return;
        }
        // States without a parameter of their own, such as attacking or healing, show up as
        // IsIdle, IsMoving, IsDead and TookDamage all false.
        currAnimatorState = newState;
        animator.SetBool("TookDamage", newState == UnitAnimState.takingDamage);
        animator.SetBool("IsIdle", newState == UnitAnimState.idle);
        // A flinch leaves IsMoving and IsDead as they were. A unit hit while walking therefore
        // still has IsMoving true, and IsInMvtState goes on answering true although
        // currAnimatorState is takingDamage.
        if (newState == UnitAnimState.takingDamage)
        {
            return;
        }
        animator.SetBool("IsMoving", newState == UnitAnimState.moving);
        animator.SetBool("IsDead", newState == UnitAnimState.dead);
    }

    public void SetAnimatorOverrideController(object? controller)
    {
        if (controller is null || animator is null)
        {
            return;
        }
        animator.OverrideController = controller;
        // The current state is started again after the swap, so the new override set shows from
        // the beginning of its clip.
        animator.ReplayCurrentState();
    }

    public void ResetAnimatorOverrideController() => SetAnimatorOverrideController(animatorOverrideController);

    public bool IsInMvtState() => animator is { HasController: true } a && a.GetBool("IsMoving");

    /// <summary>
    /// A unit is idle when it is not moving and no job is active. An active attack counts as busy
    /// only while it has a target, which lets UnitHealth ask this before it strikes back.
    /// </summary>
    public bool IsIdle()
    {
        if (movementComp is not null && movementComp.IsMoving())
        {
            return false;
        }
        if (BuilderComp is { IsActive: true } || CollectorComp is { IsActive: true })
        {
            return false;
        }
        if (AttackComp is { isActive: true, Target: not null })
        {
            return false;
        }
        return !(HealerComp is { IsActive: true } || ConverterComp is { IsActive: true });
    }

    public void CancelJob(jobType job)
    {
        bool all = job == jobType.all;
        if (all || job == jobType.attack)
        {
            AttackComp?.Stop();
        }
        if (all || job == jobType.building)
        {
            BuilderComp?.Stop();
        }
        if (all || job == jobType.collecting)
        {
            CollectorComp?.CancelDropOff();
            CollectorComp?.Stop();
        }
        if (all || job == jobType.healing)
        {
            HealerComp?.Stop();
        }
        if (all || job == jobType.converting)
        {
            ConverterComp?.Stop();
        }
    }

    public void CancelJob(jobType[] jobs)
    {
        foreach (var job in jobs)
        {
            CancelJob(job);
        }
    }

    /// <summary>The sending form of a conversion.</summary>
    public void Convert(Unit converter, int targetFactionID)
    {
        if (targetFactionID == FactionID)
        {
            return;
        }
        if (!GameManager.MultiplayerGame)
        {
            ConvertLocal(converter, targetFactionID);
            return;
        }
        // The test is on the unit being converted, not on the converter: its owner's peer sends
        // the input, and the new faction travels in value.
        if (RTSHelper.VxIsLocalPlayer(this))
        {
            var input = new NetworkInput(InputMode.unit, InputMode.convert)
            {
                initialPosition = transform.position,
                value = targetFactionID,
            };
            InputManager.SendInput(input, this, converter, false);
        }
    }

    /// <summary>
    /// The steps depend on their order. The start event goes out while the unit still has its old
    /// faction, so that UnitManager can recognise a free unit and unlist it; the new owner is
    /// assigned only after Disable.
    /// </summary>
    public void ConvertLocal(Unit? converter, int targetFactionID)
    {
        CustomEvents.OnUnitConversionStart(converter!, this);
        // Must come before AssignFaction, because Disable uses the current free flag and FactionID
        // to give the population back to the old faction.
        Disable(false);
        var slot = gameMgr?.GetFaction(targetFactionID);
        if (slot?.FactionMgr is { } manager)
        {
            AssignFaction(manager);
        }
        if (converter is not null && !converter.IsDestroyed)
        {
            converter.ConverterComp?.EnableConvertEffect();
        }
        if (selection is { IsSelected: true })
        {
            // The unit is taken out of the player's selection, since it has just changed hands.
            gameMgr?.SelectionMgr?.selected.Remove(this);
        }
        CustomEvents.OnUnitConversionComplete(converter!, this);
    }

    /// <summary>
    /// Moves ownership, colours and minimap icon to the new faction, makes its capital building the
    /// creator, and initialises the task launcher again under the new owner.
    /// </summary>
    public void AssignFaction(FactionManager factionMgr)
    {
        FactionMgr = factionMgr;
        FactionID = factionMgr.FactionID;
        free = false;
        Creator = factionMgr.Slot?.GetCapitalBuilding();
        UpdateFactionColors(factionMgr.Slot?.GetColor() ?? color);
        selection?.UpdateMinimapIconColor();
        if (gameMgr is not null)
        {
            taskLauncherComp?.Init(gameMgr, this);
        }
    }

    /// <summary>
    /// A lighter form of AssignFaction: the free flag, the faction colours and the task launcher
    /// stay as they are.
    /// </summary>
    public void VxAssignFaction(FactionManager factionMgr)
    {
        FactionMgr = factionMgr;
        FactionID = factionMgr.FactionID;
        Creator = factionMgr.Slot?.GetCapitalBuilding();
        selection?.UpdateMinimapIconColor();
    }

    public object SpawnNewModel(object setupData) => setupData;

    public void SetInitialTargetPosition(Building? source, Vector3 gotoPosition)
    {
        Creator = source;
        // On a peer that does not own the army, only Creator is recorded; the first move is left
        // to the owner.
        if (GameManager.MultiplayerGame && Army is { VxIsMine: false })
        {
            return;
        }
        // A source building sends the unit to its rally point and gotoPosition is not used.
        // Without one, the unit walks to gotoPosition only if that is farther away than the
        // stopping distance.
        if (source is not null)
        {
            source.SendUnitToRallyPoint(this);
        }
        else if (gameMgr?.MvtMgr is { } mvt && Vector3.Distance(transform.position, gotoPosition) > mvt.stoppingDistance)
        {
            mvt.Move(new List<Unit> { this }, gotoPosition, 0f, null, InputMode.movement, false);
        }
    }
}
