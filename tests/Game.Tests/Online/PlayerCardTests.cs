/*
 * Checks the player cards of a match and the team rows of the faction panel. Card tests that
 * involve loading first register a seat in the shared lobby, then call Setup with the same index,
 * which is how the card finds the seat to follow. They then raise the seat's progress handler and
 * read the percentage, or check that the handler is null once nobody listens. Team row tests fill
 * in the signed-in profile before Setup, since the row is compared with it.
 */
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;
using Varrow;

namespace Fivefold.Game.Tests.Online;

/// <summary>A player's card: name and faction, the faction's emblem alone, computer opponents, and the seat's loading share.</summary>
public sealed class PlayerCardTests : FoundationTest
{
    private static PlayerMatchItem Card() => PlayerMatchItem.Create("Card", UiFactory.Canvas("Cards", 0).transform, new Vector2(360, 76), Vector2.Zero);

    private static NetworkLobbyFaction_Photon Seat(int index)
    {
        // Reuses the lobby when there is one, so that two seats made in one test stand in the same
        // list.
        var lobby = NetworkLobbyManager_Photon.Ins ?? new GameObject("Lobby").AddComponent<NetworkLobbyManager_Photon>();
        var seat = new GameObject("Seat" + index).AddComponent<NetworkLobbyFaction_Photon>();
        // The index is set before the seat joins the list, because it is what ties the seat to a
        // card.
        seat.index = index;
        lobby.lobbyFactions.Add(seat);
        return seat;
    }

    /// <summary>
    /// Cards allow ten characters where the party rows allow eight: ten pass whole, and an eleventh
    /// is replaced by three dots.
    /// </summary>
    [Theory]
    [InlineData("Abcdefghij", "Abcdefghij")]
    [InlineData("Abcdefghijk", "Abcdefghij...")]
    public void A_players_card_shows_the_name_cut_to_ten_and_only_its_factions_emblem(string name, string shown)
    {
        var card = Card();
        card.Setup(3, "p1", name, "Demon", 0, 3, -1, false);
        Assert.Equal((shown, "Demon", "p1", 3, 3), (card.displayName!.text, card.heroName!.text, card.playfabId, card.idFaction, card.index));
        // Emblems are ordered by faction id, so id 3 lights the fourth of five and the rest must
        // be off.
        Assert.Equal([false, false, false, true, false], card.factionObj.Select(e => e!.activeSelf));
        // No hero yet: the portrait of a player without one, never an empty picture.
        Assert.Same(MenuPictures.NoHero, card.randomChar!.sprite);
        Assert.True(card.gameObject.activeSelf);
    }

    [Fact]
    public void A_computer_opponents_card_says_AI_with_no_statistics_in_the_default_frame_and_follows_no_loading()
    {
        // A seat with the card's own index exists here, so the null handler at the end shows that
        // the card chose not to follow it, not that there was no seat to find.
        var seat = Seat(5);
        var card = Card();
        card.Setup(5, "", "Bot", "Orc", 2, 4, -1, true);
        Assert.Equal(("AI", "", ""), (card.displayName!.text, card.winTxt!.text, card.battleTxt!.text));
        Assert.True(card.borderDefaultImg!.activeSelf);
        Assert.Null(seat.onLoadSceneProgressUpdated);
    }

    [Fact]
    public void A_players_card_follows_its_seats_loading_until_it_is_whole()
    {
        var seat = Seat(2);
        var card = Card();
        card.Setup(2, "p2", "Bo", "Robot", 0, 1, -1, false);
        seat.OnLoadSceneProgressUpdated(0.456f, 0);
        Assert.Equal("", card.loadingTxt!.text);   // from nobody: the seat drops it
        // Raises the handler directly, past the sender check. The share is rounded to a whole
        // percent: 0.456 gives 46%, where cutting off the decimals would give 45%.
        seat.onLoadSceneProgressUpdated!(0.456f);
        Assert.Equal("46%", card.loadingTxt.text);
        seat.onLoadSceneProgressUpdated!(1f);
        Assert.Equal("100%", card.loadingTxt.text);
        // At a full share the card removes its own handler, and as it was the only one the field
        // falls back to null.
        Assert.Null(seat.onLoadSceneProgressUpdated);
        Assert.True(card.borderDefaultImg!.activeSelf);
    }

    [Fact]
    public void A_card_set_up_again_for_another_seat_stops_following_the_first()
    {
        var (first, second) = (Seat(0), Seat(1));
        var card = Card();
        card.Setup(0, "p1", "Ada", "Human", 0, 0, -1, false);
        card.Setup(1, "p2", "Bo", "Angel", 0, 2, -1, false);
        // The second Setup must let go of the first seat before following the next, or progress
        // from seat 0 would overwrite the text of the player in seat 1.
        Assert.Null(first.onLoadSceneProgressUpdated);
        second.onLoadSceneProgressUpdated!(0.5f);
        Assert.Equal("50%", card.loadingTxt!.text);
    }
}

/// <summary>A team row of the select-faction panel: the own row is marked, a row without a hero keeps the default portrait, the logo is the faction's.</summary>
public sealed class TeamRowTests : FoundationTest
{
    private static RankBattleItem Row()
    {
        var row = new GameObject("TeamEntry").AddComponent<RankBattleItem>();
        row.displayNameTxt = new GameObject("Name").AddComponent<Text>();
        row.ultimateTxt = new GameObject("Ultimate").AddComponent<Text>();
        row.randomChar = new GameObject("Portrait").AddComponent<Image>();
        row.logoFactionImg = new GameObject("Logo").AddComponent<Image>();
        row.highlightObj = new GameObject("Highlight");
        row.hightlightSpellObj = new GameObject("SpellHighlight");
        return row;
    }

    [Theory]
    [InlineData("me", "Ada", true)]
    [InlineData("me", "Someone", false)]
    [InlineData("other", "Ada", false)]
    public void Only_the_signed_in_players_own_row_is_marked(string id, string name, bool marked)
    {
        // The profile must be filled in before Setup. Both id and name have to match for the marks
        // to show, which is why the cases with just one of them right expect no mark.
        var data = DataManager.Load();
        (data.profile.playFabID, data.profile.displayName) = ("me", "Ada");
        var row = Row();
        // The faction is given in a separate call ahead of Setup, and the logo colour checked
        // below comes from id 3.
        row.SetFactionType(3, "Demon");
        row.Setup(id, name, -1, 0, 0, 2);
        Assert.Equal((marked, marked), (row.highlightObj!.activeSelf, row.hightlightSpellObj!.activeSelf));
        // These hold for all three cases, so whose row it is affects the marks and not the
        // ultimate or the logo. The logo is recognised by its colour in the player card's emblem
        // table.
        Assert.Equal(("Black Hole", PlayerMatchItem.EmblemColors[3]), (row.ultimateTxt!.text, row.logoFactionImg!.color));
        Assert.Equal(Vector3.One, row.randomChar!.transform.localScale);
        Assert.Same(MenuPictures.NoHero, row.randomChar.sprite);
    }
}
