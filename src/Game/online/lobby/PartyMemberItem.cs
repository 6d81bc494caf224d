using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A member slot of the party room: the member's name and rank, or empty.</summary>
public sealed class PartyMemberItem : Behaviour
{
    public string playerId = "";
    public Text? nameTxt;
    public Text? rankTxt;
    public GameObject? flag;

    public void SetupPlayer(string id, string displayName, int rank, object? avatar)
    {
        playerId = id;
        flag?.SetActive(id.Length > 0);
        UiFactory.Show(nameTxt, id.Length == 0 ? "Empty" : MenuText.Cut(displayName, 8));
        UiFactory.Show(rankTxt, rank < 0 ? "" : MenuText.RankName(rank, rankTxt?.text ?? ""));
    }
}
