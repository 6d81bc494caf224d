/*
 * Starts an online battle with a lobby of two seated players and checks what a faction's
 * VxFactionData reads from the player behind its seat. OnlineBattle builds players, lobby and
 * battle together; Record then attaches a record to one faction slot, and the tests run a few
 * frames before they read its name or skins. The lobby object is destroyed in a finally block,
 * which runs before the battle fixture is disposed.
 */
using Fivefold.Game.Tests.Match.Core;

namespace Fivefold.Game.Tests.Match.Army;

/// <summary>A player's record in an online battle reads its name and skins from the player of its lobby seat.</summary>
public sealed class PlayerRecordSeatTests
{
    /// <summary>
    /// The lobby is created inside the callback handed to BattleFixture, so the non-null return
    /// relies on the fixture having run that callback by the time its constructor is done.
    /// </summary>
    private static (BattleFixture Battle, NetworkLobbyManager_Photon Lobby) OnlineBattle(Dictionary<string, object?> otherProperties)
    {
        NetworkLobbyManager_Photon? lobby = null;
        var local = new MatchPlayer(1, "Host", "user-1", new Dictionary<string, object?>());
        var other = new MatchPlayer(2, "A far too long nickname", "user-2", otherProperties);
        var f = new BattleFixture(new EchoRoom(), () =>
        {
            var lobbyObject = new GameObject("Lobby");
            // The lobby stays inactive while its maps, prefabs and seats are filled in. Activating
            // it is the last step, so anything it does on becoming active finds them in place.
            lobbyObject.SetActive(false);
            lobby = lobbyObject.AddComponent<NetworkLobbyManager_Photon>();
            lobby.availableMaps = [new MapMenu { factionTypes = GameplaySceneBuilder.FactionNames.Select(n => new FactionTypeInfo { _name = n }).ToArray() }];
            lobby.spawnablePrefabs = [GameplaySceneBuilder.SoldierTemplate()];
            lobby.speedModifier = 1f;
            foreach (var (player, seatIndex) in new[] { (local, 0), (other, 5) })
            {
                var seatObject = new GameObject("Seat" + seatIndex);
                seatObject.transform.SetParent(lobbyObject.transform, false);
                var seat = seatObject.AddComponent<NetworkLobbyFaction_Photon>();
                // The view has to be there before ownership is transferred through it. The second
                // player gets seat index 5 but list position 1, so the two numbers passed to Setup
                // differ for that seat.
                seat.View = new TestSeatView { OwnerActorNr = player.ActorNumber, Owner = player };
                lobby.lobbyFactions.Add(seat);
                seat.Setup(player, seatIndex, lobby.lobbyFactions.Count - 1);
                seat.View.TransferOwnership(player.ActorNumber);
            }
            InGameDataCenter.maxPlayerPerTeam = 1;
            lobbyObject.SetActive(true);
        });
        return (f, lobby!);
    }

    /// <summary>
    /// The slot index counts positions in GetFactions, not faction IDs. The record is linked to its
    /// slot before Setup runs, and it is set up as the local player's when the slot's ID equals
    /// PlayerFactionID.
    /// </summary>
    private static VxFactionData Record(BattleFixture f, int slotIndex)
    {
        var slot = f.Battle.GetFactions()[slotIndex];
        var record = new GameObject("record " + slot.ID).AddComponent<VxFactionData>();
        slot.VxFactionData = record;
        record.Setup(slot.ID == GameManager.PlayerFactionID, slot.ID);
        record.SetupDefaultEntity(slot);
        return record;
    }

    [Fact]
    public void Another_players_record_takes_the_seat_players_name_unit_skins_and_platform_skin()
    {
        var (f, lobby) = OnlineBattle(new Dictionary<string, object?> { ["usk"] = new object[] { 3L, 0L, 9L }, ["psk"] = 7 });
        using var battle = f;
        try
        {
            Assert.True(GameManager.MultiplayerGame);
            var record = Record(f, 1);
            Assert.Same(lobby.lobbyFactions[1].View!.Owner, record.GetPhotonPlayer(record.factionID));
            f.Run(3);
            // The 23-character nickname is cut to its first 12 characters plus three dots.
            Assert.Equal("A far too lo...", record.playerName);
            // The heroes the list does not name wear the default skin.
            Assert.Equal(VxFactionData.SkinSlots, record.unitSkin!.Length);
            Assert.Equal([3, 0, 9], record.unitSkin[..3]);
            Assert.All(record.unitSkin[3..], skin => Assert.Equal(0, skin));
            Assert.Equal(7, record.PlatformSkinID());
        }
        finally
        {
            GameObject.DestroyImmediate(lobby.gameObject);
        }
    }

    // Not numbers; the empty list the server client publishes for a player who asked for no skins.
    public static TheoryData<object> UnusableSkins() => new() { "not numbers", Array.Empty<object>() };

    [Theory]
    [MemberData(nameof(UnusableSkins))]
    public void A_seat_player_without_usable_skin_properties_wears_the_default_skins_and_platform_skin_zero(object skins)
    {
        // The "psk" property is left out altogether, which must read as platform skin 0 just as
        // unusable unit skins read as zeros.
        var (f, lobby) = OnlineBattle(new Dictionary<string, object?> { ["usk"] = skins });
        using var battle = f;
        try
        {
            var record = Record(f, 1);
            f.Run(3);
            Assert.Equal(new int[VxFactionData.SkinSlots], record.unitSkin);
            Assert.Equal(0, record.PlatformSkinID());
        }
        finally
        {
            GameObject.DestroyImmediate(lobby.gameObject);
        }
    }
}
