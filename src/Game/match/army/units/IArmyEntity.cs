using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>
/// What the army layer needs of the framework entity it sits next to: its faction, its key,
/// and its health. The match core's faction entity answers it; tests use a small stand-in.
/// </summary>
public interface IArmyEntity
{
    int FactionID { get; }
    int FactionTeamId { get; }
    int MultiplayerKey { get; }
    /// <summary>Belongs to no faction.</summary>
    bool IsFree { get; }
    bool IsBuilding { get; }
    Transform Transform { get; }
    int CurrHealth { get; set; }
    int MaxHealth { get; set; }
    bool IsDead { get; }
    bool CanBeAttacked { get; }
    /// <summary>The army component bound to the entity.</summary>
    ArmyBase? ArmyBase { get; }
    /// <summary>The health change with the game's rules; only the entity's authority applies it.</summary>
    void AddHealth(int value, IArmyEntity? source, bool isFromSpell);
}
