using Fivefold.Engine.Storage;
using Fivefold.Game.Tests.Match.Hud;

namespace Fivefold.Game.Tests.Match.Director;

/// <summary>The lesson's shop locks, as every button that buys a unit keeps them.</summary>
public sealed class TutorialShopLockTests
{
    [Fact]
    public void The_cores_panel_keeps_the_lessons_locked_units_locked_until_the_shop_opens_them()
    {
        using var b = new HudBattle(mode: "1v1", type: MatchType.Tutorial, beforeBattle: () => PlayerPrefs.DeleteKey(TutorialManager.TutorStepKey));
        for (int i = 0; i < 5 * 60 && GameplayOfflineHelper.tutorialManager is not { HasStarted: true }; i++)
        {
            b.Run(1);
        }
        var tutorial = GameplayOfflineHelper.tutorialManager!;
        Assert.True(tutorial.HasStarted);
        var cards = b.Hud.unitShopsItem;
        Assert.False(cards[0].IsLocked);
        Assert.All(cards.Skip(1), card => Assert.True(card.IsLocked));

        var core = GameManager.PlayerFaction!.GetCapitalBuilding()!;
        var launcher = core.TaskLauncherComp!;
        var selection = b.Battle.SelectionMgr!.selected;
        selection.RemoveAll();
        selection.Add(core, SelectionTypes.single);
        b.Battle.UIMgr!.taskPanel.Update();
        b.Run(1);
        var tiles = b.Battle.UIMgr.taskPanel.taskLists.SelectMany(l => l.list.Take(l.used)).OfType<WindowTaskButton>()
            .Where(t => t.attributes.type == TaskTypes.createUnit).ToList();
        Assert.Equal(cards.Count, tiles.Count);
        WindowTaskButton Tile(VxTaskUI card) => tiles.Single(t => t.attributes.ID == card.attributes.ID);

        // A locked unit's tile says so, is greyed, and a tap on it buys nothing and says why, as its card would.
        var locked = Tile(cards[1]);
        Assert.EndsWith("\n" + WindowTaskButton.LockedCaption, locked.caption!.text);
        Assert.Equal(BattleHud.CardColor.r * VxTaskUI.Grey.r, locked.image!.color.r, 3);
        int gold = b.Gold;
        b.Tap(locked);
        b.Run(2);
        Assert.Empty(launcher.tasksQueue);
        Assert.Equal(gold, b.Gold);
        Assert.Equal(VxTaskUI.NotOwnedToast, b.Hud.toast);

        // The lesson's open unit is bought from the panel as from its card.
        var open = Tile(cards[0]);
        Assert.DoesNotContain(WindowTaskButton.LockedCaption, open.caption!.text);
        b.Tap(open);
        Assert.Equal([cards[0].attributes.ID], launcher.tasksQueue);

        // Once the lesson opens the shop, the tile opens with it.
        tutorial.UnlockAllUnitsToBuy();
        b.Run(1);
        Assert.DoesNotContain(WindowTaskButton.LockedCaption, locked.caption.text);
        Assert.Equal(BattleHud.CardColor.r, locked.image.color.r, 3);
    }
}
