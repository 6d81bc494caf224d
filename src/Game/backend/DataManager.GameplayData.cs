namespace Fivefold;

public sealed partial class DataManager
{
    /// <summary>The equipped skins, stored on the backend as "skin" and "skinPlatform".</summary>
    public sealed class GameplayData
    {
        /// <summary>Per hero id, the equipped skin index; 0 is the default skin.</summary>
        public int[] usedUnitSkin = new int[UnitSkinSlots];
        /// <summary>Per platform id (Human 0, Robot 1, Angel 2, Demon 3, Orc 4), the equipped platform skin.</summary>
        public int[] usedPlatformSkin = new int[PlatformSkinSlots];
    }
}
