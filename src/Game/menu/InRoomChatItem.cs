using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One chat line: the sender's name, the text, and the sender's avatar and rank as words.</summary>
public sealed class InRoomChatItem : Behaviour
{
    public Text? nameTxt;
    public Text? chatTxt;
    /// <summary>The avatar and the rank border: no avatar pictures exist, so only the rank is shown, as words.</summary>
    public Text? avatarImg;
    public Text? borderImg;

    public int Rank { get; private set; }

    public void Setup(int rank, string name, string chat, int? avatar)
    {
        Rank = rank;
        UiFactory.Show(nameTxt, name);
        UiFactory.Show(chatTxt, chat);
        UiFactory.Show(avatarImg, "#" + MenuWidgets.Number(avatar ?? 0));
        UiFactory.Show(borderImg, PlayFabBackend.RankName(rank));
    }

    /// <summary>A line row; the own lines stand on the right in the accent colour.</summary>
    public static InRoomChatItem Create(Transform parent, bool own)
    {
        var card = MenuWidgets.Card(own ? "OwnChatLine" : "ChatLine", parent);
        var item = card.gameObject.AddComponent<InRoomChatItem>();
        float left = own ? 0.3f : 0.01f, right = own ? 0.99f : 0.7f;
        item.nameTxt = MenuWidgets.Line("Name", card.transform, new Vector2(left, 0.5f), new Vector2(right - 0.3f, 1), 16);
        item.nameTxt.color = own ? UiFactory.Accent : UiFactory.TextColor;
        item.borderImg = MenuWidgets.Line("Rank", card.transform, new Vector2(right - 0.3f, 0.5f), new Vector2(right, 1), 14);
        item.chatTxt = MenuWidgets.Line("Chat", card.transform, new Vector2(left, 0), new Vector2(right, 0.5f), 18);
        return item;
    }
}
