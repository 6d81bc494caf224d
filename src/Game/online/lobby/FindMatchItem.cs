using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Fivefold;

/// <summary>
/// One player slot of the find-match panel: whose it is, his avatar, and how he answered the
/// ready check. An empty slot shows the searching animation and the empty-seat mark.
/// </summary>
public sealed class FindMatchItem : Behaviour
{
    public int PlayerActorNr = -1;
    public string playfabId = "";
    public Text? nameTxt;
    public Text? stateTxt;
    public Image? readyImg;
    public SocialPicture? playerAvatarImg;
    /// <summary>Laid over the avatar to tint it grey while the player has not accepted.</summary>
    public Image? avatarTint;
    public GameObject? borderImg;
    public GameObject? unreadyImg;
    public GameObject? emptyObj;
    /// <summary>The searching animation of an empty slot.</summary>
    public GameObject? anim;
    /// <summary>The avatar an occupied slot shows while the player's own is not known.</summary>
    public AvatarPicture defaultAvatarTexture = new(0);

    public static readonly Color Pending = new(0.3f, 0.32f, 0.38f, 1f);
    public static readonly Color Ready = new(0.35f, 0.75f, 0.4f, 1f);
    public static readonly Color Declined = new(0.8f, 0.3f, 0.3f, 1f);

    /// <summary>Grey (0.39 of each colour) over an avatar that has not accepted.</summary>
    public static readonly Color GreyTint = new(0f, 0f, 0f, 0.61f);

    /// <summary>A computer opponent holds the slot: nobody is searched for it and it answers no ready check.</summary>
    public bool IsComputer { get; private set; }

    public bool IsEmpty => PlayerActorNr < 0 && !IsComputer;

    private bool AvatarShown => playerAvatarImg is { gameObject.activeSelf: true };

    /// <summary>Takes the slot for the actor and shows the player's name and avatar once the backend knows them.</summary>
    public void SetupPlayer(string m_playfabID, int playerActorNr)
    {
        IsComputer = false;
        unreadyImg?.SetActive(false);
        PlayerActorNr = playerActorNr;
        borderImg?.SetActive(false);
        bool same = playfabId == m_playfabID && m_playfabID.Length > 0;
        playfabId = m_playfabID;
        SetPlayerToReady(0);
        if (same && emptyObj is not { activeSelf: true } && AvatarShown)
        {
            return;
        }
        UiFactory.Show(nameTxt, "Player");
        if (m_playfabID.Length > 0)
        {
            PlayFabBackend.Ins?.SearchPlayer(m_playfabID, info =>
            {
                if (!IsAlive(this) || playfabId != m_playfabID)
                {
                    return;
                }
                if (info.displayName.Length > 0)
                {
                    UiFactory.ShowTyped(nameTxt, MenuText.Cut(info.displayName, 10));
                }
                SetPlayerAvatar(new AvatarPicture(info.avatar));
                emptyObj?.SetActive(false);
            });
        }
    }

    /// <summary>The slot shows the computer opponent the room seats there: its faction emblem, its faction and difficulty.</summary>
    public void SetupComputer(int faction, int difficulty)
    {
        IsComputer = true;
        PlayerActorNr = -1;
        playfabId = "";
        unreadyImg?.SetActive(false);
        borderImg?.SetActive(false);
        emptyObj?.SetActive(false);
        anim?.SetActive(false);
        if (playerAvatarImg is not null)
        {
            playerAvatarImg.ShowAvatar(0);
            if (playerAvatarImg.frameImg is not null)
            {
                playerAvatarImg.frameImg.color = PlayerMatchItem.EmblemColors[Math.Clamp(faction, 0, PlayerMatchItem.EmblemColors.Length - 1)];
            }
        }
        if (avatarTint is not null)
        {
            avatarTint.color = new Color(0f, 0f, 0f, 0f);
        }
        if (readyImg is not null)
        {
            readyImg.color = Pending;
        }
        string factionName = faction >= 0 && faction < GameplaySceneBuilder.FactionNames.Length ? GameplaySceneBuilder.FactionNames[faction] : "";
        UiFactory.Show(nameTxt, factionName + " " + CustomPartyMemberItem.DifficultyName(difficulty));
        UiFactory.Show(stateTxt, "Computer");
    }

    public void ClearPlayer()
    {
        IsComputer = false;
        unreadyImg?.SetActive(false);
        playerAvatarImg?.Shown(false);
        PlayerActorNr = -1;
        playfabId = "";
        borderImg?.SetActive(false);
        emptyObj?.SetActive(true);
        anim?.SetActive(true);
        UiFactory.Show(nameTxt, "");
        SetPlayerToReady(0);
        UiFactory.Show(stateTxt, "");
    }

    /// <summary>1 ready, 0 not answered, −1 declined; any other value changes nothing.</summary>
    public void SetPlayerToReady(int readyStateId)
    {
        if (readyStateId is not (1 or 0 or -1) || IsComputer)
        {
            return;
        }
        if (readyImg is not null)
        {
            readyImg.color = readyStateId switch { 1 => Ready, -1 => Declined, _ => Pending };
        }
        if (avatarTint is not null)
        {
            avatarTint.color = readyStateId == 1 ? new Color(0f, 0f, 0f, 0f) : GreyTint;
        }
        if (readyStateId != 0)
        {
            unreadyImg?.SetActive(false);
        }
        if (readyStateId == 1)
        {
            borderImg?.SetActive(true);
        }
        UiFactory.Show(stateTxt, IsEmpty ? "" : readyStateId switch { 1 => "Ready", -1 => "Declined", _ => "Waiting" });
    }

    /// <summary>An occupied slot shows the picture (the default avatar without one) in place of the searching animation.</summary>
    public void SetPlayerAvatar(AvatarPicture? texture)
    {
        if (IsEmpty)
        {
            return;
        }
        playerAvatarImg?.ShowAvatar((texture ?? defaultAvatarTexture).Avatar);
        anim?.SetActive(false);
    }
}
