/*
 * Links one lobby seat to the relay's network view in both directions. Going out, the seat's calls
 * pass through the RPC overloads, which turn the match's own target kinds or an actor number into
 * the relay's. Coming in, the view invokes the private RemoteCall methods, and these replace the
 * MessageInfo with the sender's actor number and pass the other arguments on unchanged. No lobby
 * state is kept here: the decision to apply a call lies with the receiver.
 */
using Fivefold.Services.Client.Relay;

namespace Varrow;

/// <summary>
/// A lobby seat's relay network view. Remote calls arrive here with the relay's authenticated
/// sender, which the seat compares with its owner before it applies anything.
/// </summary>
public sealed class RelaySeatView : ISeatView
{
    private readonly RelayClient client;
    private readonly NetworkView view;
    private readonly NetworkLobbyFaction_Photon seat;

    /// <summary>
    /// Ties the three objects together: the view gets this object as the target for incoming calls,
    /// and the seat gets it as its View for outgoing ones. Without either step, that direction
    /// stays silent.
    /// </summary>
    public RelaySeatView(RelayClient client, NetworkLobbyFaction_Photon seat, int viewId)
    {
        this.client = client;
        this.seat = seat;
        view = new NetworkView(client, viewId);
        view.AddRpcTarget(this);
        seat.View = this;
    }

    public int ViewId
    {
        get => view.ViewId;
        set => view.ViewId = value;
    }

    public int OwnerActorNr => view.OwnerActorNr;

    /// <summary>
    /// Built anew from the relay's player on every read, so compare owners by actor number, not by
    /// reference. Null while the view has no owner.
    /// </summary>
    public MatchPlayer? Owner => view.Owner is { } p ? new MatchPlayer(p.ActorNumber, p.NickName, p.UserId, p.CustomProperties) : null;

    public void TransferOwnership(int actorNumber) => view.TransferOwnership(actorNumber);

    /// <summary>
    /// Any target other than MasterClient and AllBuffered falls to the last arm and goes to all,
    /// unbuffered; a new enum member needs its own arm to behave otherwise.
    /// </summary>
    public void RPC(string methodName, MatchRpcTarget target, params object?[] parameters) =>
        view.RPC(methodName, target switch
        {
            MatchRpcTarget.MasterClient => RpcTarget.MasterClient,
            MatchRpcTarget.AllBuffered => RpcTarget.AllBufferedViaServer,
            _ => RpcTarget.AllViaServer,
        }, parameters);

    /// <summary>
    /// Sends nothing, and reports nothing, when the client is in no room or the actor is not found
    /// in it.
    /// </summary>
    public void RPC(string methodName, int targetActor, params object?[] parameters)
    {
        if (client.CurrentRoom?.GetPlayer(targetActor) is { } player)
        {
            view.RPC(methodName, player, parameters);
        }
    }

    /// <summary>
    /// A message without a sender yields 0, so receivers must not take 0 for a real actor.
    /// </summary>
    private static int Sender(MessageInfo info) => info.Sender?.ActorNumber ?? 0;

    [RemoteCall]
    private void UpdateFactionInfo_RPC(string newName, int newTypeID, int newHeroId, int newHeroSkinId, int newColorID, bool updateReadyToBegin, MessageInfo info) =>
        seat.UpdateFactionInfo_RPC(newName, newTypeID, newHeroId, newHeroSkinId, newColorID, updateReadyToBegin, Sender(info));

    [RemoteCall]
    private void UpdateDifficultInfo_RPC(int difficulty, MessageInfo info) => seat.UpdateDifficultInfo_RPC(difficulty, Sender(info));

    [RemoteCall]
    private void OnFactionTypeReadyClicked_RPC(MessageInfo info) => seat.OnFactionTypeReadyClicked_RPC(Sender(info));

    [RemoteCall]
    private void OnFactionTypeStartClicked_RPC(MessageInfo info) => seat.OnFactionTypeStartClicked_RPC(Sender(info));

    [RemoteCall]
    private void OnLoadSceneProgressUpdated(float progress, MessageInfo info) => seat.OnLoadSceneProgressUpdated(progress, Sender(info));

    /// <summary>
    /// The remote name is SelectHero, without the suffix of the seat's method; senders must use the
    /// name declared here.
    /// </summary>
    [RemoteCall]
    private void SelectHero(int heroId, MessageInfo info) => seat.SelectHero_RPC(heroId, Sender(info));

    [RemoteCall]
    private void OnSelectHeroAllowed(int playerTeamID, int playerID, int heroId, MessageInfo info) =>
        seat.OnSelectHeroAllowed(playerTeamID, playerID, heroId, Sender(info));

    [RemoteCall]
    private void OnPlayerClickCustomPartyMemberItem_RPC(int itemId, MessageInfo info) => seat.OnPlayerClickCustomPartyMemberItem_RPC(itemId, Sender(info));

    [RemoteCall]
    private void OnAIChoosedCustomPartyMemberItem_RPC(int itemId, int difficulty, int factionAI, MessageInfo info) =>
        seat.OnAIChoosedCustomPartyMemberItem_RPC(itemId, difficulty, factionAI, Sender(info));

    [RemoteCall]
    private void RpcSyncMap(int newMapID, bool resetFactionTypes, int newDefeatConditionIndex, int newSpeedModifierIndex, MessageInfo info) =>
        seat.RpcSyncMap(newMapID, resetFactionTypes, newDefeatConditionIndex, newSpeedModifierIndex, Sender(info));

    [RemoteCall]
    private void RpcOnGameStart(int[] factionSlots, MessageInfo info) => seat.RpcOnGameStart(factionSlots, Sender(info));

    /// <summary>
    /// Goes to the seat's manager, not the seat, and is dropped while thisMgr is null. The faction
    /// ID is the sender's claim; the actor number travels beside it.
    /// </summary>
    [RemoteCall]
    private void CmdSendGameSceneReadyMessage_New(int readyFactionID, MessageInfo info) =>
        seat.thisMgr?.CmdSendGameSceneReadyMessage_New(readyFactionID, Sender(info));
}
