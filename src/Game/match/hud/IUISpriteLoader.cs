namespace Fivefold;

/// <summary>A HUD element's faction look: one load per faction, the HUD calling the local player's.</summary>
public interface IUISpriteLoader
{
    void LoadHuman();
    void LoadRobot();
    void LoadAngel();
    void LoadDemon();
    void LoadOrc();
    void Disable();
    void Enable();
}
