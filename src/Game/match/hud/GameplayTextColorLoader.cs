/*
 * Sets a text's colour to the one kept for a faction: the per-faction methods and the choice by
 * race all end in Paint, which writes the colour only when AllowRun has a text to write to.
 */
using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A text in the faction's colour; it stays on its element.</summary>
public class GameplayTextColorLoader : Behaviour
{
    public Text? txt;
    public Color humColor = Color.white, RobColor = Color.white, AngColor = Color.white, DemColor = Color.white, OrcColor = Color.white;

    public void LoadHuman() => Paint(humColor);
    public void LoadRobot() => Paint(RobColor);
    public void LoadAngel() => Paint(AngColor);
    public void LoadDemon() => Paint(DemColor);
    public void LoadOrc() => Paint(OrcColor);

    public void Load(Race race) => Paint(FactionLook.Pick(race, humColor, RobColor, AngColor, DemColor, OrcColor));

    public void OnValidate()
    {
        txt ??= GetComponent<Text>();
        if (txt is null)
        {
            Log.Error(name + " GX ADA TEXTNYA!");
        }
    }

    /// <summary>
    /// A text found on the element is kept in txt, so later calls return at once; while none is
    /// found, each call logs both errors and answers false.
    /// </summary>
    public bool AllowRun()
    {
        if (txt is not null)
        {
            return true;
        }
        Log.Error("[GameplayTextColorLoader] " + name + ": no text set");
        txt = GetComponent<Text>();
        if (txt is not null)
        {
            return true;
        }
        Log.Error("[GameplayTextColorLoader] " + name + ": no text on the element either");
        return false;
    }

    private void Paint(Color color)
    {
        if (AllowRun())
        {
            // AllowRun answers true only with txt set, so it cannot be null here.
            txt!.color = color;
        }
    }
}
