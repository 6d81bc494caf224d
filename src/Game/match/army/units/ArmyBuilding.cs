using Fivefold.Engine.Diagnostics;

namespace Fivefold;

/// <summary>
/// The army component of every battlefield building: cores, turrets and towers, the champion
/// building, gold mines and the coin building. It follows the army unit closely; buildings do
/// not move, keep their current health when their maximum changes and record every attacker.
/// </summary>
public class ArmyBuilding : ArmyBase
{
    static ArmyBuilding() => ClassWide.ForgetsListeners(typeof(ArmyBuilding), ForgetListeners);

    /// <summary>The hero id of a side's shared coin building.</summary>
    public const int CoinTeamBuildingId = 5;

    public Building? building;
    public bool isTurret;
    public SetupHeroHelper? spawnedHeroSetupHelper;

    public Building? Building => building ??= FactionEntity as Building;

    private BuildingAttack? Attack => Building?.AttackComp;

    public override bool IsCoinTeamBuilding() => choosedHeroId == CoinTeamBuildingId;

    public override bool IsTurret() => isTurret;

    public override bool IsAttackTargetInRange() => Attack is { Target: not null } attack && attack.IsTargetInRange();

    /// <summary>The scene's model is hidden until the building's own model is in place.</summary>
    protected override void Start()
    {
        base.Start();
        // A model put on before the first run has already taken the scene model's place.
        if (spawnedHeroSetupHelper is not null)
        {
            return;
        }

        Building?.ToggleModel(false);
        if (!awaitingModel)
        {
            StartCoroutine(ShowModelDelayed());
        }
    }

    private bool awaitingModel;

    /// <summary>A building with nothing to load shows its scene model a frame after its set-up.</summary>
    public System.Collections.IEnumerator ShowModelDelayed()
    {
        yield return null;
        if (!awaitingModel && spawnedHeroSetupHelper is null)
        {
            Building?.ToggleModel(true);
        }
    }

    public override void UpdateX()
    {
        if (!(InGameUtility.Ins?.isMatchEnded ?? false))
        {
            base.UpdateX();
        }
    }

    public override void SetupHero(int heroId)
    {
        if (isHero && heroId >= 0 && GoogleBackend.Ins is { } loader && heroId < loader.buildingScriptableObject.Count)
        {
            itemData = loader.buildingScriptableObject[heroId];
        }

        SetupUnitData(true);
    }

    /// <summary>
    /// The definition's data. Headless there is no model to load, so the definition's stats
    /// are taken at once (the model callback's step) and the set-up finishes.
    /// </summary>
    public void SetupUnitData(bool isDynamic)
    {
        if (itemData is not null)
        {
            armyData = itemData.armyInfoData;
            // The building answers to its definition's name and code, which the model choice below reads.
            Building?.ReplaceData(itemData);
            if (isDynamic && FactionEntity is { } entity && InGameUtility.Ins?.gameManager?.GetFaction(entity.FactionID)?.VxFactionData is { } data
                && !data.goldMineLvl.ContainsKey(choosedHeroId))
            {
                data.goldMineLvl[choosedHeroId] = level;
            }

            bool tower = isDynamic && (Building?.GetCode().EndsWith("Tower", StringComparison.OrdinalIgnoreCase) ?? false);
            if (tower || isTurret)
            {
                isTurret = !IsCoinTeamBuilding() && !(Building?.FactionCapital ?? false);
            }

            if (ChooseModel(isDynamic, tower) is { } modelRef)
            {
                isTurret = !IsCoinTeamBuilding() && !(Building?.FactionCapital ?? false);
                if (skillUnit is not null)
                {
                    skillUnit.enabled = false;
                }

                awaitingModel = true;
                modelRef.InstantiateAsync(transform.position, transform.rotation, transform, OnModelLoaded);
                return;
            }
            if (armyData.stats.Length > 0)
            {
                stats = DefinitionStats;
                MaxHp = stats.maxHp + maxHPAffected;
                RefreshStats();
                CurHp = stats.maxHp + maxHPAffected;
            }
            if (Attack is { } attack)
            {
                attack.SetAtkAirUnit(armyData.atkAirUnit);
            }
        }
        if (skillUnit is not null)
        {
            skillUnit.BindView(photonView);
            skillUnit.Setup(this);
        }
        EnsureHealthLooks();
        OnSetupUnitDataDone();
    }

    public const string GoldMineCode = "Coin Private Building";

    /// <summary>The core's and the guard tower's places in the building definitions.</summary>
    public const int CoreHeroId = 0, GuardTowerHeroId = 1, ChampionBuildingHeroId = 2;

