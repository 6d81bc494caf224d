/*
 * Binds the generic settings chooser to building regulators, adding nothing to the inherited
 * filtering.
 */
namespace Varrow;

[Serializable]
public sealed class NPCBuildingRegulatorDataSingle : NPCRegulatorDataSingle<NPCBuildingRegulatorData>
{
}
