/*
 * Shows one relay-chat channel as a row whose click passes its ChannelInfo to the main menu.
 * Create builds the row and keeps its button but adds no listener, so OnClick is not wired until
 * Setup has run.
 */
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>A relay-chat channel row: a click hands its channel to the main menu.</summary>
public sealed class ChatChannelItem_Photon : Behaviour
{
    public Text? channelNameTxt;
    public InputField? chatInput;
    public ChannelInfo channelInfo = new();
    private Button? button;

    public void Setup(ChannelInfo channelInfo)
    {
        this.channelInfo = channelInfo;
        UiFactory.ShowTyped(channelNameTxt, channelInfo.channelDisplayName);
        if (button is not null)
        {
            // Setup can run again on the same row: clearing first keeps one click from calling
            // OnClick twice.
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(OnClick);
        }
    }

    public void OnClick() => MainMenuUIManager.Ins?.OnClickChannelItem(channelInfo);

    public static ChatChannelItem_Photon Create(Transform parent)
    {
        var (button, label) = MenuWidgets.CardButton("Channel", MenuWidgets.Card("RelayChannelRow", parent).transform, Vector2.Zero, Vector2.One, "");
        var row = button.transform.parent!.gameObject.AddComponent<ChatChannelItem_Photon>();
        row.channelNameTxt = label;
        row.button = button;
        return row;
    }
}