    /// <summary>
    /// Gives a scene building its army component with the building definition at the hero id, when
    /// the definition tables hold one; answers it, or none (the plain battles of the match core).
    /// </summary>
    public static ArmyBuilding? AddForDefinition(Building building, int heroId)
    {
        if (GoogleBackend.Ins is not { } tables || heroId < 0 || tables.buildingScriptableObject.Count <= heroId)
        {
            return null;
        }

        var army = building.gameObject.AddComponent<ArmyBuilding>();
        army.isHero = true;
        army.choosedHeroId = heroId;
        // A defined building casts its definition's skills by itself.
        army.skillUnit = building.gameObject.GetComponent<SkillUnit>() ?? building.gameObject.AddComponent<SkillUnit>();
        army.skillUnit.useAutoCast = true;
        return army;
    }

    /// <summary>A player's gold mine wears the map's model of its level; a tower its definition's model.</summary>
    private AssetReferenceGameObject? ChooseModel(bool isDynamic, bool tower)
    {
        if (!isDynamic || itemData is null)
        {
            return null;
        }

        if (Building?.GetCode() == GoldMineCode)
        {
            var mines = Fivefold.DataManager.Ins?.gameplayAssets.GetGoldMineByFactionIndex(GameplayOfflineHelper.MapId);
            return mines is not null && level >= 1 && level - 1 < mines.Length && mines[level - 1].RuntimeKeyIsValid() ? mines[level - 1] : null;
        }
        if (tower && !string.IsNullOrWhiteSpace(itemData.prefabModel))
        {
            return new AssetReferenceGameObject(itemData.prefabModel);
        }

        return null;
    }

    /// <summary>
    /// A building whose scene and model bring no health looks takes the plain ones, so its
    /// damage shows on the field.
    /// </summary>
    private void EnsureHealthLooks()
    {
        if (Building is { } b && b.HealthComp is { } health && health.builtStates.Count == 0)
        {
            health.SetHPState(ArmyModelLoader.BuildingLooks(b));
        }
    }

    /// <summary>The loaded model finishes the set-up; a failed load finishes it without one, so the building still fights.</summary>
    private void OnModelLoaded(GameObject? model)
    {
        awaitingModel = false;
        if (!EngineObject.IsAlive(this))
        {
            if (model is not null)
            {
                Destroy(model);
            }

            return;
        }
        // A content model brings its mesh only: it is worn through a helper of its own, as a map model is.
        if (model is not null && (model.GetComponent<ContentLook>() is not null ? ContentLook.HelperOf(model) : model.GetComponent<SetupHeroHelper>()) is { } helper)
        {
            Log.Info("Load Complete: " + model.name);
            ReplaceModel(helper);
        }
        else
        {
            Log.Error("[ArmyBuilding] " + name + ": its model did not load; it stays as it is");
            Building?.ToggleModel(true);
        }
        if (armyData is not null && armyData.stats.Length > 0)
        {
            stats = DefinitionStats;
            RefreshStats();
            CurHp = stats.maxHp + maxHPAffected;
        }
        if (Attack is { } attack && armyData is not null)
        {
            attack.SetAtkAirUnit(armyData.atkAirUnit);
        }

        if (skillUnit is not null)
        {
            skillUnit.enabled = true;
            skillUnit.BindView(photonView);
            skillUnit.Setup(this);
        }
        EnsureHealthLooks();
        OnSetupUnitDataDone();
    }

    /// <summary>Puts the model on the building: its animator, ranged launcher, aiming or purchase part and colours.</summary>
    public override void ReplaceModel(SetupHeroHelper model)
    {
        if (Building is { } building && ReferenceEquals(FactionEntity, null))
        {
            Bind(building);
        }
        // The loaded model takes the place of the scene's.
        Building?.ToggleModel(false);
        WearModel(model);
    }

    /// <summary>As a replacement, but the building's own model object stays as it is.</summary>
    public override void ChangeModel(SetupHeroHelper model) => WearModel(model);

    private void WearModel(SetupHeroHelper model)
    {
        spawnedHeroSetupHelper = model;
        setupHeroHelper = model;
        model.transform.localPosition = System.Numerics.Vector3.Zero;
        if (model.anim is { } anim)
        {
            animator = anim;
        }

        Building?.HealthComp?.SetHPState(model.buildingState.ToArray());
        if (Building?.selection is { } selection)
        {
            selection.transform.position = model.HitPointT.position;
        }

        if (armyData?.combatType == CombatType.Ranged && model.rangedSetup is { } ranged && Attack is { } attack)
        {
            ranged.Setup(attack);
        }

        if (model.armyManipulator is { } manipulator)
        {
            SetArmyManipulator(manipulator);
        }

        if (model.unitColorUtil is { } colours)
        {
            FactionEntity?.SetColoredRenderers(colours.colorAble.ToArray());
        }
    }

