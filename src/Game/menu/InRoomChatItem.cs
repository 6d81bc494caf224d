using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One chat line: the sender's avatar in his rank's border, his name and rank, and the text.</summary>
public sealed class InRoomChatItem : Behaviour
{
    public Text? nameTxt;
    public Text? chatTxt;
    /// <summary>The avatar framed in the rank's border; the rank is also written out.</summary>
    public SocialPicture? avatarImg;
    public Text? borderImg;

    private const float PictureSize = 40f;

    /// <summary>A line's height in the chat lists: room for a long line on two or three rows under the name.</summary>
    public const float RowHeight = 80f;

    /// <summary>The text's share of the row's height, from the bottom; the name and rank stand above it.</summary>
    private const float ChatShare = 0.62f;

    public int Rank { get; private set; }

    public void Setup(int rank, string name, string chat, int? avatar)
    {
        Rank = rank;
        // Both came from a player: a typed tag shows as typed, in every chat these rows stand in.
        UiFactory.ShowTyped(nameTxt, name);
        UiFactory.ShowTyped(chatTxt, chat);
        avatarImg?.ShowAvatar(avatar ?? 0, rank);
        UiFactory.Show(borderImg, PlayFabBackend.RankName(rank));
    }

    /// <summary>A line row; the own lines stand on the right in the accent colour.</summary>
    public static InRoomChatItem Create(Transform parent, bool own)
    {
        var card = MenuWidgets.Card(own ? "OwnChatLine" : "ChatLine", parent);
        var item = card.gameObject.AddComponent<InRoomChatItem>();
        float left = own ? 0.3f : 0.01f, right = own ? 0.99f : 0.7f;
        item.nameTxt = MenuWidgets.Line("Name", card.transform, new Vector2(left, ChatShare), new Vector2(right - 0.3f, 1), 16);
        item.nameTxt.color = own ? UiFactory.Accent : UiFactory.TextColor;
        // A guest's sixteen-digit name comes down a size rather than wrap its end out of the row.
        UiFactory.ShrinkToFit(item.nameTxt, 9, 16);
        item.borderImg = MenuWidgets.Line("Rank", card.transform, new Vector2(right - 0.3f, ChatShare), new Vector2(right, 1), 14);
        item.chatTxt = MenuWidgets.Line("Chat", card.transform, new Vector2(left, 0), new Vector2(right, ChatShare), 18);
        // A long line wraps and shrinks to stay inside its part of the row instead of running over the name.
        UiFactory.ShrinkToFit(item.chatTxt, 9, 18);
        // The labels' usual top and bottom margins would leave a short row's name band too low for its size.
        foreach (var label in new[] { item.nameTxt, item.borderImg, item.chatTxt })
        {
            var rect = RectTransform.Of(label.gameObject);
            rect.offsetMin = new Vector2(rect.offsetMin.X, 1f);
            rect.offsetMax = new Vector2(rect.offsetMax.X, -1f);
        }
        // The avatar stands on the speaker's side: the own lines' on the right.
        item.avatarImg = SocialPicture.InRow("Avatar", card.transform, PictureSize, right: own);
        SocialPicture.MakeRoom(PictureSize, own, item.nameTxt, item.borderImg, item.chatTxt);
        return item;
    }
}
