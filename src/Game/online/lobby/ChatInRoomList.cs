using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A line of the room panel's own chat box: the player's name and the message, both on the right.</summary>
public sealed class ChatInRoomList : Behaviour
{
    public Text? nameTxt;
    public Text? messageTxt;

    public void Setup(string message)
    {
        UiFactory.Show(nameTxt, DataManager.Ins?.profile.displayName ?? "");
        UiFactory.Show(messageTxt, message);
        foreach (var text in new[] { nameTxt, messageTxt })
        {
            if (text is not null)
            {
                text.alignment = TextAnchor.MiddleRight;
            }
        }
    }
}
