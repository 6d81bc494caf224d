using System.Numerics;
using Fivefold.Engine.Scenes;

namespace Fivefold;

/// <summary>The Blackbird aircraft's companion component; its flight is left to the unit's own movement.</summary>
public class BlackbirdBehavior : Behaviour
{
    public bool Activate;
    public ArmyBase? armyBase;
    public Vector3 dir;
    public float minZ;
    public float maxZ;

    public void Setup(ArmyBase army)
    {
    }
}
