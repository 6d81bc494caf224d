using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;

namespace Fivefold.Game.Tests.Online;

/// <summary>A party member's row: its name cut to eight characters and its rank shown by tier name.</summary>
public sealed class PartyRowTests : FoundationTest
{
    private static PartyMemberItem Row()
    {
        var row = new GameObject("Member").AddComponent<PartyMemberItem>();
        row.nameTxt = new GameObject("Name").AddComponent<Text>();
        row.rankTxt = new GameObject("Rank").AddComponent<Text>();
        row.flag = new GameObject("Flag");
        return row;
    }

    [Theory]
    [InlineData(0, "Bronze")]
    [InlineData(24, "Diamond")]
    [InlineData(25, "Master")]
    [InlineData(26, "Grandmaster")]
    [InlineData(27, "Gold")]      // past the last tier the rank text stays as it was
    [InlineData(-1, "")]
    public void The_rank_shows_its_tier_name(int rank, string shown)
    {
        var row = Row();
        row.SetupPlayer("p1", "Ada", 12, null);
        row.SetupPlayer("p1", "Ada", rank, null);
        Assert.Equal(shown, row.rankTxt!.text);
    }

    [Theory]
    [InlineData("Abcdefgh", "Abcdefgh")]
    [InlineData("Abcdefghi", "Abcdefgh...")]
    public void A_long_name_shows_eight_characters_and_dots(string name, string shown)
    {
        var row = Row();
        row.SetupPlayer("p1", name, 0, null);
        Assert.Equal(shown, row.nameTxt!.text);
        Assert.True(row.flag!.activeSelf);
        row.SetupPlayer("", "", -1, null);
        Assert.False(row.flag.activeSelf);
    }
}

/// <summary>A seat of the find-match panel shows the ready answer it is given, and only the three answers there are.</summary>
public sealed class FindMatchRowTests : FoundationTest
{
    [Theory]
    [InlineData(1, "Ready")]
    [InlineData(-1, "Declined")]
    [InlineData(0, "Waiting")]
    [InlineData(2, "Ready")]     // no such answer: the row keeps what it showed
    public void The_row_shows_the_answer(int state, string shown)
    {
        var row = new GameObject("Seat").AddComponent<FindMatchItem>();
        row.nameTxt = new GameObject("Name").AddComponent<Text>();
        row.stateTxt = new GameObject("State").AddComponent<Text>();
        row.SetupPlayer("", 4);
        row.SetPlayerToReady(1);
        row.SetPlayerToReady(state);
        Assert.Equal(shown, row.stateTxt.text);
    }
}
