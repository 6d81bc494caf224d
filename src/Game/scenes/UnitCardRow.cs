/*
 * Shows the local player's living army as cards grouped by hero id. Build makes the full set of
 * cards once, hidden, on a row component added to the host. Update then regroups the units at each
 * interval and binds group i to card i, disabling used cards that have no group. Cards are reused,
 * so a card can change hero between refreshes when an earlier group dies out.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The window's column of battlefield unit cards: one card per type of the local player's war units,
/// regrouped a few times a second so new and fallen units show without a frame's delay mattering.
/// </summary>
public sealed class UnitCardRow : Behaviour
{
    public const int Slots = 5;
    public const float RefreshInterval = 0.25f;

    public List<UnitCardItem> cards = new();
    private float nextRefresh;

    public static UnitCardRow Build(Transform root, GameObject host)
    {
        var row = host.AddComponent<UnitCardRow>();
        for (int i = 0; i < Slots; i++)
        {
            // Cards run downwards: card 0 sits at y 560 and card 4 at 280. The step of 70 less the
            // height of 62 leaves a gap of 8.
            var image = HudWidgets.Panel("FieldCard" + i, root, 10, 560 - i * 70, 150, 62, new Color(0.16f, 0.18f, 0.25f, 0.95f));
            var card = image.gameObject.AddComponent<UnitCardItem>();
            card.borderImg = image;
            card.unitTypeTxt = HudWidgets.TextBox("Type", image.transform, 8, 32, 100, 26, "", 16, Color.white);
            card.unitCountTxt = HudWidgets.TextBox("Count", image.transform, 8, 4, 100, 26, "", 20, new Color(1f, 0.85f, 0.2f));
            HudWidgets.Button("Detail", image.transform, 112, 16, 32, 30, "i", BattleHud.ButtonColor, card.ShowUpgradePanel);
            image.gameObject.AddComponent<UnitCardPress>().card = card;
            image.gameObject.SetActive(false);
            row.cards.Add(card);
        }
        return row;
    }

    protected override void Update()
    {
        // Without a HUD the timer is not moved on, so the refresh is tried again on the next
        // frame.
        if (Time.time < nextRefresh || GameplayUIManager.Ins is not { } hud)
        {
            return;
        }
        nextRefresh = Time.time + RefreshInterval;
        var units = GameManager.PlayerFaction?.FactionMgr?.GetUnits() ?? [];
        // GroupBy keeps the order in which hero ids first appear, and Take drops the groups beyond
        // the last card. The ArmyBase pattern also rejects null, which the grouping key relies on.
        var groups = units
            // The champion waits in its building: it is no unit of the player's army.
            .Where(u => u.FactionID == GameManager.PlayerFactionID && !u.IsDestroyed && !u.EntityHealthComp.IsDead() && u.ArmyBase is { isChampion: false })
            .GroupBy(u => u.ArmyBase!.choosedHeroId)
            .Take(cards.Count)
            .ToList();
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            // With two groups, cards 2 to 4 end here.
            if (i >= groups.Count)
            {
                if (card.isUsed)
                {
                    card.Disable();
                }
                continue;
            }
            // The list is refilled before Setup runs, so fallen units are gone from it by then.
            card.factionEntities.Clear();
            card.factionEntities.AddRange(groups[i]);
            var definition = GameplayUIManager.HeroDefinition(groups[i].Key);
            card.Setup(definition ?? new CharacterItemData(), groups[i].First().GetCode(), false);
            card.gameObject.SetActive(true);
            // A hero without a definition was set up from a blank one, so the name comes from the
            // group's first unit, written after Setup so that it stays.
            if (definition is null && card.unitTypeTxt is not null)
            {
                card.unitTypeTxt.text = groups[i].First().GetName();
            }
        }
    }
}
