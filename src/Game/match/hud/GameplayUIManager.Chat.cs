using System.Collections;
using System.Numerics;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Tweening;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// The chat box: the lines, coloured by who wrote them, shown eight seconds, faded over two and
/// pooled; the target switch (everybody or the own team); the input's send; the box's slide
/// between its places.
/// </summary>
public partial class GameplayUIManager
{
    public const float ChatLineSeconds = 8f, ChatFadeSeconds = 2f, ChatSlideSeconds = 0.5f;

    public Button? chatBtn;
    public RectTransform? chatRt;
    public RectTransform? chatPosMainRt;
    public RectTransform? chatPosShopRt;
    public RectTransform? chatPosFriendBaseRt;
    public float chatItweentime;
    public RectTransform? tempTargetRt;
    /// <summary>Where the player types a line; its send action is <see cref="SendChatMessage"/>.</summary>
    public InputField? chatInput;

    public Text? chatAllTxt;
    public Text? chatTeamTxt;
    public Stack<Text> useAbleChatTeamTxt = new(15);
    public Color chatHilangClr = new(1f, 1f, 1f, 0f);
    public string teamClrHex = "#4FA3FF";
    public string enemyClrHex = "#FF5A4F";
    public string personalClrHex = "#FFD84A";

    /// <summary>How many of the newest lines <see cref="chatLines"/> keeps: other players write them, so the record has a bound.</summary>
    public const int ChatRecordLength = 100;

    /// <summary>The rich text of the newest lines shown, oldest first.</summary>
    public List<string> chatLines { get; } = new();

    public Button? ChatBtn => chatBtn;

    /// <summary>True (the own team) exactly while the everybody indicator is hidden.</summary>
    public bool chatTarget => chatAllTxt is null || !chatAllTxt.gameObject.activeSelf;

    /// <summary>Both indicators start hidden, so lines go to the team until the switch is used.</summary>
    private void HideChatTargets()
    {
        chatAllTxt?.gameObject.SetActive(false);
        chatTeamTxt?.gameObject.SetActive(false);
    }

    public void ShowTeamChat(bool isTeamChat)
    {
        chatTeamTxt?.gameObject.SetActive(isTeamChat);
        chatAllTxt?.gameObject.SetActive(!isTeamChat);
    }

    /// <summary>Sends a typed line as the signed-in player; an empty line sends nothing.</summary>
    public void SendChatMessage(string msg)
    {
        if (string.IsNullOrWhiteSpace(msg))
        {
            return;
        }
        string name = DataManager.Ins?.profile.displayName is { Length: > 0 } shown ? shown
            : InGameUtility.Ins?.VxFactionData?.playerName ?? "";
        if (InGameUtility.Ins?.gameplayChat is { } chat)
        {
            chat.SendMsg(name, msg.Trim(), chatTarget);
        }
        else
        {
            SetChatMsg(chatTarget ? GameplayChat.TeamTarget : 0, name, GameManager.PlayerFactionID, msg.Trim());
        }
        if (chatInput is not null)
        {
            chatInput.text = "";
        }
    }

    /// <summary>Slides the chat box to one of its places, its size following on every step.</summary>
    public void ItweenChatRt(RectTransform target)
    {
        if (chatRt is null)
        {
            return;
        }
        chatItweentime = ChatSlideSeconds;
        tempTargetRt = target;
        var box = chatRt;
        Tweener.Stop(box);
        // Places and box may hang from different edges of the canvas: they meet in screen positions.
        Tweener.Value(box, box.position, target.position, ChatSlideSeconds, p =>
        {
            box.position = p;
            ItweenChatOnUpdate();
        });
        Tweener.Value(box, box.localScale, target.localScale, ChatSlideSeconds, s => box.localScale = s);
    }

    /// <summary>The box's width and height move toward its target place's.</summary>
    public void ItweenChatOnUpdate()
    {
        if (chatRt is null || tempTargetRt is null)
        {
            return;
        }
        float k = Time.deltaTime * chatItweentime;
        chatRt.sizeDelta = Vector2.Lerp(chatRt.sizeDelta, tempTargetRt.sizeDelta, k);
    }

    public void SetChatMsg(int target, string senderName, int factionId, string msg)
    {
        string colour = factionId == GameManager.PlayerFactionID ? personalClrHex
            : target == GameplayChat.TeamTarget || InGameUtility.ConvertToTeam(factionId) == GameManager.PlayerFactionTeamID ? teamClrHex
            : enemyClrHex;
        // Names and messages are the players' own text: they may show markup but never apply it.
        string line = "<color=" + colour + ">" + RichText.Escape(senderName) + ":</color> " + RichText.Escape(msg);
        chatLines.Add(line);
        if (chatLines.Count > ChatRecordLength)
        {
            chatLines.RemoveRange(0, chatLines.Count - ChatRecordLength);
        }
        if (chatAllTxt is null)
        {
            return;
        }
        Text text;
        if (useAbleChatTeamTxt.Count > 0)
        {
            text = useAbleChatTeamTxt.Pop();
            text.transform.SetAsLastSibling();
        }
        else
        {
            var copy = GameObject.Instantiate(chatAllTxt.gameObject);
            copy.transform.SetParent(chatAllTxt.transform.parent, false);
            text = copy.GetComponent<Text>()!;
        }
        text.text = line;
        text.color = Color.white;
        text.gameObject.SetActive(true);
        StartCoroutine(FadeChatLine(text));
    }

    private IEnumerator FadeChatLine(Text text)
    {
        yield return new WaitForSeconds(ChatLineSeconds);
        for (float t = 0f; t < ChatFadeSeconds; t += Time.deltaTime)
        {
            text.color = Color.Lerp(Color.white, chatHilangClr, t / ChatFadeSeconds);
            yield return null;
        }
        text.gameObject.SetActive(false);
        text.color = Color.white;
        useAbleChatTeamTxt.Push(text);
    }
}
