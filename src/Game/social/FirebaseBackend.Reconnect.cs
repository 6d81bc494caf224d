namespace Fivefold;

/// <summary>
/// Watches wait for the sign-in: one asked for before the connection has signed in (the menu
/// opens while the chain's sign-in is still on its way) is made once it has, as the database
/// would refuse it before. A connection opened again after the last one was lost takes the old
/// client's place whole: the screens' receivers at once, and the watches the old one held (menu,
/// guild and room chat, the party record, the invitation, the inbox, the open conversation, the
/// match channels) and its presence stamp once the new connection has signed in.
/// </summary>
public sealed partial class FirebaseBackend
{
    private const string MenuSlot = "menu", RoomSlot = "room", GuildSlot = "guild", PartySlot = "party", InviteSlot = "invite",
        InboxSlot = "inbox", ConversationSlot = "conversation", MatchSlot = "match/";

    /// <summary>The watches asked for before the sign-in: slot to its channel (or ""), made once it has answered.</summary>
    private readonly Dictionary<string, string> wishes = new();

    /// <summary>Own writes asked for before the sign-in, made once it has answered, in order.</summary>
    private readonly List<Action> writesAfterSignIn = new();

    /// <summary>True while this client has a connection that has not signed in (yet, or since a sign-out).</summary>
    private bool AwaitingSignIn => client is { IsConnected: true } && client.Auth.CurrentUser is null && !retired;

    /// <summary>
    /// Becomes the current client in place of <paramref name="previous"/> (the client of a lost
    /// connection): takes its receivers and the player it acts for, and asks again for every
    /// watch it held and for its presence stamp.
    /// </summary>
    public void TakeOver(FirebaseBackend? previous)
    {
        if (previous is null || ReferenceEquals(previous, this))
        {
            Ins = this;
            return;
        }
        playerId = previous.playerId;
        UtcNow = previous.UtcNow;
        OnPartyDataUpdated = previous.OnPartyDataUpdated;
        OnLeaveParty = previous.OnLeaveParty;
        ClearCacheParty = previous.ClearCacheParty;
        OnInviteUpdated = previous.OnInviteUpdated;
        OnGameplayChatMsgReceived = previous.OnGameplayChatMsgReceived;
        ShowPartyRoomChat = previous.ShowPartyRoomChat;
        ShowCustomRoomChat = previous.ShowCustomRoomChat;
        OnGuildChatMsgReceived = previous.OnGuildChatMsgReceived;
        ShowMainMenuChat = previous.ShowMainMenuChat;
        CompareDate = previous.CompareDate;
        AddChat = previous.AddChat;
        OnMessageInboxDeleted = previous.OnMessageInboxDeleted;

        // What the old client watched (or was about to), read before it lets go of it.
        var standing = new Dictionary<string, string>(previous.wishes);
        void Held(string slot, string? channel)
        {
            if (channel is not null)
            {
                standing[slot] = channel;
            }
        }
        Held(MenuSlot, previous.theCurMenuChat is null ? null : "");
        Held(RoomSlot, previous.theCurPartyChat?.Reference.Key);
        Held(GuildSlot, previous.theCurGuildChat?.Reference.Key);
        Held(PartySlot, previous.WatchedPartyId);
        Held(InviteSlot, previous.inviteListener is null ? null : "");
        Held(InboxSlot, previous.theCurMessageInbox is null ? null : "");
        Held(ConversationSlot, previous.theCurMessageChat?.Reference.Key);
        foreach (var channel in previous.gameplayChats.Where(pair => pair.Value.Count > 0).Select(pair => pair.Key))
        {
            Held(MatchSlot + channel, channel);
        }
        bool stamping = previous.presence is not null;

        Ins = this;
        foreach (var (slot, channel) in standing)
        {
            Watch(slot, channel);
        }
        if (stamping)
        {
            InvokeLastLogin();
        }
    }

    private void Watch(string slot, string channel)
    {
        switch (slot)
        {
            case MenuSlot: SubscribeMainMenuChatChannel(); break;
            case RoomSlot: SubscribeRoomChatChannel(channel); break;
            case GuildSlot: SubscribeGuildChatChannel(channel); break;
            case PartySlot: SubPartyDataUpdate(channel); break;
            case InviteSlot: RegisterInviteCallback(true); break;
            case InboxSlot: SubInboxList(); break;
            case ConversationSlot: SubscribeMessageChatChannel(channel); break;
            default:
                if (slot.StartsWith(MatchSlot, StringComparison.Ordinal))
                {
                    SubscribeGameplayChatChannel(channel);
                }
                break;
        }
    }

    /// <summary>
    /// While awaiting the sign-in, keeps the watch of <paramref name="slot"/> for after it (a later
    /// wish for the slot replaces it) and says so; otherwise says it may be made now.
    /// </summary>
    private bool DeferWatch(string slot, string channel)
    {
        if (!AwaitingSignIn)
        {
            return false;
        }
        wishes[slot] = channel;
        return true;
    }

    /// <summary>Before the sign-in, keeps an own write for after it and says so; otherwise says it may be made now.</summary>
    private bool DeferWrite(Action write)
    {
        if (!AwaitingSignIn)
        {
            return false;
        }
        writesAfterSignIn.Add(write);
        return true;
    }

    /// <summary>An unwatch while awaiting the sign-in forgets the wish of its slot.</summary>
    private void ForgetWatch(string slot) => wishes.Remove(slot);

    /// <summary>The sign-in answered: every write and watch asked for meanwhile is made now.</summary>
    private void OnSignedIn()
    {
        if (retired)
        {
            return;
        }
        var writes = writesAfterSignIn.ToList();
        writesAfterSignIn.Clear();
        foreach (var write in writes)
        {
            write();
        }
        var pending = wishes.ToList();
        wishes.Clear();
        foreach (var (slot, channel) in pending)
        {
            Watch(slot, channel);
        }
    }
}
