using System.Text.Json.Nodes;
using Fivefold.Services.Client.Backend;

namespace Fivefold;

/// <summary>
/// Friendships, the player search and the segment lists. The host keeps both sides of a
/// friendship and changes the other side only for a request or an acceptance made by the
/// signed-in player, never on a client's word about someone else.
/// </summary>
public sealed partial class PlayFabBackend
{
    public const string FriendRequestTitle = "Friend Request";
    public const string FriendAcceptedTitle = "Friend Accepted";

    /// <summary>Asks for a friendship: ours is tagged "WaitingForApprove", theirs "NeedApprove", and they get a notice.</summary>
    public void AddFriend(string friendPlayFabID, Action<DataManager.FriendData> onFinish)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        // The host has tagged both sides already; the tag step below confirms ours and sends the notice.
        backend.AddFriend(friendPlayFabID, _ =>
            backend.GetAccountInfo(friendPlayFabID, account =>
                SetPlayerRequest([FriendInfo.WaitingForApprove], [FriendInfo.NeedApprove], friendPlayFabID,
                    () => onFinish(new DataManager.FriendData { playFabID = friendPlayFabID, displayName = account.TitleDisplayName ?? "" })),
                error => Log.Error(error.GenerateErrorReport())), OnPlayFabError);
    }

    /// <summary>
    /// With the empty tag the signed-in player accepts a request waiting in their list; the host
    /// clears the other side. Other tags must be what the own entry holds (a request made), and
    /// then the other player hears of the request; the host refuses any other change.
    /// </summary>
    public void SetPlayerRequest(List<string> tags, List<string> tagsFriend, string friendPlayFabID, Action onFinisih)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        bool accept = tags.Count == 0 || string.IsNullOrEmpty(tags[0]);
        backend.SetFriendTags(friendPlayFabID, accept ? [] : tags, () =>
        {
            if (accept)
            {
                SendFriendNotice(friendPlayFabID, FriendAcceptedTitle, " has accept you as a friend");
                FirebaseBackend.Ins?.AcceptMessageFriend(playFabID, friendPlayFabID);
            }
            else
            {
                SendFriendNotice(friendPlayFabID, FriendRequestTitle, " request as friend");
            }
            onFinisih();
        }, error => Log.Error("Friend Tags Error" + error));
    }

    public void GetFriendsList(Action<List<DataManager.FriendData>> onFinish)
    {
        if (Require() is { } backend)
        {
            backend.GetFriendsList(true, friends =>
            {
                var list = friends.Select(ToFriendData).ToList();
                // Each answer is the newest word on who is a friend: the player record's list, which
                // the battle's result screen reads, follows it instead of keeping the menu's first one.
                if (DataManager.Ins is { } data)
                {
                    data.friends = new List<DataManager.FriendData>(list);
                }
                onFinish(list);
            }, OnPlayFabError);
        }
    }

    public static DataManager.FriendData ToFriendData(FriendInfo friend) => new()
    {
        playFabID = friend.FriendPlayerId,
        displayName = friend.Profile?.DisplayName ?? friend.TitleDisplayName ?? "",
        tags = friend.Tags.FirstOrDefault() ?? "",
        avatarId = string.IsNullOrEmpty(friend.Profile?.AvatarUrl) ? 0 : ItemId.Number(friend.Profile!.AvatarUrl!),
        rank = friend.Profile?.Statistics?.FirstOrDefault(s => s.StatisticName == "Rank")?.Value ?? 0,
    };

    /// <summary>Ends the friendship, or the request, on both sides.</summary>
    public void DeleteFriend(string playFabID, Action? onFinish)
    {
        if (Require() is { } backend)
        {
            backend.RemoveFriend(playFabID, () => onFinish?.Invoke(), error => Log.Error(error.GenerateErrorReport()));
        }
    }

    /// <summary>One player by id; the four statistics every player has are filled in when missing.</summary>
    public void SearchPlayer(string keyword, Action<PlayerInfo> action)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        backend.ExecuteFunction("SearchPlayer", new JsonObject { ["id"] = keyword }, result =>
        {
            var profile = BackendJson.Deserialize<PlayerProfileModel>(result);
            if (profile is null)
            {
                Log.Error("SearchPlayer profil: no such player");
                return;
            }
            var info = ToPlayerInfo(keyword, profile);
            Log.Info("Avatar Url:" + keyword + "_" + profile.AvatarUrl + "_" + profile.DisplayName);
            action(info);
        }, error => Log.Error("SearchPlayer profil:" + error.ErrorMessage));
    }

    public static PlayerInfo ToPlayerInfo(string id, PlayerProfileModel profile)
    {
        var statistics = (profile.Statistics ?? []).Select(s => new StatisticInfo { name = s.StatisticName, value = s.Value }).ToList();
        foreach (var (name, value) in new[] { ("Point", 0), ("Rank", 0), ("Level", 1), ("Battle", 0) })
        {
            if (statistics.All(s => s.name != name))
            {
                statistics.Add(new StatisticInfo { name = name, value = value });
            }
        }
        return new PlayerInfo
        {
            playFabID = id,
            displayName = profile.DisplayName ?? "",
            avatar = string.IsNullOrEmpty(profile.AvatarUrl) ? 0 : ItemId.Number(profile.AvatarUrl),
            statistic = statistics,
        };
    }

    /// <summary>The players of the all-players segment (one batch of at most 500).</summary>
    public void SearchAllPlayers(Action<List<PlayerInfo>> action) =>
        Segment(client?.Settings.SegmentId ?? "", 500, players => action(players.Select(p => new PlayerInfo
        {
            playFabID = p.PlayerId,
            displayName = p.DisplayName ?? "",
            statistic = (p.Statistics ?? []).Select(s => new StatisticInfo { name = s.StatisticName, value = s.Value }).ToList(),
        }).ToList()), OnPlayFabError);

    public void GetPlayerSegment(string segment, Action<List<DataManager.FriendData>> onFinish) =>
        Segment(segment, 500, players => onFinish(players.Select(p => new DataManager.FriendData
        {
            playFabID = p.PlayerId,
            displayName = p.DisplayName ?? "",
        }).ToList()), OnPlayFabError);

    /// <summary>The segment's players with their statistics, avatar and friend state.</summary>
    public void GetAllPlayerBySegment(string segment, Action<List<DataManager.FriendData>> OnFinish) =>
        Segment(segment, 10_000, players => GetFriendsList(friends =>
        {
            var result = new List<DataManager.FriendData>();
            foreach (var player in players)
            {
                Log.Info("Leaderboard rank:" + player.PlayerId);
                var friend = friends.FirstOrDefault(f => f.playFabID == player.PlayerId);
                var row = new DataManager.FriendData
                {
                    playFabID = player.PlayerId,
                    displayName = player.DisplayName ?? "",
                    isFriend = friend is not null,
                    tags = friend?.tags ?? "",
                    level = 1,
                    avatarId = string.IsNullOrEmpty(player.AvatarUrl) ? 0 : ItemId.Number(player.AvatarUrl),
                };
                row.profilePic = new AvatarPicture(row.avatarId);
                if (player.Statistics is { Count: > 0 } held)
                {
                    Log.Info("Count statistic:" + held.Count);
                }
                foreach (var statistic in player.Statistics ?? [])
                {
                    switch (statistic.StatisticName)
                    {
                        case "Rank": row.rank = statistic.Value; break;
                        case "Level": row.level = statistic.Value; break;
                        case "Point": row.point = statistic.Value; break;
                        case "Battle": row.battleHeld = statistic.Value; break;
                        case "Exp": row.exp = statistic.Value; break;
                        case "PointEndless": row.pointEndless = statistic.Value; break;
                    }
                }
                Log.Info("Data Friend:" + row.playFabID + "~" + row.rank + "~" + row.tags + "~" + (row.isFriend ? "True" : "False"));
                result.Add(row);
            }
            OnFinish(result);
        }), error => Log.Error("Error:" + error.ErrorMessage));

    /// <summary>
    /// Players of the listing, up to <paramref name="batch"/>, read page by page. A player's client
    /// reads the public listing; the bulk segment read is the server's alone, so the segment id
    /// only has to be the build's.
    /// </summary>
    private void Segment(string segment, int batch, Action<List<PlayerProfileModel>> onFinish, Action<BackendError> onError)
    {
        if (Require() is not { } backend)
        {
            return;
        }
        var players = new List<PlayerProfileModel>();
        void Page()
        {
            int count = Math.Min(PlayerPageSize, batch - players.Count);
            var argument = new JsonObject { ["offset"] = 0, ["count"] = count };
            // Each page after the first goes on from the last player of the page before.
            if (players.Count > 0)
            {
                argument["after"] = players[^1].PlayerId;
            }

            backend.ExecuteFunction("ListPlayers", argument, result =>
            {
                var page = BackendJson.Deserialize<List<PlayerProfileModel>>(result) ?? [];
                players.AddRange(page);
                if (page.Count == count && players.Count < batch)
                {
                    Page();
                    return;
                }
                onFinish(players);
            }, onError);
        }
        Log.Info("Segment: " + segment);
        Page();
    }

    /// <summary>The all-players segment of the build's settings.</summary>
    public static string AllPlayersSegment => Ins?.client?.Settings.SegmentId ?? "";

    /// <summary>The host's largest page of the player listing.</summary>
    public const int PlayerPageSize = 500;

    private void SendFriendNotice(string friend, string title, string text) =>
        FirebaseBackend.Ins?.CreateMessageFriend(friend, new MessageFriend
        {
            read = false,
            type = 3,
            date = TimeText.Now(),
            title = title,
            message = (DataManager.Ins?.profile.displayName ?? displayName) + text,
            idMessage = playFabID,
        });
}
