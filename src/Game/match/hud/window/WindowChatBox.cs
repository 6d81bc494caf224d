using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The chat box in the window: the lines over a faint back, a row to type in with Send and the
/// target switch, and a Chat button that shows or hides that row. The box slides to its place
/// above the shop, at the bottom while the shop is hidden, and beside a watched teammate's cards.
/// </summary>
public sealed class WindowChatBox : Behaviour
{
    public const float Width = 380f, Height = 176f, RowHeight = 32f, LineHeight = 20f;
    public static readonly Vector2 ShopPlace = new(10f, 200f), MainPlace = new(500f, 8f), FriendBasePlace = new(10f, 250f);

    public GameplayUIManager? hud;
    public GameObject? inputRow;
    public Text? switchLabel;
    /// <summary>The lines' faint back: only while there is something to read or the player types.</summary>
    public Image? linesBack;
    private RectTransform? shown;

    public static WindowChatBox Build(GameplayUIManager hud, Transform root)
    {
        RectTransform Place(string name, Vector2 at) => RectTransform.Of(HudWidgets.Box(name, root, at.X, at.Y, Width, Height));
        hud.chatPosShopRt = Place("ChatPlaceShop", ShopPlace);
        hud.chatPosMainRt = Place("ChatPlaceMain", MainPlace);
        hud.chatPosFriendBaseRt = Place("ChatPlaceFriendBase", FriendBasePlace);

        var box = HudWidgets.Box("ChatBox", root, ShopPlace.X, ShopPlace.Y, Width, Height);
        hud.chatRt = RectTransform.Of(box);
        var lines = HudWidgets.Panel("ChatLines", box.transform, 0, RowHeight + 4f, Width, Height - RowHeight - 4f, new Color(0f, 0f, 0f, 0.25f));
        lines.raycastTarget = false;
        HudWidgets.Stack<VerticalLayoutGroup>(lines.gameObject, 1f, TextAnchor.LowerLeft);
        hud.chatTeamTxt = Line(lines.transform, "ChatToTeam", "Writing to your team");
        hud.chatAllTxt = Line(lines.transform, "ChatToAll", "Writing to everybody");

        var chatBox = box.AddComponent<WindowChatBox>();
        chatBox.hud = hud;
        chatBox.linesBack = lines;
        var row = HudWidgets.Panel("ChatInputRow", box.transform, 0, 0, Width, RowHeight, BattleHud.PanelColor);
        chatBox.inputRow = row.gameObject;
        var field = HudWidgets.Panel("ChatInput", row.transform, 2, 2, 228, RowHeight - 4f, new Color(0.2f, 0.22f, 0.3f, 1f));
        var input = field.gameObject.AddComponent<InputField>();
        input.textComponent = HudWidgets.Label(field.transform, "", 16, Color.white, TextAnchor.MiddleLeft);
        var hint = HudWidgets.Label(field.transform, "Type a message", 16, new Color(0.6f, 0.6f, 0.65f), TextAnchor.MiddleLeft);
        input.placeholder = hint;
        input.characterLimit = GameplayChat.MaxMessageLength;
        input.onSubmit.AddListener(hud.SendChatMessage);
        hud.chatInput = input;
        HudWidgets.Button("ChatSend", row.transform, 234, 2, 64, RowHeight - 4f, "Send", BattleHud.ButtonColor, () => hud.SendChatMessage(input.text));
        var target = HudWidgets.Button("ChatTarget", row.transform, 302, 2, 76, RowHeight - 4f, "", new Color(0.3f, 0.5f, 0.35f), chatBox.SwitchTarget);
        chatBox.switchLabel = target.GetComponentInChildren<Text>();
        chatBox.ShowTarget();
        row.gameObject.SetActive(false);

        hud.chatBtn = HudWidgets.Button("Chat", root, 1150, 80, 120, 40, "Chat", BattleHud.ButtonColor, chatBox.ToggleInput);
        return chatBox;
    }

    /// <summary>A line of its own size in the stack: the everybody indicator is also the template of the chat lines.</summary>
    private static Text Line(Transform parent, string name, string text)
    {
        var line = HudWidgets.Box(name, parent, 0, 0, Width - 8f, LineHeight).AddComponent<Text>();
        line.text = text;
        line.fontSize = 15;
        line.color = Color.white;
        line.alignment = TextAnchor.MiddleLeft;
        line.raycastTarget = false;
        return line;
    }

    /// <summary>Shows or hides the row to type in; shown, it takes the keyboard.</summary>
    public void ToggleInput()
    {
        if (inputRow is null)
        {
            return;
        }
        inputRow.SetActive(!inputRow.activeSelf);
        if (inputRow.activeSelf)
        {
            hud?.chatInput?.ActivateInputField();
        }
    }

    public void SwitchTarget()
    {
        hud?.ShowTeamChat(!hud.chatTarget);
        ShowTarget();
    }

    private void ShowTarget()
    {
        if (switchLabel is not null && hud is not null)
        {
            switchLabel.text = hud.chatTarget ? "To team" : "To all";
        }
    }

    protected override void Update()
    {
        if (hud is null)
        {
            return;
        }
        ShowTarget();
        if (linesBack is not null)
        {
            bool reading = inputRow is { activeSelf: true } || linesBack.transform.Cast<Transform>().Any(t => t.gameObject.activeSelf);
            linesBack.enabled = reading;
        }
        var place = hud.isSpectateViewShown ? hud.chatPosFriendBaseRt : hud.isShopOn ? hud.chatPosShopRt : hud.chatPosMainRt;
        if (place is not null && !ReferenceEquals(place, shown))
        {
            bool first = shown is null;
            shown = place;
            if (first && hud.chatRt is { } box)
            {
                box.position = place.position;
                return;
            }
            hud.ItweenChatRt(place);
        }
    }
}
