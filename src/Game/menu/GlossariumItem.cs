using Fivefold.Engine.Diagnostics;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A hero row of the glossary; its click shows the hero's info.</summary>
public sealed class GlossariumItem : Behaviour
{
    public Toggle? thisToggle;
    public CharacterItemData? data;

    public void Setup(CharacterItemData hero, ToggleGroup? group)
    {
        data = hero;
        if (thisToggle is not null)
        {
            thisToggle.group = group;
        }
    }

    public void OnClick()
    {
        Log.Info("On Click");
        if (data is not null)
        {
            MainMenuUIManager.Ins?.GlossariumShowHeroInfo(data);
        }
    }
}
