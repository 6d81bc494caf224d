using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>One player slot of the find-match panel: whose it is and how that player answered the ready check.</summary>
public sealed class FindMatchItem : Behaviour
{
    public int PlayerActorNr = -1;
    public string playfabId = "";
    public Text? nameTxt;
    public Text? stateTxt;
    public Image? readyImg;

    public static readonly Color Pending = new(0.3f, 0.32f, 0.38f, 1f);
    public static readonly Color Ready = new(0.35f, 0.75f, 0.4f, 1f);
    public static readonly Color Declined = new(0.8f, 0.3f, 0.3f, 1f);

    public bool IsEmpty => PlayerActorNr < 0;

    /// <summary>Takes the slot for the actor and shows the player's name once the backend knows it.</summary>
    public void SetupPlayer(string m_playfabID, int playerActorNr)
    {
        bool same = playfabId == m_playfabID && m_playfabID.Length > 0;
        PlayerActorNr = playerActorNr;
        playfabId = m_playfabID;
        SetPlayerToReady(0);
        if (same)
        {
            return;
        }
        UiFactory.Show(nameTxt, "Player");
        if (m_playfabID.Length > 0)
        {
            PlayFabBackend.Ins?.SearchPlayer(m_playfabID, info =>
            {
                if (playfabId == m_playfabID && info.displayName.Length > 0)
                {
                    UiFactory.Show(nameTxt, MenuText.Cut(info.displayName, 10));
                }
            });
        }
    }

    public void ClearPlayer()
    {
        PlayerActorNr = -1;
        playfabId = "";
        UiFactory.Show(nameTxt, "");
        SetPlayerToReady(0);
        UiFactory.Show(stateTxt, "");
    }

    /// <summary>1 ready, 0 not answered, −1 declined; any other value changes nothing.</summary>
    public void SetPlayerToReady(int readyStateId)
    {
        if (readyStateId is not (1 or 0 or -1))
        {
            return;
        }
        if (readyImg is not null)
        {
            readyImg.color = readyStateId switch { 1 => Ready, -1 => Declined, _ => Pending };
        }
        UiFactory.Show(stateTxt, IsEmpty ? "" : readyStateId switch { 1 => "Ready", -1 => "Declined", _ => "Waiting" });
    }
}
