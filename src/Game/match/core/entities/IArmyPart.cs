using System.Numerics;
using Fivefold.Engine.Animation;
using Fivefold.Services.Client.Relay;

namespace Fivefold;

/// <summary>
/// The army part of an entity (its hero, stats, effects and skills) as the framework's entities
/// and the units' parts see it. The army layer implements it and binds it to its entity; above
/// the core, <c>entity.ArmyBase</c> gives the army's own type.
/// </summary>
public interface IArmyPart
{
    int choosedHeroId { get; }
    int viewID { get; }
    int level { get; }
    bool enabled { get; set; }

    /// <summary>Whether the army has a network view, and whether this peer owns it.</summary>
    bool HasNetworkView { get; }
    bool VxIsMine { get; }

    bool showHPDebug { get; }
    bool showAtkDebug { get; }

    bool isFlyingUnit { get; }
    bool isChampion { get; }
    bool isInvinsible { get; }
    bool isRevealed { get; }
    float stunDurationLeft { get; }
    bool HasCombatData { get; }

    bool IsStuned();
    bool IsCoinTeamBuilding();
    bool IsAffectedByAngelUltimate();

    float CriticalRate { get; }
    float Evasion { get; }
    float Defense { get; }
    float lifeStealAffected { get; }
    float AttackRange { get; }
    float VisionRange { get; }
    float luck { get; }

    /// <summary>The definition's projectile speed.</summary>
    float ProjectileSpeed { get; }

    Animator? animator { get; }

    // ---- its skills ----

    bool IsCastingSkill { get; }
    bool IsDoingCastSkill { get; }

    /// <summary>Stops its skill unit working (a destroyed entity's).</summary>
    void DisableSkills();

    // ---- its hero model's attack timing, sound and hit effect ----

    int AnimTriggerTimeCount { get; }
    float GetAnimTriggerTime(int animationId);
    /// <summary>False when it has no hero model to play the sound.</summary>
    bool PlayAtkSound(int id);
    void PlayAtkHitEffect(int id);

    // ---- effects on its attacks and on the hits it takes ----

    /// <summary>The effects its basic attacks carry to their target.</summary>
    IReadOnlyList<IArmyEffect> atkModSkillsApplied { get; }

    /// <summary>The effect that chooses its attack targets, if any.</summary>
    IArmyEffect? atkTargetOverriderEffector { get; }

    /// <summary>Whether a Zanshin stance keeps attackers that choose for themselves off it.</summary>
    bool IsInZanshin { get; }

    void AddEffector(IArmyEffect effector);

    /// <summary>A basic attack's damage after the effects on this army that change what it receives.</summary>
    int OverrideBasicAtkDmgReceived(IArmyPart? attacker, int damage);

    void OnAttackLaunched(IArmyPart? target);

    // ---- the entity's life ----

    void Bind(FactionEntity entity);
    void Setup(int armyLevel);
    void UpdateX();
    void OnSelected();
    void OnHit(FactionEntity? hitter);
    void OnDead(FactionEntity? killer);

    /// <summary>A grid unit stands on its grid until its wave; the others do not.</summary>
    void SetGridUnit(bool onGrid);

    /// <summary>A champion's health as it changes.</summary>
    void OnChampionHealthUpdated(int health, FactionEntity? source);

    /// <summary>The resource and amount its death pays for its level; false when it pays nothing.</summary>
    bool TryGetDeadReward(out string resource, out int amount);

    /// <summary>The entity's model changed: its mark on the map follows.</summary>
    void OnModelChanged();

    void Invoke(string methodName, float delay);
    void RPC(string methodName, RpcTarget target, params object?[] args);
}

/// <summary>An effect of the army as the units' attacks see it: what it does where it lands, and whom it lets them engage.</summary>
public interface IArmyEffect
{
    GameObject gameObject { get; }

    /// <summary>The faction and team of the army that cast it.</summary>
    int ownerFactionId { get; }
    int ownerFactionTeamId { get; }

    void OnTargetReached(IArmyPart? target);
    void OnTargetReached(Vector3 position);

    bool AllowTargetFriendly();
    bool AllowEngage(FactionEntity holder, FactionEntity candidate);
}
