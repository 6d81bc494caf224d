using System.Collections;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>The chat lines: coloured by who wrote them, shown eight seconds, faded over two and pooled.</summary>
public partial class GameplayUIManager
{
    public const float ChatLineSeconds = 8f, ChatFadeSeconds = 2f;

    public Text? chatAllTxt;
    public Text? chatTeamTxt;
    public Stack<Text> useAbleChatTeamTxt = new(15);
    public Color chatHilangClr = new(1f, 1f, 1f, 0f);
    public string teamClrHex = "#4FA3FF";
    public string enemyClrHex = "#FF5A4F";
    public string personalClrHex = "#FFD84A";

    /// <summary>The rich text of every line shown so far, oldest first.</summary>
    public List<string> chatLines { get; } = new();

    public void SetChatMsg(int target, string senderName, int factionId, string msg)
    {
        string colour = factionId == GameManager.PlayerFactionID ? personalClrHex
            : target == GameplayChat.TeamTarget || InGameUtility.ConvertToTeam(factionId) == GameManager.PlayerFactionTeamID ? teamClrHex
            : enemyClrHex;
        // Names and messages are the players' own text: they may show markup but never apply it.
        string line = "<color=" + colour + ">" + RichText.Escape(senderName) + ":</color> " + RichText.Escape(msg);
        chatLines.Add(line);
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
