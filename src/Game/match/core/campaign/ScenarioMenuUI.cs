using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>One entry of the scenario menu: a scenario's name and text, and its load button.</summary>
public class ScenarioMenuUI : Behaviour
{
    public int ID;
    public Text? nameText;
    public Text? descriptionText;
    public Button? loadButton;
    public ScenarioLoader? manager;

    // Each copy of the entry binds its own button.
    protected override void Awake() => loadButton?.onClick.AddListener(OnLoadButtonClick);

    public void Init(ScenarioLoader owner, int index)
    {
        manager = owner;
        ID = index;
    }

    public void Refresh(string name, string description, bool available)
    {
        UiFactory.Show(nameText, name);
        UiFactory.Show(descriptionText, description);
        if (loadButton is not null)
        {
            loadButton.interactable = available;
        }
    }

    public void OnLoadButtonClick() => manager?.Load(ID);
}
