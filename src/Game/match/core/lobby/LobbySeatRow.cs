using Fivefold;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.UI;

namespace Varrow;

/// <summary>
/// One seat's row on the multiplayer menu's lobby page. The local player's row edits its seat:
/// every change goes out as the seat's info call, so every peer (this one included) applies it
/// when the relay hands it back. Other players' rows only show; the host sees a kick button there.
/// </summary>
public class LobbySeatRow : Behaviour
{
    public const string SeatInfoCall = "UpdateFactionInfo_RPC";

    public NetworkLobbyFaction_Photon? seat;
    public NetworkLobbyManagerUI_Photon? menu;
    public Image? factionColorImage;
    public Button? colorButton;
    public InputField? factionNameInput;
    public Dropdown? factionTypeMenu;
    public Button? readyToBeginButton;
    public Text? readyText;
    public Button? kickButton;
    public bool editable;

    /// <summary>The colour the row shows (the seat's, or the one this row just chose).</summary>
    public int colorId;

    protected override void OnEnable() => NetworkLobbyFaction_Photon.SeatChanged += OnSeatChanged;

    protected override void OnDisable() => NetworkLobbyFaction_Photon.SeatChanged -= OnSeatChanged;

    /// <summary>Builds the row's widgets on the seat's own object, under the lobby page's seat list.</summary>
    public static LobbySeatRow Build(NetworkLobbyFaction_Photon seat, NetworkLobbyManagerUI_Photon menu, bool editable, bool host)
    {
        var rect = seat.GetComponent<RectTransform>() ?? seat.gameObject.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(420, 46);
        var row = seat.gameObject.AddComponent<LobbySeatRow>();
        row.seat = seat;
        row.menu = menu;
        row.editable = editable;
        var colour = UiFactory.Box("Colour", seat.transform, new Vector2(40, 40), new Vector2(-185, 0));
        row.factionColorImage = UiFactory.Image(colour, Color.white);
        row.colorButton = colour.gameObject.AddComponent<Button>();
        row.colorButton.onClick.AddListener(row.OnColorClicked);
        row.factionNameInput = FrameworkWidgets.Field("Name", seat.transform, new Vector2(130, 40), new Vector2(-95, 0), "Seat name", 20);
        row.factionNameInput.onEndEdit.AddListener(_ => row.OnNameEdited());
        row.factionTypeMenu = FrameworkWidgets.DropDown("FactionType", seat.transform, new Vector2(100, 40), new Vector2(25, 0));
        row.factionTypeMenu.AddOptions(menu.manager?.availableMaps.Length > 0 ? menu.manager.GetMapFactionTypeNames() : []);
        row.factionTypeMenu.onValueChanged.AddListener(_ => row.OnFactionTypeEdited());
        (row.readyToBeginButton, row.readyText) = UiFactory.Button("Ready", seat.transform, new Vector2(125, 40), new Vector2(142, 0), "Not ready");
        row.readyToBeginButton.onClick.AddListener(row.OnReadyClicked);
        if (!editable && host)
        {
            (row.kickButton, _) = UiFactory.Button("Kick", seat.transform, new Vector2(70, 40), new Vector2(248, 0), "Kick");
            row.kickButton.onClick.AddListener(row.OnKickClicked);
        }
        row.factionNameInput.interactable = editable;
        row.factionTypeMenu.interactable = editable;
        row.colorButton.interactable = editable;
        row.readyToBeginButton.interactable = editable;
        row.Refresh();
        return row;
    }

    private void OnSeatChanged(NetworkLobbyFaction_Photon changed)
    {
        if (ReferenceEquals(changed, seat))
        {
            Refresh();
        }
    }

    /// <summary>Shows the seat as this peer holds it.</summary>
    public void Refresh()
    {
        if (seat is null)
        {
            return;
        }
        if (factionNameInput is not null)
        {
            factionNameInput.text = seat.factionName;
        }
        factionTypeMenu?.SetValueWithoutNotify(seat.factionTypeID);
        colorId = seat.factionColorID;
        if (factionColorImage is not null && seat.manager is { } lobby)
        {
            var c = lobby.factionColor.Get(seat.factionColorID);
            factionColorImage.color = new Color(c.X, c.Y, c.Z, c.W);
        }
        UiFactory.Show(readyText, seat.readyToBegin ? "Ready" : "Not ready");
    }

    /// <summary>An empty name takes the seat's name back; any other goes out as the seat's new name.</summary>
    public void OnNameEdited()
    {
        if (!editable || seat is null || factionNameInput is null)
        {
            return;
        }
        if (string.IsNullOrWhiteSpace(factionNameInput.text))
        {
            factionNameInput.text = seat.factionName;
            return;
        }
        Send(false);
    }

    public void OnFactionTypeEdited()
    {
        if (editable && seat is not null && factionTypeMenu is not null)
        {
            Send(false);
        }
    }

    public void OnColorClicked()
    {
        if (editable && seat?.manager is { } lobby)
        {
            colorId = lobby.factionColor.GetNextIndex(colorId);
            Send(false);
        }
    }

    public void OnReadyClicked()
    {
        if (editable && seat is not null)
        {
            Send(true);
        }
    }

    public void OnKickClicked()
    {
        if (seat is not null)
        {
            menu?.KickPlayer(seat);
        }
    }

    /// <summary>The row's choices as they stand, so an edit made before the last one came back is not undone.</summary>
    private void Send(bool toggleReady)
    {
        if (seat is null)
        {
            return;
        }
        string name = string.IsNullOrWhiteSpace(factionNameInput?.text) ? seat.factionName : factionNameInput!.text.Trim();
        int type = factionTypeMenu?.value ?? seat.factionTypeID;
        seat.View?.RPC(SeatInfoCall, MatchRpcTarget.All, name, type, seat.factionHeroId, seat.factionHeroSkinId, colorId, toggleReady);
    }
}
