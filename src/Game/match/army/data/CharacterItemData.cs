using System.Numerics;
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Storage;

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
    static CharacterItemData() => ClassWide.Forgets(typeof(CharacterItemData), ForgetClassWide);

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

    /// <summary>Format version of the cached sprites; -1 until read from the preference "cilv".</summary>
    public static int version = -1;
    private static bool isDownloadFail;

    /// <summary>Where thumbnails come from; the content system sets it once it runs.</summary>
    public static IThumbnailSource? thumbnailSource
    {
        get => GameContent.Thumbnails;
        set => GameContent.Thumbnails = value;
    }

    public object? thumbSpr { get; set; }
    public object? thumbSprCard { get; set; }
    public object? thumbSprAvatar { get; set; }
    public object? thumbUnitSelectAvatar { get; set; }
    public object?[] thumbsSpr { get; set; } = [];
    public object?[] thumbsSprCard { get; set; } = [];
    public object?[] thumbsSprAvatar { get; set; } = [];
    public object?[] thumbsUnitSelectAvatar { get; set; } = [];
    public bool hasLoadSpr;

    /// <summary>A sprite load could not start for missing content; the content-update check clears it and retries.</summary>
    public static bool IsDownloadFail
    {
        get => isDownloadFail;
        set => isDownloadFail = value;
    }

    public string[] CharPreviewSprRefs => charPreviewSprRefs;
    public string SfxDropToGrid => sfxDropToGrid;
    public string SfxSkillActivated => sfxSkillActivated;
    public string SfxGoToWar => sfxGoToWar;
    public Vector2 GridRadius => gridRadius;

    /// <summary>The unit's radius in world units: a tile is 0.45 units from centre to edge.</summary>
    public float GetRadius() => gridRadius.Length() * 0.45f;

    /// <summary>
    /// Start routine of a definition: run when it is first used, again for every hero when the
    /// loader starts, and again after a content download that follows a failed load.
    /// </summary>
    public void PrepareThumbnails()
    {
        hasLoadSpr = false;
        if (version == -1)
        {
            version = PlayerPrefs.GetInt("cilv", 0);
        }

        if (version != 2)
        {
            CleanCachedAsset();
        }

        GetThumbSpr(null);
        GetThumbsSpr();
    }

    /// <summary>Loads the four default-skin sprites; the callback receives each one as it arrives.</summary>
    public void GetThumbSpr(Action<object?>? callback)
    {
        if (thumbUnitSelectAvatar is not null && thumbSpr is not null)
        {
            Log.Info(thumbUnitSelectAvatar);
            callback?.Invoke(thumbSpr);
            return;
        }
        StartLoads(() =>
        {
            Load(thumbSprRef, sprite => { thumbSpr = sprite; callback?.Invoke(sprite); });
            Load(thumbSprRefCard, sprite => { thumbSprCard = sprite; callback?.Invoke(sprite); });
            Load(thumbSprRefAvatar, sprite => { thumbSprAvatar = sprite; callback?.Invoke(sprite); });
            Load(thumbUnitSelectRef, sprite =>
            {
                thumbUnitSelectAvatar = sprite;
                callback?.Invoke(sprite);
                Log.Info("Applied!");
                if (version != 2)
                {
                    version = 2;
                    PlayerPrefs.SetInt("cilv", 2);
                }
            });
        });
    }

    /// <summary>Loads every skin's sprites; the arrays always have one entry per skin.</summary>
    public void GetThumbsSpr()
    {
        if (hasLoadSpr)
        {
            Log.Info(name + ": skin sprites already loading");
            return;
        }
        int skins = thumbSprRefs.Length;
        thumbsSpr = new object?[skins];
        thumbsSprCard = new object?[skins];
        thumbsSprAvatar = new object?[skins];
        thumbsUnitSelectAvatar = new object?[skins];
        hasLoadSpr = true;
        StartLoads(() =>
        {
            for (int i = 0; i < skins; i++)
            {
                int skin = i;
                LoadAt(thumbSprRefs, skin, sprite => thumbsSpr[skin] = sprite);
                LoadAt(thumbSprRefCards, skin, sprite => thumbsSprCard[skin] = sprite);
                LoadAt(thumbSprRefAvatars, skin, sprite => thumbsSprAvatar[skin] = sprite);
                LoadAt(thumbUnitSelectRefs, skin, sprite => thumbsUnitSelectAvatar[skin] = sprite);
            }
        });
    }

    public void CleanCachedAsset()
    {
        thumbSpr = null;
        thumbSprCard = null;
        thumbSprAvatar = null;
        thumbUnitSelectAvatar = null;
    }

    public override string ToString() => name;

    private static void LoadAt(string[] references, int index, Action<object?> store)
    {
        if (index < references.Length)
        {
            Load(references[index], store);
        }
    }

    private static void Load(string reference, Action<object?> store)
    {
        var source = thumbnailSource ?? throw new InvalidOperationException("no content source yet");
        source.Load(reference, store);
    }

    // Loads that already started keep running; the flag brings the retry after the content check.
    private static void StartLoads(Action start)
    {
        try
        {
            start();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or KeyNotFoundException)
        {
            Log.Error("Test, Load sprite will be paused, waiting download done! \n" + e.Message);
            IsDownloadFail = true;
        }
    }

    private static void ForgetClassWide()
    {
        version = -1;
        IsDownloadFail = false;
        thumbnailSource = null;
    }
}
