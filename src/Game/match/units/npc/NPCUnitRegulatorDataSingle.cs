/*
 * Binds the generic NPCRegulatorDataSingle to NPCUnitRegulatorData, giving unit regulators a
 * concrete serializable type with no members of its own.
 */
namespace Varrow;

[Serializable]
public sealed class NPCUnitRegulatorDataSingle : NPCRegulatorDataSingle<NPCUnitRegulatorData>
{
}
