using System.Collections;

namespace Fivefold;

public partial class GameplayUIManager
{
    /// <summary>The race whose look the HUD took, once it has.</summary>
    public Race? loadedLook { get; private set; }

    /// <summary>The HUD's skin for this match, chosen from its map.</summary>
    public Race factionTypeRace { get; private set; } = Race.Unassigned;

    /// <summary>Each map has its faction's look: 0 Human, 1 Robot, 2 Angel, 3 Demon, any other Orc.</summary>
    public static Race RaceOfMap(int mapId) => mapId switch
    {
        0 => Race.Human,
        1 => Race.Robot,
        2 => Race.Angel,
        3 => Race.Demon,
        _ => Race.Orc,
    };

    /// <summary>
    /// The HUD takes a race's look over two frames: pictures, buttons and text colours first, then
    /// the animated skins and the faction objects, then the shop cards' own pictures.
    /// </summary>
    public IEnumerator ThemeHud(Race race)
    {
        factionTypeRace = race;
        loadedLook = race;
        var loaders = FindObjectsOfType<Behaviour>(true);
        // The shop cards' pictures are themed on their own, after the rest of the HUD.
        var cardLoaders = unitShopsItem.Where(card => card is not null && IsAlive(card))
            .SelectMany(card => card.GetComponentsInChildren<GameplayUISpriteLoader>(true)).ToHashSet();
        foreach (var loader in loaders.OfType<GameplayUISpriteLoader>().Where(l => !cardLoaders.Contains(l)))
        {
            FactionLook.Load(loader, race);
        }
        foreach (var loader in loaders.OfType<GameplayUIBtnLoader>())
        {
            FactionLook.Load(loader, race);
        }
        foreach (var loader in loaders.OfType<GameplayTextColorLoader>())
        {
            loader.Load(race);
        }
        yield return new WaitForEndOfFrame();
        foreach (var loader in loaders.Where(l => l is GameplaySpineAnimLoader or GameplayGameobjectLoader).OfType<IUISpriteLoader>())
        {
            FactionLook.Load(loader, race);
        }
        foreach (var card in unitShopsItem)
        {
            var own = card.GetComponentsInChildren<GameplayUISpriteLoader>(true);
            if (own.Length == 0)
            {
                Log.Error("unitShopsItem tidak pakai GameplayUISpriteLoader detected! Abaikan jika UI V4!");
                break;
            }
            foreach (var loader in own)
            {
                FactionLook.Load(loader, race);
            }
        }
        yield return new WaitForEndOfFrame();
    }

    /// <summary>LoadSpr: the HUD's skin on each given loader; nothing before a skin is chosen.</summary>
    public void LoadSpr(IUISpriteLoader[] loaders)
    {
        if (factionTypeRace == Race.Unassigned)
        {
            return;
        }
        foreach (var loader in loaders)
        {
            FactionLook.Load(loader, factionTypeRace);
        }
    }
}
