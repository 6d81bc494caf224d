/*
 * Checks what the online screens' rows show for a party member, a find-match seat, a searching
 * entry and a friend. Tests build a row by hand from bare game objects, fill in just the widgets
 * they need, call the row's setup method and read the widgets back. Several call setup twice on
 * one row, because what matters there is what the second call changes or leaves alone. Pictures
 * are compared by colour: the face colour stands for the avatar number and the border colour for
 * the rank.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;
using Fivefold.Game.Tests.Foundation;

namespace Fivefold.Game.Tests.Online;

/// <summary>A party member's row: its name cut to eight characters and its rank shown by tier name.</summary>
public sealed class PartyRowTests : FoundationTest
{
    /// <summary>
    /// Sets only the text and flag widgets and leaves the picture and border fields unassigned, so
    /// these tests also need SetupPlayer to work on a row without pictures.
    /// </summary>
    private static PartyMemberItem Row()
    {
        var row = new GameObject("Member").AddComponent<PartyMemberItem>();
        row.nameTxt = new GameObject("Name").AddComponent<Text>();
        row.rankTxt = new GameObject("Rank").AddComponent<Text>();
        row.flagObj = new GameObject("Flag");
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
        // Rank 12 first writes Gold, so the second call has something to replace or keep. Rank 27
        // must leave that Gold standing, while -1 must wipe it to an empty text; on a fresh row
        // the two cases would be hard to tell apart.
        row.SetupPlayer("p1", "Ada", 12, null);
        row.SetupPlayer("p1", "Ada", rank, null);
        Assert.Equal(shown, row.rankTxt!.text);
    }

    /// <summary>
    /// The two names sit on either side of the limit: eight characters pass unchanged, and nine
    /// lose the ninth and gain three dots, giving a text of eleven characters.
    /// </summary>
    [Theory]
    [InlineData("Abcdefgh", "Abcdefgh")]
    [InlineData("Abcdefghi", "Abcdefgh...")]
    public void A_long_name_shows_eight_characters_and_dots(string name, string shown)
    {
        var row = Row();
        row.SetupPlayer("p1", name, 0, null);
        Assert.Equal(shown, row.nameTxt!.text);
        Assert.True(row.flagObj!.activeSelf);
        // An empty id with rank -1 empties a row already in use, and the flag must go out with it.
        row.SetupPlayer("", "", -1, null);
        Assert.False(row.flagObj.activeSelf);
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
        // Answering 1 first puts Ready in the text, so the unknown answer 2 can be seen to leave
        // it, while -1 and 0 must overwrite it.
        row.SetPlayerToReady(1);
        row.SetPlayerToReady(state);
        Assert.Equal(shown, row.stateTxt.text);
    }

    /// <summary>
    /// Builds a seat with its pictures, under a canvas. The tint is a child of the avatar and
    /// starts in the grey of a player who has not accepted. The searching, empty and border objects
    /// are bare, since the test reads only whether they are active.
    /// </summary>
    private static FindMatchItem Seat()
    {
        var card = UiFactory.Rect("Seat", UiFactory.Canvas("Panel", 0).transform, Vector2.Zero, Vector2.One);
        var row = card.gameObject.AddComponent<FindMatchItem>();
        row.nameTxt = UiFactory.Label("Name", card.transform, "", 16);
        row.stateTxt = UiFactory.Label("State", card.transform, "", 16);
        row.playerAvatarImg = SocialPicture.InRow("Avatar", card.transform, 56);
        row.avatarTint = UiFactory.Image(UiFactory.Rect("Tint", row.playerAvatarImg.transform, Vector2.Zero, Vector2.One), FindMatchItem.GreyTint);
        row.anim = new GameObject("Searching");
        row.emptyObj = new GameObject("Empty");
        row.borderImg = new GameObject("Border");
        return row;
    }

    [Fact]
    public void An_empty_seat_searches_an_occupied_one_shows_its_avatar_grey_until_the_player_accepts()
    {
        var row = Seat();
        row.ClearPlayer();
        // The order is searching animation, empty mark, avatar, border: an empty seat shows the
        // first two and hides the others.
        Assert.Equal((true, true, false, false), (row.anim!.activeSelf, row.emptyObj!.activeSelf, row.playerAvatarImg!.gameObject.activeSelf, row.borderImg!.activeSelf));
        // An empty seat takes no picture.
        row.SetPlayerAvatar(new AvatarPicture(3));
        Assert.True(row.anim.activeSelf);
        Assert.False(row.playerAvatarImg.gameObject.activeSelf);

        row.SetupPlayer("p1", 2);
        // Once the seat is taken, a missing picture must not hide the avatar or bring the search
        // animation back.
        row.SetPlayerAvatar(null);
        Assert.Equal((false, true), (row.anim.activeSelf, row.playerAvatarImg.gameObject.activeSelf));
        Assert.Equal(FindMatchItem.GreyTint, row.avatarTint!.color);
        row.SetPlayerToReady(1);
        // Accepting clears the grey by taking the tint's alpha to 0, so the test reads the alpha
        // and not whether the tint object is active.
        Assert.Equal((0f, true), (row.avatarTint.color.a, row.borderImg.activeSelf));
        // Declining after accepting must bring the grey back, so the tint follows the latest
        // answer and not the first.
        row.SetPlayerToReady(-1);
        Assert.Equal(FindMatchItem.GreyTint, row.avatarTint.color);
        row.ClearPlayer();
        // Clearing resets the identity as well as the look: actor number -1 and an empty id mark a
        // free seat.
        Assert.Equal((-1, "", true), (row.PlayerActorNr, row.playfabId, row.anim.activeSelf));
    }

    [Fact]
    public void A_searching_entry_shows_the_picture_and_name_it_is_given_and_keeps_the_name_while_its_pictures_change()
    {
        var entry = new GameObject("Entry").AddComponent<RandomSearchItem>();
        entry.avatarImg = SocialPicture.Create("Picture", UiFactory.Canvas("Panel", 0).transform, new Vector2(0.5f, 0.5f), 40);
        entry.playerNameTxt = new GameObject("Name").AddComponent<Text>();
        entry.Set(new AvatarPicture(4), "Player42");
        // Kept before time moves on, because the same face image is recoloured in place and the
        // starting colour could not be read later.
        var first = entry.avatarImg.faceImg!.color;
        Assert.Equal(SocialPicture.NumberColor(4), first);
        // One change of picture (0.3 s of 0.25-second looks), which never repeats the one before;
        // after several, the drawn pictures may come back round to the first.
        Frames(6);
        // Six frames make 0.3 s, or 0.05 s a frame. That passes the change at 0.25 s and stops
        // short of the next at 0.5 s; running longer could land on the starting colour again and
        // fail by chance.
        Assert.NotEqual(first, entry.avatarImg.faceImg.color);
        Assert.Equal("Player42", entry.playerNameTxt.text);
    }
}

/// <summary>The pictures of the party rows: the avatar, or the default one, and a border in the rank's colour only for a ranked player.</summary>
public sealed class PartyRowPictureTests : FoundationTest
{
    [Fact]
    public void A_member_shows_his_avatar_or_the_default_and_a_border_only_with_a_rank()
    {
        var canvas = UiFactory.Canvas("Panel", 0).transform;
        var row = new GameObject("Member").AddComponent<PartyMemberItem>();
        row.nameTxt = new GameObject("Name").AddComponent<Text>();
        row.displayAvatar = SocialPicture.Create("Avatar", canvas, new Vector2(0.5f, 0.5f), 40);
        row.borderImg = UiFactory.Image(UiFactory.Rect("Border", canvas, Vector2.Zero, Vector2.One), Color.white);
        // The default is number 2 and the member's own avatar is 5, so the face colour tells which
        // of them was drawn.
        row.defaultAvatar = new AvatarPicture(2);

        row.SetupPlayer("p1", "Ada", 25, new AvatarPicture(5));
        Assert.Equal(SocialPicture.NumberColor(5), row.displayAvatar.faceImg!.color);
        Assert.True(row.borderImg.gameObject.activeSelf);
        Assert.Equal(SocialPicture.TierColor(25), row.borderImg.color);

        // Emptying the same row must replace picture 5 with the default and hide the border, yet
        // keep the avatar object itself active.
        row.SetupPlayer("", "", -1, null);
        Assert.Equal(SocialPicture.NumberColor(2), row.displayAvatar.faceImg.color);
        Assert.False(row.borderImg.gameObject.activeSelf);
        Assert.True(row.displayAvatar.gameObject.activeSelf);
        Assert.Equal("", row.nameTxt.text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_friend_row_shows_the_plain_name_the_avatar_and_the_rank_border(bool online)
    {
        var canvas = UiFactory.Canvas("Panel", 0).transform;
        var row = new GameObject("Friend").AddComponent<FriendListInRoom>();
        row.nameTxt = new GameObject("Name").AddComponent<Text>();
        row.avatarImg = SocialPicture.Create("Avatar", canvas, new Vector2(0.5f, 0.5f), 40);
        row.borderImg = UiFactory.Image(UiFactory.Rect("Border", canvas, Vector2.Zero, Vector2.One), Color.white);
        var screen = new GameObject("Screen").AddComponent<InRoomManager>();
        row.Setup(new DataManager.FriendData { playFabID = "f1", displayName = "Friendlyname", rank = 10, avatarId = 4 }, online, screen);

        // The twelve-letter name is cut after eight. isOnline repeats the flag given to Setup,
        // whereas IsOnline is false for both inputs, so the two cannot be swapped for each other.
        Assert.Equal(("Friendly...", "f1", online, false), (row.nameTxt.text, row.PlayfabId, row.isOnline, row.IsOnline));
        Assert.Equal(SocialPicture.NumberColor(4), row.avatarImg.faceImg!.color);
        Assert.Equal(SocialPicture.TierColor(10), row.borderImg.color);
        Assert.Equal(PlayFabBackend.RankTierNames, row.rankName);
    }

    [Theory]
    [InlineData("f1", false)]
    [InlineData("f2", true)]
    public void An_online_friend_is_offered_the_invite_only_while_he_is_not_in_the_party(string friend, bool offered)
    {
        var parties = new GameObject("Parties").AddComponent<PartyManager>();
        var party = new PartyData { partyId = "p1", modeBattle = 2, maxPlayer = 6 };
        party.SetMembers(["me", "f1"]);
        // Setup is not handed the party, so the manager and its record must be in place before the
        // row is set up. With f1 already a member, only f2 is offered the invite.
        parties.partyData = party;
        var row = new GameObject("Friend").AddComponent<FriendListInRoom>();
        row.inviteBtn = new GameObject("Invite").AddComponent<Button>();
        var screen = new GameObject("Screen").AddComponent<InRoomManager>();

        row.Setup(new DataManager.FriendData { playFabID = friend, displayName = "Friend" }, true, screen);

        Assert.Equal(offered, row.inviteBtn.gameObject.activeSelf);
        // The friend panel's row follows the party record as it changes, between its refreshes.
        screen.data.Add(row);
        // A new record adds f2. For the f2 case the button must go from shown to hidden without
        // another Setup call; for f1 it simply has to stay hidden.
        var joined = new PartyData { partyId = "p1", modeBattle = 2, maxPlayer = 6 };
        joined.SetMembers(["me", "f1", "f2"]);
        parties.UpdatePartyData(joined);
        Assert.False(row.inviteBtn.gameObject.activeSelf);
    }
}
