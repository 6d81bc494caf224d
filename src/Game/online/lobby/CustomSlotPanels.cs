/*
 * Copies one lobby slot's data into either of two detail panels and brings that panel to the
 * front. ShowPlayer and ShowAi record the slot in shown, and the button handlers forward to it, so
 * they do nothing before a panel has been filled or after HideAll has cleared the slot.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The custom-room screen's slot panels: a player's details (name, level, matches, losses,
/// wins, rank, and the kick and add-friend buttons) and a computer opponent's (faction,
/// difficulty and the leader's remove button). The slot that opened one fills it.
/// </summary>
public sealed class CustomSlotPanels : Behaviour
{
    public GameObject? playerProfile;
    public GameObject? aiProfile;
    public Text? nameTxt;
    public Text? levelTxt;
    public Text? matchTxt;
    public Text? lostTxt;
    public Text? winTxt;
    public Text? rankTxt;
    public GameObject? kickObj;
    public GameObject? addObj;
    public Text? nameAiTxt;
    public Text? rankAiTxt;
    public GameObject? removeAiObj;
    public CustomPartyMemberItem? shown;

    public void HideAll()
    {
        playerProfile?.SetActive(false);
        aiProfile?.SetActive(false);
        shown = null;
    }

    public void ShowPlayer(CustomPartyMemberItem item)
    {
        shown = item;
        UiFactory.Show(nameTxt, item.nameTxt?.text ?? "");
        UiFactory.Show(levelTxt, item.level);
        UiFactory.Show(matchTxt, "Matches " + item.match);
        UiFactory.Show(lostTxt, "Losses " + item.lost);
        UiFactory.Show(winTxt, "Wins " + item.win);
        UiFactory.Show(rankTxt, item.rankTxt);
        // The button follows the slot's own kick button, which InCustomRoomManager.RoleLeader
        // switches with the leader's rights; a slot without that object hides it here.
        kickObj?.SetActive(item.kickObj is { activeSelf: true });
        // The slot must allow a friend request, and the local player's own slot is excluded by
        // comparing ids.
        addObj?.SetActive(item.canAddFriend && item.playfabId != (DataManager.Ins?.profile.playFabID ?? ""));
        playerProfile?.SetActive(true);
        playerProfile?.transform.SetAsLastSibling();
    }

    public void ShowAi(CustomPartyMemberItem item)
    {
        shown = item;
        // A faction index outside the name table leaves the label empty instead of throwing.
        UiFactory.Show(nameAiTxt, item.aiFaction >= 0 && item.aiFaction < GameplaySceneBuilder.FactionNames.Length ? GameplaySceneBuilder.FactionNames[item.aiFaction] : "");
        UiFactory.Show(rankAiTxt, CustomPartyMemberItem.ConvertNameDificult(item.aiDifficulty));
        removeAiObj?.SetActive(InCustomRoomManager.Ins?.IsLeader == true);
        aiProfile?.SetActive(true);
        aiProfile?.transform.SetAsLastSibling();
    }

    public void Kick() => shown?.Kick();

    public void Add() => shown?.Add();

    public void RemoveAi() => shown?.RemoveAi();

    public void Close() => shown?.HideAll();
}
