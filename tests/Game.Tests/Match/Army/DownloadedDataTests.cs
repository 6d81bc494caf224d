/*
 * Checks that ApplyDownloadedData refreshes the stats of units already standing in a battle only
 * when the director's implementDownloadedData flag is set.
 */
namespace Fivefold.Game.Tests.Match.Army;

public sealed class DownloadedDataTests : ArmyTest
{
    [Theory]
    [InlineData(true, 1500)]
    [InlineData(false, 1000)]
    public void A_download_asked_for_in_the_battle_gives_the_units_their_levels_new_numbers(bool asked, int maxHp)
    {
        var army = MakeArmy("soldier", 0);
        var director = InGameUtility.Ins!;
        var label = new GameObject("label").AddComponent<Fivefold.Engine.UI.Text>();
        label.text = "wait";
        director.downloadDataTxt = label;
        director.implementDownloadedData = asked;

        // The download changed the definition the unit stands on.
        army.armyData!.stats[0].maxHp = 1500;
        director.ApplyDownloadedData();

        // Unasked, the unit keeps its 1000 health although its definition now says 1500, because
        // it holds its own stats.
        Assert.Equal(maxHp, (int)army.stats.maxHp);
        Assert.False(director.implementDownloadedData);
        Assert.Equal(asked ? InGameUtility.DownloadDataLabel : "wait", label.text);
    }
}
