using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Hosting;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Timing;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The main screen's own looks: the hero standing on it, its particles, and the battery indicator.</summary>
public sealed partial class MainMenuUIManager
{
    /// <summary>The hero models of the main screen; exactly one stands at a time.</summary>
    public GameObject[] characterMain = [];
    public int randomCharacterMain;
    /// <summary>The main screen's decorative particles, put away while a full panel is open.</summary>
    public GameObject[] particelMainMenu = [];
    public Image[] batteryImg = [];
    /// <summary>Empty, a quarter, half and three quarters, full: the battery's four pictures.</summary>
    public Sprite[] allBatterySpr = [];

    /// <summary>The level the battery reads, from 0 to 1, negative when the machine has none; the system's by default.</summary>
    public Func<float> BatteryLevel { get; set; } = () => SystemInfo.batteryLevel;

    /// <summary>A fresh hero for the main screen when the menu starts.</summary>
    private void ChooseFirstCharacter()
    {
        randomCharacterMain = characterMain.Length == 0 ? 0 : GameRandom.Range(0, characterMain.Length);
        Log.Info("Random Char:" + randomCharacterMain);
        ShowCharacterMain();
    }

    /// <summary>Another hero each time the main screen comes back (with two or more to choose from).</summary>
    private void ChooseNextCharacter()
    {
        if (characterMain.Length == 0)
        {
            return;
        }
        int next = GameRandom.Range(0, characterMain.Length);
        if (next == randomCharacterMain)
        {
            next = (next + 1) % characterMain.Length;
        }
        Log.Info("Random Char:" + next);
        randomCharacterMain = next;
        ShowCharacterMain();
    }

    private void ShowCharacterMain()
    {
        for (int i = 0; i < characterMain.Length; i++)
        {
            characterMain[i]?.SetActive(i == randomCharacterMain);
        }
    }

    private void ShowParticles(bool on)
    {
        foreach (var particles in particelMainMenu)
        {
            particles?.SetActive(on);
        }
    }

    /// <summary>The picture for a battery level: the first up to a quarter, and for a level the machine cannot report.</summary>
    public static int BatterySprite(float level) => level switch
    {
        <= 0.25f => 0,
        <= 0.5f => 1,
        <= 0.75f => 2,
        _ => 3,
    };

    private void ShowBattery()
    {
        if (batteryImg.Length == 0 || allBatterySpr.Length < 4)
        {
            return;
        }
        var sprite = allBatterySpr[BatterySprite(BatteryLevel())];
        foreach (var image in batteryImg)
        {
            if (image is not null && !ReferenceEquals(image.sprite, sprite))
            {
                image.sprite = sprite;
            }
        }
    }
}
