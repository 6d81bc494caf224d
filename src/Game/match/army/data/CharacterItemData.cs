using System.Numerics;

namespace Fivefold;

/// <summary>
/// One kind of thing a player can field: a hero or normal unit, a champion, a unit spawned
/// by a skill, or a building. The descriptive part comes from the game's own asset data;
/// the spreadsheet loader overwrites the numbers at start-up. Shared for the whole run.
/// </summary>
/// <remarks>
/// Sprite, model and sound references are content references (names); the loaded sprites
/// are held as the content system hands them over.
/// </remarks>
public sealed class CharacterItemData
{
    /// <summary>The object name of the asset (the menus read it).</summary>
    public string name = "";

    public string characterName = "";
    public int[] price = [];
    public int[] upgradePrice = [];
    public string description = "";
    public string story = "";
    public string charPreviewSprRef = "";
    public string sfxDropToGrid = "";
    public string sfxSkillActivated = "";
    public string sfxGoToWar = "";
    public string thumbSprRefAvatar = "";
    public string thumbSprRefCard = "";
    public string thumbSprRef = "";
    public string thumbUnitSelectRef = "";
    public string prefabModel = "";
    public string[] charPreviewSprRefs = [];
    public string[] thumbSprRefAvatars = [];
    public string[] thumbSprRefCards = [];
    /// <summary>One entry per skin; its length is the number of skins.</summary>
    public string[] thumbSprRefs = [];
    public string[] thumbUnitSelectRefs = [];
    /// <summary>One model per skin; for the base buildings the index is the map id.</summary>
    public string[] prefabModels = [];
    public string[] prefabModelsPreview = [];
    public CharacterRole[] role = [];
    public Rarity rarity;
    public ArmyInfoData armyInfoData = new();
    public bool isOwned;
    /// <summary>Footprint on the placement grid in tiles.</summary>
    public Vector2 gridRadius = new(1, 1);

    public string[] CharPreviewSprRefs => charPreviewSprRefs;
    public string SfxDropToGrid => sfxDropToGrid;
    public string SfxSkillActivated => sfxSkillActivated;
    public string SfxGoToWar => sfxGoToWar;
    public Vector2 GridRadius => gridRadius;

    /// <summary>The unit's radius in world units: a tile is 0.45 units from centre to edge.</summary>
    public float GetRadius() => gridRadius.Length() * 0.45f;

    public override string ToString() => name;
}
