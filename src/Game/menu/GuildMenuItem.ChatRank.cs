/*
 * Shows guild chat lines and computes the guild ranking. An incoming message is turned into a line
 * once its sender has been looked up, while SentChat only posts to the channel and empties the
 * input. RankGuild loads the players, then the guilds, and passes both to SortingRank, which sums
 * each guild's points and experience and derives its level through BaseLevel and its tier name
 * through BaseOnLevel. The sorted records then become the rows.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The Chat tab (the guild's channel) and the Rank tab (every guild ranked by level, then points).</summary>
public sealed partial class GuildMenuItem
{
    public const int MaxGuildLevel = 250;

    public InputField? chatInputField;
    public Transform? chatContainerTransform;
    /// <summary>Line templates: the player's own lines and other players' lines.</summary>
    public Func<Transform, bool, InRoomChatItem>? chatGuildList;
    public Transform? rankGuildListTrf;
    public ToggleGroup? guildRankTglGrp;
    public Func<Transform, GuildRankList>? guildRankList;
    public List<DataManager.FriendData> dataFriend = new();
    public List<GuildLeaderboard> DataGuildLeaderboard = new();

    public void ShowAddChat(ChatDataRoom data)
    {
        Log.Info("Chat Nambah room custom:" + Services.Client.Transport.LogText.Escape(data.senderID));
        // The message carries only the sender's id, so name, rank and avatar come from this lookup
        // and the line is added when it answers.
        PlayFabBackend.Ins?.SearchPlayer(data.senderID, sender =>
        {
            // The menu may have been destroyed while the lookup was running.
            if (!EngineObject.IsAlive(gameObject) || chatGuildList is null || chatContainerTransform is null)
            {
                return;
            }
            // The flag picks the template: true for the player's own line, false for anyone
            // else's.
            chatGuildList(chatContainerTransform, data.senderID == OwnId)
                .Setup(sender.Statistic("Rank"), sender.displayName, data.message, sender.avatar);
        });
    }

    public void SentChat()
    {
        // The clan id serves both as the channel to send to and as the message's partyId.
        string clan = DataManager.Ins?.profile.clanID ?? "";
        FirebaseBackend.Ins?.SendGuildChat(clan, new ChatDataRoom
        {
            senderID = OwnId,
            message = chatInputField?.text ?? "",
            partyId = clan,
            date = TimeText.Now(),
        });
        if (chatInputField is not null)
        {
            chatInputField.text = "";
        }
    }

    public void ClearChat()
    {
        Log.Info("Clear Chat");
        MenuWidgets.ClearChildren(chatContainerTransform);
    }

    public void RankGuild()
    {
        // The loading page stays up across both nested requests and is taken down only after the
        // last row is built.
        MenuWidgets.Show(loadPageObj, true);
        PlayFabBackend.Ins?.GetAllPlayerBySegment(PlayFabBackend.AllPlayersSegment, players =>
        {
            dataFriend = players;
            Clans?.GetAllClan(guilds =>
            {
                // Guild entries carry no points or experience, so the players must have arrived
                // before this call.
                var records = SortingRank(guilds, players);
                MenuWidgets.ClearChildren(rankGuildListTrf);
                for (int i = 0; i < records.Count && guildRankList is not null && rankGuildListTrf is not null; i++)
                {
                    var record = records[i];
                    Log.Info("Guild Name:" + Services.Client.Transport.LogText.Escape(record.dataClan.name));
                    Log.Info("Guild Online:" + record.online);
                    Log.Info("Guild Level:" + record.level);
                    Log.Info("Guild Point" + record.point);
                    Log.Info("Guild Rank:" + record.rank);
                    // Rows are numbered from one in sorted order; record.rank is the tier name and
                    // not this position.
                    guildRankList(rankGuildListTrf).Setup(record, i + 1, guildRankTglGrp);
                }
                DataGuildLeaderboard = records;
                MenuWidgets.Show(loadPageObj, false);
            });
        });
    }

    /// <summary>
    /// One record per guild from its entries' statistics (waiting requests count), ordered by
    /// level, then points, highest first; guilds that tie on both keep the service's order.
    /// </summary>
    public static List<GuildLeaderboard> SortingRank(IReadOnlyList<ClanData> guilds, IReadOnlyList<DataManager.FriendData> players)
    {
        // An index by id spares a search through all players for each guild entry.
        var byId = new Dictionary<string, DataManager.FriendData>();
        foreach (var player in players)
        {
            // TryAdd keeps the first record of a duplicate id, where Add would throw.
            byId.TryAdd(player.playFabID, player);
        }
        var records = new List<GuildLeaderboard>();
        foreach (var guild in guilds)
        {
            var record = new GuildLeaderboard { dataClan = guild };
            long exp = 0;
            foreach (var entry in guild.Members())
            {
                // An entry without a player record adds nothing to the sums; if it is the leader,
                // the record's leader fields keep their defaults.
                if (!byId.TryGetValue(entry.playFabID, out var player))
                {
                    continue;
                }
                record.point += player.point;
                exp += player.exp;
                if (entry.role == ClanMemberData.Role.Leader)
                {
                    record.leaderId = entry.playFabID;
                    record.leaderName = entry.displayName;
                    record.leaderRank = player.rank;
                    record.leaderAvatar = player.avatarId;
                }
            }
            // The level must be known before the rank name, and both before the sort below.
            record.level = BaseLevel(exp);
            record.rank = BaseOnLevel(record.level);
            records.Add(record);
        }
        return records.OrderByDescending(r => r.level).ThenByDescending(r => r.point).ToList();
    }

    /// <summary>The upper bound of level band <paramref name="level"/>: 150, then gaps of 200, 300, 400…</summary>
    public static long LevelBound(int level) => 150 + 200L * (level - 1) + 50L * (level - 1) * (level - 2);

    /// <summary>The guild level of a sum of experience: 1 below 150, the band holding it, and the cap at or past the last bound.</summary>
    public static int BaseLevel(long exp)
    {
        // Bounds are exclusive at the top: 149 gives level 1, while 150 already gives level 2.
        if (exp < LevelBound(1))
        {
            return 1;
        }
        for (int level = 2; level <= MaxGuildLevel; level++)
        {
            // The bounds of levels 2, 3 and 4 are 350, 650 and 1050, so 349 returns 2 and 350
            // returns 3. They rise with the level, so the first bound above exp is the right one.
            if (exp < LevelBound(level))
            {
                return level;
            }
        }
        return MaxGuildLevel;
    }

    /// <summary>The rank name of a level's band of fifty.</summary>
    public static string BaseOnLevel(int level)
    {
        // Subtracting one keeps multiples of fifty in the lower band: 50 gives band 0, 51 gives 1
        // and 250 gives 4. A level outside 1 to 250 gets band 5.
        int band = level is >= 1 and <= MaxGuildLevel ? (level - 1) / 50 : 5;
        Log.Info("Level Player:" + level + "_" + (band + 1));
        return PlayFabBackend.RankTierNames[band];
    }
}
