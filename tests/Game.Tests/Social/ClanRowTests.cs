/*
 * Sets up a guild member row and a guild list row on bare game objects and checks the text, button
 * visibility and button state that Setup leaves behind. The widgets a row shows are assigned
 * before Setup runs, since Setup writes to them.
 */
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;

namespace Fivefold.Game.Tests.Social;

public sealed class ClanRowTests : FoundationTest
{
    /// <summary>
    /// Member is the one role whose row hides the button; None, a pending request, keeps it just as
    /// Leader and Officer do.
    /// </summary>
    [Theory]
    [InlineData(ClanMemberData.Role.Member, false)]
    [InlineData(ClanMemberData.Role.None, true)]
    [InlineData(ClanMemberData.Role.Leader, true)]
    [InlineData(ClanMemberData.Role.Officer, true)]
    public void A_member_row_shows_the_role_and_a_kick_button_except_for_plain_members(ClanMemberData.Role role, bool kick)
    {
        var row = new GameObject("row").AddComponent<ClanMemberItem>();
        row.memberRoleTxt = new GameObject("role").AddComponent<Text>();
        row.kickButton = new GameObject("kick").AddComponent<Button>();
        row.Setup(new ClanMemberData("p1", "Ann", role));
        Assert.Equal(role.ToString(), row.memberRoleTxt.text);
        Assert.Equal(kick, row.kickButton.gameObject.activeSelf);
    }

    [Fact]
    public void A_guild_row_cannot_be_joined_while_the_player_has_a_guild()
    {
        // The manager stands without a guild at first, so the row can be joined; the button
        // changes only when Setup runs again after currentClan is set.
        var manager = new GameObject("clans").AddComponent<ClanManager>();
        var row = new GameObject("row").AddComponent<ClanItem>();
        row.joinBtn = new GameObject("join").AddComponent<Button>();
        row.Setup(new ClanData("c1", "Wolves"));
        Assert.True(row.joinBtn.interactable);
        manager.currentClan = new ClanData("c2", "Bears");
        row.Setup(new ClanData("c1", "Wolves"));
        Assert.False(row.joinBtn.interactable);
    }
}
