/*
 * Shows one chat line as a row: Create builds the card with its image and text, then Setup fills
 * it in and restyles it when the line is the player's own.
 */
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A line of the chat window: the player's own lines hang on the right in a green bubble.</summary>
public sealed class ChatItem : Behaviour
{
    public static readonly Color OwnBubble = new(58 / 255f, 203 / 255f, 54 / 255f, 1f);

    public RectTransform? rectTransform;
    public Text? chatTxt;
    public Image? chatImg;

    public bool IsOwn { get; private set; }

    public void Setup(ChatData data)
    {
        // The signed-in id comes first and the profile's id stands in while that is null; with
        // neither, the comparison is against null and the line counts as someone else's.
        IsOwn = data.senderID == (PlayFabBackend.PlayFabID ?? DataManager.Ins?.profile.playFabID);
        if (!IsOwn)
        {
            UiFactory.ShowTyped(chatTxt, data.senderName + "\t: " + data.message);
            return;
        }
        UiFactory.ShowTyped(chatTxt, data.message);
        if (chatTxt is not null)
        {
            chatTxt.alignment = TextAnchor.MiddleRight;
            chatTxt.color = new Color(1f, 1f, 1f, 1f);
        }
        if (chatImg is not null)
        {
            chatImg.color = OwnBubble;
        }
        if (rectTransform is not null)
        {
            // With the pivot's x at 1 the row is placed by its right edge, so a change of width
            // extends it to the left.
            rectTransform.pivot = new Vector2(1, 0.5f);
            rectTransform.anchorMax = new Vector2(1, 0.5f);
        }
    }

    public static ChatItem Create(Transform parent)
    {
        var card = MenuWidgets.Card("ChatItem", parent);
        var item = card.gameObject.AddComponent<ChatItem>();
        item.rectTransform = card;
        item.chatImg = card.GetComponent<Image>();
        item.chatTxt = MenuWidgets.Line("Text", card.transform, new Vector2(0.02f, 0), new Vector2(0.98f, 1), 18);
        // A long line wraps and shrinks to stay inside its row.
        UiFactory.ShrinkToFit(item.chatTxt, 9, 18);
        return item;
    }
}