    // ---- stat hooks ------------------------------------------------------------------

    public override void RefreshStats()
    {
        base.RefreshStats();
        Attack?.Set(stats.attackSpeed, stats.atkPower, stats.atkPower, stats.attackRange);
    }

    public override void OnStrAffected()
    {
        if (armyData is null)
        {
            return;
        }

        stats.atkPower = InGameDataCenter.GetAttackPower(STR);
    }

    public override void OnDamageAffected()
    {
        int d = stats.atkPower + damageAffected;
        Attack?.GetDamageSettings().SetDamage(d, d);
    }

    public override void OnVitAffected()
    {
        if (armyData is null)
        {
            return;
        }

        float v = VIT;
        stats.maxHp = DefinitionStats.maxHp + InGameDataCenter.GetMaxHP(v);
        OnMaxHPAffected();
        stats.defense = v;
    }

    public override void OnMaxHPAffected() => MaxHp = stats.maxHp + maxHPAffected;

    public override void OnAgiAffected()
    {
        if (armyData is null)
        {
            return;
        }

        float g = AGI;
        stats.attackSpeed = InGameDataCenter.GetAttackSpeed(g);
        stats.moveSpeed = InGameDataCenter.GetMoveSpeed(stats.moveSpeed, g);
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

    public override void OnAttackSpeedAffected() => Attack?.Set(stats.attackSpeed + attackSpeedAffected, false);

    public override void OnAttackRangeAffected()
    {
        if (armyData is null || armyData.combatType != CombatType.Melee)
        {
            Attack?.GetDamageSettings().SetAttackRange(MathF.Max(stats.attackRange + attackRangeAffected, 0f));
        }
    }

    public override void OnStuned(float duration)
    {
        base.OnStuned(duration);
        animator?.SetBool(InGameDataCenter.ANIM_UNIT_ISSTUNED, duration > 0f);
        Log.Info($"[ArmyBuilding] {name} stunned for {duration}");
    }

    public override void OnSilenced(float duration)
    {
        base.OnSilenced(duration);
        Log.Info($"[ArmyBuilding] {name} silenced for {duration}");
    }

    public override void OnDispeled(DispelType dispelType) => Log.Info($"[ArmyBuilding] {name} dispelled ({dispelType})");

    /// <summary>Buildings take skill damage without damage-received modifiers.</summary>
    protected override bool UsesDamageReceivedModifiers => false;

    // ---- activation, hits, death -----------------------------------------------------

    public override void Activate(bool activate)
    {
        base.Activate(activate);
        if (Attack is { } attack)
        {
            attack.enabled = activate;
        }

        if (Building is { } b)
        {
            b.selection?.gameObject.SetActive(activate);
            b.EntityHealthComp.CanBeAttacked = activate;
        }
    }

    public override void OnHit(FactionEntity? hitter)
    {
        if (hitter is null)
        {
            return;
        }

        if (isTurret)
        {
            TurretAttacked?.Invoke(this);
        }
        else if (Building?.FactionCapital ?? false)
        {
            CoreAttacked?.Invoke(this);
        }

        attackerUnique.Add(hitter);
    }

    /// <summary>The announcer listens here: an own turret was hit.</summary>
    public static event Action<ArmyBuilding>? TurretAttacked;

    /// <summary>The announcer listens here: a core was hit.</summary>
    public static event Action<ArmyBuilding>? CoreAttacked;

    /// <summary>The end of a loop forgets the listeners an object that never ran its OnDestroy left.</summary>
    internal static void ForgetListeners()
    {
        TurretAttacked = null;
        CoreAttacked = null;
    }

    public override void OnDead(FactionEntity? killer)
    {
        var killerArmy = killer is null ? null : ArmyOf(killer);
        RecordOf(FactionID)?.OnBuildingDestroyed(this, killerArmy);
        if (killer is not null)
        {
            attackerUnique.Add(killer);
        }

        bool core = Building?.FactionCapital ?? false;
        foreach (var group in attackerUnique.Where(a => IsAlive(a)).GroupBy(a => a.FactionID))
        {
            var record = RecordOf(group.Key);
            if (record is null)
            {
                continue;
            }

            int n = group.Count();
            if (core)
            {
                int air = group.Count(a => a.ArmyBase?.armyData?.armyPlace == ArmyPlace.Air);
                record.OnCoreDestroyAssistReceived(this, n - air, air);
            }
            else
            {
                record.OnKillAssistReceived(this, n);
            }
        }
        base.OnDead(killer);
    }

    private static VxFactionData? RecordOf(int faction) => InGameUtility.Ins?.gameManager?.GetFaction(faction)?.VxFactionData;
}
