using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A line of the room panel's own chat box: the player's name and the message, both on the right.</summary>
public sealed class ChatInRoomList : Behaviour
{
    public Text? nameTxt;
    public Text? contentTxt;

    public void Setup(string message)
    {
        UiFactory.ShowTyped(nameTxt, DataManager.Ins?.profile.displayName ?? "");
        UiFactory.ShowTyped(contentTxt, message);
        foreach (var text in new[] { nameTxt, contentTxt })
        {
            if (text is not null)
            {
                text.alignment = TextAnchor.MiddleRight;
            }
        }
    }
}
