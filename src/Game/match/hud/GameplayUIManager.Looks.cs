namespace Fivefold;

public partial class GameplayUIManager
{
    /// <summary>The race whose look the HUD took, once it has.</summary>
    public Race? loadedLook { get; private set; }

    /// <summary>Every faction-dependent element of the HUD takes the look of the local player's race.</summary>
    public void LoadFactionLooks(Race race)
    {
        loadedLook = race;
        foreach (var loader in FindObjectsOfType<Behaviour>(true))
        {
            switch (loader)
            {
                case IUISpriteLoader sprites:
                    FactionLook.Load(sprites, race);
                    break;
                case GameplayTextColorLoader text:
                    text.Load(race);
                    break;
            }
        }
    }
}
