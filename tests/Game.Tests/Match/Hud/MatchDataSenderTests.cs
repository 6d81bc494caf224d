using Fivefold.Services.Client.Relay;
using Fivefold.Services.Client.Transport;
using Fivefold.Services.Host.Relay;

namespace Fivefold.Game.Tests.Match.Hud;

/// <summary>
/// The match data's calls of the HUD take their sender as the relay authenticated him, never as
/// the payload names him: a ping's team, a nuke's statistic.
/// </summary>
public class MatchDataSenderTests
{
    /// <summary>A relay room of real clients, so that calls can carry the relay's own sender records.</summary>
    private sealed class SenderRoom : IDisposable
    {
        private readonly RelayRoom relay = new();
        private readonly Dictionary<string, RelayClient> clients = new();

        /// <summary>The first user creates the room and is its master client.</summary>
        public SenderRoom(params string[] users)
        {
            foreach (string user in users)
            {
                var client = relay.Connect(user);
                Pump();
                if (clients.Count == 0)
                {
                    client.CreateRoom("battle", new RoomOptions { MaxPlayers = 10 });
                }
                else
                {
                    client.JoinRoom("battle");
                }
                Pump();
                Assert.True(client.InRoom);
                clients[user] = client;
            }
            Pump();
        }

        public int Actor(string user) => clients[user].LocalPlayer!.ActorNumber;

        /// <summary>What a receiver learns of a call the user sent.</summary>
        public MessageInfo From(string user) => new(clients[clients.Keys.First()].CurrentRoom!.GetPlayer(Actor(user)), 0, null);

        private void Pump() => relay.Pump();

        public void Dispose() => relay.Dispose();
    }

    private static (int Mate, int Enemy) MateAndEnemy(HudBattle b)
    {
        var ids = Enumerable.Range(0, b.Battle.GetFactionCount()).ToList();
        return (ids.First(i => i != GameManager.PlayerFactionID && InGameUtility.ConvertToTeam(i) == GameManager.PlayerFactionTeamID),
            ids.First(i => InGameUtility.ConvertToTeam(i) != GameManager.PlayerFactionTeamID));
    }

    [Fact]
    public void A_ping_shows_only_when_its_authenticated_sender_plays_on_the_local_team_whatever_faction_it_names()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        using var room = new SenderRoom("server", "mate", "enemy");
        var (mate, enemy) = MateAndEnemy(b);
        ArmyMatch.FactionOfActor = actor => actor == room.Actor("mate") ? mate : actor == room.Actor("enemy") ? enemy : -1;
        try
        {
            var pings = b.Director.pingMapManager!;
            var mates = b.Battle.GetFaction(mate)!.VxFactionData!;
            var enemies = b.Battle.GetFaction(enemy)!.VxFactionData!;
            float[] at = [1f, PingMapManager.PingHeight, 2f];

            // A teammate's ping shows, even when its payload names an opponent.
            mates.ShowPing(at, enemy, room.From("mate"));
            Assert.Equal(1, pings.pingsShown);

            // An opponent naming a teammate, a call without a sender or from nobody's seat, a short point: nothing.
            enemies.ShowPing(at, mate, room.From("enemy"));
            mates.ShowPing(at, mate, room.From("enemy"));
            mates.ShowPing(at, mate, new MessageInfo(null, 0, null));
            mates.ShowPing(at, mate, room.From("server"));
            mates.ShowPing([1f, 2f], mate, room.From("mate"));
            Assert.Equal(1, pings.pingsShown);
        }
        finally
        {
            ArmyMatch.Reset();
        }
    }

    [Fact]
    public void A_nuke_cast_counts_for_a_players_statistics_only_when_that_player_or_the_master_client_sent_it()
    {
        using var b = new HudBattle(waves: 100f, mode: "3v3");
        using var room = new SenderRoom("server", "mate", "enemy");
        var (mate, enemy) = MateAndEnemy(b);
        ArmyMatch.FactionOfActor = actor => actor == room.Actor("mate") ? mate : actor == room.Actor("enemy") ? enemy : -1;
        try
        {
            var record = b.Battle.GetFaction(mate)!.VxFactionData!;
            int before = record.GetMatchResultCastedSpecialSpell();

            record.OnSpellBookCasted(room.From("enemy"));
            record.OnSpellBookCasted(new MessageInfo(null, 0, null));
            Assert.Equal(before, record.GetMatchResultCastedSpecialSpell());

            record.OnSpellBookCasted(room.From("mate"));
            record.OnSpellBookCasted(room.From("server"));
            Assert.Equal(before + 2, record.GetMatchResultCastedSpecialSpell());
        }
        finally
        {
            ArmyMatch.Reset();
        }
    }
}
