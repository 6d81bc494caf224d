using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>Describes the one selected entity: name line, description and health.</summary>
public sealed class SingleSelectionPanelUI
{
    public GameObject? panel;
    public Text? nameText;
    public Text? descriptionText;
    public bool showPopulationSlots = true;
    public Text? healthText;
    public ProgressBarUI healthBar = new();
    private GameManager? gameMgr;

    public Entity? Shown { get; private set; }

    public string NameLine { get; private set; } = "";

    public string HealthLine { get; private set; } = "";

    public void Init(GameManager gameMgr)
    {
        this.gameMgr = gameMgr;
        healthBar.Init();
    }

    public void Hide()
    {
        Shown = null;
        panel?.SetActive(false);
    }

    public void Show(Entity entity)
    {
        Shown = entity;
        if (entity is FactionEntity factionEntity)
        {
            var slot = gameMgr?.GetFaction(factionEntity.FactionID);
            string owner = factionEntity.IsFree()
                ? (entity is Unit ? "Free Unit" : "Free Building")
                : (slot?.typeInfo?._name ?? "") + " - " + slot?.GetName();
            UpdateEntityUI(entity.GetName() + " (" + owner + ")", entity.GetDescription());
            UpdateFactionEntityHealthUI(factionEntity);
        }
        else
        {
            HealthLine = "";
            healthText?.gameObject.SetActive(false);
            healthBar.Toggle(false);
            UpdateEntityUI(entity.GetName(), entity.GetDescription());
        }
    }

    private void UpdateEntityUI(string name, string description)
    {
        NameLine = name;
        panel?.SetActive(true);
        if (nameText is not null)
        {
            nameText.text = name;
        }
        if (descriptionText is not null)
        {
            descriptionText.text = description;
        }
    }

    public void UpdateFactionEntityHealthUI(FactionEntity entity)
    {
        var health = entity.EntityHealthComp;
        if (health is null)
        {
            return;
        }
        HealthLine = health.CurrHealth + "/" + health.MaxHealth;
        if (healthText is not null)
        {
            healthText.gameObject.SetActive(true);
            healthText.text = HealthLine;
        }
        healthBar.Toggle(true);
        healthBar.Update(health.MaxHealth == 0 ? 0f : health.CurrHealth / (float)health.MaxHealth);
    }
}
