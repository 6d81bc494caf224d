namespace Fivefold;

/// <summary>The entity's army part as the army and the layers above it know it.</summary>
public static class FactionEntityArmy
{
    extension(FactionEntity entity)
    {
        public ArmyBase? ArmyBase => (ArmyBase?)entity.Army;
    }
}
